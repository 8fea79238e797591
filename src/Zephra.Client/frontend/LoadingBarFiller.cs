namespace Zephra.Client.Frontend;

/// <summary>
/// Fills the loading bar from 0 to 1 over a fixed time, frame by frame, and reports the frame on
/// which it becomes full exactly once. Main thread only.
/// </summary>
public sealed class LoadingBarFiller(float loadingTime)
{
    /// <summary>Current fill, 0 to 1.</summary>
    public float Fill { get; private set; }

    /// <summary>True once the bar has been full.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Advances by one frame; returns true on the one frame when the bar becomes full.</summary>
    public bool Step(double deltaSeconds)
    {
        if (IsComplete)
        {
            return false;
        }

        float add = loadingTime > 0 ? (float)(Math.Max(0, deltaSeconds) / loadingTime) : 1f;
        Fill = Math.Clamp(Fill + add, 0f, 1f);
        if (Fill < 1f)
        {
            return false;
        }

        IsComplete = true;
        return true;
    }
}
