using System.Diagnostics;
using System.Globalization;

namespace Zephra.Bench;

/// <summary>
/// The client's frame benchmark, run under a virtual screen (<c>xvfb-run</c>, so software drawing):
/// the demo table at its busiest timed frame by frame (<c>--frame-stats</c>: update and draw
/// median and p99), the tour's start-up (first frame, sign-in screen, lobby after a guest sign-in
/// against the embedded server), and the CPU the client uses while it sits at the sign-in screen
/// at its normal pace. Run: dotnet run -c Release --project bench/Zephra.Bench -- frames
/// </summary>
public static class FramesBench
{
    private const string Profile = "bench-frames";
    private const string IdleProfile = "bench-frames-idle";

    public static async Task<int> RunAsync(string[] args)
    {
        await MeasureAsync(args);
        return 0;
    }

    /// <summary>Runs the three client measurements, prints them as they come and returns their figures.</summary>
    public static async Task<FrameFigures> MeasureAsync(string[] args)
    {
        var seconds = BenchArgs.Option(args, "--seconds", 12.0);
        var idleSeconds = BenchArgs.Option(args, "--idle-seconds", 10.0);
        var client = Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll");
        Console.WriteLine($"frames: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, loadavg {LoadAverage()}");

        Console.WriteLine("-- the demo table (five seats, a deal, bets flying, the pot counting, a side-show stream, chat), unpaced");
        var (table, _) = await RunClientAsync(client, ["--demo", "table", "--frame-stats", "--exit-after", Text(seconds), "--profile", Profile], null);
        Print(table);

        Console.WriteLine("-- start-up: the tour's guest sign-in against the embedded server");
        var (tour, _) = await RunClientAsync(client, ["--demo", "tour", "--server", "embedded:0", "--frame-stats", "--exit-after", "40", "--profile", Profile], null);
        Print(tour.Where(l => l.StartsWith("moment: first frame", StringComparison.Ordinal)
            || l.StartsWith("moment: loading ", StringComparison.Ordinal)
            || l.StartsWith("moment: signin ", StringComparison.Ordinal)
            || l.StartsWith("moment: lobby ", StringComparison.Ordinal)));

        Console.WriteLine($"-- idle at the sign-in screen, normal pace: CPU over {idleSeconds:F0} s once the loading is done");
        var settle = 10.0;
        var (_, cores) = await RunClientAsync(client, ["--server", "embedded:0", "--exit-after", Text(settle + idleSeconds + 2), "--profile", IdleProfile], (settle, idleSeconds));
        Console.WriteLine($"   client CPU at the sign-in screen   {cores:F2} cores (goal <= 1)");
        Console.WriteLine($"loadavg at the end {LoadAverage()}");
        return FrameFigures.From(table, tour, cores);
    }

    /// <summary>
    /// Runs the client under xvfb-run and returns its "frames:"/"moment:" lines; with
    /// <paramref name="sample"/> (wait, then measure for) also the cores it used in that window.
    /// </summary>
    private static async Task<(List<string> Lines, double Cores)> RunClientAsync(string client, string[] args, (double After, double For)? sample)
    {
        // The shell prints its process id and then becomes the client, so the id is the client's.
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "echo pid $$; exec dotnet \"$0\" \"$@\"", client, .. args])
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start xvfb-run (apt-get install xvfb)");
        var lines = new List<string>();
        var pid = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            if (line.StartsWith("pid ", StringComparison.Ordinal) && int.TryParse(line[4..], CultureInfo.InvariantCulture, out var id))
            {
                pid.TrySetResult(id);
            }
            else if (line.StartsWith("frames:", StringComparison.Ordinal) || line.StartsWith("moment:", StringComparison.Ordinal))
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        double cores = 0;
        if (sample is { } window)
        {
            var id = await pid.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Task.Delay(TimeSpan.FromSeconds(window.After));
            var before = CpuSeconds(id);
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(window.For));
            cores = (CpuSeconds(id) - before) / clock.Elapsed.TotalSeconds;
        }
        await process.WaitForExitAsync();
        lock (lines)
        {
            return ([.. lines], cores);
        }
    }

    /// <summary>User plus system CPU seconds of a process, all its threads (the software renderer's included).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which may hold spaces) start after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static void Print(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            Console.WriteLine("   " + line);
        }
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b);
}
