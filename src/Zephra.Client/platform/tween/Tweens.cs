using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>What a tween animates; a new tween of a kind replaces the running one of that kind on the same object.</summary>
public enum TweenKind
{
    Move,
    Scale,
    Rotate,
    Value,
}

/// <summary>What a tween does when it arrives.</summary>
public enum TweenLoop
{
    /// <summary>Ends (default).</summary>
    None,

    /// <summary>Jumps back to its first value and runs again (after its delay), forever.</summary>
    Restart,

    /// <summary>Runs back and forth (each way after its delay), forever.</summary>
    PingPong,
}

/// <summary>
/// A running animation; <see cref="Stop"/> leaves the object where it is and skips the completion.
/// A routine may <c>yield return</c> it to wait until it has landed or stopped; <see cref="Then"/>
/// chains the next step to start exactly when it lands.
/// </summary>
public sealed class Tween : IYieldInstruction
{
    internal Tween(Tweens owner, SceneObject target, TweenKind kind, double startTime, float duration, Ease ease)
    {
        Owner = owner;
        Target = target;
        Kind = kind;
        StartTime = startTime;
        Duration = duration;
        Ease = ease;
    }

    public SceneObject Target { get; }

    public TweenKind Kind { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the tween has landed on its target (never for a stopped or looping tween).</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>A routine yielding the tween waits while it runs.</summary>
    bool IYieldInstruction.KeepWaiting => IsRunning;

    /// <summary>Seconds the tween waits before each run. Default 0.</summary>
    public float Delay { get; private set; }

    public TweenLoop Loop { get; private set; }

    /// <summary>Frame time at which the current run (including its delay) began.</summary>
    internal double StartTime { get; set; }

    internal Vector2 From { get; set; }

    internal Vector2 To { get; set; }

    internal Action<float>? OnValue { get; init; }

    internal Action? OnComplete { get; init; }

    internal Tweens Owner { get; }

    /// <summary>Frame time at which the tween lands (its current run, when looping).</summary>
    internal double EndTime => StartTime + Delay + Duration;

    public void Stop() => IsRunning = false;

    /// <summary>
    /// A sequence that starts <paramref name="next"/> the moment this tween lands, timed from its
    /// landing (not from the frame that notices it), so chained steps never repeat durations by hand.
    /// Stopping this tween, or any later step, ends the sequence.
    /// </summary>
    public TweenSequence Then(Func<Tween> next) => Owner.SequenceAfter(this).Then(next);

    /// <summary>A sequence that runs <paramref name="action"/> the moment this tween lands.</summary>
    public TweenSequence Then(Action action) => Owner.SequenceAfter(this).Then(action);

    /// <summary>Holds the tween still for <paramref name="seconds"/> before it runs (and before each loop). Returns this tween.</summary>
    public Tween WithDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Makes the tween loop; its completion runs at the end of every run. Returns this tween.</summary>
    public Tween Looping(TweenLoop loop)
    {
        Loop = loop;
        return this;
    }
}

/// <summary>
/// Animation of objects over frame time. A tween started at frame time T with duration D shows
/// progress (now - T) / D through its ease in each later frame's tween phase and lands exactly on
/// its target in the first frame at or after T + D, then runs its completion. Tweens keep running
/// while their object is hidden and end silently when it is destroyed. Main thread only; steady
/// frames allocate nothing.
/// </summary>
public sealed class Tweens
{
    private const double Tolerance = 1e-6;

    private readonly Scene _scene;
    private readonly List<Tween> _running = [];
    private readonly List<TweenSequence> _sequences = [];
    private bool _updating;

    internal Tweens(Scene scene) => _scene = scene;

    public int RunningCount => _running.Count;

    /// <summary>
    /// An empty sequence owned by <paramref name="owner"/>, timed from now: add steps with
    /// <see cref="TweenSequence.Then(Func{Tween})"/>, <see cref="TweenSequence.Wait"/> and
    /// <see cref="TweenSequence.Then(Action)"/>. Its first step runs in the next tween phase. Stopping the
    /// owner's tweens, or destroying it, ends the sequence.
    /// </summary>
    public TweenSequence Sequence(SceneObject owner) => AddSequence(new TweenSequence(this, owner, Now, null));

