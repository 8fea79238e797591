/*
 * Pins two formats for a duration: one from seconds, with hours that grow past 99, and one from
 * milliseconds in the style of TimeSpan, with days split off.
 */
using Zephra.Client.Frontend;

namespace Zephra.Client.Tests.Frontend;

public class CountdownTextTests
{
    /// <summary>
    /// Hours are not wrapped into days: 360000 seconds read 100:00:00. Negative input is shown as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(3, "00:00:03")]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(99 * 3600 + 59 * 60 + 59, "99:59:59")]
    [InlineData(100 * 3600, "100:00:00")]
    [InlineData(1234 * 3600 + 5, "1234:00:05")]
    [InlineData(-4, "00:00:00")]
    public void MaintenanceTextHasTwoDigitFieldsAndOpenEndedHours(long seconds, string expected)
    {
        Assert.Equal(expected, CountdownText.HoursMinutesSeconds(seconds));
    }

    /// <summary>
    /// Unlike the maintenance text, this one keeps a minus sign and fractions of a second, and
    /// turns 25 hours into 1.01:00:00.
    /// </summary>
    [Theory]
    [InlineData(90 * 60 * 1000d, "01:30:00")]
    [InlineData(25 * 3600 * 1000d, "1.01:00:00")]
    [InlineData(0d, "00:00:00")]
    [InlineData(2000d, "00:00:02")]
    [InlineData(1500d, "00:00:01.5000000")]
    [InlineData(-1000d, "-00:00:01")]
    [InlineData(3 * 86400 * 1000d + 61000d, "3.00:01:01")]
    public void BonusTextIsATimeSpan(double milliseconds, string expected)
    {
        Assert.Equal(expected, CountdownText.TimeSpanText(milliseconds));
    }

    /// <summary>
    /// TimeSpan.FromMilliseconds throws on NaN and on values out of its range, so the helper has to
    /// handle them itself. Only some non-empty text is required, not a particular one.
    /// </summary>
    [Theory]
    [InlineData(double.MaxValue)]
    [InlineData(double.MinValue)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void BonusTextOfAnAbsurdServerValueDoesNotThrow(double milliseconds)
    {
        Assert.False(string.IsNullOrEmpty(CountdownText.TimeSpanText(milliseconds)));
    }
}
