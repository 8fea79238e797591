namespace Zephra.Server.Economy;

/// <summary>A player's wallet as the store holds it.</summary>
public sealed record PlayerWallet(string UserName, long Chips, int Gold, int Hammers);

/// <summary>Outcome of taking a stake from a wallet into a game's pot.</summary>
public sealed record StakeResult(bool Accepted, long BalanceAfter);

/// <summary>One winner's share of a game's pot.</summary>
public sealed record Payout(string UserName, long Chips);

/// <summary>
/// Every movement of chips, gold and hammers. Each call is one durable transaction with
/// double-entry ledger rows that sum to zero; a call repeated with the same idempotency key
/// changes nothing and returns the first outcome. Thread-safe.
/// </summary>
public interface IWalletStore
{
    /// <summary>The wallet of <paramref name="userName"/>, created with the starting grant on first use.</summary>
    Task<PlayerWallet> EnsureAccountAsync(string userName);

    /// <summary>The wallet, or null when the user has never played.</summary>
    Task<PlayerWallet?> FindWalletAsync(string userName);

    /// <summary>Moves <paramref name="amount"/> chips from the player into the pot of game <paramref name="gameId"/>; refused when the balance is short.</summary>
    Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey);

    /// <summary>Pays the pot of <paramref name="gameId"/> out to the winners and closes the game; what is left over goes to the house.</summary>
    Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey);

    /// <summary>
    /// A movement between the house and a player (bonus, gift, hammer, video reward...). Negative
    /// deltas charge the player and are refused (null) when the wallet cannot cover them.
    /// </summary>
    Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey);

    /// <summary>
    /// Records durably who wins what in game <paramref name="gameId"/>, before the payout: from
    /// then on the game can only be paid (<see cref="SettleGameAsync"/> with these payouts), never
    /// called off, and a restart pays it. Recording the same outcome again changes nothing;
    /// another outcome, or a closed game, throws <see cref="InvalidOperationException"/>.
    /// </summary>
    Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts);

    /// <summary>
    /// Closes every game the last run of this store's owner left open; run once at start-up (see
    /// <see cref="IGameOwnership"/> for the games of other owners). A game with a recorded
    /// outcome is paid to its winners (its stakes go back only when that outcome cannot be paid);
    /// every other stake goes back to its payer. Returns how many games were closed.
    /// </summary>
    Task<int> RefundUnfinishedGamesAsync();

    /// <summary>
    /// Calls off game <paramref name="gameId"/>: every stake goes back to its payer and the game is
    /// closed. For a game that has to end without a result (the table broke up, the room failed).
    /// Returns the chips returned; a game that never took a stake is closed with nothing returned.
    /// Throws <see cref="InvalidOperationException"/> when the game was already settled or has a
    /// recorded outcome.
    /// </summary>
    Task<long> CancelGameAsync(string gameId, string idempotencyKey);

    /// <summary>
    /// Brings a house bot's chips up to <paramref name="minimum"/> from the house when it holds less
    /// (the bot's wallet is created empty on first use); a bot that already holds enough is left
    /// as it is. Refuses (throws <see cref="InvalidOperationException"/>) for a signed-in player's
    /// account, so a person can never be topped up by mistake.
    /// </summary>
    Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey);
}
