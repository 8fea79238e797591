/*
 * Keeps the accounts table in step with sign-ins, profile edits and lobby visits. Both sign-in
 * methods work out a refusal first, then share RecordSignInAsync, which refreshes the account it
 * finds or has CreateAccountAsync add one together with its wallet. Changes go through Write,
 * whose ledger supplies the session, the time and the wallet locks, and lookups go through Read. A
 * delegate given to Write can run more than once, so logging happens only after Write has
 * returned. A lobby visit locks the account row before the wallet, and code added here must keep
 * that order.
 */
using System.Security.Cryptography;
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    /// <summary>
    /// Null comes back in two cases: the sign-in is refused before any database work, or the name
    /// belongs to a house bot's wallet. The second case is still passed to the SignedIn log, with a
    /// null account.
    /// </summary>
    public async Task<Account?> OnSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef)
    {
        var refusal = SignInRefusal(userName, kind, userToken);
        if (refusal is not null)
        {
            StoreLog.SignInRefused(_logger, userName ?? string.Empty, refusal);
            return null;
        }
        var (account, created) = await Write(ledger => RecordSignInAsync(ledger, userName, kind, userToken, displayName, pictureRef)).ConfigureAwait(false);
        StoreLog.SignedIn(_logger, userName, kind, account, created);
        return account;
    }

    /// <summary>
    /// Binds the device secret and records the sign-in in one Write. The result tells three endings
    /// apart: not bound (a hash was there already), bound without an account (refused, or a bot's
    /// name), and bound with the account.
    /// </summary>
    public async Task<FirstSignIn> OnFirstSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        var refusal = SignInRefusal(userName, kind, userToken);
        var (bound, account, created) = await Write(async ledger =>
        {
            // False means the name already has a hash, even an equal one. The sign-in stops here,
            // so the existing account is neither refreshed nor given a new name.
            if (!await BindSecretHashAsync(ledger, userName, secretHash).ConfigureAwait(false))
            {
                return (false, (Account?)null, false);
            }
            // The refusal was known before the write but is acted on only after the bind, so a
            // refused sign-in still reports its secret as bound.
            if (refusal is not null)
            {
                return (true, null, false);
            }
            var (signedIn, isNew) = await RecordSignInAsync(ledger, userName, kind, userToken, displayName, pictureRef).ConfigureAwait(false);
            return (true, signedIn, isNew);
        }).ConfigureAwait(false);
        // A refusal is logged whether or not the hash was bound. A sign-in that lost the bind and
        // had no refusal logs nothing here.
        if (refusal is not null)
        {
            StoreLog.SignInRefused(_logger, userName ?? string.Empty, refusal);
        }
        else if (bound)
        {
            StoreLog.SignedIn(_logger, userName, kind, account, created);
        }
        return new FirstSignIn(bound, account);
    }

    /// <summary>Creates the account of a sign-in or refreshes it; a house bot's name gets none.</summary>
    private async Task<(Account? Account, bool Created)> RecordSignInAsync(PostgresLedger ledger, string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef)
    {
        var socialId = SocialIdOf(kind, userToken);
        var session = ledger.Session;
        // Locks the row so that the identity compared below is still the stored one when the
        // update runs.
        var existing = await LoadAccountAsync(session, userName, forUpdate: true).ConfigureAwait(false);
        if (existing is null)
        {
            if (await ledger.IsBotWalletAsync(userName).ConfigureAwait(false))
            {
                return (null, false);
            }
            return (await CreateAccountAsync(ledger, userName, kind, socialId, displayName, pictureRef).ConfigureAwait(false), true);
        }
        // A new way of signing in (a guest turning Facebook user, another Facebook user on
        // this device) brings its own name and picture.
        var identityChanged = existing.Kind != kind || existing.SocialId != socialId;
        // With the same kind and social id the CASE branches keep the stored name and picture, so
        // a profile edited through UpdateProfileAsync survives later sign-ins. Only the last-seen
        // time really changes then.
        await session.ExecuteAsync(
            """
            UPDATE accounts SET kind = @kind, social_id = @social, last_seen_at = @now,
                display_name = CASE WHEN @changed THEN @name ELSE display_name END,
                picture_ref = CASE WHEN @changed THEN @picture ELSE picture_ref END
            WHERE user_name = @user
            """,
            ("@kind", (int)kind), ("@social", socialId), ("@now", ledger.NowMs), ("@changed", identityChanged),
            ("@name", ProfileRules.SignInDisplayName(displayName, userName)),
            ("@picture", ProfileRules.SignInPicture(pictureRef)), ("@user", userName)).ConfigureAwait(false);
        // Read again because the database, not this method, decided which name and picture were
        // kept.
        return (await LoadAccountAsync(session, userName).ConfigureAwait(false), false);
    }

    public Task<Account?> FindAccountAsync(string userName) => Read(session => LoadAccountAsync(session, userName));

    /// <summary>
    /// Oldest account first. Names created in the same millisecond are ordered by byte value
    /// through the "C" collation, so the order doesn't depend on the database's locale.
    /// </summary>
    public Task<IReadOnlyList<string>> FindUserNamesBySocialIdAsync(string socialId) => Read<IReadOnlyList<string>>(async session => await session.QueryAsync(
        "SELECT user_name FROM accounts WHERE social_id = @social ORDER BY created_at, user_name COLLATE \"C\"",
        static r => r.GetString(0),
        ("@social", socialId)).ConfigureAwait(false));

    public Task<Account> UpdateProfileAsync(string userName, string displayName, string pictureRef)
    {
        CheckProfile(displayName, pictureRef);
        return Write(async ledger =>
        {
            var changed = await ledger.Session.ExecuteAsync(
                "UPDATE accounts SET display_name = @name, picture_ref = @picture WHERE user_name = @user",
                ("@name", displayName), ("@picture", pictureRef), ("@user", userName)).ConfigureAwait(false);
            // The update's row count doubles as the existence check: 0 rows means there is no such
            // account, and the call throws.
            return changed == 1 ? (await LoadAccountAsync(ledger.Session, userName).ConfigureAwait(false))! : throw UnknownUser(userName);
        });
    }

    /// <summary>
    /// Settles everything a lobby visit can change in one Write: the welcome flag, the daily bonus,
    /// VIP status and the last-seen time. The returned wallet already includes a bonus paid by this
    /// visit.
    /// </summary>
    public Task<LobbyVisit> VisitLobbyAsync(string userName, long vipBalance, long dailyBonusChips)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dailyBonusChips);
        return Write(async ledger =>
        {
            var session = ledger.Session;
            // The tuple is nullable so that a missing row yields null and throws. The row lock
            // makes simultaneous visits of one player take turns, so the second sees the day
            // already moved on and pays nothing.
            var state = await session.QuerySingleAsync<(bool Welcome, long DailyDay, bool Vip)?>(
                "SELECT welcome_pending, daily_bonus_day, vip FROM accounts WHERE user_name = @user FOR NO KEY UPDATE",
                static r => (r.GetBoolean(0), r.GetInt64(1), r.GetBoolean(2)),
                ("@user", userName)).ConfigureAwait(false) ?? throw UnknownUser(userName);
            // The null-forgiving mark rests on CreateAccountAsync, which makes sure a wallet
            // exists before it inserts the account.
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            var today = UtcDay(ledger.NowMs);
            long daily = 0;
            if (state.Welcome)
            {
                // The first visit shows the welcome; the daily bonus starts on the next day.
            }
            else if (state.DailyDay < today && dailyBonusChips > 0)
            {
                var after = LedgerAccounts.Apply(wallet, dailyBonusChips, 0, 0)!;
                // One key per player and UTC day. For user "ann" on day 20000 it is
                // "daily:ann:20000", so the ledger also ties the payment to that day, besides
                // daily_bonus_day.
                var key = $"daily:{userName}:{today}";
                var txn = await ledger.RecordAsync(key, "daily", key, "daily bonus", null, userName, true, after).ConfigureAwait(false);
                await ledger.PostWalletChangeAsync(txn, wallet, after).ConfigureAwait(false);
                wallet = after;
                daily = dailyBonusChips;
            }
            // VIP status is kept once gained, even if the balance falls later. The bonus counts
            // towards it: with a threshold of 1000, a wallet of 950 plus a bonus of 100 qualifies.
            var vip = state.Vip || wallet.Chips >= vipBalance;
            // GREATEST keeps the day from moving back when a server's clock is behind: stored
            // 20001 stays 20001 on a visit at 20000. The day is used up even when no bonus was
            // paid, for a welcome visit or an amount of 0.
            await session.ExecuteAsync(
                """
                UPDATE accounts SET welcome_pending = false, daily_bonus_day = GREATEST(daily_bonus_day, @today), vip = @vip, last_seen_at = @now
                WHERE user_name = @user
                """,
                ("@today", today), ("@vip", vip), ("@now", ledger.NowMs), ("@user", userName)).ConfigureAwait(false);
            return new LobbyVisit((await LoadAccountAsync(session, userName).ConfigureAwait(false))!, wallet, state.Welcome, daily);
        });
    }

    private async Task<Account> CreateAccountAsync(PostgresLedger ledger, string userName, AccountKind kind, string? socialId, string? displayName, string? pictureRef)
    {
        // A wallet can exist before its account. It is then kept with its balance, and only a
        // missing one is opened.
        if (await ledger.LockWalletAsync(userName).ConfigureAwait(false) is null)
        {
            await OpenWalletAsync(ledger, userName).ConfigureAwait(false);
        }
        // Today is stored as the bonus day and the welcome is left pending, so VisitLobbyAsync
        // pays the first daily bonus on a later UTC day at the earliest.
        await ledger.Session.ExecuteAsync(
            """
            INSERT INTO accounts (user_name, kind, social_id, display_name, picture_ref, referral_code, next_bonus_at,
                table_games_left, daily_bonus_day, welcome_pending, created_at, last_seen_at)
            VALUES (@user, @kind, @social, @name, @picture, @code, @bonus, @games, @today, true, @now, @now)
            """,
            ("@user", userName), ("@kind", (int)kind), ("@social", socialId),
            ("@name", ProfileRules.SignInDisplayName(displayName, userName)),
            ("@picture", ProfileRules.SignInPicture(pictureRef)),
            ("@code", await NewReferralCodeAsync(ledger.Session).ConfigureAwait(false)),
            ("@bonus", FirstBonusAt(_rules, ledger.NowMs)),
            ("@games", _rules.TableBonusGames), ("@today", UtcDay(ledger.NowMs)), ("@now", ledger.NowMs)).ConfigureAwait(false);
        return (await LoadAccountAsync(ledger.Session, userName).ConfigureAwait(false))!;
    }

    /// <summary>A referral code no account holds now; one that another server hands out at the same moment fails the insert, and the call runs again.</summary>
    private static async Task<int> NewReferralCodeAsync(PostgresSession session)
    {
        for (var attempt = 0; attempt < CodeAttempts; attempt++)
        {
            // The upper bound is exclusive, so EndReferralCode itself is never drawn.
            var code = RandomNumberGenerator.GetInt32(FirstReferralCode, EndReferralCode);
            if (await session.ScalarAsync("SELECT 1 FROM accounts WHERE referral_code = @code", ("@code", code)).ConfigureAwait(false) is null)
            {
                return code;
            }
        }
        throw new InvalidOperationException("No free referral code could be found.");
    }

    /// <summary>
    /// Gives null when the name has no account. With forUpdate the row stays locked until the
    /// transaction ends, so only callers inside Write should ask for it. This lock mode blocks
    /// other updates of the row but not foreign key checks against it.
    /// </summary>
    private static Task<Account?> LoadAccountAsync(PostgresSession session, string userName, bool forUpdate = false) => session.QuerySingleAsync(
        forUpdate
            ? $"SELECT {AccountColumns} FROM accounts WHERE user_name = @user FOR NO KEY UPDATE"
            : $"SELECT {AccountColumns} FROM accounts WHERE user_name = @user",
        MapAccount, ("@user", userName));
}
