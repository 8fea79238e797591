using System.Collections;

namespace Zephra.Client.Platform;

/// <summary>A started routine or timed call; <see cref="Cancel"/> ends it. Main thread only.</summary>
public abstract class ScheduleHandle
{
    /// <summary>The name it can be stopped by (the routine's method name, or the invoked method's name).</summary>
    public string? Name { get; internal init; }

    /// <summary>The behaviour it belongs to; null for scene-level routines.</summary>
    public Behaviour? Owner { get; internal init; }

    /// <summary>False once it has finished or was cancelled.</summary>
    public bool IsActive => !Finished;

    internal bool Finished { get; set; }

    /// <summary>Ends it; steps or calls not yet run never run. Safe to call more than once.</summary>
    public void Cancel() => Finished = true;
}

/// <summary>
/// A running routine: a C# iterator whose yields are <c>null</c> (one frame),
/// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/> (wait for its
/// end) or a nested <see cref="IEnumerator"/> (run inline until it ends, then continue at once).
/// Any other yielded value waits one frame.
/// </summary>
public sealed class Routine : ScheduleHandle
{
    private Stack<IEnumerator>? _nested;

    internal Routine(IEnumerator body) => Body = body;

    /// <summary>True while it has steps left to run.</summary>
    public bool IsRunning => !Finished;

    internal IEnumerator Body { get; }

    internal WaitKind Wait { get; set; } = WaitKind.Ready;

    internal double ResumeAt { get; set; }

    internal Routine? WaitFor { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal IEnumerator Top => _nested is { Count: > 0 } ? _nested.Peek() : Body;

    internal void Push(IEnumerator inner) => (_nested ??= new Stack<IEnumerator>()).Push(inner);

    /// <summary>Pops a finished nested iterator; false when the finished one was the body.</summary>
    internal bool Pop()
    {
        if (_nested is not { Count: > 0 })
        {
            return false;
        }

        _nested.Pop();
        return true;
    }

    internal enum WaitKind
    {
        Ready,
        Frame,
        Seconds,
        Routine,
        Condition,
    }
}

/// <summary>A call scheduled after a delay, optionally repeating with a period.</summary>
public sealed class TimedCall : ScheduleHandle
{
    internal TimedCall(Action action, double due, double period)
    {
        Action = action;
        Due = due;
        Period = period;
    }

    /// <summary>Seconds between repeats; 0 for a single call.</summary>
    public double Period { get; }

    internal Action Action { get; }

    internal double Due { get; set; }
}
