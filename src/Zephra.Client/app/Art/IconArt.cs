/*
 * Builds interface icons as vector paths and paints them white over a soft shadow. The shape
 * methods return a new path in fixed 64 by 64 coordinates and touch no canvas; Icon is the step
 * that draws one. Shapes combine outlines, strokes and hole contours that cut openings, with check
 * and cross marks from Kit and curved strokes sampled by Arc. The class keeps no mutable state, so
 * shapes can be built in any order.
 */
namespace Zephra.Client.App.Art;

/// <summary>White interface icons with a soft shadow; screens tint them.</summary>
public static class IconArt
{
    /// <summary>
    /// The shapes use literal coordinates on this grid instead of reading the constant, so changing
    /// it alone would not resize them.
    /// </summary>
    public const int Size = 64;

    /// <summary>Paints an icon shape in white with a faint drop shadow.</summary>
    public static void Icon(Canvas c, Func<VectorPath> shape)
    {
        // Built once and used for both calls. The shadow goes first because, drawn second, it
        // would darken the white shape.
        var path = shape();
        c.Shadow(path, 0, 2, 2, ColorF.Black.WithAlpha(0.45f));
        c.Fill(path, ColorF.White);
    }

    private static VectorPath Speaker() => new VectorPath().Polygon([Geo.V(8, 24), Geo.V(20, 24), Geo.V(34, 12), Geo.V(34, 52), Geo.V(20, 40), Geo.V(8, 40)]);

    public static VectorPath SoundOn()
    {
        var p = Speaker();
        // Both arcs share the centre (36, 32) and sweep 0.9 radians to each side of the positive x
        // axis. The outer one, radius 20 with a stroke of 4, ends at x = 58, inside the grid.
        p.Stroke(Arc(36, 32, 10, -0.9f, 0.9f), 4).Stroke(Arc(36, 32, 20, -0.9f, 0.9f), 4);
        return p;
    }

    public static VectorPath SoundOff() => Speaker().Add(Kit.Cross(48, 32, 16, 4.5f));

    private static VectorPath Phone() => new VectorPath().RoundRect(22, 8, 20, 48, 5).RoundRect(26, 14, 12, 32, 2, hole: true).Circle(32, 51, 2, hole: true);

    /// <summary>
    /// The right zigzag mirrors the left about x = 32, so paired x values add up to 64, as in 14
    /// and 50. Move them together.
    /// </summary>
    public static VectorPath VibrationOn() => Phone()
        .Stroke([Geo.V(14, 20), Geo.V(10, 26), Geo.V(14, 32), Geo.V(10, 38), Geo.V(14, 44)], 3)
        .Stroke([Geo.V(50, 20), Geo.V(54, 26), Geo.V(50, 32), Geo.V(54, 38), Geo.V(50, 44)], 3);

    public static VectorPath VibrationOff() => Phone().Stroke([Geo.V(10, 10), Geo.V(54, 54)], 4.5f);

