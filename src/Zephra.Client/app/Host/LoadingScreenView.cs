using Raylib_cs;
using Zephra.Client.Frontend;

namespace Zephra.Client.App.Host;

/// <summary>
/// Draws the loading screen's layout straight through the painter, with its filling bar,
/// twinkling lights and a gently floating logo; takes the "loading" screenshot when the bar is
/// full. Main thread only.
/// </summary>
public sealed class LoadingScreenView(DesktopHost host) : IDesktopScene
{
    private readonly LoadingBarFiller _bar = new(LoadingScreenLayout.LoadingTime);
    private double _time;

    public bool QuitRequested => false;

    /// <summary>Raised once, on the frame the bar is full.</summary>
    public event Action? Completed;

    public void Frame(double deltaSeconds, FrameInput input)
    {
        _time += deltaSeconds;
        if (_bar.Step(deltaSeconds))
        {
            host.Screenshot("loading");
            Completed?.Invoke();
        }
    }

    public void Draw(Painter p)
    {
        foreach (var pic in LoadingScreenLayout.Pictures)
        {
            float y = pic.Y, rot = pic.Rotation;
            var tint = new Color((byte)255, (byte)255, (byte)255, (byte)(pic.Alpha * 255));
            if (pic.Name == "Logo")
                y += MathF.Sin((float)_time * 1.6f) * 4;
            else if (pic.Name.StartsWith("Deco/", StringComparison.Ordinal))
                rot += MathF.Sin((float)_time * 0.9f + pic.X) * 2;
            if (pic.Name == LoadingScreenLayout.BarFill)
            {
                p.Picture(pic.Picture, pic.X, y, pic.Width, pic.Height, rot, tint, FillKind.Horizontal, _bar.Fill);
                // The fill is left-anchored: the painter draws it from the picture's left edge.
                continue;
            }
            p.Picture(pic.Picture, pic.X, y, pic.Width, pic.Height, rot, tint);
        }
        for (int i = 0; i < LoadingScreenLayout.Sparkles.Count; i++)
        {
            var (x, y, size) = LoadingScreenLayout.Sparkles[i];
            float pulse = 0.5f + 0.5f * MathF.Sin((float)_time * 2.2f + i * 1.7f);
            p.Picture("sparkle", x, y, size * (0.7f + 0.4f * pulse), size * (0.7f + 0.4f * pulse), (float)_time * 20 + i * 10, new Color((byte)255, (byte)255, (byte)255, (byte)(pulse * 230)));
        }
        foreach (var t in LoadingScreenLayout.Texts)
        {
            string text = t.Name switch
            {
                LoadingScreenLayout.StatusText => LoadingScreenLayout.StatusFor(_bar.Fill),
                LoadingScreenLayout.PercentText => LoadingScreenLayout.PercentFor(_bar.Fill),
                _ => t.Text,
            };
            var colour = new Color((byte)(t.Colour >> 24), (byte)(t.Colour >> 16), (byte)(t.Colour >> 8), (byte)t.Colour);
            bool onBar = t.Name == LoadingScreenLayout.PercentText;
            p.Text(text, t.X, t.Y, t.Width, t.Height, t.Size, colour, t.Bold, HAlign.Center, VAlign.Middle, false,
                outline: onBar ? new Color(60, 24, 0, 255) : default, shadow: onBar ? default : new Color(0, 0, 0, 160));
        }
    }

    public void FocusChanged(bool focused)
    {
    }

    public void Quit()
    {
    }
}
