using System.Numerics;

namespace Zephra.Client.App.Host;

/// <summary>
/// Fits the fixed design area (1280 x 720) into a window of any size: uniform scale, centred,
/// with black bars on the two sides that do not fit. Immutable value; cheap to recompute each frame.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public const float DefaultDesignWidth = 1280;
    public const float DefaultDesignHeight = 720;

    /// <summary>The fit of the design area into a window of the given pixel size (a zero-sized window gives scale 0).</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float designWidth = DefaultDesignWidth, float designHeight = DefaultDesignHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, designWidth, designHeight);
        }

        float scale = Math.Min(windowWidth / designWidth, windowHeight / designHeight);
        return new Letterbox(scale, (windowWidth - designWidth * scale) / 2, (windowHeight - designHeight * scale) / 2, designWidth, designHeight);
    }

    /// <summary>Window pixel position of a design point.</summary>
    public Vector2 ToWindow(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    /// <summary>Design position of a window pixel (outside the design area when over a bar).</summary>
    public Vector2 ToDesign(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>True when a window pixel lies over the design area rather than a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var d = ToDesign(window);
        return Scale > 0 && d.X >= 0 && d.Y >= 0 && d.X < DesignWidth && d.Y < DesignHeight;
    }
}
