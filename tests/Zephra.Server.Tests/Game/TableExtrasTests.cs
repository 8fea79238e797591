/*
 * Exercises what a table offers beside the betting: the chip bonus, gifts, chat, the alive
 * request, and the procedures a client calls by name. Each test builds its own TableHarness, seats
 * players with Join, sends a raw client text through Chat or a call through OnProcedure, and then
 * reads the members' inboxes by message code. Chat and Move also run the store's answers, so
 * balances can be checked right after them. Players start with 100,000 chips, the harness default,
 * and expected balances are worked out from that.
 */
using System.Text.Json.Nodes;
using Zephra.Protocol;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class TableExtrasTests
{
    /// <summary>
    /// With no games left, alice is granted 10,000 chips and 1 gold, and her count goes back to 10:
    /// 100,000 + 10,000 = 110,000.
    /// </summary>
    [Fact]
    public async Task TableBonusIsGrantedAtZeroToTheAskerAlone()
    {
        var h = new TableHarness();
        h.Bonus.SetGamesLeft("alice", 0);
        h.Join("alice", "bob");
        h.Chat("alice", "30#");
        var bonus = Assert.Single(h.All("alice", "31#"));
        Assert.Equal(("alice", 110_000L, 10, 10_000L, 1, 1),
            ((string)bonus["PlayerName"]!, (long)bonus["BalanceChips"]!, (int)bonus["Player_Game_Count"]!, (long)bonus["FREE_CHIPS"]!, (int)bonus["FREE_GOLD"]!, (int)bonus["Player_Gold"]!));
        Assert.Empty(h.All("bob", "31#"));
        Assert.Equal(110_000, h.Balance("alice"));
        Assert.Equal(1, (await h.Wallets.FindWalletAsync("alice"))!.Gold);
        Assert.Equal(10, await h.Bonus.GamesLeftAsync("alice"));
        // The second round of requests must change nothing: alice's count is now 10 and bob's was
        // not at zero, so there is still one grant in total.
        h.Chat("alice", "30#");
        h.Chat("bob", "30#");
        Assert.Single(h.All("alice", "31#"));
        Assert.Empty(h.All("bob", "31#"));
        Assert.Equal(100_000, h.Balance("bob"));
    }

    /// <summary>
    /// The request has to match exactly: trailing text, a space inside the code, or the code of the
    /// reply gets no bonus even with zero games left.
    /// </summary>
    [Theory]
    [InlineData("30#1")]
    [InlineData("30 #")]
    [InlineData("31#")]
    public void OnlyTheBareBonusRequestCounts(string text)
    {
        var h = new TableHarness();
        h.Bonus.SetGamesLeft("alice", 0);
        h.Join("alice", "bob");
        h.Chat("alice", text);
        Assert.Empty(h.All("alice", "31#"));
    }

    [Fact]
    public async Task GameCountGoesDownForThoseWhoPlayed()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.RunToBetting();
        // Carol sits down after the betting has begun, so she has no part in this game and keeps
        // her count of 10 while alice and bob drop to 9.
        h.Join("carol");
        h.Move("bob", "packed");
        h.Advance(5);
        var counts = h.Last("carol", "114#").AsArray().ToDictionary(p => (string)p!["PlayerName"]!, p => (int)p!["Player_Game_Count"]!);
        Assert.Equal(new Dictionary<string, int> { ["alice"] = 9, ["bob"] = 9, ["carol"] = 10 }, counts);
        Assert.Equal(9, await h.Bonus.GamesLeftAsync("alice"));
        Assert.Equal(10, await h.Bonus.GamesLeftAsync("carol"));
    }

    /// <summary>
    /// Builds the client's request. The price is what the sender claims, and the key RecieverName
    /// must keep this spelling, which the reply uses too.
    /// </summary>
    private static string Gift(long price, string receiver, string name) =>
        "36#" + new JsonObject { ["PurchasedChips"] = price, ["RecieverName"] = receiver, ["GiftName"] = name }.ToJsonString();

    /// <summary>
    /// The sender pays the list price once, also for "All": a rose at 100 leaves 99,900 and a
    /// diamond at 5,000 leaves 95,000.
    /// </summary>
    [Theory]
    [InlineData("bob", GiftPrices.Rose)]
    [InlineData("All", GiftPrices.Rose)]
    [InlineData("bob", GiftPrices.Diamond)]
    public void GiftCostsTheSenderItsListPriceAndIsShownToAll(string receiver, string name)
    {
        var h = new TableHarness();
        h.Join("alice", "bob", "carol");
        var price = GiftPrices.PriceOf(name);
        h.Chat("alice", Gift(price, receiver, name));
        foreach (var user in new[] { "alice", "bob", "carol" })
        {
            var gift = h.Last(user, "37#");
            Assert.Equal(("alice", receiver, name, 100_000L - price),
                ((string)gift["PlayerName"]!, (string)gift["RecieverName"]!, (string)gift["GiftName"]!, (long)gift["BalanceChips"]!));
        }
        Assert.Equal(100_000 - price, h.Balance("alice"));
        // The receiver gets the gift but no chips. "All" is not a player, so bob's wallet stands
        // in for the receivers there.
        Assert.Equal(100_000, h.Balance(receiver == "All" ? "bob" : receiver));
        // The seat keeps its own copy of the balance, which must agree with the wallet after the
        // purchase.
        Assert.Equal(100_000 - price, h.Table.SeatOf("alice")!.Balance);
    }

    [Theory]
    [InlineData(0L, "bob", GiftPrices.Rose)]
    [InlineData(-5L, "bob", GiftPrices.Rose)]
    [InlineData(20_000_000L, "bob", GiftPrices.Rose)]
    [InlineData(100L, "nobody", GiftPrices.Rose)]
    [InlineData(100L, "bob", "")]
    [InlineData(100L, "bob", "<script>")]
    public void GiftsThatDoNotFitAreDropped(long price, string receiver, string name)
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Chat("alice", Gift(price, receiver, name));
        // Two malformed requests follow in each case: a price sent as a string instead of a
        // number, and a body that is not JSON.
        h.Chat("alice", "36#{\"PurchasedChips\":\"100\",\"RecieverName\":\"bob\",\"GiftName\":\"rose\"}");
        h.Chat("alice", "36#not json");
        Assert.Empty(h.All("bob", "37#"));
        Assert.Equal(100_000, h.Balance("alice"));
    }

    // A modified client can put any price or name in the request: only the list's price for a listed gift is charged.
    [Theory]
    [InlineData(1L, GiftPrices.Diamond, "gift 'diamond' offered at 1 chips, its price is 5000")]
    [InlineData(4_999L, GiftPrices.Diamond, "gift 'diamond' offered at 4999 chips, its price is 5000")]
    [InlineData(5_000L, GiftPrices.Rose, "gift 'rose' offered at 5000 chips, its price is 100")]
    [InlineData(100L, "unicorn", "unknown gift 'unicorn'")]
    [InlineData(100L, "Rose", "unknown gift 'Rose'")]
    public void GiftsOffPriceOrOffTheListAreRefusedWithALogLine(long price, string name, string reason)
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Chat("alice", Gift(price, "bob", name));
        Assert.Empty(h.All("alice", "37#"));
        Assert.Empty(h.All("bob", "37#"));
        Assert.Equal(100_000, h.Balance("alice"));
        // Offering too much is refused like offering too little, and names are case-sensitive, so
        // "Rose" is unknown. The line must name the sender and end with the exact reason.
        Assert.Contains(h.LogLines, l => l.Contains("alice", StringComparison.Ordinal) && l.EndsWith(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("29#hello", "hello")]
    [InlineData("29#   hi there  ", "hi there")]
    [InlineData("29#11#not a code", "11#not a code")]
    [InlineData("29#line\nbreak\u0007", "line break")]
    [InlineData("29#नमस्ते", "नमस्ते")]
    [InlineData("29#\u202Egnp.exe\u202C", "gnp.exe")]
    [InlineData("29#pay\u200B me\u2066 now\u2069\uFEFF", "pay me now")]
    [InlineData("29#x\U000E0041\U000E007Fy", "xy")]
    [InlineData("29#one\u2028two\u2029three", "one two three")]
    [InlineData("29#\u200D\u200E\u200F ok", "ok")]
    [InlineData("29#soft\u00ADhyphen", "softhyphen")]
    [InlineData("29#tab\tin\u007F", "tab in")]
    public void ChatLinesAreCleanedAndPassedOn(string text, string shown)
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Chat("alice", text);
        var line = h.Last("bob", "130#");
        Assert.Equal(("alice", shown), ((string)line["PlayerName"]!, (string)line["Chat_Msg"]!));
        Assert.Equal(shown, (string)h.Last("alice", "130#")["Chat_Msg"]!);
    }

    // Built at run time: a lone surrogate does not survive an attribute's string.
    [Fact]
    public void BrokenSurrogatesInChatBecomeReplacementCharacters()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        // A high surrogate followed by "b" and a low surrogate at the end: neither has its
        // partner, so each becomes one U+FFFD.
        h.Chat("alice", "29#a" + (char)0xD800 + "b" + (char)0xDC00);
        Assert.Equal("a\uFFFDb\uFFFD", (string)h.Last("bob", "130#")["Chat_Msg"]!);
    }

    [Fact]
    public void LongChatIsCappedWithoutBreakingACharacter()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        // An emoji takes two UTF-16 units, so a plain cut at ChatMaxLength would keep half of the
        // first one. The whole emoji is dropped instead, leaving one unit unused.
        h.Chat("alice", "29#" + new string('a', HouseRules.ChatMaxLength - 1) + "😀😀");
        var shown = (string)h.Last("bob", "130#")["Chat_Msg"]!;
        Assert.Equal(new string('a', HouseRules.ChatMaxLength - 1), shown);
    }

    [Theory]
    [InlineData("29#")]
    [InlineData("29#   ")]
    [InlineData("hello")]
    public void EmptyOrUnframedChatIsDropped(string text)
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Chat("alice", text);
        Assert.Empty(h.All("bob", "130#"));
    }

    [Fact]
    public void ChatFromSomeoneNotSeatedIsDropped()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        // Made a member of the room without OnUserJoined, so eve can send texts but has no seat.
        h.Room.AddMember("eve");
        h.Chat("eve", "29#hi");
        Assert.Empty(h.All("bob", "130#"));
    }

    [Fact]
    public void AliveRequestIsAnsweredToTheSenderOnly()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Chat("alice", "I AM ALIVE");
        Assert.StartsWith("LIVE_STATUS", h.TextsOf("alice").Last(), StringComparison.Ordinal);
        Assert.DoesNotContain(h.TextsOf("bob"), t => t.StartsWith("LIVE_STATUS", StringComparison.Ordinal));
    }

    [Fact]
    public void SynchronizeSendsTheTableAgainWithTheOwnCards()
    {
        var h = new TableHarness();
        // Must be queued before the cards are dealt. The first hand goes to the seat after the
        // dealer, here bob, which is why his Card1 is ace_spade.
        h.Deals.NextDeal("ace_spade ace_heart king_club", "king_spade queen_spade nine_spade");
        h.Join("alice", "bob");
        h.RunToBetting();
        h.See("bob");
        h.Move("bob", "chaal", 2_000);
        var bobMark = h.Mark("bob");
        var aliceMark = h.Mark("alice");
        // No RunReady follows, so all four frames must be out when the call returns.
        Assert.NotNull(h.Game.OnProcedure("bob", "handleSynchronizeRoom", ["bob"]));
        Assert.Equal(["1#", "26#", "113#", "28#"], TableHarness.Codes(h.Since("bob", bobMark)));
        Assert.Empty(h.Since("alice", aliceMark));
        var players = h.Last("bob", "1#").AsArray();
        var me = players.Single(p => (string)p!["PlayerName"]! == "bob")!;
        Assert.Equal(("seen", "ace_spade", 2_000L, "chaal"), ((string)me["StatusInGame"]!, (string)me["CardsAndHand"]!["Card1"]!, (long)me["Cur_Bet_Chips"]!, (string)me["Cur_Action"]!));
        // Alice's entry carries no cards: the snapshot shows bob his own hand alone.
        Assert.Null(players.Single(p => (string)p!["PlayerName"]! == "alice")!["CardsAndHand"]);
        Assert.Equal(1_000, (long)h.Last("bob", "28#")["Call_Amount"]!);
        // Two boots of 500 and bob's bet of 2,000 make 3,000.
        Assert.Equal(3_000, (long)h.Last("bob", "26#")["Table_Chips"]!);
    }

    /// <summary>
    /// The argument must be the caller's own name. Another player's name, no argument and a number
    /// are each answered with null, and nothing is sent to the caller.
    /// </summary>
    [Theory]
    [InlineData("handleSynchronizeRoom")]
    [InlineData("onUserTurnRemainingTimeRequest")]
    [InlineData("submitBlindToPureLuckTable")]
    [InlineData("noSuchProcedure")]
    public void ProceduresNamingSomeoneElseAreRefused(string procedure)
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        var mark = h.Mark("alice");
        Assert.Null(h.Game.OnProcedure("alice", procedure, ["bob"]));
        Assert.Null(h.Game.OnProcedure("alice", procedure, []));
        Assert.Null(h.Game.OnProcedure("alice", procedure, [42]));
        Assert.Empty(h.Since("alice", mark));
    }
}
