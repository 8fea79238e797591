using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zephra.Bench.Load;

/// <summary>
/// "load": headless clients drive the real server process (or the bare fan-out server, the same
/// load back to back) over loopback, and every figure is printed beside the bare server's. Bounded
/// in clients and seconds; child processes are killed when the command ends.
/// </summary>
public static partial class LoadBench
{
    /// <summary>The game server's dealer (sender of table messages) in these runs.</summary>
    private const string DealerName = "ZephraDealer";

    /// <summary>So the chat workload's five seated players chat at a table whose first hand never starts within a run.</summary>
    private const double NoHandPauseScale = 1000;

    public static async Task<int> RunAsync(string[] args)
    {
        if (LoadOptions.Parse(args) is not { } options)
        {
            return 2;
        }

        return Failures(await RunSeriesAsync(options)) == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every target of <paramref name="options"/> with every client kind, one fresh server after the
    /// other, each printed as it ends and then compared; the figures in the order they ran.
    /// </summary>
    internal static async Task<List<RunFigures>> RunSeriesAsync(LoadOptions options)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load {options.Workload}: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, loadavg {LoadAverage()}{(options.PumpsOnPool ? ", library pumps on the thread pool" : "")}"));
        if (options.Workload == "chat" && options.Server is null)
        {
            // The bench's own client code compiles on first use: a short run nobody measures keeps
            // that out of the first target's first seconds.
            foreach (var kind in options.Clients)
            {
                await RunOneAsync(options with { Rooms = 10, Rate = 1000, WarmUpSeconds = 0, Seconds = 2 }, LoadTarget.Bare, kind);
            }
        }

        var results = new List<RunFigures>();
        foreach (var target in options.Targets)
        {
            foreach (var kind in options.Clients)
            {
                var figures = await RunOneAsync(options, target, kind);
                figures.Print();
                results.Add(figures);
            }
        }

        RunFigures.PrintComparisons(results);
        Console.WriteLine($"loadavg at the end {LoadAverage()}");
        return results;
    }

    /// <summary>Prints a line for every run that dropped, lost or failed its chip check; their number.</summary>
    internal static int Failures(IEnumerable<RunFigures> results)
    {
        var failed = results.Where(r => !r.Healthy).ToList();
        foreach (var f in failed)
        {
            Console.WriteLine($"FAILED {f.Workload} {f.Target}/{f.Client}: connected {f.Connected} of {f.Clients}, dropped {f.Dropped}, lost {f.Lost}, chip drift {f.ChipDrift?.ToString(CultureInfo.InvariantCulture) ?? "-"}, ledger faults {f.LedgerFaults.Count}");
        }

        return failed.Count;
    }