    /// <summary>
    /// Moves <paramref name="obj"/>'s centre to a design-screen point in <paramref name="seconds"/>.
    /// The point is turned into the parent's units when the tween starts, and the object's
    /// <see cref="SceneObject.LocalPosition"/> ends exactly on that local target.
    /// </summary>
    public Tween MoveTo(SceneObject obj, Vector2 worldTarget, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        MoveToLocal(obj, obj.Parent is { } parent ? parent.WorldToLocal(worldTarget) : worldTarget, seconds, ease, onComplete);

    /// <summary>Moves <paramref name="obj"/> to a local position (relative to its parent's centre); it ends exactly there.</summary>
    public Tween MoveToLocal(SceneObject obj, Vector2 localTarget, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new Tween(this, obj, TweenKind.Move, Now, seconds, ease) { From = obj.LocalPosition, To = localTarget, OnComplete = onComplete });

    /// <summary>Moves <paramref name="obj"/> to <paramref name="target"/>'s current centre.</summary>
    public Tween MoveTo(SceneObject obj, SceneObject target, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        MoveTo(obj, target.WorldPosition, seconds, ease, onComplete);

    /// <summary>Moves by <paramref name="localDelta"/> (in the parent's units) from where the object is now.</summary>
    public Tween MoveBy(SceneObject obj, Vector2 localDelta, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        MoveToLocal(obj, obj.LocalPosition + localDelta, seconds, ease, onComplete);

    /// <summary>Scales to <paramref name="target"/> in <paramref name="seconds"/>.</summary>
    public Tween ScaleTo(SceneObject obj, Vector2 target, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new Tween(this, obj, TweenKind.Scale, Now, seconds, ease) { From = obj.Scale, To = target, OnComplete = onComplete });

    /// <summary>
    /// Scales to <paramref name="target"/> at <paramref name="unitsPerSecond"/> of scale: the time is the
    /// largest per-axis change divided by the speed (0.5 to 1 at speed 1 takes 0.5 s).
    /// </summary>
    public Tween ScaleAtSpeed(SceneObject obj, Vector2 target, float unitsPerSecond, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var change = Vector2.Abs(target - obj.Scale);
        float seconds = unitsPerSecond <= 0 ? 0 : MathF.Max(change.X, change.Y) / unitsPerSecond;
        return ScaleTo(obj, target, seconds, ease, onComplete);
    }

    /// <summary>Turns by <paramref name="turns"/> full turns (360 degrees each, clockwise when positive) in <paramref name="seconds"/>.</summary>
    public Tween RotateBy(SceneObject obj, float turns, float seconds, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new Tween(this, obj, TweenKind.Rotate, Now, seconds, ease)
        {
            From = new Vector2(obj.Rotation, 0),
            To = new Vector2(obj.Rotation + (turns * 360f), 0),
            OnComplete = onComplete,
        });

    /// <summary>Runs <paramref name="onValue"/> with a value going from <paramref name="from"/> to <paramref name="to"/> (count-ups, fades).</summary>
    public Tween ValueTo(SceneObject owner, float from, float to, float seconds, Action<float> onValue, Ease ease = Ease.Linear, Action? onComplete = null) =>
        Add(new Tween(this, owner, TweenKind.Value, Now, seconds, ease)
        {
            From = new Vector2(from, 0),
            To = new Vector2(to, 0),
            OnValue = onValue,
            OnComplete = onComplete,
        });

    /// <summary>Stops every tween of <paramref name="obj"/> (not of its children); it stays where it is.</summary>
    public void Stop(SceneObject obj)
    {
        foreach (var tween in _running)
        {
            if (tween.Target == obj)
            {
                tween.IsRunning = false;
            }
        }

        foreach (var sequence in _sequences)
        {
            if (sequence.Owner == obj)
            {
                sequence.Stop();
            }
        }
    }

    /// <summary>Stops the tweens of <paramref name="obj"/> and of all its descendants.</summary>
    public void StopInChildren(SceneObject obj)
    {
        foreach (var tween in _running)
        {
            if (tween.Target.IsSelfOrDescendantOf(obj))
            {
                tween.IsRunning = false;
            }
        }

        foreach (var sequence in _sequences)
        {
            if (sequence.Owner.IsSelfOrDescendantOf(obj))
            {
                sequence.Stop();
            }
        }
    }

    /// <summary>Stops every tween of the scene; everything stays where it is.</summary>
    public void StopAll()
    {
        foreach (var tween in _running)
        {
            tween.IsRunning = false;
        }

        foreach (var sequence in _sequences)
        {
            sequence.Stop();
        }

        if (!_updating)
        {
            _running.Clear();
            _sequences.Clear();
        }
    }

    public bool IsTweening(SceneObject obj)
    {
        foreach (var tween in _running)
        {
            if (tween.IsRunning && tween.Target == obj)
            {
                return true;
            }
        }

        return false;
    }

    internal void Update()
    {
        _updating = true;
        try
        {
            AdvanceSequences();
            Step();

            // Steps that follow a tween which landed just now start (or run) in this frame.
            AdvanceSequences();
        }
        finally
        {
            _updating = false;
        }
    }

    private void Step()
    {
        double now = Now;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _running[i];
            if (!tween.IsRunning)
            {
                continue;
            }

            if (tween.Target.IsDestroyed)
            {
                tween.IsRunning = false;
                continue;
            }

            double elapsed = now - tween.StartTime - tween.Delay;
            if (elapsed < -Tolerance)
            {
                continue;
            }

            bool done = elapsed + Tolerance >= tween.Duration;
            float t = done ? 1f : (float)(elapsed / tween.Duration);
            Apply(tween, Easing.Apply(tween.Ease, t));
            if (done && tween.IsRunning)
            {
                EndRun(tween);
            }
        }

        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            if (_running[read].IsRunning)
            {
                _running[write++] = _running[read];
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    private double Now => _scene.Clock.Time;

    internal ILog Log => _scene.Log;

    /// <summary>A sequence whose first step is <paramref name="first"/>, already running.</summary>
    internal TweenSequence SequenceAfter(Tween first) => AddSequence(new TweenSequence(this, first.Target, first.StartTime, first));

    private TweenSequence AddSequence(TweenSequence sequence)
    {
        _sequences.Add(sequence);
        return sequence;
    }

    /// <summary>Starts the steps of every sequence that are due; sequences added meanwhile wait for the next frame.</summary>
    private void AdvanceSequences()
    {
        double now = Now;
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            _sequences[i].Advance(now);
        }

        _sequences.RemoveAll(s => !s.IsRunning);
    }

    private void EndRun(Tween tween)
    {
        switch (tween.Loop)
        {
            case TweenLoop.Restart:
                Apply(tween, 0f);
                tween.StartTime += tween.Delay + tween.Duration;
                break;
            case TweenLoop.PingPong:
                (tween.From, tween.To) = (tween.To, tween.From);
                tween.StartTime += tween.Delay + tween.Duration;
                break;
            default:
                tween.IsRunning = false;
                tween.IsCompleted = true;
                break;
        }

        if (tween.OnComplete is { } complete)
        {
            try
            {
                complete();
            }
            catch (Exception ex)
            {
                _scene.Log.Error($"tween completion on '{tween.Target.Path}'", ex);
            }
        }
    }

    private Tween Add(Tween tween)
    {
        foreach (var other in _running)
        {
            if (other.Target == tween.Target && other.Kind == tween.Kind && tween.Kind != TweenKind.Value)
            {
                other.IsRunning = false;
            }
        }

        _running.Add(tween);
        return tween;
    }

    private void Apply(Tween tween, float e)
    {
        // The end value is set exactly, not through the blend, so it carries no rounding error.
        var value = e >= 1f ? tween.To : tween.From + ((tween.To - tween.From) * e);
        switch (tween.Kind)
        {
            case TweenKind.Move:
                tween.Target.LocalPosition = value;
                break;
            case TweenKind.Scale:
                tween.Target.Scale = value;
                break;
            case TweenKind.Rotate:
                tween.Target.Rotation = value.X;
                break;
            case TweenKind.Value:
                try
                {
                    tween.OnValue?.Invoke(value.X);
                }
                catch (Exception ex)
                {
                    _scene.Log.Error($"tween value on '{tween.Target.Path}'", ex);
                    tween.IsRunning = false;
                }

                break;
        }
    }
}
