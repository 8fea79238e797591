namespace Zephra.Server.Net;

/// <summary>
/// Bytes waiting in the send queues of every connection (queued, or being written to a socket
/// that has not taken them yet), and the most there ever were at once. Thread-safe. Read by
/// /health and by the tests that hold slow readers to their bound.
/// </summary>
internal sealed class SendQueueMeter
{
    private long _queued;
    private long _peak;

    public long QueuedBytes => Interlocked.Read(ref _queued);

    public long PeakBytes => Interlocked.Read(ref _peak);

    public void Add(long bytes)
    {
        var now = Interlocked.Add(ref _queued, bytes);
        var peak = Interlocked.Read(ref _peak);
        while (now > peak && Interlocked.CompareExchange(ref _peak, now, peak) != peak)
        {
            peak = Interlocked.Read(ref _peak);
        }
    }

    public void Remove(long bytes) => Interlocked.Add(ref _queued, -bytes);
}
