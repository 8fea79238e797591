using Raylib_cs;

namespace Zephra.Client.App.Host;

/// <summary>
/// DejaVu Sans (regular and bold) loaded at a few pixel sizes with ASCII plus the symbols the
/// game shows (suits, rupee, bullets, arrows); drawing picks the nearest size at or above the
/// wanted one. Falls back to raylib's built-in font when the files are missing. Main thread only.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [18, 28, 44, 72];
    private readonly List<(int Size, Font Font)> _regular = [];
    private readonly List<(int Size, Font Font)> _bold = [];

    /// <summary>Code points beyond ASCII that texts may contain.</summary>
    public static readonly int[] ExtraCodepoints =
    [
        0x2660, 0x2665, 0x2666, 0x2663, // suits
        0x20B9, // rupee sign
        0x2022, 0x00B7, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, // punctuation
        0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606, 0x00D7, 0x00A9, 0x00AE, 0x2122,
    ];

    public bool UsesFallback { get; private set; }

    public void Load(string? regularPath, string? boldPath)
    {
        int[] codepoints = [.. Enumerable.Range(32, 95), .. ExtraCodepoints];
        foreach (int size in Sizes)
        {
            if (regularPath is not null)
                _regular.Add((size, LoadOne(regularPath, size, codepoints)));
            if ((boldPath ?? regularPath) is { } bold)
                _bold.Add((size, LoadOne(bold, size, codepoints)));
        }
        UsesFallback = _regular.Count == 0;
    }

    /// <summary>The font and its native size to draw text of <paramref name="pixelSize"/> pixels.</summary>
    public (Font Font, int BaseSize) Pick(float pixelSize, bool bold)
    {
        var list = bold && _bold.Count > 0 ? _bold : _regular;
        if (list.Count == 0)
        {
            var def = Raylib.GetFontDefault();
            return (def, def.BaseSize);
        }
        foreach (var (size, font) in list)
            if (size >= pixelSize)
                return (font, size);
        return (list[^1].Font, list[^1].Size);
    }

    private static Font LoadOne(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        foreach (var (_, f) in _regular.Concat(_bold))
            Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }
}
