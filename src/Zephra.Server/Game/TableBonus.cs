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
    int GamesLeft(string userName);

    /// <summary>Counts game <paramref name="gameId"/> for each player; counting the same game again changes nothing.</summary>
    void CountGame(string gameId, IReadOnlyList<string> userNames);

    /// <summary>Grants the bonus when no games are owed (then owes the full count again); a repeated key grants once.</summary>
    TableBonusResult Claim(string userName, string idempotencyKey);
}

/// <summary>The table bonus kept in memory, paid through the wallet store, with the economy's numbers.</summary>
public sealed class InMemoryTableBonusLedger : ITableBonusLedger
{
    private readonly IWalletStore _wallets;
    private readonly EconomyRules _rules;
    private readonly ConcurrentDictionary<string, int> _gamesLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _counted = new(StringComparer.Ordinal);
    private readonly object _claims = new();

    public InMemoryTableBonusLedger(IWalletStore wallets, EconomyRules? rules = null)
    {
        _wallets = wallets ?? throw new ArgumentNullException(nameof(wallets));
        _rules = rules ?? new EconomyRules();
    }

    public int GamesLeft(string userName) => _gamesLeft.GetValueOrDefault(userName, _rules.TableBonusGames);

    /// <summary>Sets the count outright (tests).</summary>
    public void SetGamesLeft(string userName, int games) => _gamesLeft[userName] = games;

    public void CountGame(string gameId, IReadOnlyList<string> userNames)
    {
        foreach (var user in userNames)
        {
            if (_counted.TryAdd($"{gameId}\n{user}", 0))
            {
                _gamesLeft.AddOrUpdate(user, _ => Math.Max(0, _rules.TableBonusGames - 1), (_, left) => Math.Max(0, left - 1));
            }
        }
    }

    public TableBonusResult Claim(string userName, string idempotencyKey)
    {
        lock (_claims)
        {
            var left = GamesLeft(userName);
            if (left > 0)
            {
                return new TableBonusResult(false, 0, 0, _wallets.EnsureAccount(userName), left);
            }
            var wallet = _wallets.Transfer(userName, _rules.TableBonusChips, _rules.TableBonusGold, 0, "table bonus", idempotencyKey)
                ?? throw new InvalidOperationException("The house refused the table bonus.");
            _gamesLeft[userName] = _rules.TableBonusGames;
            return new TableBonusResult(true, _rules.TableBonusChips, _rules.TableBonusGold, wallet, _rules.TableBonusGames);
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

    public int GamesLeft(string userName) => _accounts.FindAccount(userName)?.TableGamesLeft ?? _rules.TableBonusGames;

    public void CountGame(string gameId, IReadOnlyList<string> userNames) => _accounts.CountTableGame(gameId, userNames);

    public TableBonusResult Claim(string userName, string idempotencyKey)
    {
        var claim = _accounts.ClaimTableBonus(userName, idempotencyKey);
        return new TableBonusResult(claim.Granted, claim.Chips, claim.Gold, claim.Wallet, claim.TableGamesLeft);
    }
}
