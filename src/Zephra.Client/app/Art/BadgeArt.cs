/*
 * Paints the seat and table marks, each onto a canvas whose size sets the geometry. A painter
 * works from back to front: glow or shadow first where it has one, then the body, then trim and
 * lettering. The round marks use half the width as both x and y of the centre, so they expect a
 * square canvas. Discs, pills, glows and gold finishes come from Kit, while Label and Eye are
 * shared within the class. No state is kept between calls.
 */
namespace Zephra.Client.App.Art;

/// <summary>Seat badges, winner marks, the turn ring and the small table effects.</summary>
public static class BadgeArt
{
    public static void Dealer(Canvas c)
    {
        float cx = c.Width / 2f, r = cx - 4;
        Kit.Disc(c, cx, cx, r, ColorF.Hex("#FFFFFF"), ColorF.Hex("#C62828"));
        // The y argument is the top of the text line, not its middle, so the letter starts 0.62 r
        // above the centre. On a 64-pixel canvas r is 28, the text size 32 and the top 14.6.
        c.Text("D", cx, cx - r * 0.62f, (int)(r * 1.15f), Paint.Vertical(cx - r * 0.5f, cx + r * 0.5f, (0, ColorF.Hex("#E53935")), (1, ColorF.Hex("#8E0E0E"))), FontWeight.Bold, TextAlign.Center);
    }

    /// <summary>A pill label with an icon: the seen and packed badges.</summary>
    private static void Label(Canvas c, string text, ColorF colour, Action<Canvas, float, float, float>? icon)
    {
        float w = c.Width, h = c.Height;
        Kit.Pill(c, 3, 3, w - 6, h - 8, Kit.Glossy(colour, 3, h - 5), ColorF.Hex("#FFE08A"), 2);
        // With an icon the text's centre moves right by 0.3 h to free the left end. For h = 40
        // that is 12 pixels, with an icon of size 20 centred at x = 24.8.
        float textX = icon is null ? w / 2 : w / 2 + h * 0.3f;
        icon?.Invoke(c, h * 0.62f, (h - 5) / 2f, h * 0.5f);
        c.Text(text, textX, h * 0.2f, (int)(h * 0.42f), ColorF.White, FontWeight.Bold, TextAlign.Center, shadow: ColorF.Black.WithAlpha(0.6f), spacing: 1);
    }

    public static void Seen(Canvas c) => Label(c, "SEEN", ColorF.Hex("#1E88E5"), Eye);

    /// <summary>
    /// Passing null for the icon leaves it out and keeps the word in the middle of the pill.
    /// </summary>
    public static void Packed(Canvas c) => Label(c, "PACKED", ColorF.Hex("#6D6D78"), null);

    private static void Eye(Canvas c, float cx, float cy, float size)
    {
        // A quadratic curve gets only halfway to its control point, so the eye is 1.2 size wide
        // but 0.62 size high; the iris, with radius 0.22 size, fits inside.
        var eye = new VectorPath().MoveTo(cx - size * 0.6f, cy).QuadTo(cx, cy - size * 0.62f, cx + size * 0.6f, cy).QuadTo(cx, cy + size * 0.62f, cx - size * 0.6f, cy).Close();
        c.Fill(eye, ColorF.White);
        c.Fill(new VectorPath().Circle(cx, cy, size * 0.22f), ColorF.Hex("#0D47A1"));
        c.Fill(new VectorPath().Circle(cx - size * 0.07f, cy - size * 0.07f, size * 0.06f), ColorF.White);
    }

    public static void Accept(Canvas c)
    {
        float cx = c.Width / 2f, r = cx - 4;
        Kit.Disc(c, cx, cx, r, ColorF.Hex("#43A047"), ColorF.Hex("#E8F5E9"));
        // The shadow has to come before the fill or it would darken the tick. Both calls use the
        // same Kit.Check arguments, which must stay equal for the shadow to match.
        c.Shadow(Kit.Check(cx, cx, r * 1.1f, r * 0.22f), 0, 2, 2, ColorF.Black.WithAlpha(0.4f));
        c.Fill(Kit.Check(cx, cx, r * 1.1f, r * 0.22f), ColorF.White);
    }

