/*
 * Starts the real server program with cluster settings that cannot work and checks the refusal:
 * exit code 2, a single output line beginning with the expected text, and no database file. Each
 * data row runs in its own child process with a temporary folder.
 */
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests;

/// <summary>A cluster start the settings cannot carry is refused in one line, before anything of it runs.</summary>
public sealed class ClusterStartupTests
{
    /// <summary>
    /// {folder} is a placeholder that the test swaps for its temporary folder, since the data is
    /// built before that folder exists.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--cluster", "--db", "{folder}/economy.db"], "Bad setting: --cluster needs a PostgreSQL database shared by its silos (--db \"Host=...;Database=...\"), not the SQLite file" },
        { ["--cluster", "--db", "Host=127.0.0.1;Database=z", "--silo-port", "70000"], "Bad setting: --silo-port 70000 or --cluster-id 'zephra' cannot be used" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AClusterStartTheSettingsCannotCarryIsRefusedInOneLine(string[] args, string refusal)
    {
        var folder = Directory.CreateTempSubdirectory("zephra-cluster-start-").FullName;
        try
        {
            using var process = DotnetChildProcess.Start(
                Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll"),
                [.. args.Select(a => a.Replace("{folder}", folder, StringComparison.Ordinal)), "--port", "0", "--log", "true"],
                _ => { },
                () => { });
            Assert.Equal(2, process.WaitForExit(TimeSpan.FromSeconds(60)));
            // Blank lines are dropped first, so anything printed besides the refusal counts as a
            // second line and fails.
            var line = Assert.Single(process.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith(refusal, line, StringComparison.Ordinal);
            // Guards the SQLite row: the refusal must come before the database is created.
            Assert.False(File.Exists(Path.Combine(folder, "economy.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
