using System.Text.Json.Serialization;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Protocol.Messages;

// The answers of the hand-history procedures ("getHandHistoryRpc", "getHandReplayRpc").

/// <summary>One action of a game: who, what, the stake, the pot after it.</summary>
public sealed record HandActionEntry(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_ACTION)] string Action,
    [property: JsonPropertyName(TAG_BET_AMOUNT)] long BetAmount,
    [property: JsonPropertyName(TAG_TOTAL_TABLE_CHIPS)] long TableChips);

/// <summary>A hand shown at the showdown (or, for the viewer, their own).</summary>
public sealed record HandShownEntry(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName("Cards")] string[] Cards,
    [property: JsonPropertyName(TAG_HAND_RANK)] string HandRank);

public sealed record HandWinnerEntry(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName("WinningChips")] long WinningChips,
    [property: JsonPropertyName(TAG_HAND_RANK)] string HandRank);

/// <summary>One game as the viewer may see it: own cards, the shown hands, every action, the pot, the winners and the deal's proof.</summary>
public sealed record HandSummary(
    [property: JsonPropertyName(TAG_GAME_ID)] string GameId,
    [property: JsonPropertyName("TableType")] string TableType,
    [property: JsonPropertyName(TAG_BOOT_AMOUNT)] long BootAmount,
    [property: JsonPropertyName("Time")] long Time,
    [property: JsonPropertyName(TAG_TOTAL_TABLE_CHIPS)] long Pot,
    [property: JsonPropertyName("Own")] HandShownEntry Own,
    [property: JsonPropertyName("Staked")] long Staked,
    [property: JsonPropertyName("Won")] long Won,
    [property: JsonPropertyName("Shown")] HandShownEntry[] Shown,
    [property: JsonPropertyName("Actions")] HandActionEntry[] Actions,
    [property: JsonPropertyName("Winners")] HandWinnerEntry[] Winners,
    [property: JsonPropertyName(TAG_COMMITMENT)] FairCommitment? Commitment,
    [property: JsonPropertyName("Proof")] FairReveal? Proof)
{
    [JsonIgnore]
    public long Net => Won - Staked;
}

/// <summary>The viewer's totals over their stored hands.</summary>
public sealed record HandStats(
    [property: JsonPropertyName("GamesPlayed")] int GamesPlayed,
    [property: JsonPropertyName("GamesWon")] int GamesWon,
    [property: JsonPropertyName("BiggestPot")] long BiggestPot,
    [property: JsonPropertyName("BestHand")] string BestHand,
    [property: JsonPropertyName("NetDay")] long NetDay,
    [property: JsonPropertyName("NetWeek")] long NetWeek);

public sealed record HandHistoryAnswer(
    [property: JsonPropertyName("Hands")] HandSummary[] Hands,
    [property: JsonPropertyName("Stats")] HandStats Stats);

/// <summary>
/// One step of a replay: a table text the viewer received ("Kind" 0), a move notice (1), a
/// game-started notice (2) or the room's properties as a joiner found them (3, a JSON object of
/// texts such as "TableType"; hands recorded before have none), at "At" ms from the start.
/// </summary>
public sealed record ReplayStep(
    [property: JsonPropertyName("At")] long At,
    [property: JsonPropertyName("Kind")] int Kind,
    [property: JsonPropertyName("Text")] string Text,
    [property: JsonPropertyName("Sender")] string? Sender,
    [property: JsonPropertyName("Next")] string? Next)
{
    public const int TextKind = 0;
    public const int MoveKind = 1;
    public const int GameStartedKind = 2;
    public const int RoomKind = 3;
}

public sealed record HandReplayAnswer(
    [property: JsonPropertyName(TAG_GAME_ID)] string GameId,
    [property: JsonPropertyName("Steps")] ReplayStep[] Steps);

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(HandHistoryAnswer))]
[JsonSerializable(typeof(HandReplayAnswer))]
[JsonSerializable(typeof(HandSummary))]
public sealed partial class HistoryMessageContext : JsonSerializerContext;
