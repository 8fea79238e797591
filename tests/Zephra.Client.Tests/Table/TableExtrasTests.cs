/*
 * Exercises the controls around the cards: the bonus button and popup, the hand rankings in the
 * information panel, the network marks and the two ways of leaving. Each test presses or sends
 * through TableFixture, then reads visible objects or the calls its client recorded. The network
 * tests use RecordingNativeServices, which supplies the quality and collects the round trips
 * reported to it. The leaving test also sets the static GamePlayScript.currentUser, which decides
 * whose turn it is.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;

namespace Zephra.Client.Tests.Table;

/// <summary>The table bonus button and popup, the information panel, the network marks and the ways back to the lobby.</summary>
public class TableExtrasTests
{
    private const string Content = "GamePlay/TableContent/";
    private const string Bonus = Content + "TableBonusShowPanel/Bg/";

    /// <summary>
    /// Returns the text of each recorded chat in the order sent, so a test can compare the whole
    /// list.
    /// </summary>
    private static List<string> Chats(TableFixture t) => [.. t.Client.CallsTo("SendChat").Select(c => (string)c.Args[0]!)];

    [Fact]
    public void TheBonusButtonWithGamesToGoSaysHowManyAndSendsNothing()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        // The game count on my own seat decides what a press does: above 0 it becomes the number
        // in the waiting text, and no request goes out.
        t.Seat(0).setPlayerGameCount(3);
        Assert.True(t.Host.Click(Content + "TableBonusButton"));
        Assert.Equal("Next bonus avialable after 3 games", t.Host.GetText(Bonus + "WaitBonusText"));
        Assert.False(t.Host.IsVisible(Bonus + "ShowChips") || t.Host.IsVisible(Bonus + "ShowGold") || t.Host.IsVisible(Bonus + "BonusHeadline"));
        Assert.Empty(Chats(t));
    }

    [Fact]
    public void ADueBonusIsAskedForAndTheAnswerOpensThePopupWithTheAmountsUntilItIsClosed()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        // A count of 0 means the bonus is due. The press then only sends "30#"; the popup stays
        // closed until the server answers with "31#".
        t.Seat(0).setPlayerGameCount(0);
        Assert.True(t.Host.Click(Content + "TableBonusButton"));
        Assert.Equal(["30#"], Chats(t));
        Assert.False(t.Host.IsVisible(Bonus));

        t.Send("31#", new JsonObject { ["PlayerName"] = TableFixture.Me, ["BalanceChips"] = 12_000, ["Player_Game_Count"] = 5, ["FREE_CHIPS"] = 2_000, ["FREE_GOLD"] = 3 });
        Assert.Equal("Congrates you have got BONUS", t.Host.GetText(Bonus + "WaitBonusText"));
        Assert.Equal(("2,000", "3"), (t.Host.GetText(Bonus + "ShowChips/Text"), t.Host.GetText(Bonus + "ShowGold/Text")));
        Assert.True(t.Host.IsVisible(Bonus + "BonusHeadline"));
        // The answer also restarts the count on the button, from its Player_Game_Count of 5.
        Assert.Equal("5", t.Host.GetText(Content + "TableBonusButton/Count"));

        Assert.True(t.Host.Click(Bonus + "CloseButton"));
        Assert.False(t.Host.IsVisible(Content + "TableBonusShowPanel"));
        // Looks at each object's own active flag, because everything inside a closed panel is
        // invisible anyway. Left active, the amounts would show again the next time the popup
        // opens with only a waiting text.
        Assert.False(t.Host.Find(Bonus + "ShowChips")!.ActiveSelf || t.Host.Find(Bonus + "ShowGold")!.ActiveSelf);
    }

    [Theory]
    // The names the results show ("HandRank"), best first on a normal table and last on Muflis.
    [InlineData("CardSeq", new[] { "Trail", "Pure Sequence", "Sequence", "Color", "Pair", "High Card" })]
    [InlineData("CardSeqForMuflis", new[] { "High Card", "Pair", "Color", "Sequence", "Pure Sequence", "Trail" })]
    public void The_hand_ranking_names_hands_as_the_results_do(string ranking, string[] names)
    {
        // The panel stays closed and the table type is the default: both lists hold their texts
        // from the start, and only their visibility depends on the type.
        using var t = new TableFixture();
        const string list = Content + "InfoPanel/Scroll_View/Viewport/Content/";
        // Row objects count from 0 and the printed ranks from 1, so Rank0 reads "1. Trail" on the
        // normal list.
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal((i + 1) + ". " + names[i], t.Host.GetText(list + ranking + "/Rank" + i + "/Name"));
        }
    }

    [Theory]
    [InlineData("LimitGame", "CardSeq", "CardSeqForMuflis")]
    [InlineData("Muflis", "CardSeqForMuflis", "CardSeq")]
    public void TheInformationPanelShowsTheHandRankingOfTheTableTypeWithItsPictures(string tableType, string shown, string hidden)
    {
        using var t = new TableFixture(tableType);
        const string list = Content + "InfoPanel/Scroll_View/Viewport/Content/";
        Assert.True(t.Host.Click(Content + "InfoButton"));
        Assert.True(t.Host.IsVisible(list + shown));
        Assert.False(t.Host.IsVisible(list + hidden));
        // The first card of the best hand must have a picture name that parses as a card, which
        // shows that the row really displays a card.
        var best = t.Host.Find(list + shown + "/Rank0/Card0")!.GetComponent<Zephra.Client.Platform.Image>()!.Picture!;
        Assert.True(Zephra.Client.Table.Card.TryParse(best, out _, out _));

        Assert.True(t.Host.Click(Content + "InfoPanel/Bg/CloseButton"));
        Assert.False(t.Host.IsVisible(Content + "InfoPanel"));
    }

    /// <summary>
    /// 0 and 1 share the weak mark. 7 and -1 are outside the known qualities and change nothing, so
    /// the strong mark that was already showing stays.
    /// </summary>
    [Theory]
    [InlineData(0, "Weak")]
    [InlineData(1, "Weak")]
    [InlineData(2, "Medium")]
    [InlineData(3, "Strong")]
    [InlineData(7, "Strong")]
    [InlineData(-1, "Strong")]
    public void TheNetworkMarksShowOnlyTheQualityAndOtherValuesLeaveThem(int quality, string shown)
    {
        using var t = new TableFixture();
        var native = (RecordingNativeServices)t.Host.Services.Native!;
        native.NetworkQuality = quality;
        t.Table.ShowNetworkStrength();
        // Collects all visible marks, so two marks showing at once fail as well as a wrong one.
        Assert.Equal([shown], new[] { "Strong", "Medium", "Weak" }.Where(m => t.Host.IsVisible(Content + "network/" + m)));
    }

    [Fact]
    public void TheNetworkRefreshFeedsTheConnectionsMeasuredRoundTripEveryFourSeconds()
    {
        using var t = new TableFixture();
        var native = (RecordingNativeServices)t.Host.Services.Native!;
        // Drops earlier reports, so that only those made during the step below are judged.
        native.RoundTrips.Clear();
        t.Client.MeasuredRoundTripMillis = 320;
        // The extra 0.1 second carries the step past the interval, so that at least one refresh
        // falls due.
        t.Host.Step(GamePlayScript.NetworkRefreshSeconds + 0.1);
        Assert.NotEmpty(native.RoundTrips);
        Assert.All(native.RoundTrips, r => Assert.Equal(TimeSpan.FromMilliseconds(320), r));

        // Without a measurement yet nothing is reported.
        native.RoundTrips.Clear();
        t.Client.MeasuredRoundTripMillis = -1;
        t.Host.Step(GamePlayScript.NetworkRefreshSeconds + 0.1);
        Assert.Empty(native.RoundTrips);
    }

    [Theory]
    [InlineData(true, "BackButton", new[] { "SendMove", "LeaveRoom" })]
    [InlineData(false, "BackButton", new[] { "LeaveRoom" })]
    [InlineData(true, "Lobby", new[] { "SendMove", "UnsubscribeRoom", "LeaveRoom" })]
    [InlineData(false, "Lobby", new[] { "UnsubscribeRoom", "LeaveRoom" })]
    public void LeavingPacksAHandWhoseTurnItIsFirst(bool myTurn, string way, string[] calls)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        // The turn is set directly on the static field, and on each run, so a value left by
        // another test has no effect.
        GamePlayScript.currentUser = myTurn ? TableFixture.Me : "p1";
        // Joining makes calls of its own, which would upset the exact comparison below.
        t.Client.ClearCalls();
        if (way == "Lobby")
        {
            Assert.True(t.Host.Click(Content + "MenuButton"));
            Assert.True(t.Host.Click(Content + "MenuPanel/MenuBg/LobbyButton"));
        }
        else
        {
            Assert.True(t.Host.Click(Content + way));
        }

        Assert.Equal(calls, t.Client.Calls.Select(c => c.Name));
        if (myTurn)
        {
            Assert.Contains("\"Action\":\"packed\"", (string)t.Client.CallsTo("SendMove")[0].Args[0]!);
        }

        // Leaving must not keep a pack choice switched on or mark the departure as a change of
        // table.
        Assert.False(GamePlayScript.ToggleOf(t.Table.PackedBtn)!.IsOn);
        Assert.False(t.Table.isSwitchTable);
    }
}
