using System.Globalization;

namespace Zephra.Client.Frontend;

/// <summary>The texts of the two countdowns the front end shows. Pure; safe from any thread.</summary>
public static class CountdownText
{
    /// <summary>
    /// Maintenance countdown: whole hours, minutes and seconds, each at least two digits
    /// ("01:02:05" for 3725); hours grow past two digits beyond 99 hours. Negative input reads as 0.
    /// </summary>
    public static string HoursMinutesSeconds(long seconds)
    {
        if (seconds < 0)
        {
            seconds = 0;
        }
        long hours = seconds / 3600;
        long minutes = seconds % 3600 / 60;
        long secs = seconds % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, secs);
    }

    /// <summary>
    /// Lobby bonus countdown: the time span of <paramref name="milliseconds"/> in the constant form
    /// "[-][d.]hh:mm:ss[.fffffff]" (25 hours read "1.01:00:00"; a fraction of a second adds seven
    /// fraction digits). Values beyond the range of a time span are clamped to it.
    /// </summary>
    public static string TimeSpanText(double milliseconds)
    {
        double ticks = milliseconds * TimeSpan.TicksPerMillisecond;
        TimeSpan span;
        if (double.IsNaN(ticks))
        {
            span = TimeSpan.Zero;
        }
        else if (ticks >= TimeSpan.MaxValue.Ticks)
        {
            span = TimeSpan.MaxValue;
        }
        else if (ticks <= TimeSpan.MinValue.Ticks)
        {
            span = TimeSpan.MinValue;
        }
        else
        {
            span = TimeSpan.FromTicks((long)Math.Round(ticks));
        }
        return span.ToString("c", CultureInfo.InvariantCulture);
    }
}
