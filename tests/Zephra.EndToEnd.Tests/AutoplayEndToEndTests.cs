using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zephra.Client.App.Autoplay;
using Zephra.Client.App.Cli;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Bots;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The autoplay driver in the real client scene, headless, against the real server with its house
/// bots: it gets in as a guest, sits down, plays its games through the table's buttons to the
/// winners the server names, leaves and reports the outcome; and it stops with a reason when the
/// server cannot be reached.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class AutoplayEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2eauto0c0ffee01";

    private static readonly TableTimings Quick = DealerServer.QuickTimings with { BetweenGames = TimeSpan.FromSeconds(1) };

    private static readonly BotSettings QuickBots = new()
    {
        FillDelay = TimeSpan.FromMilliseconds(300),
        MinThink = TimeSpan.FromMilliseconds(50),
        MaxThink = TimeSpan.FromMilliseconds(200),
    };

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-autoplay-e2e-", DeviceId, Quick, QuickBots);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    /// <summary>Runs frames (with a short real pause each, as the server keeps wall-clock time) until the driver is done.</summary>
    private static void RunToTheEnd(HeadlessHost host, AutoplayDriver driver, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (driver.ExitCode is null && watch.Elapsed < limit)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TwoGamesArePlayedThroughTheTablesButtonsToTheServersWinnersAndTheDriverLeavesWithSuccess()
    {
        var host = _scene.StartClient();
        var moments = new List<string>();
        var driver = AutoplayDriver.Attach(host.Scene, new AutoplayOptions { Games = 2 }, moments.Add);
        var winners = new HashSet<string>(StringComparer.Ordinal);
        var seatedNames = new HashSet<string>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        while (driver.ExitCode is null && watch.Elapsed < TimeSpan.FromSeconds(150))
        {
            host.Step();
            if (Client.Table.GamePlayScript.instance is { } table)
            {
                foreach (var seat in table.getPlayerManager().getTotalRoomPlayers())
                {
                    seatedNames.Add(seat.GetComponent<Client.Seat.Player>()!.GetPlayerName());
                }
            }

            Thread.Sleep(2);
        }

        string log = string.Join("\n", host.Log!.Entries.Select(e => e.Message));
        Assert.True(driver.ExitCode == 0, $"autoplay ended with {driver.ExitCode}: {driver.Failure}\n{log}");
        Assert.True(host.Scene.QuitRequested);

        var milestones = host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("autoplay: ", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("autoplay: signed in as ", milestones[0]);
        Assert.Contains($"({DeviceId})", milestones[0]);
        Assert.Equal("autoplay: lobby balance 100000", milestones[1]);
        Assert.Single(milestones, m => m.StartsWith("autoplay: seated at ", StringComparison.Ordinal));
        var gameLines = milestones.Where(m => m.StartsWith("autoplay: game ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, gameLines.Count);
        Assert.StartsWith("autoplay: game 1 winner ", gameLines[0]);
        Assert.StartsWith("autoplay: game 2 winner ", gameLines[1]);
        foreach (string line in gameLines)
        {
            // The winner named is one of the players who sat at the table.
            string user = line[(line.LastIndexOf('(') + 1)..^1];
            Assert.Contains(user, seatedNames);
            winners.Add(user);
        }

        Assert.Equal(["autoplay: left table", "autoplay: done: 2 games"], milestones[^2..]);

        // Every moment of a played game was pictured, in the order a player meets them.
        string[] expected = ["loading", "sign-in", "lobby", "boot-panel", "table-waiting", "dealing", "betting", "winner"];
        Assert.Equal(expected, moments.Where(expected.Contains));

        // Back in the lobby, the wallet the client shows is the one the server keeps after the games.
        Assert.False(Client.Table.GamePlayScript.instance!.isGameScreenActive);
        Assert.True(host.StepUntil(() => UserDetails.ballance == _scene.ServerBalance(), 10), $"lobby {UserDetails.ballance}, server {_scene.ServerBalance()}");
    }

    [Fact]
    public void AServerThatCannotBeReachedEndsTheRunWithTheReasonAndTheFailureCode()
    {
        int closed = ClosedPort();
        var host = _scene.StartClient(port: closed);
        var driver = AutoplayDriver.Attach(host.Scene, new AutoplayOptions { Games = 1 }, _ => { });

        RunToTheEnd(host, driver, TimeSpan.FromSeconds(60));

        Assert.Equal(AutoplayDriver.FailedExitCode, driver.ExitCode);
        Assert.StartsWith("no connection: the game server at 127.0.0.1:" + closed, driver.Failure);
        Assert.Single(host.Log!.Entries, e => e.Message.StartsWith("autoplay failed: no connection", StringComparison.Ordinal));
        Assert.True(host.Scene.QuitRequested);
    }

    /// <summary>A loopback port nothing listens on.</summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
