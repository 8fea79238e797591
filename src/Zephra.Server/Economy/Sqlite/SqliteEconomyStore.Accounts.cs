/*
 * Keeps player accounts: signing in creates or refreshes the row, and lobby visits pay the daily
 * bonus and settle VIP standing. Both sign-in methods go through RecordSignIn, which tries an
 * update first and falls back to OpenWallet and CreateAccount only for a name without an account.
 * Changes run inside a Write callback and take their time from its ledger, so one operation sees
 * one clock value. An account is expected to have a wallet, which is why the wallet is opened
 * before the account is inserted.
 */
using System.Security.Cryptography;
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    /// <summary>
    /// Returns null in two cases: the sign-in was refused, or the name belongs to a house bot. The
    /// refusal is decided before Write, so a refused sign-in changes nothing.
    /// </summary>
    public async Task<Account?> OnSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef)
    {
        var refusal = SignInRefusal(userName, kind, userToken);
        if (refusal is not null)
        {
            // The name can be null here despite its type, since a refused sign-in may be refused
            // for its name.
            StoreLog.SignInRefused(_logger, userName ?? string.Empty, refusal);
            return null;
        }
        var (account, created) = await Write(ledger => RecordSignIn(ledger, userName, kind, userToken, displayName, pictureRef)).ConfigureAwait(false);
        StoreLog.SignedIn(_logger, userName, kind, account, created);
        return account;
    }

    /// <summary>
    /// Binds the device secret and signs the player in within one Write callback. The result has
    /// three shapes: not bound and no account when the name already has a hash; bound without an
    /// account when the sign-in is refused or the name is a house bot's; bound with the account
    /// otherwise.
    /// </summary>
    public async Task<FirstSignIn> OnFirstSignedInAsync(string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        var refusal = SignInRefusal(userName, kind, userToken);
        var (bound, account, created) = await Write(ledger =>
        {
            // Binding goes first because it decides who owns the name: a caller who finds a hash
            // already there leaves before any account is refreshed or created.
            if (!BindSecretHash(ledger, userName, secretHash))
            {
                return (false, (Account?)null, false);
            }
            if (refusal is not null)
            {
                return (true, null, false);
            }
            var (signedIn, isNew) = RecordSignIn(ledger, userName, kind, userToken, displayName, pictureRef);
            return (true, signedIn, isNew);
        }).ConfigureAwait(false);
        // A refusal is logged whether or not the hash was bound; a name already bound, with no
        // refusal, logs nothing here.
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

    /// <summary>
    /// Refreshes the account of a sign-in or creates it; a house bot's name gets none. A returning
    /// player costs one statement: the update returns the account it changed.
    /// </summary>
    private (Account? Account, bool Created) RecordSignIn(Ledger ledger, string userName, AccountKind kind, string userToken, string? displayName, string? pictureRef)
    {
        // The social id may be null. The statement below compares it with IS NOT, which treats two
        // nulls as equal, so an account that had none and still has none keeps its chosen name and
        // picture.
        var socialId = SocialIdOf(kind, userToken);
        // A new way of signing in (a guest turning Facebook user, another Facebook user on this
        // device) brings its own name and picture. The SET expressions see the row as it was.
        var refreshed = ledger.Session.Statement(
            $"""
            UPDATE accounts SET kind = @kind, social_id = @social, last_seen_at = @now,
                display_name = CASE WHEN kind <> @kind OR social_id IS NOT @social THEN @name ELSE display_name END,
                picture_ref = CASE WHEN kind <> @kind OR social_id IS NOT @social THEN @picture ELSE picture_ref END
            WHERE user_name = @user
            RETURNING {AccountColumns}
            """)
            .Bind("@kind", (int)kind).Bind("@social", socialId).Bind("@now", ledger.NowMs)
            .Bind("@name", ProfileRules.SignInDisplayName(displayName, userName))
            .Bind("@picture", ProfileRules.SignInPicture(pictureRef)).Bind("@user", userName)
            .Single(static row => MapAccount(row));
        if (refreshed is not null)
        {
            return (refreshed, false);
        }
        // No account yet: the name's wallet, if any, says whether it is a house bot's.
        var isBot = ledger.Session.Statement("SELECT is_bot FROM wallets WHERE user_name = @user")
            .Bind("@user", userName)
            .Single(static row => (long?)row.Int64(0));
        // Three answers are possible: 1 is a house bot, 0 a player's wallet, and null no wallet at
        // all. The cast to a nullable long in the query keeps the missing row apart from 0.
        if (isBot == 1)
        {
            return (null, false);
        }
        // A player's wallet can exist before the account does; it is then kept with its balance,
        // and only the account is added.
        if (isBot is null)
        {
            OpenWallet(ledger, userName);
        }
        return (CreateAccount(ledger.Session, userName, kind, socialId, displayName, pictureRef, ledger.NowMs), true);
    }

    public Task<Account?> FindAccountAsync(string userName) => Read(session => LoadAccount(session, userName));

    public Task<IReadOnlyList<string>> FindUserNamesBySocialIdAsync(string socialId) => Read<IReadOnlyList<string>>(session => session.Query(
        "SELECT user_name FROM accounts WHERE social_id = @social ORDER BY created_at, user_name",
        static r => r.GetString(0),
        ("@social", socialId)));

    /// <summary>
    /// Validates before queuing the write. No row changed means no such account, which throws;
    /// otherwise the row is read again after the update, so the caller gets the new values.
    /// </summary>
    public Task<Account> UpdateProfileAsync(string userName, string displayName, string pictureRef)
    {
        CheckProfile(displayName, pictureRef);
        return Write(ledger =>
        {
            var changed = ledger.Session.Execute(
                "UPDATE accounts SET display_name = @name, picture_ref = @picture WHERE user_name = @user",
                ("@name", displayName), ("@picture", pictureRef), ("@user", userName));
            return changed == 1 ? LoadAccount(ledger.Session, userName)! : throw UnknownUser(userName);
        });
    }

    /// <summary>
    /// Pays at most one daily bonus per UTC day and clears the welcome flag. The returned flag is
    /// the one read before the update, so the visit that clears it still reports the welcome.
    /// </summary>
    public Task<LobbyVisit> VisitLobbyAsync(string userName, long vipBalance, long dailyBonusChips)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dailyBonusChips);
        return Write(ledger =>
        {
            var session = ledger.Session;
            var state = session.QuerySingle<(bool Welcome, long DailyDay, bool Vip)?>(
                "SELECT welcome_pending, daily_bonus_day, vip FROM accounts WHERE user_name = @user",
                static r => (r.GetInt64(0) != 0, r.GetInt64(1), r.GetInt64(2) != 0),
                ("@user", userName)) ?? throw UnknownUser(userName);
            var wallet = ledger.Wallet(userName)!;
            var today = UtcDay(ledger.NowMs);
            long daily = 0;
            // Example: a player created on day 100 who first visits on day 103 sees the welcome
            // and gets no bonus, and the update below stores 103. A visit on day 104 finds 103 <
            // 104 and pays.
            if (state.Welcome)
            {
                // The first visit shows the welcome; the daily bonus starts on the next day.
            }
            else if (state.DailyDay < today && dailyBonusChips > 0)
            {
                var after = LedgerAccounts.Apply(wallet, dailyBonusChips, 0, 0)!;
                // Player and day together name the payment, matching the once-a-day rule in the
                // ledger itself.
                var key = $"daily:{userName}:{today}";
                var txn = ledger.Record(key, "daily", key, "daily bonus", null, userName, true, after);
                ledger.PostWalletChange(txn, wallet, after);
                wallet = after;
                daily = dailyBonusChips;
            }
            // VIP standing is kept once reached, even if the balance drops later. The wallet
            // counted here includes today's bonus: with a threshold of 1000, 950 chips and a bonus
            // of 100 make a VIP.
            var vip = state.Vip || wallet.Chips >= vipBalance;
            // MAX stops a clock that went backwards from reopening a day already paid. The day is
            // also marked when the bonus is zero, so raising the bonus later that day pays only
            // from the next.
            session.Execute(
                """
                UPDATE accounts SET welcome_pending = 0, daily_bonus_day = MAX(daily_bonus_day, @today), vip = @vip, last_seen_at = @now
                WHERE user_name = @user
                """,
                ("@today", today), ("@vip", vip ? 1 : 0), ("@now", ledger.NowMs), ("@user", userName));
            return new LobbyVisit(LoadAccount(session, userName)!, wallet, state.Welcome, daily);
        });
    }

    /// <summary>
    /// Inserts the account of a new player whose wallet exists, under a random free referral code;
    /// returns the account as stored. A code already taken makes the insert write nothing (its
    /// conflict), so finding a free code and taking it is one statement, not a look-up and an insert.
    /// </summary>
    private Account CreateAccount(SqliteSession session, string userName, AccountKind kind, string? socialId, string? displayName, string? pictureRef, long nowMs)
    {
        var name = ProfileRules.SignInDisplayName(displayName, userName);
        var picture = ProfileRules.SignInPicture(pictureRef);
        // Each round draws a new code; a null result means the code was taken and nothing was
        // inserted. Only a referral code conflict is absorbed, so a clash on another constraint
        // still raises an error.
        for (var attempt = 0; attempt < CodeAttempts; attempt++)
        {
            var created = session.Statement(
                $"""
                INSERT INTO accounts (user_name, kind, social_id, display_name, picture_ref, referral_code, next_bonus_at,
                    table_games_left, daily_bonus_day, welcome_pending, created_at, last_seen_at)
                VALUES (@user, @kind, @social, @name, @picture, @code, @bonus, @games, @today, 1, @now, @now)
                ON CONFLICT (referral_code) DO NOTHING
                RETURNING {AccountColumns}
                """)
                .Bind("@user", userName).Bind("@kind", (int)kind).Bind("@social", socialId).Bind("@name", name).Bind("@picture", picture)
                .Bind("@code", RandomNumberGenerator.GetInt32(FirstReferralCode, EndReferralCode))
                .Bind("@bonus", FirstBonusAt(_rules, nowMs))
                .Bind("@games", _rules.TableBonusGames).Bind("@today", UtcDay(nowMs)).Bind("@now", nowMs)
                .Single(static row => MapAccount(row));
            if (created is not null)
            {
                return created;
            }
        }
        // Reached when every draw hit a taken code; the exception leaves the Write callback
        // instead of returning an account without a code.
        throw new InvalidOperationException("No free referral code could be found.");
    }

    private static Account? LoadAccount(SqliteSession session, string userName) => session.QuerySingle(
        $"SELECT {AccountColumns} FROM accounts WHERE user_name = @user", MapAccount, ("@user", userName));
}
