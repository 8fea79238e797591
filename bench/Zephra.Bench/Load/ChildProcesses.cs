using System.Diagnostics;
using System.Globalization;

namespace Zephra.Bench.Load;

/// <summary>What a run samples of the server side: CPU time and resident memory, of one process or several together.</summary>
public interface IServerSample
{
    /// <summary>User plus system CPU time used so far.</summary>
    TimeSpan CpuTime();

    /// <summary>Resident memory in bytes.</summary>
    long ResidentBytes();
}

/// <summary>Several server processes sampled as one (the silos of a cluster): their CPU times and memory summed.</summary>
public sealed class ServerGroup(IReadOnlyList<ServerProcess> servers) : IServerSample
{
    public TimeSpan CpuTime() => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime());

    public long ResidentBytes() => servers.Sum(s => s.ResidentBytes());
}

/// <summary>
/// A server run as a child process on a free loopback port: started, watched for its port line,
/// sampled for CPU time and resident memory, and killed when the bench ends (normally, on an
/// exception or on Ctrl-C).
/// </summary>
public sealed class ServerProcess : IServerSample, IDisposable
{
    private static readonly List<Process> Running = [];
    private static bool _hooked;

    private readonly Process _process;
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public int Port => _port.Task.Result;

    /// <summary>Starts <c>dotnet DLL args</c>; <paramref name="portLine"/> finds the listening port in a line of its output.</summary>
    /// <param name="patience">How long the port line may take (30 s when not given).</param>
    public static async Task<ServerProcess> StartAsync(string label, string dll, IEnumerable<string> args, Func<string, int?> portLine, TimeSpan? patience = null)
    {
        var wait = patience ?? TimeSpan.FromSeconds(30);
        HookExit();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + dll);
        lock (Running)
        {
            Running.Add(process);
        }

        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && portLine(line) is { } port)
            {
                server._port.TrySetResult(port);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                Console.Error.WriteLine($"[{label}] {e.Data}");
            }
        };
        process.Exited += (_, _) => server._port.TrySetException(new InvalidOperationException($"{label} exited with {process.ExitCode} before listening"));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(server._port.Task, Task.Delay(wait));
        if (started != server._port.Task)
        {
            server.Dispose();
            throw new TimeoutException($"{label} did not report its port within {wait.TotalSeconds} s");
        }

        await server._port.Task;
        return server;
    }

    /// <summary>User plus system CPU time the process has used so far.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>Resident memory in bytes (VmRSS of /proc/PID/status).</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    /// <summary>
    /// Stops the server as a service manager does (SIGTERM), so it closes its tables and their open
    /// games itself; true when it exited within <paramref name="limit"/> (otherwise it is killed).
    /// </summary>
    public async Task<bool> StopAsync(TimeSpan limit)
    {
        if (_process.HasExited)
        {
            return true;
        }

        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill!.WaitForExitAsync();
        }

        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            Kill(_process);
            return false;
        }
    }

    public void Dispose()
    {
        Kill(_process);
        lock (Running)
        {
            Running.Remove(_process);
        }

        _process.Dispose();
    }

    private static void HookExit()
    {
        lock (Running)
        {
            if (_hooked)
            {
                return;
            }

            _hooked = true;
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        Console.CancelKeyPress += (_, _) => KillAll();
    }

    private static void KillAll()
    {
        lock (Running)
        {
            foreach (var p in Running)
            {
                Kill(p);
            }
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }
}
