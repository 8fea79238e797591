namespace Zephra.Client.Platform;

/// <summary>
/// Named animation states on an image: each state is a list of picture names played at a frame
/// rate, looping or once. While playing, the <see cref="Image"/> on the same object shows the
/// current frame's picture. A state played once stops on its last frame and runs
/// <see cref="OnComplete"/> with the state's name. Advances with frame time while active.
/// </summary>
public sealed class SpriteAnimation : Component, IFrameTicked
{
    private Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private State? _current;
    private double _elapsed;

    /// <summary>State played whenever the object becomes active; null for none. Default null.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Run with the state's name when a non-looping state reaches its end.</summary>
    public WidgetEvent<string> OnComplete { get; private set; } = new();

    public string? CurrentState => _current?.Name;

    /// <summary>Index of the frame shown (0 when nothing plays).</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Picture of the frame shown, or null.</summary>
    public string? CurrentPicture => _current is { Frames.Length: > 0 } s ? s.Frames[CurrentFrame] : null;

    public bool IsPlaying { get; private set; }

    /// <summary>Defines (or replaces) a state. <paramref name="framesPerSecond"/> must be positive.</summary>
    public void AddState(string name, IReadOnlyList<string> frames, float framesPerSecond, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        _states[name] = new State(name, [.. frames], framesPerSecond, loop);
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays <paramref name="name"/> from its first frame; false (and nothing changes) when there is no such state.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            Scene?.Log.Warn($"animation state '{name}' not found on '{Owner.Path}'");
            return false;
        }

        _current = state;
        _elapsed = 0;
        CurrentFrame = 0;
        IsPlaying = state.Frames.Length > 0;
        ShowFrame();
        return true;
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => IsPlaying = false;

    void IFrameTicked.Tick(float deltaSeconds)
    {
        if (!IsPlaying || _current is null)
        {
            return;
        }

        _elapsed += deltaSeconds;
        int frame = (int)Math.Floor((_elapsed * _current.FramesPerSecond) + 1e-6);
        int count = _current.Frames.Length;
        if (_current.Loop)
        {
            frame %= count;
        }
        else if (frame >= count)
        {
            CurrentFrame = count - 1;
            IsPlaying = false;
            ShowFrame();
            OnComplete.Invoke(_current.Name, Scene?.Log);
            return;
        }

        if (frame != CurrentFrame)
        {
            CurrentFrame = frame;
            ShowFrame();
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live && DefaultState is not null)
        {
            Play(DefaultState);
        }
    }

    internal override void OnCopied()
    {
        _states = new Dictionary<string, State>(_states, StringComparer.Ordinal);
        _current = null;
        _elapsed = 0;
        CurrentFrame = 0;
        IsPlaying = false;
    }

    private void ShowFrame()
    {
        if (CurrentPicture is { } picture && Owner.GetComponent<Image>() is { } image)
        {
            image.Picture = picture;
        }
    }

    private sealed record State(string Name, string[] Frames, float FramesPerSecond, bool Loop);
}
