namespace Zephra.Server.Economy;

/// <summary>
/// The whole economy behind one object, whichever database holds it: what the composition root
/// registers as <see cref="IWalletStore"/>, <see cref="IAccountStore"/>, <see cref="IAccountDirectory"/>,
/// <see cref="IDeviceSecrets"/>, <see cref="IGameOwnership"/> and <see cref="ISocialAccountBook"/>.
/// </summary>
public interface IEconomyStore : IWalletStore, IAccountStore, IDeviceSecrets, IGameOwnership, ISocialAccountBook, IDisposable
{
    /// <summary>The rules this store grants with.</summary>
    EconomyRules Rules { get; }

    /// <summary>
    /// Notes this opening in the database (when, and how many openings so far): a write, so a
    /// database that takes no writes (read-only, full) is found at start-up rather than at the
    /// first stake.
    /// </summary>
    Task MarkOpenedAsync();

    /// <summary>
    /// Checks the books: every transaction's postings sum to zero per asset, every wallet and pot
    /// equals the sum of its postings, and only open games hold chips. One line per fault (empty
    /// when the books are sound). Reads the whole ledger: an operator's and a test's tool.
    /// </summary>
    Task<IReadOnlyList<string>> AuditLedgerAsync();
}
