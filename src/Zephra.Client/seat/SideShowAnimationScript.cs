using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

/// <summary>
/// The side-show stream: forty dots leave the asking seat an eighth of a second apart and gather on
/// the asked seat until the answer hides the stream. Hiding it ends the launchers still waiting and
/// puts every dot back, hidden, at the stream's origin.
/// </summary>
public sealed class SideShowAnimationScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static SideShowAnimationScript() => RunStatics.Own(typeof(SideShowAnimationScript), nameof(instance));

    /// <summary>The one stream; the first one created wins.</summary>
    public static SideShowAnimationScript? instance;

    /// <summary>Dots in the stream.</summary>
    public const int DotCount = 40;

    /// <summary>Seconds between two dots leaving.</summary>
    public const float LaunchGap = 0.125f;

    /// <summary>Seconds one dot takes to reach the asked seat.</summary>
    public const float FlightSeconds = 1f;

    public SceneObject? initialPosition;
    public SceneObject? destination;
    public int childCOuntNumber;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Launches every dot towards the side show's receiver anchor.</summary>
    public void startAnim()
    {
        var table = GamePlayScript.instance;
        initialPosition = table?.sideShowSender;
        destination = table?.sideShowReciever;
        StopAllCoroutines();
        if (destination is null)
        {
            return;
        }

        for (int i = 0; i < DotCount && i < Owner.ChildCount; i++)
        {
            Owner.GetChild(i).SetActive(false);
            childCOuntNumber = i;
            StartCoroutine(Launch(i, destination));
        }
    }

    private IEnumerator Launch(int index, SceneObject target)
    {
        yield return new WaitForSeconds(index * LaunchGap);
        var dot = Owner.GetChild(index);
        dot.SetActive(true);
        Scene!.Tweens.MoveTo(dot, target.WorldPosition, FlightSeconds);
    }

    protected override void OnDisable() => EffectContainers.Rest(Owner);
}
