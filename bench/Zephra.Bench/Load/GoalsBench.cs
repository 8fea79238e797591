/*
 * Runs a fixed list of load steps through LoadBench, then the frame measurement, and turns the
 * collected figures into a Markdown table printed to the console and, on request, written to a
 * file. The step names tie the two halves together: RunAsync files each step's results under its
 * name, and Rows looks them up again by the same text. Steps run strictly one after another, and
 * the table is built only when the last has finished. Rows decides the verdicts; small helpers
 * below it compute ratios, compare limits and format units, passing a missing figure through as
 * "-".
 */
using System.Globalization;
using System.Text;

namespace Zephra.Bench.Load;

/// <summary>
/// "goals": every benchmark the server's and the client's goals are read from, one after the other
/// in one command (so every figure is from the same sitting on the same machine), then one table of
/// each goal, its figure and whether it was met. Each step is the same run as its own "load" or
/// "frames" command.
/// </summary>
public static class GoalsBench
{
    public const string Command = "goals";

    public const string Usage = "goals [--soak-minutes 10] [--no-frames] [--out FILE.md]   (0 soak minutes leaves the soak out)";

    /// <summary>The steps in the order they run: a name, the "load" arguments, and whether the goals read it.</summary>
    public static IReadOnlyList<(string Step, string[] Args)> Steps(int soakMinutes)
    {
        // The names are lookup keys as well as headings: Rows asks for "chat 50k", "idle", "soak"
        // and others by exact text, so renaming one here without changing Rows makes its figures
        // count as not measured. "chat 200k", "games 200" and "games 1000" feed no row, but their
        // results still count towards the exit code of RunAsync.
        var steps = new List<(string, string[])>
        {
            // The library's goal is read with its pumps on the thread pool, where the raw client's
            // receive loops run too; its own pump threads (the default of "load") are reported beside it.
            ("chat 50k", ["chat", "--rate", "50000", "--client", "both", "--pump", "pool"]),
            ("chat 50k pump threads", ["chat", "--rate", "50000", "--client", "both", "--target", "game"]),
            ("chat 100k", ["chat", "--rate", "100000"]),
            ("chat 200k", ["chat", "--rate", "200000"]),
            ("games 200", ["games", "--tables", "200"]),
            ("games 1000", ["games", "--tables", "1000"]),
            ("games 2000", ["games", "--tables", "2000"]),
            ("games 2000 in step", ["games", "--tables", "2000", "--arrival", "0"]),
            ("games 2000 stress", ["games", "--tables", "2000", "--pause-scale", "0.05"]),
            ("idle", ["idle", "--connections", "10000"]),
        };
        // With 0 minutes the step is never added, so Rows finds no "soak" entry and leaves that
        // goal out of the table instead of showing it as "-".
        if (soakMinutes > 0)
        {
            steps.Add(("soak", ["games", "--tables", "2000", "--minutes", soakMinutes.ToString(CultureInfo.InvariantCulture)]));
        }

        return steps;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var soakMinutes = BenchArgs.Option(args, "--soak-minutes", 10);
        // Checked before the first step, so a value out of range costs no measuring time. Both
        // ends are allowed: 0 skips the soak and 60 is the longest.
        if (soakMinutes is < 0 or > 60)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var started = DateTime.UtcNow;
        var runs = new Dictionary<string, List<RunFigures>>(StringComparer.Ordinal);
        foreach (var (step, stepArgs) in Steps(soakMinutes))
        {
            Console.WriteLine($"=== {step}: load {string.Join(' ', stepArgs)}");
            // Parse gives null for arguments it refuses; the "!" relies on Steps building only
            // argument lists that Parse accepts, so check any new step against it.
            runs[step] = await LoadBench.RunSeriesAsync(LoadOptions.Parse(stepArgs)!);
        }

        // Stays null both when --no-frames is given and when the measurement fails below; in
        // either case Rows yields no client rows.
        FrameFigures? frames = null;
        if (!args.Contains("--no-frames"))
        {
            Console.WriteLine("=== frames");
            try
            {
                // Only the three exception types below are turned into a message. Any other leaves
                // RunAsync before the report is built, and the load figures gathered so far never
                // reach the table.
                frames = await FramesBench.MeasureAsync([]);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or TimeoutException)
            {
                // The server's figures are worth keeping without the client's (no xvfb-run here, say).
                Console.WriteLine($"frames: not measured: {ex.Message}");
            }
        }

        var report = Report(started, DateTime.UtcNow, runs, frames);
        Console.WriteLine();
        Console.WriteLine(report);
        // The file is written after the report is on the console, so a path that cannot be written
        // does not lose the table. An existing file is overwritten.
        if (BenchArgs.Option(args, "--out", "") is { Length: > 0 } path)
        {
            await File.WriteAllTextAsync(path, report);
        }

        // The exit code comes from the failures LoadBench counts over the runs of all steps. A
        // goal marked "no" in the table, or frames that could not be measured, does not change it.
        return LoadBench.Failures(runs.Values.SelectMany(r => r)) == 0 ? 0 : 1;
    }

