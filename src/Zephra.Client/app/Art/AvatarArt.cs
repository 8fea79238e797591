/*
 * Draws the avatar portraits from vector shapes, one Look per picture. Paint lays them down from
 * back to front: disc, rays, back hair, body, neck, ears, face, features and extras, then calls
 * HairOnTop and closes with the rim. Later fills cover earlier ones, so the order of calls decides
 * what is hidden. The mask returned by the disc's fill travels along as the clip that keeps hair
 * and clothes inside the circle. A Look's position in Looks is its picture number, so inserting
 * one in the middle renumbers those after it.
 */
namespace Zephra.Client.App.Art;

/// <summary>The built-in avatars: friendly illustrated busts on coloured discs.</summary>
public static class AvatarArt
{
    /// <summary>
    /// Paint measures in this constant, not in the canvas's width, so the portrait fills the canvas
    /// only when that is Size by Size pixels.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Each style is drawn by a case in HairOnTop; Long and Ponytail also get a back layer early in
    /// Paint. A member added here without a case would draw no hair and raise no error.
    /// </summary>
    public enum Hair
    {
        Short,
        Long,
        Bun,
        Curly,
        Bald,
        Spiky,
        Bob,
        Ponytail,
        Turban,
        Cap,
    }

    /// <summary>
    /// The values are separate bits so that a look can combine them: Glasses | Moustache is 1 + 4 =
    /// 5, and HasFlag finds both. A new member needs the next free power of two.
    /// </summary>
    [Flags]
    public enum Extras
    {
        None = 0,
        Glasses = 1,
        Beard = 2,
        Moustache = 4,
        Earrings = 8,
        Bindi = 16,
        Freckles = 32,
    }

    /// <summary>One avatar's look.</summary>
    public sealed record Look(string Bg1, string Bg2, string Skin, string HairColour, Hair Style, string Shirt, Extras Extras = Extras.None, string Accent = "#E8B73A");

    /// <summary>Looks of "pic0", "pic1", ... in order; each differs in colours and hair.</summary>
    public static readonly IReadOnlyList<Look> Looks =
    [
        new("#4FA3E0", "#1D5C9E", "#F2C6A0", "#3B2416", Hair.Short, "#2E7D4F"),
        new("#F28CB1", "#B8336A", "#F6D2B8", "#1E1310", Hair.Long, "#7E3FB0", Extras.Earrings),
        new("#FFC857", "#E07A1F", "#C98A5E", "#17100C", Hair.Curly, "#C0392B", Extras.Glasses),
        new("#7BD389", "#2E8B57", "#8D5A3B", "#0F0A08", Hair.Bald, "#F2A541", Extras.Beard),
        new("#B39DDB", "#5E35B1", "#F1C27D", "#6D3B1A", Hair.Ponytail, "#00897B", Extras.Freckles),
        new("#80DEEA", "#00838F", "#E0AC69", "#2A1A10", Hair.Turban, "#F5F5F5", Extras.Moustache, "#E65100"),
        new("#FFAB91", "#D84315", "#FFDBC4", "#E8B04A", Hair.Bob, "#1565C0", Extras.None),
        new("#A5D6A7", "#388E3C", "#A86B48", "#1A120D", Hair.Bun, "#AD1457", Extras.Bindi | Extras.Earrings),
        new("#90CAF9", "#283593", "#F3C9A7", "#B23A1A", Hair.Spiky, "#37474F", Extras.Freckles),
        new("#FFE082", "#FF8F00", "#7A4A2E", "#0E0907", Hair.Cap, "#1E88E5", Extras.None, "#D32F2F"),
        new("#CE93D8", "#8E24AA", "#F0C8A8", "#8A8A8A", Hair.Short, "#5D4037", Extras.Glasses | Extras.Moustache),
        new("#EF9A9A", "#C62828", "#D9A07A", "#2B1B12", Hair.Long, "#F9A825", Extras.Bindi),
    ];

