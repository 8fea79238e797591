/*
 * Stores social accounts and finds them by id or by token hash. Single adds and imports share one
 * insert that skips conflicting rows, so an existing account is never overwritten.
 */
using Microsoft.Data.Sqlite;

namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    /// <summary>
    /// The conflict clause names no column, so a clash on any unique column skips the row instead
    /// of raising an error.
    /// </summary>
    private const string AddSocialAccountSql =
        "INSERT INTO social_accounts (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now) ON CONFLICT DO NOTHING";

    public Task<bool> AddSocialAccountAsync(SocialAccount account)
    {
        SocialAccounts.Require(account);
        return Write(ledger => AddSocialAccount(ledger, account) == 1);
    }

    public Task<SocialAccount?> FindSocialAccountAsync(string id) => Read(session => session.QuerySingle(
        "SELECT id, name, token_hash FROM social_accounts WHERE id = @id", ReadSocialAccount, ("@id", id)));

    public Task<SocialAccount?> FindSocialAccountByTokenHashAsync(string tokenHash) => Read(session => session.QuerySingle(
        "SELECT id, name, token_hash FROM social_accounts WHERE token_hash = @hash", ReadSocialAccount, ("@hash", tokenHash)));

    /// <summary>
    /// Every entry is checked before the write starts, so one invalid account stops the whole
    /// import. The sum counts rows really added: three accounts of which one conflicts give 2.
    /// </summary>
    public Task<int> ImportSocialAccountsAsync(IReadOnlyList<SocialAccount> accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        foreach (var account in accounts)
        {
            SocialAccounts.Require(account);
        }
        return Write(ledger => accounts.Sum(account => AddSocialAccount(ledger, account)));
    }

    private static int AddSocialAccount(Ledger ledger, SocialAccount account) => ledger.Session.Execute(
        AddSocialAccountSql, ("@id", account.Id), ("@name", account.Name), ("@hash", account.TokenHash), ("@now", ledger.NowMs));

    /// <summary>
    /// Reads by position, so both queries above must select id, name and token_hash in this order.
    /// </summary>
    private static SocialAccount ReadSocialAccount(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));
}
