using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>The hammer side-show effect; its flight and impact are added by the side-show animation work.</summary>
public sealed class HammerShowAnimationScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static HammerShowAnimationScript() => RunStatics.Own(typeof(HammerShowAnimationScript), nameof(instance));

    /// <summary>The one effect; the first one created wins.</summary>
    public static HammerShowAnimationScript? instance;

    /// <summary>The hammer's blast, hidden whenever the table is reset.</summary>
    public SceneObject? blastShow;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
