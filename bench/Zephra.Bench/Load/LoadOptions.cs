using System.Globalization;
using Zephra.Server.Game;

namespace Zephra.Bench.Load;

public enum LoadTarget
{
    Game,
    Bare,
}

public enum ClientKind
{
    Raw,
    Library,
}

/// <summary>The "load" command's options, with their bounds (this is a bench for one machine's loopback).</summary>
public sealed record LoadOptions
{
    public string Workload { get; init; } = "chat";

    /// <summary>Chat: target deliveries a second (each line reaches the five members of its room).</summary>
    public int Rate { get; init; } = 50_000;

    public int Rooms { get; init; } = 1000;

    public int Connections { get; init; } = 2000;

    public int WarmUpSeconds { get; init; } = 5;

    /// <summary>
    /// Sign-ins before the measured ones (they stay connected), so the sign-in and memory figures are not
    /// the first calls' JIT and heap growth. Idle: 1,000; chat and games: 100, the count every run had before.
    /// </summary>
    public int WarmUpSignIns { get; init; } = 100;

    /// <summary>
    /// Seconds of quiet after the warm-up sign-ins, so the tiered compiler finishes the second-tier
    /// compiles they set off before the measured sign-ins start. Idle: 2; chat and games: 0.
    /// </summary>
    public int WarmUpSettleSeconds { get; init; }

    public int Seconds { get; init; } = 15;

    /// <summary>Games: the server's table pause scale; 1 is the game's own pace, the one the ten-minute goal is read at.</summary>
    public double PauseScale { get; init; } = 1;

    public bool Bots { get; init; }

    /// <summary>
    /// Games: the span over which the tables are seated (table i of N at i x span / N seconds);
    /// null for one game's length at <see cref="PauseScale"/>, 0 for every table at once.
    /// </summary>
    public double? ArrivalSeconds { get; init; }

    /// <summary>The seating span this run uses: tables start out of step, as an evening fills them, unless it is 0.</summary>
    public double Arrival => Workload == "games" ? ArrivalSeconds ?? GameSeconds(PauseScale) : 0;

    /// <summary>
    /// How long a game of instant players lasts at <paramref name="pauseScale"/>: the dealer's
    /// pauses from one game's start to the next (boot, deal, showdown, the wait between games).
    /// </summary>
    public static double GameSeconds(double pauseScale)
    {
        var t = TableTimings.Default.Scaled(pauseScale);
        return (t.StartToBoot + t.BootToDeal + t.Dealing + t.Showdown + t.BetweenGames).TotalSeconds;
    }

    public IReadOnlyList<LoadTarget> Targets { get; init; } = [LoadTarget.Bare, LoadTarget.Game];

    public IReadOnlyList<ClientKind> Clients { get; init; } = [ClientKind.Raw];

    public (string Host, int Port)? Server { get; init; }

    public int Pumps { get; init; } = 4;

    /// <summary>Library pumps as work items on the thread pool instead of threads of their own (see <see cref="UpdatePump"/>).</summary>
    public bool PumpsOnPool { get; init; }

    public const string Usage = """
        load chat  [--rate 50000] [--rooms 1000] [--warmup 5] [--seconds 15] [--client raw|library|both] [--target both|game|bare]
        load games [--tables 200] [--pause-scale 1] [--arrival S] [--bots] [--warmup 5] [--seconds 15] [--minutes M]
                   (--arrival: seat the tables over S seconds, one game's length by default; 0 seats them all at once)
        load idle  [--connections 2000] [--target both|game|bare] [--warmup-signins 1000] [--warmup-settle 2]
        Common: --server HOST:PORT (drive a running game server instead of starting one), --pumps N (library pump threads, 4),
          --pump thread|pool (library pumps on threads of their own, the default, or on the thread pool).
        """;