    public static void Reject(Canvas c)
    {
        float cx = c.Width / 2f, r = cx - 4;
        Kit.Disc(c, cx, cx, r, ColorF.Hex("#E53935"), ColorF.Hex("#FFEBEE"));
        c.Shadow(Kit.Cross(cx, cx, r * 0.85f, r * 0.22f), 0, 2, 2, ColorF.Black.WithAlpha(0.4f));
        c.Fill(Kit.Cross(cx, cx, r * 0.85f, r * 0.22f), ColorF.White);
    }

    public static void Star(Canvas c)
    {
        float cx = c.Width / 2f;
        Kit.Glow(c, cx, cx, cx, ColorF.Hex("#FFE082").WithAlpha(0.8f));
        var star = new VectorPath().Star(cx, cx + 3, cx * 0.78f, cx * 0.36f, 5);
        c.Shadow(star, 0, 3, 4, ColorF.Hex("#7A4A00").WithAlpha(0.6f));
        // The star's own mask is kept to clip the highlight, whose gradient fades to alpha 0 and
        // so melts into the gold.
        var m = c.Fill(star, Kit.Gold(cx * 0.2f, cx * 1.8f));
        c.Fill(new VectorPath().Star(cx, cx + 3, cx * 0.55f, cx * 0.25f, 5), Paint.Radial(cx, cx - cx * 0.2f, cx * 0.6f, (0, ColorF.Hex("#FFF8D0")), (1, ColorF.Hex("#F2C14E").WithAlpha(0))), clip: m);
    }

    public static void Crown(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // The tips at (0.08, 0.3), (0.5, 0.18) and (0.92, 0.3) are repeated in the loop that sets
        // a ball on each, so both lists must change together.
        var crown = new VectorPath().MoveTo(w * 0.14f, h * 0.78f).LineTo(w * 0.08f, h * 0.3f).LineTo(w * 0.32f, h * 0.5f).LineTo(w * 0.5f, h * 0.18f)
            .LineTo(w * 0.68f, h * 0.5f).LineTo(w * 0.92f, h * 0.3f).LineTo(w * 0.86f, h * 0.78f).Close();
        c.Shadow(crown, 0, 3, 4, ColorF.Black.WithAlpha(0.5f));
        c.Fill(crown, Kit.Gold(h * 0.18f, h * 0.78f));
        c.Fill(new VectorPath().RoundRect(w * 0.12f, h * 0.74f, w * 0.76f, h * 0.12f, 4), Kit.Gold(h * 0.72f, h * 0.88f));
        foreach (var (x, y) in new[] { (0.08f, 0.3f), (0.5f, 0.18f), (0.92f, 0.3f) })
        {
            c.Fill(new VectorPath().Circle(w * x, h * y, w * 0.06f), Paint.Radial(w * x - 2, h * y - 2, w * 0.07f, (0, ColorF.Hex("#FFF8E1")), (1, ColorF.Hex("#F2C14E"))));
        }

        c.Fill(new VectorPath().Ellipse(w * 0.5f, h * 0.6f, w * 0.07f, h * 0.08f), Paint.Radial(w * 0.48f, h * 0.57f, w * 0.1f, (0, ColorF.Hex("#FF8A80")), (1, ColorF.Hex("#B71C1C"))));
        c.Fill(new VectorPath().Ellipse(w * 0.3f, h * 0.66f, w * 0.045f, h * 0.05f).Ellipse(w * 0.7f, h * 0.66f, w * 0.045f, h * 0.05f), ColorF.Hex("#1E88E5"));
    }

