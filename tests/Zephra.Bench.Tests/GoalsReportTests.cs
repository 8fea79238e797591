/*
 * Feeds hand-made run figures to GoalsBench and checks its verdicts, with no server or client
 * started. Runs builds a new dictionary keyed by run name, which a test passes on as it is or
 * extends with a soak run; GoalsBench.Rows turns it into rows whose Met is true, false or, when
 * unmeasured, null. Rows are looked up by their goal text, so rewording a goal breaks these tests.
 * The last test starts from the client's printed lines and takes the parsed FrameFigures through
 * the same rows.
 */
using Zephra.Bench.Load;

namespace Zephra.Bench.Tests;

/// <summary>
/// The goals table of the "goals" command: each goal reads the right runs (the game server against
/// the bare one, the library client against raw sockets), a ratio on its limit is met and one above
/// it is not, and a goal whose runs are missing says it was not measured.
/// </summary>
public sealed class GoalsReportTests
{
    /// <summary>
    /// Latencies are in microseconds, so 30_000 is reported as 30.00 ms. Connected equals Clients,
    /// so the run has no missing connection.
    /// </summary>
    private static RunFigures Chat(LoadTarget target, ClientKind client, long p99, double serverCpu, double clientCpu, long p50 = 1_000)
    {
        var figures = new RunFigures { Workload = "chat", Target = target, Client = client, Clients = 10, Connected = 10, ServerCpuPerDeliveryMicros = serverCpu, ClientCpuPerDeliveryMicros = clientCpu };
        // Two sorted samples are enough: by nearest rank the p50 of a pair is its first value (0.5
        // x 2 = 1) and the p99 its second (1.98 rounds up to 2). Keep p50 no greater than p99, or
        // the pair is out of order.
        figures.SetLatencies([p50, p99], [p50, p99]);
        return figures;
    }

    /// <summary>
    /// A new dictionary per call lets the soak theory add its own entry without touching other
    /// cases.
    /// </summary>
    private static Dictionary<string, List<RunFigures>> Runs() => new(StringComparer.Ordinal)
    {
        // 50k: p99 exactly 1.5x, CPU 1.25x; the library's p50 1.1x, its CPU 2x.
        ["chat 50k"] =
        [
            Chat(LoadTarget.Bare, ClientKind.Raw, p99: 20_000, serverCpu: 10, clientCpu: 5),
            Chat(LoadTarget.Game, ClientKind.Raw, p99: 30_000, serverCpu: 12.5, clientCpu: 5),
            Chat(LoadTarget.Game, ClientKind.Library, p99: 90_000, serverCpu: 12.5, clientCpu: 10, p50: 1_100),
        ],
        ["idle"] =
        [
            new RunFigures { Workload = "idle", Target = LoadTarget.Bare, Clients = 10, Connected = 10, MemoryPerConnectionBytes = 10_000, SignInCpuMicros = 450 },
            new RunFigures { Workload = "idle", Target = LoadTarget.Game, Clients = 10, Connected = 10, MemoryPerConnectionBytes = 11_000, SignInCpuMicros = 500 },
        ],
    };

    /// <summary>
    /// Single throws when the goal is absent or listed twice, so a null result means that the row
    /// exists but was not measured.
    /// </summary>
    private static bool? Met(IEnumerable<GoalsBench.GoalRow> rows, string goal) => rows.Single(r => r.Goal == goal).Met;

