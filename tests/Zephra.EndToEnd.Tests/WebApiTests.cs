/*
 * Starts real servers and checks what they answer over loopback: the maintenance countdown, the
 * clock, reachability, and the embedded host's choice of port. The HTTP tests share one path:
 * start a server, fetch a path through GetJson, then read properties of the parsed document. Where
 * exact times matter, a ManualTimeProvider is registered as the TimeProvider and the test moves it
 * by hand after start-up. Each server is disposed when its test ends, so no state passes between
 * tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server;
using Zephra.Server.Tests.Net;
using Zephra.Server.Web;

namespace Zephra.EndToEnd.Tests;

public sealed class WebApiTests
{
    /// <summary>
    /// The time sent is the configured seconds less those elapsed: 3725 - 25 = 3700. It stops at
    /// zero, so 10 - 60 gives 0 and not -50.
    /// </summary>
    [Theory]
    [InlineData(1, "", 0, 0, 1, 0)]
    [InlineData(0, "Back soon", 3725, 25, 0, 3700)]
    [InlineData(0, "Almost", 10, 60, 0, 0)]
    [InlineData(2, "Closed", 0, 0, 2, 0)]
    public async Task MaintenanceAnswerCountsDownFromTheConfiguredSeconds(int status, string message, int seconds, int elapsed, int expectedStatus, long expectedTime)
    {
        var clock = new ManualTimeProvider();
        await using var server = await TestServer.StartAsync(
            s => (s.MaintenanceStatus, s.MaintenanceMessage, s.MaintenanceSeconds) = (status, message, seconds),
            services => services.AddSingleton<TimeProvider>(clock));
        // The clock moves only after the server has started, so the elapsed seconds count against
        // the countdown.
        clock.Advance(TimeSpan.FromSeconds(elapsed));

        using var answer = await GetJson(server, "/zrk/api/get_val");

        Assert.Equal(expectedStatus, answer.RootElement.GetProperty("status").GetInt32());
        Assert.Equal(message, answer.RootElement.GetProperty("message").GetString());
        Assert.Equal(expectedTime, answer.RootElement.GetProperty("time").GetInt64());
    }

    [Fact]
    public async Task TheOperatorCanOpenMaintenanceWhileTheServerRuns()
    {
        await using var server = await TestServer.StartAsync();
        server.Services.GetRequiredService<MaintenanceState>().Set(0, "Upgrading", 600);

        using var answer = await GetJson(server, "/zrk/api/get_val");

        Assert.Equal(0, answer.RootElement.GetProperty("status").GetInt32());
        // This server runs on the real clock, so the range allows up to ten seconds to pass
        // between Set and the answer.
        Assert.InRange(answer.RootElement.GetProperty("time").GetInt64(), 590, 600);
    }

    [Fact]
    public async Task ServerTimeIsADateAndAClockTimeSeparatedByOneSpace()
    {
        var clock = new ManualTimeProvider();
        await using var server = await TestServer.StartAsync(services: s => s.AddSingleton<TimeProvider>(clock));
        clock.Advance(TimeSpan.FromSeconds(3723));

        using var answer = await GetJson(server, "/zrk/api/getCurrentTime");

        // 3723 seconds are 1 h 2 min 3 s, so 13:02:03 means the served clock stood at 12:00:00
        // before the advance. A second space would give an extra empty piece and fail the
        // comparison.
        var pieces = answer.RootElement.GetProperty("time").GetString()!.Split(' ');
        Assert.Equal(["2025-03-01", "13:02:03"], pieces);
        Assert.Equal(JsonValueKind.String, answer.RootElement.GetProperty("message").ValueKind);
    }

    [Fact]
    public async Task ReachabilityAddressLookupAndHealthAnswer()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        var ping = await http.GetAsync(new Uri("/ping", UriKind.Relative));
        using var address = await GetJson(server, "/json");
        using var health = await GetJson(server, "/health");

        Assert.Equal(HttpStatusCode.OK, ping.StatusCode);
        Assert.Equal("127.0.0.1", address.RootElement.GetProperty("ip").GetString());
        Assert.Equal("ok", health.RootElement.GetProperty("status").GetString());
        // A plain GET carries no WebSocket upgrade, so the socket path answers 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri("/ws", UriKind.Relative))).StatusCode);
    }

    [Fact]
    public async Task TheEmbeddedServerFallsBackToAFreePortWhenItsPortIsTaken()
    {
        // Port 0 lets the system pick a free port, which the listener then holds until the finally
        // block.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        try
        {
            var taken = ((IPEndPoint)blocker.LocalEndpoint).Port;
            var settings = new ServerSettings { Port = taken, BotsEnabled = false };

            // Proves the port is really blocked: the plain host fails on the same settings that
            // the embedded one then starts with.
            await Assert.ThrowsAnyAsync<IOException>(() => GameServerHost.StartAsync(settings));
            await using var server = await EmbeddedServer.StartAsync(settings);

            Assert.NotEqual(taken, server.Port);
            // The settings keep the configured port, so callers must read the real one from the
            // server handle.
            Assert.Equal(taken, settings.Port);
            using var client = new TestClient("dev1", server.Port);
            Assert.Equal(Multiplayer.ResultCode.Success, await client.ConnectAsync());
        }
        finally
        {
            blocker.Stop();
        }
    }

    private static async Task<JsonDocument> GetJson(GameServerHandle server, string path)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // GetStringAsync throws on a non-success status, so an error page never reaches the
        // parser. The caller disposes the returned document.
        var body = await http.GetStringAsync(new Uri(path, UriKind.Relative));
        return JsonDocument.Parse(body);
    }
}
