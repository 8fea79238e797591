/*
 * Paints 168 by 240 pixel playing cards onto a Canvas as layers of vector fills, where a later
 * layer covers an earlier one, so the order of calls is the picture. Face lays the blank body,
 * picks pips, ace or court figure from the rank index, and adds the corner indices last; Back is a
 * separate picture that shares only the size and corner radius. Corners and Court build one half
 * on a scratch canvas and stamp it twice, the second time turned by 180 degrees. The class keeps
 * no state between calls beyond its fixed tables.
 */
using System.Numerics;

namespace Zephra.Client.App.Art;

/// <summary>Card faces (white rounded cards with corner indices, pips or court figures) and the card back.</summary>
public static class CardArt
{
    /// <summary>
    /// Both sizes are in pixels and put the card centre at (84, 120). Many positions below, such as
    /// the corner index at x 22, are fixed numbers, so a new size moves the edges but does not
    /// scale the artwork.
    /// </summary>
    public const int Width = 168;
    public const int Height = 240;
    private const float Radius = 14;

    /// <summary>
    /// Indexed by rank index, so 0 gives "2", 8 gives "10" and 12 gives "A"; an index outside 0 to
    /// 12 throws.
    /// </summary>
    private static readonly string[] CornerRank = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"];

    // Pip centres for number cards in a unit box (x 0..1 across the pip field, y 0..1 down).
    private static readonly Vector2[][] PipLayouts =
    [
        [new(0.5f, 0), new(0.5f, 1)],
        [new(0.5f, 0), new(0.5f, 0.5f), new(0.5f, 1)],
        [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0, 0.5f), new(1, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.25f), new(0, 0.5f), new(1, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.25f), new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.75f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0, 1 / 3f), new(1, 1 / 3f), new(0.5f, 0.5f), new(0, 2 / 3f), new(1, 2 / 3f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 1 / 6f), new(0, 1 / 3f), new(1, 1 / 3f), new(0, 2 / 3f), new(1, 2 / 3f), new(0.5f, 5 / 6f), new(0, 1), new(1, 1)],
    ];

    /// <summary>Paints the face of rank index 0 (two) to 12 (ace) of a suit, in the classic or the four-colour deck.</summary>
    public static void Face(Canvas c, int rank, Suit suit, bool fourColour = false)
    {
        // Resolved once and handed to each painter, so the indices, pips and court frame agree in
        // either deck.
        var ink = SuitInk.For(suit, fourColour);
        Blank(c);
        // Indices 0 to 8 have an entry in PipLayouts and 12 is the ace, which leaves 9, 10 and 11
        // for the court cards.
        if (rank <= 8)
        {
            Pips(c, rank, suit, ink);
        }
        else if (rank == 12)
        {
            Ace(c, suit, ink);
        }
        else
        {
            Court(c, rank, suit, ink);
        }

        // Painted last so that no pip or court frame can cover the indices.
        Corners(c, rank, suit, ink);
    }

    /// <summary>The white card body with its edge and shadow, shared by every face.</summary>
    private static void Blank(Canvas c)
    {
        // The inset of 2 gives a body of 164 by 236 and leaves room at the canvas edge for the
        // outline.
        var body = new VectorPath().RoundRect(2, 2, Width - 4, Height - 4, Radius);
        c.Fill(body, Paint.Vertical(0, Height, (0, ColorF.Hex("#FFFFFF")), (0.6f, ColorF.Hex("#FAF8F2")), (1, ColorF.Hex("#ECE8DC"))));
        c.Fill(new VectorPath().StrokeOutline(body, 2f), ColorF.Hex("#B9B3A4"));
        // A pale inner line, 3 pixels further in than the body. Its radius is also 3 smaller (11
        // against 14), so the two corner curves stay parallel.
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(5, 5, Width - 10, Height - 10, Radius - 3), 1f), ColorF.White.WithAlpha(0.9f));
    }

    private static void Corners(Canvas c, int rank, Suit suit, SuitInk ink)
    {
        // The index goes on its own transparent canvas so that the same drawing can be stamped at
        // both ends of the card.
        var corner = new Canvas(Width, Height, c.Glyphs);
        string label = CornerRank[rank];
        // "10" is the only label with two characters; it gets a smaller size and tighter spacing
        // to fit the same narrow margin.
        int size = label.Length > 1 ? 30 : 34;
        float cx = 22;
        corner.Text(label, cx, 7, size, ink.Index, FontWeight.Bold, TextAlign.Center, spacing: label.Length > 1 ? -3 : 0);
        SuitShapes.Draw(corner, suit, cx, 58, 22, ink: ink);
        c.Draw(corner, 0, 0);
        // Turning the whole canvas moves the suit mark from (22, 58) to (146, 182), which gives
        // the opposite corner upside down without a second set of coordinates.
        c.Draw(corner.Rotated180(), 0, 0);
    }

    private static void Pips(Canvas c, int rank, Suit suit, SuitInk ink)
    {
        // Entry r holds r + 2 pips, so rank index 5 (the seven) has seven points. Only indices 0
        // to 8 are valid here, as Face ensures for the upper end.
        var layout = PipLayouts[rank];
        // Limits for pip centres, not pip edges: x runs from 56 to 112 and y from 46 to 194, so
        // the shapes themselves reach beyond this box.
        const float left = 56, right = Width - 56, top = 46, bottom = Height - 46;
        // The ten has the most crowded layout, so its pips are slightly smaller.
        float size = rank >= 8 ? 31 : 35;
        foreach (var p in layout)
        {
            // For example, the odd pip of the seven at (0.5, 0.25) lands at x = 56 + 56 * 0.5 = 84
            // and y = 46 + 148 * 0.25 = 83.
            float x = left + (right - left) * p.X, y = top + (bottom - top) * p.Y;
            // Pips below the middle are turned over. The limit is 0.55 rather than 0.5 so that a
            // middle row at exactly 0.5 stays upright, while the row at 2/3 flips.
            SuitShapes.Draw(c, suit, x, y, size, upsideDown: p.Y > 0.55f, ink: ink);
        }
    }

    private static void Ace(Canvas c, Suit suit, SuitInk ink)
    {
        float cx = Width / 2f, cy = Height / 2f;
        if (suit == Suit.Spade)
        {
            // The ace of spades carries the maker's flourish: a gold halo behind a large pip.
            c.Fill(new VectorPath().Circle(cx, cy, 52), Paint.Radial(cx, cy, 52, (0, ColorF.Hex("#FFF3C4")), (0.75f, ColorF.Hex("#F5D77A").WithAlpha(0.6f)), (1, ColorF.Hex("#E0B34A").WithAlpha(0))));
            // A thin gold ring on the halo; the beads below use the same radius of 46 and so sit
            // on this line.
            c.Fill(new VectorPath().StrokeOutline(new VectorPath().Circle(cx, cy, 46), 2), ColorF.Hex("#C9A23F"));
            for (int i = 0; i < 12; i++)
            {
                // Twelve beads, 30 degrees apart. As y grows downward, i = 3 gives the bottom bead
                // at (84, 166).
                float a = i * MathF.Tau / 12;
                c.Fill(new VectorPath().Circle(cx + 46 * MathF.Cos(a), cy + 46 * MathF.Sin(a), 3), ColorF.Hex("#C9A23F"));
            }
            SuitShapes.Draw(c, suit, cx, cy, 78, ink: ink);
        }
        else
        {
            // The shadow uses the same centre and size as the pip painted over it; the two must
            // change together or the shadow comes loose.
            c.Shadow(SuitShapes.Path(suit, cx, cy, 70), 0, 3, 4, ColorF.Black.WithAlpha(0.18f));
            SuitShapes.Draw(c, suit, cx, cy, 70, ink: ink);
        }
    }

    private static void Court(Canvas c, int rank, Suit suit, SuitInk ink)
    {
        // The frame spans x 34 to 134 and y 30 to 210, centred on the card. That symmetry is what
        // lets the turned half fit the lower part of the frame exactly.
        const float fx = 34, fy = 30, fw = Width - 68, fh = Height - 60;
        var frame = new VectorPath().RoundRect(fx, fy, fw, fh, 6);
        // The fill hands back the coverage of the frame, which is kept to clip the figure to the
        // rounded border.
        var frameMask = c.Fill(frame, Paint.Vertical(fy, fy + fh, (0, ink.FrameLight), (0.5f, ink.FrameMiddle), (1, ink.FrameLight)));

        // The figure needs a separate canvas because it must be clipped and then stamped twice.
        var half = new Canvas(Width, Height, c.Glyphs);
        CourtFigure(half, rank, suit, ink, Width / 2f, fy, fh / 2);
        // The upper half ends at y = 120, and the extra 1 makes the mask 121 rows high. The turned
        // copy then overlaps it by two rows at the middle, so no seam is left between them.
        var halfClip = new Mask(0, 0, Width, (int)(fy + fh / 2) + 1);
        // Full coverage throughout, so the intersection below keeps the frame's own soft edge
        // values in the upper half.
        Array.Fill(halfClip.Values, 1f);
        var clipped = half.MaskedBy(halfClip.Intersect(frameMask));
        c.Draw(clipped, 0, 0);
        c.Draw(clipped.Rotated180(), 0, 0);

        // A gold bar from y 119.25 to 120.75 hides the join of the two halves, so it has to follow
        // both stamps.
        c.Fill(new VectorPath().Rect(fx + 2, fy + fh / 2 - 0.75f, fw - 4, 1.5f), ColorF.Hex("#C9A23F"));
        c.Fill(new VectorPath().StrokeOutline(frame, 2), ColorF.Hex("#C9A23F"));
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(fx + 4, fy + 4, fw - 8, fh - 8, 4), 1), ink.Border.WithAlpha(0.7f));
    }

    /// <summary>Upper half of a court card: a crowned bust with the suit beside it.</summary>
    private static void CourtFigure(Canvas c, int rank, Suit suit, SuitInk ink, float cx, float top, float h)
    {
        // Depends on the suit alone and not on the ink, so the robe colours are the same in the
        // classic and the four-colour deck.
        bool red = SuitShapes.IsRed(suit);
        // The jack wears the colour opposite to the suit, while queen and king wear the matching
        // one, the king in a darker tone.
        ColorF robe = rank switch
        {
            9 => red ? ColorF.Hex("#2456B8") : ColorF.Hex("#C0202E"),
            10 => red ? ColorF.Hex("#C0202E") : ColorF.Hex("#2456B8"),
            _ => red ? ColorF.Hex("#B81F2C") : ColorF.Hex("#23408F"),
        };
        ColorF skin = ColorF.Hex("#F6C9A0");
        ColorF hair = rank switch { 9 => ColorF.Hex("#7A4A1E"), 10 => ColorF.Hex("#E3B23C"), _ => ColorF.Hex("#EDEDED") };
        ColorF gold = ColorF.Hex("#E8B73A");
        // Body proportions are fractions of h, measured from top. Court passes top 30 and h 90,
        // which puts the head centre at y 66 with a radius of 18 and the shoulders at y 91.2.
        float headY = top + h * 0.4f, headR = h * 0.2f;

        // Shoulders and robe with a gold trim and an ermine collar.
        float shoulderY = top + h * 0.68f;
        // The robe runs 2 pixels past the half height, to y 122, so the clip in Court cuts it and
        // its lower edge never shows at the join. The sash and the held items do the same.
        var robePath = new VectorPath().MoveTo(cx - h * 0.5f, top + h + 2).LineTo(cx - h * 0.5f, shoulderY + h * 0.12f)
            .CubicTo(cx - h * 0.5f, shoulderY - h * 0.02f, cx - h * 0.32f, shoulderY - h * 0.06f, cx, shoulderY - h * 0.06f)
            .CubicTo(cx + h * 0.32f, shoulderY - h * 0.06f, cx + h * 0.5f, shoulderY - h * 0.02f, cx + h * 0.5f, shoulderY + h * 0.12f)
            .LineTo(cx + h * 0.5f, top + h + 2).Close();
        c.Fill(robePath, Paint.Vertical(shoulderY - h * 0.06f, top + h, (0, robe.Shade(0.25f)), (1, robe.Shade(-0.2f))));
        var sash = new VectorPath().MoveTo(cx - h * 0.34f, shoulderY).LineTo(cx - h * 0.2f, shoulderY - h * 0.04f).LineTo(cx + h * 0.42f, top + h + 2).LineTo(cx + h * 0.24f, top + h + 2).Close();
        c.Fill(sash, Paint.Vertical(shoulderY, top + h, (0, ColorF.Hex("#FFE58A")), (1, ColorF.Hex("#C98F1C"))));
        var collar = new VectorPath().Ellipse(cx, shoulderY - h * 0.03f, h * 0.3f, h * 0.08f);
        c.Fill(collar, ColorF.Hex("#FBF8F0"));
        // Five dark flecks about 9.9 pixels apart. The pair at i = -1 and 1 hangs 1.8 pixels
        // lower, which breaks up the row.
        for (int i = -2; i <= 2; i++)
        {
            c.Fill(new VectorPath().Ellipse(cx + i * h * 0.11f, shoulderY - h * 0.03f + (Math.Abs(i) == 1 ? h * 0.02f : 0), h * 0.018f, h * 0.03f), ColorF.Hex("#1B1B1B"));
        }

        // A red stone at (88.5, 107.4), placed where the slanting sash passes at that height.
        c.Fill(new VectorPath().Circle(cx + h * 0.05f, top + h * 0.86f, h * 0.045f), ColorF.Hex("#C8102A"));

        // What the figure holds: a sceptre, a flower or a sword.
        float ix = cx - h * 0.36f;
        // Drawn after the robe so that it stands in front of it, at x 51.6 left of the body. Index
        // 9 takes the last branch.
        if (rank == 11)
        {
            c.Fill(new VectorPath().Stroke([Geo.V(ix, top + h + 2), Geo.V(ix, top + h * 0.5f)], h * 0.05f), ColorF.Hex("#D9A531"));
            c.Fill(new VectorPath().Circle(ix, top + h * 0.47f, h * 0.07f), Paint.Radial(ix - 2, top + h * 0.45f, h * 0.08f, (0, ColorF.Hex("#FFF2B0")), (1, ColorF.Hex("#C98F1C"))));
        }
        else if (rank == 10)
        {
            c.Fill(new VectorPath().Stroke([Geo.V(ix + 4, top + h + 2), Geo.V(ix, top + h * 0.62f)], h * 0.025f), ColorF.Hex("#3F8A3A"));
            for (int k = 0; k < 5; k++)
            {
                // Petal centres lie 4.05 pixels from the middle with a radius of 3.6, so
                // neighbours overlap and form a closed flower.
                float a = k * MathF.Tau / 5;
                c.Fill(new VectorPath().Circle(ix + MathF.Cos(a) * h * 0.045f, top + h * 0.6f + MathF.Sin(a) * h * 0.045f, h * 0.04f), ColorF.Hex("#E9446A"));
            }
            c.Fill(new VectorPath().Circle(ix, top + h * 0.6f, h * 0.03f), ColorF.Hex("#FFD54A"));
        }
        else
        {
            c.Fill(new VectorPath().Stroke([Geo.V(ix, top + h + 2), Geo.V(ix, top + h * 0.5f)], h * 0.03f), ColorF.Hex("#C9D2DE"));
            // The crossguard sits low, at nine tenths of the height, so most of the visible length
            // is blade.
            c.Fill(new VectorPath().Stroke([Geo.V(ix - h * 0.07f, top + h * 0.9f), Geo.V(ix + h * 0.07f, top + h * 0.9f)], h * 0.035f), ColorF.Hex("#D9A531"));
        }

        // Hair behind the head (long for the queen), then the face.
        if (rank == 10)
        {
            // Centred lower and taller than the other hair shape: it reaches y 104.7, past the
            // shoulders, where the short hair ends near y 86.
            c.Fill(new VectorPath().Ellipse(cx, headY + headR * 0.6f, headR * 1.35f, headR * 1.55f), hair.Shade(-0.1f));
        }
        else
        {
            c.Fill(new VectorPath().Ellipse(cx, headY, headR * 1.12f, headR * 1.12f), hair.Shade(-0.1f));
        }

        // Narrower than the hair (0.92 against 1.12 of the head radius), which leaves a rim of
        // hair visible around the face.
        c.Fill(new VectorPath().Ellipse(cx, headY + headR * 0.1f, headR * 0.92f, headR), Paint.Radial(cx - headR * 0.3f, headY - headR * 0.3f, headR * 1.6f, (0, skin.Shade(0.15f)), (1, skin.Shade(-0.12f))));
        // Eyes, cheeks and mouth.
        foreach (float sx in new[] { -1f, 1f })
        {
            // sx mirrors each feature about the centre line, giving eyes at x 84 minus and plus
            // 6.48.
            c.Fill(new VectorPath().Ellipse(cx + sx * headR * 0.36f, headY, headR * 0.1f, headR * 0.13f), ColorF.Hex("#2B1B10"));
            c.Fill(new VectorPath().Circle(cx + sx * headR * 0.5f, headY + headR * 0.38f, headR * 0.16f), ColorF.Hex("#F08A8A").WithAlpha(0.45f));
        }
        c.Fill(new VectorPath().Ellipse(cx, headY + headR * 0.5f, headR * 0.22f, headR * 0.08f), ColorF.Hex("#B3414A"));
        // The beard's inner edge dips to about 0.74 head radii below the head centre, under the
        // mouth at 0.5, so the mouth painted before it stays visible.
        if (rank == 11)
        {
            // The king's beard and moustache.
            c.Fill(new VectorPath().MoveTo(cx - headR * 0.85f, headY + headR * 0.25f).CubicTo(cx - headR * 0.8f, headY + headR * 1.6f, cx + headR * 0.8f, headY + headR * 1.6f, cx + headR * 0.85f, headY + headR * 0.25f)
                .CubicTo(cx + headR * 0.5f, headY + headR * 0.9f, cx - headR * 0.5f, headY + headR * 0.9f, cx - headR * 0.85f, headY + headR * 0.25f).Close(), hair);
            c.Fill(new VectorPath().Ellipse(cx - headR * 0.22f, headY + headR * 0.4f, headR * 0.28f, headR * 0.09f).Ellipse(cx + headR * 0.22f, headY + headR * 0.4f, headR * 0.28f, headR * 0.09f), hair.Shade(-0.1f));
        }

        // Headwear: crown, tiara or feathered cap.
        float crownBase = headY - headR * 0.72f;
        // Headwear comes after hair and face because its base, at about y 53, lies across the top
        // of the head.
        if (rank == 9)
        {
            var cap = new VectorPath().MoveTo(cx - headR * 1.1f, crownBase + 4).CubicTo(cx - headR, crownBase - headR * 0.9f, cx + headR, crownBase - headR * 0.9f, cx + headR * 1.1f, crownBase + 4).Close();
            c.Fill(cap, robe.Shade(-0.1f));
            // The band is about 4 pixels high and covers the part of the cap that reaches below
            // crownBase.
            c.Fill(new VectorPath().Rect(cx - headR * 1.12f, crownBase, headR * 2.24f, headR * 0.22f), gold);
            c.Fill(new VectorPath().MoveTo(cx + headR * 0.4f, crownBase - headR * 0.2f).CubicTo(cx + headR * 1.3f, crownBase - headR * 1.4f, cx + headR * 1.9f, crownBase - headR * 0.9f, cx + headR * 1.6f, crownBase - headR * 0.4f)
                .CubicTo(cx + headR * 1.3f, crownBase - headR * 0.8f, cx + headR * 0.8f, crownBase - headR * 0.5f, cx + headR * 0.4f, crownBase - headR * 0.2f).Close(), ColorF.Hex("#F4F1E6"));
        }
        else
        {
            // The king's crown is taller and wider than the queen's, 17.1 by 36 pixels against
            // 10.8 by 30.6; cw is half the width.
            float ch = rank == 11 ? headR * 0.95f : headR * 0.6f;
            float cw = rank == 11 ? headR * 1.0f : headR * 0.85f;
            // Three points: the middle one rises to the full height and the outer two to 0.6 of
            // it. The pearls below repeat these factors and must follow any change.
            var crown = new VectorPath().MoveTo(cx - cw, crownBase + 3).LineTo(cx - cw, crownBase - ch * 0.6f).LineTo(cx - cw * 0.5f, crownBase - ch * 0.25f)
                .LineTo(cx, crownBase - ch).LineTo(cx + cw * 0.5f, crownBase - ch * 0.25f).LineTo(cx + cw, crownBase - ch * 0.6f).LineTo(cx + cw, crownBase + 3).Close();
            c.Fill(crown, Paint.Vertical(crownBase - ch, crownBase, (0, ColorF.Hex("#FFE58A")), (1, ColorF.Hex("#C98F1C"))));
            c.Fill(new VectorPath().Circle(cx, crownBase - ch * 0.15f, headR * 0.12f), ColorF.Hex("#C8102A"));
            foreach (float sx in new[] { -1f, 0f, 1f })
            {
                // The middle pearl sits on the tall point, the outer two on the lower points at
                // plus and minus cw.
                c.Fill(new VectorPath().Circle(cx + sx * cw * (sx == 0 ? 0 : 1), crownBase - (sx == 0 ? ch : ch * 0.6f), headR * 0.09f), ColorF.Hex("#FFF6D0"));
            }
        }

        // The suit beside the figure.
        SuitShapes.Draw(c, suit, cx + h * 0.36f, top + h * 0.18f, h * 0.2f, ink: ink);
    }

    /// <summary>The card back: a crimson field with a gold lattice and the maker's medallion.</summary>
    public static void Back(Canvas c)
    {
        var body = new VectorPath().RoundRect(2, 2, Width - 4, Height - 4, Radius);
        c.Fill(body, ColorF.Hex("#FBF7EE"));
        c.Fill(new VectorPath().StrokeOutline(body, 2f), ColorF.Hex("#B9B3A4"));
        var field = new VectorPath().RoundRect(10, 10, Width - 20, Height - 20, Radius - 6);
        // The coverage of the crimson field is kept so that the lattice can be clipped to it.
        var fieldMask = c.Fill(field, Paint.RadialEllipse(Width / 2f, Height / 2f, Width * 0.7f, Height * 0.7f,
            (0, ColorF.Hex("#D8223A")), (0.6f, ColorF.Hex("#9C0F25")), (1, ColorF.Hex("#5E0614"))));
        var lattice = new VectorPath();
        // Each diagonal moves Height pixels sideways on its way down, so the first must start at
        // -Height to reach the lower left corner. A step of 14 sideways puts parallel lines about
        // 9.9 pixels apart.
        for (int k = -Height; k < Width + Height; k += 14)
        {
            lattice.Stroke([new Vector2(k, 0), new Vector2(k + Height, Height)], 1.2f);
            lattice.Stroke([new Vector2(k, Height), new Vector2(k + Height, 0)], 1.2f);
        }
        // The lines run far past the card; the clip keeps them off the cream border.
        c.Fill(lattice, ColorF.Hex("#F3C95A").WithAlpha(0.32f), clip: fieldMask);
        c.Fill(new VectorPath().StrokeOutline(field, 2.5f), ColorF.Hex("#E6B84A"));
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(15, 15, Width - 30, Height - 30, Radius - 8), 1f), ColorF.Hex("#F3D27A").WithAlpha(0.8f));

        float cx = Width / 2f, cy = Height / 2f;
        // The medallion is stacked from large to small (star 50, disc 37, disc 31) so that each
        // layer leaves a rim of the one below.
        c.Shadow(new VectorPath().Circle(cx, cy, 40), 0, 3, 5, ColorF.Black.WithAlpha(0.45f));
        c.Fill(new VectorPath().Star(cx, cy, 50, 38, 16), Paint.Radial(cx, cy, 50, (0, ColorF.Hex("#FFE9A6")), (1, ColorF.Hex("#C48A1E"))));
        c.Fill(new VectorPath().Circle(cx, cy, 37), Paint.Vertical(cy - 37, cy + 37, (0, ColorF.Hex("#FFE58A")), (0.5f, ColorF.Hex("#E0A92E")), (1, ColorF.Hex("#A66F12"))));
        c.Fill(new VectorPath().Circle(cx, cy, 31), Paint.Radial(cx, cy - 8, 36, (0, ColorF.Hex("#B5162D")), (1, ColorF.Hex("#5E0614"))));
        // The gradient covers 48 pixels around the centre, matching the text size, so the letter
        // shades over its height.
        c.Text("Z", cx, cy - 27, 48, Paint.Vertical(cy - 24, cy + 24, (0, ColorF.Hex("#FFF1B8")), (1, ColorF.Hex("#E0A92E"))), FontWeight.Bold, TextAlign.Center, shadow: ColorF.Black.WithAlpha(0.5f));
        // A faint gloss, painted last so that it also lies over the letter.
        c.Fill(new VectorPath().Ellipse(cx, cy - 18, 22, 9), ColorF.White.WithAlpha(0.12f));
    }
}
