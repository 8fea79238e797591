using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Bench;

/// <summary>
/// Durable transactions per second of the economy store: games of three stakes and one settlement,
/// played by one thread or by many at once (as many tables do), on a real file with synchronous
/// commits. One reported operation is one transaction, so ops/s is transactions per second.
/// Run: dotnet run -c Release --project bench/Zephra.Bench -- --filter *EconomyStore*
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class EconomyStoreBenchmarks
{
    private const int Games = 384;
    private const int TransactionsPerGame = 4;
    private const int PlayerCount = 48;

    private string _folder = string.Empty;
    private SqliteEconomyStore _store = null!;
    private string[] _players = [];
    private int _round;

    /// <summary>Threads staking and settling at the same time.</summary>
    [Params(1, 4, 16)]
    public int Threads { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Directory.CreateTempSubdirectory("zephra-bench-economy-").FullName;
        _store = new SqliteEconomyStore(Path.Combine(_folder, "economy.db"), new EconomyRules(), TimeProvider.System);
        _players = [.. Enumerable.Range(0, PlayerCount).Select(i => "bench-" + i.ToString(CultureInfo.InvariantCulture))];
        foreach (var player in _players)
        {
            await _store.EnsureAccountAsync(player);
            await _store.TransferAsync(player, 1_000_000_000, 0, 0, "bench bankroll", "bankroll:" + player);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Each of <see cref="Threads"/> players of games awaits its own requests in turn, as a table does.</summary>
    [Benchmark(OperationsPerInvoke = Games * TransactionsPerGame)]
    public Task StakesAndSettlements()
    {
        var round = Interlocked.Increment(ref _round);
        var perThread = Games / Threads;
        return Task.WhenAll(Enumerable.Range(0, Threads).Select(thread => Task.Run(async () =>
        {
            for (var g = 0; g < perThread; g++)
            {
                var game = $"b{round}-{thread}-{g}";
                var first = (thread * 3 + g) % (PlayerCount - 2);
                for (var seat = 0; seat < 3; seat++)
                {
                    await _store.StakeAsync(game, _players[first + seat], 100, $"{game}:{seat}");
                }
                await _store.SettleGameAsync(game, [new Payout(_players[first], 297)], game + ":settle");
            }
        })));
    }
}
