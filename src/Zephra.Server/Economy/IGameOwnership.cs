namespace Zephra.Server.Economy;

/// <summary>
/// Which server process a game belongs to. Every store is given an owner identity when it is built:
/// <see cref="Local"/> for the one-process server, a silo's identity in a cluster. Every game it
/// opens and every private table code it issues or claims records that owner, so when a process is
/// gone its games can be closed and its codes freed by whoever outlives it, without touching the
/// games other live processes are dealing. Rows from before owners were recorded count as
/// <see cref="Local"/>'s.
/// </summary>
public interface IGameOwnership
{
    /// <summary>The owner of the one-process server, and of every game from before owners were recorded.</summary>
    const string Local = "local";

    /// <summary>Longest owner identity a store accepts.</summary>
    const int MaxOwnerLength = 200;

    /// <summary>Whose games this store opens.</summary>
    string Owner { get; }

    /// <summary>The owners of games still open, each once, in ordinal order.</summary>
    Task<IReadOnlyList<string>> OpenGameOwnersAsync();

    /// <summary>The owners holding private table codes (issued or claimed), each once, in ordinal order.</summary>
    Task<IReadOnlyList<string>> PrivateCodeOwnersAsync();

    /// <summary>
    /// Closes every open game of <paramref name="owners"/>: a game whose outcome was recorded is
    /// paid to its winners (its stakes go back only when that outcome cannot be paid), every other
    /// has its stakes returned to their payers. Safe to call from several processes at once: each
    /// game is paid or refunded exactly once. For owners that are gone; a live owner's games would
    /// be closed under it. Returns how many games were closed.
    /// </summary>
    Task<int> CloseUnfinishedGamesOfAsync(IReadOnlyCollection<string> owners);

    /// <summary>
    /// Frees every private table code <paramref name="owners"/> issued or whose tables claimed it,
    /// for owners that are gone (their tables with them). Returns how many codes were freed.
    /// </summary>
    Task<int> ReleasePrivateCodesOfAsync(IReadOnlyCollection<string> owners);
}
