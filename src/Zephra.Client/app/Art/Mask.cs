/*
 * Stores a shape's coverage as floats, row by row, for a rectangle placed on the canvas. At
 * translates canvas pixels to local ones, which lets masks with different rectangles be combined
 * without bounds checks at the call. The operations leave their inputs alone and return a new
 * mask, enlarged where blur or growth spills past the edges. Values is the live array, and
 * Rasterizer fills it directly after construction.
 */
using System.Runtime.CompilerServices;
namespace Zephra.Client.App.Art;

/// <summary>
/// Coverage values from 0 to 1 over a rectangle of a canvas (X, Y are the rectangle's top-left in
/// canvas pixels). Outside the rectangle the coverage is 0.
/// </summary>
public sealed class Mask
{
    public Mask(int x, int y, int width, int height)
    {
        // Negative sizes become 0, so such a mask is empty instead of failing at allocation.
        X = x; Y = y; Width = Math.Max(0, width); Height = Math.Max(0, height);
        Values = new float[Width * Height];
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Coverage at canvas pixel (px, py).</summary>
    public float At(int px, int py)
    {
        int lx = px - X, ly = py - Y;
        // A negative offset turns into a huge uint, so one comparison per axis rejects both sides
        // of the rectangle.
        return (uint)lx < (uint)Width && (uint)ly < (uint)Height ? Values[ly * Width + lx] : 0f;
    }

    /// <summary>A copy moved by whole pixels.</summary>
    public Mask Offset(int dx, int dy)
    {
        var m = new Mask(X + dx, Y + dy, Width, Height);
        Values.CopyTo(m.Values, 0);
        return m;
    }

    /// <summary>Soft copy (three box passes, close to a Gaussian of about <paramref name="radius"/> pixels), grown to fit.</summary>
    public Mask Blurred(float radius)
    {
        int r = Math.Max(1, (int)MathF.Round(radius / 1.7f));
        // Three passes each spread coverage by r pixels, so 3r of padding holds it, plus one
        // spare. A radius of 5 gives r = 3, a window of 7 pixels and a pad of 10.
        int pad = r * 3 + 1;
        var m = new Mask(X - pad, Y - pad, Width + 2 * pad, Height + 2 * pad);
        for (int y = 0; y < Height; y++)
        {
            Array.Copy(Values, y * Width, m.Values, (y + pad) * m.Width + pad, Width);
        }

        var tmp = new float[m.Values.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            // Rows go into tmp and columns come back, so each pass ends with its result in
            // m.Values.
            BoxBlur(m.Values, tmp, m.Width, m.Height, r, horizontal: true);
            BoxBlur(tmp, m.Values, m.Width, m.Height, r, horizontal: false);
        }
        return m;
    }

    /// <summary>Grows the covered area by <paramref name="radius"/> pixels (round), for outlines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mask Dilated(int radius)
    {
        var m = new Mask(X - radius, Y - radius, Width + 2 * radius, Height + 2 * radius);
        var offsets = new List<(int Dx, int Dy, float W)>();
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The weight falls from 1 to 0 over the last pixel for a smooth rim. For radius 2,
                // distance 1.41 keeps 1, distance 2 gets 0.5 and the corner at 2.83 is dropped.
                float w = Math.Clamp(radius + 0.5f - d, 0, 1);
                if (w > 0)
                {
                    offsets.Add((dx, dy, w));
                }
            }
        }

        var kernel = offsets.ToArray();
        // Rows are written apart from each other, so a large outline is grown on several threads.
        if ((long)m.Width * m.Height * kernel.Length > 2_000_000)
        {
            Parallel.For(0, m.Height, y => DilateRow(m, y, kernel));
        }
        else
        {
            for (int y = 0; y < m.Height; y++)
            {
                DilateRow(m, y, kernel);
            }
        }

        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DilateRow(Mask m, int y, (int Dx, int Dy, float W)[] kernel)
    {
        int cy = y + m.Y;
        for (int x = 0; x < m.Width; x++)
        {
            float best = 0;
            int cx = x + m.X;
            foreach (var (dx, dy, w) in kernel)
            {
                // Reading through At makes offsets past the source's edge count as 0. The maximum
                // is kept because a sum would overfill where many covered neighbours meet.
                float v = At(cx + dx, cy + dy) * w;
                if (v > best)
                {
                    best = v;
                }
            }
            m.Values[y * m.Width + x] = best;
        }
    }

    /// <summary>Coverage of both (this times other), on this mask's rectangle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mask Intersect(Mask other)
    {
        var m = new Mask(X, Y, Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                m.Values[y * Width + x] = Values[y * Width + x] * other.At(x + X, y + Y);
            }
        }

        return m;
    }

    /// <summary>Union of several masks (maximum coverage), on the rectangle that holds them all.</summary>
    public static Mask Union(IReadOnlyList<Mask> masks)
    {
        // Empty masks are dropped because one at (0, 0) would stretch the rectangle to the canvas
        // corner. Min and Max below also need at least one element.
        var parts = masks.Where(m => !m.IsEmpty).ToList();
        if (parts.Count == 0)
        {
            return new Mask(0, 0, 0, 0);
        }

        int x0 = parts.Min(m => m.X), y0 = parts.Min(m => m.Y);
        int x1 = parts.Max(m => m.X + m.Width), y1 = parts.Max(m => m.Y + m.Height);
        var u = new Mask(x0, y0, x1 - x0, y1 - y0);
        foreach (var m in parts)
        {
            for (int y = 0; y < m.Height; y++)
            {
                for (int x = 0; x < m.Width; x++)
                {
                    int i = (y + m.Y - y0) * u.Width + (x + m.X - x0);
                    u.Values[i] = Math.Max(u.Values[i], m.Values[y * m.Width + x]);
                }
            }
        }

        return u;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        // The step lets one loop walk rows or columns: neighbours are 1 apart along a row and w
        // apart down a column.
        int step = horizontal ? 1 : w;
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int start = horizontal ? line * w : line;
            float sum = 0;
            for (int k = -r; k <= r; k++)
            {
                sum += Sample(src, start, step, len, k);
            }

            for (int i = 0; i < len; i++)
            {
                dst[start + i * step] = sum * inv;
                // Slides the window on by one. It still reads src at i - r, behind the write
                // position, so src and dst must be different arrays.
                sum += Sample(src, start, step, len, i + r + 1) - Sample(src, start, step, len, i - r);
            }
        }
    }

    /// <summary>
    /// Without the range check a row would read into its neighbour. The divisor stays 2r + 1, so
    /// coverage fades at the borders.
    /// </summary>
    private static float Sample(float[] a, int start, int step, int len, int i) =>
        (uint)i < (uint)len ? a[start + i * step] : 0f;
}
