/*
 * Pays the rewards a player can claim: timed bonus, referral, mail, video and table bonus, and
 * converts gold to hammers. Each claim reads the account and wallet inside one Write callback,
 * decides, moves the amounts and then updates the account state that holds back the next claim.
 * Most payments go through Grant, which records a ledger entry and posts the wallet change against
 * it; the table bonus does this itself because it must also answer repeated requests. Ledger keys
 * are built from what is being paid, except for conversions, which use a random one, and the table
 * bonus, whose key the caller supplies.
 */
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    /// <summary>
    /// Returns zero chips and the unchanged due time when the claim comes too early; otherwise pays
    /// and returns the next due time.
    /// </summary>
    public Task<TimedBonusClaim> ClaimTimedBonusAsync(string userName, long chips, TimeSpan period, TimeSpan earlyGrace)
    {
        CheckTimedBonus(chips, period, earlyGrace);
        return Write(ledger =>
        {
            var dueAt = ledger.Session.ScalarInt64("SELECT next_bonus_at FROM accounts WHERE user_name = @user", ("@user", userName))
                ?? throw UnknownUser(userName);
            var wallet = ledger.Wallet(userName)!;
            // The grace accepts a claim slightly ahead of its time. With a due time of 1,000,000
            // and a grace of 5,000 ms, a claim at 994,999 is refused and one at 995,000 is paid.
            if (ledger.NowMs + (long)earlyGrace.TotalMilliseconds < dueAt)
            {
                return new TimedBonusClaim(0, wallet, DateTimeOffset.FromUnixTimeMilliseconds(dueAt));
            }
            // The key names the due time being paid, so the same period can never pay twice.
            wallet = Grant(ledger, wallet, chips, 0, 0, $"bonus:{userName}:{dueAt}", "timed bonus");
            // The next period counts from this claim, not from the old due time, so periods missed
            // while away do not pile up.
            var next = ledger.NowMs + (long)period.TotalMilliseconds;
            ledger.Session.Execute("UPDATE accounts SET next_bonus_at = @next WHERE user_name = @user", ("@next", next), ("@user", userName));
            return new TimedBonusClaim(chips, wallet, DateTimeOffset.FromUnixTimeMilliseconds(next));
        });
    }

    /// <summary>
    /// Pays the claimer at once and leaves the code's owner a mail, whose chips reach the owner's
    /// wallet only when it is claimed.
    /// </summary>
    public Task<ReferralClaim> ClaimReferralAsync(string userName, int referralCode, long chips, int gold, long ownerMailChips)
    {
        CheckReferral(chips, gold, ownerMailChips);
        return Write(ledger =>
        {
            var session = ledger.Session;
            var claimer = LoadAccount(session, userName) ?? throw UnknownUser(userName);
            var wallet = ledger.Wallet(userName)!;
            // The order of the arms decides what the player is told: someone who has already
            // claimed and now enters their own code gets AlreadyClaimed, not OwnCode.
            var outcome = claimer switch
            {
                { Kind: AccountKind.Guest } => ReferralOutcome.NotEligible,
                _ when claimer.GamesPlayed < _rules.ReferralMinimumGames => ReferralOutcome.NotEligible,
                { ReferralClaimed: true } => ReferralOutcome.AlreadyClaimed,
                _ when claimer.ReferralCode == referralCode => ReferralOutcome.OwnCode,
                _ => ReferralOutcome.Granted,
            };
            string? owner = null;
            // The code is looked up only for a claimer who may be paid; one that matches no
            // account turns the outcome into CodeNotFound.
            if (outcome == ReferralOutcome.Granted)
            {
                owner = session.Scalar("SELECT user_name FROM accounts WHERE referral_code = @code", ("@code", referralCode)) as string;
                outcome = owner is null ? ReferralOutcome.CodeNotFound : outcome;
            }
            if (outcome != ReferralOutcome.Granted)
            {
                return new ReferralClaim(outcome, 0, 0, wallet);
            }

            // One key per claimer: the claim can only ever be paid once.
            wallet = Grant(ledger, wallet, chips, gold, 0, "referral:" + userName, "referral bonus");
            // Stamps the claim, which later calls see as ReferralClaimed, and keeps who referred
            // the player.
            session.Execute(
                "UPDATE accounts SET referral_claimed_at = @now, referred_by = @owner WHERE user_name = @user",
                ("@now", ledger.NowMs), ("@owner", owner), ("@user", userName));
            session.Execute(
                "INSERT INTO mails (user_name, kind, chips, from_user, created_at) VALUES (@owner, 'referral', @chips, @from, @now)",
                ("@owner", owner), ("@chips", ownerMailChips), ("@from", userName), ("@now", ledger.NowMs));
            return new ReferralClaim(ReferralOutcome.Granted, chips, gold, wallet);
        });
    }

    /// <summary>
    /// Throws for an unknown player, so a zero always means an existing account with no open mail.
    /// </summary>
    public Task<int> CountUnclaimedMailsAsync(string userName) => Read(session =>
    {
        if (LoadAccount(session, userName) is null)
        {
            throw UnknownUser(userName);
        }
        return CountMails(session, userName);
    });

    /// <summary>
    /// Pays the open mail with the lowest id, one per call. The last value returned is how many
    /// remain, so a caller can repeat until it reaches zero.
    /// </summary>
    public Task<MailClaim> ClaimOldestMailAsync(string userName) => Write(ledger =>
    {
        var session = ledger.Session;
        if (LoadAccount(session, userName) is null)
        {
            throw UnknownUser(userName);
        }
        var wallet = ledger.Wallet(userName)!;
        var mail = session.QuerySingle<(long Id, long Chips)?>(
            "SELECT id, chips FROM mails WHERE user_name = @user AND claimed_at IS NULL ORDER BY id LIMIT 1",
            static r => (r.GetInt64(0), r.GetInt64(1)),
            ("@user", userName));
        if (mail is not { } found)
        {
            return new MailClaim(0, wallet, 0);
        }
        // The mail is marked claimed before the count below, so the count leaves out the one just
        // paid.
        wallet = Grant(ledger, wallet, found.Chips, 0, 0, $"mail:{found.Id}", "mail");
        session.Execute("UPDATE mails SET claimed_at = @now WHERE id = @id", ("@now", ledger.NowMs), ("@id", found.Id));
        return new MailClaim(found.Chips, wallet, CountMails(session, userName));
    });

    public Task<VideoClaim> ClaimVideoRewardAsync(string userName, int dailyLimit, long chips)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(chips);
        return Write(ledger =>
        {
            var session = ledger.Session;
            var views = session.QuerySingle<(long Day, int Views)?>(
                "SELECT video_day, video_views FROM accounts WHERE user_name = @user",
                static r => (r.GetInt64(0), r.GetInt32(1)),
                ("@user", userName)) ?? throw UnknownUser(userName);
            var wallet = ledger.Wallet(userName)!;
            var today = UtcDay(ledger.NowMs);
            // The stored count holds only for its own day: five views stored for day 100 read as
            // zero on day 101, with no reset job needed.
            var viewsToday = views.Day == today ? views.Views : 0;
            // Tested before the limit, because with a limit of zero the next check would also
            // match and report DailyLimitReached instead of Unavailable.
            if (dailyLimit <= 0)
            {
                return new VideoClaim(VideoOutcome.Unavailable, 0, wallet, viewsToday);
            }
            if (viewsToday >= dailyLimit)
            {
                return new VideoClaim(VideoOutcome.DailyLimitReached, 0, wallet, viewsToday);
            }
            // Raised before the key is built, so the day's first view is number 1 and each view of
            // a day has a key of its own.
            viewsToday++;
            wallet = Grant(ledger, wallet, chips, 0, 0, $"video:{userName}:{today}:{viewsToday}", "rewarded video");
            session.Execute(
                "UPDATE accounts SET video_day = @day, video_views = @views WHERE user_name = @user",
                ("@day", today), ("@views", viewsToday), ("@user", userName));
            return new VideoClaim(VideoOutcome.Granted, chips, wallet, viewsToday);
        });
    }

    /// <summary>
    /// Converts whole batches only and leaves the remainder: 25 gold at 10 per hammer gives 2
    /// hammers, takes 20 gold and keeps 5. With less than one batch the wallet comes back unchanged
    /// and nothing is recorded.
    /// </summary>
    public Task<PlayerWallet> ConvertGoldToHammersAsync(string userName, int goldPerHammer)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(goldPerHammer);
        return Write(ledger =>
        {
            if (LoadAccount(ledger.Session, userName) is null)
            {
                throw UnknownUser(userName);
            }
            var wallet = ledger.Wallet(userName)!;
            var hammers = wallet.Gold / goldPerHammer;
            if (hammers == 0)
            {
                return wallet;
            }
            // Nothing in the request tells one conversion from the next; a repeat finds no whole
            // batch of gold left, so it converts nothing and needs no shared key.
            return Grant(ledger, wallet, 0, -(long)hammers * goldPerHammer, hammers, $"convert:{userName}:{Guid.NewGuid():N}", "gold to hammers");
        });
    }

    /// <summary>
    /// Counts a finished game once however often it is reported, the game id serving as the key.
    /// </summary>
    public Task CountTableGameAsync(string gameId, IReadOnlyList<string> userNames)
    {
        CheckTableGame(gameId, userNames);
        var key = "count:" + gameId;
        return Write(ledger =>
        {
            if (ledger.Find(key, "count", key) is not null)
            {
                return 0;
            }
            // This entry moves no money and names no player; it is the mark that the check above
            // finds on a repeat.
            ledger.Record(key, "count", key, "table game counted", gameId, null, true, null);
            // A name listed twice counts once. The games left stop at zero while games played
            // keeps rising, and a name without an account changes no row and raises no error.
            foreach (var userName in userNames.Distinct(StringComparer.Ordinal))
            {
                ledger.Session.Execute(
                    "UPDATE accounts SET table_games_left = MAX(table_games_left - 1, 0), games_played = games_played + 1 WHERE user_name = @user",
                    ("@user", userName));
            }
            return 0;
        });
    }

    /// <summary>
    /// The caller's key makes the claim repeatable: the first answer, paid or refused, is stored
    /// and decides later calls with that key. A player refused for having games left therefore
    /// needs a new key once the countdown is done.
    /// </summary>
    public Task<TableBonusClaim> ClaimTableBonusAsync(string userName, string idempotencyKey)
    {
        RequireKey(idempotencyKey);
        return Write(ledger =>
        {
            var session = ledger.Session;
            var account = LoadAccount(session, userName) ?? throw UnknownUser(userName);
            var stored = ledger.Find(idempotencyKey, "table bonus", userName);
            if (stored is not null)
            {
                // A paid repeat returns the wallet as it stood after the payment, not today's
                // balance, while the games left are current. A refused repeat shows the current
                // wallet.
                return stored.Accepted
                    ? new TableBonusClaim(true, _rules.TableBonusChips, _rules.TableBonusGold, stored.WalletAfter!, account.TableGamesLeft)
                    : new TableBonusClaim(false, 0, 0, ledger.Wallet(userName)!, account.TableGamesLeft);
            }
            var wallet = ledger.Wallet(userName)!;
            if (account.TableGamesLeft > 0)
            {
                // The refusal is recorded with the unchanged wallet and no wallet change is
                // posted.
                ledger.Record(idempotencyKey, "table bonus", userName, "table bonus", null, userName, false, wallet);
                return new TableBonusClaim(false, 0, 0, wallet, account.TableGamesLeft);
            }
            var after = LedgerAccounts.Apply(wallet, _rules.TableBonusChips, _rules.TableBonusGold, 0)!;
            var txn = ledger.Record(idempotencyKey, "table bonus", userName, "table bonus", null, userName, true, after);
            ledger.PostWalletChange(txn, wallet, after);
            // Restarts the countdown, so the next bonus needs a full set of counted games again.
            session.Execute("UPDATE accounts SET table_games_left = @games WHERE user_name = @user", ("@games", _rules.TableBonusGames), ("@user", userName));
            return new TableBonusClaim(true, _rules.TableBonusChips, _rules.TableBonusGold, after, _rules.TableBonusGames);
        });
    }

    /// <summary>Moves a grant (or, with negative amounts, a charge the wallet can cover) between the house and a player under <paramref name="key"/>.</summary>
    private static PlayerWallet Grant(Ledger ledger, PlayerWallet wallet, long chips, long gold, long hammers, string key, string reason)
    {
        // A null result means the wallet cannot cover a negative amount; throwing here comes
        // before anything is recorded for this grant.
        var after = LedgerAccounts.Apply(wallet, chips, gold, hammers)
            ?? throw new InvalidOperationException($"The wallet of '{wallet.UserName}' cannot cover {reason}.");
        var txn = ledger.Record(key, "grant", key, reason, null, wallet.UserName, true, after);
        ledger.PostWalletChange(txn, wallet, after);
        return after;
    }

    /// <summary>
    /// COUNT yields a row even when no mail matches, so the fallback to zero only satisfies the
    /// nullable return type.
    /// </summary>
    private static int CountMails(SqliteSession session, string userName) => (int)(session.ScalarInt64(
        "SELECT COUNT(*) FROM mails WHERE user_name = @user AND claimed_at IS NULL", ("@user", userName)) ?? 0);
}
