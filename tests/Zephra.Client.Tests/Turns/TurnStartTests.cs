/*
 * Covers how a turn begins through a move notice, through handleMove and through the game-started
 * notice, and what the table then shows and sends. A turn needs the betting round; the move notice
 * runs the full steps for the local user, with vibration and advance choices, while the first turn
 * of a new game runs fewer. Whose turn it is and whether a game is new are static in
 * GamePlayScript, so the tests rely on each new rig starting them afresh. The last test sends
 * notices through the client's queue instead of calling the listener.
 */
using Zephra.Client.Platform;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Turns;

/// <summary>The three notices that start a turn, and what the local user's turn sets up.</summary>
public class TurnStartTests
{
    private static bool RingShown(TurnRig rig, int seat) => rig.T.Seat(seat).TurnImg!.Owner.ActiveSelf;

    /// <summary>
    /// The cast relies on the test host supplying the silent kind, which records the requested
    /// durations instead of vibrating.
    /// </summary>
    private static SilentVibration Vibration(TurnRig rig) => (SilentVibration)rig.T.Host.Services.Vibration;

    [Theory]
    [InlineData("blind", 100)]
    [InlineData("seen", 200)]
    public void MyTurnMovesTheRingToMeOpensMyControlsAndStakesByMyState(string myStatus, long stake)
    {
        using var rig = new TurnRig(myStatus: myStatus, call: 100);
        rig.MoveTo("p2");
        Assert.True(RingShown(rig, 2));
        // Left over as if a move had been sent, to prove that a new turn clears it; otherwise the
        // user's next action could be taken for a repeat.
        rig.Table.isTurnSubmit = true;

        rig.MyTurn();
        Assert.Equal(TableFixture.Me, GamePlayScript.currentUser);
        Assert.Equal(TableFixture.Me, rig.Table.lastMove!.NextTurn);
        Assert.True(RingShown(rig, 0));
        Assert.False(RingShown(rig, 2));
        Assert.False(rig.Table.isTurnSubmit);
        Assert.Equal(stake, rig.Table.getCurrentBetlAmount());
        Assert.Equal(ChipAmountFormatterText(stake), rig.StakeText);

        var t = rig.Table;
        Assert.True(t.BlindBtn!.ActiveSelf && t.PackedBtn!.ActiveSelf && t.RaiseSetbar!.ActiveSelf);
        // On the user's own turn the buttons act at once, so the toggles for choosing in advance
        // are hidden. They come back when another player is on turn.
        Assert.False(TurnRig.ToggleShown(t.BlindBtn) || TurnRig.ToggleShown(t.PackedBtn));
        Assert.True(TurnRig.Pressable(t.PlusBtn));
        // The turn opens at the stake set by the call, from which the user can go up but not down.
        Assert.False(TurnRig.Pressable(t.MinusBtn));
        Assert.Empty(rig.Moves);
    }

    private static string ChipAmountFormatterText(long amount) => Zephra.Client.Seat.ChipAmountFormatter.Table.getCurrencyWithDenotaions(amount);

    /// <summary>
    /// The user's own turn comes first, so that the ring and the raise buttons have to be switched
    /// back and are not just still in their starting state.
    /// </summary>
    [Fact]
    public void AnotherPlayersTurnLetsMeChooseInAdvanceButNotRaise()
    {
        using var rig = new TurnRig();
        rig.MyTurn();
        rig.MoveTo("p1");
        var t = rig.Table;
        Assert.Equal("p1", GamePlayScript.currentUser);
        Assert.True(RingShown(rig, 1));
        Assert.False(RingShown(rig, 0));
        Assert.True(TurnRig.ToggleShown(t.BlindBtn) && TurnRig.ToggleShown(t.PackedBtn));
        Assert.True(TurnRig.Pressable(t.BlindBtn) && TurnRig.Pressable(t.PackedBtn));
        Assert.False(TurnRig.Pressable(t.PlusBtn) || TurnRig.Pressable(t.MinusBtn));
    }

