using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Bots;

/// <summary>What a run of the bot-only simulation did.</summary>
public sealed record SimulationReport(int Tables, long GamesFinished, long MessagesSent, TimeSpan Elapsed, int StuckTables, long ChipsInExistence, long ErrorsLogged)
{
    /// <summary>Commands the rooms' loops ran (timers and store answers).</summary>
    public long Commands { get; init; }

    /// <summary>Time the rooms' loops spent running them, without waiting for the store.</summary>
    public TimeSpan LoopTime { get; init; }

    public double GamesPerSecond => Elapsed.TotalSeconds > 0 ? GamesFinished / Elapsed.TotalSeconds : 0;
}

/// <summary>
/// Tables of house bots alone, at full speed: every table runs in its own simulated room on
/// virtual time with the real dealer and bots, and no pause or think time. Tables are spread over
/// worker threads; each worker has its own in-memory wallet store.
/// </summary>
public static class BotOnlySimulation
{
    private static readonly (string Type, string Boot)[] Kinds =
    [
        (nameof(GAME_TYPE.LimitGame), nameof(GAME_BOOT_TYPE.Boot_500_fixed)),
        (nameof(GAME_TYPE.LimitGame), nameof(GAME_BOOT_TYPE.Boot_5000)),
        (nameof(GAME_TYPE.NoLimitGame), nameof(GAME_BOOT_TYPE.Boot_5000)),
        (nameof(GAME_TYPE.Muflis), nameof(GAME_BOOT_TYPE.Boot_500_fixed)),
        (nameof(GAME_TYPE.Muflis), nameof(GAME_BOOT_TYPE.Boot_50000)),
        (nameof(GAME_TYPE.PureLuck), nameof(GAME_BOOT_TYPE.Boot_5Cr)),
        (nameof(GAME_TYPE.Private), nameof(GAME_BOOT_TYPE.Boot_500_fixed)),
    ];

    /// <summary>
    /// Plays <paramref name="gamesPerTable"/> games at each of <paramref name="tables"/> tables on
    /// <paramref name="workers"/> threads, each worker with its own in-memory wallet store.
    /// </summary>
    public static SimulationReport Run(int tables, int gamesPerTable, int workers, int botsPerTable = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var stores = Enumerable.Range(0, workers).Select(_ => new InMemoryWalletStore(startingChips: 0)).ToList();
        return Run(tables, gamesPerTable, workers, botsPerTable, w => stores[w], () => stores.Sum(s => s.ChipsInExistence()));
    }

    /// <summary>
    /// As <see cref="Run(int, int, int, int)"/>, with every table on <paramref name="store"/>
    /// (thread-safe, such as the SQLite store). The report's chips in existence are not known here: -1.
    /// </summary>
    public static SimulationReport Run(IWalletStore store, int tables, int gamesPerTable, int workers, int botsPerTable = 5)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Run(tables, gamesPerTable, workers, botsPerTable, _ => store, () => -1);
    }

    private static SimulationReport Run(int tables, int gamesPerTable, int workers, int botsPerTable, Func<int, IWalletStore> storeOfWorker, Func<long> chipsInExistence)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tables, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var roster = new BotRoster();
        using var errors = new ErrorCounter();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(errors));
        var settings = BotSettings.Simulation(botsPerTable);
        var perWorker = Enumerable.Range(0, workers).Select(w => Enumerable.Range(0, tables).Where(t => t % workers == w).ToList()).ToList();
        // Tables are built (and their bots seated) before the clock starts.
        var built = perWorker.Select((ids, w) => ids.Select(id => Build(id, storeOfWorker(w), roster, settings, loggers)).ToList()).ToList();
        long games = 0, messages = 0, commands = 0, loopTicks = 0;
        var stuck = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            long localGames = 0, localMessages = 0, localCommands = 0, localLoopTicks = 0;
            var localStuck = 0;
            foreach (var (room, game) in built[w])
            {
                // One extra start: the last game counted is the one that finished before it.
                while (game.Table.GamesStarted <= gamesPerTable && room.RunNext())
                {
                }
                var finished = Math.Min(gamesPerTable, game.Table.GamesStarted - 1);
                if (finished < gamesPerTable)
                {
                    localStuck++;
                }
                localGames += Math.Max(0, finished);
                localMessages += room.Sent;
                localCommands += room.CommandsRun;
                localLoopTicks += room.LoopTime.Ticks;
            }
            Interlocked.Add(ref games, localGames);
            Interlocked.Add(ref messages, localMessages);
            Interlocked.Add(ref stuck, localStuck);
            Interlocked.Add(ref commands, localCommands);
            Interlocked.Add(ref loopTicks, localLoopTicks);
        });
        clock.Stop();
        return new SimulationReport(tables, games, messages, clock.Elapsed, stuck, chipsInExistence(), errors.Count)
        {
            Commands = commands,
            LoopTime = TimeSpan.FromTicks(loopTicks),
        };
    }

    private static (SimulatedRoomContext Room, TeenPattiRoomGame Game) Build(int id, IWalletStore store, BotRoster roster, BotSettings settings, ILoggerFactory loggers)
    {
        var (type, boot) = Kinds[id % Kinds.Length];
        var room = new SimulatedRoomContext($"sim-{id}", new Dictionary<string, string> { [nameof(ROOM_PROPERTIES.TableType)] = type, [nameof(ROOM_PROPERTIES.TableBootAmount)] = boot });
        var services = new TeenPattiServices(store) { Attachments = new HouseBotSeating(settings, roster), Timings = TableTimings.Instant, LoggerFactory = loggers };
        var config = TableConfig.FromRoomProperties(room.Properties, room.TurnTimeSeconds, TableTimings.Instant)!;
        var game = new TeenPattiRoomGame(room, config, services);
        // The bots sit down as their wallets come back from the store: before the clock starts.
        room.RunReady();
        return (room, game);
    }
}

/// <summary>Counts the error lines of a run (the tables survive faults; the report must show them).</summary>
internal sealed class ErrorCounter : ILoggerProvider, ILogger
{
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Error)
        {
            Interlocked.Increment(ref _count);
        }
    }

    public void Dispose()
    {
    }
}
