using System.Globalization;

namespace Zephra.Bench.Load;

/// <summary>The figures of one run, printed on their own and as ratios to the bare server's run on the same load.</summary>
public sealed class RunFigures
{
    public string Workload { get; init; } = "";

    public LoadTarget Target { get; init; }

    public ClientKind Client { get; init; }

    public int Clients { get; init; }

    /// <summary>The machine's load average when the run began (other work on the machine skews every figure).</summary>
    public string LoadAverage { get; init; } = "";

    /// <summary>Games: the span the tables were seated over (0: all at once).</summary>
    public double ArrivalSeconds { get; init; }

    public int Connected { get; set; }

    public int Dropped { get; set; }

    public double Seconds { get; set; }

    public double? SignInCpuMicros { get; set; }

    /// <summary>The sign-ins before the measured ones and the quiet after them, as "1000 sign-ins + 2 s".</summary>
    public string WarmUp { get; init; } = "";

    public double? MemoryPerConnectionBytes { get; set; }

    public long ChatsSent { get; set; }

    public long Delivered { get; set; }

    public double DeliveriesPerSecond { get; set; }

    public double MessagesPerSecond { get; set; }

    public double GamesPerSecond { get; set; }

    public double? ServerCpuPerDeliveryMicros { get; set; }

    public double? ClientCpuPerDeliveryMicros { get; set; }

    public long? P50All { get; private set; }

    public long? P99All { get; private set; }

    public long? P50Steady { get; private set; }

    public long? P99Steady { get; private set; }

    public long? MaxAll { get; private set; }

    /// <summary>Games: the server database's chips once the tables were seated; null when no database was read.</summary>
    public ChipBooks? ChipsAtStart { get; set; }

    /// <summary>Games: the same books after the server stopped.</summary>
    public ChipBooks? ChipsAtEnd { get; private set; }

    /// <summary>Games: the store's audit of its books after the server stopped, one line a fault.</summary>
    public IReadOnlyList<string> LedgerFaults { get; private set; } = [];

    /// <summary>Chips made or lost between the start and the end of the run: 0 when the books hold.</summary>
    public long? ChipDrift => ChipsAtStart is { } start && ChipsAtEnd is { } end ? end.Total - start.Total : null;

    /// <summary>Expected deliveries: every chat line reaches the five members of its room.</summary>
    public long Lost => Workload == "chat" ? (ChatsSent * LoadWire.MembersPerRoom) - Delivered : 0;

    /// <summary>Every client stayed connected, nothing was lost and, where the books were read at both ends, they hold.</summary>
    public bool Healthy => Connected == Clients && Dropped == 0 && Lost == 0
        && (ChipsAtStart is null || (ChipDrift == 0 && LedgerFaults.Count == 0));

    /// <summary>The books at the end of the run and the store's audit of them.</summary>
    public void RecordChipsAtEnd(ChipBooks end, IReadOnlyList<string> faults)
    {
        ChipsAtEnd = end;
        LedgerFaults = faults;
    }

    private string Label => $"{Target.ToString().ToLowerInvariant()} server, {Client.ToString().ToLowerInvariant()} clients";

    public void SetLatencies(long[] allSorted, long[] steadySorted)
    {
        P50All = LatencySamples.Percentile(allSorted, 0.50);
        P99All = LatencySamples.Percentile(allSorted, 0.99);
        MaxAll = LatencySamples.Percentile(allSorted, 1.0);
        P50Steady = LatencySamples.Percentile(steadySorted, 0.50);
        P99Steady = LatencySamples.Percentile(steadySorted, 0.99);
    }

    public void Print()
    {
        Console.WriteLine($"-- {Workload}: {Label} (loadavg {LoadAverage} at the start)");
        Line("connected clients", $"{Connected} of {Clients}, dropped {Dropped}");
        Line("sign-in server CPU", Micros(SignInCpuMicros) + " each (after " + WarmUp + " of warm-up)");
        Line("server memory per connection", MemoryPerConnectionBytes is { } m ? F(m / 1024, "F1") + " KB" : "-");
        if (Workload == "idle")
        {
            return;
        }

        if (Workload == "chat")
        {
            Line("chat lines sent", $"{ChatsSent}; delivered {Delivered} of {ChatsSent * LoadWire.MembersPerRoom} (lost {Lost})");
        }
        else
        {
            Line("tables seated", ArrivalSeconds > 0 ? $"over {F(ArrivalSeconds, "F1")} s (--arrival)" : "all at once (--arrival 0)");
            Line("games", F(GamesPerSecond, "F1") + " a second");
        }

        Line("deliveries (steady)", F(DeliveriesPerSecond, "F0") + " a second; messages to clients " + F(MessagesPerSecond, "F0") + " a second");
        Line("latency from the first second", $"p50 {Ms(P50All)}, p99 {Ms(P99All)}, max {Ms(MaxAll)}");
        Line("latency steady (after warm-up)", $"p50 {Ms(P50Steady)}, p99 {Ms(P99Steady)}");
        Line("server CPU per delivery", Micros(ServerCpuPerDeliveryMicros));
        Line("client CPU per delivery", Micros(ClientCpuPerDeliveryMicros));
        if (ChipsAtStart is { } start)
        {
            PrintChips(start);
        }
    }

