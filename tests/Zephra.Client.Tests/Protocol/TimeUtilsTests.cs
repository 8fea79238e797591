/*
 * Checks TimeUtils.CurrentTimeMillis against a clock set by hand, first one swapped in directly
 * and then the one a rig's scene supplies.
 */
using Zephra.Client.Platform;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

public class TimeUtilsTests
{
    /// <summary>
    /// A millisecond is 10,000 ticks. So -15,000 ticks is -1.5 ms and gives -1, and -5,000 gives 0,
    /// where rounding down would give -2 and -1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(17_345_678_901_234_567L, 1_734_567_890_123L)]
    [InlineData(-15_000L, -1L)]
    [InlineData(-5_000L, 0L)]
    public void MillisecondsSinceTheEpochTruncateTowardZero(long ticksFromEpoch, long expected)
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddTicks(ticksFromEpoch));
        // The clock is static, so it is put back in the finally block even if the assertion fails.
        var previous = TimeUtils.Clock;
        TimeUtils.Clock = clock;
        try
        {
            Assert.Equal(expected, TimeUtils.CurrentTimeMillis());
        }
        finally
        {
            TimeUtils.Clock = previous;
        }
    }

    [Fact]
    public void TheSessionsSceneClockIsTheOneRead()
    {
        using var rig = new ConnectionRig();
        // 10:00 at an offset of +5:30 is 04:30 UTC, so the offset must be taken into account.
        rig.Host.Clock.SetNow(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.FromHours(5.5)));

        Assert.Equal(new DateTimeOffset(2026, 3, 1, 4, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), TimeUtils.CurrentTimeMillis());
    }
}
