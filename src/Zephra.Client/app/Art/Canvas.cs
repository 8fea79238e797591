/*
 * Paints small pictures in software: vector paths and text become coverage masks, and FillMask
 * composites a paint through such a mask into one float buffer. Fill, Shadow and Text all end in
 * FillMask and Blend, while Draw and DrawTransformed resample another canvas and blend its pixels
 * themselves. Colours are stored multiplied by their alpha and divided back only on the way out,
 * in PixelAt and ToRgba8. Each call paints over the earlier ones, so backgrounds go first. Geo
 * supplies points and transforms to the painters.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Zephra.Client.App.Art;

/// <summary>Horizontal anchor of a text line.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// An RGBA picture being painted: premultiplied float pixels, source-over compositing of
/// anti-aliased coverage masks. Not thread-safe; one canvas per picture.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel (R, G, B, A), rows from the top, so pixel (x, y) starts at (y * Width
    /// + x) * 4. The zeros of a new array are a fully transparent picture.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height, IGlyphSource? glyphs = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "canvas must have a positive size");
        }

        Width = width;
        Height = height;
        Glyphs = glyphs ?? NoGlyphs.Instance;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public IGlyphSource Glyphs { get; }

    public Mask Coverage(VectorPath path) => Rasterizer.Rasterize(path, Width, Height);

    /// <summary>Fills a path; <paramref name="clip"/> limits it to another mask's coverage.</summary>
    public Mask Fill(VectorPath path, Paint paint, Mask? clip = null, float opacity = 1f)
    {
        var m = Coverage(path);
        FillMask(m, paint, clip, opacity);
        // The returned mask is the path's own coverage, without clip or opacity, so callers can
        // reuse it to clip later fills.
        return m;
    }

    /// <summary>Paints <paramref name="paint"/> through a coverage mask. Large areas are painted on several threads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillMask(Mask mask, Paint paint, Mask? clip = null, float opacity = 1f)
    {
        // Masks may reach past the canvas, as moved shadows can, so the loop covers only the
        // overlap. With mask.X = -5 it starts at x = 0 and reads the mask's column 5.
        int x0 = Math.Max(0, mask.X), y0 = Math.Max(0, mask.Y);
        int x1 = Math.Min(Width, mask.X + mask.Width), y1 = Math.Min(Height, mask.Y + mask.Height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        ColorF? solid = paint is SolidPaint sp ? sp.Color : null;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            for (int x = x0; x < x1; x++)
            {
                float cov = mask.Values[(y - mask.Y) * mask.Width + (x - mask.X)] * opacity;
                if (clip is not null)
                {
                    cov *= clip.At(x, y);
                }

                if (cov <= 0.0005f)
                {
                    continue;
                }

                // Half a pixel is added so that the paint is sampled at the pixel's centre; a
                // solid colour needs no lookup.
                Blend(x, y, solid ?? paint.At(x + 0.5f, y + 0.5f), cov);
            }
        }
        // Rows touch disjoint pixels, so they can be painted in parallel; paints are pure functions.
        long area = (long)(x1 - x0) * (y1 - y0);
        // A gradient costs more per pixel, so it goes parallel sooner: 256 by 256 is 65,536
        // pixels, enough for a gradient, while a solid fill of that size stays on the calling
        // thread. The cast to long keeps the product from overflowing.
        if (area > 60_000 && (solid is null || area > 400_000))
        {
            Parallel.For(y0, y1, Row);
        }
        else
        {
            for (int y = y0; y < y1; y++)
            {
                Row(y);
            }
        }
    }

    /// <summary>A soft shadow of a mask, moved by (dx, dy) and blurred by <paramref name="blur"/> pixels.</summary>
    public void Shadow(Mask shape, float dx, float dy, float blur, ColorF color)
    {
        var m = blur > 0.5f ? shape.Blurred(blur) : shape;
        FillMask(m.Offset((int)MathF.Round(dx), (int)MathF.Round(dy)), color);
    }

    /// <summary>A shadow of a path (the path itself is not painted).</summary>
    public void Shadow(VectorPath path, float dx, float dy, float blur, ColorF color) =>
        Shadow(Coverage(path), dx, dy, blur, color);

    /// <summary>Coverage of a line of text whose top-left (or top-centre/right) is (x, y).</summary>
    public Mask TextMask(string text, float x, float y, int size, FontWeight weight = FontWeight.Bold, TextAlign align = TextAlign.Left, float spacing = 0)
    {
        // MeasureText skips the same missing glyphs as the loop below, so the width used for
        // centring matches what is drawn.
        float width = MeasureText(text, size, weight, spacing);
        float pen = align switch
        {
            TextAlign.Center => x - width / 2,
            TextAlign.Right => x - width,
            _ => x,
        };
        var parts = new List<Mask>();
        foreach (var rune in text.EnumerateRunes())
        {
            var g = Glyphs.Glyph(rune.Value, size, weight);
            if (g is null)
            {
                continue;
            }

            if (g.Width > 0 && g.Height > 0)
            {
                // Only the drawn position is rounded; pen keeps its fraction so that errors do not
                // add up. Steps of 7.4 give pens of 0, 7.4 and 14.8 and place glyphs at 0, 7 and
                // 15.
                int gx = (int)MathF.Round(pen) + g.OffsetX, gy = (int)MathF.Round(y) + g.OffsetY;
                var m = new Mask(gx, gy, g.Width, g.Height);
                for (int i = 0; i < g.Alpha.Length && i < m.Values.Length; i++)
                {
                    m.Values[i] = g.Alpha[i] / 255f;
                }

                parts.Add(m);
            }
            pen += g.Advance + spacing;
        }
        return Mask.Union(parts);
    }

    /// <summary>Width in pixels of a line of text.</summary>
    public float MeasureText(string text, int size, FontWeight weight = FontWeight.Bold, float spacing = 0)
    {
        float w = 0;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = Glyphs.Glyph(rune.Value, size, weight);
            if (g is null)
            {
                continue;
            }

            w += g.Advance;
            n++;
        }
        // Spacing counts only between glyphs: three glyphs of 10 with spacing 2 give 34. Math.Max
        // keeps an empty line at 0 instead of minus one spacing.
        return w + Math.Max(0, n - 1) * spacing;
    }

    /// <summary>Draws a text line, optionally with an outline and a drop shadow; returns its coverage.</summary>
    public Mask Text(string text, float x, float y, int size, Paint paint, FontWeight weight = FontWeight.Bold,
        TextAlign align = TextAlign.Left, ColorF? outline = null, int outlineWidth = 0, ColorF? shadow = null, float spacing = 0)
    {
        var m = TextMask(text, x, y, size, weight, align, spacing);
        if (m.IsEmpty)
        {
            return m;
        }

        // With an outline, the shadow is cast by the widened shape, and the outline is that whole
        // shape painted beneath the letters, so the letters must come last. The return value
        // covers the letters alone.
        var body = outline is not null && outlineWidth > 0 ? m.Dilated(outlineWidth) : m;
        if (shadow is { } sc)
        {
            Shadow(body, 0, Math.Max(1, size / 16f), Math.Max(1, size / 14f), sc);
        }

        if (outline is { } oc && outlineWidth > 0)
        {
            FillMask(body, oc);
        }

        FillMask(m, paint);
        return m;
    }

    /// <summary>Draws another canvas onto this one at (x, y), optionally scaled (bilinear).</summary>
    public void Draw(Canvas src, float x, float y, float scale = 1f, float opacity = 1f) =>
        DrawTransformed(src, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(x, y), opacity);

    /// <summary>Draws another canvas through an affine transform from its pixels to this canvas (bilinear).</summary>
    public void DrawTransformed(Canvas src, Matrix3x2 transform, float opacity = 1f)
    {
        // A transform without an inverse, such as a scale of 0, flattens the picture, so there is
        // nothing to draw.
        if (!Matrix3x2.Invert(transform, out var inverse))
        {
            return;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in new[] { Vector2.Zero, new Vector2(src.Width, 0), new Vector2(0, src.Height), new Vector2(src.Width, src.Height) })
        {
            var p = Vector2.Transform(corner, transform);
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(maxY) + 1);
        for (int ty = y0; ty < y1; ty++)
        {
            for (int tx = x0; tx < x1; tx++)
            {
                // Working back from each target pixel leaves no holes when enlarging. Centres are
                // at +0.5, and taking 0.5 off again gives pixel indexes: under an identity
                // transform, pixel 10 samples exactly 10.0.
                var sp = Vector2.Transform(new Vector2(tx + 0.5f, ty + 0.5f), inverse);
                var (r, g, b, a) = src.SampleBilinear(sp.X - 0.5f, sp.Y - 0.5f);
                a *= opacity;
                if (a <= 0.0005f)
                {
                    continue;
                }

                int i = (ty * Width + tx) * 4;
                float k = 1 - a;
                // The sampled colours are already multiplied by their alpha, so they take only the
                // opacity; multiplying by a as well would darken soft edges.
                _px[i] = r * opacity + _px[i] * k;
                _px[i + 1] = g * opacity + _px[i + 1] * k;
                _px[i + 2] = b * opacity + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
        }
    }

    /// <summary>Alpha of one pixel (0 to 1).</summary>
    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public ColorF PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? ColorF.Transparent : new ColorF(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>The picture as 8-bit straight-alpha RGBA rows, top row first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            float a = Math.Clamp(_px[i + 3], 0, 1);
            // Clear pixels keep the array's zeros, which also avoids dividing by 0. Otherwise a
            // stored red of 0.25 at alpha 0.5 becomes 0.5 and is written as 128.
            if (a <= 0)
            {
                continue;
            }

            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>A copy turned upside down (half a turn about the centre).</summary>
    public Canvas Rotated180()
    {
        var c = new Canvas(Width, Height, Glyphs);
        int n = Width * Height;
        for (int p = 0; p < n; p++)
        {
            // Reversing the pixel order flips rows and columns at once while the four channels
            // stay together. In a 4 by 3 picture pixel 1, at (1, 0), goes to 10, at (2, 2).
            Array.Copy(_px, p * 4, c._px, (n - 1 - p) * 4, 4);
        }

        return c;
    }

    /// <summary>A copy keeping only what <paramref name="mask"/> covers.</summary>
    public Canvas MaskedBy(Mask mask)
    {
        var c = new Canvas(Width, Height, Glyphs);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float m = mask.At(x, y);
                if (m <= 0)
                {
                    continue;
                }

                int i = (y * Width + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    // Alpha is scaled together with the colours because they are premultiplied;
                    // scaling alpha alone would leave the colours too bright for it.
                    c._px[i + ch] = _px[i + ch] * m;
                }
            }
        }

        return c;
    }

    private (float R, float G, float B, float A) SampleBilinear(float fx, float fy)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            int sx = x0 + (k & 1), sy = y0 + (k >> 1);
            // Cast to uint, a negative index becomes huge, so one comparison catches both sides.
            // Neighbours outside count as transparent, which softens the picture's edges.
            if ((uint)sx >= (uint)Width || (uint)sy >= (uint)Height)
            {
                continue;
            }

            // Bit 0 of k picks the right column and bit 1 the lower row. For tx = 0.25 and ty =
            // 0.5 the weights are 0.375, 0.125, 0.375 and 0.125, which add up to 1.
            float w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
            int i = (sy * Width + sx) * 4;
            r += _px[i] * w; g += _px[i + 1] * w; b += _px[i + 2] * w; a += _px[i + 3] * w;
        }
        return (r, g, b, a);
    }

    /// <summary>
    /// Source-over for one pixel: c has straight alpha and is multiplied by it here. White at half
    /// coverage over opaque black gives 0.5 with alpha 1. The indexes are not checked, because
    /// FillMask has already cut its range to the canvas.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blend(int x, int y, ColorF c, float cov)
    {
        float a = c.A * cov;
        if (a <= 0)
        {
            return;
        }

        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>
    /// Clamping after rounding keeps a value slightly above 1 from wrapping round to a small byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Small geometry helpers for painters.</summary>
public static class Geo
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Rotation by <paramref name="degrees"/> about (cx, cy).</summary>
    public static Matrix3x2 RotateAbout(float degrees, float cx, float cy) =>
        Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy));

    /// <summary>Uniform scale about (cx, cy) then a move.</summary>
    public static Matrix3x2 Place(float scale, float cx, float cy, float tx, float ty) =>
        Matrix3x2.CreateTranslation(-cx, -cy) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(tx, ty);
}
