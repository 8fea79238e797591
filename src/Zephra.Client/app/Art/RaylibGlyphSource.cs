/*
 * Turns a code point, pixel size and weight into a GlyphBitmap, using font bytes read once at
 * construction and kept in memory. Glyph answers from a cache and calls Load on a miss; null
 * results are cached too, so a missing glyph is not rasterised again on later requests. Load runs
 * raylib under one lock, copies the pixels into a managed array and frees the native block on its
 * way out.
 */
using System.Collections.Concurrent;
using Raylib_cs;

namespace Zephra.Client.App.Art;

/// <summary>
/// Glyphs of DejaVu Sans rasterised by raylib's TrueType loader on the CPU (no window needed).
/// Thread-safe; each glyph is made once per size and weight.
/// </summary>
public sealed unsafe class RaylibGlyphSource : IGlyphSource
{
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly ConcurrentDictionary<(int, int, FontWeight), GlyphBitmap?> _cache = new();
    private readonly Lock _gate = new();

    public RaylibGlyphSource(string? regularPath, string? boldPath)
    {
        _regular = regularPath is null ? null : File.ReadAllBytes(regularPath);
        _bold = boldPath is null ? _regular : File.ReadAllBytes(boldPath);
    }

    public GlyphBitmap? Glyph(int codepoint, int pixelSize, FontWeight weight) =>
        _cache.GetOrAdd((codepoint, pixelSize, weight), key => Load(key.Item1, key.Item2, key.Item3));

    private GlyphBitmap? Load(int codepoint, int size, FontWeight weight)
    {
        // Bold falls back to regular and regular to bold, so data is null only when neither path
        // was given.
        byte[]? data = (weight == FontWeight.Bold ? _bold : _regular) ?? _regular ?? _bold;
        if (data is null || size <= 0)
        {
            return null;
        }

        lock (_gate)
        {
            int cp = codepoint;
            GlyphInfo* info;
            fixed (byte* p = data)
            {
                info = Raylib.LoadFontData(p, data.Length, size, &cp, 1, FontType.Default);
            }

            if (info == null)
            {
                return null;
            }

            try
            {
                var g = info[0];
                if (g.Value != codepoint)
                {
                    return null;
                }

                // The pixels sit in native memory that the finally block releases, so they have to
                // be copied out here.
                var img = g.Image;
                int w = img.Width, h = img.Height;
                var alpha = new byte[Math.Max(0, w * h)];
                if (w > 0 && h > 0 && img.Data != null)
                {
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
                }

                // A space has no ink by nature, so it is never counted as blank.
                bool blank = alpha.All(a => a == 0) && codepoint != ' ';
                // stb returns an empty box for code points the face lacks; the advance is then 0.
                if (blank && g.AdvanceX == 0)
                {
                    return null;
                }

                return new GlyphBitmap(w, h, alpha, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
            finally
            {
                Raylib.UnloadFontData(info, 1);
            }
        }
    }
}
