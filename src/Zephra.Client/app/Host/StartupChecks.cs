using System.Net.Sockets;
using Zephra.Client.App.Cli;

namespace Zephra.Client.App.Host;

/// <summary>A reason the client cannot start, said in one sentence, with the process exit code.</summary>
public sealed record StartupProblem(string Sentence, int ExitCode);

/// <summary>
/// What must hold before the window opens. Each failure is one sentence for the player and its own
/// exit code, instead of the libraries' warnings and a crash.
/// </summary>
public static class StartupChecks
{
    /// <summary>The game server could not be started or reached.</summary>
    public const int ServerExitCode = 1;

    /// <summary>There is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>How long the check of a --server waits for its answer.</summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A display problem when there is no X11 display the window can open on (the window library
    /// speaks X11, also through XWayland); null on systems without X11.
    /// </summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="canOpen">Tries to open the named display and closes it again; the window library would crash on one that fails.</param>
    public static StartupProblem? Display(Func<string, string?> environment, Func<string, bool> canOpen)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (environment("DISPLAY") is not { Length: > 0 } display)
        {
            return new StartupProblem(
                "zephra: there is no display to open the game window on (DISPLAY is not set); start it from a desktop session, or under xvfb-run on a machine without a screen.",
                NoDisplayExitCode);
        }
        if (!canOpen(display))
        {
            return WindowFailed(display);
        }

        return null;
    }

    /// <summary>Whether the X11 display can be opened now, asked of the system's X11 library (false when it is missing).</summary>
    public static bool CanOpenX11Display(string display)
    {
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>The window could not be opened on the display named.</summary>
    public static StartupProblem WindowFailed(string display) =>
        new(
            $"zephra: the game window could not be opened on display '{display}'; check that the display is running and that this user may use it.",
            NoDisplayExitCode);

    /// <summary>A problem when a remote --server does not accept a connection within <paramref name="timeout"/>; null for the embedded one.</summary>
    public static StartupProblem? Server(ServerEndpoint endpoint, TimeSpan timeout)
    {
        if (endpoint.Embedded)
        {
            return null;
        }

        string? reason;
        try
        {
            using var client = new TcpClient();
            using var cancel = new CancellationTokenSource(timeout);
            client.ConnectAsync(endpoint.Host, endpoint.Port, cancel.Token).AsTask().GetAwaiter().GetResult();
            return null;
        }
        catch (SocketException e)
        {
            reason = e.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "nothing listens on that port",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the host name is unknown",
                SocketError.NetworkUnreachable or SocketError.HostUnreachable => "the network does not reach it",
                _ => e.Message,
            };
        }
        catch (OperationCanceledException)
        {
            reason = $"no answer within {timeout.TotalSeconds:0} s";
        }
        return new StartupProblem(
            $"zephra: the game server at {endpoint} cannot be reached ({reason}); check the --server address or start the server first.",
            ServerExitCode);
    }
}
