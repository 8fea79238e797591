using System.Globalization;
using Zephra.Server.Tests.Support;

namespace Zephra.Bench.Load;

/// <summary>
/// "cluster": the games load of "load games" on one, two and three silos (the server started with
/// --cluster, each silo its own process with its own gateway) on one throwaway PostgreSQL server,
/// the clients spread over the silos' ports; games a second and the 99th percentile move latency
/// of each, and their ratios to one silo. Every silo count gets a fresh schema and cluster id.
/// </summary>
public static class ClusterBench
{
    public const string Command = "cluster";

    public const string Usage = """
        cluster [--silos 1,2,3] [--tables 200] [--pause-scale 0.05] [--arrival S] [--warmup 5] [--seconds 15] [--spread clients|tables] [--pumps 4]
          --spread clients: the five players of a table on different silos where they can be (the default);
          --spread tables: each table's players on one silo, the tables spread over the silos.
        """;

    /// <summary>A silo starts Orleans and joins the membership on PostgreSQL before it listens: more than a plain server's start.</summary>
    private static readonly TimeSpan SiloStart = TimeSpan.FromSeconds(120);

    /// <summary>After the last silo listens, the others learn of it from the membership table.</summary>
    private static readonly TimeSpan MembershipSettle = TimeSpan.FromSeconds(3);

    public static async Task<int> RunAsync(string[] args)
    {
        var silos = SiloCounts(BenchArgs.Option(args, "--silos", "1,2,3"));
        var spread = BenchArgs.Option(args, "--spread", "clients");
        if (silos is null || spread is not ("clients" or "tables") || args.Contains("--server") || args.Contains("--bots")
            || LoadOptions.Parse(["games", .. args]) is not { } load)
        {
            Console.Error.WriteLine(Usage);
            Console.Error.WriteLine("cluster: silos 1..8 each, comma-separated; house bots and --server are not for this bench");
            return 2;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cluster games: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, loadavg {LoadBench.LoadAverage()}, {load.Rooms} tables, clients spread by {spread}"));
        await using var postgres = await LocalPostgres.StartAsync();
        var results = new List<(int Silos, RunFigures Figures)>();
        foreach (var count in silos)
        {
            var figures = await RunOneAsync(load, postgres, count, spread);
            Console.WriteLine($"-- {count} silo{(count == 1 ? "" : "s")} (server CPU and memory: all silos together)");
            figures.Print();
            results.Add((count, figures));
        }

        PrintScaling(results);
        Console.WriteLine($"loadavg at the end {LoadBench.LoadAverage()}");
        return results.All(r => r.Figures.Healthy) ? 0 : 1;
    }

    /// <summary>The silo counts of "1,2,3", or null when one is not a number from 1 to 8.</summary>
    internal static int[]? SiloCounts(string text)
    {
        var counts = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count is < 1 or > 8)
            {
                return null;
            }
            counts.Add(count);
        }
        return counts.Count > 0 ? [.. counts] : null;
    }

    private static async Task<RunFigures> RunOneAsync(LoadOptions load, LocalPostgres postgres, int count, string spread)
    {
        var database = await postgres.NewSchemaAsync();
        var clusterId = "bench" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "n" + count.ToString(CultureInfo.InvariantCulture);
        var silos = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                // One after the other: each joins the membership the earlier ones wrote.
                silos.Add(await LoadBench.StartGameServerAsync(
                    "silo" + (i + 1).ToString(CultureInfo.InvariantCulture),
                    LoadBench.GameServerArgs(load, database, "--cluster", "--cluster-id", clusterId, "--silo-port", "0"),
                    SiloStart));
            }
            await Task.Delay(MembershipSettle);
            var ports = silos.Select(s => s.Port).ToArray();
            Func<int, int> portOf = spread == "tables"
                ? i => ports[i / LoadWire.MembersPerRoom % ports.Length]
                : i => ports[i % ports.Length];
            return await LoadBench.DriveAsync(load, LoadTarget.Game, ClientKind.Library, new ServerGroup(silos), "127.0.0.1", portOf, count);
        }
        finally
        {
            foreach (var silo in silos)
            {
                silo.Dispose();
            }
        }
    }

    private static void PrintScaling(IReadOnlyList<(int Silos, RunFigures Figures)> results)
    {
        if (results.FirstOrDefault(r => r.Silos == 1).Figures is not { } one)
        {
            return;
        }
        Console.WriteLine("== scaling: n silos / one silo (same load, same machine)");
        Console.WriteLine($"   {"silos",-6} {"games/s",10} {"p99 steady",12} {"games/s ratio",14} {"p99 ratio",10} {"CPU/delivery ratio",19}");
        foreach (var (silos, figures) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {silos,-6} {figures.GamesPerSecond,10:F1} {Ms(figures.P99Steady),12} {Ratio(figures.GamesPerSecond, one.GamesPerSecond),14} {Ratio(figures.P99Steady, one.P99Steady),10} {Ratio(figures.ServerCpuPerDeliveryMicros, one.ServerCpuPerDeliveryMicros),19}"));
        }
    }

    private static string Ms(long? micros) => micros is { } m ? (m / 1000.0).ToString("F2", CultureInfo.InvariantCulture) + " ms" : "-";

    private static string Ratio(double? value, double? baseline) =>
        value is { } v && baseline is { } b && b > 0 ? (v / b).ToString("F2", CultureInfo.InvariantCulture) + "x" : "-";
}