    [Fact]
    public void EachGoalIsReadFromItsOwnRunsAndLimit()
    {
        var rows = GoalsBench.Rows(Runs(), frames: null).ToList();

        Assert.True(Met(rows, "chat 50k/s: p99 from the first second at most 1.5x bare"));
        Assert.False(Met(rows, "chat 50k/s: server CPU per delivery at most 1.2x bare"));
        // 11,000 against 10,000 bytes is 1.1x, inside the limit.
        Assert.True(Met(rows, "memory per idle connection at most 1.2x bare"));
        // 0.5 ms is not under 0.5 ms.
        Assert.False(Met(rows, "sign-in under 0.5 ms of server CPU"));
        // 1,100 against 1,000 microseconds is exactly 10% more, which still meets the goal. The
        // library goals compare two runs on the game server, not the bare one.
        Assert.True(Met(rows, "library client p50 within 10% of raw sockets (50k/s)"));
        // 90 ms against the raw client's 30 ms is 3x.
        Assert.False(Met(rows, "library client p99 within 10% of raw sockets (50k/s)"));
        Assert.False(Met(rows, "library client CPU per delivery within 10% of raw sockets (50k/s)"));
        Assert.Contains("1.50x (30.00 ms against 20.00 ms)", rows.Single(r => r.Goal.StartsWith("chat 50k/s: p99 from", StringComparison.Ordinal)).Figure, StringComparison.Ordinal);
    }

    [Fact]
    public void GoalsWithoutTheirRunsAreNotMeasured()
    {
        var rows = GoalsBench.Rows(Runs(), frames: null).ToList();

        Assert.Null(Met(rows, "chat 100k/s: p99 steady at most 1.5x bare"));
        // Without a "soak" entry this row is left out altogether, while the chat 100k row stays
        // and shows dashes.
        Assert.DoesNotContain(rows, r => r.Goal.StartsWith("2,000 full tables", StringComparison.Ordinal));
        Assert.Contains("| chat 100k/s: p99 steady at most 1.5x bare | - | - |", GoalsBench.Report(DateTime.UtcNow, DateTime.UtcNow, Runs(), null), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case meets the goal and the others each break one condition. 50,000 microseconds
    /// is exactly 50 ms, and the limit is strict.
    /// </summary>
    [Theory]
    [InlineData(40_000, 0, 0, true)]
    [InlineData(50_000, 0, 0, false)]
    [InlineData(40_000, 1, 0, false)]
    [InlineData(40_000, 0, 3, false)]
    public void TheSoakIsMetOnlyUnderFiftyMillisecondsWithNoDropAndNoDrift(long p99, int dropped, long drift, bool met)
    {
        // The 600 seconds are the goal's ten minutes. The starting books add up to 100 - 100 + 0 =
        // 0.
        var soak = new RunFigures { Workload = "games", Target = LoadTarget.Game, Client = ClientKind.Library, Clients = 10, Connected = 10, Dropped = dropped, Seconds = 600, ChipsAtStart = new ChipBooks(100, -100, 0) };
        soak.SetLatencies([1_000, p99], [1_000, p99]);
        // Extra chips in the wallets alone move the total, so a drift of 3 ends at 103 - 100 = 3.
        // The empty fault list leaves drift as the only chip problem.
        soak.RecordChipsAtEnd(new ChipBooks(100 + drift, -100, 0), []);
        var runs = Runs();
        runs["soak"] = [soak];

        Assert.Equal(met, Met(GoalsBench.Rows(runs, frames: null), "2,000 full tables for 10 minutes: p99 under 50 ms, no drop, no chip drift"));
    }

    [Fact]
    public void FrameFiguresAreReadFromTheClientsLines()
    {
        // The loading-screen moment has no place in the expected figures, so the parser must pass
        // over it; the final 0.18 is carried through unchanged.
        var figures = FrameFigures.From(
            ["frames: 400 counted; update median 0.019 ms, p99 3.930 ms; draw median 32.300 ms, p99 69.400 ms"],
            ["moment: first frame at 2900 ms", "moment: loading-screen at 3000 ms", "moment: signin at 6100 ms", "moment: lobby at 9700 ms"],
            0.18);

        Assert.Equal(new FrameFigures(0.019, 3.93, 32.3, 69.4, 2900, 6100, 9700, 0.18), figures);
        var rows = GoalsBench.Rows(Runs(), figures).ToList();
        Assert.True(Met(rows, "client update median under 1 ms (busy table)"));
        Assert.False(Met(rows, "client draw median under 4 ms (busy table; software drawing here)"));
        // The three moments, 2900, 6100 and 9700 ms, are shown in seconds with two decimals.
        Assert.Contains(rows, r => r.Figure == "2.90 s / 6.10 s / 9.70 s");
    }
}