    /// <summary>
    /// Most measures are fractions of s or of the head's radii, which keeps the features in
    /// proportion; a few offsets, such as the pupils' shift, are plain pixels. The paint type is
    /// written Art.Paint in expressions here because the bare name would mean this method.
    /// </summary>
    public static void Paint(Canvas c, Look look)
    {
        float s = Size, cx = s / 2;
        var disc = new VectorPath().Circle(cx, cx, s / 2 - 2);
        var clip = c.Fill(disc, Art.Paint.Radial(cx * 0.8f, cx * 0.6f, s * 0.75f, (0, ColorF.Hex(look.Bg1)), (1, ColorF.Hex(look.Bg2))));
        // Soft rays behind the figure.
        var rays = new VectorPath();
        for (int i = 0; i < 12; i++)
        {
            // Twelve wedges start 30 degrees apart and are 10 degrees wide, since Tau / 36 is a
            // third of the step.
            float a = i * MathF.Tau / 12, b = a + MathF.Tau / 36;
            // The outer corners lie s from the centre, about twice the disc's radius, so a wedge's
            // straight outer edge falls outside the circle and the clip cuts it off.
            rays.Polygon([Geo.V(cx, cx), Geo.V(cx + MathF.Cos(a) * s, cx + MathF.Sin(a) * s), Geo.V(cx + MathF.Cos(b) * s, cx + MathF.Sin(b) * s)]);
        }
        c.Fill(rays, ColorF.White.WithAlpha(0.08f), clip: clip);

        var skin = ColorF.Hex(look.Skin);
        var hair = ColorF.Hex(look.HairColour);
        var shirt = ColorF.Hex(look.Shirt);
        // With s = 256 the head is centred at (128, 112.6) with radii 51.2 and 60.2, so it spans y
        // from about 52 to 173.
        float headY = s * 0.44f, headRx = s * 0.2f, headRy = s * 0.235f;

        // Hair that falls behind the shoulders.
        if (look.Style is Hair.Long)
        {
            // This panel reaches from y 77 to 233, past the shoulder line at 184, and is painted
            // before the body so that the shirt covers its lower middle. HairOnTop later adds the
            // front strands.
            c.Fill(new VectorPath().RoundRect(cx - headRx * 1.25f, headY - headRy * 0.6f, headRx * 2.5f, headRy * 2.6f, headRx), hair.Shade(-0.15f), clip: clip);
        }

        if (look.Style is Hair.Ponytail)
        {
            c.Fill(new VectorPath().Ellipse(cx + headRx * 1.05f, headY + headRy * 0.4f, headRx * 0.35f, headRy * 0.9f), hair.Shade(-0.1f), clip: clip);
        }

        // Shoulders and shirt.
        var body = new VectorPath().MoveTo(cx - s * 0.42f, s).CubicTo(cx - s * 0.42f, s * 0.8f, cx - s * 0.3f, s * 0.72f, cx, s * 0.72f)
            .CubicTo(cx + s * 0.3f, s * 0.72f, cx + s * 0.42f, s * 0.8f, cx + s * 0.42f, s).Close();
        c.Fill(body, Art.Paint.Vertical(s * 0.72f, s, (0, shirt.Shade(0.15f)), (1, shirt.Shade(-0.2f))), clip: clip);
        c.Fill(new VectorPath().MoveTo(cx - s * 0.08f, s * 0.72f).LineTo(cx + s * 0.08f, s * 0.72f).LineTo(cx, s * 0.82f).Close(), skin.Shade(-0.08f), clip: clip);
        // Neck.
        c.Fill(new VectorPath().RoundRect(cx - s * 0.065f, headY + headRy * 0.6f, s * 0.13f, s * 0.16f, s * 0.04f), skin.Shade(-0.12f), clip: clip);

        // Ears, head and the soft shading on the face.
        foreach (float side in new[] { -1f, 1f })
        {
            c.Fill(new VectorPath().Ellipse(cx + side * headRx * 0.98f, headY + headRy * 0.1f, headRx * 0.2f, headRy * 0.22f), skin.Shade(-0.06f));
            if (look.Extras.HasFlag(Extras.Earrings))
            {
                // The earring sits 1.0 head radius from the middle, while the face at that height
                // is only sqrt(1 - 0.42 * 0.42) = 0.91 wide, so the face painted next hardly
                // touches it.
                c.Fill(new VectorPath().Circle(cx + side * headRx * 1.0f, headY + headRy * 0.42f, s * 0.018f), ColorF.Hex(look.Accent));
            }
        }
        var face = new VectorPath().Ellipse(cx, headY, headRx, headRy);
        var faceMask = c.Fill(face, Art.Paint.Radial(cx - headRx * 0.3f, headY - headRy * 0.35f, headRy * 1.8f, (0, skin.Shade(0.12f)), (0.7f, skin), (1, skin.Shade(-0.15f))));
        c.Fill(new VectorPath().Ellipse(cx, headY + headRy * 1.05f, headRx * 0.9f, headRy * 0.35f), skin.Shade(-0.25f).WithAlpha(0.35f), clip: faceMask);

        // Eyes with a highlight, brows, nose, cheeks and a smile.
        float eyeY = headY + headRy * 0.02f, eyeDx = headRx * 0.42f;
        foreach (float side in new[] { -1f, 1f })
        {
            float ex = cx + side * eyeDx;
            c.Fill(new VectorPath().Ellipse(ex, eyeY, headRx * 0.17f, headRy * 0.13f), ColorF.White);
            // Iris and pupil move one pixel outwards and down, mirrored by side, while the
            // highlight moves up and left in both eyes, as if lit from one direction.
            c.Fill(new VectorPath().Circle(ex + side * 1, eyeY + 1, headRx * 0.11f), ColorF.Hex("#3A2718"));
            c.Fill(new VectorPath().Circle(ex + side * 1, eyeY + 1, headRx * 0.055f), ColorF.Hex("#0B0705"));
            c.Fill(new VectorPath().Circle(ex - 2, eyeY - 2, headRx * 0.035f), ColorF.White);
            c.Fill(new VectorPath().Stroke([Geo.V(ex - headRx * 0.17f, eyeY - headRy * 0.2f), Geo.V(ex, eyeY - headRy * 0.25f), Geo.V(ex + headRx * 0.17f, eyeY - headRy * 0.21f)], s * 0.016f), hair.Shade(-0.1f));
            c.Fill(new VectorPath().Ellipse(cx + side * headRx * 0.55f, headY + headRy * 0.32f, headRx * 0.16f, headRy * 0.09f), ColorF.Hex("#FF6F7D").WithAlpha(0.35f));
        }
        c.Fill(new VectorPath().Stroke([Geo.V(cx - 2, headY + headRy * 0.12f), Geo.V(cx - 4, headY + headRy * 0.3f), Geo.V(cx + 2, headY + headRy * 0.32f)], s * 0.012f), skin.Shade(-0.3f));
        var smile = new VectorPath().MoveTo(cx - headRx * 0.38f, headY + headRy * 0.45f)
            .CubicTo(cx - headRx * 0.2f, headY + headRy * 0.75f, cx + headRx * 0.2f, headY + headRy * 0.75f, cx + headRx * 0.38f, headY + headRy * 0.45f)
            .CubicTo(cx + headRx * 0.2f, headY + headRy * 0.55f, cx - headRx * 0.2f, headY + headRy * 0.55f, cx - headRx * 0.38f, headY + headRy * 0.45f).Close();
        c.Fill(smile, ColorF.Hex("#8E2B2B"));
        // Coverage rasterises the mouth without painting it, and that mask trims the teeth where
        // they would pass the upper lip.
        c.Fill(new VectorPath().Ellipse(cx, headY + headRy * 0.53f, headRx * 0.24f, headRy * 0.04f), ColorF.White.WithAlpha(0.9f), clip: c.Coverage(smile));

        if (look.Extras.HasFlag(Extras.Freckles))
        {
            foreach (var (fx, fy) in new[] { (-0.55f, 0.22f), (-0.45f, 0.3f), (-0.62f, 0.32f), (0.55f, 0.22f), (0.45f, 0.3f), (0.62f, 0.32f) })
            {
                c.Fill(new VectorPath().Circle(cx + fx * headRx, headY + fy * headRy, s * 0.006f), skin.Shade(-0.35f));
            }
        }

        if (look.Extras.HasFlag(Extras.Bindi))
        {
            // Painted before the hair, so the hairline must stay above 0.3 radii. Bun and Long do,
            // ending at about 0.45 and 0.6 in the middle; a turban's cloth comes down to 0.1 and
            // would cover it.
            c.Fill(new VectorPath().Circle(cx, headY - headRy * 0.3f, s * 0.014f), ColorF.Hex("#C62828"));
        }

        if (look.Extras.HasFlag(Extras.Beard))
        {
            // The outer control points lie at 1.35 radii, but the curve itself only drops to about
            // 1.04, just under the chin; the inner curve returns at about 0.63, below the teeth.
            c.Fill(new VectorPath().MoveTo(cx - headRx * 0.95f, headY + headRy * 0.1f).CubicTo(cx - headRx * 0.9f, headY + headRy * 1.35f, cx + headRx * 0.9f, headY + headRy * 1.35f, cx + headRx * 0.95f, headY + headRy * 0.1f)
                .CubicTo(cx + headRx * 0.6f, headY + headRy * 0.8f, cx - headRx * 0.6f, headY + headRy * 0.8f, cx - headRx * 0.95f, headY + headRy * 0.1f).Close(), hair);
        }

        // A beard brings the moustache with it, so a look with only Beard, like the bald one, gets
        // both.
        if (look.Extras.HasFlag(Extras.Moustache) || look.Extras.HasFlag(Extras.Beard))
        {
            c.Fill(new VectorPath().Ellipse(cx - headRx * 0.2f, headY + headRy * 0.4f, headRx * 0.24f, headRy * 0.07f).Ellipse(cx + headRx * 0.2f, headY + headRy * 0.4f, headRx * 0.24f, headRy * 0.07f), hair.Shade(0.05f));
        }

        if (look.Extras.HasFlag(Extras.Glasses))
        {
            var frames = new VectorPath();
            foreach (float side in new[] { -1f, 1f })
            {
                // Each lens extends 0.28 radii to either side of its eye, so the inner edges lie
                // 0.42 - 0.28 = 0.14 from the middle, which is where the bridge below starts and
                // ends.
                frames.StrokeOutline(new VectorPath().RoundRect(cx + side * eyeDx - headRx * 0.28f, eyeY - headRy * 0.18f, headRx * 0.56f, headRy * 0.36f, headRx * 0.12f), s * 0.014f);
            }

            frames.Stroke([Geo.V(cx - eyeDx + headRx * 0.28f, eyeY), Geo.V(cx + eyeDx - headRx * 0.28f, eyeY)], s * 0.012f);
            c.Fill(frames, ColorF.Hex("#222222"));
        }

        // Called after the face and the extras so that fringes, turban and cap lie over the
        // forehead.
        HairOnTop(c, look, cx, headY, headRx, headRy, hair, clip);
        // A thin bright rim finishes the disc.
        c.Fill(new VectorPath().StrokeOutline(disc, 3), ColorF.White.WithAlpha(0.5f));
    }

