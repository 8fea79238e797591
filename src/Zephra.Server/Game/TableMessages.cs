using Zephra.Protocol;
using Zephra.Protocol.Messages;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>
/// The texts the table sends, with the codes and keys the client reads. Each method builds one
/// complete framed text from a shared message record. Cards are written only by the methods whose
/// names say so.
/// </summary>
internal static class TableMessages
{
    private static readonly TableMessageContext Json = TableMessageContext.Default;

    public const string LiveStatus = LIVE_STATUS_PREFIX;
    public const string ShowActive = BROADCAST_SHOW_BUTTON_ACTIVE;
    public const string SideShowCancel = BROADCAST_SIDE_SHOW_CANCEL;
    public const string GameFinished = BROADCAST_GAME_FINISHED;
    public const string TurnSubmitted = BROADCAST_TURN_SUBMITED;
    public const string ChaalLimitReached = BROADCAST_CHAAL_LIMIT_REACHED;
    public const string BootedOut = RESPONSE_FOR_BOOTED_OUT;

    /// <summary>"1#": everybody seated; <paramref name="viewer"/>'s own cards are included once that player has seen.</summary>
    public static string JoinSnapshot(IEnumerable<Seat> seats, string viewer)
    {
        var players = seats.Select(seat => new SeatedPlayer(
            seat.User, seat.Profile.DisplayName, seat.Index, seat.Balance, seat.Profile.PictureRef, SeatStatusName(seat.Status),
            seat.CurBet, seat.CurAction, seat.GameCount, seat.Profile.UserType,
            seat.User == viewer && seat.Status == SeatStatus.seen && seat.Hand is not null ? Cards(seat) : null));
        return MessageFrame.Compose(RESPONSE_FOR_JOIN_ROOM, players.ToArray(), Json.SeatedPlayerArray);
    }

    /// <summary>"112#": a player sat down.</summary>
    public static string NewPlayer(Seat seat) => MessageFrame.Compose(RESPONSE_FOR_JOIN_NEW_PLAYER, new NewPlayer(
        seat.User, seat.Profile.DisplayName, seat.Index, seat.Balance, seat.Profile.PictureRef, SeatStatusName(seat.Status), seat.Profile.UserType),
        Json.NewPlayer);

    /// <summary>"114#": seat, balance, status and game count of everybody seated; never cards.</summary>
    public static string PlayersInfo(IEnumerable<Seat> seats) => MessageFrame.Compose(
        BROADCAST_GAME_PLAYERS_INFO,
        seats.Select(seat => new PlayerInfo(seat.User, seat.Index, seat.Balance, SeatStatusName(seat.Status), seat.GameCount)).ToArray(),
        Json.PlayerInfoArray);

    /// <summary>"113#": a round status, with the dealer on "startGame" and the boot on "bootRound".</summary>
    public static string Status(string status, long animationMs, Seat? dealer, long boot) => MessageFrame.Compose(
        RESPONSE_FOR_GAME_STATUS,
        new RoundStatus(status, animationMs, dealer?.Index, dealer?.User, status == nameof(ROUND_STATUS.bootRound) ? boot : null),
        Json.RoundStatus);

    /// <summary>"26#": the table's limits and pot.</summary>
    public static string TableInfo(TableLimits limits, long boot, long pot) => MessageFrame.Compose(
        RESPONSE_TABLE_INFO, new TableInfo(limits.MaxBlindTurns, boot, limits.MaxChaal, limits.MaxPot, pot), Json.TableInfo);

    /// <summary>"115#": a player's action with the call, balance and pot after it.</summary>
    public static string Turn(string user, string action, long bet, long call, long balance, long pot) => MessageFrame.Compose(
        BROADCAST_TURN_DATA, new TurnData(user, action, bet, call, balance, pot), Json.TurnData);

    /// <summary>"116#": a player saw their cards (no cards in it).</summary>
    public static string Seen(string user) => MessageFrame.Compose(BROADCAST_SHOW_DATA, new PlayerRef(user), Json.PlayerRef);

    /// <summary>"124#": the players who may ask for a side show now.</summary>
    public static string SideShowAllowed(IReadOnlyList<string> users) => MessageFrame.Compose(
        BROADCAST_SIDESHOW_ALLOW_STATUS, users.Select(user => new PlayerRef(user)).ToArray(), Json.PlayerRefArray);

    /// <summary>"14#": a player's own cards, for that player only.</summary>
    public static string OwnCards(Seat seat) => MessageFrame.Compose(
        RESPONSE_FOR_SEEN_CARDS, new PlayerCards(seat.User, Cards(seat)), Json.PlayerCards);

    /// <summary>"134#": the cards of <paramref name="seats"/>; sent only to those who may see them.</summary>
    public static string PlayerCards(IEnumerable<Seat> seats) => MessageFrame.Compose(
        BROADCAST_PLAYER_CARDS, seats.Select(seat => new PlayerCards(seat.User, Cards(seat))).ToArray(), Json.PlayerCardsArray);

    public static string ShowCalled(string requester, string receiver) => MessageFrame.Compose(
        BROADCAST_SHOW_RESPONSE, new ShowCalled(requester, receiver), Json.ShowCalled);

    public static string SideShowRequest(string requester, string receiver, bool hammer) => MessageFrame.Compose(
        hammer ? BROADCAST_FORCE_SIDE_SHOW_REQUEST : BROADCAST_SIDE_SHOW_REQUEST, new SideShowRequest(requester, receiver), Json.SideShowRequest);

