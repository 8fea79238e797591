using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

// The effects that join this seat to another: the show marker, the side-show stream and the
// hammer show. The table screen owns the flying objects; this seat starts and stops them.
public sealed partial class Player
{
    /// <summary>Seconds the show marker flies, rests, and shows its second pulse.</summary>
    public const float ShowFlightSeconds = 1f;
    public const float ShowRestSeconds = 0.5f;
    public const float ShowPulseSeconds = 1f;

    /// <summary>Scale from which the show marker grows, one unit of scale per second.</summary>
    public const float ShowStartScale = 0.5f;

    private const string ShowMarker = "ShowMarker";

    /// <summary>The seat asked in the side show (or hammer show) this seat started.</summary>
    public Player? sideShowReceiver;

    /// <summary>The show marker flies from <paramref name="start"/> to <paramref name="target"/>, pulses there and goes home.</summary>
    public void MoveShowAnim(SceneObject start, SceneObject target)
    {
        if (TableScreen?.MovingShowAnim is not { } marker || !Owner.ActiveInHierarchy || Scene is null)
        {
            return;
        }

        StopCoroutine(ShowMarker);
        StartNamedCoroutine(ShowMarker, FlyShowMarker(marker, start.WorldPosition, target.WorldPosition));
    }

    /// <summary>Ends this seat's show marker at once, put away hidden at full size.</summary>
    public void StopShowMarker()
    {
        StopCoroutine(ShowMarker);
        if (TableScreen?.MovingShowAnim is { ActiveSelf: true } marker)
        {
            Scene?.Tweens.Stop(marker);
            marker.Scale = Vector2.One;
            marker.SetActive(false);
        }
    }

    // Fixed waits rather than the move's completion, so a stopped flight still ends with the marker home.
    private IEnumerator FlyShowMarker(SceneObject marker, Vector2 from, Vector2 to)
    {
        var tweens = Scene!.Tweens;
        marker.SetActive(true);
        marker.WorldPosition = from;
        tweens.MoveTo(marker, to, ShowFlightSeconds, Ease.EaseInOutSine);
        marker.Scale = new Vector2(ShowStartScale);
        tweens.ScaleAtSpeed(marker, Vector2.One, 1f);
        yield return new WaitForSeconds(ShowFlightSeconds);
        yield return new WaitForSeconds(ShowRestSeconds);
        marker.Scale = new Vector2(ShowStartScale);
        tweens.ScaleAtSpeed(marker, Vector2.One, 1f);
        yield return new WaitForSeconds(ShowPulseSeconds);
        tweens.Stop(marker);
        marker.Scale = Vector2.One;
        marker.WorldPosition = from;
        marker.SetActive(false);
    }

    /// <summary>Places the stream's dots on <paramref name="senderAnchor"/>'s column and lets them run to <paramref name="receiver"/>.</summary>
    public void InitialiseSideShowPlayerPos(Player receiver, SceneObject senderAnchor)
    {
        sideShowReceiver = receiver;
        if (TableScreen?.MovingSideShowAnim is not { } stream)
        {
            return;
        }

        PlaceOnColumn(stream, senderAnchor, SideShowAnimationScript.DotCount);
        stream.SetActive(true);
        stream.GetComponent<SideShowAnimationScript>()?.startAnim();
    }

    /// <summary>Places the hammer show's dots and hammer on <paramref name="senderAnchor"/>'s column and starts the throw.</summary>
    public void InitialiseForceSideShowPlayerPos(Player sender, Player receiver, SceneObject senderAnchor)
    {
        sideShowReceiver = receiver;
        if (TableScreen?.MovingHammerShowAnim is not { } hammer)
        {
            return;
        }

        PlaceOnColumn(hammer, senderAnchor, HammerShowAnimationScript.FlightCount);
        hammer.SetActive(true);
        hammer.GetComponent<HammerShowAnimationScript>()?.startAnim(sender, receiver);
    }

    /// <summary>Stops and hides the side-show stream, the hammer show and its blast.</summary>
    public void StopSideShowPlayerAnim()
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        var tweens = Scene?.Tweens;
        table.MovingHammerShowAnim?.GetComponent<HammerShowAnimationScript>()?.blastShow?.SetActive(false);
        if (table.MovingSideShowAnim is { } stream)
        {
            stream.SetActive(false);
            StopChildren(tweens, stream);
        }

        if (table.MovingHammerShowAnim is { } hammer)
        {
            hammer.SetActive(false);
            StopChildren(tweens, hammer);
            if (hammer.ChildCount > 0 && hammer.GetChild(0).ChildCount > 0)
            {
                tweens?.Stop(hammer.GetChild(0).GetChild(0));
            }
        }
    }

    private static void StopChildren(Tweens? tweens, SceneObject container)
    {
        for (int i = 0; i < container.ChildCount; i++)
        {
            tweens?.Stop(container.GetChild(i));
        }
    }

    // Child i starts at the anchor column's first x and its own row's y.
    private void PlaceOnColumn(SceneObject container, SceneObject anchor, int count)
    {
        if (anchor.ChildCount == 0)
        {
            return;
        }

        float x = anchor.GetChild(0).WorldPosition.X;
        for (int i = 0; i < count && i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            Scene?.Tweens.Stop(child);
            child.SetActive(true);
            child.WorldPosition = new Vector2(x, anchor.GetChild(Math.Min(i, anchor.ChildCount - 1)).WorldPosition.Y);
            child.SetActive(false);
        }
    }
}
