using Raylib_cs;

namespace Zephra.Client.App.Art;

/// <summary>Writes every generated picture to a folder as PNG files named after the pictures.</summary>
public static class Gallery
{
    /// <summary>Renders all pictures (in parallel) and writes DIR/&lt;name&gt;.png; returns the process exit code.</summary>
    public static int Write(string dir, IGlyphSource glyphs, TextWriter log)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"gallery: cannot create '{dir}': {e.Message}");
            return 1;
        }

        var recipes = ArtCatalogue.All;
        var pictures = new Canvas[recipes.Count];
        Parallel.For(0, recipes.Count, i => pictures[i] = recipes[i].Render(glyphs));
        int failed = 0;
        for (int i = 0; i < recipes.Count; i++)
        {
            string path = Path.Combine(dir, recipes[i].Name + ".png");
            if (!PngExport.Write(pictures[i], path))
            {
                log.WriteLine($"gallery: could not write {path}");
                failed++;
            }
        }
        log.WriteLine($"gallery: wrote {recipes.Count - failed} pictures to {dir}");

        // The synthesised sounds go beside the pictures, so they can be heard outside the game.
        string soundDir = Path.Combine(dir, "sounds");
        Directory.CreateDirectory(soundDir);
        foreach (var clip in Audio.SoundBank.RenderAll())
        {
            using var file = File.Create(Path.Combine(soundDir, clip.Name + ".wav"));
            Audio.WavFile.Write(file, clip);
        }
        log.WriteLine($"gallery: wrote {Audio.SoundNames.All.Count} sounds to {soundDir}");
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>PNG output of canvases through raylib's image writer (no window needed).</summary>
public static unsafe class PngExport
{
    public static bool Write(Canvas canvas, string path) => Write(canvas.ToRgba8(), canvas.Width, canvas.Height, path);

    public static bool Write(byte[] rgba, int width, int height, string path)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.ExportImage(img, path);
        }
    }
}
