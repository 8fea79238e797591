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

    /// <summary>Sign-ins before the measured ones, so the sign-in and memory figures are not the first JIT's and heap's.</summary>
    private const int WarmUpSignIns = 100;

    public static async Task<int> RunAsync(string[] args)
    {
        if (LoadOptions.Parse(args) is not { } options)
        {
            return 2;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load {options.Workload}: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, loadavg {LoadAverage()}"));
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
        var failed = results.Where(r => !r.Healthy).ToList();
        foreach (var f in failed)
        {
            Console.WriteLine($"FAILED {f.Workload} {f.Target}/{f.Client}: connected {f.Connected} of {f.Clients}, dropped {f.Dropped}, lost {f.Lost}, chip drift {f.ChipDrift?.ToString(CultureInfo.InvariantCulture) ?? "-"}, ledger faults {f.LedgerFaults.Count}");
        }

        return failed.Count == 0 ? 0 : 1;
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
            var count = options.Workload == "idle" ? options.Connections : options.Rooms * LoadWire.MembersPerRoom;
            var prefix = "load" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "x" + ((int)target * 2 + (int)kind).ToString(CultureInfo.InvariantCulture) + "u";
            var clients = Enumerable.Range(0, count).Select(i => NewClient(kind, i, LoadWire.UserName(prefix, i), host, port, options.Workload == "games")).ToArray();
            var warmers = Enumerable.Range(0, WarmUpSignIns).Select(i => NewClient(ClientKind.Raw, i, LoadWire.UserName(prefix + "w", i), host, port, play: false)).ToArray();
            var database = server is not null && target == LoadTarget.Game ? DatabaseIn(folder) : null;
            var run = new LoadRun(options, target, kind, server, database, clients, warmers);
            RunFigures figures;
            try
            {
                figures = await run.ExecuteAsync();
            }
            finally
            {
                await run.StopAsync();
            }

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

        var scale = options.Workload == "games" ? options.PauseScale : NoHandPauseScale;
        string[] args =
        [
            "--port", "0", "--bind", "127.0.0.1", "--db", DatabaseIn(folder), "--log", "false",
            "--server-name", DealerName, "--bots", options.Bots ? "true" : "false",
            "--table-pause-scale", scale.ToString(CultureInfo.InvariantCulture),
            // Thousands of new devices sign in from this one address: the per-address limit on new accounts is off.
            "--Server:FirstSignInsPerAddress=0",
        ];
        return ServerProcess.StartAsync("game", Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll"), args,
            line => PortLine().Match(line) is { Success: true } m ? int.Parse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture) : null);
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
