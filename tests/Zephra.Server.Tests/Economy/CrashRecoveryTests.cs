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
    private readonly SqliteTempEconomy _economy = new();

    public void Dispose() => _economy.Dispose();

    [Fact]
    public async Task KilledWorkersLoseNothingAndPayNothingTwice()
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
            Assert.Equal(openBefore, await store.RefundUnfinishedGamesAsync());
            Assert.Empty(await store.AuditLedgerAsync());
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
        public static CrashWorker Locate()
        {
            // The test runs from tests/Zephra.Server.Tests/bin/CONFIG/net10.0; the test project builds
            // the bench first (a build-only reference), into bench/Zephra.Bench/bin/CONFIG/net10.0.
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var assembly = Path.Combine(root, "bench", "Zephra.Bench", "bin", output.Parent!.Name, output.Name, "Zephra.Bench.dll");
            Assert.True(File.Exists(assembly), $"the crash worker {assembly} was not built with the tests");
            return new CrashWorker(assembly);
        }

        public WorkerProcess Start(string databasePath, int seed) =>
            new(assembly, ["--economy-crash-worker", databasePath, seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "30"]);
    }

    private sealed class WorkerProcess : IDisposable
    {
        private readonly ManualResetEventSlim _ready = new();
        private readonly ManualResetEventSlim _exited = new();
        private readonly DotnetChildProcess _process;

        public WorkerProcess(string assembly, IEnumerable<string> arguments) =>
            _process = DotnetChildProcess.Start(assembly, arguments, line =>
            {
                if (line == "ready")
                {
                    _ready.Set();
                }
            }, _exited.Set);

        public string Output => _process.Output;

        /// <summary>True once the worker said it is ready; false at once when it exits first, or after <paramref name="timeout"/>.</summary>
        public bool WaitForReady(TimeSpan timeout)
        {
            WaitHandle.WaitAny([_ready.WaitHandle, _exited.WaitHandle], timeout);
            return _ready.IsSet;
        }

        public void KillHard() => _process.KillHard();

        public void Dispose()
        {
            _process.Dispose();
            _ready.Dispose();
            _exited.Dispose();
        }
    }
}
