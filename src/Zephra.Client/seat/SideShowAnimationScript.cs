using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>The side-show stream between two seats; its effect is added by the side-show animation work.</summary>
public sealed class SideShowAnimationScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static SideShowAnimationScript() => RunStatics.Own(typeof(SideShowAnimationScript), nameof(instance));

    /// <summary>The one stream; the first one created wins.</summary>
    public static SideShowAnimationScript? instance;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
