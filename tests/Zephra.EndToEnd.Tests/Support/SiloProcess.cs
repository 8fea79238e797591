using System.Globalization;
using System.Text.RegularExpressions;
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// One silo of a test cluster: the stand-alone server started with --cluster on a PostgreSQL
/// database, as its own process (so a test can kill it), on free loopback ports, with the
/// dealer named <see cref="DealerServer.DealerName"/>, no house bots and quick table pauses.
/// </summary>
internal sealed partial class SiloProcess : IDisposable
{
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DotnetChildProcess _process = null!;

    public int Port { get; private set; }

    public string Output => _process.Output;

    public static async Task<SiloProcess> StartAsync(string database, string clusterId)
    {
        var assembly = Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll");
        Assert.True(File.Exists(assembly), $"{assembly} is missing");
        var silo = new SiloProcess();
        silo._process = DotnetChildProcess.Start(
            assembly,
            [
                "--cluster", "--cluster-id", clusterId, "--db", database, "--port", "0", "--silo-port", "0", "--bind", "127.0.0.1",
                "--log", "true", "--bots", "false", "--server-name", DealerServer.DealerName, "--table-pause-scale", "0.1",
            ],
            silo.Received,
            () => silo._port.TrySetException(new InvalidOperationException("the silo exited: " + silo._process?.Output)));
        try
        {
            silo.Port = await silo._port.Task.WaitAsync(TimeSpan.FromSeconds(90));
            return silo;
        }
        catch
        {
            silo.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: the silo leaves no word; the others must notice.</summary>
    public void KillHard() => _process.KillHard();

    public void Dispose() => _process.Dispose();

    private void Received(string line)
    {
        if (ListeningLine().Match(line) is { Success: true } match)
        {
            _port.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"Zephra game server on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
