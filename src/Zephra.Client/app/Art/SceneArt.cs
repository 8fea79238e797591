/*
 * Paints the game's large scenes in code onto a Canvas the caller supplies, measuring them from
 * that canvas. The three background methods pass their own colours and seed to Backdrop; the lobby
 * and loading scenes then lay Rays over it, and loading also adds a glow and Bokeh. GreenTable and
 * RedTable are colour presets for Table, while Logo stands alone and takes its cards from CardArt.
 * No state is kept between calls, but within a method the order of the fills is the layering, so
 * moving a call changes what covers what.
 */
namespace Zephra.Client.App.Art;

/// <summary>Full-screen backgrounds, the card table and the game's logo.</summary>
public static class SceneArt
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    /// <summary>A dark backdrop with a repeating ornament, a centre light and a vignette.</summary>
    public static void Backdrop(Canvas c, ColorF centre, ColorF edge, ColorF ornament, int seed)
    {
        float w = c.Width, h = c.Height;
        c.Fill(new VectorPath().Rect(0, 0, w, h), Paint.RadialEllipse(w / 2, h * 0.45f, w * 0.75f, h * 0.85f, (0, centre), (1, edge)));
        var motif = new VectorPath();
        const float step = 64;
        for (float y = 0; y < h + step; y += step)
        {
            // Odd rows start half a step in, which staggers the motifs like bricks: at y = 64 the
            // row index is 1, so x starts at 1 * 64 / 2 = 32. Both loops run one step past the
            // canvas so that motifs cut by the right and bottom edges are still drawn.
            for (float x = ((int)(y / step) % 2) * step / 2; x < w + step; x += step)
            {
                motif.Polygon([Geo.V(x, y - 14), Geo.V(x + 9, y), Geo.V(x, y + 14), Geo.V(x - 9, y)]);
                motif.Circle(x, y - 20, 2.5f).Circle(x, y + 20, 2.5f).Circle(x - 14, y, 2.5f).Circle(x + 14, y, 2.5f);
                // The small diamond is a hole in the larger one, so the backdrop shows through its
                // middle.
                motif.Polygon([Geo.V(x, y - 5), Geo.V(x + 3, y), Geo.V(x, y + 5), Geo.V(x - 3, y)], hole: true);
            }
        }

        c.Fill(motif, ornament);
        var lattice = new VectorPath();
        // Each line runs at 45 degrees and moves h pixels sideways on its way down, so k has to
        // start at -h for the lines that enter through the left edge to be there.
        for (float k = -h; k < w + h; k += step)
        {
            lattice.Stroke([Geo.V(k, 0), Geo.V(k + h, h)], 1);
            lattice.Stroke([Geo.V(k, h), Geo.V(k + h, 0)], 1);
        }
        c.Fill(lattice, ornament.WithAlpha(ornament.A * 0.5f));
        // The seed only affects this mottling; the ornament and the lattice are the same for every
        // seed.
        c.Fill(new VectorPath().Rect(0, 0, w, h), Paint.Of((x, y) =>
        {
            float n = Noise.Fbm(x / 90f, y / 90f, seed, 3);
            return ColorF.Black.WithAlpha(0.12f * n);
        }));
        // The vignette stays clear up to 0.6 of the ellipse's radius. The middle of a side edge
        // lies at 0.5 / 0.72, about 0.69, and is barely darkened, while a corner lies at about
        // 0.93 and gets most of the black.
        c.Fill(new VectorPath().Rect(0, 0, w, h), Paint.RadialEllipse(w / 2, h / 2, w * 0.72f, h * 0.8f, (0.6f, ColorF.Black.WithAlpha(0)), (1, ColorF.Black.WithAlpha(0.6f))));
    }

    public static void TableBackground(Canvas c) =>
        Backdrop(c, ColorF.Hex("#4A1030"), ColorF.Hex("#12040C"), ColorF.Hex("#F2C14E").WithAlpha(0.06f), 7);

    public static void LobbyBackground(Canvas c)
    {
        Backdrop(c, ColorF.Hex("#3A1C6E"), ColorF.Hex("#0C0620"), ColorF.Hex("#C9A7FF").WithAlpha(0.06f), 11);
        Rays(c, c.Width / 2f, c.Height * 0.42f, ColorF.Hex("#E1C6FF").WithAlpha(0.05f), 24);
    }

    public static void LoadingBackground(Canvas c)
    {
        Backdrop(c, ColorF.Hex("#8A1538"), ColorF.Hex("#1A0410"), ColorF.Hex("#FFD37A").WithAlpha(0.05f), 3);
        Rays(c, c.Width / 2f, c.Height * 0.4f, ColorF.Hex("#FFE2A0").WithAlpha(0.07f), 28);
        Kit.Glow(c, c.Width / 2f, c.Height * 0.4f, c.Height * 0.6f, ColorF.Hex("#FF8A65").WithAlpha(0.28f));
        Bokeh(c, 40, 5);
    }

    private static void Rays(Canvas c, float cx, float cy, ColorF colour, int count)
    {
        var rays = new VectorPath();
        float len = c.Width * 1.2f;
        for (int i = 0; i < count; i++)
        {
            // A ray fills 1 / 2.4 of its slot and the rest is gap: with 24 rays the slot is 15
            // degrees and the ray 6.25.
            float a = i * MathF.Tau / count, b = a + MathF.Tau / count / 2.4f;
            rays.Polygon([Geo.V(cx, cy), Geo.V(cx + MathF.Cos(a) * len, cy + MathF.Sin(a) * len), Geo.V(cx + MathF.Cos(b) * len, cy + MathF.Sin(b) * len)]);
        }
        // One radial paint covers all the wedges and reaches zero alpha at 0.6 of their length, so
        // their cut ends never show.
        c.Fill(rays, Paint.Radial(cx, cy, len * 0.6f, (0, colour), (1, colour.WithAlpha(0))));
    }

    private static void Bokeh(Canvas c, int count, int seed)
    {
        for (int i = 0; i < count; i++)
        {
            // The second argument differs for x, y, radius and strength, so the four values of a
            // dot do not come from the same hash call.
            float x = Noise.Hash(i, 1, seed) * c.Width, y = Noise.Hash(i, 2, seed) * c.Height;
            float r = 4 + Noise.Hash(i, 3, seed) * 18;
            float a = 0.05f + Noise.Hash(i, 4, seed) * 0.16f;
            Kit.Glow(c, x, y, r, ColorF.Hex("#FFE6B0").WithAlpha(a));
        }
    }

    /// <summary>The oval card table: a wooden rail with gold trim around felt of the given colours.</summary>
    public static void Table(Canvas c, ColorF feltLight, ColorF feltDark, int seed)
    {
        float w = c.Width, h = c.Height;
        const float pad = 18, rail = 46;
        // A corner radius of half the height makes both ends full half circles. The trim, felt and
        // betting line below follow the same rule, each with its own height, which keeps the
        // curves parallel.
        var outer = new VectorPath().RoundRect(pad, pad, w - 2 * pad, h - 2 * pad, (h - 2 * pad) / 2);
        c.Shadow(outer, 0, 14, 18, ColorF.Black.WithAlpha(0.75f));
        // Wooden rail with grain.
        var railMask = c.Fill(outer, Paint.Of((x, y) =>
        {
            // Dividing x by 160 but y by only 9 stretches the noise sideways, so the grain runs
            // along the table. The sine then folds the noise into repeating bands between 0 and 1,
            // which mix the two browns from 0.35 to 0.8.
            float grain = Noise.Fbm(x / 160f, y / 9f, seed, 4);
            float band = 0.5f + 0.5f * MathF.Sin(grain * 14f);
            var wood = ColorF.Lerp(ColorF.Hex("#3B1A0C"), ColorF.Hex("#7A3E1C"), 0.35f + 0.45f * band);
            // Light peaks at 0.3 of the height, where the shade is 0.15 - 0.05 = +0.10, and fades
            // to about -0.005 at the bottom edge.
            float light = 1 - Math.Abs(y - h * 0.3f) / h;
            return wood.Shade(0.15f * light - 0.05f);
        }));
        c.Fill(new VectorPath().StrokeOutline(outer, 3), Kit.Gold(pad, h - pad));
        var railTop = new VectorPath().RoundRect(pad + 6, pad + 4, w - 2 * pad - 12, h * 0.28f, (h - 2 * pad) / 2 - 6);
        c.Fill(railTop, Paint.Vertical(pad, pad + h * 0.2f, (0, ColorF.White.WithAlpha(0.22f)), (1, ColorF.White.WithAlpha(0))), clip: railMask);

        // Gold trim between rail and felt.
        float fx = pad + rail, fy = pad + rail, fw = w - 2 * fx, fh = h - 2 * fy;
        // The trim is a full gold shape 7 pixels larger than the felt on each side; the felt
        // painted over it leaves just the ring visible.
        var trim = new VectorPath().RoundRect(fx - 7, fy - 7, fw + 14, fh + 14, (fh + 14) / 2);
        c.Fill(trim, Kit.Gold(fy - 7, fy + fh + 7));
        var felt = new VectorPath().RoundRect(fx, fy, fw, fh, fh / 2);
        c.Fill(felt, Paint.Of((x, y) =>
        {
            float dx = (x - w / 2) / (fw * 0.62f), dy = (y - h * 0.45f) / (fh * 0.75f);
            // Distance is clamped to 1, beyond which the felt stays fully dark. Squaring it keeps
            // the light pool wide: halfway out, only 0.25 of the dark colour is mixed in.
            float t = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            var col = ColorF.Lerp(feltLight, feltDark, t * t);
            float n = Noise.Value(x / 1.6f, y / 1.6f, seed + 5) * 0.05f + Noise.Fbm(x / 60f, y / 60f, seed + 9, 3) * 0.06f;
            return col.Shade(n - 0.05f);
        }));
        // Inner shadow of the rail on the felt, then the betting line.
        var feltMask = c.Coverage(felt);
        // This is a large plate with a hole slightly smaller than the felt. Blurring it lets the
        // edge spill inwards, and the intersection with the felt keeps the shadow off the rail.
        // The hole is inset 6 pixels at the top, 2 at the sides and 0 at the bottom, so the shadow
        // is heaviest under the upper rail.
        var lip = new VectorPath().RoundRect(fx - 40, fy - 40, fw + 80, fh + 80, (fh + 80) / 2).RoundRect(fx + 2, fy + 6, fw - 4, fh - 6, (fh - 6) / 2, hole: true);
        c.FillMask(c.Coverage(lip).Blurred(10).Intersect(feltMask), ColorF.Black.WithAlpha(0.55f));
        var line = new VectorPath().RoundRect(fx + 70, fy + 52, fw - 140, fh - 104, (fh - 104) / 2);
        c.Fill(new VectorPath().StrokeOutline(line, 2), ColorF.Hex("#FFE08A").WithAlpha(0.35f));
        c.Text("ZEPHRA", w / 2, h / 2 - 36, 64, ColorF.White.WithAlpha(0.07f), FontWeight.Bold, TextAlign.Center, spacing: 10);
        c.Text("TEEN PATTI", w / 2, h / 2 + 34, 26, ColorF.White.WithAlpha(0.07f), FontWeight.Bold, TextAlign.Center, spacing: 8);
    }

    public static void GreenTable(Canvas c) => Table(c, ColorF.Hex("#2FA35A"), ColorF.Hex("#0B4A26"), 21);

    public static void RedTable(Canvas c) => Table(c, ColorF.Hex("#C0303F"), ColorF.Hex("#5A0A16"), 23);

    /// <summary>"Zephra" in gold over a fan of cards, with "TEEN PATTI" on a ribbon.</summary>
    public static void Logo(Canvas c)
    {
        float w = c.Width, h = c.Height, cx = w / 2;
        // A fan of three cards behind the name.
        (int Rank, Suit Suit, float Angle)[] fan = [(12, Suit.Spade, -18), (12, Suit.Heart, 0), (12, Suit.Diamond, 18)];
        foreach (var (rank, suit, angle) in fan)
        {
            // Each card is painted upright on a canvas of its own, sharing this canvas's glyph
            // source, and is tilted only when it is copied over.
            var card = new Canvas(CardArt.Width, CardArt.Height, c.Glyphs);
            CardArt.Face(card, rank, suit);
            // The steps apply from left to right: the card's bottom centre moves to the origin,
            // then it is scaled, rotated and moved into place. The cards therefore turn about one
            // shared point at their foot and spread at the top.
            var m = System.Numerics.Matrix3x2.CreateTranslation(-CardArt.Width / 2f, -CardArt.Height) * System.Numerics.Matrix3x2.CreateScale(0.62f)
                * System.Numerics.Matrix3x2.CreateRotation(angle * MathF.PI / 180) * System.Numerics.Matrix3x2.CreateTranslation(cx, h * 0.66f);
            c.DrawTransformed(card, m);
        }
        Kit.Glow(c, cx, h * 0.55f, h * 0.5f, ColorF.Hex("#FFD54F").WithAlpha(0.25f));

        int size = (int)(h * 0.36f);
        float ty = h * 0.3f;
        var name = c.TextMask("Zephra", cx, ty, size, FontWeight.Bold, TextAlign.Center, spacing: 2);
        // With an empty text mask the name's layers are skipped, but the ribbon is still drawn.
        if (!name.IsEmpty)
        {
            // The layers go from widest to narrowest: of the 7 pixel outline, the 2 pixel pale
            // edge leaves 5 dark pixels showing around the letters.
            var outline = name.Dilated(7);
            c.Shadow(outline, 0, 6, 8, ColorF.Black.WithAlpha(0.7f));
            c.FillMask(outline, Paint.Vertical(ty, ty + size, (0, ColorF.Hex("#5A0B12")), (1, ColorF.Hex("#2A0308"))));
            c.FillMask(name.Dilated(2), ColorF.Hex("#FFF3C0"));
            c.FillMask(name, Paint.Vertical(ty + size * 0.12f, ty + size * 0.92f, (0, ColorF.Hex("#FFF7CC")), (0.45f, ColorF.Hex("#F6C343")), (0.55f, ColorF.Hex("#E09A1E")), (1, ColorF.Hex("#FFE27A"))));
            c.FillMask(name.Intersect(c.Coverage(new VectorPath().Rect(0, 0, w, ty + size * 0.5f))), ColorF.White.WithAlpha(0.2f));
        }

        // Ribbon with the game's kind.
        float ry = h * 0.74f, rh = h * 0.2f, rw = w * 0.62f;
        var red = ColorF.Hex("#C62828");
        foreach (float side in new[] { -1f, 1f })
        {
            // The side factor mirrors the tail. Its inner end starts 30 pixels inside the ribbon,
            // where the band painted afterwards hides the joint, and the point pulled in by 18
            // cuts the notch.
            float inner = cx + side * (rw / 2 - 30), outerX = cx + side * (rw / 2 + 34);
            c.Fill(new VectorPath().Polygon([Geo.V(inner, ry + rh * 0.25f), Geo.V(outerX, ry + rh * 0.25f), Geo.V(outerX - side * 18, ry + rh * 0.75f), Geo.V(outerX, ry + rh * 1.25f), Geo.V(inner, ry + rh * 1.25f)]), red.Shade(-0.4f));
        }
        var band = new VectorPath().RoundRect(cx - rw / 2, ry, rw, rh, 8);
        c.Shadow(band, 0, 4, 5, ColorF.Black.WithAlpha(0.6f));
        c.Fill(band, Kit.Glossy(red, ry, ry + rh));
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(cx - rw / 2 + 4, ry + 4, rw - 8, rh - 8, 5), 2), ColorF.Hex("#FFD54F"));
        c.Text("TEEN PATTI", cx, ry + rh * 0.16f, (int)(rh * 0.62f), ColorF.White, FontWeight.Bold, TextAlign.Center, ColorF.Hex("#6A0A0A"), 2, ColorF.Black.WithAlpha(0.5f), spacing: 6);
    }
}
