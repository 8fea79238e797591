/*
 * Checks a limiter that gives each key a bucket of tries, refilled one at a time as a manually
 * moved clock advances. The tests cover the burst and refill, which keys are dropped when the
 * table of keys is full, and a capacity of zero.
 */
using Zephra.Server.Limits;
using Zephra.Server.Tests.Net;

namespace Zephra.Server.Tests.Limits;

public sealed class KeyedRateLimiterTests
{
    [Fact]
    public void AKeyGetsItsBurstThenOneTryPerRefillAndOtherKeysAreApart()
    {
        var clock = new ManualTimeProvider();
        var limiter = new KeyedRateLimiter(2, TimeSpan.FromMinutes(1), clock);

        Assert.Equal([true, true, false], new[] { limiter.TryTake("a"), limiter.TryTake("a"), limiter.TryTake("a") });
        Assert.True(limiter.TryTake("b"));
        // At 59 seconds no try has come back; the next second completes the minute and returns
        // exactly one. The later hour would be worth 60, but the bucket stops at its capacity of
        // 2.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(limiter.TryTake("a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([true, false], new[] { limiter.TryTake("a"), limiter.TryTake("a") });
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal([true, true, false], new[] { limiter.TryTake("a"), limiter.TryTake("a"), limiter.TryTake("a") });
    }

    [Fact]
    public void AFullTableOfKeysForgetsRefilledBucketsBeforeALimitedOne()
    {
        var clock = new ManualTimeProvider();
        // With room for two keys, "new" forces one out. Dropping "busy" would hand it a full
        // bucket on its next call, so the last assertion would fail.
        var limiter = new KeyedRateLimiter(1, TimeSpan.FromMinutes(1), clock, maxKeys: 2);
        Assert.True(limiter.TryTake("old"));
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(limiter.TryTake("busy"));

        // "old" has filled up again and goes; "busy" stays empty.
        Assert.True(limiter.TryTake("new"));
        Assert.False(limiter.TryTake("busy"));
    }

    [Fact]
    public void ACapacityOfZeroIsNoLimit()
    {
        // The clock stands still, so none of the 100 tries can be owed to a refill.
        var limiter = new KeyedRateLimiter(0, TimeSpan.FromMinutes(1), new ManualTimeProvider());

        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(limiter.TryTake("a")));
    }
}
