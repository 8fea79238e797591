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

    /// <summary>
    /// Rasterises the glyph atlases on worker threads; needs no window, so it can run while the
    /// window opens. Hand the result to <see cref="Load"/>.
    /// </summary>
    public static Task<RasterisedFonts> Rasterise(string? regularPath, string? boldPath) => Task.Run(() =>
    {
        int[] codepoints = [.. Enumerable.Range(32, 95), .. ExtraCodepoints];
        byte[]? regular = regularPath is null ? null : File.ReadAllBytes(regularPath);
        byte[]? bold = (boldPath ?? regularPath) is { } b ? File.ReadAllBytes(b) : null;
        var jobs = Sizes.SelectMany(size => new[] { (Bold: false, Data: regular, Size: size), (Bold: true, Data: bold, Size: size) })
            .Where(j => j.Data is not null).ToArray();
        var atlases = new FontAtlas[jobs.Length];
        Parallel.For(0, jobs.Length, i => atlases[i] = FontAtlas.Make(jobs[i].Data!, jobs[i].Size, codepoints, jobs[i].Bold));
        return new RasterisedFonts(atlases);
    });

    /// <summary>Uploads the atlases made by <see cref="Rasterise"/> (waiting for them); needs the open window.</summary>
    public void Load(Task<RasterisedFonts> rasterising)
    {
        foreach (var atlas in rasterising.GetAwaiter().GetResult().Atlases)
        {
            (atlas.Bold ? _bold : _regular).Add((atlas.Size, atlas.Upload()));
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
        {
            if (size >= pixelSize)
            {
                return (font, size);
            }
        }

        return (list[^1].Font, list[^1].Size);
    }

    public void Dispose()
    {
        foreach (var (_, f) in _regular.Concat(_bold))
        {
            Raylib.UnloadFont(f);
        }

        _regular.Clear();
        _bold.Clear();
    }
}

/// <summary>Glyph atlases rasterised off the main thread, waiting to be uploaded.</summary>
public sealed record RasterisedFonts(IReadOnlyList<FontAtlas> Atlases);

/// <summary>
/// One font size's glyphs and atlas image in raylib's own memory, as raylib's font loader makes
/// them; <see cref="Upload"/> turns them into a font on the main thread, which then owns that memory.
/// </summary>
public sealed unsafe class FontAtlas
{
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;
    private int _count;

    public int Size { get; private init; }

    public bool Bold { get; private init; }

    public static FontAtlas Make(byte[] data, int size, int[] codepoints, bool bold)
    {
        var atlas = new FontAtlas { Size = size, Bold = bold, _count = codepoints.Length };
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            atlas._glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            atlas._image = Raylib.GenImageFontAtlas(atlas._glyphs, &recs, codepoints.Length, size, Padding, 0);
            atlas._recs = recs;
            // Made here, off the main thread, for the same reason as the pictures' (TextureCatalogue.PaintWithMipmaps).
            Raylib.ImageMipmaps(ref atlas._image);
        }
        return atlas;
    }

    /// <summary>The font with its texture on the GPU; once only.</summary>
    public Font Upload()
    {
        var font = new Font { BaseSize = Size, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
        font.Texture = Raylib.LoadTextureFromImage(_image);
        Raylib.UnloadImage(_image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _glyphs = null;
        _recs = null;
        return font;
    }
}
