/*
 * Checks how long a DesktopVibration shakes and which scene object it moves. Time passes only
 * through Advance on a manual clock, in seconds, while Vibrate takes milliseconds.
 */
using System.Numerics;
using Zephra.Client.App.Host;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.App;

public class DesktopVibrationTests
{
    [Theory]
    [InlineData(300, 0.2, true)]
    [InlineData(300, 0.31, false)]
    [InlineData(5000, 0.9, true)]
    [InlineData(5000, 1.01, false)]
    [InlineData(0, 0.0, false)]
    public void TheShakeLastsTheAskedTimeUpToASecond(int ms, double after, bool shaking)
    {
        var clock = new ManualClock();
        var vibration = new DesktopVibration(clock);
        vibration.Vibrate(ms);
        clock.Advance(after);
        // Reads one millisecond past the listed time: 5000 ms is cut to one second, so 0.901 s
        // still shakes and 1.011 s does not.
        clock.Advance(0.001);
        Assert.Equal(shaking, vibration.Offset() != Vector2.Zero);
    }

    [Fact]
    public void OnlyTheTableShakesWhenThereIsATable()
    {
        var host = new HeadlessHost(scene =>
        {
            new SceneObject(DesktopVibration.TargetName, scene.Root);
            new SceneObject("Lobby", scene.Root);
        });
        // The vibration must share the scene's clock, so that advancing it moves both.
        var clock = (ManualClock)host.Scene.Clock;
        var vibration = new DesktopVibration(clock);
        vibration.Vibrate(1000);
        clock.Advance(0.1);
        Assert.NotNull(vibration.For(host.Scene.Find(DesktopVibration.TargetName)!, host.Scene));
        Assert.Null(vibration.For(host.Scene.Find("Lobby")!, host.Scene));
        // The root stays still as well, since moving it would carry the lobby along.
        Assert.Null(vibration.For(host.Scene.Root, host.Scene));
    }
}
