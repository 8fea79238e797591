using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Support;

/// <summary>What the widgets cover on the design screen, as drawn: turned widgets by their turned corners.</summary>
internal static class ScreenRects
{
    /// <summary>The smallest upright rectangle holding the widget as drawn, its rotation and scale included.</summary>
    public static DesignRect Drawn(SceneObject part)
    {
        var half = part.Size / 2;
        var corners = new[] { -half, half, new(-half.X, half.Y), new(half.X, -half.Y) }.Select(part.LocalToWorld).ToList();
        float x = corners.Min(c => c.X), y = corners.Min(c => c.Y);
        return new DesignRect(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    /// <summary>The rectangle holding every one of <paramref name="parts"/> as drawn.</summary>
    public static DesignRect Drawn(IEnumerable<SceneObject> parts) => parts.Select(Drawn).Aggregate(Union);

    public static bool Overlaps(DesignRect a, DesignRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static DesignRect Union(DesignRect a, DesignRect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new DesignRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
