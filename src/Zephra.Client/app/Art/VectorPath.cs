using System.Numerics;

namespace Zephra.Client.App.Art;

/// <summary>
/// A filled shape made of closed polygon contours (curves are flattened when added). Contours
/// wound the same way add up (union); a contour wound the other way cuts a hole. The builder
/// helpers wind shapes clockwise on screen (y down) and holes the other way.
/// </summary>
public sealed class VectorPath
{
    private readonly List<List<Vector2>> _contours = [];
    private List<Vector2>? _open;

    public IReadOnlyList<IReadOnlyList<Vector2>> Contours => _contours;

    public VectorPath MoveTo(float x, float y)
    {
        Close();
        _open = [new Vector2(x, y)];
        return this;
    }

    public VectorPath LineTo(float x, float y)
    {
        Current.Add(new Vector2(x, y));
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        Vector2 p0 = Last, c = new(cx, cy), p1 = new(x, y);
        int n = Steps(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            Current.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        Vector2 p0 = Last, c1 = new(c1x, c1y), c2 = new(c2x, c2y), p1 = new(x, y);
        int n = Steps(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            Current.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Ends the open contour, if any.</summary>
    public VectorPath Close()
    {
        if (_open is { Count: >= 3 })
        {
            _contours.Add(_open);
        }

        _open = null;
        return this;
    }

    /// <summary>Adds an ellipse arc contour piece from angle a0 to a1 (radians, clockwise on screen for a1 > a0).</summary>
    public VectorPath ArcTo(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        int n = ArcSteps(Math.Abs(a1 - a0), Math.Max(rx, ry));
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            var p = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            if (_open is null)
            {
                _open = [p];
            }
            else
            {
                _open.Add(p);
            }
        }
        return this;
    }

    public VectorPath Ellipse(float cx, float cy, float rx, float ry, bool hole = false)
    {
        Close();
        ArcTo(cx, cy, rx, ry, 0, MathF.Tau);
        _open!.RemoveAt(_open.Count - 1);
        if (hole)
        {
            _open.Reverse();
        }

        return Close();
    }

    public VectorPath Circle(float cx, float cy, float r, bool hole = false) => Ellipse(cx, cy, r, r, hole);

    public VectorPath RoundRect(float x, float y, float w, float h, float r, bool hole = false)
    {
        Close();
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r <= 0.01f)
        {
            _open = [new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h)];
        }
        else
        {
            const float q = MathF.PI / 2;
            ArcTo(x + w - r, y + r, r, r, -q, 0);
            ArcTo(x + w - r, y + h - r, r, r, 0, q);
            ArcTo(x + r, y + h - r, r, r, q, 2 * q);
            ArcTo(x + r, y + r, r, r, 2 * q, 3 * q);
        }
        if (hole)
        {
            _open!.Reverse();
        }

        return Close();
    }

    public VectorPath Rect(float x, float y, float w, float h, bool hole = false) => RoundRect(x, y, w, h, 0, hole);

    /// <summary>A polygon through the given points (a shape, or a hole when <paramref name="hole"/>).</summary>
    public VectorPath Polygon(ReadOnlySpan<Vector2> points, bool hole = false)
    {
        Close();
        List<Vector2> pts = [.. points];
        if ((SignedArea(pts) < 0) != hole)
        {
            pts.Reverse();
        }

        if (pts.Count >= 3)
        {
            _contours.Add(pts);
        }

        return this;
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public VectorPath Star(float cx, float cy, float outer, float inner, int points, float rotation = 0)
    {
        Close();
        var list = new List<Vector2>(points * 2);
        for (int i = 0; i < points * 2; i++)
        {
            float a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            list.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        _open = list;
        return Close();
    }

    /// <summary>A ring (annulus) between two radii.</summary>
    public VectorPath Ring(float cx, float cy, float outer, float inner) =>
        Circle(cx, cy, outer).Circle(cx, cy, inner, hole: true);

    /// <summary>Adds a thick line along the points (round joins and caps) as filled contours.</summary>
    public VectorPath Stroke(ReadOnlySpan<Vector2> points, float width, bool closed = false)
    {
        Close();
        float h = width / 2;
        int segs = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % points.Length];
            Vector2 d = b - a;
            float len = d.Length();
            if (len < 1e-4f)
            {
                continue;
            }

            Vector2 n = new Vector2(-d.Y, d.X) / len * h;
            AddOriented([a + n, b + n, b - n, a - n]);
        }
        foreach (var p in points)
        {
            Circle(p.X, p.Y, h);
        }

        return this;
    }

    /// <summary>Strokes the outline of every contour of <paramref name="source"/>.</summary>
    public VectorPath StrokeOutline(VectorPath source, float width)
    {
        foreach (var c in source.Contours)
        {
            Stroke(c.ToArray(), width, closed: true);
        }

        return this;
    }

    /// <summary>Winds every contour the same way, so that overlapping contours join (no holes).</summary>
    public VectorPath Solid()
    {
        Close();
        foreach (var c in _contours)
        {
            if (SignedArea(c) < 0)
            {
                c.Reverse();
            }
        }

        return this;
    }

    /// <summary>Appends all contours of another path.</summary>
    public VectorPath Add(VectorPath other)
    {
        Close();
        foreach (var c in other._contours)
        {
            _contours.Add([.. c]);
        }

        return this;
    }

    /// <summary>A copy with every point transformed.</summary>
    public VectorPath Transformed(Matrix3x2 m)
    {
        Close();
        var copy = new VectorPath();
        foreach (var c in _contours)
        {
            copy._contours.Add(c.Select(p => Vector2.Transform(p, m)).ToList());
        }

        return copy;
    }

    public (float MinX, float MinY, float MaxX, float MaxY) Bounds()
    {
        Close();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _contours)
        {
            foreach (var p in c)
            {
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            }
        }

        return (x0, y0, x1, y1);
    }

    private void AddOriented(List<Vector2> pts)
    {
        if (SignedArea(pts) < 0)
        {
            pts.Reverse();
        }

        _contours.Add(pts);
    }

    /// <summary>Positive for clockwise winding on a y-down screen.</summary>
    internal static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 p = pts[i], q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    private List<Vector2> Current => _open ?? throw new InvalidOperationException("MoveTo first");

    private Vector2 Last => Current[^1];

    private static int Steps(float length) => Math.Clamp((int)(length / 1.5f) + 2, 3, 512);

    /// <summary>Segments for an arc so that the chords stray at most 0.02 pixels from the curve.</summary>
    private static int ArcSteps(float angle, float radius)
    {
        if (radius < 0.5f)
        {
            return 4;
        }

        float perSegment = 2 * MathF.Acos(1 - Math.Min(1f, 0.02f / radius));
        return Math.Clamp((int)MathF.Ceiling(angle / perSegment), 2, 1024);
    }
}
