namespace Zephra.Client.Platform;

/// <summary>
/// The one source of time for the client. <see cref="DeltaTime"/> and <see cref="Time"/> are
/// frame times: they change only when the frame loop advances the clock and stay constant during
/// a frame. <see cref="Now"/> is the wall time. Read on the main thread.
/// </summary>
public interface IClock
{
    /// <summary>Seconds the current frame covers (0 before the first frame).</summary>
    float DeltaTime { get; }

    /// <summary>Seconds from the start of the run to the current frame.</summary>
    double Time { get; }

    /// <summary>Frames run so far.</summary>
    long FrameCount { get; }

    /// <summary>The current wall time.</summary>
    DateTimeOffset Now { get; }
}

/// <summary>A clock the frame loop advances once per frame.</summary>
public interface IFrameClock : IClock
{
    /// <summary>Starts a new frame covering <paramref name="deltaSeconds"/> (negative counts as 0).</summary>
    void Advance(double deltaSeconds);
}

/// <summary>
/// A clock driven entirely by hand, for tests and the headless host. Wall time starts at
/// <c>start</c> and moves with every <see cref="Advance"/>; <see cref="SetNow"/> jumps it.
/// </summary>
public sealed class ManualClock : IFrameClock
{
    private DateTimeOffset _wallAtZero;

    public ManualClock()
        : this(new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public ManualClock(DateTimeOffset start) => _wallAtZero = start;

    public float DeltaTime { get; private set; }

    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    public DateTimeOffset Now => _wallAtZero + TimeSpan.FromSeconds(Time);

    public void Advance(double deltaSeconds)
    {
        deltaSeconds = Math.Max(0, deltaSeconds);
        DeltaTime = (float)deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
    }

    /// <summary>Sets the wall time without touching frame time.</summary>
    public void SetNow(DateTimeOffset now) => _wallAtZero = now - TimeSpan.FromSeconds(Time);
}

/// <summary>
/// The application's clock: frame time from the deltas the desktop loop passes in, wall time from
/// the system. <see cref="MeasureFrame"/> gives the real time since the previous call for hosts
/// that do not measure frames themselves.
/// </summary>
public sealed class SystemClock : IFrameClock
{
    private readonly TimeProvider _time;
    private long _lastStamp;

    public SystemClock()
        : this(TimeProvider.System)
    {
    }

    public SystemClock(TimeProvider time)
    {
        _time = time;
        _lastStamp = time.GetTimestamp();
    }

    public float DeltaTime { get; private set; }

    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    public DateTimeOffset Now => _time.GetLocalNow();

    public void Advance(double deltaSeconds)
    {
        deltaSeconds = Math.Max(0, deltaSeconds);
        DeltaTime = (float)deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;
    }

    /// <summary>Seconds of real time since the previous call (or since construction).</summary>
    public double MeasureFrame()
    {
        long now = _time.GetTimestamp();
        double seconds = _time.GetElapsedTime(_lastStamp, now).TotalSeconds;
        _lastStamp = now;
        return seconds;
    }
}
