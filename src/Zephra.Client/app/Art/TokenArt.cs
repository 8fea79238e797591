/*
 * Draws the game's small money and tool icons from vector shapes, at fixed pixel positions or from
 * a centre and radius given by the caller. ChipTop is the shared core for chips: Chip calls it
 * once for the flat view, and ChipStack calls it for each chip in a pile with a squash that
 * flattens it into perspective. Coin plays the same part for CoinPile. Nothing is kept between
 * calls apart from the read-only colour table, and pieces are painted from back to front, so the
 * order of the calls decides what overlaps.
 */
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.App.Art;

/// <summary>Casino chips, coins, gold bars and the hammer.</summary>
public static class TokenArt
{
    /// <summary>
    /// Chip takes its geometry from this constant and not from the canvas, so its canvas must be at
    /// least this many pixels on each side.
    /// </summary>
    public const int ChipSize = 128;

    /// <summary>
    /// ChipStack looks up the red, blue and green entries by key, so removing one of them makes it
    /// throw.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Face, string Inlay)> ChipColours = new Dictionary<string, (string, string)>
    {
        [ArtNames.ChipRed] = ("#D32F2F", "#FFFFFF"),
        [ArtNames.ChipBlue] = ("#1E63C8", "#FFFFFF"),
        [ArtNames.ChipGreen] = ("#2E9D4F", "#FFFFFF"),
        [ArtNames.ChipBlack] = ("#26262C", "#E8B73A"),
        [ArtNames.ChipPurple] = ("#7B2FBE", "#FFE082"),
        [ArtNames.ChipGold] = ("#D9A531", "#FFFFFF"),
    };

    /// <summary>A chip seen from above: coloured edge with inlays, a dashed inner ring and a star centre.</summary>
    public static void Chip(Canvas c, ColorF face, ColorF inlay)
    {
        // The radius comes to 64 - 6 = 58; the 6 pixel margin leaves room for the shadow.
        float s = ChipSize, cx = s / 2, r = s / 2 - 6;
        ChipTop(c, cx, cx, r, face, inlay);
    }

    /// <summary>
    /// Paints the top face of a chip. A squash of 1 is the view from straight above, and smaller
    /// values shrink only the height: r = 34 with 0.42 gives an ellipse about 14.3 pixels high from
    /// centre to edge.
    /// </summary>
    internal static void ChipTop(Canvas c, float cx, float cy, float r, ColorF face, ColorF inlay, float squash = 1f)
    {
        var m = System.Numerics.Matrix3x2.CreateTranslation(-cx, -cy) * System.Numerics.Matrix3x2.CreateScale(1, squash) * System.Numerics.Matrix3x2.CreateTranslation(cx, cy);
        var body = new VectorPath().Circle(cx, cy, r).Transformed(m);
        // Only a chip seen from above casts its own shadow; the chips of a stack share the one on
        // the ground.
        if (squash >= 0.99f)
        {
            c.Shadow(body, 0, 3, 4, ColorF.Black.WithAlpha(0.5f));
        }

        var bodyMask = c.Fill(body, Paint.Radial(cx - r * 0.2f, cy - r * 0.3f * squash, r * 1.4f, (0, face.Shade(0.25f)), (0.7f, face), (1, face.Shade(-0.35f))));
        var spots = new VectorPath();
        for (int i = 0; i < 8; i++)
        {
            // Eight inlays sit 0.785 radians apart and each spans 0.32, centred on its angle, so
            // they cover about two fifths of the edge.
            float a0 = i * MathF.Tau / 8 - 0.16f, a1 = a0 + 0.32f;
            // The outer arc runs forwards and the inner one back, which closes the outline into a
            // piece of ring between 0.78 r and r.
            spots.MoveTo(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r).ArcTo(cx, cy, r, r, a0, a1)
                .LineTo(cx + MathF.Cos(a1) * r * 0.78f, cy + MathF.Sin(a1) * r * 0.78f).ArcTo(cx, cy, r * 0.78f, r * 0.78f, a1, a0).Close();
        }
        c.Fill(spots.Transformed(m), inlay, clip: bodyMask);
        c.Fill(new VectorPath().Ring(cx, cy, r * 0.7f, r * 0.66f).Transformed(m), inlay.WithAlpha(0.8f));
        var centre = new VectorPath().Circle(cx, cy, r * 0.56f).Transformed(m);
        c.Fill(centre, Paint.Radial(cx, cy - r * 0.2f * squash, r * 0.7f, (0, face.Shade(0.2f)), (1, face.Shade(-0.15f))));
        c.Fill(new VectorPath().Star(cx, cy, r * 0.34f, r * 0.15f, 5).Transformed(m), inlay.WithAlpha(0.9f));
        // This highlight is not passed through the matrix, so it applies the squash to its own
        // offset and height.
        c.Fill(new VectorPath().Ellipse(cx - r * 0.1f, cy - r * 0.55f * squash, r * 0.6f, r * 0.25f * squash), ColorF.White.WithAlpha(0.18f), clip: bodyMask);
        c.Fill(new VectorPath().StrokeOutline(body, 1.2f), face.Shade(-0.5f).WithAlpha(0.8f));
    }

