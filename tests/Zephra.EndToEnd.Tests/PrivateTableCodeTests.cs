using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;

namespace Zephra.EndToEnd.Tests;

/// <summary>A private code opens one table: the one its owner creates with it; only that table frees it.</summary>
public sealed class PrivateTableCodeTests : IAsyncLifetime
{
    private DealerServer _server = null!;

    public async Task InitializeAsync() => _server = await DealerServer.StartAsync("zephra-private-codes-");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private IAccountStore Accounts => _server.Services.GetRequiredService<IAccountStore>();

    [Fact]
    public async Task ACodeOpensOnlyItsOwnersTableAndIsFreedOnlyWhenThatTableCloses()
    {
        using var ann = new TestClient("dev-ann", _server.Port);
        using var eve = new TestClient("dev-eve", _server.Port);
        Assert.Equal(ResultCode.Success, await ann.ConnectAsync());
        Assert.Equal(ResultCode.Success, await eve.ConnectAsync());
        var code = (await Accounts.IssuePrivateTableCodeAsync("dev-ann"))!.Value;
        var eveOwn = (await Accounts.IssuePrivateTableCodeAsync("dev-eve"))!.Value;

        // Someone else's code, a code never issued and a code with a leading zero open nothing.
        foreach (var forged in new[] { Text(code), "999999", "0" + Text(eveOwn) })
        {
            eve.Client.CreateTurnRoom("Private1", "dev-eve", 5, Private(forged), 20);
            Assert.Equal(ResultCode.BadRequest, (await eve.WaitFor<RoomEvent>(nameof(RecordingListener.onCreateRoomDone))).Result);
        }

        var room = await ann.CreateRoomAsync("Private2", 5, Private(Text(code)));
        // One table per code, even for its owner.
        ann.Client.CreateTurnRoom("Private3", "dev-ann", 5, Private(Text(code)), 20);
        Assert.Equal(ResultCode.BadRequest, (await ann.WaitFor<RoomEvent>(nameof(RecordingListener.onCreateRoomDone))).Result);

        // eve's own table closing does not free ann's code.
        var eveRoom = await eve.CreateRoomAsync("Private4", 5, Private(Text(eveOwn)));
        eve.Client.DeleteRoom(eveRoom);
        await eve.WaitFor<RoomEvent>(nameof(RecordingListener.onDeleteRoomDone));
        await Freed(eveOwn);
        Assert.True(await Accounts.IsPrivateTableCodeOpenAsync(code));

        eve.Client.GetRoomsWithProperties(Private(Text(code)));
        Assert.Equal([room], (await eve.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone))).Rooms.Select(r => r.Id));

        ann.Client.DeleteRoom(room);
        await ann.WaitFor<RoomEvent>(nameof(RecordingListener.onDeleteRoomDone));
        await Freed(code);
    }

    /// <summary>Waits (a bounded time) for the closing room to free <paramref name="code"/>.</summary>
    private async Task Freed(int code)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await Accounts.IsPrivateTableCodeOpenAsync(code))
        {
            Assert.True(DateTime.UtcNow < deadline, $"code {code} is still held");
            await Task.Delay(20);
        }
    }

    private static Dictionary<string, string> Private(string code) =>
        new() { ["TableType"] = "Private", ["TableCode"] = code, ["TableBootAmount"] = "Boot_500_fixed" };

    private static string Text(int code) => code.ToString(CultureInfo.InvariantCulture);
}
