/*
 * Pins down which stakes a table accepts, when betting must stop, and who wins the show that
 * follows. Most tests start from AtBobsTurn, send moves through the TableHarness and compare the
 * turn, the balances and the messages alice or carol received. The call is kept in blind terms: a
 * blind player stakes the call itself and a seen player twice that. A refused move leaves the turn
 * where it was, which is how many tests detect it.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Codes as the assertions use them: 115# reports an action with its stake, new call and balance,
/// 129# announces the stake limit, 122# names the two sides of a requested show, 134# lists the
/// hands shown and 118# names the winner.
/// </summary>
public class StakeRulesTests
{
    /// <summary>Three players; alice deals, so bob acts first. Optionally bob has seen.</summary>
    private static TableHarness AtBobsTurn(string tableType, string boot, bool bobSeen, long chips = 100_000_000_000)
    {
        // The large default balance covers even the 50,000,000 stakes of the Boot_5Cr rows, so a
        // refusal there comes from the stake rules and not from a lack of chips.
        var h = new TableHarness(tableType, boot, startingChips: chips);
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade", "two_club five_diamond eight_heart");
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        if (bobSeen)
        {
            h.See("bob");
        }
        return h;
    }

    /// <summary>
    /// newCall is the call after the move, with 0 meaning that the move must be refused. A blind
    /// stake becomes the call as it is, a chaal is halved: 80,000 at a 5,000 boot gives 40,000,
    /// three doublings. A raise has to be the call times a power of two, so 15,000 against 5,000
    /// fails even without a limit.
    /// </summary>
    [Theory]
    // Limit tables: call, or one doubling.
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", 500, 500)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", 1_000, 1_000)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", 2_000, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", 750, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", 0, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "blind", -500, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", false, "chaal", 1_000, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", true, "chaal", 1_000, 500)]
    [InlineData("LimitGame", "Boot_500_fixed", true, "chaal", 2_000, 1_000)]
    [InlineData("LimitGame", "Boot_500_fixed", true, "chaal", 500, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", true, "chaal", 4_000, 0)]
    [InlineData("LimitGame", "Boot_500_fixed", true, "blind", 500, 0)]
    [InlineData("Private", "Boot_500_fixed", false, "blind", 2_000, 0)]
    // No-limit tables and Muflis above the 500 boot: several doublings at once.
    [InlineData("NoLimitGame", "Boot_5000", false, "blind", 20_000, 20_000)]
    [InlineData("NoLimitGame", "Boot_5000", false, "blind", 15_000, 0)]
    [InlineData("NoLimitGame", "Boot_5000", true, "chaal", 80_000, 40_000)]
    [InlineData("Muflis", "Boot_5000", false, "blind", 40_000, 40_000)]
    [InlineData("Muflis", "Boot_500_fixed", false, "blind", 2_000, 0)]
    [InlineData("Muflis", "Boot_500_fixed", false, "blind", 1_000, 1_000)]
    // Pure Luck: no raising at all.
    [InlineData("PureLuck", "Boot_5Cr", false, "blind", 50_000_000, 50_000_000)]
    [InlineData("PureLuck", "Boot_5Cr", false, "blind", 100_000_000, 0)]
    public void StakeMustFitTheCall(string tableType, string boot, bool seen, string action, long amount, long newCall)
    {
        var h = AtBobsTurn(tableType, boot, seen);
        var before = h.Balance("bob");
        // Counted before the move, so a refusal is judged by no further 115# arriving.
        var turns = h.All("alice", "115#").Count;
        h.Move("bob", action, amount);
        if (newCall == 0)
        {
            Assert.Equal(turns, h.All("alice", "115#").Count);
            Assert.Equal("bob", h.Table.TurnUser);
            Assert.Equal(before, h.Balance("bob"));
            return;
        }
        var turn = h.Last("alice", "115#");
        Assert.Equal((action, amount, newCall), ((string)turn["Action"]!, (long)turn["Bet_Amount"]!, (long)turn["Call_Amount"]!));
        Assert.Equal(before - amount, h.Balance("bob"));
        // The balance announced to the table must agree with the wallet after the stake is taken.
        Assert.Equal(before - amount, (long)turn["BalanceChips"]!);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void ChaalLimitStopsRaisesAndIsAnnouncedOnce()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        // Blind raises double the call: 1,000 ... 32,000; a seen stake is then 64,000, the limit.
        var order = new[] { "bob", "carol", "alice" };
        long call = 500;
        for (var i = 0; i < 6; i++)
        {
            call *= 2;
            // Checked before each of the six raises, so the limit cannot be announced ahead of the
            // one that takes the call to 32,000.
            Assert.Empty(h.All("alice", "129#"));
            h.Move(order[i % 3], "blind", call);
        }
        Assert.Equal(32_000, (long)h.Last("alice", "115#")["Call_Amount"]!);
        Assert.Single(h.TextsOf("carol"), t => t == "129#");
        // Doubling again would put a seen stake at 128,000, past the limit, so both the blind
        // 64,000 and the chaal of 128,000 are refused. Bob can still call with 64,000 once he has
        // seen.
        h.Move("bob", "blind", 64_000);
        Assert.Equal("bob", h.Table.TurnUser);
        h.See("bob");
        h.Move("bob", "chaal", 128_000);
        Assert.Equal("bob", h.Table.TurnUser);
        h.Move("bob", "chaal", 64_000);
        Assert.Equal("carol", h.Table.TurnUser);
        Assert.Single(h.TextsOf("carol"), t => t == "129#");
    }

    [Fact]
    public void AfterTheMaximumBlindTurnsAPlayerMustSee()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        // Four rounds of calls give each player four blind turns. Bob's fifth is refused although
        // 500 still matches the call, and after seeing he pays 1,000.
        for (var round = 0; round < 4; round++)
        {
            foreach (var user in new[] { "bob", "carol", "alice" })
            {
                h.Move(user, "blind", 500);
            }
        }
        h.Move("bob", "blind", 500);
        Assert.Equal("bob", h.Table.TurnUser);
        h.See("bob");
        h.Move("bob", "chaal", 1_000);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void PotLimitSendsEverybodyLeftToAShowdown()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        var order = new[] { "bob", "carol", "alice" };
        long call = 500;
        for (var i = 0; i < 6; i++)
        {
            call *= 2;
            h.Move(order[i % 3], "blind", call);
        }
        foreach (var user in order)
        {
            // Seeing is not tied to the turn: carol and alice look at their cards while bob is to
            // act.
            h.See(user);
        }
        // Pot 64,500 after the raises; seen chaals of 64,000 reach 512,000 on the seventh.
        for (var i = 0; i < 7; i++)
        {
            // Six chaals bring the pot to 64,500 + 384,000 = 448,500 and betting goes on; the
            // seventh makes it 512,500 and ends it.
            Assert.Equal(TablePhase.Betting, h.Table.Phase);
            h.Move(order[i % 3], "chaal", 64_000);
        }
        Assert.Equal(TablePhase.Winner, h.Table.Phase);
        Assert.Equal(["bob", "carol", "alice"], h.Last("alice", "134#").AsArray().Select(e => (string)e!["PlayerName"]!));
        // Nobody asked for this show, so no requester is announced. Carol's three spades beat
        // bob's pair of aces, and she takes the whole pot.
        Assert.Empty(h.All("alice", "122#"));
        var winner = h.Last("alice", "118#");
        Assert.Equal(("carol", 512_500L), ((string)winner["PlayerName"]!, (long)winner["WinningChips"]!));
    }

    [Fact]
    public void ActionsOutOfTurnOrFromOutsidersAreDropped()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        h.Move("carol", "blind", 500);
        h.Move("alice", "packed");
        // mallory has no seat at this table.
        h.Move("mallory", "blind", 500);
        // Raw text goes straight to OnMove to cover broken JSON, an amount sent as a string and a
        // wrong message code. None of them may use up bob's turn, because the last step still
        // needs it.
        h.Settled(() => h.Game.OnMove("bob", "3#{not json"));
        h.Settled(() => h.Game.OnMove("bob", "3#{\"PlayerName\":\"bob\",\"Action\":\"blind\",\"Bet_Amount\":\"500\"}"));
        h.Settled(() => h.Game.OnMove("bob", "115#{\"Action\":\"blind\",\"Bet_Amount\":500}"));
        Assert.Empty(h.All("alice", "115#"));
        Assert.Equal("bob", h.Table.TurnUser);
        // "PlayerName" is not trusted: bob's session acts as bob whatever it claims.
        h.Settled(() => h.Game.OnMove("bob", TableHarness.ActionText("carol", "blind", 500)));
        Assert.Equal("bob", (string)h.Last("alice", "115#")["PlayerName"]!);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void ShowOnlyWithTwoLeftAndAtTheRightStake()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        // Three players are still in, so the show is refused even at the right price.
        h.Move("bob", "show", 500);
        Assert.Equal("bob", h.Table.TurnUser);
        h.Move("bob", "blind", 500);
        h.Move("carol", "packed");
        // As a blind raise 1,000 would be allowed, but a show must be paid at exactly the call of
        // 500.
        h.Move("alice", "show", 1_000);
        Assert.Equal("alice", h.Table.TurnUser);
        h.Move("alice", "show", 500);
        Assert.Equal(TablePhase.Winner, h.Table.Phase);
        Assert.Equal(("alice", "bob"), ((string)h.Last("bob", "122#")["Show_Requester"]!, (string)h.Last("bob", "122#")["Show_Reciever"]!));
    }

    /// <summary>
    /// Bob is the asker in each row. The second row, aces against kings, shows that asking does not
    /// lose by itself; the third has no pair or run, so carol's ace is higher.
    /// </summary>
    [Theory]
    // Equal hands (suits do not count): the player who asked for the show loses.
    [InlineData("ace_spade king_heart nine_club", "ace_heart king_club nine_diamond", "carol")]
    [InlineData("ace_spade ace_heart nine_club", "king_heart king_club nine_diamond", "bob")]
    [InlineData("two_spade three_heart five_club", "ace_heart king_club nine_diamond", "carol")]
    public void ShowGoesToTheBetterHandAndATieAgainstTheAsker(string bobHand, string carolHand, string winner)
    {
        var h = new TableHarness();
        h.Deals.NextDeal(bobHand, carolHand, "two_club four_diamond eight_heart");
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        h.Move("bob", "blind", 500);
        h.Move("carol", "blind", 500);
        // Alice's pack leaves bob and carol, which is what makes bob's show possible.
        h.Move("alice", "packed");
        h.Move("bob", "show", 500);
        Assert.Equal(winner, (string)h.Last("alice", "118#")["PlayerName"]!);
    }

    [Fact]
    public void MuflisShowGoesToTheLowerHand()
    {
        var h = new TableHarness("Muflis", "Boot_500_fixed");
        // Bob holds three aces, the better hand at an ordinary table, and loses here to alice's
        // five high. With two players a show is open from the first turn.
        h.Deals.NextDeal("ace_spade ace_heart ace_club", "two_spade three_heart five_club");
        h.Join("alice", "bob");
        h.RunToBetting();
        h.Move("bob", "show", 500);
        var winner = h.Last("alice", "118#");
        Assert.Equal(("alice", "High Card"), ((string)winner["PlayerName"]!, (string)winner["HandRank"]!));
    }

    [Fact]
    public void StakeTheWalletRefusesIsNotAnnounced()
    {
        var h = AtBobsTurn("LimitGame", "Boot_500_fixed", bobSeen: false);
        // bob's chips went elsewhere since the table last looked.
        h.Wallets.SetWallet("bob", 100);
        h.Move("bob", "blind", 500);
        Assert.Empty(h.All("alice", "115#"));
        // The failed stake brings the seat's balance into line with the wallet, and the 100 chips
        // stay untouched.
        Assert.Equal(100, h.Table.SeatOf("bob")!.Balance);
        Assert.Equal(100, h.Balance("bob"));
    }

    [Fact]
    public void PlayerWhoCannotCoverTheStakePacksAtTheTurn()
    {
        // A private table: no lock keeps a small balance from sitting down.
        var h = new TableHarness("Private", "Boot_500_fixed");
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade", "two_club five_diamond eight_heart");
        // The boot takes 500 of the 700, leaving 200, which is less than the 500 needed to bet
        // blind. Bob is packed as his turn comes, without sending a move.
        h.Wallets.SetWallet("bob", 700);
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        var pack = h.All("alice", "115#").Single();
        Assert.Equal(("bob", "packed"), ((string)pack["PlayerName"]!, (string)pack["Action"]!));
        Assert.Equal("carol", h.Table.TurnUser);
        // The start-of-game delivery already names carol, so whoever reads it is not sent to wait
        // for bob, who is out.
        Assert.Equal("carol", h.Room.InboxOf("alice").Last(d => d.Kind == Zephra.Server.Bots.RoomDeliveryKind.GameStarted).NextTurn);
    }
}
