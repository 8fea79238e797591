using System.Text.Json.Serialization;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Protocol.Messages;

// The payloads of the table's messages, one record per shape. Members are written in the order they
// are declared here and under the protocol's tags; a null member is left out of the text. Numbers
// stay numbers and names stay strings, exactly as the client reads them.

/// <summary>"CardsAndHand": a player's three card codes and the name of their hand.</summary>
public sealed record CardsAndHand(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_CARD_1)] string Card1,
    [property: JsonPropertyName(TAG_CARD_2)] string Card2,
    [property: JsonPropertyName(TAG_CARD_3)] string Card3,
    [property: JsonPropertyName(TAG_HAND_RANK)] string HandRank);

/// <summary>One seated player in "1#": profile, balance, status, last stake; cards only for the viewer who has seen.</summary>
public sealed record SeatedPlayer(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_DISPLAY_NAME)] string DisplayName,
    [property: JsonPropertyName(TAG_SEAT_INDEX)] int SeatIndex,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips,
    [property: JsonPropertyName(TAG_PLAYER_PICTURE_URL)] string ProfilePicUrl,
    [property: JsonPropertyName(TAG_PLAYER_STATUS_IN_GAME)] string StatusInGame,
    [property: JsonPropertyName(TAG_CURRENT_BET_CHIPS)] long CurBetChips,
    [property: JsonPropertyName(TAG_CURRENT_ACTION)] string CurAction,
    [property: JsonPropertyName(TAG_PLAYER_GAME_COUNT)] int GameCount,
    [property: JsonPropertyName(TAG_USER_TYPE)] int UserType,
    [property: JsonPropertyName(TAG_CARD_HAND)] CardsAndHand? CardsAndHand);

/// <summary>"112#": a player sat down.</summary>
public sealed record NewPlayer(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_DISPLAY_NAME)] string DisplayName,
    [property: JsonPropertyName(TAG_SEAT_INDEX)] int SeatIndex,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips,
    [property: JsonPropertyName(TAG_PLAYER_PICTURE_URL)] string ProfilePicUrl,
    [property: JsonPropertyName(TAG_PLAYER_STATUS_IN_GAME)] string StatusInGame,
    [property: JsonPropertyName(TAG_USER_TYPE)] int UserType);

/// <summary>One player in "114#": seat, balance, status and game count; never cards.</summary>
public sealed record PlayerInfo(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_SEAT_INDEX)] int SeatIndex,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips,
    [property: JsonPropertyName(TAG_PLAYER_STATUS_IN_GAME)] string StatusInGame,
    [property: JsonPropertyName(TAG_PLAYER_GAME_COUNT)] int GameCount);

/// <summary>"113#": a round status; the dealer only on "startGame", the boot only on "bootRound".</summary>
public sealed record RoundStatus(
    [property: JsonPropertyName(TAG_GAME_STATUS)] string GameStatus,
    [property: JsonPropertyName(TAG_ANIMATION_TIME)] long AnimationTime,
    [property: JsonPropertyName(TAG_DEALER_INDEX)] int? DealerIndex,
    [property: JsonPropertyName(TAG_DEALER_NAME)] string? DealerName,
    [property: JsonPropertyName(TAG_BOOT_AMOUNT)] long? BootAmount);

/// <summary>"26#": the table's limits and pot.</summary>
public sealed record TableInfo(
    [property: JsonPropertyName(TAG_MAX_BLIND)] int MaximumBlind,
    [property: JsonPropertyName(TAG_BOOT_AMOUNT)] long BootAmount,
    [property: JsonPropertyName(TAG_MAX_CHAAL_AMOUNT)] long MaxChaalAmount,
    [property: JsonPropertyName(TAG_MAX_POT_AMOUNT)] long MaxPotAmount,
    [property: JsonPropertyName(TAG_TOTAL_TABLE_CHIPS)] long TableChips);

/// <summary>"115#": a player's action with the call, balance and pot after it.</summary>
public sealed record TurnData(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_ACTION)] string Action,
    [property: JsonPropertyName(TAG_BET_AMOUNT)] long BetAmount,
    [property: JsonPropertyName(TAG_STACK_AMOUNT)] long CallAmount,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips,
    [property: JsonPropertyName(TAG_TOTAL_TABLE_CHIPS)] long TableChips);

/// <summary>A message that only names a player ("116#", the entries of "124#").</summary>
public sealed record PlayerRef(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName);

/// <summary>A player's cards ("14#", the entries of "134#").</summary>
public sealed record PlayerCards(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_CARD_HAND)] CardsAndHand CardsAndHand);

/// <summary>"122#": who called the show on whom.</summary>
public sealed record ShowCalled(
    [property: JsonPropertyName(TAG_SHOW_REQUESTER)] string Requester,
    [property: JsonPropertyName(TAG_SHOW_RECIEVER)] string Receiver);

/// <summary>"119#" and "131#": a side show asked for.</summary>
public sealed record SideShowRequest(
    [property: JsonPropertyName(TAG_SIDE_SHOW_REQUESTOR_PLAYER)] string Requester,
    [property: JsonPropertyName(TAG_SIDE_SHOW_RECIEVER_PLAYER)] string Receiver);

/// <summary>"120#": the answer to a side show; the hammer flag only on a hammer side show.</summary>
public sealed record SideShowResponse(
    [property: JsonPropertyName(TAG_SIDE_SHOW_REQUESTOR_PLAYER)] string Requester,
    [property: JsonPropertyName(TAG_SIDE_SHOW_RECIEVER_PLAYER)] string Receiver,
    [property: JsonPropertyName(TAG_IS_HAMMER_SHOW)] bool? IsHammerShow,
    [property: JsonPropertyName(TAG_REQUEST_RESPONSE)] bool RequestResponse);

