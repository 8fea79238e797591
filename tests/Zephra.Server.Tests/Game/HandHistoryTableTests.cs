/*
 * Plays hands through TableHarness with an in-memory history store, then reads the store back the
 * way a player would. HistoryAsync gives a player's hands with cards, actions and money, and
 * FindAsync followed by ReplayFor gives the steps that one player received. Both tests run the
 * table to betting, let the moves end the hand and advance the clock five seconds before they
 * read. The game id found in the first answer is the key for the second.
 */
using Zephra.Server.History;

namespace Zephra.Server.Tests.Game;

/// <summary>What a played game leaves in the hand history, for each player.</summary>
public class HandHistoryTableTests
{
    [Fact]
    public async Task AShowdownIsKeptWithCardsActionsWinnerStakesAndProof()
    {
        var history = new InMemoryHandHistoryStore();
        var h = new TableHarness(history: history);
        // The hands go out starting with bob, who acts first, so the third one is alice's. Bob
        // holds a pair of aces and carol three spades; the colour beats the pair, so carol wins
        // the show that bob pays for.
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade", "two_club five_diamond eight_heart");
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        h.Move("bob", "blind", 500);
        h.See("carol");
        // Carol has seen her cards, so answering a blind of 500 costs her 1,000. Three boots of
        // 500 make 1,500, and the table chips then run 2,000, 3,000 and 4,000 as bob, carol and
        // bob pay.
        h.Move("carol", "chaal", 1000);
        h.Move("alice", "packed");
        h.See("bob");
        h.Move("bob", "show", 1000);
        h.Advance(5);

        var answer = await history.HistoryAsync("alice", 10, long.MaxValue / 2);
        var hand = Assert.Single(answer.Hands);
        Assert.Equal(["two_club", "five_diamond", "eight_heart"], hand.Own.Cards);
        // Alice packed before the show, so only the two hands that were compared are shown to her.
        Assert.Equal(["bob", "carol"], hand.Shown.Select(s => s.PlayerName));
        Assert.Equal(
            [("bob", "blind", 500L, 2_000L), ("carol", "chaal", 1_000L, 3_000L), ("alice", "packed", 0L, 3_000L), ("bob", "show", 1_000L, 4_000L)],
            hand.Actions.Select(a => (a.PlayerName, a.Action, a.BetAmount, a.TableChips)));
        Assert.Equal(("carol", 4_000L, "Color"), (hand.Winners[0].PlayerName, hand.Winners[0].WinningChips, hand.Winners[0].HandRank));
        Assert.Equal((4_000L, 500L, 0L), (hand.Pot, hand.Staked, hand.Won));
        var carol = (await history.HistoryAsync("carol", 10, 0)).Hands[0];
        // Carol paid the 500 boot and a 1,000 chaal. With the 4,000 pot she ends 2,500 up, at
        // 102,500.
        Assert.Equal((1_500L, 4_000L), (carol.Staked, carol.Won));
        // The money in the history is the money the wallets moved.
        Assert.Equal(100_000 + carol.Net, h.Balance("carol"));
        Assert.Equal(100_000 + hand.Net, h.Balance("alice"));
        Assert.Equal(hand.GameId, hand.Proof!.GameId);
        Assert.Equal(hand.Commitment!.Commitment, hand.Proof.Commitment);

        // Alice's replay holds what she received, not bob's or carol's own cards.
        var replay = (await history.FindAsync("alice", hand.GameId))!.ReplayFor("alice")!;
        Assert.Equal(HandStep.RoomKind, replay.Steps[0].Kind);
        Assert.StartsWith("1#", replay.Steps[1].Text, StringComparison.Ordinal);
        // It opens as a join does: the seats, then the table's limits (the same frame alice got when she sat down).
        Assert.Equal(h.TextsOf("alice").First(t => t.StartsWith("26#", StringComparison.Ordinal)), replay.Steps[2].Text);
        // A 14# text brings a player's own cards once they look. Alice packed blind and must have
        // none; carol looked, so hers must be there.
        Assert.DoesNotContain(replay.Steps, s => s.Text.StartsWith("14#", StringComparison.Ordinal));
        Assert.Contains(replay.Steps, s => s.Kind == HandStep.GameStartedKind && s.Next == "bob");
        // The 141# reveal is left out of the search because it can come after the text that closes
        // the hand.
        Assert.EndsWith("127#", replay.Steps.Last(s => s.Kind == HandStep.TextKind && !s.Text.StartsWith("141#", StringComparison.Ordinal)).Text, StringComparison.Ordinal);
        var carolReplay = (await history.FindAsync("carol", hand.GameId))!.ReplayFor("carol")!;
        Assert.Contains(carolReplay.Steps, s => s.Text.StartsWith("14#", StringComparison.Ordinal));
        Assert.True(replay.Steps.Select(s => s.At).SequenceEqual(replay.Steps.Select(s => s.At).Order()));
        // Dave never sat at this table, so the hand cannot be found under his name even with the
        // right id.
        Assert.Null(await history.FindAsync("dave", hand.GameId));
    }

    // The table's type reaches a joiner with the room it found; a hand's journal must open with the
    // same, or its replay shows the banners of whatever table was open last.
    [Theory]
    [InlineData("Muflis", "Boot_5000")]
    [InlineData("LimitGame", "Boot_500_fixed")]
    public async Task AHandsJournalOpensWithTheRoomPropertiesAJoinerFoundThenTheSeatsAndLimits(string tableType, string bootType)
    {
        var history = new InMemoryHandHistoryStore();
        var h = new TableHarness(tableType, bootType, history: history);
        h.Join("alice", "bob");
        h.RunToBetting();
        h.Move("bob", "packed");
        h.Advance(5);

        var hand = Assert.Single((await history.HistoryAsync("alice", 10, long.MaxValue / 2)).Hands);
        var steps = (await history.FindAsync("alice", hand.GameId))!.ReplayFor("alice")!.Steps;
        Assert.Equal((HandStep.RoomKind, 0L), (steps[0].Kind, steps[0].At));
        var room = System.Text.Json.Nodes.JsonNode.Parse(steps[0].Text)!.AsObject();
        // Both sides are sorted by key, so the order in which the properties were written does not
        // matter, but a missing, extra or changed one fails.
        Assert.Equal(
            h.Room.Properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)),
            room.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value!.GetValue<string>())));
        Assert.Equal(tableType, room["TableType"]!.GetValue<string>());
        Assert.Equal([HandStep.TextKind, HandStep.TextKind], steps.Skip(1).Take(2).Select(s => s.Kind));
        Assert.StartsWith("1#", steps[1].Text, StringComparison.Ordinal);
        Assert.StartsWith("26#", steps[2].Text, StringComparison.Ordinal);
        Assert.Single(steps, s => s.Kind == HandStep.RoomKind);
    }
}
