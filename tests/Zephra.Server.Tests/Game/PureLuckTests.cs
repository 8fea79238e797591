/*
 * Covers the PureLuck table, where players choose a blind while the cards are dealt and the
 * highest choice becomes the call. AtDealing brings a two-player table to the dealing phase, and
 * Submit then sends a choice through the same procedure call a client makes, which answers null
 * for a refusal. Whether a choice took effect is judged afterwards, by the 135# text and by which
 * blind the table accepts from bob, who acts first.
 */
using System.Text.Json.Nodes;
using Zephra.Protocol;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class PureLuckTests
{
    private const long Boot = 50_000_000;

    /// <summary>
    /// Moves in steps of 0.1 seconds, for at most 10 seconds, so that it stops inside the dealing
    /// phase instead of jumping over it. The final assert fails a test whose table never got there.
    /// </summary>
    private static TableHarness AtDealing(long chips = 10_000_000_000)
    {
        var h = new TableHarness("PureLuck", "Boot_5Cr", startingChips: chips);
        h.Join("alice", "bob");
        for (var i = 0; i < 100 && h.Table.Phase != TablePhase.Dealing; i++)
        {
            h.Advance(0.1);
        }
        Assert.Equal(TablePhase.Dealing, h.Table.Phase);
        return h;
    }

    /// <summary>
    /// The caller is who sends the request and named is whose blind it claims to be; they are
    /// separate so that a test can make them differ.
    /// </summary>
    private static string? Submit(TableHarness h, string caller, string named, object amount) =>
        h.Game.OnProcedure(caller, "submitBlindToPureLuckTable", [named, amount]);

    [Fact]
    public void EachPlayerIsAskedPrivatelyForABlindInRange()
    {
        var h = AtDealing();
        foreach (var user in new[] { "alice", "bob" })
        {
            var asks = h.All(user, "35#");
            var ask = Assert.Single(asks);
            Assert.Equal((user, Boot, 4 * Boot), ((string)ask["PlayerName"]!, (long)ask["Min_Blind"]!, (long)ask["Max_Blind"]!));
        }
    }

    [Fact]
    public void BlindRangeStopsAtWhatTheBalanceCovers()
    {
        // 12 crore: 7 crore left after the boot, so the largest doubling offered is the boot itself.
        var h = AtDealing(chips: 120_000_000);
        Assert.Equal(Boot, (long)h.Last("bob", "35#")["Max_Blind"]!);
        // Two boots are 100,000,000, more than the 70,000,000 left, so the choice is refused
        // although a richer player could make it.
        Assert.Null(Submit(h, "bob", "bob", 2 * Boot));
    }

    [Fact]
    public void HighestChosenBlindBecomesTheCall()
    {
        var h = AtDealing();
        Assert.NotNull(Submit(h, "alice", "alice", 2 * Boot));
        Assert.NotNull(Submit(h, "bob", "bob", 4 * Boot));
        // A later choice replaces the earlier one. Bob drops from four boots to one, so alice's
        // two boots are the highest and the call is 100,000,000; had his first choice stuck, it
        // would be 200,000,000.
        Assert.NotNull(Submit(h, "bob", "bob", Boot));
        Assert.NotNull(Submit(h, "alice", "alice", 2 * Boot));
        var mark = h.Mark("alice");
        h.RunToBetting();
        Assert.Equal(["135#", "113#", "123#", "124#", "start>bob"], TableHarness.Codes(h.Since("alice", mark)));
        Assert.Equal(2 * Boot, (long)h.Last("alice", "135#")["Stack"]!);
        // One boot is now below the call, so the move is ignored and the turn stays with bob until
        // he pays two.
        h.Move("bob", "blind", Boot);
        Assert.Equal("bob", h.Table.TurnUser);
        h.Move("bob", "blind", 2 * Boot);
        Assert.Equal("alice", h.Table.TurnUser);
    }

    [Fact]
    public void WithoutChoicesTheCallStaysTheBoot()
    {
        var h = AtDealing();
        var mark = h.Mark("alice");
        h.RunToBetting();
        Assert.DoesNotContain("135#", TableHarness.Codes(h.Since("alice", mark)));
        h.Move("bob", "blind", Boot);
        Assert.Equal("alice", h.Table.TurnUser);
    }

    /// <summary>
    /// The rows are an amount below the boot, one above four boots, a blind named for somebody
    /// else, and a caller without a seat.
    /// </summary>
    [Theory]
    [InlineData("bob", "bob", 30_000_000L)]
    [InlineData("bob", "bob", 400_000_000L)]
    [InlineData("bob", "alice", 100_000_000L)]
    [InlineData("mallory", "mallory", 100_000_000L)]
    public void OutOfRangeOrForeignBlindsAreRefused(string caller, string named, long amount)
    {
        var h = AtDealing();
        Assert.Null(Submit(h, caller, named, amount));
        var mark = h.Mark("alice");
        h.RunToBetting();
        // A refused amount must leave no trace: 135# is sent only when a choice was kept.
        Assert.DoesNotContain("135#", TableHarness.Codes(h.Since("alice", mark)));
    }

    [Fact]
    public void BlindsAreTakenOnlyWhileDealing()
    {
        var h = AtDealing();
        h.RunToBetting();
        Assert.Null(Submit(h, "bob", "bob", 2 * Boot));
        // A plain boot is still enough, which shows that the late choice did not raise the call.
        h.Move("bob", "blind", Boot);
        Assert.Equal("alice", h.Table.TurnUser);
    }

    [Fact]
    public void AmountMayTravelAsAnyIntegerKind()
    {
        var h = AtDealing();
        // Digits in a string and a boxed int both count. An exponent form such as 1e8 does not,
        // and neither does a call without the amount.
        Assert.NotNull(Submit(h, "bob", "bob", "100000000"));
        Assert.NotNull(h.Game.OnProcedure("alice", "submitBlindToPureLuckTable", ["alice", 50_000_000]));
        Assert.Null(Submit(h, "bob", "bob", "1e8"));
        Assert.Null(h.Game.OnProcedure("bob", "submitBlindToPureLuckTable", ["bob"]));
    }

    [Fact]
    public void NobodySeesAndTheLastBlindRoundEndsInAShow()
    {
        var h = AtDealing();
        h.RunToBetting();
        // The request to see has no effect: bob gets no 14# cards and alice no 116# text.
        h.See("bob");
        Assert.Empty(h.All("bob", "14#"));
        Assert.Empty(h.All("alice", "116#"));
        for (var round = 0; round < StakeRules.PureLuckBlindTurns; round++)
        {
            h.Move("bob", "blind", Boot);
            h.Move("alice", "blind", Boot);
        }
        Assert.Equal(TablePhase.Winner, h.Table.Phase);
        Assert.Equal(2, h.Last("alice", "134#").AsArray().Count);
        // The pot is the two opening boots plus sixteen blinds, eight from each player.
        Assert.Equal(18 * Boot, (long)h.Last("alice", "118#")["WinningChips"]!);
    }

    [Fact]
    public void ResultIsAJsonAnswer()
    {
        var h = AtDealing();
        var answer = JsonNode.Parse(Submit(h, "bob", "bob", Boot)!)!;
        Assert.Equal(("bob", Boot), ((string)answer["PlayerName"]!, (long)answer["Blind"]!));
    }
}
