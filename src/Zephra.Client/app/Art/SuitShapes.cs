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

/// <summary>
/// The colours a suit is printed in: its symbol's gradient, its corner index and the frame of its
/// court cards. The classic deck prints hearts and diamonds red, spades and clubs black; the
/// four-colour deck prints diamonds blue and clubs green, so no two suits share a colour.
/// </summary>
public sealed record SuitInk(ColorF Top, ColorF Middle, ColorF Bottom, ColorF Index, ColorF FrameLight, ColorF FrameMiddle, ColorF Border)
{
    public static readonly SuitInk Red = Of("#F0384E", "#D3132C", "#9E0A1E", "#C8102A", "#FFF1D6", "#FBE0B0", "#C8102A");
    public static readonly SuitInk Black = Of("#4A4A55", "#1C1C22", "#050507", "#16161B", "#E9F0FF", "#D7E2F8", "#1F3A7A");
    public static readonly SuitInk Blue = Of("#4C86F0", "#1A56CF", "#0B2F88", "#1648B8", "#E8F0FF", "#CFDDFA", "#1648B8");
    public static readonly SuitInk Green = Of("#43BF6C", "#17903F", "#0A5C26", "#12803A", "#E8F8EC", "#CBEDD4", "#12803A");

    /// <summary>The ink of a suit in the classic or the four-colour deck.</summary>
    public static SuitInk For(Suit suit, bool fourColour) => suit switch
    {
        Suit.Heart => Red,
        Suit.Diamond => fourColour ? Blue : Red,
        Suit.Club => fourColour ? Green : Black,
        _ => Black,
    };

    private static SuitInk Of(string top, string middle, string bottom, string index, string frameLight, string frameMiddle, string border) =>
        new(ColorF.Hex(top), ColorF.Hex(middle), ColorF.Hex(bottom), ColorF.Hex(index), ColorF.Hex(frameLight), ColorF.Hex(frameMiddle), ColorF.Hex(border));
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
    public static Paint Fill(SuitInk ink, float y0, float y1) =>
        Paint.Vertical(y0, y1, (0, ink.Top), (0.55f, ink.Middle), (1, ink.Bottom));

    /// <summary>Draws a suit symbol with a soft highlight, in the classic deck's ink unless another is given.</summary>
    public static void Draw(Canvas c, Suit suit, float cx, float cy, float size, bool upsideDown = false, SuitInk? ink = null)
    {
        var path = Path(suit, cx, cy, size, upsideDown);
        var mask = c.Fill(path, Fill(ink ?? SuitInk.For(suit, fourColour: false), cy - size / 2, cy + size / 2));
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