    public static string SideShowResponse(string requester, string receiver, bool accepted, bool hammer) => MessageFrame.Compose(
        BROADCAST_SIDE_SHOW_RESPONSE, new SideShowResponse(requester, receiver, hammer ? true : null, accepted), Json.SideShowResponse);

    /// <summary>"121#": the winner's name and hand for the two players of the side show; without them for everybody else.</summary>
    public static string SideShowResult(string requester, string receiver, string? winner, string? winnerHand) => MessageFrame.Compose(
        BROADCAST_SIDE_SHOW_RESULT,
        new SideShowResult(requester, receiver, winner, winner is null ? null : winnerHand ?? string.Empty),
        Json.SideShowResult);

    public static string Winner(string user, long winningChips, long playerChips, bool direct, string handRank) => MessageFrame.Compose(
        BROADCAST_WINNER, new Winner(user, winningChips, playerChips, direct, handRank), Json.Winner);

    public static string PassPot(string user, long playerChips, long winningChips, bool direct) => MessageFrame.Compose(
        BROADCAST_PASS_WINNER_POT, new PassPot(user, playerChips, winningChips, direct), Json.PassPot);

    /// <summary>"140#": the commitment to this game's deal, before any card is dealt.</summary>
    public static string FairCommitment(string gameId, FairDealState fair) => MessageFrame.Compose(
        BROADCAST_FAIR_COMMITMENT, new FairCommitment(gameId, fair.Commitment, fair.DealOrder), FairnessMessageContext.Default.FairCommitment);

    /// <summary>"141#": the whole deal of a finished game.</summary>
    public static string FairReveal(FairReveal reveal) => MessageFrame.Compose(
        BROADCAST_FAIR_REVEAL, reveal, FairnessMessageContext.Default.FairReveal);

    public static string UserLeft(string user) => RESULT_USER_LEFT_ROOM + user;

    /// <summary>"25#": back to the lobby; "Limit" shows the locked-table notice, any other word the not-enough-chips notice.</summary>
    public static string ForcedLeave(string word) => RESPONSE_FOR_FORCED_LEAVE + word;

    public static string PureLuckBlinds(string user, long min, long max) => MessageFrame.Compose(
        RESPONSE_FOR_PURE_LUCK, new PureLuckBlinds(user, min, max), Json.PureLuckBlinds);

    public static string Stack(long call) => MessageFrame.Compose(BROADCAST_FOR_STACK, new StackAmount(call), Json.StackAmount);

    public static string HammerCount(string user, int hammers) => MessageFrame.Compose(
        RESPONCE_FOR_ACTION, new HammerCount(user, hammers), Json.HammerCount);

    public static string Synchronize(long call) => MessageFrame.Compose(
        RESPONSE_FOR_SYNCHRONIZE_DETAILS, new SynchronizeDetails(call), Json.SynchronizeDetails);

    public static string Chat(string user, string message) => MessageFrame.Compose(
        BROADCAST_CHAT_MSG, new ChatMessage(user, message), Json.ChatMessage);

    public static string TableBonus(string user, long balance, int gameCount, long chips, int gold, int playerGold) => MessageFrame.Compose(
        RESPONSE_FOR_TABLE_BONUS, new TableBonus(user, balance, gameCount, chips, gold, playerGold), Json.TableBonus);

    public static string Gift(string sender, string receiver, string giftName, long balance) => MessageFrame.Compose(
        BROADCAST_TO_PASS_GIFT, new GiftPassed(sender, receiver, giftName, balance), Json.GiftPassed);

    /// <summary>The answer of "onUserTurnRemainingTimeRequest".</summary>
    public static string TurnTime(string turnUser, long remainSeconds, int dealerIndex, string dealerName, long pot) => MessageFrame.Compose(
        string.Empty, new TurnRemainingTime(turnUser, remainSeconds, dealerIndex, dealerName, pot), Json.TurnRemainingTime);

    /// <summary>The answer of the call procedure; the client does not read it.</summary>
    public static string CallAnswer(string user, long call) => MessageFrame.Compose(string.Empty, new CallAnswer(user, call), Json.CallAnswer);

    /// <summary>The answer of the Pure Luck blind procedure; the client does not read it.</summary>
    public static string BlindAnswer(string user, long blind) => MessageFrame.Compose(string.Empty, new BlindAnswer(user, blind), Json.BlindAnswer);

    /// <summary>
    /// A move text as the client would send it, for notices of moves the server made (time-outs)
    /// and for the bots' moves; a stake of 0 or less is left out.
    /// </summary>
    public static string ActionRequest(string user, string action, long amount = 0) => MessageFrame.Compose(
        REQUEST_FOR_ACTION, new ActionRequest(user, action, amount > 0 ? amount : null), Json.ActionRequest);

    public static string SeatStatusName(SeatStatus status) => status switch
    {
        SeatStatus.waitingForGame => nameof(PLAYER_STATUS_IN_GAME.waitingForGame),
        SeatStatus.readyForGame => nameof(PLAYER_STATUS_IN_GAME.readyForGame),
        SeatStatus.blind => nameof(PLAYER_STATUS_IN_GAME.blind),
        SeatStatus.seen => nameof(PLAYER_STATUS_IN_GAME.seen),
        SeatStatus.packed => nameof(PLAYER_STATUS_IN_GAME.packed),
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    private static CardsAndHand Cards(Seat seat)
    {
        var hand = seat.Hand!;
        return new CardsAndHand(seat.User, hand[0].Code, hand[1].Code, hand[2].Code, seat.Value.HandRank);
    }
}
