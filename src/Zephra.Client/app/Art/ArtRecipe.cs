namespace Zephra.Client.App.Art;

/// <summary>Borders (in picture pixels) that stay unscaled when a picture is stretched (nine-slice).</summary>
public readonly record struct NineSlice(int Left, int Top, int Right, int Bottom);

/// <summary>How to make one named picture: its pixel size, its painter and how it stretches.</summary>
/// <param name="Slice">When set, the renderer stretches only the middle of the picture.</param>
public sealed record ArtRecipe(string Name, int Width, int Height, Action<Canvas> Paint, NineSlice? Slice = null)
{
    /// <summary>Paints the picture on a fresh canvas. Pure; safe to run for several recipes in parallel.</summary>
    public Canvas Render(IGlyphSource glyphs)
    {
        var c = new Canvas(Width, Height, glyphs);
        Paint(c);
        return c;
    }
}
