/*
 * Checks the course of a game as players see it: the order of messages, stakes and payout, who
 * receives which cards, joining, and the start of the next game. Many tests share
 * `PlayScriptedGame`, which fixes the cards, plays one game to its end and returns the harness
 * with a mark per player for reading only the messages sent after joining. Time moves only as the
 * harness is told to move it, so the tests can stop just before or after a change of phase. The
 * last test plays on by the table's own limits instead of a script.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class GameFlowTests
{
    /// <summary>
    /// alice deals; bob (seat after the dealer) opens blind, carol sees and chaals, alice packs,
    /// bob sees and asks for the show, carol's colour beats bob's pair.
    /// </summary>
    private static (TableHarness H, Dictionary<string, int> Marks) PlayScriptedGame()
    {
        var h = new TableHarness();
        // Hands are given in deal order, which starts after the dealer, not in seat order: bob
        // gets the aces, carol the spades and alice the last hand.
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade", "two_club five_diamond eight_heart");
        h.Join("alice", "bob", "carol");
        // The marks are taken after the joins, so `Since` leaves out the messages that joining
        // caused.
        var marks = new[] { "alice", "bob", "carol" }.ToDictionary(u => u, h.Mark);
        h.RunToBetting();
        Assert.Equal("bob", h.Table.TurnUser);
        h.Move("bob", "blind", 500);
        h.See("carol");
        // A player who has seen pays twice the call, so with the call at 500 carol's chaal is
        // 1,000, and so is bob's show.
        h.Move("carol", "chaal", 1000);
        h.Move("alice", "packed");
        h.See("bob");
        h.Move("bob", "show", 1000);
        h.Advance(5);
        return (h, marks);
    }

    /// <summary>
    /// Codes up to the first turn. The four "113#" are the statuses startGame, bootRound,
    /// cardDistribution and bettingRound; the "140#" commitment has to come before the third, as
    /// the cards must not be dealt before it.
    /// </summary>
    private static readonly string[] Start = ["113#", "114#", "113#", "114#", "140#", "113#", "113#", "124#", "start>bob"];

    [Fact]
    public void EverySeatSeesTheGameInOrder()
    {
        var (h, marks) = PlayScriptedGame();
        // All three players get the same sequence except for "14#", which goes only to the one who
        // looks at their cards; `seesAt` names that player and is null for alice, who packs blind.
        // The bare "move>" after the show means that nobody is on turn any more.
        string[] Expected(string? seesAt) =>
        [
            .. Start,
            "115#", "128#", "124#", "move>carol",
            .. seesAt == "carol" ? new[] { "14#" } : [], "116#", "124#",
            "115#", "128#", "124#", "move>alice",
            "115#", "128#", "123#", "124#", "move>bob",
            .. seesAt == "bob" ? new[] { "14#" } : [], "116#", "123#", "124#",
            "115#", "128#", "move>", "113#", "122#", "134#", "118#", "132#",
            "141#", "127#", "113#", "114#",
        ];
        Assert.Equal(Expected(null), TableHarness.Codes(h.Since("alice", marks["alice"])));
        Assert.Equal(Expected("bob"), TableHarness.Codes(h.Since("bob", marks["bob"])));
        Assert.Equal(Expected("carol"), TableHarness.Codes(h.Since("carol", marks["carol"])));
    }

    [Fact]
    public void StatusesNameTheRoundsAndTheDealer()
    {
        // Six statuses cover the whole game, so a repeated or skipped round would change the list.
        // The harness stops before the next game's startGame.
        var (h, _) = PlayScriptedGame();
        var statuses = h.All("alice", "113#").Select(s => (string)s["GameStatus"]!).ToList();
        Assert.Equal(["startGame", "bootRound", "cardDistribution", "bettingRound", "winnerDeclaration", "stopGame"], statuses);
        var start = h.All("alice", "113#")[0];
        Assert.Equal(0, (int)start["DealerIndex"]!);
        Assert.Equal("alice", (string)start["DealerName"]!);
        Assert.Equal(500, (long)h.All("alice", "113#")[1]["BootAmount"]!);
    }

    [Fact]
    public void StakesPotAndPayoutAddUp()
    {
        var (h, _) = PlayScriptedGame();
        var turns = h.All("alice", "115#");
        // The pot opens with three boots, 1,500, and grows by each bet: 2,000, 3,000, unchanged by
        // the pack, then 4,000. The call stays at 500 because 1,000 from a player who has seen
        // equals a blind 500.
        Assert.Equal(
            [("bob", "blind", 500L, 500L, 2_000L), ("carol", "chaal", 1_000L, 500L, 3_000L), ("alice", "packed", 0L, 500L, 3_000L), ("bob", "show", 1_000L, 500L, 4_000L)],
            turns.Select(t => ((string)t["PlayerName"]!, (string)t["Action"]!, (long)t["Bet_Amount"]!, (long)t["Call_Amount"]!, (long)t["Table_Chips"]!)));
        var winner = h.Last("alice", "118#");
        Assert.Equal("carol", (string)winner["PlayerName"]!);
        Assert.Equal(4_000, (long)winner["WinningChips"]!);
        // "PlayerChips" is carol's balance after her stakes but before the pot: 100,000 - 500 -
        // 1,000. The wallet check below includes the 4,000 and gives 102,500.
        Assert.Equal(98_500, (long)winner["PlayerChips"]!);
        Assert.False((bool)winner["IsDirectWinner"]!);
        Assert.Equal("Color", (string)winner["HandRank"]!);
        var pot = h.Last("bob", "132#");
        Assert.Equal(("carol", 98_500L, 4_000L), ((string)pot["PlayerName"]!, (long)pot["PlayerChips"]!, (long)pot["WinningChips"]!));
        Assert.Equal(102_500, h.Balance("carol"));
        Assert.Equal(98_000, h.Balance("bob"));
        Assert.Equal(99_500, h.Balance("alice"));
        Assert.Equal(0, h.Wallets.ChipsInOpenPots());
        // The changes cancel out: carol +2,500, bob -2,000, alice -500. The whole pot goes to the
        // winner, with nothing held back.
        Assert.Equal(0, h.Wallets.ChipsInExistence());
    }

    [Fact]
    public void CardsReachOnlyThoseWhoMaySeeThem()
    {
        var (h, _) = PlayScriptedGame();
        // Each player's own cards when seeing; at the showdown the two players still in, to everybody.
        var carolOwn = h.Last("carol", "14#")["CardsAndHand"]!;
        Assert.Equal(("carol", "king_spade", "queen_spade", "nine_spade", "Color"),
            ((string)carolOwn["PlayerName"]!, (string)carolOwn["Card1"]!, (string)carolOwn["Card2"]!, (string)carolOwn["Card3"]!, (string)carolOwn["HandRank"]!));
        // alice never looked at her cards, so not even she is sent them.
        Assert.DoesNotContain(h.TextsOf("alice"), t => t.StartsWith("14#", StringComparison.Ordinal));
        var shown = h.Last("alice", "134#").AsArray().Select(e => (string)e!["CardsAndHand"]!["PlayerName"]!).ToList();
        Assert.Equal(["bob", "carol"], shown);
        // alice packed blind: her cards are not sent, not even at the showdown; only the deal's reveal after the game holds them.
        foreach (var user in new[] { "alice", "bob", "carol" })
        {
            // "two_club" is in alice's hand alone. The search stops at "141#" because the reveal
            // lists the whole deck.
            Assert.DoesNotContain(h.TextsOf(user).TakeWhile(t => !t.StartsWith("141#", StringComparison.Ordinal)), t => t.Contains("two_club", StringComparison.Ordinal));
        }
        // Before the showdown nobody got another player's cards.
        var beforeShowdown = h.TextsOf("alice").TakeWhile(t => !t.StartsWith("134#", StringComparison.Ordinal));
        // "_spade" matches carol's three cards and bob's ace, "ace_heart" bob's second ace.
        // alice's own hand contains neither, so a match could only come from another player's
        // cards.
        Assert.DoesNotContain(beforeShowdown, t => t.Contains("_spade", StringComparison.Ordinal) || t.Contains("ace_heart", StringComparison.Ordinal));
    }

    [Fact]
    public void NextGameStartsAfterAPauseWithTheDealerMovedOn()
    {
        var (h, marks) = PlayScriptedGame();
        Assert.Equal(TablePhase.Idle, h.Table.Phase);
        // 3.9 and then 0.2 more put the start of the next game between 3.9 and 4.1 after this
        // point, so a pause that is clearly shorter or longer fails.
        h.Advance(3.9);
        Assert.Equal(TablePhase.Idle, h.Table.Phase);
        h.Advance(0.2);
        Assert.Equal(TablePhase.Starting, h.Table.Phase);
        var start = h.All("alice", "113#").Last();
        Assert.Equal(("startGame", 1, "bob"), ((string)start["GameStatus"]!, (int)start["DealerIndex"]!, (string)start["DealerName"]!));
        h.RunToBetting();
        // The deal has moved from alice to bob, so the first turn moves on from bob to carol.
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void JoinSnapshotGoesToTheJoinerAndTheNewPlayerToTheOthers()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        var aliceMark = h.Mark("alice");
        h.Join("carol");
        // The snapshot includes the joiner and is in seat order, so carol is the third entry.
        var snapshot = h.Last("carol", "1#").AsArray();
        Assert.Equal(["alice", "bob", "carol"], snapshot.Select(p => (string)p!["PlayerName"]!));
        Assert.Equal([0, 1, 2], snapshot.Select(p => (int)p!["SeatIndex"]!));
        var me = snapshot[2]!;
        Assert.Equal(("waitingForGame", 100_000L, "pic0", 10, 2), ((string)me["StatusInGame"]!, (long)me["BalanceChips"]!, (string)me["ProfilePicURL"]!, (int)me["Player_Game_Count"]!, (int)me["UserType"]!));
        Assert.Null(me["CardsAndHand"]);
        // Exactly one message since the mark: players already seated get the newcomer alone, not a
        // new snapshot.
        Assert.Equal(["112#"], TableHarness.Codes(h.Since("alice", aliceMark)));
        Assert.Equal("carol", (string)h.Last("alice", "112#")["PlayerName"]!);
        Assert.StartsWith("26#", h.TextsOf("carol")[1], StringComparison.Ordinal);
    }

    [Fact]
    public void LateJoinerWaitsForTheNextGame()
    {
        var h = new TableHarness();
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade");
        h.Join("alice", "bob");
        h.RunToBetting();
        h.Join("dave");
        var me = h.Last("dave", "1#").AsArray().Single(p => (string)p!["PlayerName"]! == "dave")!;
        Assert.Equal("waitingForGame", (string)me["StatusInGame"]!);
        Assert.Equal("bettingRound", (string)h.Last("dave", "113#")["GameStatus"]!);
        // dave cannot act in this game.
        h.Move("bob", "blind", 500);
        // It is alice's turn after bob's bet. If dave's move were accepted, the turn or his status
        // would change, and the next two lines check both.
        h.Move("dave", "blind", 500);
        Assert.Equal("alice", h.Table.TurnUser);
        Assert.Equal(SeatStatus.waitingForGame, h.Table.SeatOf("dave")!.Status);
        h.Move("alice", "packed");
        // The first step finishes this game, the second passes the pause before the next, and the
        // third reaches the deal, where dave becomes an ordinary blind player.
        h.Advance(5);
        h.Advance(4.1);
        h.Advance(2);
        Assert.Equal(SeatStatus.blind, h.Table.SeatOf("dave")!.Status);
    }

    /// <summary>
    /// Three players who see, raise to the chaal limit and then only chaal: where the table has a
    /// pot limit the hand goes to a show between all three once the pot reaches it; a No-limit
    /// table has none, and the betting goes on past the same pot.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", "Boot_500_fixed", 500, true)]
    [InlineData("LimitGame", "Boot_5000", 5_000, true)]
    [InlineData("Muflis", "Boot_500_fixed", 500, true)]
    [InlineData("Private", "Boot_500_fixed", 500, true)]
    [InlineData("NoLimitGame", "Boot_5000", 5_000, false)]
    public void ThePotLimitCallsTheShowWhereTheTableHasOne(string tableType, string boot, long bootAmount, bool limited)
    {
        // The large balance keeps players from running out of chips while the stakes climb, so
        // only the table's rules can end the betting.
        var h = new TableHarness(tableType, boot, startingChips: 1_000_000_000);
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        var potLimit = Protocol.StakeRules.PotLimitInBoots * bootAmount;
        // Three ways out: the betting ends by itself, the pot reaches twice the limit, or 200
        // turns pass. The last only guards against an endless loop.
        for (var turn = 0; turn < 200 && h.Table.Phase == TablePhase.Betting && h.Table.ViewFor("alice")!.Pot < 2 * potLimit; turn++)
        {
            var user = h.Table.TurnUser!;
            if (h.Table.ViewFor(user)!.Status == SeatStatus.blind)
            {
                h.See(user);
            }
            var view = h.Table.ViewFor(user)!;
            var stake = Protocol.StakeRules.Stake(seen: true, view.Call);
            // Raises while the view allows it, then pays the plain stake, so the bet climbs to the
            // chaal limit and stays there.
            h.Move(user, "chaal", view.CanRaise ? Protocol.StakeRules.Raised(stake) : stake);
        }

        var shown = h.All("alice", "134#");
        if (limited)
        {
            Assert.NotEqual(TablePhase.Betting, h.Table.Phase);
            Assert.Equal(3, Assert.Single(shown).AsArray().Count);
            // The stake that reaches the limit may carry the pot beyond it, but by no more than
            // one stake at the chaal limit.
            Assert.InRange((long)h.Last("alice", "118#")["WinningChips"]!, potLimit, potLimit + (Protocol.StakeRules.ChaalLimitInBoots * bootAmount));
        }
        else
        {
            Assert.Equal(TablePhase.Betting, h.Table.Phase);
            Assert.Empty(shown);
            // Shows that the loop ended because the pot passed twice the limit, not because the
            // turns ran out.
            Assert.True(h.Table.ViewFor("alice")!.Pot >= 2 * potLimit);
        }
    }
}
