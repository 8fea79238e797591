using System.Runtime.InteropServices;

namespace Zephra.Client.App.Host;

/// <summary>
/// Turns SIGTERM and SIGINT into a quit request. The runtime calls the handler on a thread of its
/// own, so it only records the signal and cancels the default termination; the frame loop reads
/// <see cref="Received"/>, ends its frame and shuts down on the main thread, where the scene,
/// the server and the preferences may be touched. A second signal is left to the runtime's default
/// handling.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _received;

    /// <summary>Starts listening. On a system without these signals nothing is registered.</summary>
    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // The window's close button and --exit-after still end the run.
            }
        }
    }

    /// <summary>The name of the first quit signal received ("SIGTERM", "SIGINT"), or null. Any thread.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first quit is still under way ends the process the default way,
        // so a shut-down that hangs can still be interrupted.
        if (_received is not null)
        {
            return;
        }

        context.Cancel = true;
        _received = context.Signal.ToString();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }
}
