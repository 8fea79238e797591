/*
 * Turns a vector path into a Mask. Rasterize finds the path's pixel box on the canvas, has Line
 * record the contour edges as changes in coverage, then sums each row from left to right. Line
 * stores an edge's height within a row near the pixels it crosses, so pixels to its right receive
 * the full amount. The edges must therefore be recorded before the summing starts.
 */
using System.Runtime.CompilerServices;
namespace Zephra.Client.App.Art;

/// <summary>
/// Exact-area scan conversion of polygon contours: every edge adds its signed area to an
/// accumulation row and a running sum gives each pixel's coverage, so edges come out
/// anti-aliased without supersampling. Same-way contours add up (clamped), opposite ones cancel.
/// </summary>
public static class Rasterizer
{
    /// <summary>Coverage of <paramref name="path"/> clipped to a canvas of the given size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mask Rasterize(VectorPath path, int canvasWidth, int canvasHeight)
    {
        var (minX, minY, maxX, maxY) = path.Bounds();
        if (minX > maxX)
        {
            return new Mask(0, 0, 0, 0);
        }

        int bx0 = Math.Max(0, (int)MathF.Floor(minX)), by0 = Math.Max(0, (int)MathF.Floor(minY));
        int bx1 = Math.Min(canvasWidth, (int)MathF.Ceiling(maxX) + 1), by1 = Math.Min(canvasHeight, (int)MathF.Ceiling(maxY) + 1);
        if (bx1 <= bx0 || by1 <= by0)
        {
            return new Mask(0, 0, 0, 0);
        }

        // An edge clamped to the right border writes to columns w and w + 1; the two extra columns
        // keep those writes out of the next row.
        int w = bx1 - bx0, h = by1 - by0, stride = w + 2;
        var acc = new float[stride * h];
        foreach (var contour in path.Contours)
        {
            for (int i = 0; i < contour.Count; i++)
            {
                var p = contour[i];
                // The modulo joins the last point to the first. An open contour would leave
                // coverage running on to the row's end.
                var q = contour[(i + 1) % contour.Count];
                Line(acc, stride, w, h, p.X - bx0, p.Y - by0, q.X - bx0, q.Y - by0);
            }
        }

        var mask = new Mask(bx0, by0, w, h);
        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            int row = y * stride;
            for (int x = 0; x < w; x++)
            {
                sum += acc[row + x];
                // The absolute value makes a contour's overall direction irrelevant, and the limit
                // caps overlaps that sum above 1.
                mask.Values[y * w + x] = Math.Min(1f, Math.Abs(sum));
            }
        }
        return mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Line(float[] acc, int stride, int w, int h, float x0, float y0, float x1, float y1)
    {
        // A horizontal edge has no height to add and would divide by zero in the slope.
        if (y0 == y1)
        {
            return;
        }

        float dir = 1;
        if (y0 > y1)
        {
            dir = -1;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0)
        {
            x -= y0 * dxdy;
        }

        int yStart = Math.Max(0, (int)MathF.Floor(y0));
        int yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            float dy = Math.Min(y + 1, y1) - Math.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            // Parts outside the box still count: on the left they act from column 0, on the right
            // they land past the last pixel read.
            float xa = Math.Clamp(x, 0, w), xb = Math.Clamp(xnext, 0, w);
            float lo = Math.Min(xa, xb), hi = Math.Max(xa, xb);
            int row = y * stride;
            float loFloor = MathF.Floor(lo);
            int loI = (int)loFloor;
            float hiCeil = MathF.Ceiling(hi);
            int hiI = (int)hiCeil;
            if (hiI <= loI + 1)
            {
                float xmf = 0.5f * (xa + xb) - loFloor;
                // A downward edge at x = 3.25 covering half the row has d = 0.5 and xmf = 0.25, so
                // it adds 0.375 and 0.125. The running sum is then 0.375 in pixel 3 and 0.5
                // beyond.
                acc[row + loI] += d - d * xmf;
                acc[row + loI + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (hi - lo);
                float loF = lo - loFloor;
                // a0 is the covered triangle in the first pixel, am the uncovered one in the last.
                // An edge from 0.5 to 2.5 gives shares of 0.0625, 0.4375, 0.4375 and 0.0625; they
                // add up to 1, so pixels further right get all of d.
                float a0 = 0.5f * s * (1 - loF) * (1 - loF);
                float hiF = hi - hiCeil + 1;
                float am = 0.5f * s * hiF * hiF;
                acc[row + loI] += d * a0;
                if (hiI == loI + 2)
                {
                    acc[row + loI + 1] += d * (1 - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - loF);
                    acc[row + loI + 1] += d * (a1 - a0);
                    for (int xi = loI + 2; xi < hiI - 1; xi++)
                    {
                        acc[row + xi] += d * s;
                    }

                    float a2 = a1 + (hiI - loI - 3) * s;
                    acc[row + hiI - 1] += d * (1 - a2 - am);
                }
                acc[row + hiI] += d * am;
            }
            // Carries the unclamped x, as a clamped one would bend the edge in later rows.
            x = xnext;
        }
    }
}
