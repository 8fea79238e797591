namespace Zephra.Server.Net;

/// <summary>Counts one connection's frames per one-second window. Not thread-safe: one receive loop owns it.</summary>
internal sealed class FloodGate(int limitPerSecond, TimeProvider time)
{
    private long _windowStart = time.GetTimestamp();
    private int _count;

    /// <summary>Counts a frame; false once the window holds more than the limit. A limit of 0 or less admits everything.</summary>
    public bool Admit()
    {
        if (limitPerSecond <= 0)
        {
            return true;
        }

        var now = time.GetTimestamp();
        if (time.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
        {
            _windowStart = now;
            _count = 0;
        }

        return ++_count <= limitPerSecond;
    }
}
