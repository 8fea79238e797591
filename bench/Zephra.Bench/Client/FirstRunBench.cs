using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zephra.Bench.Client;

/// <summary>
/// The first run as a new player meets it, timed: the client (the build next to this bench) is
/// started with a fresh profile and its embedded server, and signs in as a guest by itself
/// (--autoplay --games 0). Measured per run: the time from starting the process to the first
/// frame, and from the guest button to the lobby showing the wallet. Needs a display (run it
/// under xvfb-run on a machine without a screen). --client times another build of the client
/// instead, such as a published one.
/// </summary>
/// <example>xvfb-run -a dotnet run -c Release --project bench/Zephra.Bench -- first-run --runs 5 --client out/Zephra.Client.dll</example>
public static partial class FirstRunBench
{
    public const string Command = "first-run";

    [GeneratedRegex(@"first frame (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"autoplay: lobby ready (\d+) ms after the guest button")]
    private static partial Regex LobbyLine();

    public static int Run(string[] args)
    {
        int runs = 5;
        string client = Path.Combine(AppContext.BaseDirectory, "Zephra.Client.dll");
        for (int i = 0; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--runs" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 50)
            {
                runs = n;
            }
            else if (args[i] == "--client" && value is not null && File.Exists(value))
            {
                client = Path.GetFullPath(value);
            }
            else
            {
                Console.Error.WriteLine("usage: first-run [--runs N] [--client PATH/Zephra.Client.dll]  (N from 1 to 50, default 5; the client built beside the bench by default)");
                return 2;
            }
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("first-run needs a display; on a machine without a screen run it under xvfb-run -a.");
            return 3;
        }

        Console.WriteLine($"client: {client}");
        var results = new List<(double Wall, double Own, double Lobby)>();
        for (int i = 1; i <= runs; i++)
        {
            if (Once(client) is not { } result)
            {
                return 1;
            }

            results.Add(result);
            Console.WriteLine(FormattableString.Invariant($"run {i}: first frame {result.Wall:0} ms after the command ({result.Own:0} ms by the client's clock), lobby {result.Lobby:0} ms after the guest button"));
        }

        Console.WriteLine(FormattableString.Invariant(
            $"median of {runs}: first frame {Median(results.Select(r => r.Wall)):0} ms after the command, lobby {Median(results.Select(r => r.Lobby)):0} ms after the guest button"));
        return 0;
    }

    private static (double Wall, double Own, double Lobby)? Once(string client)
    {
        string home = Directory.CreateTempSubdirectory("zephra-first-run-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string arg in new[] { client, "--autoplay", "--games", "0" })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            double? wall = null;
            double? own = null;
            double? lobby = null;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                {
                    return;
                }

                if (FirstFrameLine().Match(line) is { Success: true } first)
                {
                    wall = watch.Elapsed.TotalMilliseconds;
                    own = double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                else if (LobbyLine().Match(line) is { Success: true } ready)
                {
                    lobby = double.Parse(ready.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            };
            process.BeginErrorReadLine();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine("the client did not finish signing in within 90 s");
                return null;
            }

            process.WaitForExit();
            if (process.ExitCode != 0 || wall is null || lobby is null)
            {
                Console.Error.WriteLine($"the client ended with exit code {process.ExitCode} before both times were known");
                return null;
            }

            return (wall.Value, own!.Value, lobby.Value);
        }
        finally
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp clean-up.
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
