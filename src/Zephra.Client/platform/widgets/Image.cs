namespace Zephra.Client.Platform;

/// <summary>How much of an image <see cref="Image.FillAmount"/> shows.</summary>
public enum FillMode
{
    /// <summary>The whole image; FillAmount is ignored.</summary>
    None,

    /// <summary>Revealed from the left edge to the right.</summary>
    Horizontal,

    /// <summary>Revealed from the bottom edge upwards.</summary>
    Vertical,

    /// <summary>A pie revealed clockwise starting at 12 o'clock.</summary>
    Radial360,
}

/// <summary>
/// A picture (or, without one, a plain rectangle) filling its object's rectangle. The picture
/// name is the key of a texture the client generates at start-up; an unknown name draws the plain
/// rectangle in <see cref="Color"/>. <see cref="Component.Enabled"/> switches drawing and hits off.
/// </summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    /// <summary>Texture key; null or empty draws a plain rectangle. Default null.</summary>
    public string? Picture { get; set; }

    /// <summary>
    /// Skin id (see <see cref="Skins"/>) for an image without a picture: the host's theme draws the
    /// picture it names for it instead of the plain rectangle. Default null.
    /// </summary>
    public string? Skin { get; set; }

    /// <summary>Tint multiplied with the picture (alpha included). Default white.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Default <see cref="FillMode.None"/>.</summary>
    public FillMode FillMode { get; set; }

    /// <summary>Visible part for <see cref="FillMode"/>, held in 0..1 (NaN counts as 0). Default 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounded-corner radius in design units for plain rectangles and panels. Default 0.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draw the picture as a 9-slice panel (corners kept, middle stretched). Default false.</summary>
    public bool Sliced { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle. Default false.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches pointer hits (and so blocks what lies beneath). Default true.</summary>
    public bool RaycastTarget { get; set; } = true;
}
