/*
 * Tests the timing and lifetime of routines, delayed and repeating calls, and work queued from
 * other threads. Most tests get a host and a Waiter from TestScenes.With, start something on the
 * Waiter, advance the clock with Step, and then read the Waiter's log of step names and clock
 * times. Step runs frames of a sixtieth of a second, so exact times are rarely expected: checks
 * allow the first frame at or after the due time. Stopping, hiding, disabling and destroying are
 * tested separately because they treat pending work differently.
 */
using System.Collections;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class SchedulerTests
{
    /// <summary>
    /// Its routines and Ping write to one log, so the order between them can be checked as well as
    /// the times. They read Scene, so they can run just while the behaviour is in a scene.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<(string Step, double Time)> Log = [];

        public IEnumerator WaitThenMark(float seconds)
        {
            Log.Add(("before", Scene!.Clock.Time));
            yield return new WaitForSeconds(seconds);
            Log.Add(("after", Scene!.Clock.Time));
        }

        public IEnumerator TwoWaits()
        {
            Log.Add(("a", Scene!.Clock.Time));
            yield return new WaitForSeconds(1f);
            Log.Add(("b", Scene!.Clock.Time));
            yield return new WaitForSeconds(1f);
            Log.Add(("c", Scene!.Clock.Time));
        }

        public IEnumerator Outer()
        {
            Log.Add(("outer-start", Scene!.Clock.Time));
            // Yields the bare iterator without starting it as a routine, so the scheduler has to
            // run it as part of this one.
            yield return Inner();
            Log.Add(("outer-end", Scene!.Clock.Time));
        }

        private IEnumerator Inner()
        {
            Log.Add(("inner-start", Scene!.Clock.Time));
            yield return new WaitForSeconds(0.5f);
            Log.Add(("inner-end", Scene!.Clock.Time));
        }

        public IEnumerator Throws()
        {
            // Gives control back once, so the exception comes from a resumed step and not from the
            // first.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        public void Ping() => Log.Add(("ping", Scene!.Clock.Time));
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    [InlineData(2.25f)]
    public void WaitResumesOnFirstFrameAtOrAfterItsTime(float seconds)
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.WaitThenMark(seconds));

        host.Step(seconds + 1);

        var before = w.Log.Single(e => e.Step == "before").Time;
        var after = w.Log.Single(e => e.Step == "after").Time;
        Assert.True(after - before >= seconds - 1e-6, $"resumed early: {after - before}");
        // Together the two bounds leave room for exactly one frame. A wait of 0.1 s is six frames
        // and must not slip to the seventh; 0.01 s is shorter than a frame and ends on the next
        // one. The 1e-6 absorbs rounding of the clock.
        Assert.True(after - before < seconds + HeadlessHost.FrameSeconds - 1e-6, $"resumed a frame late: {after - before}");
    }

    [Fact]
    public void WaitOfOneSecondOnUnevenFramesResumesOnFirstFrameAtOrAfterIt()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.WaitThenMark(1f));
        host.Scene.Frame(0.1); // first step runs here, at t = 0.1
        // The clock reads 0.4, 0.7, 0.99, 1.01 and 1.51 after these frames.
        double[] deltas = [0.3, 0.3, 0.29, 0.02, 0.5];
        foreach (var d in deltas)
        {
            host.Scene.Frame(d);
        }

        // 0.1 + 1 = 1.1 is first reached by the frame ending at 1.51, not by the one at 1.01.
        Assert.Equal(1.51, w.Log.Single(e => e.Step == "after").Time, 9);
    }

    [Fact]
    public void RoutineStartedDuringUpdateFirstRunsOnTheNextFrame()
    {
        var (host, probe) = TestScenes.With<Probe>();
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(host.Clock.FrameCount);
            yield break;
        }

        probe.OnUpdate = p =>
        {
            // Starts the routine in the first frame alone, so a single entry is expected, with
            // frame number 2.
            if (p.Updates == 1)
            {
                p.StartCoroutine(Body());
            }
        };

        host.Step();
        Assert.Empty(steps);
        host.Step();
        Assert.Equal([2L], steps);
    }

    [Theory]
    [InlineData("by-name")]
    [InlineData("by-handle")]
    [InlineData("all")]
    public void StoppingCancelsPendingWaitAndLaterSteps(string how)
    {
        var (host, w) = TestScenes.With<Waiter>();
        // Started by name but also kept as a handle, so the same routine can be stopped in all
        // three ways.
        var handle = w.StartCoroutine(nameof(Waiter.TwoWaits));
        host.Step(1.5); // "a" and "b" have run, the second wait is pending

        switch (how)
        {
            case "by-name":
                w.StopCoroutine(nameof(Waiter.TwoWaits));
                break;
            case "by-handle":
                w.StopCoroutine(handle);
                break;
            default:
                w.StopAllCoroutines();
                break;
        }

        // Runs well past the second wait, due at about 2 s, so a wait that was not cancelled would
        // have logged "c".
        host.Step(3);
        Assert.Equal(["a", "b"], w.Log.Select(e => e.Step));
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void StopByNameReachesRoutinesStartedFromAnIterator()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.TwoWaits());
        var other = w.StartCoroutine(w.WaitThenMark(1.2f));
        host.Step(0.5);
        // No name was given at the start, so it has to be derived from the iterator. The other
        // routine, with 0.7 s still to wait, must carry on.
        w.StopCoroutine("TwoWaits");
        host.Step(3);

        Assert.DoesNotContain(w.Log, e => e.Step is "b" or "c");
        Assert.Contains(w.Log, e => e.Step == "after");
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void NestedRoutineRunsInlineAndTheOuterContinuesWhenItEnds()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.Outer());
        host.Step(1);

        Assert.Equal(["outer-start", "inner-start", "inner-end", "outer-end"], w.Log.Select(e => e.Step));
        var times = w.Log.ToDictionary(e => e.Step, e => e.Time);
        // The outer routine goes on in the same frame in which the inner one ends, so nesting
        // costs no extra frame.
        Assert.Equal(times["inner-end"], times["outer-end"]);
        Assert.True(times["inner-end"] - times["inner-start"] >= 0.5 - 1e-6);
    }

    [Fact]
    public void RoutineCanWaitForAnotherRoutine()
    {
        var (host, w) = TestScenes.With<Waiter>();
        var first = w.StartCoroutine(w.WaitThenMark(1f));
        double? resumed = null;
        IEnumerator Follower()
        {
            yield return first;
            resumed = host.Clock.Time;
        }

        w.StartCoroutine(Follower());
        host.Step(2);

        // The times are equal because the follower resumes in the very frame in which the routine
        // it waits for ends.
        Assert.Equal(w.Log.Single(e => e.Step == "after").Time, resumed);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndOthersGoOn()
    {
        var (host, w) = TestScenes.With<Waiter>();
        var bad = w.StartCoroutine(w.Throws());
        // Started after the failing routine and still waiting when that one throws, so it shows
        // that the failure stays contained.
        w.StartCoroutine(w.WaitThenMark(0.2f));
        host.Step(1);

        Assert.False(bad.IsRunning);
        Assert.Contains(w.Log, e => e.Step == "after");
        Assert.True(host.Log!.Contains("boom", LogLevel.Error));
    }

    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2.5f, 1f)]
    public void RepeatingCallRunsAtItsDelayThenEveryPeriod(float delay, float period)
    {
        var (host, w) = TestScenes.With<Waiter>();
        host.Step(); // scheduled at t = 1/60
        double scheduledAt = host.Clock.Time;
        w.InvokeRepeating(nameof(Waiter.Ping), delay, period);

        // The extra 0.01 s makes sure that the frame holding the fourth call, at delay plus three
        // periods, is included despite rounding.
        host.Step(delay + (period * 3) + 0.01);

        var times = w.Log.Select(e => e.Time - scheduledAt).ToList();
        Assert.True(times.Count >= 4, $"only {times.Count} calls");
        // The first call never runs in the frame that scheduled it.
        double first = Math.Max(delay, HeadlessHost.FrameSeconds);
        Assert.InRange(times[0], first - 1e-6, first + HeadlessHost.FrameSeconds - 1e-6);
        for (int i = 1; i < 4; i++)
        {
            // Due times are counted from the delay and not from the previous call, so lateness
            // does not add up. With delay 0 and period 4 the first call comes a frame late, yet
            // the second still belongs to the first frame at or after 4 s.
            Assert.InRange(times[i], delay + (period * i) - 1e-6, delay + (period * i) + HeadlessHost.FrameSeconds - 1e-6);
        }
    }

    [Fact]
    public void CancelInvokeByNameStopsOnlyThatCall()
    {
        var (host, w) = TestScenes.With<Waiter>();
        int other = 0;
        w.InvokeRepeating(nameof(Waiter.Ping), 0, 1);
        // Scheduled from a delegate, so cancelling by the name Ping must leave it alone.
        w.InvokeRepeating(() => other++, 0, 1);
        host.Step(1.5);
        w.CancelInvoke(nameof(Waiter.Ping));
        int pings = w.Log.Count;
        host.Step(3);

        Assert.Equal(pings, w.Log.Count);
        // After 4.5 s in all, calls at about 0, 1, 2, 3 and 4 s are expected, whereas a call
        // cancelled at 1.5 s would have stopped at two.
        Assert.True(other >= 4);
        Assert.False(w.IsInvoking(nameof(Waiter.Ping)));
        Assert.True(w.IsInvoking());
    }

    [Fact]
    public void HandleCancelsOneShotInvoke()
    {
        var (host, w) = TestScenes.With<Waiter>();
        var call = w.Invoke(nameof(Waiter.Ping), 1f);
        host.Step(0.5);
        call.Cancel();
        // Goes on to 1.5 s, past the due time of 1 s, so a call that was still alive would have
        // been logged.
        host.Step(1);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void DeactivationStopsRoutinesAndHoldsTimedCallsUntilShown()
    {
        var (host, w) = TestScenes.With<Waiter>();
        var routine = w.StartCoroutine(w.TwoWaits());
        w.Invoke(nameof(Waiter.Ping), 1f);
        host.Step(0.5);
        // Both pieces of work are pending here. The routine is ended for good, while the call
        // falls due during the hidden 2 s and is kept.
        w.Owner.SetActive(false);
        host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.Equal(["a"], w.Log.Select(e => e.Step));

        w.Owner.SetActive(true);
        // One frame is enough for the overdue call, and "b" stays missing because showing the
        // object does not revive the routine.
        host.Step();
        Assert.Equal(["a", "ping"], w.Log.Select(e => e.Step));
    }

    [Fact]
    public void DisablingOnlyTheBehaviourKeepsItsRoutinesRunning()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.WaitThenMark(0.5f));
        host.Step();
        // Unlike SetActive(false) on the owner, this leaves the pending wait in place.
        w.Enabled = false;
        host.Step(1);
        Assert.Contains(w.Log, e => e.Step == "after");
    }

    [Fact]
    public void DestroyedBehaviourLosesItsRoutinesAndCalls()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.StartCoroutine(w.TwoWaits());
        w.InvokeRepeating(nameof(Waiter.Ping), 0.5f, 0.5f);
        host.Step(0.1);
        SceneObject.Destroy(w.Owner);
        host.Step(3);

        Assert.Equal(["a"], w.Log.Select(e => e.Step));
        // Checks the scheduler's own counts too, since entries left behind would not show in the
        // log.
        Assert.Equal(0, host.Scene.Scheduler.RoutineCount);
        Assert.Equal(0, host.Scene.Scheduler.CallCount);
    }

    [Fact]
    public async Task DispatcherRunsWorkFromOtherThreadsOnTheNextFrameInOrder()
    {
        var (host, w) = TestScenes.With<Waiter>();
        var order = new List<int>();
        var threads = new List<int>();
        var task = Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A copy per pass: the lambdas would otherwise share i and read 100 once the loop
                // had ended.
                int n = i;
                host.Scene.Dispatcher.Enqueue(() =>
                {
                    order.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        });
        // All 100 items are queued before the frame runs, and the empty list below shows that
        // queuing runs nothing on the worker thread.
        await task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(order);

        // Taken after the await, because the test may continue on another thread than it began on,
        // and Step runs the queued work on this one.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(Enumerable.Range(0, 100), order);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void QueuedRoutineBelongsToItsOwnerAndStopsByName()
    {
        var (host, w) = TestScenes.With<Waiter>();
        host.Scene.Dispatcher.Enqueue(w.TwoWaits(), w);
        host.Step();
        Assert.Equal(["a"], w.Log.Select(e => e.Step));

        // The name comes from the queued iterator, and the behaviour passed along with it is the
        // one through which it can be stopped.
        w.StopCoroutine("TwoWaits");
        host.Step(3);
        Assert.Equal(["a"], w.Log.Select(e => e.Step));
    }

    [Fact]
    public void RoutineOnHiddenObjectDoesNotStart()
    {
        var (host, w) = TestScenes.With<Waiter>();
        w.Owner.SetActive(false);
        var handle = w.StartCoroutine(w.WaitThenMark(0.1f));
        host.Step(1);
        // A handle is returned even for a hidden owner, but it is not running and no step has been
        // logged.
        Assert.False(handle.IsRunning);
        Assert.Empty(w.Log);
    }
}