    /// <summary>
    /// The preference is compared as text and with case, so "TRUE" counts as off. One turn asks for
    /// a single vibration of 1000, and the move on to p1 adds none.
    /// </summary>
    [Theory]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("TRUE", 0)]
    public void MyTurnVibratesOnceOnlyWhileVibrationIsExactlyTrue(string preference, int vibrations)
    {
        using var rig = new TurnRig();
        rig.T.Host.Services.Preferences.SetString("IsVibrationOn", preference);
        rig.MyTurn();
        rig.MoveTo("p1");
        Assert.Equal(Enumerable.Repeat(1000, vibrations), Vibration(rig).Requests);
    }

    /// <summary>
    /// The server can still name a user who has packed or is waiting. The turn is recorded, but
    /// controls shown here would offer actions in a game the user is not part of.
    /// </summary>
    [Theory]
    [InlineData("packed")]
    [InlineData("waitingForGame")]
    public void OutOfTheGameMyTurnMarksMeButLeavesTheControlsHidden(string myStatus)
    {
        using var rig = new TurnRig();
        rig.Me.setStatus(myStatus);
        rig.Table.SetWaitingState(true);
        rig.MyTurn();
        Assert.Equal(TableFixture.Me, GamePlayScript.currentUser);
        Assert.False(rig.Table.BlindBtn!.ActiveSelf || rig.Table.PackedBtn!.ActiveSelf);
        rig.MoveTo("p1");
        Assert.False(rig.Table.BlindBtn.ActiveSelf);
    }

    /// <summary>
    /// The player must be found before anything is stored: the current user, the last move and the
    /// ring all stay with p1, so they cannot disagree with each other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ghost")]
    public void AMoveNoticeNamingNobodySeatedChangesNothing(string next)
    {
        using var rig = new TurnRig();
        rig.MoveTo("p1");
        rig.MoveTo(next);
        Assert.Equal("p1", GamePlayScript.currentUser);
        Assert.Equal("p1", rig.Table.lastMove!.NextTurn);
        Assert.True(RingShown(rig, 1));
    }

    [Theory]
    [InlineData("startGame")]
    [InlineData("bootRound")]
    [InlineData("cardDistribution")]
    [InlineData("sideShow")]
    [InlineData("winnerDeclaration")]
    public void OutsideTheBettingRoundNoNoticeStartsATurn(string status)
    {
        using var rig = new TurnRig();
        rig.T.Status(status);
        // Set directly as well, so that the round status is certain however the status notice
        // before it was handled.
        rig.Table.getRoundManager().setRoundStatus(status);
        // With this choice on, a turn that started by mistake would send a chaal, which gives the
        // check for no moves its force.
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.MyTurn();
        rig.Listener.handleMove(TableFixture.Me);
        Assert.Equal(string.Empty, GamePlayScript.currentUser);
        Assert.False(RingShown(rig, 0));
        Assert.Empty(rig.Moves);
        Assert.Empty(Vibration(rig).Requests);
    }

    /// <summary>
    /// Each full step is primed to show itself: vibration is on, a chaal is chosen and four blinds
    /// are counted. None may act, and the chaal is switched off unsent because it was chosen before
    /// this game. The count stays 4 and the stake stays at the blind amount of 100.
    /// </summary>
    [Fact]
    public void TheGameStartedNoticeStartsTheFirstTurnWithTheReducedSteps()
    {
        using var rig = new TurnRig();
        rig.T.Host.Services.Preferences.SetString("IsVibrationOn", "true");
        Assert.True(GamePlayScript.newGameStarted);
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.Table.BlindCount = 4;

        rig.Listener.onGameStarted("StartGame", TableFixture.Room, TableFixture.Me);

        Assert.Equal(TableFixture.Me, GamePlayScript.currentUser);
        Assert.True(RingShown(rig, 0));
        Assert.False(GamePlayScript.newGameStarted);
        Assert.False(rig.Table.isChaalToggleActive());
        Assert.Empty(rig.Moves);
        Assert.Empty(rig.Chats);
        Assert.Empty(Vibration(rig).Requests);
        Assert.Equal(4, rig.Table.BlindCount);
        Assert.Equal(100, rig.Table.getCurrentBetlAmount());
    }

    [Fact]
    public void AGameStartedNoticeKeepsTheAdvanceChoicesOnceTheNewGameHasBeenSeen()
    {
        using var rig = new TurnRig();
        // With the flag already down, the notice no longer counts as the start of a new game, so a
        // pack chosen since then must survive it.
        GamePlayScript.newGameStarted = false;
        rig.Toggle(rig.Table.PackedBtn).IsOn = true;
        rig.Listener.onGameStarted("StartGame", TableFixture.Room, "p2");
        Assert.Equal("p2", GamePlayScript.currentUser);
        Assert.True(rig.Table.isPackToggleActive());
        Assert.True(RingShown(rig, 2));
    }

    /// <summary>
    /// The sender test is case-sensitive: "Start" and "StartGame" pass, "startGame" does not. An
    /// accepted notice outside betting still records p3 as the current user but shows no ring, so
    /// the two results are checked apart.
    /// </summary>
    [Theory]
    [InlineData("Other", "bettingRound", "", false)]
    [InlineData("startGame", "bettingRound", "", false)]
    [InlineData("Start", "cardDistribution", "p3", false)]
    [InlineData("StartGame", "bettingRound", "p3", true)]
    public void AGameStartedNoticeCountsOnlyFromAStartSenderAndOnlySetsTheTurnOutsideBetting(
        string sender, string status, string currentUser, bool ringShown)
    {
        using var rig = new TurnRig();
        rig.Table.getRoundManager().setRoundStatus(status);
        rig.Listener.onGameStarted(sender, TableFixture.Room, "p3");
        Assert.Equal(currentUser, GamePlayScript.currentUser);
        Assert.Equal(ringShown, RingShown(rig, 3));
    }

    /// <summary>
    /// Both notices wait in the client until Update delivers them in the order queued. The game
    /// start names p1 first and the move then passes the turn to me, so the final state shows that
    /// the second was handled last.
    /// </summary>
    [Fact]
    public void NoticesReachTheTurnHandlingThroughTheLibraryPump()
    {
        using var rig = new TurnRig();
        var client = rig.T.Client;
        client.QueueGameStarted("StartGame", TableFixture.Room, "p1");
        client.QueueMove("p1", "3#{}", TableFixture.Me, TableFixture.Room);
        client.Update();
        Assert.Equal(TableFixture.Me, GamePlayScript.currentUser);
        // The expected event is a new object, so this compares the four values and not the
        // reference.
        Assert.Equal(new MoveEvent("p1", "3#{}", TableFixture.Me, TableFixture.Room), rig.Table.lastMove);
    }
}