    /// <summary>Three leaning stacks of chips in perspective, for the pot.</summary>
    public static void ChipStack(Canvas c)
    {
        // The green stack comes last and stands 8 pixels lower, so it overlaps the other two and
        // reads as nearer.
        var stacks = new[] { (x: 46f, count: 5, col: ArtNames.ChipRed), (x: 118f, count: 7, col: ArtNames.ChipBlue), (x: 82f, count: 3, col: ArtNames.ChipGreen) };
        float baseY = 150, r = 34, squash = 0.42f, step = 11;
        c.Fill(new VectorPath().Ellipse(82, baseY + 10, 80, 18), Paint.RadialEllipse(82, baseY + 10, 80, 18, (0, ColorF.Black.WithAlpha(0.5f)), (1, ColorF.Black.WithAlpha(0))));
        foreach (var (x, count, col) in stacks)
        {
            var (faceHex, inlayHex) = ChipColours[col];
            var face = ColorF.Hex(faceHex);
            var inlay = ColorF.Hex(inlayHex);
            float y0 = col == ArtNames.ChipGreen ? baseY + 8 : baseY;
            // Chips are painted from the bottom up, because each one must cover part of the chip
            // beneath. The seventh blue chip ends at y = 150 - 6 * 11 = 84.
            for (int i = 0; i < count; i++)
            {
                float y = y0 - i * step;
                // The chip's rim as a short cylinder, then its top.
                var side = new VectorPath().MoveTo(x - r, y).LineTo(x - r, y + step * 0.8f).ArcTo(x, y + step * 0.8f, r, r * squash, MathF.PI, 0).LineTo(x + r, y).ArcTo(x, y, r, r * squash, 0, MathF.PI).Close();
                var sideMask = c.Fill(side, Paint.Linear(x - r, 0, x + r, 0, (0, face.Shade(-0.45f)), (0.35f, face.Shade(0.1f)), (1, face.Shade(-0.5f))));
                var stripes = new VectorPath();
                for (int k = 0; k < 6; k++)
                {
                    float a = MathF.PI * (k + 0.5f) / 6;
                    float sx = x + MathF.Cos(a) * r;
                    stripes.Rect(sx - 3, y - 2, 6, step + 4);
                }
                c.Fill(stripes, inlay.WithAlpha(0.85f), clip: sideMask);
                // The top goes on after the rim, at the height where the rim's upper edge curves
                // round the front.
                ChipTop(c, x, y, r, face, inlay, squash);
            }
        }
    }

    /// <summary>A gold coin with a raised rim and a star.</summary>
    public static void Coin(Canvas c, float cx, float cy, float r)
    {
        // The added 1 keeps a visible shadow under very small coins.
        c.Shadow(new VectorPath().Circle(cx, cy, r), 0, r * 0.06f + 1, r * 0.1f + 1, ColorF.Black.WithAlpha(0.45f));
        c.Fill(new VectorPath().Circle(cx, cy, r), Kit.Gold(cy - r, cy + r));
        // This gradient runs from dark at the top to light at the bottom, which makes the inside
        // of the rim look sunken. The next disc covers all but a ring 0.08 r wide.
        c.Fill(new VectorPath().Circle(cx, cy, r * 0.8f), Paint.Vertical(cy - r, cy + r, (0, ColorF.Hex("#C98A1E")), (0.5f, ColorF.Hex("#F2C14E")), (1, ColorF.Hex("#FFE58A"))));
        c.Fill(new VectorPath().Circle(cx, cy, r * 0.72f), Paint.Radial(cx - r * 0.2f, cy - r * 0.3f, r, (0, ColorF.Hex("#FFE994")), (1, ColorF.Hex("#DDA12E"))));
        c.Shadow(new VectorPath().Star(cx, cy, r * 0.48f, r * 0.2f, 5), 0, 1.5f, 1.5f, ColorF.Hex("#8A5A10").WithAlpha(0.7f));
        c.Fill(new VectorPath().Star(cx, cy, r * 0.48f, r * 0.2f, 5), Kit.Gold(cy - r * 0.5f, cy + r * 0.5f));
        c.Fill(new VectorPath().Ellipse(cx - r * 0.25f, cy - r * 0.45f, r * 0.35f, r * 0.15f), ColorF.White.WithAlpha(0.35f));
    }

