/*
 * Keeps accounts in two dictionaries, by id and by token hash, which change together under one
 * lock. Single adds and imports both store through Add, which turns duplicates away. Lookups give
 * null on a miss, and the tasks returned are already completed.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Social;

/// <summary>Social stand-in accounts kept in memory only: for a server without an economy database, and for tests.</summary>
public sealed class MemorySocialAccountBook : ISocialAccountBook
{
    private readonly object _gate = new();
    private readonly Dictionary<string, SocialAccount> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SocialAccount> _byTokenHash = new(StringComparer.Ordinal);

    public Task<bool> AddSocialAccountAsync(SocialAccount account)
    {
        SocialAccounts.Require(account);
        lock (_gate)
        {
            return Task.FromResult(Add(account));
        }
    }

    public Task<SocialAccount?> FindSocialAccountAsync(string id)
    {
        lock (_gate)
        {
            return Task.FromResult(_byId.GetValueOrDefault(id));
        }
    }

    public Task<SocialAccount?> FindSocialAccountByTokenHashAsync(string tokenHash)
    {
        lock (_gate)
        {
            return Task.FromResult(_byTokenHash.GetValueOrDefault(tokenHash));
        }
    }

    public Task<int> ImportSocialAccountsAsync(IReadOnlyList<SocialAccount> accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        // The whole list is checked before anything is stored, so an exception here leaves the
        // book unchanged.
        foreach (var account in accounts)
        {
            SocialAccounts.Require(account);
        }
        lock (_gate)
        {
            // Count runs Add once per account, in list order; if the third of three repeats the
            // first's id, the result is 2.
            return Task.FromResult(accounts.Count(Add));
        }
    }

    /// <summary>
    /// Call only with _gate held; both keys are tested before either write, so the dictionaries
    /// stay in step.
    /// </summary>
    private bool Add(SocialAccount account)
    {
        if (_byId.ContainsKey(account.Id) || _byTokenHash.ContainsKey(account.TokenHash))
        {
            return false;
        }
        _byId[account.Id] = account;
        _byTokenHash[account.TokenHash] = account;
        return true;
    }
}
