/*
 * Keeps routines and timed calls in pairs of lists: one being run and one of newcomers. BeginFrame
 * merges the newcomers in, then RunRoutines and RunCalls walk their lists by index against the
 * clock's frame time and compact them afterwards. Stopping by owner or handle only sets the
 * Finished flag, which the walks check, so entries leave a list at the next merge or compaction.
 * Exceptions from routine steps, wait conditions and timed calls are logged here, so one failure
 * does not end the frame's walk.
 */
using System.Collections;

namespace Zephra.Client.Platform;

/// <summary>
/// Runs routines and timed calls on the main loop. Anything started joins at the start of the
/// next frame, so its first step runs in a later frame than the one that started it (or, when
/// started between frames, in the next frame). Waits compare against frame time with a tolerance
/// of a microsecond, so a 1 s wait resumes on the first frame at or after 1 s despite rounding.
/// Steady-state frames allocate nothing.
/// </summary>
internal sealed class Scheduler(IClock clock, ILog log)
{
    private const double Tolerance = 1e-6;

    private readonly List<Routine> _routines = [];
    /// <summary>
    /// Start and Schedule add only here and to the matching call list, so a running step or call
    /// can start more work without changing the list being walked.
    /// </summary>
    private readonly List<Routine> _newRoutines = [];
    private readonly List<TimedCall> _calls = [];
    private readonly List<TimedCall> _newCalls = [];

    /// <summary>
    /// Includes entries already flagged Finished that have not been compacted yet.
    /// </summary>
    internal int RoutineCount => _routines.Count + _newRoutines.Count;

    internal int CallCount => _calls.Count + _newCalls.Count;

    public Routine Start(IEnumerator body, Behaviour? owner, string? name)
    {
        var routine = new Routine(body) { Owner = owner, Name = name };
        _newRoutines.Add(routine);
        return routine;
    }

    public TimedCall Schedule(Action action, double delay, double period, Behaviour? owner, string? name)
    {
        // Due is measured from frame time. A negative delay counts as 0 and a negative period as
        // 0, which makes a single call; even with no delay the call waits for BeginFrame to merge
        // it.
        var call = new TimedCall(action, clock.Time + Math.Max(0, delay), Math.Max(0, period)) { Owner = owner, Name = name };
        _newCalls.Add(call);
        return call;
    }

    /// <summary>Stops routines of <paramref name="owner"/>; only those named <paramref name="name"/> when given.</summary>
    public void StopRoutines(Behaviour owner, string? name = null)
    {
        // Both lists are searched so that work started and stopped before the next frame is caught
        // too; Merge then drops it.
        Stop(_routines, owner, name);
        Stop(_newRoutines, owner, name);
    }

    /// <summary>Cancels timed calls of <paramref name="owner"/>; only those named <paramref name="name"/> when given.</summary>
    public void CancelCalls(Behaviour owner, string? name = null)
    {
        Stop(_calls, owner, name);
        Stop(_newCalls, owner, name);
    }

    public bool HasCall(Behaviour owner, string? name) => Any(_calls, owner, name) || Any(_newCalls, owner, name);

    /// <summary>Ends everything (scene reload).</summary>
    public void Clear()
    {
        // Flags are set before the lists are emptied because callers may still hold the handles,
        // and a routine cleared from inside its own step is recognised by this flag once MoveNext
        // returns.
        foreach (var r in _routines)
        {
            r.Finished = true;
        }

        foreach (var r in _newRoutines)
        {
            r.Finished = true;
        }

        foreach (var c in _calls)
        {
            c.Finished = true;
        }

        foreach (var c in _newCalls)
        {
            c.Finished = true;
        }

        _routines.Clear();
        _newRoutines.Clear();
        _calls.Clear();
        _newCalls.Clear();
    }

    /// <summary>Lets everything started since the previous frame take part from this frame on.</summary>
    public void BeginFrame()
    {
        Merge(_routines, _newRoutines);
        Merge(_calls, _newCalls);
    }

    public void RunRoutines()
    {
        double now = clock.Time;
        // Removal waits for Compact, so stopping an entry during the walk leaves the remaining
        // indexes where they were.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.Finished && IsReady(routine, now))
            {
                Step(routine, now);
            }
        }

