namespace Zephra.Server.Limits;

/// <summary>
/// One token bucket per key (an address, a device): a key may act <see cref="Capacity"/> times at
/// once and earns one more try every <see cref="RefillEvery"/>. A capacity of 0 switches the limit
/// off. The table of keys is bounded: when it is full, buckets that have filled up again are
/// forgotten, and if none has, the key that acted longest ago is. Thread-safe; never blocks on I/O.
/// </summary>
public sealed class KeyedRateLimiter
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly int _maxKeys;

    public KeyedRateLimiter(int capacity, TimeSpan refillEvery, TimeProvider time, int maxKeys = 65_536)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxKeys, 1);
        Capacity = capacity;
        RefillEvery = refillEvery > TimeSpan.Zero ? refillEvery : TimeSpan.FromSeconds(1);
        _time = time;
        _maxKeys = maxKeys;
    }

    public int Capacity { get; }

    public TimeSpan RefillEvery { get; }

    /// <summary>Takes one try for <paramref name="key"/>; false when its bucket is empty (nothing is taken then).</summary>
    public bool TryTake(string key)
    {
        if (Capacity == 0)
        {
            return true;
        }

        var now = _time.GetUtcNow();
        lock (_lock)
        {
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                if (_buckets.Count >= _maxKeys)
                {
                    MakeRoom(now);
                }

                bucket = new Bucket(Capacity, now);
                _buckets[key] = bucket;
            }

            Refill(bucket, now);
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens -= 1;
            bucket.LastTaken = now;
            return true;
        }
    }

    private void Refill(Bucket bucket, DateTimeOffset now)
    {
        var earned = (now - bucket.RefilledAt) / RefillEvery;
        if (earned > 0)
        {
            bucket.Tokens = Math.Min(Capacity, bucket.Tokens + earned);
            bucket.RefilledAt = now;
        }
    }

    private void MakeRoom(DateTimeOffset now)
    {
        foreach (var (key, bucket) in _buckets)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= Capacity)
            {
                _buckets.Remove(key);
            }
        }

        if (_buckets.Count >= _maxKeys)
        {
            _buckets.Remove(_buckets.MinBy(b => b.Value.LastTaken).Key);
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset now)
    {
        public double Tokens { get; set; } = tokens;

        public DateTimeOffset RefilledAt { get; set; } = now;

        public DateTimeOffset LastTaken { get; set; } = now;
    }
}
