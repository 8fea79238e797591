namespace Zephra.Client.App.Art;

/// <summary>Shared finishes (gold, glass, glows, pills) so every painter speaks the same style.</summary>
public static class Kit
{
    public static readonly ColorF GoldLight = ColorF.Hex("#FFF0A8");
    public static readonly ColorF GoldMid = ColorF.Hex("#F2C14E");
    public static readonly ColorF GoldDark = ColorF.Hex("#A8701A");

    /// <summary>A polished gold gradient across heights y0..y1.</summary>
    public static Paint Gold(float y0, float y1) => Paint.Vertical(y0, y1,
        (0, GoldLight), (0.35f, GoldMid), (0.55f, ColorF.Hex("#D89A2B")), (0.8f, ColorF.Hex("#F6D071")), (1, GoldDark));

    /// <summary>A glossy vertical gradient around one base colour.</summary>
    public static Paint Glossy(ColorF baseColour, float y0, float y1) => Paint.Vertical(y0, y1,
        (0, baseColour.Shade(0.35f)), (0.5f, baseColour), (0.52f, baseColour.Shade(-0.1f)), (1, baseColour.Shade(-0.4f)));

    /// <summary>A round soft glow.</summary>
    public static void Glow(Canvas c, float cx, float cy, float r, ColorF colour)
    {
        c.Fill(new VectorPath().Circle(cx, cy, r), Paint.Radial(cx, cy, r, (0, colour), (0.45f, colour.WithAlpha(colour.A * 0.45f)), (1, colour.WithAlpha(0))));
    }

    /// <summary>A capsule (pill) with a fill, a border and a top gloss; returns its coverage.</summary>
    public static Mask Pill(Canvas c, float x, float y, float w, float h, Paint fill, ColorF? border = null, float borderWidth = 2, float radius = -1, bool gloss = true, bool shadow = true)
    {
        float r = radius < 0 ? h / 2 : radius;
        var shape = new VectorPath().RoundRect(x, y, w, h, r);
        if (shadow)
        {
            c.Shadow(shape, 0, h * 0.06f + 1, h * 0.08f + 1, ColorF.Black.WithAlpha(0.45f));
        }

        var m = c.Fill(shape, fill);
        if (gloss)
        {
            c.Fill(new VectorPath().RoundRect(x + r * 0.35f + 2, y + 2, w - r * 0.7f - 4, h * 0.42f, Math.Max(1, r * 0.8f)),
                Paint.Vertical(y, y + h * 0.45f, (0, ColorF.White.WithAlpha(0.4f)), (1, ColorF.White.WithAlpha(0.04f))), clip: m);
        }

        if (border is { } b)
        {
            c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(x + borderWidth / 2, y + borderWidth / 2, w - borderWidth, h - borderWidth, Math.Max(0, r - borderWidth / 2)), borderWidth), b);
        }

        return m;
    }

    /// <summary>A bevelled disc: rim, face and a shine; returns the face's coverage.</summary>
    public static Mask Disc(Canvas c, float cx, float cy, float r, ColorF colour, ColorF rim)
    {
        c.Shadow(new VectorPath().Circle(cx, cy, r), 0, r * 0.06f + 1, r * 0.1f + 1, ColorF.Black.WithAlpha(0.45f));
        c.Fill(new VectorPath().Circle(cx, cy, r), Paint.Vertical(cy - r, cy + r, (0, rim.Shade(0.4f)), (0.5f, rim), (1, rim.Shade(-0.45f))));
        var face = c.Fill(new VectorPath().Circle(cx, cy, r * 0.84f), Paint.Radial(cx - r * 0.25f, cy - r * 0.3f, r * 1.3f, (0, colour.Shade(0.3f)), (0.6f, colour), (1, colour.Shade(-0.3f))));
        c.Fill(new VectorPath().Ellipse(cx, cy - r * 0.42f, r * 0.55f, r * 0.28f), Paint.Vertical(cy - r * 0.7f, cy - r * 0.14f, (0, ColorF.White.WithAlpha(0.45f)), (1, ColorF.White.WithAlpha(0))), clip: face);
        return face;
    }

    /// <summary>A check mark stroke centred on (cx, cy) of about <paramref name="size"/> pixels.</summary>
    public static VectorPath Check(float cx, float cy, float size, float width) =>
        new VectorPath().Stroke([Geo.V(cx - size * 0.42f, cy), Geo.V(cx - size * 0.12f, cy + size * 0.3f), Geo.V(cx + size * 0.45f, cy - size * 0.32f)], width);

    /// <summary>An X stroke centred on (cx, cy).</summary>
    public static VectorPath Cross(float cx, float cy, float size, float width) =>
        new VectorPath().Stroke([Geo.V(cx - size / 2, cy - size / 2), Geo.V(cx + size / 2, cy + size / 2)], width)
            .Stroke([Geo.V(cx + size / 2, cy - size / 2), Geo.V(cx - size / 2, cy + size / 2)], width);
}
