/*
 * Checks how the client takes up the game again after a lost connection, by handing room procedure
 * answers straight to the listener. An answer to the resynchronisation makes the client ask for
 * the turn time, and that answer sets dealer and pot, resumes the turn and takes down the loading
 * signs. Answers for another room, under another name or with unreadable text must leave the table
 * alone. Most tests therefore start from a fresh TurnRig, where nobody is yet on turn.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Turns;

/// <summary>Answers of the room procedures: the turn time and the resynchronisation.</summary>
public class RoomProcedureTests
{
    /// <summary>
    /// The default dealer index and name agree with the seating, where p3 sits at seat 3; a test
    /// that changes one should change the other.
    /// </summary>
    private static string TurnTime(string player, long remaining, int dealerIndex = 3, string dealer = "p3", long pot = 4_500) =>
        new JsonObject
        {
            ["PlayerName"] = player,
            ["RemainTime"] = remaining,
            ["DealerIndex"] = dealerIndex,
            ["DealerName"] = dealer,
            ["Table_Chips"] = pot,
        }.ToJsonString();

    /// <summary>
    /// The room defaults to the one the rig sits in, so a test has to name another room to make an
    /// answer stale.
    /// </summary>
    private static void Answer(TurnRig rig, string name, string returnText, string? room = null) =>
        rig.Listener.onInvokeRoomRPCDone(new RPCEvent(ResultCode.Success, name, room ?? TableFixture.Room, returnText));

    /// <summary>
    /// Puts up both signs of a lost connection, the alert and the panel, so that a test can tell
    /// whether an answer took them down. The alert's single instance must already exist, which the
    /// rig's table provides.
    /// </summary>
    private static LoadAlertScript LoadingShown(TurnRig rig)
    {
        var alert = LoadAlertScript.Instant!;
        alert.showLoading("Poor Network....Connecting");
        rig.Table.DisconnectingPanel!.SetActive(true);
        return alert;
    }

    /// <summary>
    /// The ring's fill is the remaining time divided by 20: 10 gives 0.5, 1 gives 0.05 and 19 gives
    /// 0.95. At 0 the ring is empty, yet the turn still starts.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(1, 0.05f)]
    [InlineData(19, 0.95f)]
    [InlineData(0, 0f)]
    public void TheTurnTimeAnswerResumesTheTurnWithTheRingAtTheTimeLeftOverTwenty(long remaining, float fill)
    {
        using var rig = new TurnRig(call: 100);
        var loading = LoadingShown(rig);
        // Chosen before the answer arrives, so that the resumed turn has something to carry out
        // and the full steps can be told from a mere move of the ring.
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;

        Answer(rig, "onUserTurnRemainingTimeRequest", TurnTime(TableFixture.Me, remaining));

        var round = rig.Table.getRoundManager();
        Assert.Equal((3, "p3"), (round.dealerPlayerSeatIndex, round.getDealerName()));
        Assert.True(rig.T.Seat(3).dealerIcon!.ActiveSelf);
        Assert.Equal("4,500", rig.Table.TotalTableChips!.Value);
        Assert.Equal(TableFixture.Me, GamePlayScript.currentUser);
        Assert.True(rig.Me.TurnImg!.Owner.ActiveSelf);
        Assert.Equal(fill, rig.Me.TurnImg.FillAmount, 0.0001f);

        // The full local steps: the advance chaal goes out.
        Assert.Equal(["blind"], rig.Actions);
        Assert.False(loading.Owner.ActiveSelf);
        Assert.False(rig.Table.DisconnectingPanel!.ActiveSelf);
    }

    /// <summary>
    /// Dealer and pot hold in any round, but a turn belongs to betting. The status is changed on
    /// the round manager after the rig has entered the betting round.
    /// </summary>
    [Fact]
    public void TheTurnTimeAnswerOutsideTheBettingRoundSetsDealerAndPotButStartsNoTurn()
    {
        using var rig = new TurnRig();
        rig.Table.getRoundManager().setRoundStatus("cardDistribution");
        Answer(rig, "onUserTurnRemainingTimeRequest", TurnTime("p2", 0, pot: 900));
        Assert.Equal("900", rig.Table.TotalTableChips!.Value);
        Assert.Equal(string.Empty, GamePlayScript.currentUser);
        Assert.False(rig.T.Seat(2).TurnImg!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Both procedures are tried, since each must compare the room itself. The second would
    /// otherwise send a new turn time request, which the empty call list rules out.
    /// </summary>
    [Fact]
    public void AnAnswerForARoomAlreadyLeftIsDropped()
    {
        using var rig = new TurnRig();
        var loading = LoadingShown(rig);
        Answer(rig, "onUserTurnRemainingTimeRequest", TurnTime(TableFixture.Me, 10), room: "room-old");
        Answer(rig, "handleSynchronizeRoom", "", room: "room-old");
        Assert.Equal(string.Empty, GamePlayScript.currentUser);
        Assert.Equal(RoundManager.NoDealer, rig.Table.getRoundManager().getDealerName());
        Assert.True(loading.Owner.ActiveSelf);
        Assert.Empty(rig.T.Client.Calls);
    }

    /// <summary>
    /// The rows are an empty text, a refusal, an array in place of an object, and an object that
    /// names two players under one key. The loading sign stays up because no turn was resumed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NOT_VALID_USER")]
    [InlineData("[1,2]")]
    [InlineData("{\"PlayerName\":\"me0001\",\"PlayerName\":\"p1\"}")]
    public void AnUnreadableTurnTimeAnswerIsDroppedWithALogLine(string returnText)
    {
        using var rig = new TurnRig();
        using var log = new Zephra.Client.Tests.Support.ProtocolLogCapture();
        var loading = LoadingShown(rig);
        Answer(rig, "onUserTurnRemainingTimeRequest", returnText);
        Assert.True(loading.Owner.ActiveSelf);
        Assert.Equal(string.Empty, GamePlayScript.currentUser);
        // The log line must name the procedure, so that a dropped answer can be traced.
        Assert.Contains(log.Lines, l => l.Contains("onUserTurnRemainingTimeRequest", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty return text is enough here: the answer serves as a signal, and the state itself
    /// comes with the turn time that is requested next.
    /// </summary>
    [Fact]
    public void TheResynchronisationAnswerAsksForTheTurnTimeOfTheCurrentRoom()
    {
        using var rig = new TurnRig();
        Answer(rig, "handleSynchronizeRoom", "");
        var call = rig.T.Client.Calls.Single();
        Assert.Equal("InvokeRoomRPC", call.Name);
        Assert.Equal(TableFixture.Room, call[0]);
        Assert.Equal("onUserTurnRemainingTimeRequest", call[1]);
        Assert.Equal(new object[] { TableFixture.Me }, (object[])call[2]!);
    }

    /// <summary>
    /// The text is a valid turn time for the current room, so the name alone can be the reason for
    /// ignoring it.
    /// </summary>
    [Theory]
    [InlineData("submitBlindToPureLuckTable")]
    [InlineData("somethingElse")]
    public void OtherRoomAnswersAreIgnored(string name)
    {
        using var rig = new TurnRig();
        Answer(rig, name, TurnTime(TableFixture.Me, 10));
        Assert.Equal(string.Empty, GamePlayScript.currentUser);
        Assert.Empty(rig.T.Client.Calls);
    }
}
