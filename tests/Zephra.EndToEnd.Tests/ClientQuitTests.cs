using System.Diagnostics;
using System.Text.Json;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Runs the real game client (window on a virtual display, embedded server on a free port) and
/// sends it a quit signal: it must end its frame, stop the embedded server and exit 0 with its
/// preferences intact.
/// </summary>
public sealed class ClientQuitTests : IDisposable
{
    private const string Profile = "quit-test";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-client-quit-").FullName;

    private string ConfigHome => Path.Combine(_folder, "config");

    private string PreferencesFile => Path.Combine(ConfigHome, "zephra-teenpatti", Profile, "prefs.json");

    public void Dispose() => TempFolder.Delete(_folder);

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public async Task A_quit_signal_stops_the_client_and_its_server_and_keeps_the_preferences(string signal, string logged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
        File.WriteAllText(PreferencesFile, """{ "Guest_Name": "Quitter", "IsSoundOn": "false" }""");
        using var display = VirtualDisplay.Open();
        var running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        DotnetChildProcess? child = null;
        using var client = child = DotnetChildProcess.Start(
            Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll"),
            ["--server", "embedded:0", "--profile", Profile],
            line =>
            {
                // The server is up and the first screen has started (it seeds the switches).
                if (line.Contains("embedded server: listening", StringComparison.Ordinal))
                {
                    running.TrySetResult();
                }
            },
            () => running.TrySetException(new InvalidOperationException("the client exited early:\n" + child?.Output)),
            new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name,
                ["XDG_CONFIG_HOME"] = ConfigHome,
                ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
            });
        await running.Task.WaitAsync(StartLimit);
        // Some frames run, so the signal meets the frame loop and not only start-up.
        await WaitUntilAsync(() => ReadPreferences().ContainsKey("IsVibrationOn"), StartLimit);

        using (var kill = Process.Start("kill", ["-" + signal, client.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }
        var exitCode = client.WaitForExit(QuitLimit);

        var output = client.Output;
        Assert.True(exitCode is not null, $"the client still runs {QuitLimit.TotalSeconds} s after {logged}:\n{output}");
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"exit: {logged} received", output, StringComparison.Ordinal);
        Assert.Contains("embedded server: stopped", output, StringComparison.Ordinal);
        var kept = ReadPreferences();
        Assert.Equal("Quitter", kept["Guest_Name"]);
        Assert.Equal("false", kept["IsSoundOn"]);
        Assert.Equal("false", kept["IsVibrationOn"]);
        Assert.False(File.Exists(PreferencesFile + ".corrupt"), "the preferences were set aside as corrupt");
    }

    /// <summary>The preferences file as a strict JSON object of texts (throws on anything else).</summary>
    private Dictionary<string, string> ReadPreferences()
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PreferencesFile)) ?? [];
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not reach its first screen");
            await Task.Delay(100);
        }
    }
}
