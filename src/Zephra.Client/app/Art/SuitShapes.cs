using System.Numerics;

namespace Zephra.Client.App.Art;

/// <summary>The four card suits.</summary>
public enum Suit
{
    Heart,
    Spade,
    Diamond,
    Club,
}

/// <summary>Vector suit symbols drawn in a 100 x 100 box, placed and scaled on demand.</summary>
public static class SuitShapes
{
    public static bool IsRed(Suit s) => s is Suit.Heart or Suit.Diamond;

    /// <summary>The suit symbol centred on (cx, cy), <paramref name="size"/> pixels tall, optionally upside down.</summary>
    public static VectorPath Path(Suit suit, float cx, float cy, float size, bool upsideDown = false)
    {
        var unit = Unit(suit);
        float s = size / 100f;
        var m = Matrix3x2.CreateTranslation(-50, -50) * Matrix3x2.CreateScale(s)
            * (upsideDown ? Matrix3x2.CreateRotation(MathF.PI) : Matrix3x2.Identity)
            * Matrix3x2.CreateTranslation(cx, cy);
        return unit.Transformed(m);
    }

    /// <summary>A rich fill for a suit symbol spanning heights y0..y1.</summary>
    public static Paint Fill(Suit suit, float y0, float y1) => IsRed(suit)
        ? Paint.Vertical(y0, y1, (0, ColorF.Hex("#F0384E")), (0.55f, ColorF.Hex("#D3132C")), (1, ColorF.Hex("#9E0A1E")))
        : Paint.Vertical(y0, y1, (0, ColorF.Hex("#4A4A55")), (0.5f, ColorF.Hex("#1C1C22")), (1, ColorF.Hex("#050507")));

    /// <summary>Draws a suit symbol with a soft highlight.</summary>
    public static void Draw(Canvas c, Suit suit, float cx, float cy, float size, bool upsideDown = false)
    {
        var path = Path(suit, cx, cy, size, upsideDown);
        var mask = c.Fill(path, Fill(suit, cy - size / 2, cy + size / 2));
        if (size >= 28)
        {
            // A gloss on the upper-left half gives the symbol some depth.
            var gloss = new VectorPath().Ellipse(cx - size * 0.16f, cy - size * 0.2f, size * 0.26f, size * 0.16f);
            c.Fill(gloss, Paint.Radial(cx - size * 0.16f, cy - size * 0.22f, size * 0.28f,
                (0, ColorF.White.WithAlpha(0.35f)), (1, ColorF.White.WithAlpha(0))), clip: mask);
        }
    }

    private static VectorPath Unit(Suit suit) => suit switch
    {
        Suit.Heart => new VectorPath()
            .MoveTo(50, 94).CubicTo(20, 70, 3, 50, 3, 30).CubicTo(3, 13, 15, 4, 29, 4)
            .CubicTo(39, 4, 46, 10, 50, 19).CubicTo(54, 10, 61, 4, 71, 4)
            .CubicTo(85, 4, 97, 13, 97, 30).CubicTo(97, 50, 80, 70, 50, 94).Close().Solid(),
        Suit.Diamond => new VectorPath()
            .MoveTo(50, 2).QuadTo(66, 30, 86, 50).QuadTo(66, 70, 50, 98)
            .QuadTo(34, 70, 14, 50).QuadTo(34, 30, 50, 2).Close().Solid(),
        Suit.Spade => new VectorPath()
            .MoveTo(50, 2).CubicTo(60, 22, 97, 38, 97, 62).CubicTo(97, 78, 85, 87, 72, 87)
            .CubicTo(63, 87, 56, 82, 53, 76).CubicTo(54, 86, 59, 93, 68, 98).LineTo(32, 98)
            .CubicTo(41, 93, 46, 86, 47, 76).CubicTo(44, 82, 37, 87, 28, 87)
            .CubicTo(15, 87, 3, 78, 3, 62).CubicTo(3, 38, 40, 22, 50, 2).Close().Solid(),
        _ => new VectorPath()
            .Circle(50, 26, 22).Circle(27, 58, 22).Circle(73, 58, 22).Circle(50, 52, 12)
            .MoveTo(46, 58).CubicTo(46, 78, 41, 90, 31, 98).LineTo(69, 98).CubicTo(59, 90, 54, 78, 54, 58).Close().Solid(),
    };
}