    /// <summary>The options, or null (with the reason on standard error) when they are out of bounds.</summary>
    public static LoadOptions? Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("chat" or "games" or "idle"))
        {
            Console.Error.WriteLine(Usage);
            return null;
        }

        var workload = args[0];
        var minutes = BenchArgs.Option(args, "--minutes", 0);
        var pauseScale = BenchArgs.Option(args, "--pause-scale", 1.0);
        var options = new LoadOptions
        {
            Workload = workload,
            Rate = BenchArgs.Option(args, "--rate", 50_000),
            Rooms = BenchArgs.Option(args, workload == "games" ? "--tables" : "--rooms", workload == "games" ? 200 : 1000),
            Connections = BenchArgs.Option(args, "--connections", 2000),
            WarmUpSeconds = BenchArgs.Option(args, "--warmup", 5),
            WarmUpSignIns = BenchArgs.Option(args, "--warmup-signins", workload == "idle" ? 1000 : 100),
            WarmUpSettleSeconds = BenchArgs.Option(args, "--warmup-settle", workload == "idle" ? 2 : 0),
            // Full games: at least one game's length, so every table plays its moves inside the window however its game is placed.
            Seconds = minutes > 0 ? minutes * 60 : BenchArgs.Option(args, "--seconds", workload == "games" ? Math.Max(15, (int)Math.Ceiling(GameSeconds(pauseScale))) : 15),
            PauseScale = pauseScale,
            Bots = args.Contains("--bots"),
            ArrivalSeconds = args.Contains("--arrival") ? BenchArgs.Option(args, "--arrival", double.NaN) : null,
            Pumps = BenchArgs.Option(args, "--pumps", 4),
            PumpsOnPool = BenchArgs.Option(args, "--pump", "thread") == "pool",
            // The bare server has no game to play.
            Targets = workload == "games" ? [LoadTarget.Game] : BenchArgs.Option(args, "--target", "both") switch
            {
                "game" => [LoadTarget.Game],
                "bare" => [LoadTarget.Bare],
                _ => [LoadTarget.Bare, LoadTarget.Game],
            },
            // Hands need the library's turn events; chat and idle take either client.
            Clients = workload == "games" ? [ClientKind.Library] : BenchArgs.Option(args, "--client", "raw") switch
            {
                "library" => [ClientKind.Library],
                "both" => [ClientKind.Raw, ClientKind.Library],
                _ => [ClientKind.Raw],
            },
            Server = ParseServer(BenchArgs.Option(args, "--server", "")),
        };
        var perClient = options.Rate / (double)(options.Rooms * LoadWire.MembersPerRoom * LoadWire.MembersPerRoom);
        if (options.Rooms is < 1 or > 2000 || options.Connections is < 1 or > 10_000 || options.Seconds is < 1 or > 3600
            || options.WarmUpSeconds is < 0 or > 60 || options.WarmUpSignIns is < 1 or > 10_000 || options.WarmUpSettleSeconds is < 0 or > 60
            || options.PauseScale is <= 0 or > 1000 || options.Pumps is < 1 or > 32
            || options.ArrivalSeconds is not (null or (>= 0 and <= 600))
            || (workload == "chat" && (options.Rate < 1 || perClient > 40)))
        {
            Console.Error.WriteLine("load: rooms/tables 1..2000, connections 1..10000, seconds 1..3600 (minutes 1..60), warmup 0..60, warm-up sign-ins 1..10000, warm-up settle 0..60, pause scale (0, 1000], pumps 1..32, arrival 0..600 s; a chat rate needing more than 40 lines a client a second needs more rooms");
            return null;
        }

        if (options.Server is not null && options.Targets.Contains(LoadTarget.Bare))
        {
            options = options with { Targets = [LoadTarget.Game] };
        }

        return options;
    }

    /// <summary>Chat lines a client sends each second for the target delivery rate.</summary>
    public double ChatsPerClientPerSecond => Rate / (double)(Rooms * LoadWire.MembersPerRoom * LoadWire.MembersPerRoom);

    private static (string, int)? ParseServer(string value)
    {
        var colon = value.LastIndexOf(':');
        return colon > 0 && int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
            ? (value[..colon], port)
            : null;
    }
}
