using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Zephra.Client.App.Art;
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.App.Host;

/// <summary>A generated picture uploaded to the GPU, with its stretch borders.</summary>
public readonly record struct Picture(Texture2D Texture, NineSlice? Slice);

/// <summary>
/// Name to texture for every generated picture. Pictures are painted on worker threads and
/// uploaded on the main thread (which owns the GL context): the ones the first screen needs at
/// once, the rest a few per frame while that screen runs. Lookups are main-thread only; a picture
/// not made yet is simply not found for a frame or two.
/// </summary>
public sealed unsafe class TextureCatalogue : IDisposable
{
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture> _downloaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _undecodable = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(ArtRecipe Recipe, Image Image)> _painted = new();
    private readonly Stopwatch _watch = new();
    private int _expected;
    private Task? _background;

    public int Count => _pictures.Count;

    /// <summary>True once every picture is uploaded.</summary>
    public bool IsComplete => _expected > 0 && _pictures.Count >= _expected;

    /// <summary>Time from <see cref="Start"/> to the last upload (or until now while loading).</summary>
    public TimeSpan Elapsed => _watch.Elapsed;

    /// <summary>
    /// Starts painting the <paramref name="first"/> pictures on worker threads; needs no window, so
    /// it can run while the window opens. Hand the result to <see cref="Start"/>.
    /// </summary>
    public static Task<FirstPictures> PaintFirst(IGlyphSource glyphs, IReadOnlyCollection<string> first) => Task.Run(() =>
    {
        var now = ArtCatalogue.All.Where(s => first.Contains(s.Name)).ToArray();
        var images = new Image[now.Length];
        Parallel.For(0, now.Length, i => images[i] = PaintWithMipmaps(now[i], glyphs));
        return new FirstPictures(glyphs, now, images);
    });

    /// <summary>
    /// Uploads the first pictures (waiting for their painting; needs an open window) and starts
    /// painting all others in the background. Call <see cref="Pump"/> every frame.
    /// </summary>
    public void Start(Task<FirstPictures> painting)
    {
        _watch.Restart();
        var first = painting.GetAwaiter().GetResult();
        var recipes = ArtCatalogue.All;
        _expected = recipes.Count;
        for (int i = 0; i < first.Recipes.Length; i++)
        {
            Add(first.Recipes[i], first.Images[i]);
        }

        var later = recipes.Where(s => !first.Recipes.Contains(s)).ToArray();
        var glyphs = first.Glyphs;
        _background = Task.Run(() => Parallel.ForEach(later, recipe => _painted.Enqueue((recipe, PaintWithMipmaps(recipe, glyphs)))));
    }

    /// <summary>The loading screen's pictures painted (with their mipmaps) before the window could take them.</summary>
    public sealed record FirstPictures(IGlyphSource Glyphs, ArtRecipe[] Recipes, Image[] Images);

    /// <summary>
    /// Paints a picture and its mipmaps into raylib's memory, on a worker thread. The mipmaps are
    /// made here rather than by the GPU because software OpenGL makes them on the main thread,
    /// slowly, and compiles a shader for the first few before it can.
    /// </summary>
    private static Image PaintWithMipmaps(ArtRecipe recipe, IGlyphSource glyphs) => Mipmapped(recipe.Render(glyphs).ToRgba8(), recipe.Width, recipe.Height);

    /// <summary>An RGBA picture copied into raylib's memory with its whole chain of mipmaps.</summary>
    private static Image Mipmapped(byte[] rgba, int width, int height)
    {
        var data = (byte*)Raylib.MemAlloc((uint)rgba.Length);
        rgba.AsSpan().CopyTo(new Span<byte>(data, rgba.Length));
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Uploads painted pictures for up to <paramref name="budget"/> of this frame.</summary>
    public void Pump(TimeSpan budget)
    {
        if (_painted.IsEmpty)
        {
            if (_background is { IsFaulted: true } failed)
            {
                _background = null;
                throw new InvalidOperationException("painting the pictures failed", failed.Exception);
            }
            return;
        }
        long until = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        while (_painted.TryDequeue(out var item))
        {
            Add(item.Recipe, item.Image);
            if (Stopwatch.GetTimestamp() > until)
            {
                break;
            }
        }
        if (IsComplete)
        {
            _watch.Stop();
        }
    }

    /// <summary>Blocks until every picture is uploaded (for tools that need them all).</summary>
    public void Finish()
    {
        _background?.Wait();
        Pump(TimeSpan.MaxValue);
    }

    /// <summary>True while <paramref name="name"/> may still be on its way (not every picture is made yet and this one is not).</summary>
    public bool IsPending(string name) => !IsComplete && !_pictures.ContainsKey(name);

    /// <summary>Told once about each downloaded picture that cannot be made into a texture.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// The picture of a name; false for unknown names or pictures not made yet. A downloaded
    /// picture (its address is its name) is made the first time it is asked for; one that cannot be
    /// decoded shows as the default avatar. Main thread.
    /// </summary>
    public bool TryGet(string name, out Picture picture)
    {
        if (_pictures.TryGetValue(name, out picture) || _downloaded.TryGetValue(name, out picture))
        {
            return true;
        }

        if (!Seat.DownloadedPictures.TryGet(name, out var bytes))
        {
            return false;
        }

        if (!_undecodable.Contains(name) && MakeDownloaded(name, bytes))
        {
            return _downloaded.TryGetValue(name, out picture);
        }

        return _pictures.TryGetValue(ArtNames.DefaultAvatar, out picture);
    }

    private bool MakeDownloaded(string name, byte[] bytes)
    {
        string type = bytes.Length > 0 && bytes[0] == 0x89 ? ".png" : ".jpg";
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (!Raylib.IsImageValid(image))
        {
            _undecodable.Add(name);
            Log?.Invoke($"picture {name} could not be decoded; the default picture is shown");
            return false;
        }

        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _downloaded[name] = new Picture(tex, null);
        return true;
    }

    /// <summary>Uploads a painted picture with its mipmaps and frees its memory.</summary>
    private void Add(ArtRecipe recipe, Image image)
    {
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pictures[recipe.Name] = new Picture(tex, recipe.Slice);
    }

    public void Dispose()
    {
        _background?.Wait();
        while (_painted.TryDequeue(out var left))
        {
            Raylib.UnloadImage(left.Image);
        }

        foreach (var p in _pictures.Values.Concat(_downloaded.Values))
        {
            Raylib.UnloadTexture(p.Texture);
        }

        _pictures.Clear();
        _downloaded.Clear();
    }
}
