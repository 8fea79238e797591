/*
 * Checks what the connection's receiver writes to its log when library callbacks arrive. Each test
 * queues one or more callbacks on rig.Net, runs Host.Step so that they are delivered, and then
 * reads the log through getDebug, LogLines or the host's own log. The queue must be filled before
 * the step, since the assertions follow directly after it. The lobby tests also look at the
 * recorded JoinLobby calls, because one of the callbacks has a follow-up action besides its log
 * line.
 */
using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

public class ReceiverLogTests
{
    [Fact]
    public void TheLibrarysLinesGoOnTopOfTheReceiversLog()
    {
        using var rig = new ConnectionRig();
        rig.Net.QueueLog("first");
        rig.Net.QueueLog("second");

        rig.Host.Step();

        // Each entry goes in front of the earlier text and ends with a newline, so the later
        // "second" reads first. The exact comparison also demands that nothing else was logged
        // before.
        Assert.Equal("second\nfirst\n", rig.Listener.getDebug());
    }

    /// <summary>
    /// Each name here serves twice: it picks the arm of the switch below and is the expected start
    /// of the log line. A name added without its own arm falls to the default, which delivers
    /// onSetCustomUserDataDone, and the test fails.
    /// </summary>
    public static TheoryData<string> ResultLineHandlers =>
    [
        "onJoinLobbyDone", "onLeaveLobbyDone", "onUnSubscribeLobbyDone", "onGetLiveLobbyInfoDone",
        "onDeleteRoomDone", "onGetOnlineUsersDone", "onGetLiveUserInfoDone", "onSetCustomUserDataDone",
    ];

    [Theory]
    [MemberData(nameof(ResultLineHandlers))]
    public void ResultHandlersWriteTheirNameAndTheCode(string handler)
    {
        using var rig = new ConnectionRig();
        var l = rig.Listener;
        // The payloads are null or empty wherever the event allows it, so the line has to come
        // from the result code alone.
        var lobby = new LobbyEvent(2, null);
        var user = new LiveUserInfoEvent(2, "bob", "", false);
        Action deliver = handler switch
        {
            "onJoinLobbyDone" => () => l.onJoinLobbyDone(lobby),
            "onLeaveLobbyDone" => () => l.onLeaveLobbyDone(lobby),
            "onUnSubscribeLobbyDone" => () => l.onUnSubscribeLobbyDone(lobby),
            "onGetLiveLobbyInfoDone" => () => l.onGetLiveLobbyInfoDone(new LiveLobbyInfoEvent(2, null, null)),
            "onDeleteRoomDone" => () => l.onDeleteRoomDone(new RoomEvent(2, null)),
            "onGetOnlineUsersDone" => () => l.onGetOnlineUsersDone(new AllUsersEvent(2, [])),
            "onGetLiveUserInfoDone" => () => l.onGetLiveUserInfoDone(user),
            _ => () => l.onSetCustomUserDataDone(user),
        };
        rig.Net.Queue(deliver);

        rig.Host.Step();

        Assert.Contains(handler + " : 2", rig.LogLines);
        Assert.Empty(rig.Net.CallsTo("JoinLobby"));
    }

    [Theory]
    [InlineData(ResultCode.Success, true)]
    [InlineData(ResultCode.ConnectionError, false)]
    public void ASubscribedLobbyIsJoinedOnlyOnSuccess(byte result, bool joins)
    {
        using var rig = new ConnectionRig();
        rig.Net.QueueLobbyResult("onSubscribeLobbyDone", result);

        rig.Host.Step();

        Assert.Contains("onSubscribeLobbyDone : " + result, rig.LogLines);
        // The result is logged in both cases, but only Success leads to a join, and to exactly
        // one.
        Assert.Equal(joins ? 1 : 0, rig.Net.CallsTo("JoinLobby").Count);
    }

    [Fact]
    public void RoomNoticesAreWrittenDown()
    {
        using var rig = new ConnectionRig();
        var room = new RoomData("r-12", "LimitGame1767000000000", "alice", 5);
        rig.Net.QueueUserJoinedRoom(room, "bob");
        rig.Net.QueueUserChangeRoomProperty(room, "alice", new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_5000" });

        rig.Host.Step();

        // A join is the normal course of a table: an info line, not a warning.
        Assert.True(rig.Host.Log!.Contains("onUserJoinedRoom : bob >> LimitGame1767000000000", LogLevel.Info));
        Assert.False(rig.Host.Log.Contains("onUserJoinedRoom : bob >> LimitGame1767000000000", LogLevel.Warning));
        // Seven lines are the heading, the room id, the user and a KEY and VALUE pair for each of
        // the two properties: 3 + 2 × 2. SkipWhile passes over the earlier join notice; without
        // the heading the sequence is empty and the comparison fails.
        var lines = rig.LogLines.SkipWhile(line => line != "Notification for User Changed Room Property received").Take(7);
        Assert.Equal(
            ["Notification for User Changed Room Property received", "r-12", "alice", "KEY:TableType", "VALUE:LimitGame", "KEY:TableBootAmount", "VALUE:Boot_5000"],
            lines);
    }
}
