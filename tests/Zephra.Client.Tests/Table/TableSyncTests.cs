/*
 * Checks how the table screen takes in the server's chat messages: snapshots and late joins,
 * player and card updates, game status and table information. A test builds a TableFixture, sends
 * a numeric code, "#" and JSON through its receiver, then reads the seats, the table, the round
 * manager or the recorded sounds. Seats are read by local position, where 0 is the local user,
 * while messages carry server seats. Some results land in statics such as
 * GamePlayScript.GAME_STATUS and UserDetails, so the fixture has to be disposed to reset them
 * before another test builds its own.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.Client.Tests.Table;

public class SnapshotSeatingTests
{
    /// <summary>
    /// All five server seats are tried because the rotation wraps at a different player for each of
    /// them.
    /// </summary>
    public static TheoryData<int> MySeats => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(MySeats))]
    public void FivePlayersSitAroundMeWhateverMyServerSeat(int mySeat)
    {
        using var t = new TableFixture();
        var players = new JsonArray();
        for (int s = 0; s < 5; s++)
        {
            string name = s == mySeat ? TableFixture.Me : "s" + s;
            players.Add(TableFixture.PlayerJson(name, s, balance: 1_000 * (s + 1), status: "blind"));
        }

        t.Send("1#", players);

        for (int s = 0; s < 5; s++)
        {
            // Expected rotation: the server seat counted from mine, modulo 5. With me at seat 3,
            // seat 1 lands at (1 - 3 + 5) % 5 = 3. Adding 5 is needed because % keeps the sign in
            // C#: for seat 0 and me at 4 it would otherwise give -4.
            int position = (s - mySeat + 5) % 5;
            string expected = s == mySeat ? TableFixture.Me : "s" + s;
            var seat = t.Seat(position);
            Assert.Equal(expected, seat.GetPlayerName());
            Assert.Equal(s, seat.GetPlayerId());
            Assert.Equal("Name " + expected, seat.GetPlayerDisplayName());
            Assert.True(seat.gameObject.ActiveSelf);
            Assert.Equal(position, t.Table.listJoinedPlayers.Single(p => p.getPlayerName() == expected).getSeatId());
        }

        // Balances grow with the server seat, so this proves that my own record reached position
        // 0: at seat 3 it is 4,000.
        Assert.Equal((mySeat + 1) * 1_000, t.Seat(0).GetPlayerBalance());
        Assert.True(t.Table.isSuccessfullyJoined);
        Assert.Equal(5, t.Audio.Played.Count(c => c == "clip_player_sit"));
    }

    [Fact]
    public void ALaterJoinerSitsByTheRotationWithNoStakeAndNoSound()
    {
        using var t = new TableFixture();
        t.Join(2, ("s3", 3, "blind"), ("s4", 4, "blind"), ("s0", 0, "blind"));
        // The snapshot has just played its own sit sounds; without clearing them the final check
        // could not speak for the joiner alone.
        t.Audio.Played.Clear();
        var joiner = TableFixture.PlayerJson("s1", 1, status: "waitingForGame", cards: TableFixture.Cards("s1", "two_club", "three_club", "four_club", "Sequence"));
        // The player object itself says user type 2, so the 0 expected on the seat can come just
        // from this nested value.
        joiner["CardsAndHand"]!["UserType"] = 0;
        t.Send("112#", joiner);

        var seat = t.Seat(4);
        Assert.Equal(("s1", "waitingForGame", "two_club", "Sequence", 0), (seat.GetPlayerName(), seat.getStatus(), seat.getCardOne(), seat.getHandRank(), seat.getUserType()));
        var record = t.Table.listJoinedPlayers.Last();
        // The message carries a game count of 3 and an empty action, yet the new record starts
        // with count 0 and action "none": a late joiner brings no history into the running game.
        Assert.Equal((0L, "none", 0, 4), (record.getCurBetChips(), record.getPlayerCurAction(), record.getPlayerGameCount(), record.getSeatId()));
        Assert.DoesNotContain("clip_player_sit", t.Audio.Played);
    }

    /// <summary>
    /// The bet in my record, 500, is also twice the call of 250, the least a seen player stakes.
    /// The packed player's 900 must stay hidden, so status decides whether a stake is shown, not
    /// the amount.
    /// </summary>
    [Fact]
    public void TheSnapshotShowsStakesAndPutsMeInTheSeenStateWhenIHadSeen()
    {
        using var t = new TableFixture();
        t.Table.SetCurrentCallAmount(250);
        var players = new JsonArray
        {
            TableFixture.PlayerJson(TableFixture.Me, 1, status: "seen", curBet: 500, action: "Chaal", cards: TableFixture.Cards(TableFixture.Me, "ace_heart", "ace_club", "ace_spade")),
            TableFixture.PlayerJson("s2", 2, status: "packed", curBet: 900, action: "Chaal"),
        };
        t.Send("1#", players);

        Assert.Equal("500", t.Seat(0).BetTextSet!.GetChild(1).GetComponent<Zephra.Client.Platform.Text>()!.Value);
        Assert.True(t.Seat(0).BetTextSet!.ActiveSelf);
        Assert.False(t.Seat(1).BetTextSet!.ActiveSelf);
        Assert.Equal("Chaal", t.Host.GetText("GamePlay/TableContent/ActionBar/BlindBtn/Caption"));
        Assert.Equal(500, t.Table.getCurrentBetlAmount());
    }

    /// <summary>
    /// The picture text decides what is shown, not the user type: type 0 appears with a built-in
    /// name and with an address. For an address the seat shows pic0 at first but keeps the full
    /// text as its picture URL. No time is stepped after the message, so the check sees the
    /// immediate state.
    /// </summary>
    [Theory]
    [InlineData(2, "pic7", "pic7")]
    [InlineData(0, "pic3", "pic3")]
    [InlineData(0, "http://127.0.0.1:1/pictures/42", "pic0")]
    public void BuiltInAvatarsShowAtOnceAndFacebookAddressesAreDownloaded(int userType, string picture, string shown)
    {
        using var t = new TableFixture();
        var players = new JsonArray { TableFixture.PlayerJson(TableFixture.Me, 0, userType: userType, picture: picture) };
        t.Send("1#", players);
        Assert.Equal(shown, t.Seat(0).profilePicture!.Picture);
        Assert.Equal(picture, t.Seat(0).getProfilePictureUrl());
    }

    /// <summary>
    /// Both indexes would survive the rotation: with me at 0, 7 % 5 is 2 and (-1 + 5) % 5 is 4. The
    /// range therefore has to be checked on the server seat itself, and the bad entry must not
    /// disturb p1.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void APlayerWithASeatIndexOutsideTheTableIsDropped(int badSeat)
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"), ("bad", badSeat, "blind"));
        Assert.Null(t.SeatOf("bad"));
        Assert.Equal("p1", t.Seat(1).GetPlayerName());
    }

    /// <summary>
    /// My seat is the origin of the rotation, so without it no position can be worked out. The two
    /// records are still kept in the joined list, though no seat view is shown.
    /// </summary>
    [Fact]
    public void ASnapshotWithoutMyOwnRecordSeatsNobody()
    {
        using var t = new TableFixture();
        t.Send("1#", new JsonArray { TableFixture.PlayerJson("p1", 1), TableFixture.PlayerJson("p2", 2) });
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(t.Seat(i).gameObject.ActiveSelf));
        Assert.Equal(2, t.Table.listJoinedPlayers.Count);
    }
}

/// <summary>
/// Covers the messages that refresh players already seated. They match players by name and take
/// over selected fields, so several checks here prove that a value was left alone.
/// </summary>
public class PlayersInfoTests
{
    [Theory]
    [InlineData("", "ace_spade", "")]
    [InlineData("Pair", "two_heart", "Pair")]
    public void CardsChangeOnlyWhenAHandRankComesWithThem(string rank, string cardAfter, string rankAfter)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var seat = t.Seat(2);
        // A known card is stored first, so that the row with an empty rank can show it surviving
        // the two_heart in the message.
        seat.SetCardOne("ace_spade");
        var entry = TableFixture.PlayerJson("p2", 2, balance: 4_321, status: "seen", gameCount: 7, cards: TableFixture.Cards("p2", "two_heart", "two_club", "nine_spade", rank));
        entry["DisplayName"] = "Renamed";
        entry["ProfilePicURL"] = "pic9";
        t.Send("114#", new JsonArray { entry, TableFixture.PlayerJson("ghost", 4) });

        Assert.Equal((cardAfter, rankAfter, "seen", 7, 2), (seat.getCardOne(), seat.getHandRank(), seat.getStatus(), seat.GetPlayerGameCount(), seat.getSeatIndex()));
        // The new name, picture and balance in the entry are all ignored for another player. The
        // balance reads 0, neither the 10,000 of the snapshot nor the 4,321 sent here.
        Assert.Equal("Name p2", seat.GetPlayerDisplayName());
        Assert.Equal("pic2", seat.profilePicture!.Picture);
        Assert.Equal(0, seat.GetPlayerBalance());
    }

    /// <summary>
    /// For my own name the balance is taken over, both on the seat and in the static wallet. The
    /// label groups the last three digits and then pairs, so 123456 reads 1,23,456.
    /// </summary>
    [Fact]
    public void MyRefreshedBalanceReachesMySeatAndWallet()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("114#", new JsonArray { TableFixture.PlayerJson(TableFixture.Me, 0, balance: 123_456) });
        Assert.Equal("1,23,456", t.Seat(0).playersBalance!.Value);
        Assert.Equal(123_456, UserDetails.ballance);
    }

    /// <summary>
    /// Storing the codes must not reveal the cards: p1's first card still shows its back. The entry
    /// without CardsAndHand and the one for an unseated name have to pass without stopping the
    /// list.
    /// </summary>
    [Fact]
    public void ACardListStoresCodesForSeatedPlayersAndSkipsElementsWithoutCards()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("134#", new JsonArray
        {
            new JsonObject { ["CardsAndHand"] = TableFixture.Cards("p1", "ace_heart", "king_heart", "queen_heart") },
            new JsonObject { ["PlayerName"] = "p2" },
            new JsonObject { ["CardsAndHand"] = TableFixture.Cards("ghost", "two_club", "two_club", "two_club") },
        });
        Assert.Equal(("ace_heart", "king_heart", "queen_heart"), (t.Seat(1).getCardOne(), t.Seat(1).getCardTwo(), t.Seat(1).getCardThree()));
        Assert.Equal(string.Empty, t.Seat(2).getCardOne());
        Assert.Equal("card_back", t.Seat(1).card_one!.Picture);
    }
}

/// <summary>
/// Covers the game status message, which moves the table between the phases of a round, and the
/// table information message. My own status matters too: the same bettingRound starts a game for a
/// player in it and shows the end notice to one who waits.
/// </summary>
public class GameStatusTests
{
    // status, my status, start notice, end notice, new game started, pot details
    [Theory]
    [InlineData("startGame", "blind", true, false, false, true)]
    [InlineData("bettingRound", "blind", false, false, true, false)]
    [InlineData("bettingRound", "waitingForGame", false, true, false, true)]
    [InlineData("stopGame", "blind", false, true, false, true)]
    [InlineData("winnerDeclaration", "blind", false, false, false, true)]
    [InlineData("somethingNew", "blind", false, false, false, true)]
    public void EachStatusSetsTheNoticesAndFlags(string status, string myStatus, bool startNotice, bool endNotice, bool started, bool potDetails)
    {
        using var t = new TableFixture();
        t.JoinFullTable(myStatus);
        t.Status(status, new JsonObject { ["DealerIndex"] = 2, ["DealerName"] = "p2" });

        // The status text is stored as it came, even when it is unknown; somethingNew then leaves
        // the same notices and flags as winnerDeclaration.
        Assert.Equal(status, GamePlayScript.GAME_STATUS);
        Assert.Equal(status, t.Table.getRoundManager().getRoundStatus());
        Assert.Equal(startNotice, t.Table.waitTillGameStart!.ActiveSelf);
        Assert.Equal(endNotice, t.Table.waitTillGameCompelete!.ActiveSelf);
        Assert.Equal(started, GamePlayScript.newGameStarted);
        Assert.Equal(potDetails, t.Table.PotDetailsPanel!.ActiveSelf);
    }

    [Fact]
    public void StartOfGameNamesTheDealerAndMarksTheDealersSeat()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        // These are the values before any status message: no dealer, and a boot of 200 although
        // the chosen table is Boot_5000.
        Assert.Equal(("None", 200L), (t.Table.getRoundManager().getDealerName(), t.Table.getRoundManager().getBootAmount()));
        t.Status("startGame", new JsonObject { ["DealerIndex"] = 3, ["DealerName"] = "p3", ["AnimationTime"] = 3 });
        Assert.Equal(("p3", 3), (t.Table.getRoundManager().getDealerName(), t.Table.getRoundManager().dealerPlayerSeatIndex));
        Assert.True(t.Seat(3).dealerIcon!.ActiveSelf);
        Assert.False(t.Seat(2).dealerIcon!.ActiveSelf);
    }

    [Fact]
    public void StopOfGameEmptiesThePotAndResetsTheSeats()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        // A pot above zero is needed first, or the emptied total and hidden chip display would
        // prove nothing.
        t.Table.SetTotalTableChips(5_000);
        t.Status("stopGame");
        Assert.Equal(0, t.Table.getTotalTableChips());
        Assert.Equal(string.Empty, t.Table.TotalTableChips!.Value);
        Assert.False(t.Table.ToatalChipsSet!.ActiveSelf);
        Assert.Equal("waitingForGame", t.Seat(1).getStatus());
    }

    /// <summary>
    /// Four of the five seats are playing, so the pot is 4 x 500 = 2,000 and my balance drops from
    /// 10,000 to 9,500. The waiting player pays nothing. The boot also becomes both the call amount
    /// and my current stake.
    /// </summary>
    [Fact]
    public void TheBootRoundTakesOneBootFromEachPlayingSeat()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"), ("p2", 2, "blind"), ("p3", 3, "blind"), ("late", 4, "waitingForGame"));
        // Switching the show button on beforehand gives the boot round something to clear; isShow
        // is checked further down.
        t.Table.ActiveShowButton();
        t.Status("bootRound", new JsonObject { ["BootAmount"] = 500 });

        // Each boot flies from its seat and the pot counts up behind it.
        t.Host.Step(1.5);
        Assert.Equal(2_000, t.Table.getTotalTableChips());
        Assert.Equal("2,000", t.Table.TotalTableChips!.Value);
        Assert.Equal(9_500, t.Seat(0).GetPlayerBalance());
        Assert.Equal("9,500", t.Seat(0).playersBalance!.Value);
        // Another player's balance stays at 0 and does not go to -500 when the boot is taken.
        Assert.Equal(0, t.Seat(1).GetPlayerBalance());
        Assert.Equal((500L, 500L), (t.Table.getCurrentCallAmount(), t.Table.getCurrentBetlAmount()));
        Assert.False(t.Table.isShow);
        Assert.False(t.Table.waitTillGameStart!.ActiveSelf);
        Assert.Equal(4, t.Audio.Played.Count(c => c == "clip_movechips"));
    }

    /// <summary>
    /// The two steps bracket the end of the deal by a tenth of a second: for 4.5 seconds it must
    /// still run at 4.4 and be over at 4.6.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", 4.5)]
    [InlineData("PureLuck", 10.0)]
    public void TheDealReturnsItsCardsAfterTheTablesDealingTime(string tableType, double seconds)
    {
        using var t = new TableFixture(tableType);
        t.JoinFullTable();
        t.Status("cardDistribution");
        var deal = CardDistributeAnim.instance!;
        Assert.True(deal.IsDealing);
        Assert.Equal(5, deal.Seats.Count);
        t.Host.Step(seconds - 0.1);
        Assert.True(deal.IsDealing);
        t.Host.Step(0.2);
        Assert.False(deal.IsDealing);
    }

    /// <summary>
    /// The pause suppresses the animation alone. The list of seats to deal to is still filled,
    /// without the waiting player, and the action buttons still open.
    /// </summary>
    [Fact]
    public void ADealWhilePausedEnablesTheButtonsButAnimatesNothing()
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"), ("late", 2, "waitingForGame"));
        GamePlayScript.LIVE_STATUS = GamePlayScript.LIVE_STATUS_PAUSE;
        t.Status("cardDistribution");
        Assert.True(GamePlayScript.IsInteractable(t.Table.BlindBtn));
        Assert.False(CardDistributeAnim.instance!.IsDealing);
        Assert.Equal(["me0001", "p1"], CardDistributeAnim.instance.Seats.Select(s => s.PlayerName));
    }

    /// <summary>
    /// A maximum of 0 reads as "No Limit", and 1,280,000 is shown in lakhs: 1,280,000 / 100,000 =
    /// 12.8L. The same limits must reach the pot details and the info panel.
    /// </summary>
    [Fact]
    public void TableInformationFillsBothLimitPanels()
    {
        using var t = new TableFixture();
        t.Send("26#{\"MaximumBlind\":4,\"BootAmount\":5000,\"MaxChaalAmount\":0,\"MaxPotAmount\":1280000,\"Table_Chips\":0}");
        // Children 5 to 8 of the panel hold blind, chaal, boot and pot in that order, so
        // reordering the panel's children breaks this check.
        Assert.Equal(["4", "No Limit", "5,000", "12.8L"], Enumerable.Range(5, 4).Select(i => t.Table.PotDetailsPanel!.GetChild(i).GetComponent<Zephra.Client.Platform.Text>()!.Value));
        Assert.Equal("No Limit", t.Host.GetText("GamePlay/TableContent/InfoPanel/maxChallView/Image/maxChaalText"));
        Assert.Equal("12.8L", t.Host.GetText("GamePlay/TableContent/InfoPanel/maxPotView/Image/maxPotText"));
        Assert.False(t.Table.ToatalChipsSet!.ActiveSelf);
    }
}
