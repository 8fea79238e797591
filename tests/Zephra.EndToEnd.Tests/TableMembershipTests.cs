/*
 * Checks who the server counts as being at a table, using library clients only and no game scene.
 * Each test starts with a fresh DealerServer, opens a room whose properties set the table type and
 * boot, and then reads the dealer's numbered messages and the room events. One test enters the
 * same room twice and expects the full snapshot both times; the other enters a table that turns
 * the player away and follows the departure through a second client.
 */
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>Joining a table again gets the table again; a player the dealer sends away leaves the room.</summary>
public sealed class TableMembershipTests : IAsyncLifetime
{
    private DealerServer _server = null!;

    public async Task InitializeAsync() => _server = await DealerServer.StartAsync("zephra-membership-e2e-");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// With false the same connection enters twice; with true a second connection under the same
    /// name enters while the test still holds the first one open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task JoiningTheSameTableAgainBringsTheTableSnapshotAgain(bool fromNewSession)
    {
        using var kiran = new TestClient("dev-kiran", _server.Port);
        using var priya = new TestClient("dev-priya", _server.Port);
        Assert.Equal(ResultCode.Success, await kiran.ConnectAsync());
        Assert.Equal(ResultCode.Success, await priya.ConnectAsync());
        var room = await kiran.CreateRoomAsync("LimitGame1700000000200", properties: Table("LimitGame", "Boot_500_fixed"));
        Assert.Equal(ResultCode.Success, await kiran.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await priya.EnterRoomAsync(room));
        // The first snapshot has to arrive before the second join, so that join comes from a
        // player the table has already answered.
        await FromDealer(priya, "1#");

        using var newSession = fromNewSession ? new TestClient("dev-priya", _server.Port) : null;
        var again = newSession ?? priya;
        if (newSession is not null)
        {
            Assert.Equal(ResultCode.Success, await newSession.ConnectAsync());
        }

        Assert.Equal(ResultCode.Success, await again.EnterRoomAsync(room));
        var table = Payload(await FromDealer(again, "1#"), "1#").AsArray();
        // Sorting makes the check independent of seat order, and the exact list fails if the
        // second join seats dev-priya twice.
        Assert.Equal(["dev-kiran", "dev-priya"], table.Select(p => (string)p!["PlayerName"]!).Order());
        Assert.Equal(64_000, (long)Payload(await FromDealer(again, "26#"), "26#")["MaxChaalAmount"]!);
    }

    [Fact]
    public async Task APlayerSentBackFromALockedTableLeavesTheRoom()
    {
        using var watcher = new TestClient("dev-watcher", _server.Port);
        using var arjun = new TestClient("dev-arjun", _server.Port);
        Assert.Equal(ResultCode.Success, await watcher.ConnectAsync());
        Assert.Equal(ResultCode.Success, await arjun.ConnectAsync());
        // The starting balance is below four times this boot: the table is locked for a newcomer.
        var room = await watcher.CreateRoomAsync("LimitGame1700000000201", properties: Table("LimitGame", "Boot_50000"));
        watcher.Client.SubscribeRoom(room);
        // The subscription must be confirmed before arjun enters, or his departure could be
        // announced before the watcher is listening.
        await watcher.WaitFor<RoomEvent>(nameof(RecordingListener.onSubscribeRoomDone));

        Assert.Equal(ResultCode.Success, await arjun.EnterRoomAsync(room));

        // Entering the room succeeded above; the refusal comes afterwards, as a message from the
        // dealer.
        Assert.Equal("25#Limit", (await FromDealer(arjun, "25#")).Message);
        Assert.Equal("dev-arjun", (await watcher.WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom))).User);
        watcher.Client.GetLiveRoomInfo(room);
        var info = await watcher.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // The watcher subscribed but never entered, so once arjun is gone nobody is joined, and
        // the server reports that as null.
        Assert.Null(info.JoinedUsers);

        // Out of the room: the table no longer takes arjun's requests.
        arjun.Client.SendChat("29#hello");
        Assert.Equal(ResultCode.ResourceNotFound, (await arjun.WaitFor<byte>(nameof(RecordingListener.onSendChatDone))));
    }

    private static Dictionary<string, string> Table(string type, string boot) => new() { ["TableType"] = type, ["TableBootAmount"] = boot };
}
