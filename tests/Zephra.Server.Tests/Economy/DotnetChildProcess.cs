using System.Diagnostics;
using System.Text;

namespace Zephra.Server.Tests.Economy;

/// <summary>
/// An assembly run with the dotnet host as a child process of a test: every output line (standard
/// output and error) is kept and handed to a watcher as it arrives; <see cref="KillHard"/> ends it
/// without any chance to clean up. Also compiled into the end-to-end tests.
/// </summary>
internal sealed class DotnetChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly Action<string> _onLine;

    private DotnetChildProcess(Process process, Action<string> onLine, Action onExit)
    {
        _process = process;
        _onLine = onLine;
        _process.OutputDataReceived += (_, e) => Received(e.Data);
        _process.ErrorDataReceived += (_, e) => Received(e.Data);
        _process.Exited += (_, _) => onExit();
        _process.EnableRaisingEvents = true;
        if (_process.HasExited)
        {
            // It ended before the handler was attached.
            onExit();
        }
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The child's process id (for sending it a signal).</summary>
    public int Id => _process.Id;

    /// <summary>Waits up to <paramref name="timeout"/> for the child to end; its exit code, or null while it still runs.</summary>
    public int? WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout) ? _process.ExitCode : null;

    /// <param name="onLine">Called with each output line, on a thread pool thread.</param>
    /// <param name="onExit">Called once the process has exited, on a thread pool thread (or at once when it already has).</param>
    /// <param name="environment">Variables set for the child on top of this process's environment.</param>
    public static DotnetChildProcess Start(string assembly, IEnumerable<string> arguments, Action<string> onLine, Action onExit,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        info.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        return new DotnetChildProcess(Process.Start(info) ?? throw new InvalidOperationException($"{assembly} did not start"), onLine, onExit);
    }

    /// <summary>SIGKILL: no shut-down, no finaliser, no flush, no chance to close the database.</summary>
    public void KillHard()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has exited already.
        }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
        _onLine(line);
    }
}
