using System.Text.Json.Serialization;
using Zephra.Protocol.Messages;

namespace Zephra.Server.History;

/// <summary>One dealt-in player of a recorded game: cards, what they put in and took out, and their hand's kind (1 high card .. 6 trail).</summary>
public sealed record HandPlayer(string User, string[] Cards, string HandRank, int HandKind, long Staked, long Won);

/// <summary>
/// What one member received during a game, in order: a text (kind 0) to everybody (To null, less
/// Except) or to one member, a move notice (1), a game-started notice (2) or, first, the room's
/// properties (3); At is ms from the start.
/// </summary>
public sealed record HandStep(long At, int Kind, string Text, string? To = null, string[]? Except = null, string? Sender = null, string? Next = null)
{
    public const int TextKind = ReplayStep.TextKind;
    public const int MoveKind = ReplayStep.MoveKind;
    public const int GameStartedKind = ReplayStep.GameStartedKind;

    /// <summary>The room's properties as a joiner learned them, as a JSON object of texts; older hands have none.</summary>
    public const int RoomKind = ReplayStep.RoomKind;

    public bool ReachedBy(string user) => To is null ? Except is null || Array.IndexOf(Except, user) < 0 : To == user;
}

/// <summary>One finished game as the table saw it; the game id is the one the ledger books its pot under.</summary>
public sealed record HandRecord(
    string GameId,
    string TableType,
    long BootAmount,
    long StartedMs,
    long FinishedMs,
    long Pot,
    HandPlayer[] Players,
    string[] Shown,
    HandActionEntry[] Actions,
    HandWinnerEntry[] Winners,
    FairCommitment? Commitment,
    FairReveal? Proof,
    HandStep[] Steps)
{
    /// <summary>The game as <paramref name="user"/> may see it, or null when they were not dealt in.</summary>
    public HandSummary? SummaryFor(string user)
    {
        if (Players.FirstOrDefault(p => p.User == user) is not { } me)
        {
            return null;
        }
        var shown = Players.Where(p => Array.IndexOf(Shown, p.User) >= 0)
            .Select(p => new HandShownEntry(p.User, p.Cards, p.HandRank)).ToArray();
        return new HandSummary(GameId, TableType, BootAmount, FinishedMs, Pot, new HandShownEntry(me.User, me.Cards, me.HandRank),
            me.Staked, me.Won, shown, Actions, Winners, Commitment, Proof);
    }

    /// <summary>The steps <paramref name="user"/> received, for a replay; null when they were not dealt in.</summary>
    public HandReplayAnswer? ReplayFor(string user) => Players.Any(p => p.User == user)
        ? new HandReplayAnswer(GameId, Steps.Where(s => s.ReachedBy(user)).Select(s => new ReplayStep(s.At, s.Kind, s.Text, s.Sender, s.Next)).ToArray())
        : null;
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(HandRecord))]
internal sealed partial class HandRecordJson : JsonSerializerContext;
