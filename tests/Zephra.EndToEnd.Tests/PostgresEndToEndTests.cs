/*
 * Runs the server with its economy stored in PostgreSQL. One test plays a hand between two
 * clients, checks wallets and ledger, then starts a second server on the same EconomyDatabase
 * value and looks for the same balances and the saved hand. The other launches the server as a
 * child process pointed at a port where nothing listens, and checks its exit code and the single
 * line it prints.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.History;
using Zephra.Server.Tests.Support;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>The real server with its economy on a throwaway PostgreSQL server, played by library clients.</summary>
public sealed class PostgresEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test and awaits InitializeAsync before the body, so no
    /// test sees this null and each gets a PostgreSQL server of its own.
    /// </summary>
    private LocalPostgres _postgres = null!;

    public async Task InitializeAsync() => _postgres = await LocalPostgres.StartAsync();

    public async Task DisposeAsync() => await _postgres.DisposeAsync();

    [Fact]
    public async Task TwoPlayersPlayAGameToTheEndAndTheLedgerBalances()
    {
        // Both server runs below must receive this same value: the new schema starts them off
        // empty, and sharing it is what lets the second run find the first one's data.
        var database = new EconomyDatabase(EconomyProvider.Postgres, await _postgres.NewSchemaAsync());
        string winnerName;
        // The block disposes this server before the next one starts, so whatever the second reads
        // cannot come from the first one's memory.
        await using (var server = await DealerServer.StartAsync("zephra-pg-e2e-", QuickTimings, database: database))
        {
            using var alice = new TestClient("dev-alice", server.Port);
            using var bob = new TestClient("dev-bob", server.Port);
            Assert.Equal(ResultCode.Success, await alice.ConnectAsync());
            Assert.Equal(ResultCode.Success, await bob.ConnectAsync());
            var room = await alice.CreateRoomAsync("LimitGame1700000000000", properties: Limit500);
            Assert.Equal(ResultCode.Success, await alice.EnterRoomAsync(room));
            Assert.Equal(ResultCode.Success, await bob.EnterRoomAsync(room));

            // Whoever the dealer lets open blinds; the other packs.
            var started = await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
            var (opener, other) = await BlindThenPackAsync(started.Next, bob, alice, [alice, bob], untilReset: true);

            var store = server.Services.GetRequiredService<IEconomyStore>();
            // The opener gains exactly what the packer loses, 500 chips, so the two wallets still
            // add up to 200,000.
            Assert.Equal(100_500, (await store.FindWalletAsync(opener.UserName))!.Chips);
            Assert.Equal(99_500, (await store.FindWalletAsync(other.UserName))!.Chips);
            winnerName = opener.UserName;
            Assert.Empty(await store.AuditLedgerAsync());
            // The table saves the hand without waiting for it; give the save its moment.
            var hands = server.Services.GetRequiredService<IHandHistoryStore>();
            var watch = Stopwatch.StartNew();
            // Giving up after 20 seconds raises nothing here; a hand that never arrives makes
            // Assert.Single fail further down.
            while ((await hands.HistoryAsync(winnerName, 10, long.MaxValue / 2)).Hands.Length == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(50);
            }
        }

        // The books are in the database, not in the process: a new server finds them as they were.
        await using var again = await DealerServer.StartAsync("zephra-pg-e2e-", QuickTimings, database: database);
        var reopened = again.Services.GetRequiredService<IEconomyStore>();
        Assert.Equal(100_500, (await reopened.FindWalletAsync(winnerName))!.Chips);
        Assert.Empty(await reopened.AuditLedgerAsync());
        // So is the hand history, beside the books.
        Assert.IsType<PostgresHandHistoryStore>(again.Services.GetRequiredService<IHandHistoryStore>());
        var hand = Assert.Single((await again.Services.GetRequiredService<IHandHistoryStore>().HistoryAsync(winnerName, 10, long.MaxValue / 2)).Hands);
        // Two boots of 500 and the opener's blind of 500 make 1,500.
        Assert.Equal(1_500L, hand.Pot);
    }

    [Fact]
    public async Task AServerWhoseDatabaseCannotBeReachedSaysSoInOneLineAndExits()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is active,
        // because after Stop the endpoint no longer reports the assigned number.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll"), "--port", "0", "--log", "true",
            "--db", $"Host=127.0.0.1;Port={port};Database=zephra;Username=zephra;Password=not-to-be-shown;Timeout=5",
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start: a child that fills an undrained pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(Zephra.Server.Program.UnusableDatabaseExit, process.ExitCode);
        // Joining both streams lets the message arrive on either one, while any extra output, such
        // as a stack trace, breaks the single-line check.
        var lines = ((await output) + (await errors)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith($"Cannot start: the economy database (PostgreSQL database 'zephra' on 127.0.0.1:{port}) cannot be used", line, StringComparison.Ordinal);
        Assert.DoesNotContain("not-to-be-shown", line, StringComparison.Ordinal);
    }
}
