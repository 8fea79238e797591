/*
 * Calls a seat's methods directly, then compares its stored state with what its scene objects
 * show: visibility, picture names and texts. Each test builds its own TableFixture and fills the
 * table first, so that the seats are occupied. Seat 0 belongs to the local player and follows
 * different rules from the others, which is why many cases name the seat they use. Marks that
 * vanish by themselves are tested by stepping the host a given number of seconds to either side of
 * the limit.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>
/// The same SeenBtn object has opposite meanings by seat: on the local seat it shows while the
/// player is blind, on another seat once that player has seen the cards.
/// </summary>
public class PlayerStatusTests
{
    // status, local seat?, idle shown, seen marker, packed badge, bet label
    [Theory]
    [InlineData("waitingForGame", false, true, false, false, "Blind")]
    [InlineData("readyForGame", false, false, false, false, "Blind")]
    [InlineData("blind", true, false, true, false, "Blind")]
    [InlineData("blind", false, false, false, false, "Blind")]
    [InlineData("seen", true, false, false, false, "Chaal")]
    [InlineData("seen", false, false, true, false, "Chaal")]
    [InlineData("packed", false, false, false, true, "Blind")]
    public void EachStatusDrawsItsMarks(string status, bool local, bool idle, bool seenMarker, bool packedBadge, string label)
    {
        using var t = new TableFixture();
        t.JoinFullTable("waitingForGame");
        var seat = t.Seat(local ? 0 : 1);
        // Joining has already given the seat a status, so the reset provides a known start: idle
        // image on, cards and bet box hidden, label "Blind".
        seat.ResetPlayer();
        // A stake above zero opens the bet box, which lets the packed case prove that the status
        // closes it. Starting from "Blind" shows that "seen" itself changes the label.
        seat.SetCurBetTextInfo(100, "Blind");
        seat.setStatus(status);

        Assert.Equal(status, seat.getStatus());
        Assert.Equal(idle, seat.idealImage!.ActiveSelf);
        Assert.Equal(seenMarker, seat.SeenBtn!.ActiveSelf);
        Assert.Equal(packedBadge, seat.PackedImage!.ActiveSelf);
        Assert.Equal(packedBadge, seat.isPackedPlayer());
        Assert.Equal(label, seat.BetTextSet!.GetChild(2).GetComponent<Text>()!.Value);
        Assert.Equal(status != "packed", seat.BetTextSet.ActiveSelf);
        // Waiting and ready seats hold no cards. For the other three statuses the backs must be
        // showing, checked through the first card's visibility and the third card's picture.
        bool backs = status is "blind" or "seen" or "packed";
        Assert.Equal(backs, seat.card_one!.Owner.ActiveSelf && seat.card_three!.Picture == "card_back");
    }

    [Theory]
    [InlineData("blind")]
    [InlineData("seen")]
    [InlineData("packed")]
    public void AtAPureLuckTableTheSeenMarkerNeverChanges(string status)
    {
        using var t = new TableFixture("PureLuck");
        t.JoinFullTable("waitingForGame");
        // The starting states are chosen against "seen", which at an ordinary table hides the mark
        // on seat 0 and shows it on seat 1, so either change would be noticed here.
        foreach (var (seat, shown) in new[] { (t.Seat(0), true), (t.Seat(1), false) })
        {
            seat.SeenBtn!.SetActive(shown);
            seat.setStatus(status);
            Assert.Equal(shown, seat.SeenBtn.ActiveSelf);
        }
    }

    [Fact]
    public void AnUnknownStatusIsOnlyStored()
    {
        using var t = new TableFixture();
        t.JoinFullTable("waitingForGame");
        var seat = t.Seat(1);
        seat.ResetPlayer();
        seat.setStatus("dancing");
        Assert.Equal("dancing", seat.getStatus());
        // The idle image and hidden cards are what the reset left behind, so the unknown status
        // drew nothing.
        Assert.True(seat.idealImage!.ActiveSelf);
        Assert.False(seat.card_one!.Owner.ActiveSelf);
    }
}

public class PlayerBalanceAndBetTests
{
    [Fact]
    public void OnlyMySeatShowsABalanceAndItIsMyWallet()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Seat(0).SetPlayerBalance(2_550_000);
        t.Seat(1).SetPlayerBalance(777);
        // One L is 100,000, so 2,550,000 reads 25.5L. The amount also lands in UserDetails, while
        // seat 1 drops its 777 altogether: its text stays empty and its stored balance 0.
        Assert.Equal(("25.5L", 2_550_000L), (t.Seat(0).playersBalance!.Value, UserDetails.ballance));
        Assert.Equal((string.Empty, 0L), (t.Seat(1).playersBalance!.Value, t.Seat(1).GetPlayerBalance()));
    }

    [Fact]
    public void AZeroBetLeavesTheBetBoxAlone()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(2);
        // Both ways of setting a stake must ignore zero, or a box with no bet would open.
        seat.SetBetText(0);
        seat.SetCurBetTextInfo(0, "Chaal");
        Assert.False(seat.BetTextSet!.ActiveSelf);
    }

    [Theory]
    [InlineData("blind", 1_234, "1.23k", "Blind")]
    [InlineData("seen", 200_000, "2L", "Chaal")]
    public void ABetShowsTheCompactAmountAndASeenPlayersLabel(string status, long amount, string text, string label)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(3);
        seat.setStatus(status);
        // setStatus("seen") has already written "Chaal", so the label is put back to prove that
        // SetBetText writes it from the seat's status.
        seat.BetTextSet!.GetChild(2).GetComponent<Text>()!.Value = "Blind";
        seat.SetBetText(amount);
        Assert.True(seat.BetTextSet.ActiveSelf);
        // 1,234 is shortened to two decimals, 1.23k, and 200,000 becomes 2L without trailing
        // zeros. The copy that moves across the table must carry the same text.
        Assert.Equal(text, seat.BetTextSet.GetChild(1).GetComponent<Text>()!.Value);
        Assert.Equal(text, seat.MovingBetTextSet!.GetChild(1).GetComponent<Text>()!.Value);
        Assert.Equal(label, seat.BetTextSet.GetChild(2).GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheSnapshotLabelIsShownAsSent()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        // Here the caller supplies the label, and the seat's own status does not override it.
        // 50,000 is below one L, so it is written in thousands.
        t.Seat(1).SetCurBetTextInfo(50_000, "Raise");
        Assert.Equal("50k", t.Seat(1).BetTextSet!.GetChild(1).GetComponent<Text>()!.Value);
        Assert.Equal("Raise", t.Seat(1).BetTextSet!.GetChild(2).GetComponent<Text>()!.Value);
    }
}

public class PlayerTimedMarkTests
{
    [Fact]
    public void TheChatBubbleStaysFourSecondsAndASecondLineRestartsTheTime()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(1);
        seat.setChatMessage("first");
        t.Host.Step(3);
        seat.setChatMessage("second");
        // Six seconds after the first line but only three after the second: had the first timer
        // kept running, the bubble would have closed at four.
        t.Host.Step(3);
        Assert.True(seat.messageBox!.ActiveSelf);
        Assert.Equal("second", seat.messageBox.GetChild(0).GetComponent<Text>()!.Value);
        // Now 4.1 seconds after the second line, just past the limit.
        t.Host.Step(1.1);
        Assert.False(seat.messageBox.ActiveSelf);
    }

    [Theory]
    [InlineData(GameConstant.ACTION_SIDE_SHOW_ACCEPTED, true, false)]
    [InlineData(GameConstant.ACTION_SIDE_SHOW_REJECTED, false, true)]
    public void ASideShowBadgeStaysTwoSeconds(int action, bool accepted, bool rejected)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(4);
        seat.setSideShowDecision(true, action);
        Assert.Equal((accepted, rejected), (seat.sideShowAcceptedIcon!.ActiveSelf, seat.sideShowRejectedIcon!.ActiveSelf));
        t.Host.Step(1.9);
        Assert.Equal((accepted, rejected), (seat.sideShowAcceptedIcon.ActiveSelf, seat.sideShowRejectedIcon.ActiveSelf));
        // Brings the total to 2.1 seconds, after the check at 1.9 found the badge still up.
        t.Host.Step(0.2);
        Assert.False(seat.sideShowAcceptedIcon.ActiveSelf || seat.sideShowRejectedIcon.ActiveSelf);
    }

    [Fact]
    public void AHiddenDecisionHidesBothBadges()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(4);
        // Switched on by hand so that there is something to hide. The false flag wins even though
        // the action passed is an acceptance.
        seat.sideShowAcceptedIcon!.SetActive(true);
        seat.setSideShowDecision(false, GameConstant.ACTION_SIDE_SHOW_ACCEPTED);
        Assert.False(seat.sideShowAcceptedIcon.ActiveSelf || seat.sideShowRejectedIcon!.ActiveSelf);
    }

    [Fact]
    public void TheWinnerMarksStayThreeSecondsAndTheResultTextStaysUntilTheReset()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(2);
        seat.SetResultText(true, "Pure sequence", "p2");
        Assert.True(seat.winnerTextObject!.ActiveSelf && seat.winStarPartiles!.ActiveSelf);
        Assert.Equal("Pure sequence", seat.resultInfoText!.Value);
        t.Host.Step(3.1);
        Assert.False(seat.winnerTextObject.ActiveSelf || seat.winStarPartiles.ActiveSelf);
        // The timer takes down only the crown and the stars; the box around the result text is the
        // text's parent and stays open.
        Assert.True(seat.resultInfoText.Owner.Parent!.ActiveSelf);
    }

    [Fact]
    public void TheResultTextIsNeverShownOnMySeat()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var mine = t.Seat(0);
        mine.SetResultText(true, "Trail", TableFixture.Me);
        // Results arrive by two methods, and both must leave the local seat's box closed and its
        // text empty.
        mine.SetSideShowResult(true, "Trail", TableFixture.Me);
        Assert.False(mine.resultInfoText!.Owner.Parent!.ActiveSelf);
        Assert.Equal(string.Empty, mine.resultInfoText.Value);
    }

    [Fact]
    public void StoppingASeatsRoutinesLeavesItsMarksAsTheyAre()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(1);
        seat.setChatMessage("stay");
        // Hiding the bubble is itself a routine, so stopping the routines cancels it, and the
        // bubble is still up after five seconds instead of four. Code that stops them must clear
        // the marks itself, as ResetPlayer does for the winner's.
        seat.StopAllCoroutines();
        t.Host.Step(5);
        Assert.True(seat.messageBox!.ActiveSelf);
    }
}

public class PlayerResetTests
{
    [Fact]
    public void ResetClearsTheRoundButKeepsWhoSitsThere()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(0);
        // Everything up to the reset moves the seat away from its resting state, so that the
        // checks below cannot pass merely because a value was never changed. A new piece of round
        // state needs a line here and a check after the reset.
        seat.SetCardOne("ace_spade");
        seat.setStatus("seen");
        seat.SetBetText(400);
        seat.setPacked(true);
        seat.setPlayerAllIn(true);
        seat.SetSideShow(true);
        seat.setHandRank("Trail");
        seat.SetDealerIcon(true);
        seat.ShowHammerIcon();
        seat.SetTurnImage(true);
        seat.setFilAmount(0.6f);
        // Moved away from its start so that the return to initPos can be seen.
        seat.MovingBetTextSet!.LocalPosition = new System.Numerics.Vector2(300, 300);
        seat.MovingBetTextSet.SetActive(true);
        seat.SetResultText(true, "x", "p9");

        seat.ResetPlayer();

        Assert.Equal(("waitingForGame", "", 0L), (seat.getStatus(), seat.getHandRank(), seat.GetPlayerBalance()));
        Assert.False(seat.isSeenPlayer() || seat.isPackedPlayer() || seat.getPlayerAllIn() || seat.getSideShow());
        Assert.False(seat.card_one!.Owner.ActiveSelf);
        Assert.Equal("card_back", seat.card_one.Picture);
        Assert.False(seat.BetTextSet!.ActiveSelf || seat.PackedImage!.ActiveSelf || seat.dealerIcon!.ActiveSelf || seat.hammerIcon!.ActiveSelf);
        Assert.False(seat.TurnImg!.Owner.ActiveSelf || seat.turnAnimation!.ActiveSelf || seat.winnerTextObject!.ActiveSelf);
        Assert.Equal(0f, seat.TurnImg.FillAmount);
        Assert.False(seat.MovingBetTextSet.ActiveSelf);
        Assert.Equal(seat.initPos, seat.MovingBetTextSet.LocalPosition);
        Assert.True(seat.idealImage!.ActiveSelf);
        Assert.Equal("Blind", seat.BetTextSet.GetChild(2).GetComponent<Text>()!.Value);
        // The card's name outlives the reset although its picture is back to "card_back": the
        // stored card and the drawn one are separate, so getCardOne does not tell what is on
        // screen.
        Assert.Equal((TableFixture.Me, "ace_spade"), (seat.GetPlayerName(), seat.getCardOne()));
    }
}
