namespace Zephra.Client.Platform;

/// <summary>
/// Yielded from a routine: resume on the first frame whose time is at or after the time of the
/// yield plus <see cref="Seconds"/> (never in the same frame; 0 or less waits one frame).
/// Holds no state, so one instance may be cached and yielded repeatedly.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Something a routine can yield until it is over (a tween, a tween sequence): the routine resumes
/// on the first frame whose routine phase finds <see cref="KeepWaiting"/> false (checked once per frame).
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Yielded from a routine: resume on the first frame in which the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
