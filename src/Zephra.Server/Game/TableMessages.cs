using System.Text.Json;
using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>
/// The texts the table sends, with the codes and keys the client reads. Each method builds one
/// complete framed text. Cards are written only by the methods whose names say so.
/// </summary>
internal static class TableMessages
{
    public const string LiveStatus = "LIVE_STATUS";
    public const string ShowActive = "123#";
    public const string SideShowCancel = "125#";
    public const string GameFinished = "127#";
    public const string TurnSubmitted = "128#";
    public const string ChaalLimitReached = "129#";
    public const string BootedOut = "32#";

    /// <summary>"1#": everybody seated; <paramref name="viewer"/>'s own cards are included once that player has seen.</summary>
    public static string JoinSnapshot(IEnumerable<Seat> seats, string viewer) => JsonText.Frame("1#", (seats, viewer), static (w, s) =>
    {
        w.WriteStartArray();
        foreach (var seat in s.seats)
        {
            w.WriteStartObject();
            WritePlayerBasics(w, seat);
            w.WriteNumber("Cur_Bet_Chips", seat.CurBet);
            w.WriteString("Cur_Action", seat.CurAction);
            w.WriteNumber("Player_Game_Count", seat.GameCount);
            w.WriteNumber("UserType", seat.Profile.UserType);
            if (seat.User == s.viewer && seat.Status == SeatStatus.seen && seat.Hand is not null)
            {
                WriteCards(w, seat);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>"112#": a player sat down.</summary>
    public static string NewPlayer(Seat seat) => JsonText.Frame("112#", seat, static (w, s) =>
    {
        w.WriteStartObject();
        WritePlayerBasics(w, s);
        w.WriteNumber("UserType", s.Profile.UserType);
        w.WriteEndObject();
    });

    /// <summary>"114#": seat, balance, status and game count of everybody seated; never cards.</summary>
    public static string PlayersInfo(IEnumerable<Seat> seats) => JsonText.Frame("114#", seats, static (w, s) =>
    {
        w.WriteStartArray();
        foreach (var seat in s)
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", seat.User);
            w.WriteNumber("SeatIndex", seat.Index);
            w.WriteNumber("BalanceChips", seat.Balance);
            w.WriteString("StatusInGame", SeatStatusName(seat.Status));
            w.WriteNumber("Player_Game_Count", seat.GameCount);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>"113#": a round status, with the dealer on "startGame" and the boot on "bootRound".</summary>
    public static string Status(string status, long animationMs, Seat? dealer, long boot) =>
        JsonText.Frame("113#", (status, animationMs, dealer, boot), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("GameStatus", s.status);
            w.WriteNumber("AnimationTime", s.animationMs);
            if (s.dealer is not null)
            {
                w.WriteNumber("DealerIndex", s.dealer.Index);
                w.WriteString("DealerName", s.dealer.User);
            }
            if (s.status == "bootRound")
            {
                w.WriteNumber("BootAmount", s.boot);
            }
            w.WriteEndObject();
        });

    /// <summary>"26#": the table's limits and pot.</summary>
    public static string TableInfo(TableLimits limits, long boot, long pot) => JsonText.Frame("26#", (limits, boot, pot), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteNumber("MaximumBlind", s.limits.MaxBlindTurns);
        w.WriteNumber("BootAmount", s.boot);
        w.WriteNumber("MaxChaalAmount", s.limits.MaxChaal);
        w.WriteNumber("MaxPotAmount", s.limits.MaxPot);
        w.WriteNumber("Table_Chips", s.pot);
        w.WriteEndObject();
    });

    /// <summary>"115#": a player's action with the call, balance and pot after it.</summary>
    public static string Turn(string user, string action, long bet, long call, long balance, long pot) =>
        JsonText.Frame("115#", (user, action, bet, call, balance, pot), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.user);
            w.WriteString("Action", s.action);
            w.WriteNumber("Bet_Amount", s.bet);
            w.WriteNumber("Call_Amount", s.call);
            w.WriteNumber("BalanceChips", s.balance);
            w.WriteNumber("Table_Chips", s.pot);
            w.WriteEndObject();
        });

    /// <summary>"116#": a player saw their cards (no cards in it).</summary>
    public static string Seen(string user) => NameOnly("116#", user);

    /// <summary>"124#": the players who may ask for a side show now.</summary>
    public static string SideShowAllowed(IReadOnlyList<string> users) => JsonText.Frame("124#", users, static (w, s) =>
    {
        w.WriteStartArray();
        foreach (var user in s)
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", user);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>"14#": a player's own cards, for that player only.</summary>
    public static string OwnCards(Seat seat) => JsonText.Frame("14#", seat, static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.User);
        WriteCards(w, s);
        w.WriteEndObject();
    });

    /// <summary>"134#": the cards of <paramref name="seats"/>; sent only to those who may see them.</summary>
    public static string PlayerCards(IEnumerable<Seat> seats) => JsonText.Frame("134#", seats, static (w, s) =>
    {
        w.WriteStartArray();
        foreach (var seat in s)
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", seat.User);
            WriteCards(w, seat);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    public static string ShowCalled(string requester, string receiver) => JsonText.Frame("122#", (requester, receiver), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("Show_Requester", s.requester);
        w.WriteString("Show_Reciever", s.receiver);
        w.WriteEndObject();
    });

    public static string SideShowRequest(string requester, string receiver, bool hammer) =>
        JsonText.Frame(hammer ? "131#" : "119#", (requester, receiver), static (w, s) =>
        {
            w.WriteStartObject();
            WritePair(w, s.requester, s.receiver);
            w.WriteEndObject();
        });

    public static string SideShowResponse(string requester, string receiver, bool accepted, bool hammer) =>
        JsonText.Frame("120#", (requester, receiver, accepted, hammer), static (w, s) =>
        {
            w.WriteStartObject();
            WritePair(w, s.requester, s.receiver);
            if (s.hammer)
            {
                w.WriteBoolean("Is_Hammer_Show", true);
            }
            w.WriteBoolean("RequestResponse", s.accepted);
            w.WriteEndObject();
        });

    /// <summary>"121#": the winner's name and hand for the two players of the side show; without them for everybody else.</summary>
    public static string SideShowResult(string requester, string receiver, string? winner, string? winnerHand) =>
        JsonText.Frame("121#", (requester, receiver, winner, winnerHand), static (w, s) =>
        {
            w.WriteStartObject();
            WritePair(w, s.requester, s.receiver);
            if (s.winner is not null)
            {
                w.WriteString("WinnerPlayer", s.winner);
                w.WriteString("WinnerPlayerHand", s.winnerHand ?? string.Empty);
            }
            w.WriteEndObject();
        });

    public static string Winner(string user, long winningChips, long playerChips, bool direct, string handRank) =>
        JsonText.Frame("118#", (user, winningChips, playerChips, direct, handRank), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.user);
            w.WriteNumber("WinningChips", s.winningChips);
            w.WriteNumber("PlayerChips", s.playerChips);
            w.WriteBoolean("IsDirectWinner", s.direct);
            w.WriteString("HandRank", s.handRank);
            w.WriteEndObject();
        });

    public static string PassPot(string user, long playerChips, long winningChips, bool direct) =>
        JsonText.Frame("132#", (user, playerChips, winningChips, direct), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.user);
            w.WriteNumber("PlayerChips", s.playerChips);
            w.WriteNumber("WinningChips", s.winningChips);
            w.WriteBoolean("IsDirectWinner", s.direct);
            w.WriteEndObject();
        });

    public static string UserLeft(string user) => "11#" + user;

    /// <summary>"25#": back to the lobby; "Limit" shows the locked-table notice, any other word the not-enough-chips notice.</summary>
    public static string ForcedLeave(string word) => "25#" + word;

    public static string PureLuckBlinds(string user, long min, long max) => JsonText.Frame("35#", (user, min, max), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.user);
        w.WriteNumber("Min_Blind", s.min);
        w.WriteNumber("Max_Blind", s.max);
        w.WriteEndObject();
    });

    public static string Stack(long call) => JsonText.Frame("135#", call, static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteNumber("Stack", s);
        w.WriteEndObject();
    });

    public static string HammerCount(string user, int hammers) => JsonText.Frame("13#", (user, hammers), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.user);
        w.WriteNumber("Player_Hammer", s.hammers);
        w.WriteEndObject();
    });

    public static string Synchronize(long call) => JsonText.Frame("28#", call, static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteNumber("Call_Amount", s);
        w.WriteEndObject();
    });

    public static string Chat(string user, string message) => JsonText.Frame("130#", (user, message), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.user);
        w.WriteString("Chat_Msg", s.message);
        w.WriteEndObject();
    });

    public static string TableBonus(string user, long balance, int gameCount, long chips, int gold, int playerGold) =>
        JsonText.Frame("31#", (user, balance, gameCount, chips, gold, playerGold), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.user);
            w.WriteNumber("BalanceChips", s.balance);
            w.WriteNumber("Player_Game_Count", s.gameCount);
            w.WriteNumber("FREE_CHIPS", s.chips);
            w.WriteNumber("FREE_GOLD", s.gold);
            w.WriteNumber("Player_Gold", s.playerGold);
            w.WriteEndObject();
        });

    public static string Gift(string sender, string receiver, string giftName, long balance) =>
        JsonText.Frame("37#", (sender, receiver, giftName, balance), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.sender);
            w.WriteString("RecieverName", s.receiver);
            w.WriteString("GiftName", s.giftName);
            w.WriteNumber("BalanceChips", s.balance);
            w.WriteEndObject();
        });

    /// <summary>The answer of "onUserTurnRemainingTimeRequest".</summary>
    public static string TurnTime(string turnUser, long remainSeconds, int dealerIndex, string dealerName, long pot) =>
        JsonText.Frame(string.Empty, (turnUser, remainSeconds, dealerIndex, dealerName, pot), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("PlayerName", s.turnUser);
            w.WriteNumber("RemainTime", s.remainSeconds);
            w.WriteNumber("DealerIndex", s.dealerIndex);
            w.WriteString("DealerName", s.dealerName);
            w.WriteNumber("Table_Chips", s.pot);
            w.WriteEndObject();
        });

    /// <summary>A small JSON answer for procedures whose answer the client does not read.</summary>
    public static string Acknowledge(string user, string key, long value) => JsonText.Frame(string.Empty, (user, key, value), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.user);
        w.WriteNumber(s.key, s.value);
        w.WriteEndObject();
    });

    /// <summary>A move text as the client would send it, for notices of moves the server made (time-outs).</summary>
    public static string ActionRequest(string user, string action) => JsonText.Frame("3#", (user, action), static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s.user);
        w.WriteString("Action", s.action);
        w.WriteEndObject();
    });

    public static string SeatStatusName(SeatStatus status) => status switch
    {
        SeatStatus.waitingForGame => "waitingForGame",
        SeatStatus.readyForGame => "readyForGame",
        SeatStatus.blind => "blind",
        SeatStatus.seen => "seen",
        SeatStatus.packed => "packed",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    private static string NameOnly(string code, string user) => JsonText.Frame(code, user, static (w, s) =>
    {
        w.WriteStartObject();
        w.WriteString("PlayerName", s);
        w.WriteEndObject();
    });

    private static void WritePlayerBasics(Utf8JsonWriter w, Seat seat)
    {
        w.WriteString("PlayerName", seat.User);
        w.WriteString("DisplayName", seat.Profile.DisplayName);
        w.WriteNumber("SeatIndex", seat.Index);
        w.WriteNumber("BalanceChips", seat.Balance);
        w.WriteString("ProfilePicURL", seat.Profile.PictureRef);
        w.WriteString("StatusInGame", SeatStatusName(seat.Status));
    }

    private static void WritePair(Utf8JsonWriter w, string requester, string receiver)
    {
        w.WriteString("SideShowRequestorPlayer", requester);
        w.WriteString("SideShowRecieverPlayer", receiver);
    }

    private static void WriteCards(Utf8JsonWriter w, Seat seat)
    {
        var hand = seat.Hand!;
        w.WriteStartObject("CardsAndHand");
        w.WriteString("PlayerName", seat.User);
        w.WriteString("Card1", hand[0].Code);
        w.WriteString("Card2", hand[1].Code);
        w.WriteString("Card3", hand[2].Code);
        w.WriteString("HandRank", seat.Value.HandRank);
        w.WriteEndObject();
    }
}
