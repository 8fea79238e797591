namespace Zephra.Server.Web;

/// <summary>
/// The maintenance answer of the maker's web API: status 1 open, 0 under maintenance with a
/// countdown, anything else closed. Starts from the settings; an operator or a test may change it
/// while the server runs. Thread-safe.
/// </summary>
public sealed class MaintenanceState
{
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private int _status;
    private string _message;
    private DateTimeOffset _endsAt;

    public MaintenanceState(ServerSettings settings, TimeProvider time)
    {
        _time = time;
        _status = settings.MaintenanceStatus;
        _message = settings.MaintenanceMessage;
        _endsAt = time.GetUtcNow().AddSeconds(Math.Max(0, settings.MaintenanceSeconds));
    }

    /// <summary>Sets the state; <paramref name="secondsLeft"/> counts down from now.</summary>
    public void Set(int status, string message, int secondsLeft)
    {
        lock (_lock)
        {
            _status = status;
            _message = message;
            _endsAt = _time.GetUtcNow().AddSeconds(Math.Max(0, secondsLeft));
        }
    }

    /// <summary>The current status, message and whole seconds left (never negative).</summary>
    public (int Status, string Message, long SecondsLeft) Read()
    {
        lock (_lock)
        {
            var left = (long)Math.Ceiling((_endsAt - _time.GetUtcNow()).TotalSeconds);
            return (_status, _message, Math.Max(0, left));
        }
    }
}
