/*
 * Seeds a preferences file, starts the client as a process of its own, signals it, and then judges
 * the shutdown by exit code, output and the file left behind.
 */
using Zephra.EndToEnd.Tests.Support;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Runs the real game client and sends it a quit signal: it must end its frame, stop the embedded
/// server and exit 0 with its preferences intact.
/// </summary>
[Collection(ClientProcess.Collection)]
public sealed class ClientQuitTests
{
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public async Task AQuitSignalStopsTheClientAndItsServerAndKeepsThePreferences(string signal, string logged)
    {
        using var client = new ClientProcess();
        client.SeedPreferences("""{ "Guest_Name": "Quitter", "IsSoundOn": "false" }"""u8.ToArray());
        await client.StartAsync();

        // Null means the client was still running at the limit, so it is checked first to tell a
        // hang from a wrong exit code.
        var exitCode = client.Signal(signal, QuitLimit);

        var output = client.Output;
        Assert.True(exitCode is not null, $"the client still runs {QuitLimit.TotalSeconds} s after {logged}:\n{output}");
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"exit: {logged} received", output, StringComparison.Ordinal);
        Assert.Contains("embedded server: stopped", output, StringComparison.Ordinal);
        var kept = client.ReadPreferences();
        Assert.Equal("Quitter", kept["Guest_Name"]);
        Assert.Equal("false", kept["IsSoundOn"]);
        // This key was not seeded, so finding it shows that the client wrote the file itself and
        // kept the seeded values.
        Assert.Equal("false", kept["IsVibrationOn"]);
        Assert.False(File.Exists(client.PreferencesFile + ".corrupt"), "the preferences were set aside as corrupt");
    }
}
