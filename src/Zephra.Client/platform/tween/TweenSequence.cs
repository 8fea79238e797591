namespace Zephra.Client.Platform;

/// <summary>
/// Steps run one after another on the frame clock: tweens, waits and calls. Each step is timed
/// from the moment the step before it ended (a tween's landing time, a wait's end), not from the
/// frame that notices it, so a chain of steps ends exactly at the sum of its durations. A step's
/// tween is made when the step starts, so it starts from wherever the previous step left the
/// object. Stopping a step's tween, <see cref="Stop"/>, stopping the owner's tweens or destroying
/// the owner ends the sequence; the steps left never run. A routine may <c>yield return</c> the
/// sequence to wait until it is over. Main thread only.
/// </summary>
public sealed class TweenSequence : IYieldInstruction
{
    private const double Tolerance = 1e-6;

    private readonly Tweens _tweens;
    private readonly List<Step> _steps = [];
    private int _next;
    private Tween? _current;
    private double _cursor;

    internal TweenSequence(Tweens tweens, SceneObject owner, double start, Tween? first)
    {
        _tweens = tweens;
        Owner = owner;
        _cursor = start;
        _current = first;
    }

    /// <summary>The object whose tweens the sequence drives (stopping them ends it).</summary>
    public SceneObject Owner { get; }

    /// <summary>True until the last step has ended or the sequence is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when every step ran to its end.</summary>
    public bool IsCompleted { get; private set; }

    bool IYieldInstruction.KeepWaiting => IsRunning;

    /// <summary>Adds a step: <paramref name="start"/> makes the tween (through <see cref="Tweens"/>) when the step is reached.</summary>
    public TweenSequence Then(Func<Tween> start)
    {
        _steps.Add(new Step(start, null, 0));
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public TweenSequence Wait(float seconds)
    {
        _steps.Add(new Step(null, null, Math.Max(0, seconds)));
        return this;
    }

    /// <summary>Adds a call, run the moment the step is reached.</summary>
    public TweenSequence Then(Action action)
    {
        _steps.Add(new Step(null, action, 0));
        return this;
    }

    /// <summary>Ends the sequence: its running tween stops where it is, the steps left never run.</summary>
    public void Stop()
    {
        IsRunning = false;
        _current?.Stop();
        _current = null;
    }

    /// <summary>Runs every step that is due at <paramref name="now"/>; called once per tween phase.</summary>
    internal void Advance(double now)
    {
        while (IsRunning)
        {
            if (Owner.IsDestroyed)
            {
                Stop();
                return;
            }

            if (_current is { } tween)
            {
                if (tween.IsRunning)
                {
                    return;
                }

                if (!tween.IsCompleted)
                {
                    // Stopped or replaced from outside: the rest of the chain no longer applies.
                    Stop();
                    return;
                }

                _cursor = tween.EndTime;
                _current = null;
            }

            if (now + Tolerance < _cursor)
            {
                return;
            }

            if (_next == _steps.Count)
            {
                IsRunning = false;
                IsCompleted = true;
                return;
            }

            RunStep(_steps[_next++]);
        }
    }

    private void RunStep(Step step)
    {
        try
        {
            if (step.Start is { } start)
            {
                var tween = start();
                tween.StartTime = _cursor;
                _current = tween;
            }
            else if (step.Action is { } action)
            {
                action();
            }
            else
            {
                _cursor += step.Seconds;
            }
        }
        catch (Exception ex)
        {
            _tweens.Log.Error($"tween sequence on '{Owner.Path}'", ex);
            Stop();
        }
    }

    private readonly record struct Step(Func<Tween>? Start, Action? Action, float Seconds);
}
