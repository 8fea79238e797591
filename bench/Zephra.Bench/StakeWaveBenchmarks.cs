using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Bench;

/// <summary>
/// The wallet writer under a wave: one stake from each of 2,000 tables of five queued at once, as
/// tables seated together stake together, on a real file with synchronous commits; each stake is
/// answered after the commit that holds it is durable. One reported operation is one stake, so the
/// mean is the writer's time a stake in such a wave, its share of the commits included.
/// Run: dotnet run -c Release --project bench/Zephra.Bench -- --filter *StakeWave*
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class StakeWaveBenchmarks
{
    private const int Tables = 2000;
    private const int Seats = 5;

    private string _folder = string.Empty;
    private SqliteEconomyStore _store = null!;
    private string[] _players = [];
    private string[] _games = [];
    private int _wave;

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Directory.CreateTempSubdirectory("zephra-bench-wave-").FullName;
        _store = new SqliteEconomyStore(Path.Combine(_folder, "economy.db"), new EconomyRules(), TimeProvider.System);
        _players = [.. Enumerable.Range(0, Tables * Seats).Select(i => "wave-" + i.ToString(CultureInfo.InvariantCulture))];
        foreach (var chunk in _players.Chunk(1000))
        {
            await Task.WhenAll(chunk.Select(_store.EnsureAccountAsync));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Every table's next seat stakes 100; every five waves the tables start new games (time-ordered ids, as the dealer's).</summary>
    [Benchmark(OperationsPerInvoke = Tables)]
    public Task StakeWave()
    {
        var seat = _wave++ % Seats;
        if (seat == 0)
        {
            _games = [.. Enumerable.Range(0, Tables).Select(_ => Guid.CreateVersion7().ToString("N"))];
        }

        var games = _games;
        return Task.WhenAll(Enumerable.Range(0, Tables).Select(t =>
            _store.StakeAsync(games[t], _players[(t * Seats) + seat], 100, games[t] + ":stake:" + seat.ToString(CultureInfo.InvariantCulture))));
    }
}
