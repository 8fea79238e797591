using System.Diagnostics;
using System.Globalization;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Bench;

/// <summary>
/// "dealer": 1,000 bot-only tables at full speed in one process (the real dealer and bots on
/// virtual time, in-memory wallets); reports finished games per second. Goal: 500 games a second.
/// Then the same tables on the durable SQLite store (--durable-tables N, 16, 5 games each):
/// the rooms' loop time per command against the latency of a stake's commit, which the loop no
/// longer waits for. Options: --tables N (1000), --games N per table (20), --workers N (processor count).
/// </summary>
public static class DealerBench
{
    public static int Run(string[] args)
    {
        var tables = Option(args, "--tables", 1000);
        var games = Option(args, "--games", 20);
        var workers = Option(args, "--workers", Environment.ProcessorCount);
        // A short warm-up so the JIT has done its work before the measured run.
        BotOnlySimulation.Run(tables: Math.Min(tables, 50), gamesPerTable: 5, workers: workers);
        var report = BotOnlySimulation.Run(tables, games, workers);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"dealer: {report.Tables} tables x {games} games on {workers} workers: {report.GamesFinished} games in {report.Elapsed.TotalSeconds:F2} s = {report.GamesPerSecond:F0} games/s ({report.MessagesSent / Math.Max(1, report.GamesFinished)} messages a game; stuck tables {report.StuckTables}; errors {report.ErrorsLogged}; chips conserved: {report.ChipsInExistence == 0})"));
        var durable = RunDurable(Option(args, "--durable-tables", 16), workers);
        return report.StuckTables == 0 && report.ErrorsLogged == 0 && report.ChipsInExistence == 0 && durable ? 0 : 1;
    }

    /// <summary>Bot tables on a real SQLite file: how long a command holds the room's loop, and how long a stake takes to be durable.</summary>
    private static bool RunDurable(int tables, int workers)
    {
        var folder = Directory.CreateTempSubdirectory("zephra-bench-dealer-").FullName;
        try
        {
            using var sqlite = new SqliteEconomyStore(Path.Combine(folder, "economy.db"), new EconomyRules(), TimeProvider.System);
            var store = new TimedStakes(sqlite);
            var report = BotOnlySimulation.Run(store, tables, gamesPerTable: 5, workers: Math.Min(workers, tables));
            var perCommand = report.LoopTime.TotalMicroseconds / Math.Max(1, report.Commands);
            var commits = store.Latencies();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"durable: {report.Tables} tables x 5 games on SQLite: {report.GamesFinished} games, {report.Commands} commands; room loop {perCommand:F1} us per command; stake commit p50 {Percentile(commits, 0.50):F2} ms, p99 {Percentile(commits, 0.99):F2} ms ({commits.Count} stakes); stuck tables {report.StuckTables}; errors {report.ErrorsLogged}"));
            return report.StuckTables == 0 && report.ErrorsLogged == 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];

    /// <summary>The store with the time from each stake's request to its durable answer noted.</summary>
    private sealed class TimedStakes(IWalletStore inner) : IWalletStore
    {
        private readonly List<double> _latencies = [];

        public List<double> Latencies()
        {
            lock (_latencies)
            {
                return [.. _latencies.Order()];
            }
        }

        public async Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey)
        {
            var started = Stopwatch.GetTimestamp();
            var result = await inner.StakeAsync(gameId, userName, amount, idempotencyKey).ConfigureAwait(false);
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (_latencies)
            {
                _latencies.Add(elapsed);
            }
            return result;
        }

        public Task<PlayerWallet> EnsureAccountAsync(string userName) => inner.EnsureAccountAsync(userName);

        public Task<PlayerWallet?> FindWalletAsync(string userName) => inner.FindWalletAsync(userName);

        public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey) => inner.SettleGameAsync(gameId, payouts, idempotencyKey);

        public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts) => inner.RecordGameOutcomeAsync(gameId, payouts);

        public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) =>
            inner.TransferAsync(userName, chips, gold, hammers, reason, idempotencyKey);

        public Task<int> RefundUnfinishedGamesAsync() => inner.RefundUnfinishedGamesAsync();

        public Task<long> CancelGameAsync(string gameId, string idempotencyKey) => inner.CancelGameAsync(gameId, idempotencyKey);

        public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey) => inner.TopUpBotAsync(userName, minimum, idempotencyKey);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }
}
