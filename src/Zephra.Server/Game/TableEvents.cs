using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>Something a table wants done: its output, applied in order by the room adapter.</summary>
public abstract record TableEvent;

/// <summary>Room chat under the server's sender name to every member, or to every member but <paramref name="Except"/>.</summary>
public sealed record BroadcastText(string Text, IReadOnlyList<string>? Except = null) : TableEvent;

/// <summary>Room chat to one member only.</summary>
public sealed record PrivateText(string User, string Text) : TableEvent;

/// <summary>The library's move notice; <paramref name="NextTurn"/> is empty when nobody is to act.</summary>
public sealed record MoveNotice(string Sender, string MoveData, string NextTurn) : TableEvent;

/// <summary>The library's game-started notice naming the first player to act.</summary>
public sealed record GameStartedNotice(string Sender, string NextTurn) : TableEvent;

/// <summary>Take a stake into the pot; the table waits for <see cref="StakeAnswered"/> before announcing it.</summary>
public sealed record StakeRequest(long Ticket, string GameId, string User, long Amount, string IdempotencyKey) : TableEvent;

/// <summary>A movement between the house and a player; answered by <see cref="TransferAnswered"/>.</summary>
public sealed record TransferRequest(long Ticket, string User, long Chips, int Gold, int Hammers, string Reason, string IdempotencyKey) : TableEvent;

/// <summary>
/// Record the game's outcome durably, then pay the pot out and close the game; answered by
/// <see cref="SettleAnswered"/>, and the winner is announced only once the store has paid.
/// </summary>
public sealed record SettleRequest(long Ticket, string GameId, IReadOnlyList<Payout> Payouts, string IdempotencyKey) : TableEvent;

/// <summary>Call the game off: every stake goes back to its payer (the game could not be played).</summary>
public sealed record CancelRequest(string GameId, string IdempotencyKey) : TableEvent;

/// <summary>Call back with <see cref="TimerFired"/> after <paramref name="Delay"/>.</summary>
public sealed record TimerRequest(TableTimer Timer, TimeSpan Delay, long Token) : TableEvent;

/// <summary>A game was played to its end by <paramref name="Users"/>: it counts towards their table bonus.</summary>
public sealed record TableGameCounted(string GameId, IReadOnlyList<string> Users) : TableEvent;

/// <summary>Claim the table bonus for <paramref name="User"/>; answered by <see cref="TableBonusAnswered"/>.</summary>
public sealed record TableBonusRequest(long Ticket, string User, string IdempotencyKey) : TableEvent;

/// <summary>The player was sent away from the table ("25#", "32#", just before this): they leave the room.</summary>
public sealed record RemoveFromRoom(string User) : TableEvent;

/// <summary>A request was dropped; the adapter logs it.</summary>
public sealed record RequestRefused(string User, string Reason) : TableEvent;

/// <summary>The answer text of a room procedure (the adapter returns it to the caller).</summary>
public sealed record ProcedureAnswer(string Text) : TableEvent;

/// <summary>A game that was dealt has ended: keep it in the players' hand history. Nothing waits for it.</summary>
public sealed record HandPlayed(Zephra.Server.History.HandRecord Hand) : TableEvent;
