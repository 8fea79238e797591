/*
 * Moves chips between wallets, game pots and the house, and keeps a ledger posting for each
 * movement. A game gathers stakes in its pot and ends either settled, with winners paid and the
 * rest going to the house, or cancelled, with the stakes returned. Public writes check their
 * arguments, then hand a delegate to Write, whose single writer thread keeps other calls on this
 * store from coming between a check and the change resting on it. Idempotency keys are stored with
 * ledger transactions, so a repeat gets the first result. A transaction is recorded before its
 * postings, which refer to its id.
 */
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    public Task<PlayerWallet> EnsureAccountAsync(string userName)
    {
        RequireUserName(userName);
        // Lookup and creation share one write unit, so two simultaneous first calls for a name
        // cannot both find no wallet and both grant the starting balance.
        return Write(ledger => ledger.Wallet(userName) ?? OpenWallet(ledger, userName));
    }

    /// <summary>
    /// Runs on a read connection and gives null when there is no wallet. The 0 fills the ledger's
    /// time argument, since a lookup has no row to stamp.
    /// </summary>
    public Task<PlayerWallet?> FindWalletAsync(string userName) =>
        Read(session => new Ledger(session, 0).Wallet(userName));

    /// <summary>
    /// A refusal is a result, not an exception. With 500 chips, a stake of 200 returns accepted and
    /// 300; with 100 chips it returns refused and 100; a missing wallet gives refused and 0.
    /// </summary>
    public async Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey)
    {
        CheckStake(gameId, userName, amount, idempotencyKey);
        var request = Fields(gameId, userName, amount);
        var result = await Write(ledger =>
        {
            // The common case first: a new key. The debit, its balance check and the check that the
            // game is still open are one statement, and the key's insert finds a repeat by its conflict.
            var debited = TryStake(ledger, gameId, userName, amount);
            // A refused stake is recorded with the wallet as it stands.
            var after = debited ?? ledger.Wallet(userName);
            if (ledger.TryRecord(idempotencyKey, "stake", request, "stake", gameId, userName, debited is not null, after) is not { } txn)
            {
                // A repeat: the first request's outcome stands, and this one's debit is given back.
                if (debited is not null)
                {
                    // The debit ran before the key was known to be a repeat, so it is undone in
                    // the same write unit: 500 became 300 and is 500 again. The pot and the
                    // postings have not been touched yet.
                    ledger.Session.Execute(
                        "UPDATE wallets SET chips = chips + @chips WHERE user_name = @user", ("@chips", amount), ("@user", userName));
                }
                // TryRecord returned nothing because the key is taken, so its row must exist. The
                // answer is the balance stored then, not the wallet's present one.
                var stored = ledger.Find(idempotencyKey, "stake", request)!;
                return new StakeResult(stored.Accepted, stored.ChipsAfter ?? 0);
            }
            if (debited is not null)
            {
                AddToPot(ledger, gameId, amount);
                // The wallet itself was already debited by TryStake, so this only writes the
                // ledger's side. CancelGame works out refunds from these postings, so a stake
                // without them could not be returned.
                ledger.Move(txn, LedgerAccounts.PlayerAccount(userName), LedgerAccounts.PotAccount(gameId), Asset.Chips, amount);
            }
            return new StakeResult(debited is not null, after?.Chips ?? 0);
        }).ConfigureAwait(false);
        if (!result.Accepted)
        {
            StoreLog.StakeRefused(_logger, userName, amount, gameId);
        }
        return result;
    }

    public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        CheckSettle(gameId, payouts, idempotencyKey);
        return Write(ledger =>
        {
            SettleGame(ledger, gameId, payouts, idempotencyKey);
            return 0;
        });
    }

    /// <summary>
    /// Stores who is to be paid without moving chips, so that a game left open by a stopped server
    /// can still be paid from the stored text. It takes no idempotency key: the outcome text is
    /// compared instead, so the same outcome again does nothing and a different one throws.
    /// </summary>
    public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts)
    {
        var (total, outcome) = CheckOutcome(gameId, payouts);
        return Write(ledger =>
        {
            var game = FindGame(ledger, gameId);
            if (game is { State: not GameOpen })
            {
                throw GameClosed(gameId);
            }
            if (FindOutcome(ledger, gameId) is { } recorded)
            {
                return recorded == outcome
                    ? 0
                    : throw new InvalidOperationException($"Game '{gameId}' already has another outcome recorded.");
            }
            // A game with no row counts as an empty pot, so only payouts totalling 0 get past this
            // check for it.
            if (total > (game?.Pot ?? 0))
            {
                throw new ArgumentException($"Payouts of {total} exceed the pot of {game?.Pot ?? 0} in game '{gameId}'.", nameof(payouts));
            }
            if (game is null)
            {
                // Adding 0 chips creates the open game's row; without it the UPDATE below would
                // match nothing and the outcome would be lost.
                AddToPot(ledger, gameId, 0);
            }
            ledger.Session.Execute("UPDATE games SET outcome = @outcome WHERE game_id = @game", ("@outcome", outcome), ("@game", gameId));
            return 0;
        });
    }

    /// <summary>
    /// Returns the total chips refunded; a repeat under the same key returns the same total.
    /// </summary>
    public Task<long> CancelGameAsync(string gameId, string idempotencyKey)
    {
        CheckCancel(gameId, idempotencyKey);
        return Write(ledger => CancelGame(ledger, gameId, idempotencyKey));
    }

    public Task<int> RefundUnfinishedGamesAsync() => CloseUnfinishedGamesOfAsync([_owner]);

    /// <summary>
    /// Rows without held_by count as the local owner's, here and in the query for unfinished games,
    /// so an owner listed here finds the same games there.
    /// </summary>
    public async Task<IReadOnlyList<string>> OpenGameOwnersAsync() => UnfinishedGames.Sorted(await Read(session => session.Query(
        "SELECT DISTINCT COALESCE(held_by, @local) FROM games WHERE state = 0",
        static r => r.GetString(0),
        ("@local", IGameOwnership.Local))).ConfigureAwait(false));

    public async Task<int> CloseUnfinishedGamesOfAsync(IReadOnlyCollection<string> owners)
    {
        // The owners travel as one JSON text that json_each unpacks, so the SQL stays the same for
        // any number of owners and its cached command can be reused.
        var list = UnfinishedGames.OwnersText(owners);
        var open = await Read(session => session.Query(
            "SELECT game_id, outcome FROM games WHERE state = 0 AND COALESCE(held_by, @local) IN (SELECT value FROM json_each(@owners)) ORDER BY game_id",
            static r => (GameId: r.GetString(0), Outcome: r.IsDBNull(1) ? null : r.GetString(1)),
            ("@local", IGameOwnership.Local), ("@owners", list))).ConfigureAwait(false);
        // The list was read outside the writer, so a game may have been closed since; SettleGame
        // and CancelGame look at its state again. Each game is closed in a write unit of its own.
        // Cancelling passes overOutcome because a recorded outcome may turn out to be unpayable.
        return await UnfinishedGames.CloseAsync(
            open,
            (gameId, payouts, key) => Write(ledger =>
            {
                SettleGame(ledger, gameId, payouts, key);
                return 0;
            }),
            (gameId, key) => Write(ledger => CancelGame(ledger, gameId, key, overOutcome: true)),
            ex => ex is Microsoft.Data.Sqlite.SqliteException,
            ex => ex is InvalidOperationException or Microsoft.Data.Sqlite.SqliteException,
            _logger).ConfigureAwait(false);
    }

    /// <summary>
    /// Applies the three amounts together or not at all, and returns the new wallet, or null when
    /// refused.
    /// </summary>
    public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey)
    {
        CheckTransfer(userName, reason, idempotencyKey);
        var request = Fields(userName, chips, gold, hammers, reason);
        return Write(ledger =>
        {
            // A stored refusal stays a refusal: repeating its key returns null even if the wallet
            // could bear the change by now. A new attempt needs a new key.
            if (ledger.Find(idempotencyKey, "transfer", request) is { } stored)
            {
                return stored.Accepted ? stored.WalletAfter : null;
            }
            var wallet = ledger.Wallet(userName);
            var after = wallet is null ? null : LedgerAccounts.Apply(wallet, chips, gold, hammers);
            // Refusals are recorded too, with the unchanged wallet as the balance afterwards, or
            // with none when the wallet is missing.
            var txn = ledger.Record(idempotencyKey, "transfer", request, reason, null, userName, after is not null, after ?? wallet);
            if (after is not null)
            {
                ledger.PostWalletChange(txn, wallet!, after);
            }
            return after;
        });
    }

    public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey)
    {
        CheckTopUp(userName, minimum, idempotencyKey);
        var request = Fields(userName, minimum);
        return Write(ledger =>
        {
            if (ledger.Find(idempotencyKey, "top-up", request) is { } stored)
            {
                return stored.WalletAfter!;
            }
            var wallet = ledger.Wallet(userName);
            // Checked before anything is created or recorded, so a player's wallet is never raised
            // by a top-up and the refused request leaves its key unused.
            if (wallet is not null && !ledger.IsBotWallet(userName))
            {
                throw new InvalidOperationException($"'{userName}' is a player's wallet, not a house bot's.");
            }
            wallet ??= ledger.CreateEmptyWallet(userName, isBot: true);
            // Raises to the minimum rather than adding it: with a minimum of 1000, a bot holding
            // 300 ends at 1000 and one holding 1500 keeps 1500. Both cases are recorded, so a
            // repeat of the key returns that wallet even after the bot has lost chips.
            var after = wallet.Chips < minimum ? wallet with { Chips = minimum } : wallet;
            var txn = ledger.Record(idempotencyKey, "top-up", request, "bot top-up", null, userName, true, after);
            ledger.PostWalletChange(txn, wallet, after);
            return after;
        });
    }

    /// <summary>Creates a player's wallet with the starting grant.</summary>
    private PlayerWallet OpenWallet(Ledger ledger, string userName)
    {
        var after = LedgerAccounts.Apply(new PlayerWallet(userName, 0, 0, 0), _rules.StartingChips, _rules.StartingGold, _rules.StartingHammers)!;
        // The key comes from the name, as in "open:alice", and the ledger's keys are unique, so a
        // name can receive the starting grant only once.
        var txn = ledger.Record("open:" + userName, "open", userName, "starting grant", null, userName, true, after);
        ledger.OpenWalletWith(txn, after, isBot: false);
        return after;
    }

    /// <summary>
    /// Pays the pot of an open game to its winners and closes it; what is left over goes to the
    /// house. A repeat under the same key changes nothing; payouts other than a recorded outcome are refused.
    /// </summary>
    private static void SettleGame(Ledger ledger, string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        // Sum over longs is checked, so payouts too large to add up throw instead of wrapping to a
        // small total that would pass the pot check.
        var total = payouts.Sum(p => p.Chips);
        var request = SettleRequest(gameId, payouts);
        // This must come before the state check: after a successful settlement the game is closed,
        // and a repeat would otherwise throw instead of returning quietly.
        if (ledger.Find(idempotencyKey, "settle", request) is not null)
        {
            return;
        }
        var game = FindGame(ledger, gameId);
        if (game is { State: not GameOpen })
        {
            throw GameClosed(gameId);
        }
        if (FindOutcome(ledger, gameId) is { } recorded && recorded != OutcomeText(payouts))
        {
            throw new InvalidOperationException($"Game '{gameId}' has another outcome recorded.");
        }
        var pot = game?.Pot ?? 0;
        if (total > pot)
        {
            throw new ArgumentException($"Payouts of {total} exceed the pot of {pot} in game '{gameId}'.", nameof(payouts));
        }

        // All winners' wallets are loaded before the transaction is recorded, so a missing one
        // stops the settlement before any chips move. One entry per name also lets a winner appear
        // in several payouts.
        var wallets = new Dictionary<string, PlayerWallet>(StringComparer.Ordinal);
        foreach (var payout in payouts)
        {
            if (!wallets.ContainsKey(payout.UserName))
            {
                wallets[payout.UserName] = ledger.Wallet(payout.UserName)
                    ?? throw new KeyNotFoundException($"Winner '{payout.UserName}' of game '{gameId}' has no wallet.");
            }
        }

        var txn = ledger.Record(idempotencyKey, "settle", request, "settle", gameId, null, true, null);
        foreach (var payout in payouts)
        {
            ledger.Move(txn, LedgerAccounts.PotAccount(gameId), LedgerAccounts.PlayerAccount(payout.UserName), Asset.Chips, payout.Chips);
            var wallet = wallets[payout.UserName];
            // The running balance is kept here, so a winner with 20 chips and payouts of 100 and
            // 50 goes to 120, then 170, and is saved once below.
            wallets[payout.UserName] = wallet with { Chips = checked(wallet.Chips + payout.Chips) };
        }
        // With a pot of 1000 and payouts of 600 and 300, the house receives 100.
        ledger.Move(txn, LedgerAccounts.PotAccount(gameId), LedgerAccounts.House, Asset.Chips, pot - total);
        foreach (var wallet in wallets.Values)
        {
            ledger.SaveWallet(wallet);
        }
        CloseGame(ledger, gameId, game, GameSettled);
    }

    /// <summary>
    /// Null means either no such game or no outcome recorded; callers treat both alike.
    /// </summary>
    private static string? FindOutcome(Ledger ledger, string gameId) =>
        ledger.Session.Scalar("SELECT outcome FROM games WHERE game_id = @game", ("@game", gameId)) as string;

    /// <param name="overOutcome">Also for a game whose outcome was recorded (start-up, when that outcome cannot be paid).</param>
    private static long CancelGame(Ledger ledger, string gameId, string idempotencyKey, bool overOutcome = false)
    {
        var session = ledger.Session;
        if (ledger.Find(idempotencyKey, "cancel", gameId) is { } stored)
        {
            // The amount is not stored on the transaction, so a repeat adds up its postings to the
            // payers. The pot's side is left out, as it would cancel them to 0.
            return session.ScalarInt64(
                "SELECT COALESCE(SUM(amount), 0) FROM ledger_postings WHERE txn_id = @txn AND account <> @pot",
                ("@txn", stored.Id), ("@pot", LedgerAccounts.PotAccount(gameId))) ?? 0;
        }
        var game = FindGame(ledger, gameId);
        if (game is { State: not GameOpen })
        {
            throw GameClosed(gameId);
        }
        if (!overOutcome && FindOutcome(ledger, gameId) is not null)
        {
            // Its winner is decided and known to the table: the game is paid, never called off.
            throw new InvalidOperationException($"Game '{gameId}' has a recorded outcome; it is settled, not called off.");
        }

        // While a game is open the only movements tagged with it are stakes, so each payer's net
        // posting is minus what they put in.
        var pot = LedgerAccounts.PotAccount(gameId);
        // Two stakes of 100 by one player are postings of -100 each and come back as one row of
        // 200. The query must run before the cancel is recorded and posted, because those postings
        // carry the same game id and would offset the stakes.
        var stakes = session.Query(
            """
            SELECT p.account, -SUM(p.amount) FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id
            WHERE t.game_id = @game AND p.asset = 'chips' AND p.account <> @pot
            GROUP BY p.account HAVING SUM(p.amount) <> 0 ORDER BY p.account
            """,
            static r => (Account: r.GetString(0), Chips: r.GetInt64(1)),
            ("@game", gameId), ("@pot", pot));
        var total = stakes.Sum(s => s.Chips);
        // The pot column and the ledger are written separately, so they are compared before
        // refunding; a mismatch stops the cancel rather than creating or losing chips. For a game
        // with no row both must be 0.
        if (total != (game?.Pot ?? 0))
        {
            throw new InvalidOperationException($"Game '{gameId}' holds {game?.Pot ?? 0} chips but its stakes add up to {total}.");
        }

        var txn = ledger.Record(idempotencyKey, "cancel", gameId, "game cancelled", gameId, null, true, null);
        foreach (var (account, chips) in stakes)
        {
            var userName = LedgerAccounts.UserOf(account);
            var wallet = ledger.Wallet(userName)
                ?? throw new InvalidOperationException($"Payer '{userName}' of game '{gameId}' has no wallet.");
            ledger.Move(txn, pot, account, Asset.Chips, chips);
            ledger.SaveWallet(wallet with { Chips = checked(wallet.Chips + chips) });
        }
        CloseGame(ledger, gameId, game, GameCancelled);
        return total;
    }

    /// <summary>
    /// The type argument is the nullable tuple so that a missing row gives null. With a plain tuple
    /// the default would be (0, 0), which reads as an open game with an empty pot.
    /// </summary>
    private static (int State, long Pot)? FindGame(Ledger ledger, string gameId) =>
        ledger.Session.QuerySingle<(int, long)?>(
            "SELECT state, pot FROM games WHERE game_id = @game",
            static r => (r.GetInt32(0), r.GetInt64(1)),
            ("@game", gameId));

    /// <summary>
    /// Takes a stake's chips from the wallet when it holds that many and the game is not closed, in
    /// one statement; the wallet afterwards, or null when it is missing or short or the game is
    /// closed. A subtraction of a positive amount from a non-negative balance cannot overflow, so
    /// SQLite's arithmetic is safe here.
    /// </summary>
    private static PlayerWallet? TryStake(Ledger ledger, string gameId, string userName, long chips) =>
        ledger.Session.QuerySingle(
            """
            UPDATE wallets SET chips = chips - @chips
            WHERE user_name = @user AND chips >= @chips
              AND NOT EXISTS (SELECT 1 FROM games WHERE game_id = @game AND state <> 0)
            RETURNING chips, gold, hammers
            """,
            r => new PlayerWallet(userName, r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)),
            ("@chips", chips), ("@user", userName), ("@game", gameId));

    /// <summary>
    /// Adds <paramref name="chips"/> to an open game's pot (the caller has checked that it is open);
    /// a game's first write opens it as this store's owner's. SQLite would turn an overflowing sum
    /// into a floating-point number, so a sum past the largest integer is refused and throws.
    /// </summary>
    private void AddToPot(Ledger ledger, string gameId, long chips)
    {
        // The first write inserts the row and later ones add to its pot; held_by is set only by
        // the insert, so the game stays with the owner that opened it. At 5 below the limit,
        // adding 10 fails the WHERE, changes no row and throws below.
        var written = ledger.Session.Execute(
            """
            INSERT INTO games (game_id, state, pot, opened_at, held_by) VALUES (@game, 0, @pot, @now, @owner)
            ON CONFLICT (game_id) DO UPDATE SET pot = pot + excluded.pot WHERE pot <= 9223372036854775807 - excluded.pot
            """,
            ("@game", gameId), ("@pot", chips), ("@now", ledger.NowMs), ("@owner", _owner));
        if (written == 0)
        {
            throw new OverflowException($"The pot of game '{gameId}' cannot take {chips} more chips.");
        }
    }

    private static void CloseGame(Ledger ledger, string gameId, (int State, long Pot)? game, int state)
    {
        if (game is null)
        {
            // A game nobody staked in still gets a closed row, so a late stake finds it closed and
            // is refused by TryStake.
            ledger.Session.Execute(
                "INSERT INTO games (game_id, state, pot, opened_at, closed_at) VALUES (@game, @state, 0, @now, @now)",
                ("@game", gameId), ("@state", state), ("@now", ledger.NowMs));
        }
        else
        {
            // The pot goes to 0 because the caller has already posted all of it out to players or
            // the house.
            ledger.Session.Execute(
                "UPDATE games SET state = @state, pot = 0, closed_at = @now WHERE game_id = @game",
                ("@state", state), ("@now", ledger.NowMs), ("@game", gameId));
        }
    }
}
