/*
 * Draws the stretchable parts of the interface, with most measured from the canvas size but with
 * margins, corner radii and line widths in fixed pixels. Each public method paints one complete
 * piece and needs no other call before it. Raised pieces are built from a shadow, a body, a gloss
 * clipped to the body's mask and an outline, while sunken ones replace the gloss with a blurred
 * inner shadow. Shared finishes such as gold, pills and discs come from Kit.
 */
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.App.Art;

/// <summary>Buttons, panels, bars, toggles and other stretchable interface pieces.</summary>
public static class UiArt
{
    /// <summary>
    /// The values are hex strings, so they have to be turned into a ColorF before being passed to
    /// Button.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ButtonColours = new Dictionary<string, string>
    {
        [ArtNames.ButtonGreen] = "#2EAA4A",
        [ArtNames.ButtonRed] = "#D8323C",
        [ArtNames.ButtonBlue] = "#2B7BE0",
        [ArtNames.ButtonGold] = "#EAA21E",
        [ArtNames.ButtonPurple] = "#8B3FD0",
        [ArtNames.ButtonGrey] = "#7C7C86",
    };

    /// <summary>A raised glossy button with a darker base edge (stretched by nine-slice).</summary>
    public static void Button(Canvas c, ColorF colour)
    {
        float w = c.Width, h = c.Height, r = 26;
        // The base ends at h - 4 and the face at h - 11, so 7 pixels of the darker base stay
        // visible below as the button's thickness.
        var baseShape = new VectorPath().RoundRect(3, 8, w - 6, h - 12, r);
        c.Shadow(baseShape, 0, 3, 4, ColorF.Black.WithAlpha(0.5f));
        c.Fill(baseShape, colour.Shade(-0.5f));
        var face = new VectorPath().RoundRect(3, 3, w - 6, h - 14, r);
        // The stops at 0.48 and 0.52 lie close together to give a crisp break across the middle,
        // which reads as a reflection. The returned mask keeps the gloss inside the face.
        var faceMask = c.Fill(face, Paint.Vertical(3, h - 11, (0, colour.Shade(0.35f)), (0.48f, colour.Shade(0.05f)), (0.52f, colour), (1, colour.Shade(-0.2f))));
        c.Fill(new VectorPath().RoundRect(14, 6, w - 28, (h - 14) * 0.42f, r * 0.7f), Paint.Vertical(6, 6 + (h - 14) * 0.42f, (0, ColorF.White.WithAlpha(0.45f)), (1, ColorF.White.WithAlpha(0.06f))), clip: faceMask);
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(4, 4, w - 8, h - 16, r - 1), 1.5f), colour.Shade(0.55f).WithAlpha(0.8f));
    }

    /// <summary>A dark translucent panel with a double gold border (nine-slice).</summary>
    public static void PanelDark(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // The 8 pixel margin leaves room for the shadow, which is shifted down by 4 and blurred by
        // 6.
        var shape = new VectorPath().RoundRect(8, 8, w - 16, h - 16, 26);
        c.Shadow(shape, 0, 4, 6, ColorF.Black.WithAlpha(0.6f));
        c.Fill(shape, Paint.Vertical(8, h - 8, (0, ColorF.Hex("#3B1F4D").WithAlpha(0.96f)), (1, ColorF.Hex("#1A0C24").WithAlpha(0.96f))));
        c.Fill(new VectorPath().StrokeOutline(shape, 3.5f), Kit.Gold(8, 60));
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(15, 15, w - 30, h - 30, 20), 1.2f), ColorF.Hex("#F2C14E").WithAlpha(0.45f));
    }

    /// <summary>A red header ribbon for panel titles (nine-slice).</summary>
    public static void PanelHeader(Canvas c)
    {
        float w = c.Width, h = c.Height;
        Kit.Pill(c, 4, 4, w - 8, h - 10, Kit.Glossy(ColorF.Hex("#C62828"), 4, h - 6), null, 0, radius: 16);
        c.Fill(new VectorPath().StrokeOutline(new VectorPath().RoundRect(5.5f, 5.5f, w - 11, h - 13, 15), 3), Kit.Gold(4, h - 6));
    }

    public static void PanelGlass(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var shape = new VectorPath().RoundRect(2, 2, w - 4, h - 4, 18);
        c.Fill(shape, Paint.Vertical(0, h, (0, ColorF.White.WithAlpha(0.16f)), (1, ColorF.White.WithAlpha(0.06f))));
        c.Fill(new VectorPath().StrokeOutline(shape, 1.5f), ColorF.White.WithAlpha(0.3f));
    }

    public static void Toast(Canvas c) =>
        Kit.Pill(c, 4, 4, c.Width - 8, c.Height - 10, Paint.Vertical(0, c.Height, (0, ColorF.Hex("#26222E").WithAlpha(0.94f)), (1, ColorF.Hex("#0E0B12").WithAlpha(0.94f))), ColorF.Hex("#F2C14E").WithAlpha(0.8f), 1.5f, gloss: false);

    /// <summary>A sunken field for typing.</summary>
    public static void Input(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var shape = new VectorPath().RoundRect(2, 2, w - 4, h - 4, 14);
        var m = c.Fill(shape, ColorF.Hex("#120A18").WithAlpha(0.9f));
        // The plate reaches 20 pixels beyond the canvas, so no blurred outer edge comes into view.
        // Its hole has the size of the field but sits 4 pixels lower, so after blurring and
        // clipping to the field the shade gathers under the top edge.
        var inner = new VectorPath().RoundRect(-20, -20, w + 40, h + 40, 20).RoundRect(2, 6, w - 4, h - 4, 14, hole: true);
        c.FillMask(c.Coverage(inner).Blurred(4).Intersect(m), ColorF.Black.WithAlpha(0.7f));
        c.Fill(new VectorPath().StrokeOutline(shape, 1.5f), ColorF.Hex("#B58CD9").WithAlpha(0.6f));
    }

    public static void BarTrack(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // Half the height as radius gives round ends, which BarFill repeats with its own 1 pixel
        // margin.
        var shape = new VectorPath().RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2);
        var m = c.Fill(shape, ColorF.Hex("#14060C").WithAlpha(0.92f));
        // Same inner shadow as in Input, with the hole shifted by only 3 pixels and a smaller
        // blur.
        var inner = new VectorPath().RoundRect(-20, -20, w + 40, h + 40, 20).RoundRect(2, 5, w - 4, h - 4, (h - 4) / 2, hole: true);
        c.FillMask(c.Coverage(inner).Blurred(3).Intersect(m), ColorF.Black.WithAlpha(0.8f));
        c.Fill(new VectorPath().StrokeOutline(shape, 2), Kit.Gold(0, h));
    }

    public static void BarFill(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var shape = new VectorPath().RoundRect(1, 1, w - 2, h - 2, (h - 2) / 2);
        var m = c.Fill(shape, Paint.Vertical(0, h, (0, ColorF.Hex("#FFF1A6")), (0.45f, ColorF.Hex("#FFC02E")), (0.55f, ColorF.Hex("#F39A0B")), (1, ColorF.Hex("#D9700A"))));
        // The gloss is inset by 0.3 of the height at both ends to stay clear of the round caps, so
        // the bar has to be wider than 0.6 of its height.
        c.Fill(new VectorPath().RoundRect(h * 0.3f, 3, w - h * 0.6f, h * 0.32f, h * 0.16f), ColorF.White.WithAlpha(0.55f), clip: m);
    }

    public static void Toggle(Canvas c, bool on)
    {
        float w = c.Width, h = c.Height;
        var track = new VectorPath().RoundRect(3, 3, w - 6, h - 8, (h - 8) / 2);
        c.Shadow(track, 0, 2, 3, ColorF.Black.WithAlpha(0.5f));
        // The green repeats the value of ButtonGreen in ButtonColours as a literal, so changing
        // one does not change the other.
        c.Fill(track, on ? Kit.Glossy(ColorF.Hex("#2EAA4A"), 3, h - 5) : Paint.Vertical(3, h - 5, (0, ColorF.Hex("#3A3340")), (1, ColorF.Hex("#1E1924"))));
        // The label sits on the side the knob leaves free: left of centre when on, right of centre
        // when off.
        c.Text(on ? "ON" : "OFF", on ? w * 0.34f : w * 0.64f, h * 0.24f, (int)(h * 0.34f), ColorF.White.WithAlpha(on ? 1 : 0.6f), FontWeight.Bold, TextAlign.Center);
        // The knob's centre is about half the height from the end it rests on. For h = 48 and off,
        // that is x = 23 with a radius of 17, so it spans 6 to 40 inside a track that starts at 3.
        float kx = on ? w - h / 2 - 1 : h / 2 - 1, ky = (h - 5) / 2f;
        Kit.Disc(c, kx, ky + 1, (h - 14) / 2f, ColorF.Hex("#FAFAFA"), ColorF.Hex("#D9D9D9"));
    }

    /// <summary>An empty check box: a dark well with a gold rim, like the game's input fields.</summary>
    public static void CheckBox(Canvas c)
    {
        float w = c.Width, h = c.Height;
        var shape = new VectorPath().RoundRect(3, 3, w - 6, h - 6, 9);
        c.Shadow(shape, 0, 2, 3, ColorF.Black.WithAlpha(0.5f));
        // Darker at the top than at the bottom, the reverse of a button's face, so the box looks
        // hollow.
        c.Fill(shape, Paint.Vertical(3, h - 3, (0, ColorF.Hex("#1E1126")), (1, ColorF.Hex("#3A2448"))));
        c.Fill(new VectorPath().StrokeOutline(shape, 3f), Kit.Gold(3, h - 3));
    }

    public static void SliderKnob(Canvas c)
    {
        // The width alone sets the knob's position and radius, so the canvas should be about
        // square.
        float cx = c.Width / 2f;
        Kit.Disc(c, cx, cx - 1, cx - 5, ColorF.Hex("#FFD54F"), ColorF.Hex("#B7791F"));
    }

    public static void White(Canvas c) => c.Fill(new VectorPath().Rect(0, 0, c.Width, c.Height), ColorF.White);

    /// <summary>
    /// The radius stops 1 pixel short of the side edges, so the circle's soft rim is not cut off.
    /// </summary>
    public static void Disc(Canvas c) => c.Fill(new VectorPath().Circle(c.Width / 2f, c.Height / 2f, c.Width / 2f - 1), ColorF.White);
}
