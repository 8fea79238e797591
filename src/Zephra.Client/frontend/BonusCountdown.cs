namespace Zephra.Client.Frontend;

/// <summary>
/// The lobby's timed-bonus countdown, one tick a second. A tick shows the time before taking the
/// second off, so a countdown shows ..., "00:00:02", then "00:00:00" (the last second is never
/// shown). While the lobby is hidden the time keeps running down without a text. Main-loop only.
/// </summary>
public sealed class BonusCountdown
{
    /// <summary>The text at which the bonus is ready to collect.</summary>
    public const string Ready = "00:00:00";

    /// <summary>Remaining time in milliseconds.</summary>
    public double bonusTime { get; private set; }

    /// <summary>Whether a countdown has been started and not stopped since.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Starts (or restarts) from <paramref name="milliseconds"/>; a negative time counts as 0.</summary>
    public void Start(double milliseconds)
    {
        bonusTime = double.IsNaN(milliseconds) ? 0 : Math.Max(0, milliseconds);
        IsRunning = true;
    }

    /// <summary>Stops the countdown; the remaining time stays as it was.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>
    /// One second of the countdown. Returns the text the bonus button shows, or null while the
    /// lobby is hidden or no countdown runs. Once the time has run out the text is
    /// <see cref="Ready"/> and the time is set to one minute, so a popup that is not collected at
    /// once has a fresh minute if the countdown is started again.
    /// </summary>
    public string? Tick(bool lobbyShown)
    {
        if (!IsRunning)
        {
            return null;
        }
        string text = CountdownText.TimeSpanText(bonusTime);
        bonusTime -= 1000;
        if (!lobbyShown)
        {
            return null;
        }
        if (bonusTime <= 0)
        {
            text = Ready;
            bonusTime = 60000;
        }
        return text;
    }
}
