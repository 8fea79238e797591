/*
 * Stores social accounts in the social_accounts table and looks them up by id or token hash. Both
 * ways of adding run in one Write transaction and share one insert, whose affected-row count (1
 * stored, 0 skipped) becomes the answer. Lookups go through Read, without a transaction, and yield
 * null when no row matches.
 */
using Npgsql;

namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    // No conflict target: a taken id and a taken token hash both skip the row, so two servers
    // adding the same account at once store it once and neither fails.
    private const string AddSocialAccountSql =
        "INSERT INTO social_accounts (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @now) ON CONFLICT DO NOTHING";

    public Task<bool> AddSocialAccountAsync(SocialAccount account)
    {
        SocialAccounts.Require(account);
        return Write(async ledger => await AddSocialAccountAsync(ledger, account).ConfigureAwait(false) == 1);
    }

    public Task<SocialAccount?> FindSocialAccountAsync(string id) => Read(session => session.QuerySingleAsync(
        "SELECT id, name, token_hash FROM social_accounts WHERE id = @id", ReadSocialAccount, ("@id", id)));

    public Task<SocialAccount?> FindSocialAccountByTokenHashAsync(string tokenHash) => Read(session => session.QuerySingleAsync(
        "SELECT id, name, token_hash FROM social_accounts WHERE token_hash = @hash", ReadSocialAccount, ("@hash", tokenHash)));

    /// <summary>
    /// Checks the whole list before the transaction opens, so an account that Require rejects keeps
    /// the entire import out. Duplicates don't stop it: three accounts of which one is already
    /// stored return 2.
    /// </summary>
    public Task<int> ImportSocialAccountsAsync(IReadOnlyList<SocialAccount> accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        foreach (var account in accounts)
        {
            SocialAccounts.Require(account);
        }
        return Write(async ledger =>
        {
            // Counted inside the delegate because Write may run it again after a rollback; a
            // counter outside would keep the undone inserts.
            var added = 0;
            foreach (var account in accounts)
            {
                added += await AddSocialAccountAsync(ledger, account).ConfigureAwait(false);
            }
            return added;
        });
    }

    private static Task<int> AddSocialAccountAsync(PostgresLedger ledger, SocialAccount account) => ledger.Session.ExecuteAsync(
        AddSocialAccountSql, ("@id", account.Id), ("@name", account.Name), ("@hash", account.TokenHash), ("@now", ledger.NowMs));

    /// <summary>
    /// Reads by position, so a SELECT using it must list id, name and token_hash in that order.
    /// </summary>
    private static SocialAccount ReadSocialAccount(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));
}
