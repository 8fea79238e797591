/*
 * Plays side shows, in which a player who has seen their cards asks the seen player before them to
 * compare hands, and the poorer hand packs. CarolMayAskBob sets up the usual opening; a test then
 * sends moves and answers through its own TableHarness and reads back the coded messages, the
 * turn, the seats and the wallet. Steps that follow a pause, such as the loser's pack or the lapse
 * of an unanswered request, need h.Advance before they can be asserted.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Codes as the assertions use them: 124# lists who may ask, 119# carries the request, 131# appears
/// in its place for a hammer side show, 134# holds the pair's cards, 120# the response, 121# the
/// result, and 115# a player's action with the pot.
/// </summary>
public class SideShowTests
{
    /// <summary>Four players, alice deals: bob sees and chaals, carol sees; carol is to act and bob, before her, has seen.</summary>
    private static TableHarness CarolMayAskBob(int carolHammers = 0)
    {
        var h = new TableHarness();
        // Hands go round from the seat after the dealer: bob gets a pair of aces, carol three
        // spades, dave and alice the rest. Carol's flush beats bob's pair, so bob is the one to
        // pack when the two compare.
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade", "two_club five_diamond eight_heart", "three_club six_diamond ten_heart");
        if (carolHammers > 0)
        {
            h.Wallets.SetWallet("carol", 100_000, hammers: carolHammers);
        }
        h.Join("alice", "bob", "carol", "dave");
        h.RunToBetting();
        h.See("bob");
        h.Move("bob", "chaal", 1_000);
        h.See("carol");
        return h;
    }

    [Fact]
    public void SideShowIsOfferedOnlyWhenBothHaveSeen()
    {
        var h = CarolMayAskBob();
        Assert.Equal(["carol"], h.Last("dave", "124#").AsArray().Select(e => (string)e!["PlayerName"]!));

        // The same seats, but bob bets without looking, so carol having seen is not enough.
        var blindBefore = new TableHarness();
        blindBefore.Join("alice", "bob", "carol", "dave");
        blindBefore.RunToBetting();
        blindBefore.Move("bob", "blind", 500);
        blindBefore.See("carol");
        Assert.Empty(blindBefore.Last("dave", "124#").AsArray());
        // 1,000 is the stake that works when both have seen, so the refusal here comes from bob
        // being blind and not from the amount.
        blindBefore.Move("carol", "sideShow", 1_000);
        Assert.Equal("carol", blindBefore.Table.TurnUser);
        Assert.Empty(blindBefore.All("bob", "119#"));
    }

    [Fact]
    public void AcceptedSideShowShowsTheCardsToThePairAndThePoorerHandPacks()
    {
        var h = CarolMayAskBob();
        // A mark is taken per player before the request, so Since returns just the messages this
        // side show causes.
        var marks = new[] { "bob", "carol", "dave", "alice" }.ToDictionary(u => u, h.Mark);
        h.Move("carol", "sideShow", 1_000);
        var request = h.Last("dave", "119#");
        Assert.Equal(("carol", "bob"), ((string)request["SideShowRequestorPlayer"]!, (string)request["SideShowRecieverPlayer"]!));
        Assert.Equal("bob", h.Table.SideShowReceiver);
        h.Chat("bob", TableHarness.ActionText("bob", "sideShowYes", null));
        h.Advance(3);

        // The lists differ by 134# alone: the cards reach the pair, while the other two see only
        // that a side show took place. The second 115# is bob's pack.
        string[] pair = ["115#", "128#", "113#", "119#", "134#", "120#", "121#", "115#", "113#", "124#", "move>dave"];
        string[] others = ["115#", "128#", "113#", "119#", "120#", "121#", "115#", "113#", "124#", "move>dave"];
        Assert.Equal(pair, TableHarness.Codes(h.Since("bob", marks["bob"])));
        Assert.Equal(pair, TableHarness.Codes(h.Since("carol", marks["carol"])));
        Assert.Equal(others, TableHarness.Codes(h.Since("dave", marks["dave"])));
        Assert.Equal(others, TableHarness.Codes(h.Since("alice", marks["alice"])));

        Assert.Equal(["carol", "bob"], h.Last("bob", "134#").AsArray().Select(e => (string)e!["CardsAndHand"]!["PlayerName"]!));
        Assert.True((bool)h.Last("dave", "120#")["RequestResponse"]!);
        Assert.Null(h.Last("dave", "120#")["Is_Hammer_Show"]);
        var result = h.Last("bob", "121#");
        Assert.Equal(("carol", "Color"), ((string)result["WinnerPlayer"]!, (string)result["WinnerPlayerHand"]!));
        // Everyone gets 121#, but outside the pair its winner and hand are left null.
        Assert.Null(h.Last("dave", "121#")["WinnerPlayer"]);
        Assert.Null(h.Last("dave", "121#")["WinnerPlayerHand"]);
        var pack = h.Last("dave", "115#");
        Assert.Equal(("bob", "packed"), ((string)pack["PlayerName"]!, (string)pack["Action"]!));
        Assert.Equal(SeatStatus.packed, h.Table.SeatOf("bob")!.Status);
        Assert.Equal("dave", h.Table.TurnUser);
    }

    [Fact]
    public void AskerLosesAnExactTie()
    {
        var h = new TableHarness();
        // Bob and carol both hold ace, king, nine in mixed suits, so only the tie rule can
        // separate them.
        h.Deals.NextDeal("ace_spade king_heart nine_club", "ace_heart king_club nine_diamond", "two_club five_diamond eight_heart");
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        h.See("bob");
        h.Move("bob", "chaal", 1_000);
        h.See("carol");
        h.Move("carol", "sideShow", 1_000);
        h.Chat("bob", TableHarness.ActionText("bob", "sideShowYes", null));
        // The result is out as soon as bob accepts; carol's seat is checked as packed only after
        // the pause.
        Assert.Equal("bob", (string)h.Last("carol", "121#")["WinnerPlayer"]!);
        h.Advance(3);
        Assert.Equal(SeatStatus.packed, h.Table.SeatOf("carol")!.Status);
        Assert.Equal("alice", h.Table.TurnUser);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RefusedOrUnansweredSideShowPlaysOn(bool answered)
    {
        var h = CarolMayAskBob();
        var mark = h.Mark("dave");
        h.Move("carol", "sideShow", 1_000);
        if (answered)
        {
            h.Chat("bob", TableHarness.ActionText("bob", "sideShowNo", null));
        }
        else
        {
            // The request is still open at 9.9 and closed at 10.1, which pins the time limit to
            // about 10. Silence then gives the same messages as a refusal.
            h.Advance(9.9);
            Assert.Equal(TablePhase.SideShow, h.Table.Phase);
            h.Advance(0.2);
        }
        Assert.Equal(["115#", "128#", "113#", "119#", "120#", "113#", "124#", "move>dave"], TableHarness.Codes(h.Since("dave", mark)));
        Assert.False((bool)h.Last("dave", "120#")["RequestResponse"]!);
        Assert.Empty(h.All("bob", "134#"));
        Assert.Empty(h.All("carol", "134#"));
        // Nobody packs, yet the request has used up carol's turn, so dave is next.
        Assert.Equal(4, h.Table.SeatedPlayers.Count(s => s.IsActive));
        Assert.Equal("dave", h.Table.TurnUser);
        // The requester's stake stays in the pot.
        Assert.Equal(2_000 + 1_000 + 1_000, (long)h.Last("dave", "115#")["Table_Chips"]!);
    }

    [Fact]
    public void OnlyTheAskedPlayerAnswersAndOnlyOnce()
    {
        var h = CarolMayAskBob();
        h.Move("carol", "sideShow", 1_000);
        // Neither a bystander nor the asker can accept for bob; his own answer is the first to
        // produce a 120#.
        h.Chat("dave", TableHarness.ActionText("dave", "sideShowYes", null));
        h.Chat("carol", TableHarness.ActionText("carol", "sideShowYes", null));
        Assert.Empty(h.All("alice", "120#"));
        h.Chat("bob", TableHarness.ActionText("bob", "sideShowNo", null));
        h.Chat("bob", TableHarness.ActionText("bob", "sideShowYes", null));
        Assert.Single(h.All("alice", "120#"));
        Assert.Empty(h.All("bob", "134#"));
    }

    [Fact]
    public async Task HammerSideShowCannotBeRefusedAndCostsAHammer()
    {
        var h = CarolMayAskBob(carolHammers: 2);
        var mark = h.Mark("carol");
        h.Move("carol", "forceSideShow", 1_000);
        // No 119# goes out and bob is never asked: the accepting 120# follows at once. The list
        // stops at 121# because bob's pack waits for the Advance below.
        Assert.Equal(["115#", "128#", "13#", "113#", "131#", "134#", "120#", "121#"], TableHarness.Codes(h.Since("carol", mark)));
        Assert.Equal(1, (int)h.Last("carol", "13#")["Player_Hammer"]!);
        // The new hammer count, 2 - 1 = 1, is told to carol and not to dave.
        Assert.Empty(h.All("dave", "13#"));
        Assert.Equal(1, (await h.Wallets.FindWalletAsync("carol"))!.Hammers);
        var response = h.Last("dave", "120#");
        Assert.NotNull(response["Is_Hammer_Show"]);
        Assert.True((bool)response["RequestResponse"]!);
        Assert.Equal("forceSideShow", (string)h.Last("dave", "115#")["Action"]!);
        // Nothing to answer.
        h.Chat("bob", TableHarness.ActionText("bob", "sideShowNo", null));
        Assert.Single(h.All("dave", "120#"));
        h.Advance(3);
        Assert.Equal(SeatStatus.packed, h.Table.SeatOf("bob")!.Status);
    }

    [Fact]
    public void HammerSideShowWithoutAHammerIsRefused()
    {
        // With 0 the helper leaves carol's wallet as the harness made it, so this relies on a new
        // wallet holding no hammer.
        var h = CarolMayAskBob(carolHammers: 0);
        h.Move("carol", "forceSideShow", 1_000);
        Assert.Empty(h.All("bob", "131#"));
        Assert.Equal("carol", h.Table.TurnUser);
        Assert.Equal(TablePhase.Betting, h.Table.Phase);
    }

    /// <summary>
    /// The call is 500 and carol has seen, so her price is 2 x 500 = 1,000. 500 is the blind price,
    /// and 2,000 would pass as a chaal raise but not here.
    /// </summary>
    [Theory]
    [InlineData("sideShow", 500)]
    [InlineData("sideShow", 2_000)]
    [InlineData("forceSideShow", 500)]
    public async Task SideShowAtAWrongStakeIsRefused(string action, long amount)
    {
        var h = CarolMayAskBob(carolHammers: 1);
        h.Move("carol", action, amount);
        Assert.Empty(h.All("bob", "119#"));
        Assert.Empty(h.All("bob", "131#"));
        // The stake is checked before the hammer is spent: a refused forceSideShow leaves the
        // count at 1.
        Assert.Equal(1, (await h.Wallets.FindWalletAsync("carol"))!.Hammers);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Theory]
    [InlineData("bob")]
    [InlineData("carol")]
    public void SideShowEndsWhenOneOfThePairLeaves(string leaver)
    {
        var h = CarolMayAskBob();
        h.Move("carol", "sideShow", 1_000);
        var mark = h.Mark("dave");
        h.Leave(leaver);
        // Whichever of the two goes, play passes to dave: carol's turn was spent on the request.
        Assert.Equal(["115#", "11#", "125#", "113#", "124#", "move>dave"], TableHarness.Codes(h.Since("dave", mark)));
        Assert.Equal("dave", h.Table.TurnUser);
        // Runs past the time limit of about 10, to show that the abandoned request does not later
        // produce a response.
        h.Advance(11);
        Assert.Empty(h.All("dave", "120#"));
    }
}
