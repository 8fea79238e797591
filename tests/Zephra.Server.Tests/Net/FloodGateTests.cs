/*
 * Checks how FloodGate.Admit counts frames per second, using a hand-moved clock so that the
 * window's edge is exact.
 */
using Zephra.Server.Net;

namespace Zephra.Server.Tests.Net;

public sealed class FloodGateTests
{
    [Fact]
    public void MoreFramesThanTheLimitWithinASecondAreRefusedAndTheNextSecondStartsAfresh()
    {
        var clock = new ManualTimeProvider();
        var gate = new FloodGate(3, clock);

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => gate.Admit()));
        // At 999 ms the window still holds; one more millisecond completes the second and admits
        // again.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(gate.Admit());
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(gate.Admit());
    }

    [Fact]
    public void ALimitOfZeroAdmitsEverything()
    {
        var gate = new FloodGate(0, new ManualTimeProvider());

        Assert.All(Enumerable.Range(0, 1000), _ => Assert.True(gate.Admit()));
    }
}