    /// <summary>A heap of coins.</summary>
    public static void CoinPile(Canvas c)
    {
        (float X, float Y, float R)[] coins = [(40, 96, 26), (88, 96, 26), (64, 92, 26), (52, 70, 24), (78, 70, 24), (64, 48, 24)];
        // The array lists the lower coins first, so the upper ones are painted over them.
        foreach (var (x, y, r) in coins)
        {
            Coin(c, x, y, r);
        }
    }

    /// <summary>Stacked gold bars (the premium currency).</summary>
    public static void GoldBars(Canvas c)
    {
        // Draws one bar as a trapezoid whose top edge is inset by half the height at each end: a
        // 54 by 30 bar is 24 wide at the top. The width must therefore stay above the height, or
        // the top edge crosses over.
        void Bar(float x, float y, float w, float h)
        {
            var shape = new VectorPath().Polygon([Geo.V(x + h * 0.5f, y), Geo.V(x + w - h * 0.5f, y), Geo.V(x + w, y + h), Geo.V(x, y + h)]);
            c.Shadow(shape, 0, 2, 3, ColorF.Black.WithAlpha(0.45f));
            c.Fill(shape, Paint.Vertical(y, y + h, (0, ColorF.Hex("#C98A1E")), (1, ColorF.Hex("#8A5A10"))));
            var top = new VectorPath().Polygon([Geo.V(x + h * 0.5f, y), Geo.V(x + w - h * 0.5f, y), Geo.V(x + w - h * 0.62f, y + h * 0.38f), Geo.V(x + h * 0.62f, y + h * 0.38f)]);
            c.Fill(top, Kit.Gold(y, y + h * 0.4f));
            c.Fill(new VectorPath().RoundRect(x + h * 0.6f, y + h * 0.45f, w - h * 1.2f, h * 0.45f, 2), Paint.Vertical(y + h * 0.4f, y + h, (0, ColorF.Hex("#FFE58A")), (1, ColorF.Hex("#D89A2B"))));
        }
        Bar(8, 84, 54, 30);
        Bar(66, 84, 54, 30);
        // The third bar is centred over the gap, at (8 + 66) / 2 = 37, and its foot at y = 82 ends
        // 2 pixels above the lower row.
        Bar(37, 52, 54, 30);
        Kit.Glow(c, 92, 50, 14, ColorF.White.WithAlpha(0.9f));
        c.Fill(new VectorPath().Star(92, 50, 14, 3, 4), ColorF.White);
    }

    /// <summary>The hammer of the forced side show: a steel head on a wooden handle with gold bands.</summary>
    public static void Hammer(Canvas c)
    {
        float s = 128;
        var handle = new VectorPath().RoundRect(s / 2 - 7, 38, 14, 84, 7);
        var head = new VectorPath().RoundRect(20, 14, 88, 34, 8);
        // Handle and head are joined so that they cast a single shadow; cast separately, the
        // head's shadow could darken the handle.
        var all = new VectorPath().Add(handle).Add(head);
        // All parts are laid out upright and turned by this one matrix, so a new part must use it
        // too. The paints are not turned: their coordinates refer to the finished canvas.
        var rot = Geo.RotateAbout(-35, s / 2, s / 2);
        c.Shadow(all.Transformed(rot), 2, 4, 4, ColorF.Black.WithAlpha(0.5f));
        c.Fill(handle.Transformed(rot), Paint.Linear(50, 0, 78, 0, (0, ColorF.Hex("#5D3A1A")), (0.4f, ColorF.Hex("#A86B32")), (1, ColorF.Hex("#4A2C12"))));
        c.Fill(new VectorPath().RoundRect(s / 2 - 8, 96, 16, 8, 3).RoundRect(s / 2 - 8, 52, 16, 7, 3).Transformed(rot), Kit.Gold(50, 104));
        var headT = head.Transformed(rot);
        c.Fill(headT, Paint.Linear(30, 20, 90, 70, (0, ColorF.Hex("#E6ECF2")), (0.45f, ColorF.Hex("#8A97A6")), (0.55f, ColorF.Hex("#5F6B78")), (1, ColorF.Hex("#C9D2DC"))));
        c.Fill(new VectorPath().RoundRect(20, 14, 12, 34, 5).RoundRect(96, 14, 12, 34, 5).Transformed(rot), Kit.Gold(10, 60));
        c.Fill(new VectorPath().RoundRect(34, 18, 60, 8, 4).Transformed(rot), ColorF.White.WithAlpha(0.45f));
    }
}