    private void PrintChips(ChipBooks start)
    {
        Line("chips at the start", Books(start));
        Line("chips at the end", ChipsAtEnd is { } end ? Books(end) : "- (not read: the server did not stop)");
        Console.WriteLine("   chip drift: " + (ChipDrift is { } drift ? drift.ToString(CultureInfo.InvariantCulture) : "- (not measured)"));
        Line("ledger audit", LedgerFaults.Count == 0 ? "sound" : $"{LedgerFaults.Count} faults");
        foreach (var fault in LedgerFaults.Take(10))
        {
            Console.WriteLine("     " + fault);
        }
    }

    private static string Books(ChipBooks b) => string.Create(CultureInfo.InvariantCulture,
        $"wallets {b.Wallets:N0} + house {b.House:N0} + open pots {b.OpenPots:N0} = {b.Total:N0}");

    /// <summary>The game server against the bare server (same client kind), and the library client against raw sockets (same server).</summary>
    public static void PrintComparisons(IReadOnlyList<RunFigures> runs)
    {
        foreach (var game in runs.Where(r => r.Target == LoadTarget.Game))
        {
            if (runs.FirstOrDefault(r => r.Target == LoadTarget.Bare && r.Client == game.Client) is { } bare)
            {
                Console.WriteLine($"== game server / bare server ({game.Client.ToString().ToLowerInvariant()} clients)");
                Ratio("p99 from the first second", game.P99All, bare.P99All, "goal <= 1.5");
                Ratio("p99 steady", game.P99Steady, bare.P99Steady, "goal <= 1.5");
                Ratio("p50 steady", game.P50Steady, bare.P50Steady, null);
                Ratio("server CPU per delivery", game.ServerCpuPerDeliveryMicros, bare.ServerCpuPerDeliveryMicros, "goal <= 1.2");
                Ratio("memory per connection", game.MemoryPerConnectionBytes, bare.MemoryPerConnectionBytes, game.Workload == "idle" ? "goal <= 1.2" : null);
                Ratio("sign-in CPU", game.SignInCpuMicros, bare.SignInCpuMicros, null);
            }
        }

        // Against the bare server too: its own CPU is small, so the clients' difference stands out more.
        foreach (var target in new[] { LoadTarget.Game, LoadTarget.Bare })
        {
            var raw = runs.FirstOrDefault(r => r.Target == target && r.Client == ClientKind.Raw);
            var library = runs.FirstOrDefault(r => r.Target == target && r.Client == ClientKind.Library);
            if (raw is not null && library is not null && raw.Workload == "chat")
            {
                Console.WriteLine($"== library client / raw sockets ({target.ToString().ToLowerInvariant()} server)");
                Ratio("p50 steady", library.P50Steady, raw.P50Steady, "goal <= 1.1");
                Ratio("p99 steady", library.P99Steady, raw.P99Steady, "goal <= 1.1");
                Ratio("client CPU per delivery", library.ClientCpuPerDeliveryMicros, raw.ClientCpuPerDeliveryMicros, "goal <= 1.1");
            }
        }
    }

    private static void Ratio(string name, double? ours, double? bare, string? goal)
    {
        var ratio = ours is { } o && bare is { } b && b > 0 ? F(o / b, "F2") + "x" : "-";
        Line(name, ratio + (goal is null ? "" : $" ({goal})"));
    }

    private static void Ratio(string name, long? ours, long? bare, string? goal) => Ratio(name, (double?)ours, (double?)bare, goal);

    private static void Line(string name, string value) => Console.WriteLine($"   {name,-32} {value}");

    private static string Ms(long? micros) => micros is { } m ? F(m / 1000.0, "F2") + " ms" : "-";

    private static string Micros(double? micros) => micros is { } m ? F(m, "F1") + " µs" : "-";

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
