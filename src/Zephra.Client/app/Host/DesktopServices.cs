using System.Numerics;
using Raylib_cs;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>Plays clips through raylib; silent (IsReady false) without a sound device.</summary>
public sealed class DesktopAudio(RaylibSoundPlayer player) : IAudio
{
    public bool IsReady => player.IsAvailable;

    public void PlayOneShot(string clipName) => player.Play(clipName);

    public void PlayReplacing(string channel, string clipName) => player.PlayOnChannel(channel, clipName);
}

/// <summary>The system clipboard through raylib (the window must be open).</summary>
public sealed class DesktopClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}

/// <summary>
/// Vibration on the desktop: the object named <see cref="TargetName"/> (the table screen) is drawn
/// shaking for the requested time, decaying; without such an object the whole screen shakes.
/// Whether to vibrate at all is the caller's preference check. Main thread only.
/// </summary>
public sealed class DesktopVibration(IClock clock) : IVibration
{
    /// <summary>Name of the object that shakes.</summary>
    public const string TargetName = "GamePlay";

    /// <summary>Longest shake, whatever is asked.</summary>
    public const int MaxMilliseconds = 1000;

    private double _until;
    private double _length;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        _length = Math.Min(milliseconds, MaxMilliseconds) / 1000.0;
        _until = clock.Time + _length;
    }

    /// <summary>The current shake offset in design units (zero when still).</summary>
    public Vector2 Offset()
    {
        double left = _until - clock.Time;
        if (left <= 0 || _length <= 0)
        {
            return Vector2.Zero;
        }

        float strength = (float)(6 * left / _length);
        float t = (float)clock.Time;
        return new Vector2(MathF.Sin(t * 95f) * strength, MathF.Cos(t * 71f) * strength * 0.6f);
    }

    /// <summary>Displacement hook for the renderer: shakes the target object, or the scene's top objects when it has none.</summary>
    public Vector2? For(SceneObject obj, Scene scene)
    {
        if (_until <= clock.Time)
        {
            return null;
        }

        bool target = obj.Name == TargetName || (obj == scene.Root && scene.Root.FindDescendant(TargetName) is null);
        return target ? Offset() : null;
    }
}

/// <summary>The toolkit's log written into the client log.</summary>
public sealed class ClientLogAdapter(ClientLog log) : ILog
{
    public void Write(LogLevel level, string message) => log.Write(level == LogLevel.Info ? message : $"{level}: {message}");
}
