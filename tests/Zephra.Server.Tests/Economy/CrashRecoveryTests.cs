using System.Diagnostics;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>
/// Kills a process that plays games against the store at random moments, many times over on one
/// database file, and checks the books after each restart: every stake of a game that was cut off
/// is back with its payer, no replayed request paid twice, and the ledger still balances.
/// </summary>
public sealed class CrashRecoveryTests : IDisposable
{
    private const int Kills = 20;
    private readonly TempEconomy _economy = new();

    public void Dispose() => _economy.Dispose();

    [Fact]
    public void KilledWorkersLoseNothingAndPayNothingTwice()
    {
        _economy.Store.Dispose();
        var worker = CrashWorker.Locate();
        var random = new Random(20250314);
        var games = 0L;
        var cutOff = 0L;

        for (var round = 0; round < Kills; round++)
        {
            using (var process = worker.Start(_economy.DatabasePath, seed: round))
            {
                // Kill sometimes before the worker is up (during its start-up refund), mostly mid-play.
                var waitForReady = round % 4 != 0;
                if (waitForReady)
                {
                    Assert.True(process.WaitForReady(TimeSpan.FromSeconds(60)), $"round {round}: the worker never got ready: {process.Output}");
                }
                Thread.Sleep(random.Next(30, waitForReady ? 1_500 : 250));
                process.KillHard();
                Assert.DoesNotContain("DOUBLE PAY", process.Output, StringComparison.Ordinal);
            }

            var openBefore = _economy.SqlInt64("SELECT COUNT(*) FROM games WHERE state = 0");
            cutOff += openBefore;
            using var store = new SqliteEconomyStore(_economy.DatabasePath, new EconomyRules(), TimeProvider.System);
            Assert.Equal(openBefore, store.RefundUnfinishedGames());
            Assert.Empty(store.AuditLedger());
            games = _economy.SqlInt64("SELECT COUNT(*) FROM games");
        }

        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM games WHERE state = 0"));
        // A game is closed once: by its settlement or by the refund, never both.
        Assert.Equal(0, _economy.SqlInt64(
            "SELECT COUNT(*) FROM (SELECT game_id FROM ledger_txns WHERE kind IN ('settle', 'cancel') GROUP BY game_id HAVING COUNT(*) > 1)"));
        // Every payer of a called-off game got back exactly what they staked in it.
        Assert.Equal(0, _economy.SqlInt64(
            """
            SELECT COUNT(*) FROM (
                SELECT t.game_id, p.account FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id
                JOIN games g ON g.game_id = t.game_id
                WHERE g.state = 2 AND p.account LIKE 'player:%'
                GROUP BY t.game_id, p.account HAVING SUM(p.amount) <> 0)
            """));
        Assert.True(cutOff > 0, "no kill ever cut a game off");
        Assert.True(games > Kills, $"the workers played only {games} games");
    }

    /// <summary>The bench program's crash worker mode, started with the dotnet host.</summary>
    private sealed class CrashWorker(string assembly)
    {
        private static readonly Lock BuildLock = new();

        public static CrashWorker Locate()
        {
            // The test runs from tests/Zephra.Server.Tests/bin/CONFIG/net10.0; the bench builds beside it.
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = output.Name;
            var configuration = output.Parent!.Name;
            var root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var project = Path.Combine(root, "bench", "Zephra.Bench");
            var assembly = Path.Combine(project, "bin", configuration, framework, "Zephra.Bench.dll");
            lock (BuildLock)
            {
                if (IsStale(project, assembly))
                {
                    // The test project does not reference the bench, so a test run alone can find it missing or out of date.
                    using var build = Process.Start(new ProcessStartInfo(DotnetHost(), ["build", project, "-c", configuration, "-nologo", "-v", "q"])
                    {
                        RedirectStandardOutput = true,
                        RedirectStandardError = true,
                    })!;
                    var log = build.StandardOutput.ReadToEndAsync();
                    build.WaitForExit();
                    Assert.True(build.ExitCode == 0 && File.Exists(assembly), $"could not build the crash worker: {log.Result}");
                }
            }
            return new CrashWorker(assembly);
        }

        public WorkerProcess Start(string databasePath, int seed) =>
            new(Process.Start(new ProcessStartInfo(DotnetHost(), [assembly, "--economy-crash-worker", databasePath, seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "30"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!);

        private static bool IsStale(string project, string assembly)
        {
            if (!File.Exists(assembly))
            {
                return true;
            }
            var built = File.GetLastWriteTimeUtc(assembly);
            return Directory.EnumerateFiles(project, "*.cs", SearchOption.TopDirectoryOnly).Any(source => File.GetLastWriteTimeUtc(source) > built);
        }

        private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    private sealed class WorkerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _ready = new();
        private readonly System.Text.StringBuilder _output = new();

        public WorkerProcess(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => Received(e.Data);
            _process.ErrorDataReceived += (_, e) => Received(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public bool WaitForReady(TimeSpan timeout) => _ready.Wait(timeout);

        /// <summary>SIGKILL: no finaliser, no flush, no chance to close the database.</summary>
        public void KillHard()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }
            _process.WaitForExit();
        }

        public void Dispose()
        {
            KillHard();
            _process.Dispose();
            _ready.Dispose();
        }

        private void Received(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (_output)
            {
                _output.AppendLine(line);
            }
            if (line == "ready")
            {
                _ready.Set();
            }
        }
    }
}
