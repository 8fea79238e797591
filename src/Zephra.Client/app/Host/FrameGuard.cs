using System.Diagnostics;

namespace Zephra.Client.App.Host;

/// <summary>
/// Watches each frame's duration and managed allocations and logs (at most every 10 seconds)
/// when frames run long or allocate heavily, so regressions show up in the client log.
/// </summary>
public sealed class FrameGuard(Action<string> log)
{
    /// <summary>Managed bytes one frame may allocate before it counts as a heavy frame.</summary>
    public const long AllocationBudget = 64 * 1024;

    /// <summary>A frame longer than this counts as slow.</summary>
    public static readonly TimeSpan SlowFrame = TimeSpan.FromMilliseconds(50);

    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);
    private readonly Stopwatch _frame = new();
    private readonly Stopwatch _sinceReport = Stopwatch.StartNew();
    private long _allocatedAtStart;
    private int _slow;
    private int _heavy;
    private long _worstBytes;
    private TimeSpan _worstTime;

    public void BeginFrame()
    {
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frame.Restart();
    }

    public void EndFrame()
    {
        var took = _frame.Elapsed;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        if (took > SlowFrame)
        {
            _slow++;
            _worstTime = took > _worstTime ? took : _worstTime;
        }
        if (bytes > AllocationBudget)
        {
            _heavy++;
            _worstBytes = Math.Max(_worstBytes, bytes);
        }
        if ((_slow > 0 || _heavy > 0) && _sinceReport.Elapsed > ReportEvery)
        {
            log($"frames: {_slow} slow (worst {_worstTime.TotalMilliseconds:F0} ms), {_heavy} over the allocation budget (worst {_worstBytes / 1024} KiB) in the last {ReportEvery.TotalSeconds:F0} s");
            _slow = _heavy = 0;
            _worstBytes = 0;
            _worstTime = TimeSpan.Zero;
            _sinceReport.Restart();
        }
    }
}
