using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

/// <summary>
/// The hammer show: five dots run to the asked seat, the asking seat's hammer swings and is thrown
/// at the asked player's cards, everything else on the table stops as it lands, a blast bursts there
/// and the asked seat ends up wearing the hammer badge. Children 0 to 4 are the dots, child 5 the
/// flying hammer; the blast lies beside the container.
/// </summary>
public sealed class HammerShowAnimationScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static HammerShowAnimationScript() => RunStatics.Own(typeof(HammerShowAnimationScript), nameof(instance));

    /// <summary>The one effect; the first one created wins.</summary>
    public static HammerShowAnimationScript? instance;

    /// <summary>Flights per run: five dots and the hammer.</summary>
    public const int FlightCount = 6;

    /// <summary>The hammer's child index; the children before it are the dots.</summary>
    public const int HammerChild = 5;

    /// <summary>Seconds between two launches.</summary>
    public const float LaunchGap = 0.125f;

    /// <summary>Seconds one dot, or the thrown hammer, flies.</summary>
    public const float FlightSeconds = 1f;

    /// <summary>Seconds the asking seat's hammer swings before the throw.</summary>
    public const float WindUpSeconds = 1f;

    /// <summary>Seconds the blast stays.</summary>
    public const float BlastSeconds = 0.8f;

    /// <summary>The hammer's blast, hidden whenever the table is reset; child 0 is the part that grows.</summary>
    public SceneObject? blastShow;

    public SceneObject? initialPosition;
    public SceneObject? destination;
    public SceneObject? destinationHammer;
    public Player? sourceHammerIcon;
    public Player? destinationHammerIcon;

    /// <summary>Flights that have landed in the current run.</summary>
    public int i;

    public int childCOuntNumber;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts the run from <paramref name="sender"/> to <paramref name="receiver"/>.</summary>
    public void startAnim(Player sender, Player receiver)
    {
        StopAllCoroutines();
        i = 0;
        var table = GamePlayScript.instance;
        initialPosition = table?.sideShowSender;
        destination = table?.sideShowReciever;
        destinationHammer = receiver.getShowTargetObject();
        sourceHammerIcon = sender;
        destinationHammerIcon = receiver;
        if (destination is null || destinationHammer is null)
        {
            return;
        }

        sender.ShowHammerIcon();
        for (int n = 0; n < FlightCount && n < Owner.ChildCount; n++)
        {
            Owner.GetChild(n).SetActive(false);
            childCOuntNumber = n;
            StartCoroutine(Launch(n));
        }
    }

    private IEnumerator Launch(int n)
    {
        yield return new WaitForSeconds(n * LaunchGap);
        var child = Owner.GetChild(n);
        var tweens = Scene!.Tweens;
        if (n < HammerChild)
        {
            child.SetActive(true);
            tweens.MoveTo(child, destination!.WorldPosition, FlightSeconds, Ease.Linear, Arrived);
            yield break;
        }

        var source = sourceHammerIcon?.GetHammerIcon();
        HammerSwing.Switch(source, true);
        yield return new WaitForSeconds(WindUpSeconds);
        sourceHammerIcon?.HideHammerIcon();
        HammerSwing.Switch(source, false);
        HammerSwing.Switch(destinationHammerIcon?.GetHammerIcon(), true);
        HammerSwing.Switch(child, true);
        child.SetActive(true);
        PlayClip(GamePlayScript.instance?.hammer_throw_sound);
        tweens.MoveTo(child, destinationHammer!.WorldPosition, FlightSeconds, Ease.Linear, Arrived);
    }

    private void Arrived()
    {
        i++;
        var tweens = Scene!.Tweens;
        if (i == 1 && Owner.ChildCount > 0 && Owner.GetChild(0).ChildCount > 0)
        {
            var glow = Owner.GetChild(0).GetChild(0);
            glow.Scale = new Vector2(0.5f);
            tweens.ScaleAtSpeed(glow, new Vector2(1.5f), 3f);
        }

        if (i != FlightCount)
        {
            return;
        }

        GamePlayScript.instance?.StopTableMovements();
        if (Owner.ChildCount > HammerChild)
        {
            HammerSwing.Switch(Owner.GetChild(HammerChild), false);
        }

        StartCoroutine(Impact());
    }

    private IEnumerator Impact()
    {
        var tweens = Scene!.Tweens;
        var target = destinationHammer!;
        if (blastShow is not null)
        {
            tweens.MoveTo(blastShow, target.WorldPosition, 0.01f);
        }

        PlayClip(GamePlayScript.instance?.hammer_hit_sound);
        if (blastShow is not null)
        {
            blastShow.SetActive(true);
            if (blastShow.ChildCount > 0)
            {
                var burst = blastShow.GetChild(0);
                burst.Scale = new Vector2(0.2f);
                tweens.ScaleAtSpeed(burst, new Vector2(1.2f), 3f);
            }
        }

        target.Scale = new Vector2(0.9f);
        tweens.ScaleAtSpeed(target, new Vector2(1.2f), 3f);
        yield return new WaitForSeconds(BlastSeconds);
        blastShow?.SetActive(false);
        tweens.Stop(target);
        target.Scale = Vector2.One;
        if (Owner.ChildCount > HammerChild)
        {
            Owner.GetChild(HammerChild).SetActive(false);
        }

        destinationHammerIcon?.ShowHammerIcon();
        HammerSwing.Switch(destinationHammerIcon?.GetHammerIcon(), false);
    }

    // Hiding the container ends the run: the children rest, the blast goes and the struck cards stand straight.
    protected override void OnDisable()
    {
        EffectContainers.Rest(Owner);
        blastShow?.SetActive(false);
        if (destinationHammer is { IsDestroyed: false } target)
        {
            Scene?.Tweens.Stop(target);
            target.Scale = Vector2.One;
        }
    }

    private static void PlayClip(string? clip)
    {
        if (clip is not null)
        {
            GamePlayScript.instance?.PlayClip(clip);
        }
    }
}
