/*
 * Covers what a table does when the player to act lets the turn time run out, and what it reports
 * about the turn clock. The tests seat players through a harness, start a betting round, then move
 * the harness's time forward and compare the table's state and the messages one user received.
 * Turn order carries the scenarios: alice deals game one, so bob acts first and is the one who
 * times out. The deal moves one seat per game, which is why each later game lists its moves in a
 * different order.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class TimeOutTests
{
    private static TableHarness ThreeAtBetting(int turnSeconds = 20)
    {
        var h = new TableHarness(turnSeconds: turnSeconds);
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        return h;
    }

    /// <summary>Ends the game by packing everyone but one, then runs to the next betting round.</summary>
    private static void FinishAndRunToNextGame(TableHarness h)
    {
        // TurnUser is read again on each pass because a pack hands the turn on. After bob's time
        // out in game one, carol's single pack leaves alice alone; with three still in, two packs
        // are needed.
        while (h.Table.Phase == TablePhase.Betting && h.Table.TurnUser is { } user && h.Table.SeatedPlayers.Count(s => s.IsActive) > 1)
        {
            h.Move(user, "packed");
        }
        h.RunToBetting();
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void TurnTimeOutPacksThePlayer(int turnSeconds)
    {
        var h = ThreeAtBetting(turnSeconds);
        // Stops 0.1 seconds short of the limit and then steps over it: for 20 seconds, 19.9 is
        // still bob's turn and 20.1 is not.
        h.Advance(turnSeconds - 0.1);
        Assert.Equal("bob", h.Table.TurnUser);
        var mark = h.Mark("alice");
        h.Advance(0.2);
        Assert.Equal(["115#", "128#", "123#", "124#", "move>carol"], TableHarness.Codes(h.Since("alice", mark)));
        var pack = h.Last("alice", "115#");
        Assert.Equal(("bob", "packed"), ((string)pack["PlayerName"]!, (string)pack["Action"]!));
        Assert.NotNull(h.Table.SeatOf("bob"));
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void TwoTimeOutsInARowRemoveThePlayer()
    {
        var h = ThreeAtBetting();
        // Bob's first time out, in game one; he packs but keeps his seat.
        h.Advance(20);
        FinishAndRunToNextGame(h);
        Assert.Empty(h.Room.RemovedUsers);
        // Game two: bob deals, so carol and alice act before him.
        h.Move("carol", "blind", 500);
        h.Move("alice", "blind", 500);
        Assert.Equal("bob", h.Table.TurnUser);
        var aliceMark = h.Mark("alice");
        // Bob's second time out, with no move of his own since the first.
        h.Advance(20);
        Assert.Null(h.Table.SeatOf("bob"));
        // bob hears "32#" last, then leaves the room.
        Assert.Equal("32#", h.TextsOf("bob")[^1]);
        Assert.Equal(["bob"], h.Room.RemovedUsers);
        Assert.DoesNotContain("32#", h.TextsOf("alice"));
        Assert.Equal(["115#", "128#", "11#", "123#", "124#", "move>carol"], TableHarness.Codes(h.Since("alice", aliceMark)));
        Assert.Equal("11#bob", h.TextsOf("alice").Last(t => t.StartsWith("11#", StringComparison.Ordinal)));
        // A removed player's requests are dropped.
        h.Move("bob", "blind", 500);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void ActingInBetweenForgivesAnEarlierTimeOut()
    {
        var h = ThreeAtBetting();
        h.Advance(20);
        FinishAndRunToNextGame(h);
        h.Move("carol", "blind", 500);
        h.Move("alice", "blind", 500);
        // Bob's own move breaks the run, so his time out in game three counts as a first one again
        // and he stays seated.
        h.Move("bob", "blind", 500);
        FinishAndRunToNextGame(h);
        // Game three: carol deals; alice, then bob.
        h.Move("alice", "blind", 500);
        Assert.Equal("bob", h.Table.TurnUser);
        h.Advance(20);
        Assert.NotNull(h.Table.SeatOf("bob"));
    }

    [Fact]
    public void TurnTimeAnswerTellsWhoActsAndHowLongIsLeft()
    {
        var h = ThreeAtBetting();
        // Five of the default 20 seconds are used up, which leaves the 15 in the answer.
        h.Advance(5);
        var answer = System.Text.Json.Nodes.JsonNode.Parse(h.Game.OnProcedure("carol", "onUserTurnRemainingTimeRequest", ["carol"])!)!;
        Assert.Equal(("bob", 15L, 0, "alice", 1_500L),
            ((string)answer["PlayerName"]!, (long)answer["RemainTime"]!, (int)answer["DealerIndex"]!, (string)answer["DealerName"]!, (long)answer["Table_Chips"]!));
    }

    [Fact]
    public void TurnTimeAnswerBetweenGamesNamesNobody()
    {
        var h = new TableHarness();
        // A single player starts no game, so the answer falls back to an empty name, no time and
        // dealer index -1.
        h.Join("alice");
        var answer = System.Text.Json.Nodes.JsonNode.Parse(h.Game.OnProcedure("alice", "onUserTurnRemainingTimeRequest", ["alice"])!)!;
        Assert.Equal(("", 0L, -1, "None", 0L),
            ((string)answer["PlayerName"]!, (long)answer["RemainTime"]!, (int)answer["DealerIndex"]!, (string)answer["DealerName"]!, (long)answer["Table_Chips"]!));
    }
}
