/*
 * Gives tests a TimeProvider whose wall clock, timestamps and timers all follow one stored
 * instant. CreateTimer arms a ManualTimer, which enters itself in the shared list; Advance then
 * takes timers from that list by due time, moving the instant to each one before firing it. One
 * lock guards both the instant and the list.
 */
namespace Zephra.Server.Tests.Net;

/// <summary>A clock that moves only when a test calls <see cref="Advance"/>; due timers fire on the caller's thread.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    /// <summary>
    /// Must match the unit of GetTimestamp, which returns UTC ticks; otherwise elapsed times
    /// computed from two timestamps would be wrong.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock forward, firing every timer that falls due on the way, in order.</summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_lock)
        {
            target = _now + by;
        }

        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                // On equal due times MinBy takes the first in the list, so the timer armed earlier
                // fires first.
                next = _timers.Where(t => t.Due <= target).MinBy(t => t.Due);
                if (next is null)
                {
                    _now = target;
                    return;
                }

                if (next.Due > _now)
                {
                    _now = next.Due;
                }

                _timers.Remove(next);
                if (next.Period > TimeSpan.Zero)
                {
                    // Re-armed before firing, so the callback can still change or dispose it. Due
                    // at 10 s with a period of 10 s, Advance by 25 s fires at 10 and 20 and leaves
                    // 30 pending.
                    next.Due = _now + next.Period;
                    _timers.Add(next);
                }
            }

            // Runs outside the lock. Timers armed by the callback are seen by the next pass and
            // fire in this same Advance if due by target.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; set; }

        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                // Removing first keeps a re-armed timer from being listed twice, and leaves it
                // disarmed when the due time is infinite.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    return true;
                }

                Due = clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                clock._timers.Add(this);
                return true;
            }
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
