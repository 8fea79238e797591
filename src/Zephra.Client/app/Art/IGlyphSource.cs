namespace Zephra.Client.App.Art;

/// <summary>One rasterised glyph: an 8-bit coverage bitmap placed relative to the pen position.</summary>
/// <param name="OffsetX">Left edge of the bitmap from the pen position.</param>
/// <param name="OffsetY">Top edge of the bitmap from the top of the line.</param>
public sealed record GlyphBitmap(int Width, int Height, byte[] Alpha, int OffsetX, int OffsetY, float Advance);

/// <summary>Weight of a font face.</summary>
public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// Rasterises glyphs for the picture generator. Implementations cache by size and must be safe
/// to call from several threads at once.
/// </summary>
public interface IGlyphSource
{
    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="pixelSize"/>; null when the font lacks it.</summary>
    GlyphBitmap? Glyph(int codepoint, int pixelSize, FontWeight weight);
}

/// <summary>A glyph source without glyphs: text is skipped (used where no font can be loaded).</summary>
public sealed class NoGlyphs : IGlyphSource
{
    public static readonly NoGlyphs Instance = new();

    public GlyphBitmap? Glyph(int codepoint, int pixelSize, FontWeight weight) => null;
}