    /// <summary>One goal: what it asks, the figure measured, and whether it was met (null: not measured).</summary>
    public sealed record GoalRow(string Goal, string Figure, bool? Met);

    /// <summary>The goals table (Markdown) read from the runs of one <see cref="RunAsync"/>.</summary>
    public static string Report(DateTime started, DateTime ended, IReadOnlyDictionary<string, List<RunFigures>> runs, FrameFigures? frames)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Goals, from one `goals` run, {started:yyyy-MM-dd HH:mm} to {ended:HH:mm} UTC, {Environment.ProcessorCount} cores\n\n");
        text.Append("| Goal | Measured | Met |\n|---|---|---|\n");
        foreach (var row in Rows(runs, frames))
        {
            // The texts go into the table cells unescaped, so a goal or figure must not contain
            // "|" or a line break.
            text.Append(CultureInfo.InvariantCulture, $"| {row.Goal} | {row.Figure} | {(row.Met is { } met ? (met ? "yes" : "no") : "-")} |\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Rows come out in table order. A ratio goal whose run is missing still gets a row with "-",
    /// while the soak, the games windows, the pump thread figures and the client's frames get no
    /// row at all when they were not measured.
    /// </summary>
    public static IEnumerable<GoalRow> Rows(IReadOnlyDictionary<string, List<RunFigures>> runs, FrameFigures? frames)
    {
        foreach (var step in (string[])["chat 50k", "chat 100k"])
        {
            // Both sides are read with the raw client, so the ratio compares the game server with
            // the bare transport and leaves the library's own cost out.
            var bare = Find(runs, step, LoadTarget.Bare, ClientKind.Raw);
            var game = Find(runs, step, LoadTarget.Game, ClientKind.Raw);
            yield return RatioRow($"{step}/s: p99 from the first second at most 1.5x bare", game?.P99All, bare?.P99All, 1.5, Ms);
            yield return RatioRow($"{step}/s: p99 steady at most 1.5x bare", game?.P99Steady, bare?.P99Steady, 1.5, Ms);
            yield return RatioRow($"{step}/s: server CPU per delivery at most 1.2x bare", game?.ServerCpuPerDeliveryMicros, bare?.ServerCpuPerDeliveryMicros, 1.2, Micros);
        }

        var idleBare = Find(runs, "idle", LoadTarget.Bare, ClientKind.Raw);
        var idleGame = Find(runs, "idle", LoadTarget.Game, ClientKind.Raw);
        yield return RatioRow("memory per idle connection at most 1.2x bare", idleGame?.MemoryPerConnectionBytes, idleBare?.MemoryPerConnectionBytes, 1.2, Kb);
        // The verdict is on the game server's absolute figure, 500 µs being 0.5 ms: 420 µs is met,
        // exactly 500 µs is not. The bare transport's figure is only shown for comparison.
        yield return new GoalRow(
            "sign-in under 0.5 ms of server CPU",
            idleGame?.SignInCpuMicros is { } signIn ? $"{Micros(signIn)} (bare transport alone {Micros(idleBare?.SignInCpuMicros)})" : "-",
            idleGame?.SignInCpuMicros is { } s ? s < 500 : null);

        if (Find(runs, "soak", LoadTarget.Game, ClientKind.Library) is { } soak)
        {
            // Taken from the run's own length, not from the option: 600 seconds reads "10".
            var minutes = (soak.Seconds / 60).ToString("F0", CultureInfo.InvariantCulture);
            // The verdict uses the p99 that includes the first second, and 50,000 µs is the 50 ms
            // limit. An unknown chip drift prints "-" but compares unequal to 0, so the goal then
            // reads "no"; only a missing p99 gives no verdict. Drops and ledger faults are shown
            // here, and enter the verdict only as far as Healthy covers them.
            yield return new GoalRow(
                $"2,000 full tables for {minutes} minutes: p99 under 50 ms, no drop, no chip drift",
                $"tables seated {(soak.ArrivalSeconds > 0 ? $"over {soak.ArrivalSeconds.ToString("F1", CultureInfo.InvariantCulture)} s" : "all at once")}: p99 {Ms(soak.P99Steady)} steady, {Ms(soak.P99All)} from the first second; {soak.Connected} of {soak.Clients} connected, dropped {soak.Dropped}; chip drift {soak.ChipDrift?.ToString(CultureInfo.InvariantCulture) ?? "-"}, audit {(soak.LedgerFaults.Count == 0 ? "sound" : soak.LedgerFaults.Count + " faults")}",
                soak.P99All is { } p99 ? p99 < 50_000 && soak.Healthy && soak.ChipDrift == 0 : null);
        }

        // These descriptions are fixed text that has to agree with the arguments in Steps: 2,000
        // is --tables, "all at once" is --arrival 0, and 20 times the pace is 1 / 0.05 from
        // --pause-scale. The rows carry no verdict.
        foreach (var (step, what) in ((string, string)[])[
            ("games 2000", "2,000 full tables, one game's window, seated over a game's length"),
            ("games 2000 in step", "2,000 full tables, one game's window, seated all at once (in step for the whole run)"),
            ("games 2000 stress", "2,000 full tables at 20 times the game's pace (the writer's stress test)")])
        {
            if (Find(runs, step, LoadTarget.Game, ClientKind.Library) is { } games)
            {
                yield return new GoalRow(
                    what,
                    $"move p99 {Ms(games.P99All)}, p50 {Ms(games.P50All)}, {games.GamesPerSecond.ToString("F1", CultureInfo.InvariantCulture)} games/s over {games.Seconds.ToString("F0", CultureInfo.InvariantCulture)} s, dropped {games.Dropped}",
                    null);
            }
        }

        // Both figures come from the same step and the same server, so the client is what differs
        // between them.
        var raw = Find(runs, "chat 50k", LoadTarget.Game, ClientKind.Raw);
        var library = Find(runs, "chat 50k", LoadTarget.Game, ClientKind.Library);
        // The limit of 1.1 bounds one side only: 1,050 µs against 1,000 µs is 1.05x and met, and a
        // library faster than raw sockets is met too, however large the gap.
        yield return RatioRow("library client p50 within 10% of raw sockets (50k/s)", library?.P50Steady, raw?.P50Steady, 1.1, Ms);
        yield return RatioRow("library client p99 within 10% of raw sockets (50k/s)", library?.P99Steady, raw?.P99Steady, 1.1, Ms);
        yield return RatioRow("library client CPU per delivery within 10% of raw sockets (50k/s)", library?.ClientCpuPerDeliveryMicros, raw?.ClientCpuPerDeliveryMicros, 1.1, Micros);
        var threadsRaw = Find(runs, "chat 50k pump threads", LoadTarget.Game, ClientKind.Raw);
        var threadsLibrary = Find(runs, "chat 50k pump threads", LoadTarget.Game, ClientKind.Library);
        if (threadsRaw is not null && threadsLibrary is not null)
        {
            // Informative drops the verdict, so the 1.1 passed here has no effect on the table.
            yield return Informative(RatioRow("the same with the library's pumps on threads of their own: p50", threadsLibrary.P50Steady, threadsRaw.P50Steady, 1.1, Ms));
            yield return Informative(RatioRow("the same with the library's pumps on threads of their own: client CPU", threadsLibrary.ClientCpuPerDeliveryMicros, threadsRaw.ClientCpuPerDeliveryMicros, 1.1, Micros));
        }

        if (frames is not null)
        {
            yield return Under("client update median under 1 ms (busy table)", frames.UpdateMedianMs, 1, "ms");
            yield return Under("client draw median under 4 ms (busy table; software drawing here)", frames.DrawMedianMs, 4, "ms");
            yield return Under("client draw p99 under 16.7 ms (busy table; software drawing here)", frames.DrawP99Ms, 16.7, "ms");
            // Exactly one core still meets this goal, unlike the limits checked by Under, which
            // must be undercut.
            yield return new GoalRow("client idle at most one core (sign-in screen, software drawing)", $"{frames.IdleCores.ToString("F2", CultureInfo.InvariantCulture)} cores", frames.IdleCores <= 1);
            yield return new GoalRow(
                "client start-up: first frame / sign-in screen / lobby (tour, embedded server)",
                $"{Seconds(frames.FirstFrameMs)} / {Seconds(frames.SignInScreenMs)} / {Seconds(frames.LobbyMs)}",
                null);
        }
    }

    /// <summary>A figure shown beside a goal that is read elsewhere: no verdict of its own.</summary>
    private static GoalRow Informative(GoalRow row) => row with { Met = null };

    /// <summary>
    /// Null both when the step did not run and when it has no run of this target and client;
    /// callers carry that null on to the row. If several runs match, the first is taken.
    /// </summary>
    private static RunFigures? Find(IReadOnlyDictionary<string, List<RunFigures>> runs, string step, LoadTarget target, ClientKind kind) =>
        runs.TryGetValue(step, out var list) ? list.FirstOrDefault(r => r.Target == target && r.Client == kind) : null;

    /// <summary>Ours against bare: met when the ratio is at most <paramref name="limit"/>; not measured when either figure is missing.</summary>
    private static GoalRow RatioRow(string goal, double? ours, double? bare, double limit, Func<double?, string> show)
    {
        // A baseline of zero or less counts as not measured, which also keeps the division below
        // from yielding infinity or NaN.
        if (ours is not { } o || bare is not { } b || b <= 0)
        {
            return new GoalRow(goal, "-", null);
        }

        var ratio = o / b;
        // The verdict uses the unrounded ratio: 1.504 against a limit of 1.5 prints as "1.50x" and
        // is still not met.
        return new GoalRow(goal, $"{ratio.ToString("F2", CultureInfo.InvariantCulture)}x ({show(o)} against {show(b)})", ratio <= limit);
    }

    /// <summary>
    /// The casts pick the double overload; without them the call would bind to this method again
    /// and recurse without end.
    /// </summary>
    private static GoalRow RatioRow(string goal, long? ours, long? bare, double limit, Func<double?, string> show) =>
        RatioRow(goal, (double?)ours, (double?)bare, limit, show);

    /// <summary>
    /// Compares before rounding, so 0.9996 against a limit of 1 prints "1.000" and is met.
    /// </summary>
    private static GoalRow Under(string goal, double? value, double limit, string unit) =>
        value is { } v ? new GoalRow(goal, $"{v.ToString("F3", CultureInfo.InvariantCulture)} {unit}", v < limit) : new GoalRow(goal, "-", null);

    /// <summary>
    /// Takes microseconds, as the latency figures are kept: 12,340 becomes "12.34 ms". Seconds
    /// below takes milliseconds instead, so the two are not interchangeable although both divide by
    /// 1000.
    /// </summary>
    private static string Ms(double? micros) => micros is { } m ? (m / 1000).ToString("F2", CultureInfo.InvariantCulture) + " ms" : "-";

    private static string Ms(long? micros) => Ms((double?)micros);

    private static string Micros(double? micros) => micros is { } m ? m.ToString("F1", CultureInfo.InvariantCulture) + " µs" : "-";

    private static string Kb(double? bytes) => bytes is { } b ? (b / 1024).ToString("F1", CultureInfo.InvariantCulture) + " KB" : "-";

    private static string Seconds(double? ms) => ms is { } m ? (m / 1000).ToString("F2", CultureInfo.InvariantCulture) + " s" : "-";
}
