/*
 * Sends coded server messages such as 37#, 120# or 118# to a headless table and checks what they
 * leave on seats, controls, wallet and sound log. Every test builds its own TableFixture, seats
 * players, sends the message and reads the result back by seat index, player name or scene path.
 * At a full table me0001 sits at seat 0 and p1 to p4 at seats 1 to 4, which is why names and
 * indexes are used side by side. Effects that expire are checked by moving the host's clock with
 * Step. Some state is static, such as GamePlayScript.LIVE_STATUS and UserDetails, and is not
 * reached through the fixture.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Seat;

namespace Zephra.Client.Tests.Table;

public class GiftAndChatProcedureTests
{
    /// <summary>
    /// With p2 sending to All at a table of five, four flights are expected, including one to my
    /// own seat; p2 never receives its own gift.
    /// </summary>
    [Fact]
    public void AGiftToAllFliesFromTheSenderToEveryOtherShownSeat()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("37#", new JsonObject { ["PlayerName"] = "p2", ["RecieverName"] = "All", ["GiftName"] = "rose", ["BalanceChips"] = 9_000 });

        var flights = GiftFlights.Of(t);
        // Assert.All passes on an empty list, so this line proves only the start point. The
        // receiver list below is what proves that flights were created at all.
        Assert.All(flights, f => Assert.Same(t.SeatOf("p2")!.getGiftAnimStartObject(), f.start));
        Assert.Equal(["me0001", "p1", "p3", "p4"], GiftFlights.Receivers(t, flights));
    }

    [Fact]
    public void AGiftToOnePlayerGoesToThatSeatAndMyGiftChargesMyWallet()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("37#", new JsonObject { ["PlayerName"] = TableFixture.Me, ["RecieverName"] = "p3", ["GiftName"] = "cake", ["BalanceChips"] = 9_400 });

        Assert.Equal(["p3"], GiftFlights.Receivers(t, GiftFlights.Of(t)));
        Assert.Equal(9_400, t.Seat(0).GetPlayerBalance());
        Assert.Equal(9_400, UserDetails.ballance);
    }

    /// <summary>
    /// The bubble shows when chat is not muted or when the sender is me. The third row is the
    /// exception to the mute: my own line stays visible with isMute set.
    /// </summary>
    [Theory]
    [InlineData("p1", false, true)]
    [InlineData("p1", true, false)]
    [InlineData(TableFixture.Me, true, true)]
    public void ChatLinesShowUnlessMutedAndMyOwnAlwaysShow(string sender, bool muted, bool shown)
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));
        // The flag has to be set before the send, because the handler decides on arrival whether
        // the bubble opens.
        Chattting.instance!.isMute = muted;
        t.Send("130#", new JsonObject { ["PlayerName"] = sender, ["Chat_Msg"] = "Nice hand" });
        Assert.Equal(shown, t.SeatOf(sender)!.messageBox!.ActiveSelf);
    }

    /// <summary>
    /// One 31# message feeds three places: my seat's balance and game count, the counter on the
    /// bonus button, and the popup with the granted chips and gold.
    /// </summary>
    [Fact]
    public void ATableBonusUpdatesMySeatAndOpensThePopup()
    {
        using var t = new TableFixture();
        t.Join(0);
        t.Send("31#", new JsonObject
        {
            ["PlayerName"] = TableFixture.Me,
            ["BalanceChips"] = 15_000,
            ["Player_Game_Count"] = 10,
            ["FREE_CHIPS"] = 5_000,
            ["FREE_GOLD"] = 2,
            ["Player_Gold"] = 40,
        });

        Assert.Equal((15_000L, 10), (t.Seat(0).GetPlayerBalance(), t.Seat(0).GetPlayerGameCount()));
        Assert.Equal("10", t.Host.GetText("GamePlay/TableContent/TableBonusButton/Count"));
        Assert.True(t.Host.IsVisible("GamePlay/TableContent/TableBonusShowPanel/Bg/ShowChips"));
        Assert.Equal("5,000", t.Host.GetText("GamePlay/TableContent/TableBonusShowPanel/Bg/ShowChips/Text"));
        // The popup shows the gold granted, FREE_GOLD 2, and not the new total, Player_Gold 40.
        // The two values differ in the payload so that a mix-up would fail here.
        Assert.Equal("2", t.Host.GetText("GamePlay/TableContent/TableBonusShowPanel/Bg/ShowGold/Text"));
    }
}

public class PermissionProcedureTests
{
    /// <summary>
    /// The list names the players who may ask for a side show. My name in it turns the offer on,
    /// while a list without me, or an empty one, takes the offer away.
    /// </summary>
    [Theory]
    [InlineData("blind", "[{\"PlayerName\":\"p1\"},{\"PlayerName\":\"me0001\"}]", true)]
    [InlineData("seen", "[{\"PlayerName\":\"p1\"}]", false)]
    [InlineData("seen", "[]", false)]
    public void TheSideShowListOffersOrWithdrawsSideShowForAPlayingSeat(string myStatus, string list, bool offered)
    {
        using var t = new TableFixture();
        t.JoinFullTable(myStatus);
        // Switches the offer on before the list arrives, so the two false rows prove a withdrawal
        // and not just an offer that was never made.
        t.Table.ActiveSideShowButton();
        t.Send("124#" + list);
        Assert.Equal(offered, t.Table.isSideShow);
        Assert.Equal(offered, t.Table.SideShowBtn!.ActiveSelf);
    }

    /// <summary>
    /// The list is ignored in both directions for a packed or waiting seat: naming me does not turn
    /// the offer on, and an empty list does not turn off one that is already there.
    /// </summary>
    [Theory]
    [InlineData("packed")]
    [InlineData("waitingForGame")]
    public void ASeatOutOfTheGameIsNotTouchedByTheSideShowList(string myStatus)
    {
        using var t = new TableFixture();
        t.JoinFullTable(myStatus);
        t.Send("124#[{\"PlayerName\":\"me0001\"}]");
        Assert.False(t.Table.isSideShow);
        t.Table.ActiveSideShowButton();
        t.Send("124#[]");
        Assert.True(t.Table.isSideShow);
    }

    /// <summary>
    /// Two separate conditions are covered. The packed and waiting rows fail on status alone, as
    /// all-in is false there; the blind row has a playing status and fails because of all-in.
    /// </summary>
    [Theory]
    [InlineData("packed", false, false)]
    [InlineData("waitingForGame", false, false)]
    [InlineData("blind", true, false)]
    [InlineData("seen", false, true)]
    public void ShowIsOfferedOnlyToAPlayingSeatThatIsNotAllIn(string myStatus, bool allIn, bool offered)
    {
        using var t = new TableFixture();
        t.JoinFullTable(myStatus);
        t.Seat(0).setPlayerAllIn(allIn);
        t.Send("123#");
        Assert.Equal(offered, t.Table.isShow);
        Assert.Equal(offered, t.Table.ShowBtn!.ActiveSelf);
    }

    [Fact]
    public void ShowOfferedWhileSideShowIsPreselectedMovesThePreselectionToShow()
    {
        using var t = new TableFixture();
        t.JoinFullTable("seen");
        t.Table.ActiveSideShowButton();
        // The player has ticked side show in advance. When 123# replaces that offer with show, the
        // tick must move to the show toggle; otherwise the preselected choice would be lost along
        // with the withdrawn button.
        GamePlayScript.ToggleOf(t.Table.SideShowBtn)!.IsOn = true;
        t.Send("123#");
        Assert.True(t.Table.isShowToggleActive());
        Assert.False(t.Table.isSideShow);
        Assert.False(t.Table.SideShowBtn!.ActiveSelf);
    }
}

public class SideShowProcedureTests
{
    /// <summary>
    /// Builds the payload of a 120# message. Is_Hammer_Show is left out entirely unless asked for,
    /// so the ordinary answers also cover a payload without that key.
    /// </summary>
    private static JsonObject Answer(string requester, string receiver, bool accepted, bool hammer = false)
    {
        var answer = new JsonObject
        {
            ["SideShowRequestorPlayer"] = requester,
            ["SideShowRecieverPlayer"] = receiver,
            ["RequestResponse"] = accepted,
        };
        if (hammer)
        {
            answer["Is_Hammer_Show"] = 1;
        }

        return answer;
    }

    /// <summary>
    /// Gives the seats card names without turning the cards, so a picture stays card_back until a
    /// handler opens it. Seat 2 gets just a first card, which is the one the tests look at. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static TableFixture SeatedWithCards()
    {
        var t = new TableFixture();
        t.JoinFullTable("seen");
        t.Seat(0).SetCardOne("ace_spade");
        t.Seat(0).SetCardTwo("king_spade");
        t.Seat(0).SetCardThree("queen_spade");
        t.Seat(1).SetCardOne("two_heart");
        t.Seat(1).SetCardTwo("five_club");
        t.Seat(1).SetCardThree("nine_diamond");
        t.Seat(2).SetCardOne("ten_heart");
        return t;
    }

    [Theory]
    [InlineData("p1", TableFixture.Me, true, "clip_sideshow_accept", true)]
    [InlineData(TableFixture.Me, "p1", true, "clip_sideshow_accept", true)]
    [InlineData("p2", "p1", true, "clip_sideshow_accept", false)]
    [InlineData("p1", TableFixture.Me, false, "clip_sideshow_reject", false)]
    public void AnAnswerShowsTheReceiversBadgeAndOpensTheCardsForTheTwoInvolved(
        string requester, string receiver, bool accepted, string clip, bool cardsOpen)
    {
        using var t = SeatedWithCards();
        // The request timer is switched on by hand so that its disappearance after the answer can
        // be seen.
        t.Table.SideShowRequestedTimer!.SetActive(true);
        t.Send("120#", Answer(requester, receiver, accepted));

        var receiverSeat = t.SeatOf(receiver)!;
        Assert.Equal(accepted, receiverSeat.sideShowAcceptedIcon!.ActiveSelf);
        Assert.Equal(!accepted, receiverSeat.sideShowRejectedIcon!.ActiveSelf);
        Assert.Contains(clip, t.Audio.Played);
        Assert.False(t.Table.SideShowRequestedTimer.ActiveSelf);
        // Seat 1 is p1, who takes part in every row. In the row between p2 and p1 this therefore
        // catches cards being shown to me as an outsider.
        Assert.Equal(cardsOpen ? "two_heart" : "card_back", t.Seat(1).card_one!.Picture);

        // After 2.1 seconds the badge must be gone. Both icons are checked because the row decides
        // which of them was lit.
        t.Host.Step(2.1);
        Assert.False(receiverSeat.sideShowAcceptedIcon.ActiveSelf || receiverSeat.sideShowRejectedIcon.ActiveSelf);
    }

    /// <summary>
    /// The answer here is a refusal, yet the hammer still passes from p2 at seat 2 to p3 at seat 3:
    /// the move follows the hammer flag, not the response.
    /// </summary>
    [Fact]
    public void AHammerAnswerMovesTheHammerToTheReceiver()
    {
        using var t = SeatedWithCards();
        t.Seat(2).ShowHammerIcon();
        t.Send("120#", Answer("p2", "p3", accepted: false, hammer: true));
        Assert.True(t.Seat(3).hammerIcon!.ActiveSelf);
        Assert.False(t.Seat(2).hammerIcon!.ActiveSelf);
    }

    /// <summary>
    /// An outsider hears the cue but learns nothing more: the winner p2 has a stored card at seat
    /// 2, and it stays face down with its hand label hidden.
    /// </summary>
    [Fact]
    public void AResultBetweenOthersOnlyPlaysTheCue()
    {
        using var t = SeatedWithCards();
        t.Send("121#", new JsonObject { ["SideShowRequestorPlayer"] = "p1", ["SideShowRecieverPlayer"] = "p2", ["WinnerPlayer"] = "p2", ["WinnerPlayerHand"] = "Pair" });
        Assert.Contains("clip_sideshow_won", t.Audio.Played);
        Assert.Equal("card_back", t.Seat(2).card_one!.Picture);
        // The label's visibility is held by the parent of the text object, so the parent is what
        // has to be checked.
        Assert.False(t.Seat(2).resultInfoText!.Owner.Parent!.ActiveSelf);
    }

    [Fact]
    public void AResultITookPartInShowsTheWinnerThenClosesTheOtherPlayersCardsAfterTwoSeconds()
    {
        using var t = SeatedWithCards();
        t.Send("121#", new JsonObject { ["SideShowRequestorPlayer"] = TableFixture.Me, ["SideShowRecieverPlayer"] = "p1", ["WinnerPlayer"] = "p1", ["WinnerPlayerHand"] = "High card" });

        Assert.Equal("two_heart", t.Seat(1).card_one!.Picture);
        Assert.Equal("High card", t.Seat(1).resultInfoText!.Value);
        Assert.True(t.Seat(1).resultInfoText!.Owner.Parent!.ActiveSelf);

        t.Host.Step(2.1);
        Assert.Equal("card_back", t.Seat(1).card_one!.Picture);
        Assert.False(t.Seat(1).resultInfoText!.Owner.Parent!.ActiveSelf);
        Assert.False(t.Seat(1).SeenBtn!.ActiveSelf);
    }
}

public class WinnerProcedureTests
{
    /// <summary>
    /// Builds the payload of a 118# message. HandRank is filled in for a direct win too, so a
    /// hidden hand label there means the rank was ignored, not missing.
    /// </summary>
    private static JsonObject Winner(string name, bool direct) => new()
    {
        ["WinningChips"] = 4_000,
        ["IsDirectWinner"] = direct,
        ["PlayerName"] = name,
        ["PlayerChips"] = 6_000,
        ["HandRank"] = "Trail",
    };

    /// <summary>
    /// Prepares a table on which each effect of a win can be seen. All five seats hold an ace,
    /// including packed seat 3, so card_back on a seat means it was not opened rather than that it
    /// had no card. The buttons are made usable last, so that locking them shows up as a change.
    /// </summary>
    private static TableFixture Showdown()
    {
        var t = new TableFixture();
        t.JoinFullTable("seen");
        t.Seat(3).setStatus("packed");
        for (int i = 0; i < 5; i++)
        {
            t.Seat(i).SetCardOne("ace_heart");
        }

        t.Table.SetButtonsIntractive(true);
        return t;
    }

    /// <summary>
    /// Seat 1 is playing and must open; seat 3 is packed and must stay closed. The hand name goes
    /// to seat 2, where the winner p2 sits.
    /// </summary>
    [Fact]
    public void AShowdownOpensEveryPlayingSeatAndMarksTheWinnersHand()
    {
        using var t = Showdown();
        t.Send("118#", Winner("p2", direct: false));

        Assert.Equal("ace_heart", t.Seat(1).card_one!.Picture);
        Assert.Equal("card_back", t.Seat(3).card_one!.Picture);
        Assert.Equal("Trail", t.Seat(2).resultInfoText!.Value);
        Assert.True(t.Seat(2).winnerTextObject!.ActiveSelf);
        Assert.False(GamePlayScript.IsInteractable(t.Table.BlindBtn));

        // The winner mark is temporary and must have gone 3.1 seconds after the message.
        t.Host.Step(3.1);
        Assert.False(t.Seat(2).winnerTextObject!.ActiveSelf);
    }

    [Fact]
    public void ADirectWinMarksTheWinnerWithoutAHandAndOpensNoCards()
    {
        using var t = Showdown();
        // Turns the seen marker on first, because the test must show that a direct win removes it.
        t.Seat(2).SetSeenBtn(true);
        t.Send("118#", Winner("p2", direct: true));

        Assert.True(t.Seat(2).winnerTextObject!.ActiveSelf);
        Assert.False(t.Seat(2).SeenBtn!.ActiveSelf);
        Assert.False(t.Seat(2).resultInfoText!.Owner.Parent!.ActiveSelf);
        Assert.Equal("card_back", t.Seat(1).card_one!.Picture);
        Assert.False(GamePlayScript.IsInteractable(t.Table.PackedBtn));
    }

    /// <summary>
    /// A win received during a pause is discarded, not queued. The LIVE_STATUS message ends the
    /// pause, and even then no mark, card or button changes. The blind button staying usable shows
    /// that the handler stopped before locking the controls.
    /// </summary>
    [Fact]
    public void AWinnerThatArrivesWhilePausedIsDroppedAndNotReplayedAfterTheResume()
    {
        using var t = Showdown();
        GamePlayScript.LIVE_STATUS = GamePlayScript.LIVE_STATUS_PAUSE;
        t.Send("118#", Winner("p2", direct: false));
        t.Send("LIVE_STATUS");

        Assert.False(t.Seat(2).winnerTextObject!.ActiveSelf);
        Assert.Equal("card_back", t.Seat(1).card_one!.Picture);
        Assert.True(GamePlayScript.IsInteractable(t.Table.BlindBtn));
    }

    /// <summary>
    /// My seat still gets the winner mark, but the hand label that other winners receive stays
    /// hidden.
    /// </summary>
    [Fact]
    public void MyWinningHandIsNeverWrittenOnMyOwnSeat()
    {
        using var t = Showdown();
        t.Send("118#", Winner(TableFixture.Me, direct: false));
        Assert.True(t.Seat(0).winnerTextObject!.ActiveSelf);
        Assert.False(t.Seat(0).resultInfoText!.Owner.Parent!.ActiveSelf);
    }
}

public class SimpleProcedureTests
{
    /// <summary>
    /// The second pass starts from the live state, so the turn request must go out even when there
    /// is no pause to end. It asks the room for the remaining turn time and passes my name as the
    /// sole argument.
    /// </summary>
    [Fact]
    public void LiveStatusResumesTheTableAndAsksForTheTurnEvenWhenAlreadyLive()
    {
        using var t = new TableFixture();
        foreach (string status in new[] { GamePlayScript.LIVE_STATUS_PAUSE, GamePlayScript.LIVE_STATUS_NONE })
        {
            GamePlayScript.LIVE_STATUS = status;
            // Drops the calls of the previous pass; without this, Assert.Single would find two
            // requests on the second one.
            t.Client.ClearCalls();
            t.Send("LIVE_STATUS anything");
            Assert.Equal(GamePlayScript.LIVE_STATUS_NONE, GamePlayScript.LIVE_STATUS);
            var call = Assert.Single(t.Client.CallsTo("InvokeRoomRPC"));
            Assert.Equal(TableFixture.Room, call[0]);
            Assert.Equal("onUserTurnRemainingTimeRequest", call[1]);
            Assert.Equal([TableFixture.Me], (object[])call[2]!);
        }
    }

    [Fact]
    public void GameFinishedResetsTheSeatsAndWaits()
    {
        using var t = new TableFixture();
        t.JoinFullTable("seen");
        // The blind button is shown and the pot panel hidden, the reverse of the expected end
        // state, so that the reset has something to change.
        t.Table.BlindBtn!.SetActive(true);
        t.Table.PotDetailsPanel!.SetActive(false);
        t.Send("127#");
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("waitingForGame", t.Seat(i).getStatus()));
        Assert.False(t.Table.BlindBtn!.ActiveSelf);
        Assert.True(t.Table.PotDetailsPanel!.ActiveSelf);
    }

    /// <summary>
    /// The messages share one table, so each is checked before the next is sent. 135# and 28# write
    /// the same call amount from different keys, Stack and Call_Amount, which is why 400 turns into
    /// 800.
    /// </summary>
    [Fact]
    public void AmountAndLimitMessagesReachTheControls()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("135#{\"Stack\":400}");
        Assert.Equal(400, t.Table.getCurrentCallAmount());
        t.Send("28#{\"Call_Amount\":800}");
        Assert.Equal(800, t.Table.getCurrentCallAmount());
        // Zero is a real value here: it must reach the wallet and be printed as 0, not be skipped
        // as if absent.
        t.Send("13#{\"Player_Hammer\":0}");
        Assert.Equal(0, UserDetails.userHammer);
        Assert.Equal("0", t.Host.GetText("GamePlay/TableContent/HammerObject/Count"));
        t.Send("129#");
        Assert.True(t.Table.isChaalLimitExeed);
        Assert.False(GamePlayScript.IsInteractable(t.Table.PlusBtn));
        t.Send("35#{\"PlayerName\":\"me0001\",\"Min_Blind\":100,\"Max_Blind\":1000}");
        Assert.Equal((100L, 1000L), (PureLuckPopupScript.MIN_BLIND, PureLuckPopupScript.MAX_BLIND));
        Assert.True(t.Table.PureLuckTablePopUp!.ActiveSelf);
    }

    /// <summary>
    /// The pot panel is hidden first and serves as the sign of the waiting state: 28# brings it
    /// back for a packed player and leaves it hidden for one who is still playing.
    /// </summary>
    [Theory]
    [InlineData("packed", true)]
    [InlineData("blind", false)]
    public void ASynchronisationAnswerPutsAPackedUserIntoTheWaitingState(string myStatus, bool waiting)
    {
        using var t = new TableFixture();
        t.JoinFullTable(myStatus);
        t.Table.PotDetailsPanel!.SetActive(false);
        t.Send("28#{\"Call_Amount\":800}");
        Assert.Equal(waiting, t.Table.PotDetailsPanel.ActiveSelf);
    }

    [Fact]
    public void SeenByAnotherPlayerShowsTheirMarkerAndSeenByMeOpensMyCards()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Seat(0).SetCardOne("ace_club");
        t.Table.SetCurrentCallAmount(100);
        t.Send("116#{\"PlayerName\":\"p2\"}");
        Assert.Equal(("seen", true, true), (t.Seat(2).getStatus(), t.Seat(2).isSeenPlayer(), t.Seat(2).SeenBtn!.ActiveSelf));
        Assert.Contains("clip_otherseen", t.Audio.Played);

        // For my own seat the same code opens the cards and changes the button caption to Chaal;
        // the seen marker used for p2 stays off.
        t.Send("116#{\"PlayerName\":\"me0001\"}");
        Assert.Equal("ace_club", t.Seat(0).card_one!.Picture);
        Assert.Equal("Chaal", t.Host.GetText("GamePlay/TableContent/ActionBar/BlindBtn/Caption"));
        Assert.Equal(200, t.Table.getCurrentBetlAmount());
        Assert.False(t.Seat(0).SeenBtn!.ActiveSelf);
    }

    [Fact]
    public void ADepartureClearsTheSeatAndDropsTheRecord()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Seat(2).setChatMessage("bye");
        t.Send("11#p2");
        Assert.False(t.Seat(2).gameObject.ActiveSelf);
        Assert.Equal(string.Empty, t.Seat(2).GetPlayerName());
        Assert.False(t.Seat(2).messageBox!.ActiveSelf);
        Assert.DoesNotContain(t.Table.listJoinedPlayers, p => p.getPlayerName() == "p2");
        // The seat object stays in the registry after the player has gone, with its name cleared,
        // so a lookup by that cleared name returns it.
        Assert.Same(t.Seat(2), t.Registry.getPlayerByName(string.Empty));
    }

    /// <summary>
    /// The record is added straight to the list, so no seat shows this player. The list then holds
    /// two entries, and the departure must remove the second although there is no seat to clear.
    /// </summary>
    [Fact]
    public void ADepartingPlayersRecordGoesEvenWhenNoSeatShowsThem()
    {
        using var t = new TableFixture();
        t.Join(0);
        t.Table.listJoinedPlayers.Add(new PlayerData("lost", 3, 0, "Lost", "pic1", "blind", 0, "none", 0, 2, "", "", "", ""));
        t.Send("11#lost");
        Assert.Single(t.Table.listJoinedPlayers);
    }

    /// <summary>
    /// 25# works with or without a reason after it, and 32# has the same result. The fixture is
    /// declared inside the loop, so it is disposed after each pass and the next message meets a
    /// newly joined table.
    /// </summary>
    [Fact]
    public void ForcedLeaveAndBootedOutTakeTheTableBackToTheLobby()
    {
        foreach (string message in new[] { "25#Limit", "25#", "32#" })
        {
            using var t = new TableFixture();
            t.JoinFullTable();
            t.Send(message);
            Assert.False(t.Table.isGameScreenActive);
            Assert.True(t.Lobby.ActiveSelf);
            Assert.False(t.Table.Owner.GetChild(0).ActiveSelf);
            Assert.Empty(t.Table.listJoinedPlayers);
        }
    }
}