    /// <summary>The time a stopping server gets to close its tables (each open game's refund is a durable write).</summary>
    private static readonly TimeSpan ServerStopLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// One target with one client kind, on a fresh server unless <see cref="LoadOptions.Server"/>
    /// names one. Full games on a server started here end with the chip check: the server is
    /// stopped, its books read again and audited.
    /// </summary>
    public static async Task<RunFigures> RunOneAsync(LoadOptions options, LoadTarget target, ClientKind kind)
    {
        var folder = Directory.CreateTempSubdirectory("zephra-load-").FullName;
        try
        {
            using var server = options.Server is null ? await StartAsync(options, target, folder) : null;
            var host = options.Server?.Host ?? "127.0.0.1";
            var port = server?.Port ?? options.Server!.Value.Port;
            var database = server is not null && target == LoadTarget.Game ? DatabaseIn(folder) : null;
            var figures = await DriveAsync(options, target, kind, server, host, _ => port, (int)target * 2 + (int)kind, database);
            if (figures.ChipsAtStart is not null)
            {
                if (await server!.StopAsync(ServerStopLimit))
                {
                    figures.RecordChipsAtEnd(ChipBooks.Read(database!), await ChipBooks.AuditAsync(database!));
                }
                else
                {
                    Console.Error.WriteLine($"{target}/{kind}: the server did not stop within {ServerStopLimit.TotalSeconds} s; its books were not read");
                }
            }

            return figures;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    /// <summary>
    /// Signs the workload's clients (and the warm-up sign-ins) in, client i at port
    /// <paramref name="portOf"/>(i) of <paramref name="host"/>, seats them and measures; the
    /// figures of one run. <paramref name="server"/>, when given, is sampled for CPU and memory.
    /// </summary>
    /// <param name="runTag">Tells this run's user names from another run's on the same database.</param>
    /// <param name="database">The game server's SQLite file, whose chips full games read once seated; null for none.</param>
    internal static async Task<RunFigures> DriveAsync(
        LoadOptions options, LoadTarget target, ClientKind kind, IServerSample? server, string host, Func<int, int> portOf, int runTag,
        string? database = null)
    {
        var count = options.Workload == "idle" ? options.Connections : options.Rooms * LoadWire.MembersPerRoom;
        var prefix = "load" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "x" + runTag.ToString(CultureInfo.InvariantCulture) + "u";
        var clients = Enumerable.Range(0, count).Select(i => NewClient(kind, i, LoadWire.UserName(prefix, i), host, portOf(i), options.Workload == "games")).ToArray();
        var warmers = Enumerable.Range(0, options.WarmUpSignIns).Select(i => NewClient(ClientKind.Raw, i, LoadWire.UserName(prefix + "w", i), host, portOf(i), play: false)).ToArray();
        var run = new LoadRun(options, target, kind, server, database, clients, warmers);
        try
        {
            return await run.ExecuteAsync();
        }
        finally
        {
            await run.StopAsync();
        }
    }

    /// <summary>
    /// The game server's flags for a load run on <paramref name="database"/> (a SQLite path or a
    /// PostgreSQL connection string), then <paramref name="more"/>.
    /// </summary>
    internal static string[] GameServerArgs(LoadOptions options, string database, params string[] more)
    {
        var scale = options.Workload == "games" ? options.PauseScale : NoHandPauseScale;
        return
        [
            "--port", "0", "--bind", "127.0.0.1", "--db", database, "--log", "false",
            "--server-name", DealerName, "--bots", options.Bots ? "true" : "false",
            "--table-pause-scale", scale.ToString(CultureInfo.InvariantCulture),
            // Thousands of new devices sign in from this one address: the per-address limit on new accounts is off.
            "--Server:FirstSignInsPerAddress=0",
            .. more,
        ];
    }

    /// <summary>Starts the game server process with <paramref name="args"/> and waits for its port.</summary>
    internal static Task<ServerProcess> StartGameServerAsync(string label, string[] args, TimeSpan? patience = null) =>
        ServerProcess.StartAsync(label, Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll"), args,
            line => PortLine().Match(line) is { Success: true } m ? int.Parse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture) : null,
            patience);

    private static ILoadClient NewClient(ClientKind kind, int index, string user, string host, int port, bool play) => kind switch
    {
        ClientKind.Library => new LibraryClient(index, user, host, port, play) { DealerName = DealerName },
        _ => new RawClient(index, user, new Uri($"ws://{host}:{port.ToString(CultureInfo.InvariantCulture)}/ws")),
    };

    private static Task<ServerProcess> StartAsync(LoadOptions options, LoadTarget target, string folder)
    {
        if (target == LoadTarget.Bare)
        {
            return ServerProcess.StartAsync("bare", typeof(LoadBench).Assembly.Location, [BareFanOutServer.Command],
                line => line.StartsWith(BareFanOutServer.PortLinePrefix, StringComparison.Ordinal)
                    ? int.Parse(line.AsSpan(BareFanOutServer.PortLinePrefix.Length), CultureInfo.InvariantCulture)
                    : null);
        }

        return StartGameServerAsync("game", GameServerArgs(options, DatabaseIn(folder)));
    }

    private static string DatabaseIn(string folder) => Path.Combine(folder, "load.db");

    internal static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }

    [GeneratedRegex(@"server on http://[^\s]+:(\d+)")]
    private static partial Regex PortLine();
}
