using System.Collections;
using System.Globalization;
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

// The turn ring and the chips that move: a bet flying to the pot and the pot's count-up, the
// local balance's count, and the pot flying to a winner.
public sealed partial class Player
{
    /// <summary>Name of the ring's routine, so that it can be stopped by name.</summary>
    public const string RingTimer = "RingTimer";

    /// <summary>Share of the ring filled per second: the ring is full after ten seconds.</summary>
    public const float RingRate = 0.1f;

    /// <summary>Fill from which the ring is red and the local player hears the time alert.</summary>
    public const float RingRedFill = 0.7f;

    /// <summary>Seconds a bet label flies from the seat to the pot.</summary>
    public const float BetFlightSeconds = 0.8f;

    /// <summary>Seconds the pot flies from the table to a winner.</summary>
    public const float WinFlightSeconds = 1.2f;

    /// <summary>
    /// Where the winnings come to rest, from the winner's avatar centre, and the size they shrink to on
    /// the way: on the face, between the crown and the name plate, so the amount reads and the name,
    /// cards, stake and ribbon stay in view.
    /// </summary>
    public static readonly Vector2 WinLandingOffset = new(0, 5);
    public const float WinLandingScale = 0.78f;

    /// <summary>Count-up speed: the whole way in half a second.</summary>
    public const float CountRate = 2f;

    /// <summary>A balance above this shows its new value at once instead of counting.</summary>
    public const long BalanceCountLimit = 100_000;

    /// <summary>The ring's starting colour, light blue.</summary>
    public static readonly Rgba TurnRingColour = new(45, 217, 255, 255);

    /// <summary>The ring's colour in the last three seconds.</summary>
    public static readonly Rgba TurnRingRed = new(255, 0, 0, 255);

    private const string PotCount = "PotCount";
    private const string BalanceCount = "BalanceCount";

    /// <summary>The ring's current fill, 0 to 1.</summary>
    public float fillAmount;

    /// <summary>The ring's colour at the start of each turn.</summary>
    public Rgba myTimerColor = TurnRingColour;

    /// <summary>The pot point where this seat's bets land, a design-screen point.</summary>
    public Vector2 chipsTargetPosition;

    /// <summary>Pot before and after the bet in flight; after a win, the winner's new balance.</summary>
    public long startChips;
    public long chips_end;

    /// <summary>The moving pot label handed in for a win, and where it rests (local to its parent).</summary>
    public SceneObject? movingToatalTableText;
    public Vector2 initTotalTableChipsPos;

    private bool _warned;
    private bool _betInFlight;
    private bool _winInFlight;

    private static GamePlayScript? TableScreen => GamePlayScript.instance;

    /// <summary>Shows the turn highlight and runs the ring from empty; the new turn is open for an action. The flag has no effect.</summary>
    public void SetTurnImage(bool flag)
    {
        _ = flag;
        turnAnimation?.SetActive(true);
        StopCoroutine(RingTimer);
        _warned = false;
        if (TableScreen is { } table)
        {
            table.isTurnSubmit = false;
        }

        fillAmount = 0f;
        if (TurnImg is not null)
        {
            TurnImg.FillAmount = 0f;
            TurnImg.Enabled = true;
            TurnImg.Color = myTimerColor;
            TurnImg.Owner.SetActive(true);
        }

        if (Owner.ActiveInHierarchy && Scene is not null)
        {
            StartNamedCoroutine(RingTimer, RunRing());
        }
    }

    /// <summary>Hides the turn highlight, stops the ring and empties it; the ring itself is shown or hidden by <paramref name="show"/>.</summary>
    public void SetTurnImageHide(bool show)
    {
        ResetTurnRing();
        TurnImg?.Owner.SetActive(show);
    }