    /// <summary>A red ribbon with "WINNER" in gold.</summary>
    public static void Banner(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var red = ColorF.Hex("#C62828");
        foreach (float side in new[] { -1f, 1f })
        {
            // The tails are painted before the band, which starts 30 pixels in and therefore
            // covers the inner 14 pixels of each tail, from 30 to 44 on the left.
            float x0 = side < 0 ? 4 : w - 4, x1 = side < 0 ? 44 : w - 44;
            c.Fill(new VectorPath().Polygon([Geo.V(x0, h * 0.3f), Geo.V(x1, h * 0.3f), Geo.V(x1, h * 0.92f), Geo.V(x0, h * 0.92f), Geo.V(x0 - side * -14, h * 0.61f)]), red.Shade(-0.35f));
        }
        // Both long edges bow upwards by half the control point's offset: the top from 0.12 h at
        // the ends to 0.07 h in the middle, the bottom from 0.78 h to 0.73 h.
        var band = new VectorPath().MoveTo(30, h * 0.12f).QuadTo(w / 2, h * 0.02f, w - 30, h * 0.12f).LineTo(w - 30, h * 0.78f).QuadTo(w / 2, h * 0.68f, 30, h * 0.78f).Close();
        c.Shadow(band, 0, 3, 4, ColorF.Black.WithAlpha(0.5f));
        c.Fill(band, Kit.Glossy(red, 0, h * 0.8f));
        c.Fill(new VectorPath().StrokeOutline(band, 2.5f), ColorF.Hex("#FFD54F"));
        // The word sits in the band's upper part: the winning hand's name is written below it.
        c.Text("WINNER", w / 2, h * 0.1f, (int)(h * 0.28f), Kit.Gold(h * 0.1f, h * 0.38f), FontWeight.Bold, TextAlign.Center, ColorF.Hex("#5D0B0B"), 2, spacing: 3);
    }

    public static void Vip(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var shield = new VectorPath().RoundRect(4, 4, w - 8, h - 10, 10);
        c.Shadow(shield, 0, 2, 3, ColorF.Black.WithAlpha(0.5f));
        c.Fill(shield, Paint.Vertical(4, h - 6, (0, ColorF.Hex("#9C4DCC")), (1, ColorF.Hex("#4A148C"))));
        c.Fill(new VectorPath().StrokeOutline(shield, 3), Kit.Gold(4, h - 6));
        // The star keeps a fixed x of 18, and the word is centred 8 pixels right of the middle to
        // make room for it.
        c.Fill(new VectorPath().Star(18, h / 2 - 3, 9, 4, 5), Kit.Gold(h * 0.2f, h * 0.8f));
        c.Text("VIP", w / 2 + 8, h * 0.17f, (int)(h * 0.5f), Kit.Gold(h * 0.2f, h * 0.7f), FontWeight.Bold, TextAlign.Center, ColorF.Hex("#2A0845"), 1, spacing: 1);
    }

    /// <summary>A white ring (tinted and radially filled by the renderer).</summary>
    public static void TimerRing(Canvas c)
    {
        float cx = c.Width / 2f;
        c.Fill(new VectorPath().Ring(cx, cx, cx - 2, cx - 12), ColorF.White);
    }

    public static void TurnGlow(Canvas c)
    {
        float cx = c.Width / 2f;
        // The stops make a hollow halo: nearly clear up to 0.62 of the radius, strongest at 0.78
        // with alpha 0.85, and back to 0 at the rim so that no hard edge shows.
        c.Fill(new VectorPath().Circle(cx, cx, cx), Paint.Radial(cx, cx, cx, (0, ColorF.Hex("#FFE082").WithAlpha(0)), (0.62f, ColorF.Hex("#FFE082").WithAlpha(0.1f)), (0.78f, ColorF.Hex("#FFD54F").WithAlpha(0.85f)), (1, ColorF.Hex("#FFB300").WithAlpha(0))));
    }

