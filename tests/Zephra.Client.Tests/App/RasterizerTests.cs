/*
 * Checks the software drawing code by measuring coverage. Rasterizer turns a VectorPath into a
 * Mask holding a value from 0 to 1 for each pixel, so the sum of a mask approximates the area of
 * its shape in pixels. Masks can then be dilated or blurred, and Canvas fills paths with colour
 * and exports bytes. A mask may hold only part of the canvas: X and Y give its place, and At takes
 * canvas coordinates.
 */
using Zephra.Client.App.Art;

namespace Zephra.Client.Tests.App;

public class RasterizerTests
{
    private static float Sum(Mask m) => m.Values.Sum();

    [Theory]
    [InlineData(20f, 32f, 32f)]
    [InlineData(7.3f, 10.5f, 11.25f)]
    [InlineData(40f, 50f, 50f)]
    public void ACircleCoversItsArea(float r, float cx, float cy)
    {
        var m = Rasterizer.Rasterize(new VectorPath().Circle(cx, cy, r), 100, 100);
        Assert.Equal(MathF.PI * r * r, Sum(m), MathF.PI * r * r * 0.01f);
    }

    [Theory]
    [InlineData(20, 2)]
    [InlineData(240, 7)]
    public void ADilatedMaskGrowsEveryCoveredPixelIntoARoundSpot(int size, int radius)
    {
        // Two lone pixels, far apart, in a mask small enough to grow on one thread or large enough for several.
        var m = new Mask(10, 10, size, size);
        m.Values[0] = 1;
        m.Values[(size * size) - 1] = 0.5f;
        var grown = m.Dilated(radius);
        // The mask grows by the radius on each side: size 20 with radius 2 becomes 24 wide, and
        // its left edge moves from 10 to 8.
        Assert.Equal((size + (2 * radius), 10 - radius), (grown.Width, grown.X));
        // Full inside the radius, half on it (the spot's edge is anti-aliased), nothing beyond.
        Assert.Equal((1f, 1f, 0.5f, 0f), (grown.At(10 + radius - 1, 10), grown.At(10, 10 - radius + 1), grown.At(10 + radius, 10), grown.At(10 + radius + 1, 10)));
        // This pixel is the radius away on both axes, about 1.41 radii in a straight line, so a
        // round spot misses it where a square one would fill it.
        Assert.Equal(0f, grown.At(10 + radius, 10 + radius));
        int last = 10 + size - 1;
        // The second pixel started at 0.5, so its spot is 0.5 inside and half of that, 0.25, on
        // the rim.
        Assert.Equal((0.5f, 0.25f, 0f), (grown.At(last - radius + 1, last), grown.At(last - radius, last), grown.At(last - radius - 1, last)));
        // Two spots of area pi r², one at full and one at half strength, add up to 1.5 pi r².
        Assert.Equal(MathF.PI * radius * radius * 1.5f, Sum(grown), radius * 3f);
    }

    [Fact]
    public void AnEdgeThroughPixelCentresGivesHalfCoverage()
    {
        // The rectangle runs from x = 2.5 to 12.5, so pixels 2 and 12 are each half covered.
        var m = Rasterizer.Rasterize(new VectorPath().Rect(2.5f, 2, 10, 6), 20, 20);
        Assert.Equal(0.5f, m.At(2, 4), 3);
        Assert.Equal(1f, m.At(5, 4), 3);
        Assert.Equal(0.5f, m.At(12, 4), 3);
        Assert.Equal(0f, m.At(14, 4), 3);
    }

    [Fact]
    public void AHoleCutsTheShapeAndOverlapsJoin()
    {
        var ring = Rasterizer.Rasterize(new VectorPath().Ring(50, 50, 30, 20), 100, 100);
        Assert.Equal(0f, ring.At(50, 50), 3);
        Assert.Equal(1f, ring.At(75, 50), 3);
        // x = 75 is 25 from the centre, between the radii 20 and 30. The area is pi times the
        // difference of their squares, about 1571.
        Assert.Equal(MathF.PI * (900 - 400), Sum(ring), 20f);

        var twoSquares = Rasterizer.Rasterize(new VectorPath().Rect(10, 10, 20, 20).Rect(20, 10, 20, 20), 100, 100);
        Assert.Equal(1f, twoSquares.At(25, 15), 3);
        // The squares share a 10 by 20 strip, so the union is 400 + 400 - 200 = 600, and the
        // strip's coverage stays at 1 instead of adding up to 2.
        Assert.Equal(600f, Sum(twoSquares), 1f);
    }

    [Theory]
    [InlineData(-30f, 50f)]
    [InlineData(120f, 50f)]
    [InlineData(50f, -30f)]
    [InlineData(50f, 130f)]
    public void ShapesPastTheCanvasEdgeAreClipped(float cx, float cy)
    {
        // Each centre lies 20 or 30 outside the canvas with a radius of 40, so a sliver stays
        // visible and the sum must be above zero.
        var m = Rasterizer.Rasterize(new VectorPath().Circle(cx, cy, 40), 100, 100);
        Assert.All(m.Values, v => Assert.InRange(v, 0f, 1f));
        Assert.True(m.X >= 0 && m.Y >= 0 && m.X + m.Width <= 100 && m.Y + m.Height <= 100);
        Assert.True(Sum(m) > 0);
    }

    [Fact]
    public void AShapeEntirelyOffTheCanvasIsEmpty() =>
        Assert.True(Rasterizer.Rasterize(new VectorPath().Circle(-100, -100, 10), 50, 50).IsEmpty);

    [Fact]
    public void PaintingBlendsAndKeepsStraightColour()
    {
        var c = new Canvas(10, 10);
        c.Fill(new VectorPath().Rect(0, 0, 10, 10), ColorF.Hex("#FF0000"));
        c.Fill(new VectorPath().Rect(0, 0, 5, 10), ColorF.Hex("#0000FF").WithAlpha(0.5f));
        var left = c.PixelAt(2, 2);
        Assert.Equal(0.5f, left.R, 2);
        Assert.Equal(0.5f, left.B, 2);
        Assert.Equal(1f, left.A, 3);
        var bytes = c.ToRgba8();
        // Four bytes a pixel, row by row: pixel (8, 2) starts at (2 * 10 + 8) * 4 = 112. Only red
        // was painted there.
        int right = (2 * 10 + 8) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, bytes[right..(right + 4)]);
    }

    [Fact]
    public void ABlurredMaskKeepsItsTotalCoverage()
    {
        var m = Rasterizer.Rasterize(new VectorPath().Rect(20, 20, 10, 10), 60, 60);
        var blurred = m.Blurred(4);
        // The square sits 20 pixels or more from the canvas edges, which leaves room for the blur
        // to spread without losing coverage.
        Assert.Equal(Sum(m), Sum(blurred), 1f);
        Assert.True(blurred.At(25, 25) < 1f && blurred.At(17, 25) > 0f);
    }
}