    public static VectorPath Gear()
    {
        var p = new VectorPath().Star(32, 32, 27, 21, 8, MathF.PI / 8).Circle(32, 32, 9, hole: true);
        var teeth = new VectorPath();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            teeth.Polygon([Geo.V(32 + MathF.Cos(a - 0.22f) * 20, 32 + MathF.Sin(a - 0.22f) * 20), Geo.V(32 + MathF.Cos(a - 0.16f) * 28, 32 + MathF.Sin(a - 0.16f) * 28),
                Geo.V(32 + MathF.Cos(a + 0.16f) * 28, 32 + MathF.Sin(a + 0.16f) * 28), Geo.V(32 + MathF.Cos(a + 0.22f) * 20, 32 + MathF.Sin(a + 0.22f) * 20)]);
        }
        // The teeth start at radius 20, inside the body's radius of 21, so no gap shows where they
        // join.
        return new VectorPath().Circle(32, 32, 21).Circle(32, 32, 9, hole: true).Add(teeth);
    }

    public static VectorPath Back() => new VectorPath().Stroke([Geo.V(36, 12), Geo.V(16, 32), Geo.V(36, 52)], 7).Stroke([Geo.V(18, 32), Geo.V(52, 32)], 7);

    public static VectorPath Close() => Kit.Cross(32, 32, 32, 7);

    public static VectorPath Chat() => new VectorPath().RoundRect(6, 10, 52, 36, 12).Polygon([Geo.V(16, 44), Geo.V(30, 44), Geo.V(12, 58)])
        .Circle(20, 28, 4, hole: true).Circle(32, 28, 4, hole: true).Circle(44, 28, 4, hole: true);

    public static VectorPath Gift() => new VectorPath().RoundRect(10, 28, 44, 28, 3).RoundRect(6, 18, 52, 12, 3)
        .Rect(29, 18, 6, 38, hole: true)
        .Ellipse(24, 14, 9, 6).Ellipse(40, 14, 9, 6);

    public static VectorPath Info() => new VectorPath().Circle(32, 32, 26).Circle(32, 19, 4, hole: true).RoundRect(28, 27, 8, 22, 3, hole: true);

    public static VectorPath Plus() => new VectorPath().Stroke([Geo.V(32, 10), Geo.V(32, 54)], 9).Stroke([Geo.V(10, 32), Geo.V(54, 32)], 9);

    public static VectorPath Minus() => new VectorPath().Stroke([Geo.V(10, 32), Geo.V(54, 32)], 9);

    public static VectorPath Mail() => new VectorPath().RoundRect(6, 14, 52, 36, 5).RoundRect(11, 19, 42, 26, 2, hole: true)
        .Add(new VectorPath().Stroke([Geo.V(10, 18), Geo.V(32, 36), Geo.V(54, 18)], 4.5f));

    public static VectorPath Share() => new VectorPath().Circle(46, 14, 8).Circle(18, 32, 8).Circle(46, 50, 8)
        .Stroke([Geo.V(46, 14), Geo.V(18, 32), Geo.V(46, 50)], 4);

    /// <summary>
    /// The y axis points down, so angles from PI to Tau trace the upper half: (20, 26), (32, 14),
    /// (44, 26). Two short strokes then carry the ends to y = 30, past the body's top edge at 28.
    /// </summary>
    public static VectorPath Lock() => new VectorPath().RoundRect(12, 28, 40, 30, 5).Circle(32, 41, 4, hole: true)
        .Add(new VectorPath().Stroke(Arc(32, 26, 12, MathF.PI, MathF.Tau), 6)).Stroke([Geo.V(20, 26), Geo.V(20, 30)], 6).Stroke([Geo.V(44, 26), Geo.V(44, 30)], 6);

    public static VectorPath User() => new VectorPath().Circle(32, 20, 12).MoveTo(8, 58).CubicTo(8, 40, 20, 34, 32, 34).CubicTo(44, 34, 56, 40, 56, 58).Close().Solid();

    public static VectorPath Video() => new VectorPath().RoundRect(4, 16, 40, 32, 6).Polygon([Geo.V(46, 28), Geo.V(60, 18), Geo.V(60, 46), Geo.V(46, 36)])
        .Polygon([Geo.V(18, 24), Geo.V(32, 32), Geo.V(18, 40)], hole: true);

    /// <summary>
    /// Each bar's top and height add up to 56, for example 42 + 14 and 8 + 48, which keeps them on
    /// one baseline.
    /// </summary>
    public static VectorPath Signal() => new VectorPath().RoundRect(8, 42, 9, 14, 2).RoundRect(22, 32, 9, 24, 2).RoundRect(36, 20, 9, 36, 2).RoundRect(50, 8, 9, 48, 2);

    public static VectorPath Clock() => new VectorPath().Ring(32, 32, 27, 21).Stroke([Geo.V(32, 16), Geo.V(32, 32), Geo.V(43, 38)], 5);

    public static VectorPath CheckMark() => Kit.Check(32, 32, 48, 8);

    public static VectorPath StarShape() => new VectorPath().Star(32, 34, 28, 12, 5);

    public static VectorPath Menu() => new VectorPath().RoundRect(8, 12, 48, 8, 4).RoundRect(8, 28, 48, 8, 4).RoundRect(8, 44, 48, 8, 4);

    private static System.Numerics.Vector2[] Arc(float cx, float cy, float r, float a0, float a1)
    {
        // Sixteen segments need seventeen points, so both end angles are included.
        const int n = 16;
        var pts = new System.Numerics.Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            pts[i] = Geo.V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }
}
