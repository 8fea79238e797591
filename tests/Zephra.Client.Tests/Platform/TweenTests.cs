/*
 * Tests tweens of position, scale and rotation: their path over time, landing, replacement,
 * stopping, looping and chaining into sequences. Setup gives a host with one object called "Card";
 * a test starts tweens on it through the scene's Tweens and advances the clock with Step. Expected
 * values are worked out from the clock, because frames seldom fall exactly on a tween's end.
 * Sequences are also tested together with routines that yield them, which must be resumed whether
 * the sequence completes or is cut short.
 */
using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Platform;

public class TweenTests
{
    private static (HeadlessHost Host, SceneObject Obj) Setup()
    {
        SceneObject? obj = null;
        // The builder runs within the constructor, so obj is set by the time Setup returns it.
        var host = new HeadlessHost(scene => obj = new SceneObject("Card", scene.Root) { LocalPosition = new Vector2(-300.17f, -200.33f) });
        return (host, obj!);
    }

    [Theory]
    [InlineData(Ease.EaseInOutSine, 0.8f)]
    [InlineData(Ease.Linear, 0.8f)]
    [InlineData(Ease.EaseInOutSine, 1.2f)]
    [InlineData(Ease.Linear, 0.05f)]
    public void MoveFollowsItsEaseAndLandsExactlyAtItsEndTime(Ease ease, float seconds)
    {
        var (host, card) = Setup();
        var from = card.LocalPosition;
        var to = new Vector2(400.3f, -359.3f);
        int completions = 0;
        double start = host.Clock.Time;
        host.Scene.Tweens.MoveToLocal(card, to, seconds, ease, () => completions++);

        // Goes on until the clock reaches the duration; the 1e-6 keeps rounding from adding a
        // frame. For 0.8 s that is 48 frames, for 0.05 s three.
        while (host.Clock.Time - start < seconds - 1e-6)
        {
            host.Step();
            double t = Math.Min(1, (host.Clock.Time - start) / seconds);
            var expected = Vector2.Lerp(from, to, ExpectedEase(ease, t));
            Assert.True(Vector2.Distance(expected, card.LocalPosition) < 0.01f, $"at t={t:F3}: {card.LocalPosition} vs {expected}");
            // The callback must fire in the same frame that reaches the end, neither earlier nor
            // one frame later.
            Assert.Equal(t >= 1 - 1e-6 ? 1 : 0, completions);
        }

        // Compared exactly, unlike the points along the way, so a landing that is merely close
        // fails. The extra second below checks that nothing moves the object or completes again.
        Assert.Equal(to, card.LocalPosition);
        Assert.Equal(1, completions);
        host.Step(1);
        Assert.Equal(to, card.LocalPosition);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Computes the expected curve independently of the tween code. For the sine ease, t = 0.25
    /// gives about 0.146 and t = 0.5 gives 0.5, so it starts slowly and is symmetrical about the
    /// middle.
    /// </summary>
    private static float ExpectedEase(Ease ease, double t) => ease switch
    {
        Ease.EaseInOutSine => (float)((1 - Math.Cos(Math.PI * t)) / 2),
        _ => (float)t,
    };

    [Fact]
    public void MoveTargetsWorldPositionUnderAScaledRotatedParent()
    {
        var (host, card) = Setup();
        var parent = new SceneObject("Seat", host.Scene.Root) { LocalPosition = new Vector2(100, 50), Scale = new Vector2(0.5f, 0.5f), Rotation = 30 };
        card.SetParent(parent);
        // The target is a world position, while the parent is shifted, halved in scale and turned
        // by 30 degrees, so using it as a local position would land elsewhere.
        host.Scene.Tweens.MoveTo(card, new Vector2(900, 100), 0.5f);
        host.Step(0.5);
        Assert.True(Vector2.Distance(new Vector2(900, 100), card.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void StopAllLeavesObjectsWhereTheyAreWithoutCompleting()
    {
        var (host, card) = Setup();
        var other = new SceneObject("Chip", host.Scene.Root);
        bool completed = false;
        host.Scene.Tweens.MoveTo(card, new Vector2(1200, 700), 1f, Ease.EaseInOutSine, () => completed = true);
        host.Scene.Tweens.RotateBy(other, 2, 1f);
        host.Step(0.4);
        // Taken in mid-flight, so later equality means that the object was neither sent on to its
        // target nor put back at its start.
        var cardAt = card.WorldPosition;
        var otherAt = other.Rotation;

        host.Scene.Tweens.StopAll();
        host.Step(2);

        Assert.Equal(cardAt, card.WorldPosition);
        Assert.Equal(otherAt, other.Rotation);
        Assert.False(completed);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void StoppingOneObjectLeavesOthersRunning()
    {
        var (host, card) = Setup();
        var other = new SceneObject("Chip", host.Scene.Root);
        host.Scene.Tweens.MoveTo(card, new Vector2(1200, 700), 1f);
        host.Scene.Tweens.MoveTo(other, new Vector2(10, 10), 1f);
        host.Step(0.3);
        var cardAt = card.WorldPosition;
        // Both moves are 0.3 s in; the other one still has to reach its own target.
        host.Scene.Tweens.Stop(card);
        host.Step(1);

        Assert.Equal(cardAt, card.WorldPosition);
        Assert.True(Vector2.Distance(new Vector2(10, 10), other.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void TweenOfDestroyedObjectEndsWithoutCompletion()
    {
        var (host, card) = Setup();
        bool completed = false;
        host.Scene.Tweens.MoveTo(card, new Vector2(0, 0), 0.5f, onComplete: () => completed = true);
        host.Step(0.1);
        // With 0.4 s of the move left, the tween must drop out of the running count without
        // reporting success.
        SceneObject.Destroy(card);
        host.Step(1);
        Assert.False(completed);
        Assert.Equal(0, host.Scene.Tweens.RunningCount);
    }

    /// <summary>
    /// The duration is the size of the change divided by the speed: 0.5 / 1 = 0.5 s, the same when
    /// shrinking, and 0.8 / 2 = 0.4 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1f, 0.5)]
    [InlineData(1f, 0.5f, 1f, 0.5)]
    [InlineData(0.2f, 1f, 2f, 0.4)]
    public void ScaleAtSpeedTakesTheChangeDividedByTheSpeed(float start, float target, float speed, double seconds)
    {
        var (host, card) = Setup();
        card.Scale = new Vector2(start, start);
        bool done = false;
        host.Scene.Tweens.ScaleAtSpeed(card, new Vector2(target, target), speed, onComplete: () => done = true);

        // Stops two frames short of the expected end, so the callback is pinned to the last two
        // frames.
        host.Step(seconds - (2 * HeadlessHost.FrameSeconds));
        Assert.False(done);
        host.Step(2 * HeadlessHost.FrameSeconds);
        Assert.True(done);
        Assert.Equal(new Vector2(target, target), card.Scale);
    }

    [Fact]
    public void RotateByFullTurnsEndsAtStartPlusTurns()
    {
        var (host, card) = Setup();
        card.Rotation = 15;
        host.Scene.Tweens.RotateBy(card, 2, 0.8f);
        host.Step(0.4);
        // Half of two full turns is 360 degrees, to one decimal. The angle is not wrapped, so it
        // ends at 735 and not at 15.
        Assert.Equal(15 + 360, card.Rotation, 1);
        host.Step(0.4);
        Assert.Equal(15 + 720, card.Rotation);
    }

    [Fact]
    public void NewMoveReplacesTheRunningMoveOfTheSameObject()
    {
        var (host, card) = Setup();
        bool firstDone = false;
        host.Scene.Tweens.MoveTo(card, new Vector2(0, 0), 1f, onComplete: () => firstDone = true);
        host.Scene.Tweens.ScaleTo(card, new Vector2(2, 2), 1f);
        host.Step(0.2);
        // Replaces the move alone: the first move ends without its callback, while the scale tween
        // on the same object runs to its end.
        host.Scene.Tweens.MoveTo(card, new Vector2(500, 500), 0.5f);
        host.Step(1.5);

        Assert.False(firstDone);
        Assert.True(Vector2.Distance(new Vector2(500, 500), card.WorldPosition) < 1e-3f);
        Assert.Equal(new Vector2(2, 2), card.Scale);
    }

    [Fact]
    public void CompletionMayStartTheNextTween()
    {
        var (host, card) = Setup();
        // The callback starts a move on the very object whose move is just ending, so clearing up
        // the old tween must not remove the new one.
        host.Scene.Tweens.MoveTo(card, new Vector2(100, 100), 0.5f, onComplete: () =>
            host.Scene.Tweens.MoveTo(card, new Vector2(200, 200), 0.5f));
        // Exactly the two durations added, with no spare time, so the second move has to begin at
        // the end of the first.
        host.Step(1.0);
        Assert.True(Vector2.Distance(new Vector2(200, 200), card.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void DelayedRestartingSlideWaitsThenRunsFromItsFirstPositionEachTime()
    {
        var (host, deco) = Setup();
        var home = deco.LocalPosition;
        int arrivals = 0;
        // The delay applies to each pass, so a cycle is 2 s of waiting and 3 s of sliding: the
        // slides run from 2 to 5 s and from 7 to 10 s. A slide 1.5 s old is half-way, 10 units
        // from home.
        host.Scene.Tweens.MoveBy(deco, new Vector2(-20, 0), 3f, onComplete: () => arrivals++).WithDelay(2f).Looping(TweenLoop.Restart);

        host.Step(1.9);
        Assert.Equal(home, deco.LocalPosition);
        host.Step(1.6); // 1.5 s into the first slide
        Assert.Equal(home.X - 10, deco.LocalPosition.X, 2);
        host.Step(1.6); // arrived at 5 s, back home, waiting again
        Assert.Equal(1, arrivals);
        Assert.Equal(home, deco.LocalPosition);
        host.Step(3.4); // 1.5 s into the second slide (it starts at 7 s)
        Assert.Equal(home.X - 10, deco.LocalPosition.X, 2);
        Assert.True(host.Scene.Tweens.IsTweening(deco));
    }

    [Fact]
    public void PingPongGoesBackAndForth()
    {
        var (host, obj) = Setup();
        obj.Scale = Vector2.One;
        // The duration is that of one direction: scale 2 at 1 s, back to 1 at 2 s, and 1.5 at 2.5
        // s on the way up again.
        host.Scene.Tweens.ScaleTo(obj, new Vector2(2, 2), 1f).Looping(TweenLoop.PingPong);
        host.Step(1);
        Assert.Equal(new Vector2(2, 2), obj.Scale);
        host.Step(1);
        Assert.Equal(Vector2.One, obj.Scale);
        host.Step(0.5);
        Assert.Equal(1.5f, obj.Scale.X, 3);
    }
    /// <summary>
    /// The second row has durations that do not fall on frame boundaries, and the third has a step
    /// of zero length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.1f)]
    [InlineData(0.51f, 0.26f, 0.013f)]
    [InlineData(0.3f, 0f, 0.2f)]
    public void ChainedStepsStartWhenTheOneBeforeEndsSoTheChainEndsAtTheSumOfItsDurations(float first, float second, float pause)
    {
        var (host, card) = Setup();
        var tweens = host.Scene.Tweens;
        double calledAt = -1;
        // The steps are lambdas so that each tween is created when its turn comes. Created up
        // front, the second move would replace the first, as both move the same object.
        var chain = tweens.MoveToLocal(card, new Vector2(100, 0), first)
            .Then(() => tweens.MoveToLocal(card, new Vector2(100, 50), second))
            .Wait(pause)
            .Then(() => calledAt = host.Clock.Time);

        // Half-way through the second step it is where a tween started at the first one's landing would be.
        host.Step(first + (second / 2));
        // Measured from the first step's nominal end and not from the frame that noticed it. With
        // 0.51 s that frame is at about 0.517 s, and the extra 0.007 s must count towards the
        // second step.
        double intoSecond = host.Clock.Time - first;
        // Skips the check for the zero-length step, and where rounding to frames has already
        // passed the second step's end.
        if (second > 0 && intoSecond < second)
        {
            Assert.Equal(100f, card.LocalPosition.X, 3);
            Assert.Equal(50f * (float)(intoSecond / second), card.LocalPosition.Y, 2);
        }

        double end = first + second + pause;
        Assert.True(host.StepUntil(() => !chain.IsRunning, 5));
        Assert.True(chain.IsCompleted);
        Assert.Equal(new Vector2(100, 50), card.LocalPosition);
        // The whole chain may be late by one frame in total, not by one for each step. For the
        // second row the sum is 0.51 + 0.26 + 0.013 = 0.783 s.
        Assert.InRange(calledAt, end - 1e-6, end + HeadlessHost.FrameSeconds + 1e-6);
    }

    [Fact]
    public void ARoutineYieldingATweenOrASequenceResumesTheFrameAfterItEnds()
    {
        var (host, card) = Setup();
        var tweens = host.Scene.Tweens;
        var marks = new List<(string What, double At)>();
        IEnumerator Body()
        {
            yield return tweens.ScaleTo(card, new Vector2(2, 2), 0.5f);
            marks.Add(("tween", host.Clock.Time));
            yield return tweens.Sequence(card)
                .Then(() => tweens.ScaleTo(card, Vector2.One, 0.25f))
                .Then(() => tweens.RotateBy(card, 1, 0.25f));
            marks.Add(("sequence", host.Clock.Time));
        }

        host.Scene.StartRoutine(Body());
        host.Step(2);

        Assert.Equal(["tween", "sequence"], marks.Select(m => m.What));
        // Allows a frame for starting the routine and one for resuming after the tween has ended.
        Assert.InRange(marks[0].At, 0.5, 0.5 + (2 * HeadlessHost.FrameSeconds) + 1e-6);
        // The sequence lasts 0.25 + 0.25 = 0.5 s, counted from the moment the routine created it,
        // with a few frames allowed for the handovers.
        Assert.InRange(marks[1].At, marks[0].At + 0.5, marks[0].At + 0.5 + (3 * HeadlessHost.FrameSeconds) + 1e-6);
        Assert.Equal(Vector2.One, card.Scale);
    }

    public enum Interruption
    {
        StopTheObject,
        StopTheSequence,
        DestroyTheObject,
        ReplaceTheRunningTween,
    }

    [Theory]
    [InlineData(Interruption.StopTheObject)]
    [InlineData(Interruption.StopTheSequence)]
    [InlineData(Interruption.DestroyTheObject)]
    [InlineData(Interruption.ReplaceTheRunningTween)]
    public void AnInterruptedSequenceNeverRunsItsRemainingStepsAndReleasesItsRoutine(Interruption interruption)
    {
        var (host, card) = Setup();
        var tweens = host.Scene.Tweens;
        bool later = false, resumed = false;
        var chain = tweens.MoveToLocal(card, new Vector2(100, 0), 0.5f)
            .Then(() => tweens.MoveToLocal(card, new Vector2(100, 100), 0.5f))
            .Then(() => later = true);
        IEnumerator Body()
        {
            // The routine hangs on the chain, so it would wait for good if an interrupted chain
            // did not release it.
            yield return chain;
            resumed = true;
        }

        host.Scene.StartRoutine(Body());
        // The chain is now 0.2 s into its second move, with the last step still to come.
        host.Step(0.7);
        switch (interruption)
        {
            case Interruption.StopTheObject:
                tweens.Stop(card);
                break;
            case Interruption.StopTheSequence:
                chain.Stop();
                break;
            case Interruption.DestroyTheObject:
                SceneObject.Destroy(card);
                break;
            case Interruption.ReplaceTheRunningTween:
                // A new move of the same object ends the one the chain is waiting for. The chain
                // has to take that as an interruption and not as the end of the step.
                tweens.MoveToLocal(card, new Vector2(-100, 0), 0.1f);
                break;
        }

        host.Step(2);

        Assert.False(chain.IsRunning);
        // IsRunning is false after either outcome, so this is what tells an interrupted chain from
        // a finished one.
        Assert.False(chain.IsCompleted);
        Assert.False(later);
        Assert.True(resumed);
    }

    [Fact]
    public void AFaultingStepIsLoggedAndEndsItsSequence()
    {
        var (host, card) = Setup();
        var tweens = host.Scene.Tweens;
        bool later = false;
        var chain = tweens.Sequence(card)
            .Then(() => throw new InvalidOperationException("bad step"))
            .Then(() => later = true);

        host.Step(0.1);

        Assert.False(chain.IsRunning);
        Assert.False(later);
        // The entry names the sequence's object, "Card" from Setup, so a log reader can tell which
        // sequence failed.
        Assert.Contains(host.Log!.Entries, e => e.Message.Contains("tween sequence on 'Card'"));
    }
}
