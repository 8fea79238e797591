namespace Zephra.Client.Platform;

/// <summary>One-shot sound playback by clip name. Main thread; never throws.</summary>
public interface IAudio
{
    /// <summary>False when no sound device is available; playing then does nothing.</summary>
    bool IsReady { get; }

    /// <summary>Plays the named clip once, overlapping clips already playing; unknown names are ignored.</summary>
    void PlayOneShot(string clipName);

    /// <summary>
    /// Plays the named clip on a channel, stopping what that channel was playing; other channels
    /// and one-shot clips go on. Players without channels play it as a one-shot.
    /// </summary>
    void PlayReplacing(string channel, string clipName) => PlayOneShot(clipName);
}

/// <summary>Vibration; on the desktop a short shake of the table. Main thread; never throws.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>Audio that plays nothing but remembers what was asked (tests read <see cref="Played"/>).</summary>
public sealed class SilentAudio : IAudio
{
    public bool IsReady => false;

    public List<string> Played { get; } = [];

    public void PlayOneShot(string clipName) => Played.Add(clipName);
}

/// <summary>Vibration that does nothing but records the requests.</summary>
public sealed class SilentVibration : IVibration
{
    public List<int> Requests { get; } = [];

    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    void SetText(string text);

    string GetText();
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public void SetText(string text) => _text = text ?? "";

    public string GetText() => _text;
}
