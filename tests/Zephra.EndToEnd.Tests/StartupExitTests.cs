using System.Net;
using System.Net.Sockets;
using Zephra.Client.App.Cli;
using Zephra.Client.App.Server;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Start-up troubles end in one sentence and a clean exit code, never a crash: the real client
/// process without a usable display or with a --server out of reach; and an embedded server whose
/// port is taken moves to a free one and says so once.
/// </summary>
public sealed class StartupExitTests
{
    /// <summary>The process's exit code and its output lines, or null when the process cannot be started here.</summary>
    /// <param name="environment">Variables for the child; an empty value stands for an unset one.</param>
    private static (int Code, string[] Lines)? RunClient(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string home = Directory.CreateTempSubdirectory("zephra-startup-exit-").FullName;
        var variables = new Dictionary<string, string>(environment)
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        DotnetChildProcess child;
        try
        {
            child = DotnetChildProcess.Start(Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll"), args, _ => { }, () => { }, variables);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            TempFolder.Delete(home);
            return null;
        }

        int? code;
        try
        {
            code = child.WaitForExit(TimeSpan.FromSeconds(60));
        }
        finally
        {
            // Disposing also waits for the last output lines.
            child.Dispose();
            TempFolder.Delete(home);
        }

        Assert.True(code is not null, "the client did not exit within 60 s");
        return (code!.Value, child.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    public static TheoryData<string?, string[], int, string> Troubles => new()
    {
        // No display at all.
        { null, [], 3, "zephra: there is no display to open the game window on (DISPLAY is not set)" },
        // A display that nobody serves.
        { ":31999", [], 3, "zephra: the game window could not be opened on display ':31999'" },
        // A server that nothing answers for, checked before any window.
        { null, ["--server", "127.0.0.1:" + ClosedPort()], 1, "zephra: the game server at 127.0.0.1:" },
        { null, ["--server", "no-such-host.invalid:8000", "--autoplay"], 1, "zephra: the game server at no-such-host.invalid:8000 cannot be reached (the host name is unknown)" },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void AStartThatCannotGoOnSaysWhyInOneSentenceAndExitsCleanly(string? display, string[] args, int code, string sentence)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var run = RunClient(new Dictionary<string, string> { ["DISPLAY"] = display ?? "", ["WAYLAND_DISPLAY"] = "" }, args);
        if (run is not var (exit, errors))
        {
            return;
        }

        Assert.Equal(code, exit);
        string line = Assert.Single(errors);
        Assert.StartsWith(sentence, line);
        Assert.EndsWith(".", line);
    }

    [Fact]
    public async Task AnEmbeddedServerWhosePortIsTakenListensOnAFreeOneAndSaysSoOnce()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string data = Directory.CreateTempSubdirectory("zephra-taken-port-").FullName;
        var lines = new List<string>();
        try
        {
            await using var launcher = new EmbeddedServerLauncher(new ServerEndpoint(true, "127.0.0.1", port), data, line => { lock (lines) { lines.Add(line); } });
            var planned = launcher.Plan();
            Assert.NotEqual(port, planned.Port);
            Assert.Equal([$"embedded server: port {port} is taken, using {planned.Port}"], lines);

            var started = await launcher.StartAsync(CancellationToken.None);
            Assert.Equal(planned, started);
            using var client = new TestClient("taken-port-guest", started.Port);
            Assert.Equal(ResultCode.Success, await client.ConnectAsync());
            Assert.Single(lines, l => l.Contains("is taken", StringComparison.Ordinal));
        }
        finally
        {
            taken.Stop();
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public async Task AnEmbeddedServerAskedForAnyPortNamesTheOneItWillUseBeforeItStarts()
    {
        string data = Directory.CreateTempSubdirectory("zephra-any-port-").FullName;
        var lines = new List<string>();
        try
        {
            await using var launcher = new EmbeddedServerLauncher(new ServerEndpoint(true, "127.0.0.1", 0), data, line => { lock (lines) { lines.Add(line); } });
            var planned = launcher.Plan();
            Assert.InRange(planned.Port, 1, 65535);
            Assert.Empty(lines);
            Assert.Equal(planned, await launcher.StartAsync(CancellationToken.None));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
