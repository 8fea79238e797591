using Raylib_cs;
using Zephra.Client.App.Audio;

namespace Zephra.Client.App.Host;

/// <summary>
/// Plays the synthesised cues through raylib. Without a sound device the player stays silent
/// (and says so once in the log). Each cue has a few voices so that a cue repeated quickly
/// (cards dealt 0.1 s apart) overlaps instead of cutting itself off. Main thread only.
/// </summary>
public sealed unsafe class RaylibSoundPlayer : IDisposable
{
    private const int VoicesPerCue = 4;
    private readonly Dictionary<string, (Sound[] Voices, int Next)> _cues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound> _channels = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private bool _deviceOpen;
    private bool _unknownLogged;

    public RaylibSoundPlayer(Action<string> log) => _log = log;

    /// <summary>True when a sound device is open and the cues are loaded.</summary>
    public bool IsAvailable => _deviceOpen;

    /// <summary>Opens the sound device and loads every cue; on failure logs once and stays silent.</summary>
    public void Open(IReadOnlyList<SoundClip> clips)
    {
        // Without a device the sound library fills the log with its back ends' failures; one line says it.
        if (!SoundDevices.Present(Environment.GetEnvironmentVariable))
        {
            _log("audio: no sound device; the game runs silently");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            _log("audio: no sound device; the game runs silently");
            return;
        }
        _deviceOpen = true;
        foreach (var clip in clips)
        {
            fixed (short* p = clip.Samples)
            {
                var wave = new Raylib_cs.Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                var first = Raylib.LoadSoundFromWave(wave);
                var voices = new Sound[VoicesPerCue];
                voices[0] = first;
                for (int i = 1; i < VoicesPerCue; i++)
                {
                    voices[i] = Raylib.LoadSoundAlias(first);
                }

                _cues[clip.Name] = (voices, 0);
            }
        }
    }

    /// <summary>Plays a cue once; unknown names and a missing device do nothing.</summary>
    public void Play(string name) => Start(name);

    /// <summary>Plays a cue on a channel, stopping the cue that channel was playing.</summary>
    public void PlayOnChannel(string channel, string name)
    {
        if (!_deviceOpen)
        {
            return;
        }

        if (_channels.TryGetValue(channel, out var playing))
        {
            Raylib.StopSound(playing);
        }

        if (Start(name) is { } voice)
        {
            _channels[channel] = voice;
        }
    }

    private Sound? Start(string name)
    {
        if (!_deviceOpen)
        {
            return null;
        }

        if (!_cues.TryGetValue(name, out var cue))
        {
            if (!_unknownLogged)
            {
                _log($"audio: no sound named '{name}'");
            }

            _unknownLogged = true;
            return null;
        }
        var voice = cue.Voices[cue.Next];
        Raylib.PlaySound(voice);
        _cues[name] = (cue.Voices, (cue.Next + 1) % cue.Voices.Length);
        return voice;
    }

    public void Dispose()
    {
        if (!_deviceOpen)
        {
            return;
        }

        foreach (var (voices, _) in _cues.Values)
        {
            for (int i = 1; i < voices.Length; i++)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }

            Raylib.UnloadSound(voices[0]);
        }
        _cues.Clear();
        _channels.Clear();
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}

/// <summary>Whether this machine has somewhere to play sound: a sound server's socket or a playback device.</summary>
public static class SoundDevices
{
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    public static bool Present(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }

        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
