/*
 * Compares the text of each listed table frame with a literal, character by character.
 * SeatWithHand makes two fixed seats, Frames passes them and fixed numbers to the TableMessages
 * builders and pairs each result with its expected text, and the one theory compares the pairs. No
 * room, store or clock is involved. A renamed key, a changed key order or another escaping setting
 * fails here, and the client's parser has to be considered before a literal is changed.
 */
using Zephra.Protocol;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Pins the exact bytes of representative table frames: key names, key order, numbers as numbers,
/// optional keys left out, and the default escaping of user text. The client parses these texts.
/// </summary>
public class TableMessagesGoldenTests
{
    private static Seat SeatWithHand(int index, string user, SeatStatus status)
    {
        var seat = new Seat(index, user, new PlayerProfile("Disp <" + user + ">", "pic3", 1))
        {
            Balance = 12_500,
            Status = status,
            CurBet = 1_000,
            CurAction = "chaal",
            GameCount = 7,
        };
        // Three different ranks, not in sequence and not of one suit, so the hand evaluates to
        // "High Card". The order matters: it is the order of Card1, Card2 and Card3 in the frames.
        string[] codes = ["ace_spade", "king_heart", "two_club"];
        // A code that does not parse throws at once, naming the code, instead of leaving a wrong
        // card to be found by comparing long texts.
        seat.Hand = [.. codes.Select(c => CardCode.TryParse(c, out var card) ? card : throw new InvalidOperationException(c))];
        // Evaluated from the same codes as the hand, so the HandRank in a frame belongs to the
        // cards beside it.
        seat.Value = HandEvaluator.Evaluate(codes, muflis: false);
        return seat;
    }

