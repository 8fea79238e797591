using System.Diagnostics;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// An X display for a child process that opens a window: the test's own DISPLAY when it has one,
/// otherwise a private Xvfb server on a display number that Xvfb picks itself (so parallel runs
/// never collide). Disposing stops the Xvfb this helper started.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private VirtualDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The value for DISPLAY, for example ":0" or ":99".</summary>
    public string Name { get; }

    public static VirtualDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            return new VirtualDisplay(display, null);
        }

        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd writes the chosen display number to standard output once the server is ready.
        foreach (var argument in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1280x720x24" })
        {
            info.ArgumentList.Add(argument);
        }
        Process xvfb;
        try
        {
            xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("no DISPLAY and no Xvfb: install xvfb (.ci/run does) to run the client's window tests", ex);
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            Stop(xvfb);
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        return new VirtualDisplay(":" + number.Trim(), xvfb);
    }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Stop(_xvfb);
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            process.Kill();
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It has exited already.
        }
        process.Dispose();
    }
}
