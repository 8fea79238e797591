namespace Zephra.Bench.Load;

/// <summary>
/// Request-to-broadcast latencies of one run, each tagged with when it arrived, so the same
/// samples give the figure from the first send on and the steady-state figure after the warm-up.
/// </summary>
public sealed class LatencySamples
{
    private readonly List<(long At, long Micros)> _samples = [];

    public int Count => _samples.Count;

    /// <summary>Adds one sample; not thread-safe (one recorder per client, merged afterwards).</summary>
    public void Add(long arrivedAtTicks, long micros) => _samples.Add((arrivedAtTicks, micros));

    public static long[] SortedMicros(IEnumerable<LatencySamples> all, long fromTicks, long toTicks)
    {
        var picked = new List<long>();
        foreach (var samples in all)
        {
            foreach (var (at, micros) in samples._samples)
            {
                if (at >= fromTicks && at < toTicks)
                {
                    picked.Add(micros);
                }
            }
        }

        picked.Sort();
        return [.. picked];
    }

    /// <summary>
    /// The nearest-rank percentile of sorted samples: the smallest sample with at least
    /// <paramref name="fraction"/> of all samples at or below it; null for no samples.
    /// </summary>
    public static long? Percentile(long[] sorted, double fraction)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        ArgumentOutOfRangeException.ThrowIfLessThan(fraction, 0.0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fraction, 1.0);
        if (sorted.Length == 0)
        {
            return null;
        }

        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
