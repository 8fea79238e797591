using Zephra.Bench.Load;

namespace Zephra.Bench.Tests;

/// <summary>The load command's seating span and measured window for full games.</summary>
public sealed class LoadOptionsTests
{
    public static TheoryData<string, double, int> Games => new()
    {
        // The game's own pace: boot 2 s, deal 2 + 4.5 s, showdown 5 s, 4 s to the next game.
        { "games", 17.5, 18 },
        { "games --arrival 0", 0, 18 },
        { "games --arrival 4.5 --seconds 30", 4.5, 30 },
        // Twenty times the pace: the span shrinks with it and the window keeps its 15 s floor.
        { "games --pause-scale 0.05", 0.875, 15 },
        { "games --pause-scale 0.05 --arrival 0", 0, 15 },
        // Chat tables never start a hand: nothing to spread.
        { "chat --arrival 30", 0, 15 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void TablesAreSeatedOverOneGamesLengthUnlessToldOtherwise(string args, double arrival, int seconds)
    {
        var options = LoadOptions.Parse(args.Split(' '));

        Assert.NotNull(options);
        Assert.Equal(arrival, options.Arrival, 9);
        Assert.Equal(seconds, options.Seconds);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("601")]
    [InlineData("soon")]
    [InlineData("NaN")]
    public void AnArrivalSpanOutOfBoundsIsRefused(string span) =>
        Assert.Null(LoadOptions.Parse(["games", "--arrival", span]));
}
