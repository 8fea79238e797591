using System.Globalization;
using Npgsql;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Postgres;
using Zephra.Server.Tests.Support;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The server as a cluster: two silos (real processes started with --cluster) on one throwaway
/// PostgreSQL database, each with its own WebSocket gateway, played by library clients.
/// </summary>
public sealed class ClusterEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private LocalPostgres _postgres = null!;
    private string _database = null!;

    public async Task InitializeAsync()
    {
        _postgres = await LocalPostgres.StartAsync();
        _database = await _postgres.NewSchemaAsync();
    }

    public async Task DisposeAsync() => await _postgres.DisposeAsync();

    [Fact]
    public async Task TwoPlayersOnDifferentSilosMeetAtOneTableAndPlayAGameToTheEnd()
    {
        using var first = await SiloProcess.StartAsync(_database, "meet");
        using var second = await SiloProcess.StartAsync(_database, "meet");
        using var alice = new TestClient("dev-alice", first.Port);
        using var bob = new TestClient("dev-bob", second.Port);
        var room = await MeetAsync(alice, bob);

        var started = await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
        Assert.Equal(room, started.Room);
        await BlindThenPackAsync(started.Next, bob, alice, [alice, bob], untilReset: true);
    }

    [Fact]
    public async Task ASiloKilledMidGameHasItsGameRefundedAndItsTableOpenedAgainWhereItsPlayersPlayOn()
    {
        using var doomed = await SiloProcess.StartAsync(_database, "kill");
        using var survivor = await SiloProcess.StartAsync(_database, "kill");
        var aliceDevice = TestCredentials.Stranger();
        var bobDevice = TestCredentials.Stranger();
        string room;
        using (var alice = new TestClient("dev-alice", doomed.Port, credentials: aliceDevice))
        using (var bob = new TestClient("dev-bob", survivor.Port, credentials: bobDevice))
        {
            room = await MeetAsync(alice, bob);
            await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
            await WaitUntilAsync(async () => await CountAsync("SELECT COUNT(*) FROM games WHERE state = 0 AND pot = 1000") == 1, "the boots were never staked");

            doomed.KillHard();

            // The survivor notices, tells its player the table is gone and calls the cut-off game off.
            var destroyed = await WaitLongFor<RoomData>(bob, nameof(RecordingListener.onRoomDestroyed));
            Assert.Equal(room, destroyed.Id);
            await WaitUntilAsync(async () => await CountAsync("SELECT COUNT(*) FROM games WHERE state = 0") == 0, "the cut-off game was never called off");
        }

        using (var store = await OpenStoreAsync())
        {
            Assert.Equal(100_000, (await store.FindWalletAsync("dev-alice"))!.Chips);
            Assert.Equal(100_000, (await store.FindWalletAsync("dev-bob"))!.Chips);
            Assert.Empty(await store.AuditLedgerAsync());
        }

        // The table is open again on the silo that is left, under its id: both find it there, sit down and are dealt a new game.
        using var aliceAgain = new TestClient("dev-alice", survivor.Port, credentials: aliceDevice);
        using var bobAgain = new TestClient("dev-bob", survivor.Port, credentials: bobDevice);
        foreach (var player in new[] { aliceAgain, bobAgain })
        {
            Assert.Equal(ResultCode.Success, await player.ConnectAsync());
            // The reopened table reaches the directory with the survivor's next publication: a
            // search made before it finds nothing, and a player searches again.
            string[] found = [];
            var searching = System.Diagnostics.Stopwatch.StartNew();
            while (found.Length == 0 && searching.Elapsed < Patience)
            {
                player.Client.GetRoomsWithProperties(Limit500);
                found = (await player.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone))).Rooms.Select(r => r.Id).ToArray();
                if (found.Length == 0)
                {
                    await Task.Delay(500);
                }
            }

            Assert.Equal([room], found);
            Assert.Equal(ResultCode.Success, await player.EnterRoomAsync(room));
        }

        Assert.Equal(room, (await bobAgain.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted))).Room);
        await WaitUntilAsync(async () => await CountAsync("SELECT COUNT(*) FROM games WHERE state = 0 AND pot = 1000") == 1, "no new game took its boots");
    }

    [Fact]
    public async Task APlayerWhoseSiloIsKilledSignsInThroughAnotherAndSitsAtTheSameSeatOfTheHandInPlay()
    {
        using var gateway = await SiloProcess.StartAsync(_database, "gateway");
        using var table = await SiloProcess.StartAsync(_database, "gateway");
        var aliceDevice = TestCredentials.Stranger();
        using var bob = new TestClient("dev-bob", table.Port);
        string room;
        (string Sender, string Room, string Next) started;
        using (var alice = new TestClient("dev-alice", gateway.Port, credentials: aliceDevice))
        {
            // Turns long enough to outlast the cluster's noticing the loss and the sign-in again.
            room = await MeetAsync(bob, alice, turnTime: 90);
            started = await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
            gateway.KillHard();
            await WaitLongFor<(string Room, string User)>(bob, nameof(RecordingListener.onUserPaused));
        }

        // Signed in anew through the table's silo and back at the table: the seat, the cards and the boot in the pot are hers still.
        using var aliceAgain = new TestClient("dev-alice", table.Port, credentials: aliceDevice);
        Assert.Equal(ResultCode.Success, await aliceAgain.ConnectAsync());
        Assert.Equal(ResultCode.Success, await aliceAgain.EnterRoomAsync(room));
        await BlindThenPackAsync(started.Next, bob, aliceAgain, [bob]);
    }

    [Fact]
    public async Task APlayerWhoseSocketDroppedRecoversThroughAnotherSiloWithSeatCardsAndPotBack()
    {
        using var first = await SiloProcess.StartAsync(_database, "recover");
        using var second = await SiloProcess.StartAsync(_database, "recover");
        await using var relay = new TcpRelay(first.Port);
        var aliceDevice = TestCredentials.Stranger();
        using var alice = new TestClient("dev-alice", relay.Port, credentials: aliceDevice);
        using var bob = new TestClient("dev-bob", second.Port);
        await MeetAsync(alice, bob);
        var started = await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
        var session = alice.Client.GetSessionId();

        // The network drops alice; her client comes back through the same address, now served by the other silo.
        relay.RetargetTo(second.Port);
        relay.KillAll();
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, (await alice.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        alice.Client.RecoverConnection();
        Assert.Equal(ResultCode.SuccessRecovered, (await alice.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        Assert.Equal(session, alice.Client.GetSessionId());
        await bob.WaitFor<(string Room, string User)>(nameof(RecordingListener.onUserResumed), p => p.User == "dev-alice");

        // The hand goes on with her in it: the opener blinds, the other packs, the pot goes to the opener.
        await BlindThenPackAsync(started.Next, bob, alice, [alice, bob]);
    }

    /// <summary>
    /// Ends the hand in play of <paramref name="first"/> and <paramref name="second"/> as
    /// <see cref="DealerServer.BlindThenPackAsync"/> does, and checks that the wallets and the
    /// ledger agree.
    /// </summary>
    private async Task BlindThenPackAsync(string firstTurn, TestClient first, TestClient second, TestClient[] watchers, bool untilReset = false)
    {
        var (opener, other) = await DealerServer.BlindThenPackAsync(firstTurn, first, second, watchers, untilReset);
        using var store = await OpenStoreAsync();
        Assert.Equal(100_500, (await store.FindWalletAsync(opener.UserName))!.Chips);
        Assert.Equal(99_500, (await store.FindWalletAsync(other.UserName))!.Chips);
        Assert.Empty(await store.AuditLedgerAsync());
    }

    [Fact]
    public async Task ASecondSignInThroughAnotherSiloEndsTheFirstSession()
    {
        using var first = await SiloProcess.StartAsync(_database, "again");
        using var second = await SiloProcess.StartAsync(_database, "again");
        var device = TestCredentials.Stranger();
        using var host = new TestClient("dev-host", second.Port);
        using var before = new TestClient("dev-carol", first.Port, credentials: device);
        using var after = new TestClient("dev-carol", second.Port, credentials: device);
        var room = await MeetAsync(host, before);

        Assert.Equal(ResultCode.Success, await after.ConnectAsync());

        // Ended by its own silo, as a replaced session is: no recovery offered, its seat given up.
        Assert.Equal(ResultCode.ConnectionError, (await before.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        Assert.Equal(ConnectionState.Disconnected, before.Client.GetConnectionState());
        Assert.Equal("dev-carol", (await host.WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom))).User);
        host.Client.GetLiveRoomInfo(room);
        Assert.Equal(["dev-host"], (await host.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone))).JoinedUsers!);
    }

    /// <summary>The first player opens a Limit table on their silo; the second finds it by search through their own silo and sits down.</summary>
    private static async Task<string> MeetAsync(TestClient host, TestClient guest, int turnTime = 20)
    {
        Assert.Equal(ResultCode.Success, await host.ConnectAsync());
        Assert.Equal(ResultCode.Success, await guest.ConnectAsync());
        var room = await host.CreateRoomAsync("LimitGame1700000000000", properties: Limit500, turnTime: turnTime);
        Assert.Equal(ResultCode.Success, await host.EnterRoomAsync(room));
        guest.Client.GetRoomsWithProperties(Limit500);
        var matched = await guest.WaitFor<MatchedRoomsEvent>(nameof(RecordingListener.onGetMatchedRoomsDone));
        Assert.Equal(ResultCode.Success, matched.Result);
        Assert.Contains(room, matched.Rooms.Select(r => r.Id));
        Assert.Equal(ResultCode.Success, await guest.EnterRoomAsync(room));
        return room;
    }

    /// <summary>An event that may take as long as the cluster needs to declare a silo dead.</summary>
    private static async Task<T> WaitLongFor<T>(TestClient client, string name)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                return await client.WaitFor<T>(name);
            }
            catch (TimeoutException) when (DateTime.UtcNow < deadline)
            {
            }
        }
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition, string failure)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, failure);
            await Task.Delay(100);
        }
    }

    private async Task<long> CountAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private async Task<PostgresEconomyStore> OpenStoreAsync()
    {
        var store = new PostgresEconomyStore(_database, new EconomyRules(), TimeProvider.System);
        await store.MigrateAsync();
        return store;
    }
}
