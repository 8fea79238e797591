/*
 * Tests how the client finds a table: it searches for rooms, inspects the candidates one by one,
 * subscribes to and joins a fitting one, or creates a room when none fits. Searching starts a
 * public search from the lobby, Switching a change of table, and LookingUp a search for a private
 * table by its code. Each test then plays the server with Deliver, one answer at a time, and
 * checks the requests this caused on rig.Net. The requests depend on earlier answers, so the
 * answers must come in protocol order. Statics such as ServerSession, TableState and PrivateTable
 * carry the state between the steps.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Multiplayer;
using TableState = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Frontend;

public sealed class MatchmakingTests
{
    /// <summary>
    /// The properties that belong to the chosen tile and boot. They are expected in the search and
    /// in a created room, and the candidates carry them too.
    /// </summary>
    private static readonly Dictionary<string, string> LimitProps = new() { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_5000" };

    /// <summary>
    /// The rooms differ only in their id, so the tests tell them apart by that.
    /// </summary>
    private static RoomData Room(string id) => new(id, "LimitGame1700000000000", "someone", 5);

    /// <summary>
    /// Gives "u1" to "u" plus n. Five users fill a room in these tests, fewer leave a free seat.
    /// </summary>
    private static string[] Users(int n) => Enumerable.Range(1, n).Select(i => "u" + i).ToArray();

    /// <summary>Signed in, in the lobby, having chosen the Limit 5,000 boot.</summary>
    private static FrontendRig Searching(string tile = "LimitTile", string button = "PlayNowSelectBootPanel/SelectBootPanel/Boot_5000_Btn")
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        // The 5,000 boot asks for a balance of 20k, so 1,000,000 leaves it well within reach.
        rig.AnswerDetails(FrontendRig.Details(balance: 1_000_000));
        rig.Host.Click("Lobby/GameTypes/" + tile);
        rig.Host.Click("Lobby/" + button);
        // The click on the boot has already sent the first search. Clearing it here means that a
        // recorded GetRoomsWithProperties is a repeated one.
        rig.Net.ClearCalls();
        return rig;
    }

    /// <summary>
    /// Queues one answer and runs one frame to deliver it, so a test can look at the requests
    /// between two answers.
    /// </summary>
    private static void Deliver(FrontendRig rig, Action<Support.ScriptedMultiplayerClient> queue)
    {
        queue(rig.Net);
        rig.Host.Step();
    }

    /// <summary>
    /// The ids in the order they were asked for, with repeats, which lets a test check the order of
    /// inspection.
    /// </summary>
    private static List<string> LiveInfoAsked(FrontendRig rig) => rig.Net.CallsTo("GetLiveRoomInfo").Select(c => (string)c[0]!).ToList();

    [Fact]
    public void TheFirstCandidateWithAFreeSeatIsJoinedAndTheTableScreenOpens()
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("A"), Room("B"), Room("C")));
        // Only the first candidate is asked about; B follows once A has turned out to be full.
        Assert.Equal(["A"], LiveInfoAsked(rig));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("A"), LimitProps, Users(5)));
        Assert.Equal(["A", "B"], LiveInfoAsked(rig));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("B"), LimitProps, Users(2)));
        // B has a free seat, so C is never inspected.
        Assert.Equal(["A", "B"], LiveInfoAsked(rig));
        Assert.Equal(["B"], rig.Net.CallsTo("SubscribeRoom").Select(c => (string)c[0]!));

        // The join is sent only after the subscription has succeeded.
        Deliver(rig, n => n.QueueSubscribeRoomDone(0, Room("B")));
        Assert.Equal(["B"], rig.Net.CallsTo("JoinRoom").Select(c => (string)c[0]!));
        Deliver(rig, n => n.QueueJoinRoomDone(0, Room("B")));

        Assert.False(rig.LobbyShown);
        Assert.False(rig.LoadingOverlayShown);
        var table = GamePlayScript.instance!;
        Assert.True(table.isGameScreenActive);
        Assert.True(table.Owner.GetChild(0).ActiveSelf);
        Assert.Equal("B", ServerSession.currentRoomId);
        // A successful join is followed by one room request, which asks for the turn time on
        // behalf of this player.
        var turn = Assert.Single(rig.Net.CallsTo("InvokeRoomRPC"));
        Assert.Equal("B", turn[0]);
        Assert.Equal(RoomListScript.TURN_TIME_REQUEST, turn[1]);
        Assert.Equal(new object[] { FrontendRig.DeviceId }, (object[])turn[2]!);
    }

    [Fact]
    public void AllCandidatesFullCreatesARoomNamedAfterTheGameTypeAndJoinsIt()
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("A"), Room("B")));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("A"), LimitProps, Users(5)));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("B"), LimitProps, Users(5)));

        // The room is created only after the last candidate has been found full.
        var create = Assert.Single(rig.Net.CallsTo("CreateTurnRoom"));
        string name = (string)create[0]!;
        Assert.StartsWith("LimitGame", name);
        // The name is the game type followed by thirteen digits, the same shape as the name used
        // in Room.
        Assert.Matches("^LimitGame[0-9]{13}$", name);
        Assert.Equal(FrontendRig.DeviceId, create[1]);
        Assert.Equal(5, create[2]);
        // The new room carries the searched properties, so the same search can find it later.
        Assert.Equal(LimitProps, (Dictionary<string, string>)create[3]!);
        Assert.Equal(20, create[4]);

        // A created room is not joined directly: it goes through the same live-info check as a
        // found one.
        Deliver(rig, n => n.QueueCreateRoomDone(0, Room("NEW")));
        Assert.Equal("NEW", LiveInfoAsked(rig)[^1]);
        // A missing user list counts as an empty room, so the player's own new room is accepted.
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("NEW"), LimitProps, null));
        Assert.Equal(["NEW"], rig.Net.CallsTo("SubscribeRoom").Select(c => (string)c[0]!));
    }

    /// <summary>
    /// Result 0 comes with an empty room list here and result 7 is an error; both mean that nothing
    /// can be joined, so a room is created.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void NoRoomOrASizeErrorCreatesARoom(byte result)
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(result));
        Assert.Single(rig.Net.CallsTo("CreateTurnRoom"));
    }

    [Fact]
    public void AnUnknownSearchErrorSearchesAgainWithTheSameProperties()
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(6));
        // The search from the lobby was cleared from the record, so this single call is the
        // repetition.
        var again = Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.Equal(LimitProps, (Dictionary<string, string>)again[0]!);
    }

    [Fact]
    public void AMuflisRoomIsCreatedWithAMuflisName()
    {
        // The boot is the same 5,000 as in the Limit tests, so the prefix of the name must come
        // from the tile.
        using var rig = Searching("MuflisTile", "MuflisSelectBootPanel/SelectBootPanel/Boot_5000_Btn");
        Deliver(rig, n => n.QueueMatchedRooms(0));
        Assert.StartsWith("Muflis", (string)rig.Net.CallsTo("CreateTurnRoom").Single()[0]!);
    }

    [Fact]
    public void AJoinThatFailsBecauseTheRoomVanishedCreatesARoomOfTheSameKind()
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("A")));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("A"), LimitProps, Users(1)));
        Deliver(rig, n => n.QueueSubscribeRoomDone(0, Room("A")));
        Deliver(rig, n => n.QueueJoinRoomDone(2, Room("A")));
        // The subscription to the vanished room has to be undone before the client moves on to a
        // new room.
        Assert.Equal(["A"], rig.Net.CallsTo("UnsubscribeRoom").Select(c => (string)c[0]!));
        Assert.StartsWith("LimitGame", (string)rig.Net.CallsTo("CreateTurnRoom").Single()[0]!);
        Assert.False(rig.LoadingOverlayShown);
    }

    [Fact]
    public void APrivateTableWhoseJoinFailsCreatesNothing()
    {
        using var rig = Searching();
        // Changed after the search so that only the handling of the failed join sees a private
        // table. A replacement room would not be the one the player asked for.
        TableState.CURRENT_TABLE_SELECTED = "Private";
        Deliver(rig, n => n.QueueJoinRoomDone(2, Room("P")));
        Assert.Empty(rig.Net.CallsTo("CreateTurnRoom"));
    }

    /// <summary>In a table after a switch: the room just left is "B"; the last switch inspected candidate <paramref name="lastSwitch"/>.</summary>
    private static FrontendRig Switching(int lastSwitch)
    {
        var rig = Searching();
        // Copies the properties, so a change to the table's dictionary cannot reach the shared
        // LimitProps.
        TableState.dict = new Dictionary<string, string>(LimitProps);
        var table = GamePlayScript.instance!;
        table.currentGameRoomId = "B";
        table.isGameScreenActive = true;
        table.isSwitchTable = true;
        table.Owner.GetChild(0).SetActive(true);
        rig.Lobby.Owner.SetActive(false);
        rig.Listener.switchTableCounter = lastSwitch;
        // With isSwitchTable set, leaving a room starts a new search instead of returning to the
        // lobby.
        Deliver(rig, n => n.QueueLeaveRoomDone(0, Room("B")));
        Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
        return rig;
    }

    [Fact]
    public void ASwitchStartsOnePastTheLastInspectedCandidateAndWrapsToTheFirst()
    {
        using var rig = Switching(lastSwitch: 1);
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("A"), Room("B"), Room("C")));
        // The last switch inspected index 1, so this one starts at index 2, which is C.
        Assert.Equal(["C"], LiveInfoAsked(rig));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("C"), LimitProps, Users(5)));
        // C is full and the list ends there, so the index wraps to 0, which is A. Both counters
        // then hold 0.
        Assert.Equal(["C", "A"], LiveInfoAsked(rig));
        Assert.Equal(0, rig.Listener.switchTableCounter);
        Assert.Equal(0, rig.Listener.roomCounter);

        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("A"), LimitProps, Users(3)));
        Assert.Equal(["A"], rig.Net.CallsTo("SubscribeRoom").Select(c => (string)c[0]!));
        Assert.Equal("A", ServerSession.currentRoomId);
        Deliver(rig, n => n.QueueSubscribeRoomDone(0, Room("A")));
        Deliver(rig, n => n.QueueJoinRoomDone(0, Room("A")));

        var table = GamePlayScript.instance!;
        // The flag must be cleared by the join, otherwise the next leave would be taken for
        // another switch.
        Assert.False(table.isSwitchTable);
        Assert.Equal("A", table.currentGameRoomId);
        Assert.True(table.isGameScreenActive);
        Assert.False(rig.LobbyShown);
        // The filter counts only turn-time requests, so other room calls do not matter here.
        Assert.Single(rig.Net.CallsTo("InvokeRoomRPC"), c => (string)c[1]! == RoomListScript.TURN_TIME_REQUEST);
    }

    [Fact]
    public void ASwitchWhoseOnlyFittingCandidateIsTheRoomJustLeftCreatesARoom()
    {
        // With -1 as the last index the inspection starts at 0, the only candidate.
        using var rig = Switching(lastSwitch: -1);
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("B")));
        Assert.Equal(["B"], LiveInfoAsked(rig));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("B"), LimitProps, Users(2)));
        // B has three free seats, but it is the room just left; joining it would bring the player
        // back to the same table.
        Assert.Empty(rig.Net.CallsTo("SubscribeRoom"));
        Assert.Single(rig.Net.CallsTo("CreateTurnRoom"));
    }

    [Fact]
    public void ASuccessfulConnectResetsTheSwitchRotation()
    {
        using var rig = Switching(lastSwitch: 2);
        rig.Connect(ResultCode.Success);
        // Back at -1, the next switch starts with the first candidate again, as the rotation adds
        // one.
        Assert.Equal(-1, rig.Listener.switchTableCounter);
    }

    [Fact]
    public void ALateLiveAnswerOfTheSameSearchChoosesNoSecondRoom()
    {
        using var rig = Searching();
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("A"), Room("B")));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("A"), LimitProps, Users(1)));
        // A has already been chosen, so this answer must be ignored although B has free seats;
        // otherwise the player would end up in two rooms.
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("B"), LimitProps, Users(1)));
        Assert.Single(rig.Net.CallsTo("SubscribeRoom"));
    }

    [Theory]
    [InlineData(5)]
    public void AConnectionErrorAtTheSearchLeavesTheRoomAndGoesBackToTheLobby(byte result)
    {
        using var rig = Searching();
        // Gives the client a current room, so that there is something to leave when the connection
        // error arrives.
        ServerSession.currentRoomId = "R9";
        Deliver(rig, n => n.QueueMatchedRooms(result));
        Assert.Equal(["R9"], rig.Net.CallsTo("LeaveRoom").Select(c => (string)c[0]!));
        Assert.True(rig.LobbyShown);
    }

    [Fact]
    public void LeavingATableNormallyReturnsToTheLobbyWhichAsksForTheDetailsAgain()
    {
        using var rig = Searching();
        // isSwitchTable is not set here, so the same answer that starts a search in Switching
        // leads back to the lobby.
        Deliver(rig, n => n.QueueLeaveRoomDone(0, Room("A")));
        Assert.True(rig.LobbyShown);
        Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "sendPlayerDetailsToUserRpc");
    }

    // ---- private lookups ----

    private static FrontendRig LookingUp(string typed)
    {
        // Sets the private-lookup state by hand on top of a normal search. The panel is hidden and
        // the loading overlay shown, so a test can see that a failed lookup reverses both.
        var rig = Searching();
        TableState.CURRENT_TABLE_SELECTED = "Private";
        PrivateTable.JoiningPrivateTable = true;
        PrivateTable.JoinTableCode = typed;
        rig.Lobby.privateTablePanel!.SetActive(false);
        Zephra.Client.Seat.LoadAlertScript.Instant!.showLoading(" ");
        return rig;
    }

    private static Dictionary<string, string> PrivateProps(string code) => new() { ["TableType"] = "Private", ["TableCode"] = code, ["TableBootAmount"] = "Boot_500_fixed" };

    /// <summary>
    /// In a public search 0 and 7 create a room and 6 searches again. A private lookup must do
    /// neither, because only the room with the typed code will do.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(4)]
    public void APrivateLookupThatFindsNoRoomSaysSoAndEnds(byte result)
    {
        using var rig = LookingUp("123456");
        Deliver(rig, n => n.QueueMatchedRooms(result));
        Assert.Empty(rig.Net.CallsTo("CreateTurnRoom"));
        Assert.Empty(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.False(PrivateTable.JoiningPrivateTable);
        Assert.True(rig.Visible("Lobby/PrivateTablePanel"));
        Assert.Equal(Listener.NO_SUCH_TABLE_TEXT, rig.Text("Lobby/PrivateTablePanel/Bg/ErrorText"));
        Assert.False(rig.LoadingOverlayShown);
    }

    [Fact]
    public void ACodeTypedWithALeadingZeroIsNotFoundAmongTheRoomsProperties()
    {
        // Codes are compared as text: "0123" does not equal "123", though as numbers they would be
        // the same.
        using var rig = LookingUp("0123");
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("P")));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("P"), PrivateProps("123"), Users(1)));
        Assert.Equal(Listener.INVALID_CODE_TEXT, rig.Text("Lobby/PrivateTablePanel/Bg/ErrorText"));
        Assert.Empty(rig.Net.CallsTo("SubscribeRoom"));
        Assert.False(PrivateTable.JoiningPrivateTable);
    }

    /// <summary>
    /// The room has five seats: four users leave one free, five leave none.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void APrivateRoomWithTheCodeIsJoinedOnlyWithAFreeSeat(int joined, bool joins)
    {
        using var rig = LookingUp("123456");
        // The panel starts open here, so the successful case has to close it and the full one has
        // to keep it.
        rig.Lobby.privateTablePanel!.SetActive(true);
        Deliver(rig, n => n.QueueMatchedRooms(0, Room("P")));
        Deliver(rig, n => n.QueueLiveRoomInfo(0, Room("P"), PrivateProps("123456"), Users(joined)));
        Assert.Equal(joins ? ["P"] : [], rig.Net.CallsTo("SubscribeRoom").Select(c => (string)c[0]!));
        Assert.Empty(rig.Net.CallsTo("CreateTurnRoom"));
        // The lookup ends in both cases; a flag left set would turn the next public search into a
        // private one.
        Assert.False(PrivateTable.JoiningPrivateTable);
        Assert.Equal(!joins, rig.Visible("Lobby/PrivateTablePanel"));
        if (!joins)
        {
            Assert.Equal(Listener.TABLE_FULL_TEXT, rig.Text("Lobby/PrivateTablePanel/Bg/ErrorText"));
        }
    }
}
