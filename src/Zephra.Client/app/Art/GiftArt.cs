/*
 * Paints each gift as an independent picture in fixed pixel coordinates on a canvas passed in by
 * the caller. The methods share no state and do not call each other. Within a method the shapes
 * are stacked from back to front, usually shadow, body, then details and highlights, so moving a
 * fill changes what is hidden.
 */
namespace Zephra.Client.App.Art;

/// <summary>Pictures of the gifts players send each other.</summary>
public static class GiftArt
{
    /// <summary>
    /// The drawings are laid out for this square with x 64 as the middle line, and their
    /// coordinates are plain numbers, so changing the size does not scale them.
    /// </summary>
    public const int Size = 128;

    public static void Rose(Canvas c)
    {
        var green = ColorF.Hex("#2E7D32");
        // The stem goes first so that the bloom covers its upper end at y 66.
        c.Fill(new VectorPath().Stroke([Geo.V(64, 122), Geo.V(62, 96), Geo.V(64, 66)], 5), green);
        // Both leaves are closed outlines in one path and so share a single gradient from y 76 to
        // 106.
        var leaf = new VectorPath().MoveTo(62, 100).CubicTo(48, 86, 34, 92, 30, 98).CubicTo(40, 106, 54, 106, 62, 100).Close()
            .MoveTo(64, 88).CubicTo(78, 76, 92, 82, 96, 88).CubicTo(86, 96, 72, 96, 64, 88).Close();
        c.Fill(leaf, Paint.Vertical(76, 106, (0, ColorF.Hex("#66BB6A")), (1, green)));
        float cx = 64, cy = 44;
        var red = ColorF.Hex("#D81B3C");
        c.Shadow(new VectorPath().Circle(cx, cy, 34), 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        // Rings run from the outside in, with radii 34, 24 and 14 and 5, 4 and 3 petals, so each
        // smaller ring lies on top of the last.
        for (int ring = 0; ring < 3; ring++)
        {
            float r = 34 - ring * 10;
            var petals = new VectorPath();
            int n = 5 - ring;
            for (int i = 0; i < n; i++)
            {
                // The extra 0.6 radians per ring turns the petals so that they do not line up with
                // those of the ring beneath.
                float a = i * MathF.Tau / n + ring * 0.6f;
                petals.Ellipse(cx + MathF.Cos(a) * r * 0.45f, cy + MathF.Sin(a) * r * 0.4f, r * 0.6f, r * 0.5f);
            }
            // The centre darkens with each ring (-0.3, -0.4, -0.5) while the rim stays light,
            // which gives the bloom its depth.
            c.Fill(petals.Solid(), Paint.Radial(cx, cy + 6, r * 1.3f, (0, red.Shade(-0.3f - ring * 0.1f)), (0.7f, red.Shade(0.05f * ring)), (1, red.Shade(0.25f))));
            c.Fill(new VectorPath().StrokeOutline(petals, 1), red.Shade(-0.45f).WithAlpha(0.5f));
        }
        c.Fill(new VectorPath().Stroke([Geo.V(cx - 6, cy - 2), Geo.V(cx, cy - 8), Geo.V(cx + 6, cy - 2), Geo.V(cx, cy + 3)], 2), red.Shade(-0.5f));
    }

    public static void Cake(Canvas c)
    {
        var plate = new VectorPath().Ellipse(64, 112, 54, 10);
        c.Fill(plate, Paint.Vertical(102, 122, (0, ColorF.White), (1, ColorF.Hex("#B0BEC5"))));
        // Paints one cake layer with its shadow and icing; x and y are the top left corner.
        void Tier(float x, float y, float w, float h, ColorF body)
        {
            var shape = new VectorPath().RoundRect(x, y, w, h, 8);
            c.Shadow(shape, 0, 2, 3, ColorF.Black.WithAlpha(0.3f));
            c.Fill(shape, Paint.Linear(x, 0, x + w, 0, (0, body.Shade(-0.15f)), (0.35f, body.Shade(0.15f)), (1, body.Shade(-0.2f))));
            var cream = new VectorPath().MoveTo(x, y + 8).LineTo(x, y + 4).QuadTo(x, y, x + 6, y).LineTo(x + w - 6, y).QuadTo(x + w, y, x + w, y + 4).LineTo(x + w, y + 12);
            // The outline has just reached the right side, so the drips are added from right to
            // left and Close joins the left side. Odd drips pull 6 pixels lower than even ones.
            // With w = 92, the drip ends are about 15.3 pixels apart.
            for (int i = 6; i >= 0; i--)
            {
                float px = x + w * i / 6f;
                cream.QuadTo(px + w / 24, y + 22 + (i % 2) * 6, px, y + 12);
            }
            c.Fill(cream.Close(), ColorF.Hex("#FFF8F0"));
        }
        // The lower tier comes first; the upper one ends at y 74, 2 pixels below the lower one's
        // top at 72, so no gap shows between them.
        Tier(18, 72, 92, 38, ColorF.Hex("#F48FB1"));
        Tier(34, 42, 60, 32, ColorF.Hex("#CE93D8"));
        foreach (float x in new[] { 44f, 64f, 84f })
        {
            c.Fill(new VectorPath().Circle(x, 76, 5), ColorF.Hex("#D32F2F"));
        }

        // The candle reaches y 44, 2 pixels into the upper tier, and so has to be painted after
        // it.
        c.Fill(new VectorPath().RoundRect(60, 18, 8, 26, 3), Paint.Vertical(18, 44, (0, ColorF.Hex("#81D4FA")), (1, ColorF.Hex("#0288D1"))));
        // The glow lies behind the flame, which ends at y 18 where the candle begins.
        Kit.Glow(c, 64, 12, 12, ColorF.Hex("#FFCA28").WithAlpha(0.7f));
        c.Fill(new VectorPath().MoveTo(64, 2).QuadTo(72, 12, 64, 18).QuadTo(56, 12, 64, 2).Close(), Paint.Vertical(2, 18, (0, ColorF.Hex("#FFF59D")), (1, ColorF.Hex("#FF8F00"))));
    }

    public static void Drink(Canvas c)
    {
        // Only defined here; it is filled after the liquid so that the glass tints and outlines
        // what it holds.
        var glass = new VectorPath().Polygon([Geo.V(18, 24), Geo.V(110, 24), Geo.V(64, 76)]);
        c.Fill(new VectorPath().Stroke([Geo.V(64, 76), Geo.V(64, 112)], 5), ColorF.White.WithAlpha(0.85f));
        c.Fill(new VectorPath().Ellipse(64, 114, 26, 6), ColorF.White.WithAlpha(0.85f));
        // The straw precedes the liquid, which then hides its lower part.
        c.Fill(new VectorPath().Stroke([Geo.V(84, 8), Geo.V(70, 60)], 3), ColorF.Hex("#E53935"));
        var liquid = new VectorPath().Polygon([Geo.V(26, 32), Geo.V(102, 32), Geo.V(64, 72)]);
        c.Fill(liquid, Paint.Vertical(32, 72, (0, ColorF.Hex("#FFB74D")), (1, ColorF.Hex("#E64A19"))));
        c.Fill(glass, ColorF.White.WithAlpha(0.18f));
        c.Fill(new VectorPath().StrokeOutline(glass, 2.5f), ColorF.White.WithAlpha(0.85f));
        // The hole leaves a rind 5 pixels wide, and the next fill puts paler flesh into it.
        c.Fill(new VectorPath().Circle(100, 26, 14).Circle(100, 26, 9, hole: true), ColorF.Hex("#FDD835"));
        c.Fill(new VectorPath().Circle(100, 26, 9), ColorF.Hex("#FFF59D"));
        // The control point at y -2 is outside the canvas, but the curve itself rises only to
        // about y 10.
        var umbrella = new VectorPath().MoveTo(10, 30).QuadTo(30, -2, 52, 18).Close();
        c.Fill(umbrella, Paint.Linear(10, 0, 52, 0, (0, ColorF.Hex("#EC407A")), (1, ColorF.Hex("#AB47BC"))));
        c.Fill(new VectorPath().Stroke([Geo.V(31, 12), Geo.V(44, 46)], 2), ColorF.Hex("#8D6E63"));
        c.Fill(new VectorPath().Ellipse(44, 36, 10, 3), ColorF.White.WithAlpha(0.5f));
    }

    public static void Diamond(Canvas c)
    {
        var cyan = ColorF.Hex("#4FC3F7");
        Kit.Glow(c, 64, 60, 60, cyan.WithAlpha(0.35f));
        // Runs from the left corner over the flat top to the right corner; the tip at (64, 110)
        // completes the gem.
        var top = new[] { Geo.V(22, 46), Geo.V(40, 24), Geo.V(88, 24), Geo.V(106, 46) };
        var gem = new VectorPath().Polygon([top[0], top[1], top[2], top[3], Geo.V(64, 110)]);
        c.Shadow(gem, 0, 4, 5, ColorF.Black.WithAlpha(0.45f));
        c.Fill(gem, Paint.Linear(22, 24, 106, 110, (0, ColorF.Hex("#E1F5FE")), (0.5f, cyan), (1, ColorF.Hex("#01579B"))));
        // This and the next four fills are translucent facets over the base gradient. They share
        // the corners (52, 46) and (76, 46), so moving one means moving its neighbours.
        c.Fill(new VectorPath().Polygon([Geo.V(40, 24), Geo.V(52, 46), Geo.V(22, 46)]), ColorF.White.WithAlpha(0.45f));
        c.Fill(new VectorPath().Polygon([Geo.V(52, 46), Geo.V(76, 46), Geo.V(64, 24)]), ColorF.White.WithAlpha(0.6f));
        c.Fill(new VectorPath().Polygon([Geo.V(88, 24), Geo.V(106, 46), Geo.V(76, 46)]), ColorF.Hex("#0277BD").WithAlpha(0.35f));
        c.Fill(new VectorPath().Polygon([Geo.V(52, 46), Geo.V(76, 46), Geo.V(64, 110)]), ColorF.White.WithAlpha(0.25f));
        c.Fill(new VectorPath().Polygon([Geo.V(76, 46), Geo.V(106, 46), Geo.V(64, 110)]), ColorF.Hex("#01579B").WithAlpha(0.35f));
        c.Fill(new VectorPath().StrokeOutline(gem, 1.5f), ColorF.White.WithAlpha(0.7f));
        // Four points with a very small inner radius give a thin, cross-shaped sparkle.
        c.Fill(new VectorPath().Star(92, 20, 12, 2, 4), ColorF.White);
        c.Fill(new VectorPath().Star(30, 86, 8, 1.5f, 4), ColorF.White);
    }

    public static void Kiss(Canvas c)
    {
        var red = ColorF.Hex("#E0103A");
        // Both lips start and end at (10, 62) and (118, 62). The upper lip's lower edge is flat at
        // y 62, while the lower lip's top edge sags to 66.5 in the middle, which leaves the mouth
        // slightly open.
        var upper = new VectorPath().MoveTo(10, 62).CubicTo(30, 36, 50, 30, 64, 46).CubicTo(78, 30, 98, 36, 118, 62).CubicTo(90, 62, 40, 62, 10, 62).Close();
        var lower = new VectorPath().MoveTo(10, 62).CubicTo(40, 68, 88, 68, 118, 62).CubicTo(100, 100, 28, 100, 10, 62).Close();
        // Joined only for the shadow, so that it is cast once for the whole mouth and not by one
        // lip onto the other.
        var lips = new VectorPath().Add(upper).Add(lower).Solid();
        c.Shadow(lips, 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        c.Fill(upper, Paint.Vertical(34, 62, (0, red.Shade(0.2f)), (1, red.Shade(-0.3f))));
        c.Fill(lower, Paint.Vertical(62, 92, (0, red.Shade(-0.2f)), (0.4f, red), (1, red.Shade(-0.35f))));
        c.Fill(new VectorPath().Ellipse(70, 76, 18, 6), ColorF.White.WithAlpha(0.45f));
        c.Fill(new VectorPath().Ellipse(42, 48, 10, 4), ColorF.White.WithAlpha(0.35f));
    }

    public static void Bear(Canvas c)
    {
        var fur = ColorF.Hex("#A1683A");
        // The gradient is fixed to the canvas, not to a shape, so ears and head shade as one body.
        Paint furPaint = Paint.Radial(54, 48, 70, (0, fur.Shade(0.25f)), (1, fur.Shade(-0.25f)));
        c.Shadow(new VectorPath().Circle(64, 68, 46), 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        // Ears come before the head, which covers their inner parts.
        c.Fill(new VectorPath().Circle(28, 30, 18).Circle(100, 30, 18), furPaint);
        c.Fill(new VectorPath().Circle(28, 30, 10).Circle(100, 30, 10), ColorF.Hex("#E8B88A"));
        c.Fill(new VectorPath().Circle(64, 68, 46), furPaint);
        c.Fill(new VectorPath().Ellipse(64, 86, 24, 18), ColorF.Hex("#EBC79E"));
        c.Fill(new VectorPath().Ellipse(64, 78, 9, 6), ColorF.Hex("#3E2414"));
        // The second stroke starts at (64, 90), a point of the first, so the mouth forks below the
        // nose.
        c.Fill(new VectorPath().Stroke([Geo.V(64, 84), Geo.V(64, 90), Geo.V(56, 94)], 2.5f).Stroke([Geo.V(64, 90), Geo.V(72, 94)], 2.5f), ColorF.Hex("#3E2414"));
        foreach (float x in new[] { 46f, 82f })
        {
            c.Fill(new VectorPath().Circle(x, 58, 6), ColorF.Hex("#1B120C"));
            // The glint is shifted up and left in both eyes, not mirrored, so the light seems to
            // come from one side.
            c.Fill(new VectorPath().Circle(x - 2, 56, 2), ColorF.White);
        }
        c.Fill(new VectorPath().Ellipse(36, 78, 7, 4).Ellipse(92, 78, 7, 4), ColorF.Hex("#FF8A80").WithAlpha(0.5f));
    }

    public static void Tomato(Canvas c)
    {
        var red = ColorF.Hex("#E53935");
        var body = new VectorPath().Ellipse(64, 72, 50, 44);
        c.Shadow(body, 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        c.Fill(body, Paint.Radial(50, 56, 70, (0, red.Shade(0.3f)), (0.7f, red), (1, red.Shade(-0.35f))));
        c.Fill(new VectorPath().Ellipse(44, 54, 14, 8), ColorF.White.WithAlpha(0.4f));
        // The leaves follow the body so that they lie on top of it, and the stalk then covers
        // their centre.
        c.Fill(new VectorPath().Star(64, 32, 24, 8, 5), Paint.Vertical(10, 40, (0, ColorF.Hex("#81C784")), (1, ColorF.Hex("#2E7D32"))));
        c.Fill(new VectorPath().Stroke([Geo.V(64, 30), Geo.V(66, 14)], 4), ColorF.Hex("#2E7D32"));
    }

    public static void Egg(Canvas c)
    {
        // The outline mirrors about x 64 (112 against 16, 108 against 20) and is widest below the
        // middle.
        var egg = new VectorPath().MoveTo(64, 10).CubicTo(96, 10, 112, 64, 108, 82).CubicTo(104, 106, 86, 118, 64, 118).CubicTo(42, 118, 24, 106, 20, 82).CubicTo(16, 64, 32, 10, 64, 10).Close();
        c.Shadow(egg, 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        // The gradient centre sits up and left of the egg's middle, on the same side as the
        // highlight below.
        c.Fill(egg, Paint.Radial(52, 46, 80, (0, ColorF.Hex("#FFFFFF")), (0.6f, ColorF.Hex("#FFF3E0")), (1, ColorF.Hex("#D7B899"))));
        c.Fill(new VectorPath().Ellipse(48, 40, 10, 16), ColorF.White.WithAlpha(0.6f));
        c.Fill(new VectorPath().Stroke([Geo.V(40, 70), Geo.V(50, 62), Geo.V(58, 72), Geo.V(68, 60), Geo.V(76, 70), Geo.V(88, 62)], 2.5f), ColorF.Hex("#8D6E63"));
    }

    public static void Donkey(Canvas c)
    {
        var grey = ColorF.Hex("#9E9E9E");
        Paint coat = Paint.Radial(56, 52, 74, (0, grey.Shade(0.3f)), (1, grey.Shade(-0.3f)));
        // Long ears first, so the head covers their roots.
        var ears = new VectorPath().Ellipse(40, 26, 9, 24).Ellipse(88, 26, 9, 24);
        c.Fill(ears, coat);
        c.Fill(new VectorPath().Ellipse(40, 28, 4, 16).Ellipse(88, 28, 4, 16), ColorF.Hex("#F8BBD0"));
        var head = new VectorPath().Ellipse(64, 62, 34, 32);
        c.Shadow(head, 0, 3, 4, ColorF.Black.WithAlpha(0.35f));
        c.Fill(head, coat);
        // The forelock follows the head because it lies on the brow.
        c.Fill(new VectorPath().Stroke([Geo.V(56, 32), Geo.V(64, 40), Geo.V(72, 32)], 6), ColorF.Hex("#424242"));
        // The muzzle spans y 72 to 116 and so covers the chin, which ends at y 94; nostrils and
        // mouth go on top of it.
        var muzzle = new VectorPath().Ellipse(64, 94, 30, 22);
        c.Fill(muzzle, Paint.Vertical(72, 116, (0, ColorF.Hex("#E0E0E0")), (1, ColorF.Hex("#BDBDBD"))));
        c.Fill(new VectorPath().Ellipse(52, 90, 5, 4).Ellipse(76, 90, 5, 4), ColorF.Hex("#5D4037"));
        c.Fill(new VectorPath().Stroke([Geo.V(50, 104), Geo.V(64, 110), Geo.V(78, 104)], 3), ColorF.Hex("#5D4037"));
        foreach (float x in new[] { 50f, 78f })
        {
            c.Fill(new VectorPath().Circle(x, 60, 6), ColorF.Hex("#1B120C"));
            c.Fill(new VectorPath().Circle(x - 2, 58, 2), ColorF.White);
        }
    }
}
