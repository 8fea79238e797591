namespace Zephra.Client.Platform;

/// <summary>Where a text sits inside its object's rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text drawn inside its object's rectangle (<see cref="SceneObject.Size"/> times world scale).</summary>
public sealed class Text : Component
{
    /// <summary>The string shown. Default empty.</summary>
    public string Value { get; set; } = "";

    /// <summary>Font size in design units (line height). Default 24.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Default white.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Default centred.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Drawn heavier (the renderer may fake it with an offset copy). Default false.</summary>
    public bool Bold { get; set; }

    /// <summary>Draw a one-unit outline in <see cref="OutlineColor"/>. Default false.</summary>
    public bool Outline { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Black;

    /// <summary>Break lines at spaces to fit the rectangle's width. Default false (one line, overflowing).</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrink the font (down to half) until the text fits the rectangle (a wrapped text: until its lines fit its height). Default false.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Whether the text blocks pointer hits like an image. Default false.</summary>
    public bool RaycastTarget { get; set; }
}
