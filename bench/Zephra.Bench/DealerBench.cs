using System.Globalization;
using Zephra.Server.Bots;

namespace Zephra.Bench;

/// <summary>
/// "dealer": 1,000 bot-only tables at full speed in one process (the real dealer and bots on
/// virtual time, in-memory wallets); reports finished games per second. Goal: 500 games a second.
/// Options: --tables N (1000), --games N per table (20), --workers N (processor count).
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
        return report.StuckTables == 0 && report.ErrorsLogged == 0 && report.ChipsInExistence == 0 ? 0 : 1;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }
}