    private static void HairOnTop(Canvas c, Look look, float cx, float headY, float rx, float ry, ColorF hair, Mask clip)
    {
        var top = hair.Shade(0.12f);
        Paint fill = Art.Paint.Vertical(headY - ry * 1.2f, headY, (0, top), (1, hair));
        switch (look.Style)
        {
            case Hair.Short:
            case Hair.Long:
            case Hair.Ponytail:
            case Hair.Bob:
                {
                    // The outer curve peaks at about 1.04 radii, just clear of the skull; the
                    // hairline comes back in two curves that meet left of the middle, which makes
                    // an off-centre parting.
                    var cap = new VectorPath().MoveTo(cx - rx * 1.06f, headY + ry * 0.05f)
                        .CubicTo(cx - rx * 1.2f, headY - ry * 1.4f, cx + rx * 1.2f, headY - ry * 1.4f, cx + rx * 1.06f, headY + ry * 0.05f)
                        .CubicTo(cx + rx * 0.9f, headY - ry * 0.45f, cx + rx * 0.2f, headY - ry * 0.55f, cx - rx * 0.1f, headY - ry * 0.62f)
                        .CubicTo(cx - rx * 0.5f, headY - ry * 0.5f, cx - rx * 0.9f, headY - ry * 0.4f, cx - rx * 1.06f, headY + ry * 0.05f).Close();
                    c.Fill(cap, fill, clip: clip);
                    if (look.Style == Hair.Bob)
                    {
                        c.Fill(new VectorPath().RoundRect(cx - rx * 1.18f, headY - ry * 0.3f, rx * 0.3f, ry * 1.0f, rx * 0.12f).RoundRect(cx + rx * 0.88f, headY - ry * 0.3f, rx * 0.3f, ry * 1.0f, rx * 0.12f), hair, clip: clip);
                    }

                    if (look.Style == Hair.Long)
                    {
                        // Front strands that end 1.2 radii below the head's centre, beneath the
                        // chin, and lie over the shirt because the body is already painted.
                        c.Fill(new VectorPath().RoundRect(cx - rx * 1.22f, headY - ry * 0.4f, rx * 0.32f, ry * 1.6f, rx * 0.15f).RoundRect(cx + rx * 0.9f, headY - ry * 0.4f, rx * 0.32f, ry * 1.6f, rx * 0.15f), hair, clip: clip);
                    }

                    break;
                }
            case Hair.Bun:
                c.Fill(new VectorPath().Circle(cx, headY - ry * 1.15f, rx * 0.42f), fill, clip: clip);
                c.Fill(new VectorPath().MoveTo(cx - rx * 1.04f, headY).CubicTo(cx - rx * 1.1f, headY - ry * 1.35f, cx + rx * 1.1f, headY - ry * 1.35f, cx + rx * 1.04f, headY)
                    .CubicTo(cx + rx * 0.6f, headY - ry * 0.6f, cx - rx * 0.6f, headY - ry * 0.6f, cx - rx * 1.04f, headY).Close(), fill, clip: clip);
                break;
            case Hair.Curly:
                {
                    var curls = new VectorPath();
                    for (int i = 0; i < 11; i++)
                    {
                        // The angle runs from 180 to 360 degrees in steps of 18; with y pointing
                        // down that goes from the left over the top, at i = 5, to the right.
                        float a = MathF.PI + i * MathF.PI / 10;
                        curls.Circle(cx + MathF.Cos(a) * rx * 1.0f, headY - ry * 0.2f + MathF.Sin(a) * ry * 0.95f, rx * 0.3f);
                    }
                    curls.Ellipse(cx, headY - ry * 0.75f, rx * 0.8f, ry * 0.35f);
                    c.Fill(curls.Solid(), fill, clip: clip);
                    break;
                }
            case Hair.Bald:
                c.Fill(new VectorPath().Ellipse(cx - rx * 0.35f, headY - ry * 0.7f, rx * 0.3f, ry * 0.14f), ColorF.White.WithAlpha(0.25f));
                break;
            case Hair.Spiky:
                {
                    var spikes = new VectorPath().MoveTo(cx - rx * 1.05f, headY - ry * 0.05f);
                    for (int i = 0; i <= 6; i++)
                    {
                        // The 6f forces a float division, so t runs from 0 to 1 over seven spikes;
                        // with integers it would stay 0 until i = 6.
                        float t = i / 6f;
                        float x = cx - rx * 1.05f + t * rx * 2.1f;
                        // Tips rise from 0.9 radii at the sides to 1.25 in the middle, and the
                        // notches from 0.55 to 0.75. Tips are moved left of x and notches right,
                        // which slants the spikes.
                        spikes.LineTo(x - rx * 0.12f, headY - ry * (0.9f + 0.35f * MathF.Sin(t * MathF.PI)));
                        spikes.LineTo(x + rx * 0.1f, headY - ry * (0.55f + 0.2f * MathF.Sin(t * MathF.PI)));
                    }
                    spikes.LineTo(cx + rx * 1.05f, headY - ry * 0.05f).CubicTo(cx + rx * 0.6f, headY - ry * 0.55f, cx - rx * 0.6f, headY - ry * 0.55f, cx - rx * 1.05f, headY - ry * 0.05f).Close();
                    c.Fill(spikes.Solid(), fill, clip: clip);
                    break;
                }
            case Hair.Turban:
                {
                    var accent = ColorF.Hex(look.Accent);
                    c.Fill(new VectorPath().Ellipse(cx, headY - ry * 0.72f, rx * 1.18f, ry * 0.62f), Art.Paint.Vertical(headY - ry * 1.4f, headY - ry * 0.1f, (0, accent.Shade(0.2f)), (1, accent.Shade(-0.2f))), clip: clip);
                    for (int k = 0; k < 3; k++)
                    {
                        // The folds climb and flatten: for k = 0 the ends are at 0.5 and the
                        // middle at 0.85, for k = 2 at 0.94 and 1.15. Ends at 1.0 rx stay on the
                        // cloth, which is at least 1.1 rx wide there.
                        c.Fill(new VectorPath().Stroke([Geo.V(cx - rx * 1.0f, headY - ry * (0.5f + k * 0.22f)), Geo.V(cx, headY - ry * (0.85f + k * 0.15f)), Geo.V(cx + rx * 1.0f, headY - ry * (0.5f + k * 0.22f))], 2.5f), accent.Shade(-0.3f).WithAlpha(0.6f), clip: clip);
                    }

                    c.Fill(new VectorPath().Circle(cx, headY - ry * 0.75f, rx * 0.12f), ColorF.Hex("#FFD54A"));
                    break;
                }
            case Hair.Cap:
                {
                    var accent = ColorF.Hex(look.Accent);
                    c.Fill(new VectorPath().MoveTo(cx - rx * 1.08f, headY - ry * 0.25f).CubicTo(cx - rx * 1.1f, headY - ry * 1.45f, cx + rx * 1.1f, headY - ry * 1.45f, cx + rx * 1.08f, headY - ry * 0.25f).Close(),
                        Art.Paint.Vertical(headY - ry * 1.2f, headY - ry * 0.2f, (0, accent.Shade(0.2f)), (1, accent.Shade(-0.15f))), clip: clip);
                    c.Fill(new VectorPath().Ellipse(cx + rx * 0.55f, headY - ry * 0.27f, rx * 0.85f, ry * 0.12f), accent.Shade(-0.3f), clip: clip);
                    c.Fill(new VectorPath().Circle(cx, headY - ry * 1.08f, rx * 0.08f), accent.Shade(-0.3f));
                    break;
                }
        }
    }
}
