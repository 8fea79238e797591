using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>An axis-aligned rectangle in design units (x right, y down; X/Y is the top-left corner).</summary>
public readonly record struct DesignRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Builds the rectangle of the given size centred on <paramref name="center"/>.</summary>
    public static DesignRect FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - (size.X / 2f), center.Y - (size.Y / 2f), size.X, size.Y);

    /// <summary>True when the point lies inside; the left/top edges are inside, the right/bottom edges are not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public DesignRect Intersect(DesignRect other)
    {
        float x = MathF.Max(X, other.X), y = MathF.Max(Y, other.Y);
        float r = MathF.Min(Right, other.Right), b = MathF.Min(Bottom, other.Bottom);
        return new DesignRect(x, y, MathF.Max(0f, r - x), MathF.Max(0f, b - y));
    }
}
