namespace Zephra.Server.Economy;

/// <summary>The assets a wallet holds; their names are what the ledger stores.</summary>
internal enum Asset
{
    Chips,
    Gold,
    Hammers,
}

/// <summary>A ledger transaction found by its idempotency key: what it was asked and how it ended.</summary>
internal sealed record StoredTxn(long Id, string Kind, string Request, bool Accepted, string? UserName, long? ChipsAfter, long? GoldAfter, long? HammersAfter)
{
    public PlayerWallet? WalletAfter =>
        UserName is not null && ChipsAfter is long chips && GoldAfter is long gold && HammersAfter is long hammers
            ? new PlayerWallet(UserName, chips, (int)gold, (int)hammers)
            : null;
}

/// <summary>
/// The ledger's account names and wallet arithmetic, the same in every store. Ledger accounts are
/// "house" (the bank that mints grants and takes what a pot leaves over; its balance is the
/// negative of all chips in play), "player:NAME" (mirrored in the wallets table) and "pot:GAME"
/// (mirrored in the games table).
/// </summary>
internal static class LedgerAccounts
{
    public const string House = "house";

    public static string PlayerAccount(string userName) => "player:" + userName;

    public static string PotAccount(string gameId) => "pot:" + gameId;

    /// <summary>The user name of a "player:NAME" account.</summary>
    public static string UserOf(string playerAccount) => playerAccount["player:".Length..];

    public static string AssetName(Asset asset) => asset switch
    {
        Asset.Chips => "chips",
        Asset.Gold => "gold",
        _ => "hammers",
    };

    /// <summary>
    /// <paramref name="wallet"/> changed by the deltas, or null when an asset would go below zero.
    /// Throws <see cref="OverflowException"/> when an asset would pass its range.
    /// </summary>
    public static PlayerWallet? Apply(PlayerWallet wallet, long chips, long gold, long hammers)
    {
        var newChips = checked(wallet.Chips + chips);
        var newGold = checked(wallet.Gold + gold);
        var newHammers = checked(wallet.Hammers + hammers);
        if (newChips < 0 || newGold < 0 || newHammers < 0)
        {
            return null;
        }
        return wallet with { Chips = newChips, Gold = checked((int)newGold), Hammers = checked((int)newHammers) };
    }
}