    /// <summary>A gold ring framing a round avatar (the middle is transparent).</summary>
    public static void AvatarFrame(Canvas c)
    {
        float cx = c.Width / 2f, r = cx - 6;
        c.Shadow(new VectorPath().Ring(cx, cx, r, r - 10), 0, 3, 4, ColorF.Black.WithAlpha(0.6f));
        c.Fill(new VectorPath().Ring(cx, cx, r, r - 10), Kit.Gold(cx - r, cx + r));
        c.Fill(new VectorPath().Ring(cx, cx, r - 3, r - 5), ColorF.Hex("#8A5A10").WithAlpha(0.6f));
        for (int i = 0; i < 4; i++)
        {
            // Subtracting a quarter turn puts the first stud at the top; right, bottom and left
            // follow. They sit at r - 5, the middle of the 10-pixel band, so their radius of 4
            // stays inside it.
            float a = i * MathF.Tau / 4 - MathF.PI / 2;
            c.Fill(new VectorPath().Circle(cx + MathF.Cos(a) * (r - 5), cx + MathF.Sin(a) * (r - 5), 4), ColorF.Hex("#FFF8E1"));
        }
    }

    /// <summary>Dark plate under a seat's name and balance (nine-slice).</summary>
    public static void SeatPlate(Canvas c) =>
        Kit.Pill(c, 2, 2, c.Width - 4, c.Height - 6, Paint.Vertical(0, c.Height, (0, ColorF.Hex("#2B1D33").WithAlpha(0.95f)), (1, ColorF.Hex("#120A17").WithAlpha(0.95f))), ColorF.Hex("#D9A531"), 2, radius: 14, gloss: false);

    public static void BetBox(Canvas c) =>
        Kit.Pill(c, 2, 2, c.Width - 4, c.Height - 6, Paint.Vertical(0, c.Height, (0, ColorF.Hex("#3A2A10").WithAlpha(0.92f)), (1, ColorF.Hex("#1A1206").WithAlpha(0.92f))), ColorF.Hex("#F2C14E"), 2);

    public static void PotBox(Canvas c)
    {
        // Body and rim are separate passes. This one has no border; the next has a transparent
        // fill, with gloss and shadow turned off, so that it adds nothing but the rim.
        Kit.Pill(c, 2, 2, c.Width - 4, c.Height - 6, Paint.Vertical(0, c.Height, (0, ColorF.Hex("#4A0E1A").WithAlpha(0.95f)), (1, ColorF.Hex("#1F040A").WithAlpha(0.95f))), null, 0);
        Kit.Pill(c, 2, 2, c.Width - 4, c.Height - 6, ColorF.Transparent, ColorF.Hex("#F2C14E"), 3, gloss: false, shadow: false);
    }

    /// <summary>
    /// A white speech bubble whose tail leaves one corner (lower left unless told otherwise), so each
    /// seat's bubble can point at its speaker; nine-slice keeps the tail.
    /// </summary>
    public static void ChatBubble(Canvas c, bool tailRight, bool tailUp)
    {
        float w = c.Width, h = c.Height;
        // X and Y mirror the tail's points, which are written for the lower left corner. On a 120
        // by 80 canvas the tip (16, 76) becomes (104, 76) with tailRight and (16, 4) with tailUp.
        float X(float x) => tailRight ? w - x : x;
        float Y(float y) => tailUp ? h - y : y;
        // The body keeps its height of h - 22 and only slides down 14 pixels when the tail is on
        // top. Either way the tail's base lies 6 pixels inside it, so no gap opens between them.
        float top = tailUp ? 18 : 4;
        var bubble = new VectorPath().RoundRect(4, top, w - 8, h - 22, 16).Polygon([Geo.V(X(20), Y(h - 24)), Geo.V(X(44), Y(h - 24)), Geo.V(X(16), Y(h - 4))]);
        c.Shadow(bubble.Solid(), 0, 3, 4, ColorF.Black.WithAlpha(0.45f));
        c.Fill(bubble, Paint.Vertical(0, h, (0, ColorF.Hex("#FFFFFF")), (1, ColorF.Hex("#E9EEF5"))));
    }

