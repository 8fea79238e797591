/*
 * Checks the ten-second turn ring: its fill, its change to red with one warning at seven seconds,
 * and the end of the turn when it is full. Each test starts a turn through TurnRig, steps the
 * host, and compares the ring's image with the table's isTurnSubmit flag and the recorded sounds.
 * Fill is elapsed time divided by ten, so 0.7 is the warning point and 1 the end.
 */
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Turns;

namespace Zephra.Client.Tests.Seat;

public class TurnRingTests
{
    private const string TimeAlert = "clip_time_alert";

    /// <summary>
    /// Counts only the warning clip, since other cues land in the same list.
    /// </summary>
    private static int Alerts(TurnRig rig) => rig.T.Audio.Played.Count(c => c == TimeAlert);

    // The local user's turn as the move notice starts it: every ring hidden, then the local ring running.
    private static Image StartMyTurn(TurnRig rig)
    {
        rig.MyTurn();
        return rig.Me.TurnImg!;
    }

    [Theory]
    [InlineData(6.9, false)]
    [InlineData(7.1, true)]
    public void TheRingFillsLightBlueAndTurnsRedAtSevenSeconds(double seconds, bool red)
    {
        using var rig = new TurnRig();
        var ring = StartMyTurn(rig);
        rig.T.Host.Step(seconds);

        Assert.True(ring.Owner.ActiveInHierarchy && rig.Me.turnAnimation!.ActiveSelf);
        Assert.Equal(seconds / 10, ring.FillAmount, 0.01);
        Assert.Equal(red ? Player.TurnRingRed : Player.TurnRingColour, ring.Color);
        Assert.Equal(red ? 1 : 0, Alerts(rig));
    }

    [Fact]
    public void TheFullRingEndsTheTurnWithOneWarningAndRefusesTheAction()
    {
        using var rig = new TurnRig();
        var ring = StartMyTurn(rig);
        // At 9.9 s the turn is still open; the next 0.2 s carries it past ten.
        rig.T.Host.Step(9.9);
        Assert.False(rig.Table.isTurnSubmit);

        rig.T.Host.Step(0.2);
        Assert.True(rig.Table.isTurnSubmit);
        Assert.Equal(1f, ring.FillAmount);
        Assert.Equal(Player.TurnRingRed, ring.Color);
        // Three idle seconds would reveal a warning that repeats while the ring stays full.
        rig.T.Host.Step(3);
        Assert.Equal(1, Alerts(rig));

        // The ring stays full and the local user can no longer act; the timer itself sends nothing.
        Assert.True(ring.Owner.ActiveSelf);
        // Earlier calls are cleared so that Actions could only hold what the click on the action
        // button sends.
        rig.T.Client.ClearCalls();
        rig.T.Host.Click("GamePlay/TableContent/ActionBar/BlindBtn");
        Assert.Empty(rig.Actions);
    }

    /// <summary>
    /// Each case breaks one condition: another player's turn with sound on, then the local turn
    /// with sound off. The ring turns red in both.
    /// </summary>
    [Theory]
    [InlineData(false, "false")]
    [InlineData(true, "true")]
    public void TheWarningSoundsOnlyOnTheLocalSeatAndOnlyWithSoundOn(bool otherSeat, string sound)
    {
        using var rig = new TurnRig();
        rig.T.Host.Services.Preferences.SetString("IsSoundOn", sound);
        if (otherSeat)
        {
            rig.MoveTo("p2");
        }
        else
        {
            rig.MyTurn();
        }

        var ring = (otherSeat ? rig.T.SeatOf("p2")! : rig.Me).TurnImg!;
        rig.T.Host.Step(8);
        Assert.Equal(Player.TurnRingRed, ring.Color);
        Assert.Equal(0, Alerts(rig));
    }

    [Fact]
    public void ActingMidTurnLeavesTheRingWhereItWasUntilTheNextTurnHidesIt()
    {
        using var rig = new TurnRig();
        var ring = StartMyTurn(rig);
        rig.T.Host.Step(5);
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/BlindBtn"));
        Assert.True(rig.Table.isTurnSubmit);
        float atAction = ring.FillAmount;

        // The total reaches nine seconds, past the warning point, so a ring still running would be
        // red and would have sounded.
        rig.T.Host.Step(4);
        Assert.Equal(atAction, ring.FillAmount);
        Assert.Equal(0.5, atAction, 0.02);
        Assert.Equal(Player.TurnRingColour, ring.Color);
        Assert.Equal(0, Alerts(rig));

        // Passing the turn to another seat is what hides the local ring and empties it.
        rig.MoveTo("p1");
        Assert.False(ring.Owner.ActiveSelf);
        Assert.Equal(0f, ring.FillAmount);
    }

    [Fact]
    public void AResumedTurnGoesOnFromItsFillAndEndsOnTime()
    {
        using var rig = new TurnRig();
        var ring = StartMyTurn(rig);
        rig.T.Host.Step(2);
        rig.Me.SetTurnImage(true);
        // A fill of 0.9 stands for nine seconds gone, whatever the two seconds before it showed.
        rig.Me.setFilAmount(0.9f);

        // The fill jumped over 0.7 without passing through it, yet the red colour and the single
        // warning still come at once.
        rig.T.Host.Step(0.05);
        Assert.Equal(Player.TurnRingRed, ring.Color);
        Assert.Equal(1, Alerts(rig));
        // 9 + 0.05 + 0.9 = 9.95 s, still open; the next 0.15 s ends the turn at 10.1 s.
        rig.T.Host.Step(0.9);
        Assert.False(rig.Table.isTurnSubmit);
        rig.T.Host.Step(0.15);
        Assert.True(rig.Table.isTurnSubmit);
        Assert.Equal(1f, ring.FillAmount);
        Assert.Equal(1, Alerts(rig));
    }
}