        Compact(_routines);
    }

    public void RunCalls()
    {
        double now = clock.Time;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Finished || now + Tolerance < call.Due)
            {
                continue;
            }

            // A paused owner (hidden object) keeps its calls; they run once it is shown again.
            if (call.Owner is { } owner && !owner.Owner.IsLive)
            {
                continue;
            }

            // The entry is updated before its action runs: a repeating call that throws stays
            // scheduled, and a single call no longer counts in HasCall while its own action runs.
            if (call.Period > 0)
            {
                // Missed periods are skipped, not replayed, and the original rhythm is kept. With
                // period 1, due 2 and now 5.5, Due moves through 3, 4 and 5 to 6 and the action
                // runs once.
                do
                {
                    call.Due += call.Period;
                }
                while (call.Due <= now + Tolerance);
            }
            else
            {
                call.Finished = true;
            }

            try
            {
                call.Action();
            }
            catch (Exception ex)
            {
                log.Error($"timed call {call.Name ?? "(anonymous)"}", ex);
            }
        }

        Compact(_calls);
    }

    private bool IsReady(Routine routine, double now)
    {
        switch (routine.Wait)
        {
            case Routine.WaitKind.Seconds:
                return now + Tolerance >= routine.ResumeAt;
            case Routine.WaitKind.Routine:
                // Finished is also set by cancelling or failing, so the waiter resumes then too.
                // It resumes in the same frame if the awaited routine ran earlier in the list,
                // otherwise in the next.
                return routine.WaitFor is null || routine.WaitFor.Finished;
            case Routine.WaitKind.Condition:
                try
                {
                    return routine.Condition is null || routine.Condition();
                }
                catch (Exception ex)
                {
                    log.Error($"routine {routine.Name} wait condition", ex);
                    // A condition that throws ends the routine; otherwise it would throw and be
                    // logged again each frame.
                    routine.Finished = true;
                    return false;
                }

            // Ready and Frame need no test, because RunRoutines visits a routine once per pass and
            // that alone makes it wait a frame.
            default:
                return true;
        }
    }

    private void Step(Routine routine, double now)
    {
        // Loops only when a nested iterator is pushed or popped, so entering or leaving one costs
        // no frame; the other outcomes return.
        while (true)
        {
            bool moved;
            var top = routine.Top;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                log.Error($"routine {routine.Name ?? "(anonymous)"} on {routine.Owner?.Owner.Path ?? "scene"}", ex);
                // An exception inside a nested iterator ends the whole routine; the iterators
                // beneath it do not get to catch it.
                routine.Finished = true;
                return;
            }

            // Stopped from inside its own step.
            if (routine.Finished)
            {
                return;
            }

            if (!moved)
            {
                if (routine.Pop())
                {
                    continue;
                }

                routine.Finished = true;
                return;
            }

            routine.WaitFor = null;
            routine.Condition = null;
            switch (top.Current)
            {
                case null:
                    routine.Wait = Routine.WaitKind.Frame;
                    return;
                case WaitForSeconds wait:
                    routine.Wait = Routine.WaitKind.Seconds;
                    // A yield at time 2 for 0.5 s gives 2.5, and a frame at 2.4999995 already
                    // passes IsReady through the tolerance.
                    routine.ResumeAt = now + wait.Seconds;
                    return;
                case Routine other:
                    routine.Wait = Routine.WaitKind.Routine;
                    routine.WaitFor = other;
                    return;
                case WaitUntil until:
                    routine.Wait = Routine.WaitKind.Condition;
                    routine.Condition = until.Condition;
                    return;
                // Tested before IEnumerator, so an object that is both is polled instead of being
                // run as a nested iterator.
                case IYieldInstruction instruction:
                    routine.Wait = Routine.WaitKind.Condition;
                    routine.Condition = () => !instruction.KeepWaiting;
                    return;
                case IEnumerator inner:
                    routine.Push(inner);
                    continue;
                default:
                    routine.Wait = Routine.WaitKind.Frame;
                    return;
            }
        }
    }

    private static void Stop<T>(List<T> list, Behaviour owner, string? name) where T : ScheduleHandle
    {
        foreach (var item in list)
        {
            if (item.Owner == owner && (name is null || item.Name == name))
            {
                item.Finished = true;
            }
        }
    }

    private static bool Any<T>(List<T> list, Behaviour owner, string? name) where T : ScheduleHandle
    {
        foreach (var item in list)
        {
            // Finished entries can linger until Compact, so they are skipped here.
            if (!item.Finished && item.Owner == owner && (name is null || item.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    private static void Merge<T>(List<T> target, List<T> added) where T : ScheduleHandle
    {
        foreach (var item in added)
        {
            if (!item.Finished)
            {
                target.Add(item);
            }
        }

        added.Clear();
    }

    private static void Compact<T>(List<T> list) where T : ScheduleHandle
    {
        // Shifts survivors down in place, keeping their running order. For A, finished B, C, the C
        // moves to index 1 and one slot is trimmed from the end.
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            if (!list[read].Finished)
            {
                list[write++] = list[read];
            }
        }

        if (write < list.Count)
        {
            list.RemoveRange(write, list.Count - write);
        }
    }
}