    public static void Dot(Canvas c)
    {
        float cx = c.Width / 2f;
        Kit.Glow(c, cx, cx, cx, ColorF.Hex("#FFEB3B").WithAlpha(0.9f));
        c.Fill(new VectorPath().Circle(cx, cx, cx * 0.4f), ColorF.Hex("#FFFDE7"));
    }

    /// <summary>The show marker: a glowing eye in a gold ring.</summary>
    public static void ShowMarker(Canvas c)
    {
        float cx = c.Width / 2f;
        Kit.Glow(c, cx, cx, cx, ColorF.Hex("#FFD54F").WithAlpha(0.7f));
        Kit.Disc(c, cx, cx, cx * 0.62f, ColorF.Hex("#6A1B9A"), ColorF.Hex("#F2C14E"));
        Eye(c, cx, cx, cx * 0.7f);
    }

    /// <summary>The hammer's impact: an orange starburst with a white core.</summary>
    public static void Blast(Canvas c)
    {
        float cx = c.Width / 2f;
        Kit.Glow(c, cx, cx, cx, ColorF.Hex("#FF9800").WithAlpha(0.8f));
        // Twelve points here against ten in the inner star keep the two sets of spikes from lining
        // up. The layers go from large to small because each covers the middle of the one before.
        c.Fill(new VectorPath().Star(cx, cx, cx * 0.95f, cx * 0.5f, 12, 0.1f), Paint.Radial(cx, cx, cx, (0, ColorF.Hex("#FFF59D")), (0.5f, ColorF.Hex("#FF9800")), (1, ColorF.Hex("#D84315"))));
        c.Fill(new VectorPath().Star(cx, cx, cx * 0.62f, cx * 0.34f, 10, 0.3f), Paint.Radial(cx, cx, cx * 0.62f, (0, ColorF.White), (1, ColorF.Hex("#FFEB3B"))));
        c.Fill(new VectorPath().Circle(cx, cx, cx * 0.22f), ColorF.White);
    }

    public static void Sparkle(Canvas c)
    {
        float cx = c.Width / 2f;
        Kit.Glow(c, cx, cx, cx * 0.6f, ColorF.White.WithAlpha(0.9f));
        c.Fill(new VectorPath().Star(cx, cx, cx, cx * 0.16f, 4), ColorF.White);
    }

    public static void Confetti(Canvas c) =>
        c.Fill(new VectorPath().RoundRect(2, c.Height * 0.25f, c.Width - 4, c.Height * 0.5f, 2), ColorF.White);

    /// <summary>A free seat: a dark glass disc with a plus sign.</summary>
    public static void EmptySeat(Canvas c)
    {
        float cx = c.Width / 2f, r = cx - 6;
        c.Fill(new VectorPath().Circle(cx, cx, r), Paint.Radial(cx, cx - r * 0.3f, r * 1.3f, (0, ColorF.Hex("#3A2A45").WithAlpha(0.85f)), (1, ColorF.Hex("#120A17").WithAlpha(0.85f))));
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().Circle(cx, cx, r - 2), 3), ColorF.Hex("#D9A531").WithAlpha(0.7f));
        // Both arms go into one path, so their coverage is blended once at alpha 0.85; two fills
        // would blend twice where the arms cross.
        c.Fill(new VectorPath().Stroke([Geo.V(cx - r * 0.3f, cx), Geo.V(cx + r * 0.3f, cx)], r * 0.12f).Stroke([Geo.V(cx, cx - r * 0.3f), Geo.V(cx, cx + r * 0.3f)], r * 0.12f), ColorF.Hex("#F2C14E").WithAlpha(0.85f));
    }
}