    /// <summary>
    /// The builders run while the theory's data is being collected, so one that throws shows up as
    /// a failure of the data and not as a mismatch of one frame. A new frame is covered by adding a
    /// pair: the built text first, the literal second.
    /// </summary>
    public static TheoryData<string, string> Frames()
    {
        // Alice is the viewer of the join snapshot, so her entry has CardsAndHand. Bob's seat
        // holds a hand as well, and its absence from that frame shows that other players' cards
        // are left out.
        var alice = SeatWithHand(0, "alice", SeatStatus.seen);
        // Index 2 leaves a gap after alice's 0, so SeatIndex is seen to come from the seat and not
        // from the position in the list. Bob has a bet, an action and a game count, yet the 112#
        // frame for a new player carries none of them.
        var bob = SeatWithHand(2, "bob", SeatStatus.blind);
        // The three flags have no key in the 26# frame; the numbers do, together with the boot and
        // the chips on the table.
        var limits = new TableLimits(4, 64_000, 512_000, RepeatedRaise: false, SeeingAllowed: true, RaisingAllowed: true);
        // Several pairs differ in one argument to pin a choice. A side show request is 131# with a
        // hammer and 119# without. Is_Hammer_Show is left out when false, but RequestResponse is
        // written even then. A null winner drops both winner keys. Status gets a boot of 500 in
        // all three cases and writes it for bootRound alone. 11# and 25# carry bare text after the
        // code, and the TurnTime, CallAnswer and BlindAnswer texts have no code at all.
        return new TheoryData<string, string>
        {
            { TableMessages.JoinSnapshot([alice, bob], "alice"), "1#[{\"PlayerName\":\"alice\",\"DisplayName\":\"Disp \\u003Calice\\u003E\",\"SeatIndex\":0,\"BalanceChips\":12500,\"ProfilePicURL\":\"pic3\",\"StatusInGame\":\"seen\",\"Cur_Bet_Chips\":1000,\"Cur_Action\":\"chaal\",\"Player_Game_Count\":7,\"UserType\":1,\"CardsAndHand\":{\"PlayerName\":\"alice\",\"Card1\":\"ace_spade\",\"Card2\":\"king_heart\",\"Card3\":\"two_club\",\"HandRank\":\"High Card\"}},{\"PlayerName\":\"bob\",\"DisplayName\":\"Disp \\u003Cbob\\u003E\",\"SeatIndex\":2,\"BalanceChips\":12500,\"ProfilePicURL\":\"pic3\",\"StatusInGame\":\"blind\",\"Cur_Bet_Chips\":1000,\"Cur_Action\":\"chaal\",\"Player_Game_Count\":7,\"UserType\":1}]" },
            { TableMessages.NewPlayer(bob), "112#{\"PlayerName\":\"bob\",\"DisplayName\":\"Disp \\u003Cbob\\u003E\",\"SeatIndex\":2,\"BalanceChips\":12500,\"ProfilePicURL\":\"pic3\",\"StatusInGame\":\"blind\",\"UserType\":1}" },
            { TableMessages.PlayersInfo([alice, bob]), "114#[{\"PlayerName\":\"alice\",\"SeatIndex\":0,\"BalanceChips\":12500,\"StatusInGame\":\"seen\",\"Player_Game_Count\":7},{\"PlayerName\":\"bob\",\"SeatIndex\":2,\"BalanceChips\":12500,\"StatusInGame\":\"blind\",\"Player_Game_Count\":7}]" },
            { TableMessages.Status("startGame", 3000, alice, 500), "113#{\"GameStatus\":\"startGame\",\"AnimationTime\":3000,\"DealerIndex\":0,\"DealerName\":\"alice\"}" },
            { TableMessages.Status("bootRound", 2000, null, 500), "113#{\"GameStatus\":\"bootRound\",\"AnimationTime\":2000,\"BootAmount\":500}" },
            { TableMessages.Status("bettingRound", 0, null, 500), "113#{\"GameStatus\":\"bettingRound\",\"AnimationTime\":0}" },
            { TableMessages.TableInfo(limits, 500, 1_500), "26#{\"MaximumBlind\":4,\"BootAmount\":500,\"MaxChaalAmount\":64000,\"MaxPotAmount\":512000,\"Table_Chips\":1500}" },
            { TableMessages.Turn("bob", "chaal", 2_000, 1_000, 9_000, 4_500), "115#{\"PlayerName\":\"bob\",\"Action\":\"chaal\",\"Bet_Amount\":2000,\"Call_Amount\":1000,\"BalanceChips\":9000,\"Table_Chips\":4500}" },
            { TableMessages.Seen("bob"), "116#{\"PlayerName\":\"bob\"}" },
            { TableMessages.SideShowAllowed(["alice", "bob"]), "124#[{\"PlayerName\":\"alice\"},{\"PlayerName\":\"bob\"}]" },
            { TableMessages.OwnCards(alice), "14#{\"PlayerName\":\"alice\",\"CardsAndHand\":{\"PlayerName\":\"alice\",\"Card1\":\"ace_spade\",\"Card2\":\"king_heart\",\"Card3\":\"two_club\",\"HandRank\":\"High Card\"}}" },
            { TableMessages.PlayerCards([alice, bob]), "134#[{\"PlayerName\":\"alice\",\"CardsAndHand\":{\"PlayerName\":\"alice\",\"Card1\":\"ace_spade\",\"Card2\":\"king_heart\",\"Card3\":\"two_club\",\"HandRank\":\"High Card\"}},{\"PlayerName\":\"bob\",\"CardsAndHand\":{\"PlayerName\":\"bob\",\"Card1\":\"ace_spade\",\"Card2\":\"king_heart\",\"Card3\":\"two_club\",\"HandRank\":\"High Card\"}}]" },
            { TableMessages.ShowCalled("alice", "bob"), "122#{\"Show_Requester\":\"alice\",\"Show_Reciever\":\"bob\"}" },
            { TableMessages.SideShowRequest("alice", "bob", hammer: true), "131#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\"}" },
            { TableMessages.SideShowRequest("alice", "bob", hammer: false), "119#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\"}" },
            { TableMessages.SideShowResponse("alice", "bob", accepted: true, hammer: true), "120#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\",\"Is_Hammer_Show\":true,\"RequestResponse\":true}" },
            { TableMessages.SideShowResponse("alice", "bob", accepted: false, hammer: false), "120#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\",\"RequestResponse\":false}" },
            { TableMessages.SideShowResult("alice", "bob", "bob", "Pair"), "121#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\",\"WinnerPlayer\":\"bob\",\"WinnerPlayerHand\":\"Pair\"}" },
            { TableMessages.SideShowResult("alice", "bob", null, null), "121#{\"SideShowRequestorPlayer\":\"alice\",\"SideShowRecieverPlayer\":\"bob\"}" },
            { TableMessages.Winner("alice", 4_500, 17_000, direct: false, "High Card"), "118#{\"PlayerName\":\"alice\",\"WinningChips\":4500,\"PlayerChips\":17000,\"IsDirectWinner\":false,\"HandRank\":\"High Card\"}" },
            { TableMessages.PassPot("alice", 17_000, 4_500, direct: true), "132#{\"PlayerName\":\"alice\",\"PlayerChips\":17000,\"WinningChips\":4500,\"IsDirectWinner\":true}" },
            { TableMessages.UserLeft("bob"), "11#bob" },
            { TableMessages.ForcedLeave("Limit"), "25#Limit" },
            { TableMessages.PureLuckBlinds("bob", 500, 2_000), "35#{\"PlayerName\":\"bob\",\"Min_Blind\":500,\"Max_Blind\":2000}" },
            { TableMessages.Stack(1_000), "135#{\"Stack\":1000}" },
            { TableMessages.HammerCount("bob", 3), "13#{\"PlayerName\":\"bob\",\"Player_Hammer\":3}" },
            { TableMessages.Synchronize(1_000), "28#{\"Call_Amount\":1000}" },
            { TableMessages.Chat("bob", "hi \"all\" & <you> é"), "130#{\"PlayerName\":\"bob\",\"Chat_Msg\":\"hi \\u0022all\\u0022 \\u0026 \\u003Cyou\\u003E \\u00E9\"}" },
            { TableMessages.TableBonus("bob", 9_000, 10, 5_000, 2, 12), "31#{\"PlayerName\":\"bob\",\"BalanceChips\":9000,\"Player_Game_Count\":10,\"FREE_CHIPS\":5000,\"FREE_GOLD\":2,\"Player_Gold\":12}" },
            { TableMessages.Gift("alice", "bob", "rose", 8_000), "37#{\"PlayerName\":\"alice\",\"RecieverName\":\"bob\",\"GiftName\":\"rose\",\"BalanceChips\":8000}" },
            { TableMessages.TurnTime("bob", 14, 0, "alice", 4_500), "{\"PlayerName\":\"bob\",\"RemainTime\":14,\"DealerIndex\":0,\"DealerName\":\"alice\",\"Table_Chips\":4500}" },
            { TableMessages.CallAnswer("bob", 1_000), "{\"PlayerName\":\"bob\",\"Call_Amount\":1000}" },
            { TableMessages.BlindAnswer("bob", 2_000), "{\"PlayerName\":\"bob\",\"Blind\":2000}" },
            { TableMessages.ActionRequest("bob", "chaal", 2_000), "3#{\"PlayerName\":\"bob\",\"Action\":\"chaal\",\"Bet_Amount\":2000}" },
            { TableMessages.ActionRequest("bob", "packed"), "3#{\"PlayerName\":\"bob\",\"Action\":\"packed\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void FrameIsByteForByteWhatTheClientParses(string actual, string expected) => Assert.Equal(expected, actual);
}
