/*
 * Pays out rewards, converts gold to hammers and counts table games towards the table bonus. Each
 * payout runs in one Write that locks the account row, then the wallet, decides from the locked
 * values, and stores the ledger entry together with the account or mail change. That lock order is
 * shared by the methods here and must be kept, or two calls for one player could deadlock. Most
 * payouts go through GrantAsync under a key naming what is being paid, while the table bonus uses
 * the caller's key. A referral ties two methods together: it leaves the code's owner a mail that
 * ClaimOldestMailAsync pays later.
 */
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    public Task<TimedBonusClaim> ClaimTimedBonusAsync(string userName, long chips, TimeSpan period, TimeSpan earlyGrace)
    {
        CheckTimedBonus(chips, period, earlyGrace);
        return Write(async ledger =>
        {
            // Locking the row makes two claims at once take turns. The second reads the due time
            // the first has moved on, and is judged against that.
            var dueAt = await ledger.Session.ScalarInt64Async(
                "SELECT next_bonus_at FROM accounts WHERE user_name = @user FOR NO KEY UPDATE", ("@user", userName)).ConfigureAwait(false)
                ?? throw UnknownUser(userName);
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            // The grace lets a slightly early claim through. With a due time of 10000 ms and a
            // grace of 2000 ms, a claim at 8000 is paid and one at 7999 is turned away with the
            // due time unchanged.
            if (ledger.NowMs + (long)earlyGrace.TotalMilliseconds < dueAt)
            {
                return new TimedBonusClaim(0, wallet, DateTimeOffset.FromUnixTimeMilliseconds(dueAt));
            }
            // The key names the due time being paid, so the same period can never pay twice.
            wallet = await GrantAsync(ledger, wallet, chips, 0, 0, $"bonus:{userName}:{dueAt}", "timed bonus").ConfigureAwait(false);
            // The next period runs from this claim, not from the old due time, so periods missed
            // while the player was away don't pile up.
            var next = ledger.NowMs + (long)period.TotalMilliseconds;
            await ledger.Session.ExecuteAsync("UPDATE accounts SET next_bonus_at = @next WHERE user_name = @user", ("@next", next), ("@user", userName)).ConfigureAwait(false);
            return new TimedBonusClaim(chips, wallet, DateTimeOffset.FromUnixTimeMilliseconds(next));
        });
    }

    /// <summary>
    /// Pays the claimer at once but sends the code's owner a mail, so the owner's wallet needs no
    /// lock here. Each outcome other than Granted leaves the database unchanged and returns the
    /// wallet as it was.
    /// </summary>
    public Task<ReferralClaim> ClaimReferralAsync(string userName, int referralCode, long chips, int gold, long ownerMailChips)
    {
        CheckReferral(chips, gold, ownerMailChips);
        return Write(async ledger =>
        {
            var session = ledger.Session;
            var claimer = await LoadAccountAsync(session, userName, forUpdate: true).ConfigureAwait(false) ?? throw UnknownUser(userName);
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            // The order of the arms decides which answer is given when several apply. A guest
            // entering their own code gets NotEligible, and a player who has already claimed gets
            // AlreadyClaimed whatever code they enter.
            var outcome = claimer switch
            {
                { Kind: AccountKind.Guest } => ReferralOutcome.NotEligible,
                _ when claimer.GamesPlayed < _rules.ReferralMinimumGames => ReferralOutcome.NotEligible,
                { ReferralClaimed: true } => ReferralOutcome.AlreadyClaimed,
                _ when claimer.ReferralCode == referralCode => ReferralOutcome.OwnCode,
                _ => ReferralOutcome.Granted,
            };
            string? owner = null;
            if (outcome == ReferralOutcome.Granted)
            {
                // The code is looked up only once the claimer qualifies, so CodeNotFound is never
                // the answer for a player who couldn't claim anyway.
                owner = await session.ScalarAsync("SELECT user_name FROM accounts WHERE referral_code = @code", ("@code", referralCode)).ConfigureAwait(false) as string;
                outcome = owner is null ? ReferralOutcome.CodeNotFound : outcome;
            }
            if (outcome != ReferralOutcome.Granted)
            {
                return new ReferralClaim(outcome, 0, 0, wallet);
            }

            // One key per claimer: the claim can only ever be paid once.
            wallet = await GrantAsync(ledger, wallet, chips, gold, 0, "referral:" + userName, "referral bonus").ConfigureAwait(false);
            await session.ExecuteAsync(
                "UPDATE accounts SET referral_claimed_at = @now, referred_by = @owner WHERE user_name = @user",
                ("@now", ledger.NowMs), ("@owner", owner), ("@user", userName)).ConfigureAwait(false);
            // Written in the same Write as the claimer's grant, so the owner's mail and the
            // claimer's bonus are stored together or not at all.
            await session.ExecuteAsync(
                "INSERT INTO mails (user_name, kind, chips, from_user, created_at) VALUES (@owner, 'referral', @chips, @from, @now)",
                ("@owner", owner), ("@chips", ownerMailChips), ("@from", userName), ("@now", ledger.NowMs)).ConfigureAwait(false);
            return new ReferralClaim(ReferralOutcome.Granted, chips, gold, wallet);
        });
    }

    public Task<int> CountUnclaimedMailsAsync(string userName) => Read(async session =>
    {
        // Separates an unknown user, which throws, from an empty mailbox, which counts 0.
        if (await LoadAccountAsync(session, userName).ConfigureAwait(false) is null)
        {
            throw UnknownUser(userName);
        }
        return await CountMailsAsync(session, userName).ConfigureAwait(false);
    });

    /// <summary>
    /// Pays one mail per call, lowest id first. The caller repeats while the returned count is
    /// above 0.
    /// </summary>
    public Task<MailClaim> ClaimOldestMailAsync(string userName) => Write(async ledger =>
    {
        var session = ledger.Session;
        // The account's lock puts claims of one mailbox in a row, whichever server takes them.
        if (await LoadAccountAsync(session, userName, forUpdate: true).ConfigureAwait(false) is null)
        {
            throw UnknownUser(userName);
        }
        var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
        var mail = await session.QuerySingleAsync<(long Id, long Chips)?>(
            "SELECT id, chips FROM mails WHERE user_name = @user AND claimed_at IS NULL ORDER BY id LIMIT 1",
            static r => (r.GetInt64(0), r.GetInt64(1)),
            ("@user", userName)).ConfigureAwait(false);
        // An empty mailbox is a normal result of 0 chips, with nothing recorded in the ledger.
        if (mail is not { } found)
        {
            return new MailClaim(0, wallet, 0);
        }
        wallet = await GrantAsync(ledger, wallet, found.Chips, 0, 0, $"mail:{found.Id}", "mail").ConfigureAwait(false);
        await session.ExecuteAsync("UPDATE mails SET claimed_at = @now WHERE id = @id", ("@now", ledger.NowMs), ("@id", found.Id)).ConfigureAwait(false);
        // Counted after the update in the same transaction, so the mail just paid is no longer
        // included.
        return new MailClaim(found.Chips, wallet, await CountMailsAsync(session, userName).ConfigureAwait(false));
    });

    public Task<VideoClaim> ClaimVideoRewardAsync(string userName, int dailyLimit, long chips)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chips);
        return Write(async ledger =>
        {
            var session = ledger.Session;
            var views = await session.QuerySingleAsync<(long Day, int Views)?>(
                "SELECT video_day, video_views FROM accounts WHERE user_name = @user FOR NO KEY UPDATE",
                static r => (r.GetInt64(0), r.GetInt32(1)),
                ("@user", userName)).ConfigureAwait(false) ?? throw UnknownUser(userName);
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            var today = UtcDay(ledger.NowMs);
            // The stored count belongs to the stored day. With 5 views on day 19999, a claim on
            // day 20000 starts from 0, so no job has to reset the counters.
            var viewsToday = views.Day == today ? views.Views : 0;
            // A limit of 0 or less switches the reward off. The check comes after the account
            // lookup, so an unknown user still throws.
            if (dailyLimit <= 0)
            {
                return new VideoClaim(VideoOutcome.Unavailable, 0, wallet, viewsToday);
            }
            if (viewsToday >= dailyLimit)
            {
                return new VideoClaim(VideoOutcome.DailyLimitReached, 0, wallet, viewsToday);
            }
            viewsToday++;
            // The view's number is part of the key, so the third view of a day has a key of its
            // own, such as "video:ann:20000:3", while one view can't be paid under two keys.
            wallet = await GrantAsync(ledger, wallet, chips, 0, 0, $"video:{userName}:{today}:{viewsToday}", "rewarded video").ConfigureAwait(false);
            await session.ExecuteAsync(
                "UPDATE accounts SET video_day = @day, video_views = @views WHERE user_name = @user",
                ("@day", today), ("@views", viewsToday), ("@user", userName)).ConfigureAwait(false);
            return new VideoClaim(VideoOutcome.Granted, chips, wallet, viewsToday);
        });
    }

    public Task<PlayerWallet> ConvertGoldToHammersAsync(string userName, int goldPerHammer)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(goldPerHammer);
        return Write(async ledger =>
        {
            if (await LoadAccountAsync(ledger.Session, userName, forUpdate: true).ConfigureAwait(false) is null)
            {
                throw UnknownUser(userName);
            }
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            // Whole hammers only: 25 gold at 10 per hammer gives 2 hammers and charges 20, leaving
            // 5 in the wallet. Since the charge never exceeds the gold held, GrantAsync can cover
            // it.
            var hammers = wallet.Gold / goldPerHammer;
            if (hammers == 0)
            {
                return wallet;
            }
            // Nothing in the request tells one conversion from the next; a repeat finds no whole
            // batch of gold left, so it converts nothing and needs no shared key.
            return await GrantAsync(ledger, wallet, 0, -(long)hammers * goldPerHammer, hammers, $"convert:{userName}:{Guid.NewGuid():N}", "gold to hammers").ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Counts a finished call once per game id, however often it is repeated. The 0 returned inside
    /// Write carries no meaning.
    /// </summary>
    public Task CountTableGameAsync(string gameId, IReadOnlyList<string> userNames)
    {
        CheckTableGame(gameId, userNames);
        var key = "count:" + gameId;
        return Write(async ledger =>
        {
            if (await ledger.FindAsync(key, "count", key).ConfigureAwait(false) is not null)
            {
                return 0;
            }
            // This entry has no wallet and no postings; it exists so that FindAsync sees the key
            // next time. It is stored in the same Write as the counters, so a game can't be marked
            // as counted without them.
            await ledger.RecordAsync(key, "count", key, "table game counted", gameId, null, true, null).ConfigureAwait(false);
            // One order for every call, so two games counted at once on shared players cannot deadlock.
            foreach (var userName in userNames.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                // Games left stops at 0 and stays there until the bonus is claimed, while games
                // played keeps growing and feeds the referral minimum. A name listed twice counts
                // once, and one without an account is passed over, since the row count isn't
                // checked.
                await ledger.Session.ExecuteAsync(
                    "UPDATE accounts SET table_games_left = GREATEST(table_games_left - 1, 0), games_played = games_played + 1 WHERE user_name = @user",
                    ("@user", userName)).ConfigureAwait(false);
            }
            return 0;
        });
    }

    /// <summary>
    /// Pays once the player has no table games left to play. The outcome, paid or refused, is
    /// stored under the caller's key, so a retry with the same key gets the same decision.
    /// </summary>
    public Task<TableBonusClaim> ClaimTableBonusAsync(string userName, string idempotencyKey)
    {
        RequireKey(idempotencyKey);
        return Write(async ledger =>
        {
            var session = ledger.Session;
            var account = await LoadAccountAsync(session, userName, forUpdate: true).ConfigureAwait(false) ?? throw UnknownUser(userName);
            // Searched after the account lock, so a retry that overlaps the first call waits for
            // it and then finds its entry. The user name is passed as the request belonging to the
            // key.
            var stored = await ledger.FindAsync(idempotencyKey, "table bonus", userName).ConfigureAwait(false);
            var wallet = (await ledger.LockWalletAsync(userName).ConfigureAwait(false))!;
            if (stored is not null)
            {
                // A repeated success returns the wallet as it stood right after the payment, not
                // today's balance. A repeated refusal returns the current wallet. Games left is
                // the current count in both cases.
                return stored.Accepted
                    ? new TableBonusClaim(true, _rules.TableBonusChips, _rules.TableBonusGold, stored.WalletAfter!, account.TableGamesLeft)
                    : new TableBonusClaim(false, 0, 0, wallet, account.TableGamesLeft);
            }
            if (account.TableGamesLeft > 0)
            {
                // The refusal uses up the key: repeating it later is still refused, even when
                // games left has reached 0. A new attempt needs a new key.
                await ledger.RecordAsync(idempotencyKey, "table bonus", userName, "table bonus", null, userName, false, wallet).ConfigureAwait(false);
                return new TableBonusClaim(false, 0, 0, wallet, account.TableGamesLeft);
            }
            var after = LedgerAccounts.Apply(wallet, _rules.TableBonusChips, _rules.TableBonusGold, 0)!;
            var txn = await ledger.RecordAsync(idempotencyKey, "table bonus", userName, "table bonus", null, userName, true, after).ConfigureAwait(false);
            await ledger.PostWalletChangeAsync(txn, wallet, after).ConfigureAwait(false);
            // Starts the next round. The count is taken from the rules in the result below as
            // well, because the account loaded earlier still holds the old 0.
            await session.ExecuteAsync(
                "UPDATE accounts SET table_games_left = @games WHERE user_name = @user", ("@games", _rules.TableBonusGames), ("@user", userName)).ConfigureAwait(false);
            return new TableBonusClaim(true, _rules.TableBonusChips, _rules.TableBonusGold, after, _rules.TableBonusGames);
        });
    }

    /// <summary>Moves a grant (or, with negative amounts, a charge the wallet can cover) between the house and a player under <paramref name="key"/>.</summary>
    private static async Task<PlayerWallet> GrantAsync(PostgresLedger ledger, PlayerWallet wallet, long chips, long gold, long hammers, string key, string reason)
    {
        // Apply gives null when an asset would drop below zero. Throwing before anything is
        // recorded keeps the key unused.
        var after = LedgerAccounts.Apply(wallet, chips, gold, hammers)
            ?? throw new InvalidOperationException($"The wallet of '{wallet.UserName}' cannot cover {reason}.");
        // Recorded first because the postings need the transaction's id. The key also serves as
        // the request text.
        var txn = await ledger.RecordAsync(key, "grant", key, reason, null, wallet.UserName, true, after).ConfigureAwait(false);
        await ledger.PostWalletChangeAsync(txn, wallet, after).ConfigureAwait(false);
        return after;
    }

    /// <summary>
    /// COUNT returns a row even for an empty mailbox, so the fallback to 0 only satisfies the
    /// nullable type.
    /// </summary>
    private static async Task<int> CountMailsAsync(PostgresSession session, string userName) => (int)(await session.ScalarInt64Async(
        "SELECT COUNT(*) FROM mails WHERE user_name = @user AND claimed_at IS NULL", ("@user", userName)).ConfigureAwait(false) ?? 0);
}
