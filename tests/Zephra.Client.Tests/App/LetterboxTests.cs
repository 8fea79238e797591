/*
 * Checks how Letterbox.Fit places the design area in a window, and how the resulting box converts
 * points between window and design coordinates. The same box decides whether a window point lies
 * on the design area or on the bars around it.
 */
using System.Numerics;
using Zephra.Client.App.Host;

namespace Zephra.Client.Tests.App;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of the two side ratios to a 1280 by 720 design. For 640 by 480 that
    /// is min(0.5, 0.667) = 0.5, so the area is 360 high and the spare 120 is split into two bars
    /// of 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1.0f, 0f, 152f)]
    [InlineData(2560, 720, 1.0f, 640f, 0f)]
    [InlineData(640, 480, 0.5f, 0f, 60f)]
    public void DesignAreaIsScaledUniformlyAndCentred(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
    }

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(1000, 999)]
    public void WindowAndDesignPointsMapBackAndForth(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        var design = new Vector2(321.5f, 654.25f);
        var back = box.ToDesign(box.ToWindow(design));
        Assert.Equal(design.X, back.X, 3);
        Assert.Equal(design.Y, back.Y, 3);
        Assert.True(box.Contains(box.ToWindow(design)));
    }

    [Fact]
    public void ClicksOnTheBarsAreOutsideTheDesignArea()
    {
        // The area starts at y = 152 and is 720 high, so it ends at 872: 100 and 1000 fall on the
        // bars.
        var box = Letterbox.Fit(1280, 1024);
        Assert.False(box.Contains(new Vector2(640, 100)));
        Assert.False(box.Contains(new Vector2(640, 1000)));
        Assert.True(box.Contains(new Vector2(640, 512)));
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    public void AMinimisedWindowHasNoScaleAndContainsNothing(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(0, box.Scale);
        Assert.False(box.Contains(Vector2.Zero));
        Assert.Equal(Vector2.Zero, box.ToDesign(new Vector2(5, 5)));
    }
}
