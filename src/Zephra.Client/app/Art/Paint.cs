/*
 * Computes the colour of a fill point by point. The factory methods wrap a gradient or a function
 * in a Paint, and the implicit conversion lets a ColorF stand where a Paint is expected. Both
 * gradients reduce the point to a position t and leave the colour to Sample, which needs at least
 * one stop, listed in ascending T.
 */
using System.Numerics;

namespace Zephra.Client.App.Art;

/// <summary>Colour of a fill at a canvas point (pixel centres are at +0.5).</summary>
public abstract class Paint
{
    public abstract ColorF At(float x, float y);

    public static implicit operator Paint(ColorF c) => new SolidPaint(c);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float T, ColorF C)[] stops) =>
        new LinearGradient(new Vector2(x0, y0), new Vector2(x1, y1), stops);

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static Paint Vertical(float y0, float y1, params (float T, ColorF C)[] stops) => Linear(0, y0, 0, y1, stops);

    public static Paint Radial(float cx, float cy, float radius, params (float T, ColorF C)[] stops) =>
        new RadialGradient(new Vector2(cx, cy), new Vector2(radius, radius), stops);

    public static Paint RadialEllipse(float cx, float cy, float rx, float ry, params (float T, ColorF C)[] stops) =>
        new RadialGradient(new Vector2(cx, cy), new Vector2(rx, ry), stops);

    public static Paint Of(Func<float, float, ColorF> f) => new FuncPaint(f);

    internal static ColorF Sample((float T, ColorF C)[] stops, float t)
    {
        if (t <= stops[0].T)
        {
            return stops[0].C;
        }

        for (int i = 1; i < stops.Length; i++)
        {
            // The first stop at or above t closes the interval, which is why the order matters.
            // With stops at 0.35 and 0.55, t = 0.45 gives an even mix.
            if (t <= stops[i].T)
            {
                var (ta, ca) = stops[i - 1];
                var (tb, cb) = stops[i];
                return ColorF.Lerp(ca, cb, tb > ta ? (t - ta) / (tb - ta) : 1);
            }
        }
        return stops[^1].C;
    }
}

public sealed class SolidPaint(ColorF color) : Paint
{
    public ColorF Color { get; } = color;

    public override ColorF At(float x, float y) => Color;
}

public sealed class LinearGradient(Vector2 from, Vector2 to, (float T, ColorF C)[] stops) : Paint
{
    private readonly Vector2 _d = to - from;
    /// <summary>
    /// The lower limit avoids dividing by zero when both points coincide; t is then 0 everywhere.
    /// </summary>
    private readonly float _len2 = Math.Max(1e-6f, (to - from).LengthSquared());

    public override ColorF At(float x, float y) =>
        Sample(stops, Vector2.Dot(new Vector2(x, y) - from, _d) / _len2);
}

public sealed class RadialGradient(Vector2 centre, Vector2 radii, (float T, ColorF C)[] stops) : Paint
{
    public override ColorF At(float x, float y)
    {
        // Scaling each axis by its radius puts t = 1 on the ellipse's edge. With radii 20 and 10,
        // a point 10 to the right gives 0.5 and one 10 down gives 1.
        float dx = (x - centre.X) / radii.X, dy = (y - centre.Y) / radii.Y;
        return Sample(stops, MathF.Sqrt(dx * dx + dy * dy));
    }
}

public sealed class FuncPaint(Func<float, float, ColorF> f) : Paint
{
    public override ColorF At(float x, float y) => f(x, y);
}