/// <summary>"121#": the side show's outcome; winner and hand only for its two players.</summary>
public sealed record SideShowResult(
    [property: JsonPropertyName(TAG_SIDE_SHOW_REQUESTOR_PLAYER)] string Requester,
    [property: JsonPropertyName(TAG_SIDE_SHOW_RECIEVER_PLAYER)] string Receiver,
    [property: JsonPropertyName(TAG_WINNER_PLAYER)] string? WinnerPlayer,
    [property: JsonPropertyName(TAG_WINNER_PLAYER_HAND)] string? WinnerPlayerHand);

/// <summary>"118#": the winner of the game.</summary>
public sealed record Winner(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_WINNING_CHIPS)] long WinningChips,
    [property: JsonPropertyName(TAG_PLAYER_CHIPS)] long PlayerChips,
    [property: JsonPropertyName(TAG_IS_DIRECT_WINNER)] bool IsDirectWinner,
    [property: JsonPropertyName(TAG_HAND_RANK)] string HandRank);

/// <summary>"132#": the pot goes to the winner.</summary>
public sealed record PassPot(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_PLAYER_CHIPS)] long PlayerChips,
    [property: JsonPropertyName(TAG_WINNING_CHIPS)] long WinningChips,
    [property: JsonPropertyName(TAG_IS_DIRECT_WINNER)] bool IsDirectWinner);

/// <summary>"35#": the Pure Luck blinds a player may choose.</summary>
public sealed record PureLuckBlinds(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_MIN_BLIND)] long MinBlind,
    [property: JsonPropertyName(TAG_MAX_BLIND_CHOICE)] long MaxBlind);

/// <summary>"135#": the call.</summary>
public sealed record StackAmount(
    [property: JsonPropertyName(TAG_STACK)] long Stack);

/// <summary>"13#": a player's hammers.</summary>
public sealed record HammerCount(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_PLAYER_HAMMER)] int PlayerHammer);

/// <summary>"28#": the call after a restored connection.</summary>
public sealed record SynchronizeDetails(
    [property: JsonPropertyName(TAG_STACK_AMOUNT)] long CallAmount);

/// <summary>"130#": a chat line.</summary>
public sealed record ChatMessage(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_PUBLIC_CHAT_MSG)] string ChatMsg);

/// <summary>"31#": a table bonus paid.</summary>
public sealed record TableBonus(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips,
    [property: JsonPropertyName(TAG_PLAYER_GAME_COUNT)] int GameCount,
    [property: JsonPropertyName(TAG_FREE_CHIPS)] long FreeChips,
    [property: JsonPropertyName(TAG_FREE_GOLD)] int FreeGold,
    [property: JsonPropertyName(TAG_PLAYER_GOLD)] int PlayerGold);

/// <summary>"37#": a gift passed.</summary>
public sealed record GiftPassed(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_RECIEVER_NAME)] string ReceiverName,
    [property: JsonPropertyName(TAG_GIFT_NAME)] string GiftName,
    [property: JsonPropertyName(TAG_BALANCE_CHIPS)] long BalanceChips);

/// <summary>The answer of "onUserTurnRemainingTimeRequest".</summary>
public sealed record TurnRemainingTime(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_REMAIN_TIME)] long RemainTime,
    [property: JsonPropertyName(TAG_DEALER_INDEX)] int DealerIndex,
    [property: JsonPropertyName(TAG_DEALER_NAME)] string DealerName,
    [property: JsonPropertyName(TAG_TOTAL_TABLE_CHIPS)] long TableChips);

/// <summary>A procedure answer carrying the call; the client does not read it.</summary>
public sealed record CallAnswer(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_STACK_AMOUNT)] long CallAmount);

/// <summary>A procedure answer carrying the Pure Luck blind chosen; the client does not read it.</summary>
public sealed record BlindAnswer(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_BLIND)] long Blind);

/// <summary>"3#": a betting action as a client sends it; the amount is left out when there is none.</summary>
public sealed record ActionRequest(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_ACTION)] string Action,
    [property: JsonPropertyName(TAG_BET_AMOUNT)] long? BetAmount);

/// <summary>Source-generated serialisation of the table's messages: no reflection, nulls left out.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SeatedPlayer[]))]
[JsonSerializable(typeof(NewPlayer))]
[JsonSerializable(typeof(PlayerInfo[]))]
[JsonSerializable(typeof(RoundStatus))]
[JsonSerializable(typeof(TableInfo))]
[JsonSerializable(typeof(TurnData))]
[JsonSerializable(typeof(PlayerRef))]
[JsonSerializable(typeof(PlayerRef[]))]
[JsonSerializable(typeof(PlayerCards))]
[JsonSerializable(typeof(PlayerCards[]))]
[JsonSerializable(typeof(ShowCalled))]
[JsonSerializable(typeof(SideShowRequest))]
[JsonSerializable(typeof(SideShowResponse))]
[JsonSerializable(typeof(SideShowResult))]
[JsonSerializable(typeof(Winner))]
[JsonSerializable(typeof(PassPot))]
[JsonSerializable(typeof(PureLuckBlinds))]
[JsonSerializable(typeof(StackAmount))]
[JsonSerializable(typeof(HammerCount))]
[JsonSerializable(typeof(SynchronizeDetails))]
[JsonSerializable(typeof(ChatMessage))]
[JsonSerializable(typeof(TableBonus))]
[JsonSerializable(typeof(GiftPassed))]
[JsonSerializable(typeof(TurnRemainingTime))]
[JsonSerializable(typeof(CallAnswer))]
[JsonSerializable(typeof(BlindAnswer))]
[JsonSerializable(typeof(ActionRequest))]
public sealed partial class TableMessageContext : JsonSerializerContext;
