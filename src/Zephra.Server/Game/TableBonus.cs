using System.Collections.Concurrent;
using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>Outcome of a table bonus claim: what was granted (nothing unless <paramref name="Granted"/>), the wallet after it and the games now owed.</summary>
public sealed record TableBonusResult(bool Granted, long Chips, int Gold, PlayerWallet Wallet, int GamesLeft);

/// <summary>
/// The table bonus: each player owes a number of games, counted down as they play, and may claim
/// the bonus when none are owed. Keeps the count across tables. Thread-safe.
/// </summary>
public interface ITableBonusLedger
{
    /// <summary>Games <paramref name="userName"/> still owes before the next bonus.</summary>
    Task<int> GamesLeftAsync(string userName);

    /// <summary>Counts game <paramref name="gameId"/> for each player; counting the same game again changes nothing.</summary>
    Task CountGameAsync(string gameId, IReadOnlyList<string> userNames);

    /// <summary>Grants the bonus when no games are owed (then owes the full count again); a repeated key grants once.</summary>
    Task<TableBonusResult> ClaimAsync(string userName, string idempotencyKey);
}

/// <summary>The table bonus kept in memory, paid through the wallet store, with the economy's numbers.</summary>
public sealed class InMemoryTableBonusLedger : ITableBonusLedger
{
    private readonly IWalletStore _wallets;
    private readonly EconomyRules _rules;
    private readonly ConcurrentDictionary<string, int> _gamesLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _counted = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _claims = new(1, 1);

    public InMemoryTableBonusLedger(IWalletStore wallets, EconomyRules? rules = null)
    {
        _wallets = wallets ?? throw new ArgumentNullException(nameof(wallets));
        _rules = rules ?? new EconomyRules();
    }

    public Task<int> GamesLeftAsync(string userName) => Task.FromResult(GamesLeft(userName));

    private int GamesLeft(string userName) => _gamesLeft.GetValueOrDefault(userName, _rules.TableBonusGames);

    /// <summary>Sets the count outright (tests).</summary>
    public void SetGamesLeft(string userName, int games) => _gamesLeft[userName] = games;

    public Task CountGameAsync(string gameId, IReadOnlyList<string> userNames)
    {
        foreach (var user in userNames)
        {
            if (_counted.TryAdd($"{gameId}\n{user}", 0))
            {
                _gamesLeft.AddOrUpdate(user, _ => Math.Max(0, _rules.TableBonusGames - 1), (_, left) => Math.Max(0, left - 1));
            }
        }
        return Task.CompletedTask;
    }

    public async Task<TableBonusResult> ClaimAsync(string userName, string idempotencyKey)
    {
        await _claims.WaitAsync().ConfigureAwait(false);
        try
        {
            var left = GamesLeft(userName);
            if (left > 0)
            {
                return new TableBonusResult(false, 0, 0, await _wallets.EnsureAccountAsync(userName).ConfigureAwait(false), left);
            }
            var wallet = await _wallets.TransferAsync(userName, _rules.TableBonusChips, _rules.TableBonusGold, 0, "table bonus", idempotencyKey).ConfigureAwait(false)
                ?? throw new InvalidOperationException("The house refused the table bonus.");
            _gamesLeft[userName] = _rules.TableBonusGames;
            return new TableBonusResult(true, _rules.TableBonusChips, _rules.TableBonusGold, wallet, _rules.TableBonusGames);
        }
        finally
        {
            _claims.Release();
        }
    }
}

/// <summary>The table bonus kept with the accounts of the durable store.</summary>
public sealed class AccountTableBonusLedger : ITableBonusLedger
{
    private readonly IAccountStore _accounts;
    private readonly EconomyRules _rules;

    public AccountTableBonusLedger(IAccountStore accounts, EconomyRules rules)
    {
        _accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
    }

    public async Task<int> GamesLeftAsync(string userName) =>
        (await _accounts.FindAccountAsync(userName).ConfigureAwait(false))?.TableGamesLeft ?? _rules.TableBonusGames;

    public Task CountGameAsync(string gameId, IReadOnlyList<string> userNames) => _accounts.CountTableGameAsync(gameId, userNames);

    public async Task<TableBonusResult> ClaimAsync(string userName, string idempotencyKey)
    {
        var claim = await _accounts.ClaimTableBonusAsync(userName, idempotencyKey).ConfigureAwait(false);
        return new TableBonusResult(claim.Granted, claim.Chips, claim.Gold, claim.Wallet, claim.TableGamesLeft);
    }
}