    /// <summary>Sets the ring's fill, 0 to 1, to resume a turn that was already running; the ring goes on from there.</summary>
    public void setFilAmount(float value)
    {
        fillAmount = value;
        if (TurnImg is not null)
        {
            TurnImg.FillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    // One step per frame on the frame clock, so the ring is full exactly ten seconds after an empty start.
    private IEnumerator RunRing()
    {
        double last = Scene!.Clock.Time;
        while (true)
        {
            var table = TableScreen;
            if (fillAmount >= 1f || table is { isTurnSubmit: true })
            {
                if (table is not null)
                {
                    table.isTurnSubmit = true;
                }

                yield break;
            }

            double now = Scene!.Clock.Time;
            fillAmount += RingRate * (float)(now - last);
            last = now;
            if (TurnImg is not null)
            {
                TurnImg.FillAmount = Math.Min(fillAmount, 1f);
                if (TurnImg.FillAmount >= RingRedFill)
                {
                    if (!_warned && IsLocalSeat && table is not null)
                    {
                        _warned = true;
                        table.PlayClip(table.clip_time_alert);
                    }

                    TurnImg.Color = TurnRingRed;
                }
            }

            yield return null;
        }
    }

    private void ResetTurnRing()
    {
        StopCoroutine(RingTimer);
        turnAnimation?.SetActive(false);
        fillAmount = 0f;
        if (TurnImg is null)
        {
            return;
        }

        TurnImg.FillAmount = 0f;
        TurnImg.Color = myTimerColor;
        TurnImg.Owner.SetActive(false);
    }

    /// <summary>
    /// A bet from this seat: the bet label leaves the balance, flies to the seat's point on the pot and
    /// the pot counts up from <paramref name="start"/> to <paramref name="target"/>.
    /// </summary>
    public void MoveChips(long start, long target)
    {
        if (MovingBetTextSet is null || Scene is null)
        {
            return;
        }

        if (playersBalance is not null)
        {
            MovingBetTextSet.WorldPosition = playersBalance.Owner.WorldPosition;
        }

        SetText(ChildText(MovingBetTextSet, 1), getCurrencyWithDenotaions(target - start));
        startChips = start;
        chips_end = target;
        MovingBetTextSet.SetActive(true);
        initPos = MovingBetTextSet.LocalPosition;
        _betInFlight = true;
        Scene.Tweens.MoveTo(MovingBetTextSet, chipsTargetPosition, BetFlightSeconds, Ease.EaseInOutSine, BetLanded);
    }

    private void BetLanded()
    {
        _betInFlight = false;
        RestBetLabel();
        IncreaseClassicJackpotAmount(startChips, chips_end);
    }

    private void RestBetLabel()
    {
        if (MovingBetTextSet is not null)
        {
            MovingBetTextSet.LocalPosition = initPos;
            MovingBetTextSet.SetActive(false);
        }
    }

    /// <summary>The pot counts in plain digits from <paramref name="from"/> to <paramref name="to"/> in half a second and ends grouped.</summary>
    public void IncreaseClassicJackpotAmount(long from, long to)
    {
        if (TableScreen?.TotalTableChips is not { } pot)
        {
            return;
        }

        StopCoroutine(PotCount);
        StartCount(PotCount, pot, from, to, DisplayIndianCurrency);
    }

    /// <summary>
    /// The local balance goes from <paramref name="from"/> to <paramref name="to"/>: above the limit it
    /// shows at once, otherwise it counts in plain digits for half a second and ends in table style.
    /// </summary>
    public void DecreasePlayerBallance(long from, long to)
    {
        if (playersBalance is null)
        {
            return;
        }

        StopCoroutine(BalanceCount);
        if (to > BalanceCountLimit)
        {
            playersBalance.Value = displayChipsFormate(to);
            return;
        }

        StartCount(BalanceCount, playersBalance, from, to, displayChipsFormate);
    }

    private void StartCount(string name, Text text, long from, long to, Func<long, string> final)
    {
        if (Owner.ActiveInHierarchy && Scene is not null)
        {
            StartNamedCoroutine(name, Count(text, from, to, final));
        }
        else
        {
            text.Value = final(to);
        }
    }

    private IEnumerator Count(Text text, long from, long to, Func<long, string> final)
    {
        double t = 0;
        double last = Scene!.Clock.Time;
        while (true)
        {
            if (t >= 1)
            {
                text.Value = final(to);
                yield break;
            }

            double now = Scene!.Clock.Time;
            t += CountRate * (now - last);
            last = now;
            text.Value = CountValue(from, to, t).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
    }

    /// <summary>The count's value at progress <paramref name="t"/>, rounded toward zero; decimal keeps 64-bit amounts exact.</summary>
    internal static long CountValue(long from, long to, double t) =>
        t >= 1 ? to : from + (long)decimal.Truncate(((decimal)to - from) * (decimal)Math.Max(t, 0));

    /// <summary>
    /// The pot goes to this seat: the static pot hides, <paramref name="potLabel"/> shows the winnings
    /// and, while the table is live, flies to the seat, where the new balance lands.
    /// </summary>
    public void MoveWinnerChips(long balance, long winnings, SceneObject potLabel)
    {
        movingToatalTableText = potLabel;
        TableScreen?.ToatalChipsSet?.SetActive(false);
        SetText(PotLabelAmount(potLabel), getCurrencyWithDenotaions(winnings));
        potLabel.SetActive(true);
        chips_end = balance + winnings;
        initTotalTableChipsPos = potLabel.LocalPosition;
        if (GamePlayScript.LIVE_STATUS != GamePlayScript.LIVE_STATUS_NONE || Scene is null)
        {
            return;
        }

        var landing = (profilePicture?.Owner.WorldPosition ?? Owner.WorldPosition) + WinLandingOffset;
        _winInFlight = true;
        Scene.Tweens.MoveTo(potLabel, landing, WinFlightSeconds, Ease.EaseInOutSine, WinLanded);
        Scene.Tweens.ScaleTo(potLabel, new Vector2(WinLandingScale), WinFlightSeconds, Ease.EaseInOutSine);
    }

    private void WinLanded()
    {
        _winInFlight = false;
        if (TableScreen?.MovingToatalChipsSet is { } moving)
        {
            moving.LocalPosition = initTotalTableChipsPos;
            moving.Scale = Vector2.One;
            moving.SetActive(false);
        }

        SetPlayerBalance(chips_end);
        chips_end = 0;
    }

    // The moving pot label's amount: child 1's child 0.
    private static Text? PotLabelAmount(SceneObject potLabel) =>
        potLabel.ChildCount > 1 ? ChildText(potLabel.GetChild(1), 0) : null;

    /// <summary>
    /// Stops every movement of the table screen (only of that screen: toasts, dialogs and the other
    /// screens keep theirs) and hides this seat's flying bet.
    /// </summary>
    public void DestoryAllAnim()
    {
        TableScreen?.StopTableMovements();
        MovingBetTextSet?.SetActive(false);
    }

    /// <summary>
    /// Leaves what this seat was moving finished after the table's movements were stopped: flipping
    /// cards face up at full width, a bet in flight hidden at rest with the pot on its new amount, a pot
    /// in flight to this seat put back with the balance landed.
    /// </summary>
    internal void SettleMotion()
    {
        StopFlips();
        if (_betInFlight)
        {
            _betInFlight = false;
            RestBetLabel();
            StopCoroutine(PotCount);
            if (TableScreen?.TotalTableChips is { } pot)
            {
                pot.Value = DisplayIndianCurrency(chips_end);
            }
        }

        if (_winInFlight)
        {
            WinLanded();
        }
    }
}
