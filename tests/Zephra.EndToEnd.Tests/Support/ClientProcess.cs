using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// The real game client as a child process: its window on a <see cref="VirtualDisplay"/>, its
/// embedded server on a free port, its profile in a temporary folder. Disposing kills what still
/// runs and removes the folder.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    /// <summary>Tests that start client processes run one after the other: each start paints every picture on all cores.</summary>
    public const string Collection = "Client process";

    public const string Profile = "e2e";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-client-").FullName;
    private VirtualDisplay? _display;
    private DotnetChildProcess? _child;

    public string PreferencesFile => Path.Combine(_folder, "config", "zephra-teenpatti", Profile, "prefs.json");

    public string Output => _child?.Output ?? "";

    /// <summary>Writes the preferences file the client will find at start.</summary>
    public void SeedPreferences(byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PreferencesFile)!);
        File.WriteAllBytes(PreferencesFile, content);
    }

    /// <summary>Starts the client and waits until its first screen has seeded the switches (its frame loop runs).</summary>
    public async Task StartAsync()
    {
        _display = VirtualDisplay.Open();
        var exited = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _child = DotnetChildProcess.Start(
            Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll"),
            ["--server", "embedded:0", "--profile", Profile],
            _ => { },
            () => exited.TrySetResult(),
            new Dictionary<string, string>
            {
                ["DISPLAY"] = _display.Name,
                ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
            });
        var deadline = DateTime.UtcNow + StartLimit;
        // "IsLoginFB" is the last of the switches the tests read that the start-up seeds.
        while (!ReadPreferences().ContainsKey("IsLoginFB"))
        {
            Assert.False(exited.Task.IsCompleted, "the client exited during start-up:\n" + Output);
            Assert.True(DateTime.UtcNow < deadline, "the client did not reach its first screen:\n" + Output);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Starts the client with <paramref name="arguments"/> (after "--profile e2e") and returns at once;
    /// <see cref="WaitForExit"/> waits for its end.
    /// </summary>
    public void Launch(IEnumerable<string> arguments)
    {
        _display = VirtualDisplay.Open();
        _child = DotnetChildProcess.Start(
            Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll"),
            ["--profile", Profile, .. arguments],
            _ => { },
            () => { },
            new Dictionary<string, string>
            {
                ["DISPLAY"] = _display.Name,
                ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config"),
                ["XDG_DATA_HOME"] = Path.Combine(_folder, "data"),
            });
    }

    /// <summary>The exit code, or null when the client still runs after <paramref name="limit"/>.</summary>
    public int? WaitForExit(TimeSpan limit) => (_child ?? throw new InvalidOperationException("not started")).WaitForExit(limit);

    /// <summary>Sends a signal ("TERM", "INT") and waits up to <paramref name="limit"/> for the exit code (null: still running).</summary>
    public int? Signal(string signal, TimeSpan limit)
    {
        var child = _child ?? throw new InvalidOperationException("not started");
        using (var kill = Process.Start("kill", ["-" + signal, child.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }
        return child.WaitForExit(limit);
    }

    /// <summary>The preferences file as a strict JSON object of texts; empty while it does not exist.</summary>
    public Dictionary<string, string> ReadPreferences()
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PreferencesFile)) ?? [];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or JsonException or IOException)
        {
            // Not written yet, or caught between two writes of the atomic replace.
            return [];
        }
    }

    public void Dispose()
    {
        _child?.Dispose();
        _display?.Dispose();
        TempFolder.Delete(_folder);
    }
}

[CollectionDefinition(ClientProcess.Collection)]
public sealed class ClientProcessCollection;
