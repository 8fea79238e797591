using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend;

/// <summary>
/// Builds the loading screen's objects from <see cref="LoadingScreenLayout"/>: backdrop,
/// decorations, logo, progress bar with its texts, and twinkling lights. Only the look: the
/// bar is filled by <see cref="LoadingBarBehaviour"/>, which the builder attaches.
/// </summary>
public static class LoadingScreenBuilder
{
    public const string ScreenName = "LoadingScreen";

    /// <summary>Creates the loading screen under <paramref name="parent"/> (a scene root) and returns it.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var screen = new SceneObject(ScreenName, parent) { Size = Scene.DesignSize };
        foreach (var pic in LoadingScreenLayout.Pictures)
        {
            var obj = Place(screen, pic.Name, new Vector2(pic.X, pic.Y));
            obj.Size = new Vector2(pic.Width, pic.Height);
            obj.Rotation = pic.Rotation;
            var image = obj.AddComponent<Image>();
            image.Picture = pic.Picture;
            image.Color = Rgba.White.WithAlpha(pic.Alpha);
            image.RaycastTarget = false;
            if (pic.Name == LoadingScreenLayout.BarFill)
            {
                image.FillMode = FillMode.Horizontal;
                image.FillAmount = 0;
            }
        }

        var lights = new SceneObject("Lights", screen);
        for (int i = 0; i < LoadingScreenLayout.Sparkles.Count; i++)
        {
            var (x, y, size) = LoadingScreenLayout.Sparkles[i];
            var light = new SceneObject($"Light{i}", lights) { LocalPosition = ToLocal(new Vector2(x, y)), Size = new Vector2(size, size) };
            var image = light.AddComponent<Image>();
            image.Picture = "sparkle";
            image.RaycastTarget = false;
        }

        foreach (var t in LoadingScreenLayout.Texts)
        {
            var obj = Place(screen, t.Name, new Vector2(t.X + t.Width / 2, t.Y + t.Height / 2));
            obj.Size = new Vector2(t.Width, t.Height);
            var text = obj.AddComponent<Text>();
            text.Value = t.Text;
            text.FontSize = t.Size;
            text.Bold = t.Bold;
            text.Color = new Rgba((byte)(t.Colour >> 24), (byte)(t.Colour >> 16), (byte)(t.Colour >> 8), (byte)t.Colour);
            text.Alignment = TextAlign.Center;
            text.Outline = t.Name == LoadingScreenLayout.PercentText;
            text.OutlineColor = new Rgba(60, 24, 0);
        }

        screen.AddComponent<LoadingBarBehaviour>();
        screen.AddComponent<LoadingDecorBehaviour>();
        return screen;
    }

    /// <summary>Finds or makes the object at a path like "Bar/Fill" under the screen, placed at a design point.</summary>
    private static SceneObject Place(SceneObject screen, string path, Vector2 designCentre)
    {
        var parent = screen;
        string[] parts = path.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            parent = parent.FindChild(parts[i]) ?? new SceneObject(parts[i], parent);
        }

        var obj = new SceneObject(parts[^1], parent);
        obj.WorldPosition = designCentre;
        return obj;
    }

    private static Vector2 ToLocal(Vector2 design) => design - Scene.DesignSize / 2;
}

/// <summary>
/// Fills the loading bar over the loading screen's <see cref="LoadingScript.loadingTime"/> (the
/// layout's <see cref="LoadingScreenLayout.LoadingTime"/> without one) and keeps its
/// percentage and status texts in step; raises <see cref="Completed"/> once when full.
/// </summary>
public sealed class LoadingBarBehaviour : Behaviour
{
    private LoadingBarFiller _filler = new(LoadingScreenLayout.LoadingTime);
    private Image? _fill;
    private Text? _percent;
    private Text? _status;

    /// <summary>Raised once, in the frame the bar becomes full.</summary>
    public event Action? Completed;

    public float Fill => _filler.Fill;

    protected override void Start()
    {
        _fill = Owner.Find(LoadingScreenLayout.BarFill)?.GetComponent<Image>();
        _percent = Owner.Find(LoadingScreenLayout.PercentText)?.GetComponent<Text>();
        _status = Owner.Find(LoadingScreenLayout.StatusText)?.GetComponent<Text>();
        // The loading screen's behaviour says how long the bar takes.
        if (GetComponent<LoadingScript>() is { } script)
        {
            _filler = new LoadingBarFiller(script.loadingTime);
        }

        Show();
    }

    protected override void Update()
    {
        bool done = _filler.Step(Scene?.Clock.DeltaTime ?? 0);
        Show();
        if (done)
        {
            Completed?.Invoke();
        }
    }

    private void Show()
    {
        if (_fill is not null)
        {
            _fill.FillAmount = _filler.Fill;
        }

        if (_percent is not null)
        {
            _percent.Value = LoadingScreenLayout.PercentFor(_filler.Fill);
        }

        if (_status is not null)
        {
            _status.Value = LoadingScreenLayout.StatusFor(_filler.Fill);
        }
    }
}

/// <summary>Small life on the loading screen: the logo floats, cards sway and the lights twinkle.</summary>
public sealed class LoadingDecorBehaviour : Behaviour
{
    private readonly List<(SceneObject Obj, Vector2 Home, float Rotation)> _sway = [];
    private readonly List<(Image Image, SceneObject Obj, float Size)> _lights = [];
    private SceneObject? _logo;
    private Vector2 _logoHome;

    protected override void Start()
    {
        _logo = Owner.Find("Logo");
        _logoHome = _logo?.LocalPosition ?? Vector2.Zero;
        if (Owner.Find("Deco") is { } deco)
        {
            foreach (var child in deco.Children)
            {
                _sway.Add((child, child.LocalPosition, child.Rotation));
            }
        }

        if (Owner.Find("Lights") is { } lights)
        {
            foreach (var child in lights.Children)
            {
                if (child.GetComponent<Image>() is { } image)
                {
                    _lights.Add((image, child, child.Size.X));
                }
            }
        }
    }

    protected override void Update()
    {
        float t = (float)(Scene?.Clock.Time ?? 0);
        if (_logo is not null)
        {
            _logo.LocalPosition = _logoHome + new Vector2(0, MathF.Sin(t * 1.6f) * 4);
        }

        for (int i = 0; i < _sway.Count; i++)
        {
            _sway[i].Obj.Rotation = _sway[i].Rotation + MathF.Sin(t * 0.9f + i * 1.3f) * 2;
        }

        for (int i = 0; i < _lights.Count; i++)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(t * 2.2f + i * 1.7f);
            var (image, obj, size) = _lights[i];
            image.Color = Rgba.White.WithAlpha(pulse * 0.9f);
            obj.Size = new Vector2(size * (0.7f + 0.4f * pulse));
            obj.Rotation = t * 20 + i * 10;
        }
    }
}
