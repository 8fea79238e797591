/*
 * Checks two text helpers of the front end: the bonus countdown and the splitting of event popup
 * messages. BonusCountdown has no clock of its own here; each Tick takes off one second and
 * returns the text to show, or null when there is nothing to show.
 */
using Zephra.Client.Frontend;

namespace Zephra.Client.Tests.Frontend;

public class BonusAndPopupTextTests
{
    private static List<string?> Ticks(BonusCountdown countdown, int n, bool lobbyShown = true) =>
        Enumerable.Range(0, n).Select(_ => countdown.Tick(lobbyShown)).ToList();

    /// <summary>
    /// The text is made before the second is taken off, and a last second or less reads as zero. So
    /// 3000 gives 3, then 2, then 00:00:00, without 00:00:01 in between.
    /// </summary>
    [Theory]
    [InlineData(3000d, new[] { "00:00:03", "00:00:02", "00:00:00" })]
    [InlineData(2000d, new[] { "00:00:02", "00:00:00" })]
    [InlineData(1000d, new[] { "00:00:00" })]
    [InlineData(0d, new[] { "00:00:00" })]
    [InlineData(-5000d, new[] { "00:00:00" })]
    [InlineData(90 * 60 * 1000d, new[] { "01:30:00", "01:29:59", "01:29:58" })]
    [InlineData(25 * 3600 * 1000d, new[] { "1.01:00:00", "1.00:59:59" })]
    public void CountdownShowsTheTimeBeforeTakingASecondOff(double start, string[] expected)
    {
        var countdown = new BonusCountdown();
        countdown.Start(start);
        Assert.Equal(expected, Ticks(countdown, expected.Length));
    }

    [Fact]
    public void TimeRunsDownUnseenWhileTheLobbyIsHiddenAndRingsOnReturn()
    {
        var countdown = new BonusCountdown();
        countdown.Start(5000);
        // Seven ticks outlast the five seconds, so the time runs out unseen; the ready text is
        // held back until a tick finds the lobby shown.
        Assert.All(Ticks(countdown, 7, lobbyShown: false), Assert.Null);
        Assert.Equal(BonusCountdown.Ready, countdown.Tick(lobbyShown: true));
    }

    [Fact]
    public void AStoppedCountdownShowsNothingUntilStartedAgain()
    {
        var countdown = new BonusCountdown();
        Assert.Null(countdown.Tick(true));
        countdown.Start(10_000);
        countdown.Tick(true);
        countdown.Stop();
        Assert.Null(countdown.Tick(true));
        // Starting again sets a new time and does not resume the 9 seconds that were left.
        countdown.Start(4000);
        Assert.Equal("00:00:04", countdown.Tick(true));
    }

    /// <summary>
    /// The result has exactly the requested number of pieces: missing ones are empty, and surplus
    /// ones are dropped, so a#b#c#d with 2 gives a and b.
    /// </summary>
    [Theory]
    [InlineData("Happy Diwali#You won#1 Lakh chips", 3, new[] { "Happy Diwali", "You won", "1 Lakh chips" })]
    [InlineData("Lucky#Collect now", 2, new[] { "Lucky", "Collect now" })]
    [InlineData("Only heading", 3, new[] { "Only heading", "", "" })]
    [InlineData("a#b#c#d", 2, new[] { "a", "b" })]
    [InlineData("", 2, new[] { "", "" })]
    [InlineData(null, 3, new[] { "", "", "" })]
    public void EventPopupPiecesAreSplitAtEachHash(string? message, int count, string[] expected)
    {
        Assert.Equal(expected, EventPopupText.Pieces(message, count));
    }
}
