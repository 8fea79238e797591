/*
 * Moves chips, gold and hammers between wallets, game pots and the house, and carries games from
 * first stake to payout or call-off. A typical write checks its arguments, locks the game row and
 * then the wallets, looks up its idempotency key, and only then decides, records a ledger
 * transaction, posts the movements and saves the new balances. The lookup has to follow the lock:
 * a call that waited for a competing one then sees what that one recorded. Write may run a
 * delegate several times, so whatever a delegate reads or computes stays local to it.
 */
using static Zephra.Server.Economy.StoreRules;

namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    /// <summary>
    /// Returns the existing wallet, or opens one with the starting grant. If two servers open the
    /// same name at once, the one that loses on a unique key is rolled back and run again by Write,
    /// and then finds the winner's wallet.
    /// </summary>
    public Task<PlayerWallet> EnsureAccountAsync(string userName)
    {
        RequireUserName(userName);
        return Write(async ledger => await ledger.LockWalletAsync(userName).ConfigureAwait(false) ?? await OpenWalletAsync(ledger, userName).ConfigureAwait(false));
    }

    /// <summary>
    /// Takes no lock, so the balance may be out of date once returned; the writes here lock and
    /// read the wallet again rather than rely on it.
    /// </summary>
    public Task<PlayerWallet?> FindWalletAsync(string userName) => Read(session => PostgresLedger.WalletAsync(session, userName));

    public async Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey)
    {
        CheckStake(gameId, userName, amount, idempotencyKey);
        // The same request text goes to the key lookup and to the record, so both must be built
        // from the same fields in the same order.
        var request = Fields(gameId, userName, amount);
        var result = await Write(async ledger =>
        {
            var game = await LockGameAsync(ledger, gameId).ConfigureAwait(false);
            var wallet = await ledger.LockWalletAsync(userName).ConfigureAwait(false);
            if (await ledger.FindAsync(idempotencyKey, "stake", request).ConfigureAwait(false) is { } stored)
            {
                // Replays the first answer, a refusal included. The balance is the one recorded
                // then, not today's, and 0 stands in when none was recorded.
                return new StakeResult(stored.Accepted, stored.ChipsAfter ?? 0);
            }
            // A game without a row counts as open, since its first accepted stake creates the row.
            // With 500 chips and no game yet, a stake of 200 is accepted, leaving 300 in the
            // wallet and a pot of 200; a stake of 600 is refused and the wallet stays at 500.
            var accepted = wallet is not null && wallet.Chips >= amount && (game is null || game.Value.State == GameOpen);
            var after = accepted ? wallet! with { Chips = wallet!.Chips - amount } : wallet;
            // Refusals are recorded too, so a retry under the same key stays refused even if the
            // wallet has been filled since.
            var txn = await ledger.RecordAsync(idempotencyKey, "stake", request, "stake", gameId, userName, accepted, after).ConfigureAwait(false);
            if (accepted)
            {
                // An overflowing pot throws here, which rolls back the record written just before
                // along with everything else.
                await SavePotAsync(ledger, gameId, game, checked((game?.Pot ?? 0) + amount)).ConfigureAwait(false);
                await ledger.MoveAsync(txn, LedgerAccounts.PlayerAccount(userName), LedgerAccounts.PotAccount(gameId), Asset.Chips, amount).ConfigureAwait(false);
                await ledger.SaveWalletAsync(after!).ConfigureAwait(false);
            }
            return new StakeResult(accepted, after?.Chips ?? 0);
        }).ConfigureAwait(false);
        // Logged after Write has returned, so reruns inside it don't repeat the line; a replayed
        // refusal does log again.
        if (!result.Accepted)
        {
            StoreLog.StakeRefused(_logger, userName, amount, gameId);
        }
        return result;
    }

    public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        CheckSettle(gameId, payouts, idempotencyKey);
        // The 0 is only there because Write needs a result type; callers see a plain Task.
        return Write(async ledger =>
        {
            await SettleGameAsync(ledger, gameId, payouts, idempotencyKey).ConfigureAwait(false);
            return 0;
        });
    }

    /// <summary>
    /// Fixes who will be paid before the payout itself runs. No chips move here: the outcome text
    /// is stored on the game row, where settling compares against it and an ordinary call-off is
    /// refused because of it.
    /// </summary>
    public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts)
    {
        var (total, outcome) = CheckOutcome(gameId, payouts);
        return Write(async ledger =>
        {
            // The game's lock orders this against stakes, the payout and a call-off from any server.
            var game = await LockGameAsync(ledger, gameId).ConfigureAwait(false);
            if (game is { State: not GameOpen })
            {
                throw GameClosed(gameId);
            }
            // Needs no idempotency key, as the stored outcome plays that part: the same outcome
            // again changes nothing, a different one throws.
            if (await FindOutcomeAsync(ledger, gameId).ConfigureAwait(false) is { } recorded)
            {
                return recorded == outcome
                    ? 0
                    : throw new InvalidOperationException($"Game '{gameId}' already has another outcome recorded.");
            }
            // A game without a row has a pot of 0, so only an outcome that pays nothing gets past
            // this check.
            if (total > (game?.Pot ?? 0))
            {
                throw new ArgumentException($"Payouts of {total} exceed the pot of {game?.Pot ?? 0} in game '{gameId}'.", nameof(payouts));
            }
            // The UPDATE below would match no row and silently lose the outcome, so a game nobody
            // staked in gets an empty pot first.
            if (game is null)
            {
                await SavePotAsync(ledger, gameId, null, 0).ConfigureAwait(false);
            }
            await ledger.Session.ExecuteAsync("UPDATE games SET outcome = @outcome WHERE game_id = @game", ("@outcome", outcome), ("@game", gameId)).ConfigureAwait(false);
            return 0;
        });
    }

    /// <summary>
    /// Returns the chips given back to the payers; a repeat under the same key returns the same
    /// sum.
    /// </summary>
    public Task<long> CancelGameAsync(string gameId, string idempotencyKey)
    {
        CheckCancel(gameId, idempotencyKey);
        return Write(ledger => CancelGameAsync(ledger, gameId, idempotencyKey));
    }

    /// <summary>
    /// Limited to games held under this store's own owner name, so games that other servers hold
    /// open are left alone.
    /// </summary>
    public Task<int> RefundUnfinishedGamesAsync() => CloseUnfinishedGamesOfAsync([_owner]);

    /// <summary>
    /// Rows with no held_by count as the local owner's, here and in the query that closes games, so
    /// both agree on whose they are. State 0 is what SavePotAsync writes when it opens a game.
    /// </summary>
    public async Task<IReadOnlyList<string>> OpenGameOwnersAsync() => UnfinishedGames.Sorted(await Read(session => session.QueryAsync(
        "SELECT DISTINCT COALESCE(held_by, @local) FROM games WHERE state = 0",
        static r => r.GetString(0),
        ("@local", IGameOwnership.Local))).ConfigureAwait(false));

    public async Task<int> CloseUnfinishedGamesOfAsync(IReadOnlyCollection<string> owners)
    {
        var list = UnfinishedGames.Owners(owners);
        // Each game is then closed under its row lock, and its key (settle: or refund:) makes a
        // second closer on another process find the first one's outcome instead of paying again.
        var open = await Read(session => session.QueryAsync(
            "SELECT game_id, outcome FROM games WHERE state = 0 AND COALESCE(held_by, @local) = ANY(@owners) ORDER BY game_id",
            static r => (GameId: r.GetString(0), Outcome: r.IsDBNull(1) ? null : r.GetString(1)),
            ("@local", IGameOwnership.Local), ("@owners", list))).ConfigureAwait(false);
        // Each delegate is a Write of its own, so a game that fails rolls back alone and those
        // already closed stay closed. The call-off passes overOutcome because a game with a
        // recorded outcome may end up there too.
        return await UnfinishedGames.CloseAsync(
            open,
            (gameId, payouts, key) => Write(async ledger =>
            {
                await SettleGameAsync(ledger, gameId, payouts, key).ConfigureAwait(false);
                return 0;
            }),
            (gameId, key) => Write(ledger => CancelGameAsync(ledger, gameId, key, overOutcome: true)),
            ex => ex is Npgsql.PostgresException,
            ex => ex is InvalidOperationException or Npgsql.NpgsqlException,
            _logger).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the wallet after the change, or null when there is no wallet or Apply yields none;
    /// in that case the balances stay as they were.
    /// </summary>
    public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey)
    {
        CheckTransfer(userName, reason, idempotencyKey);
        var request = Fields(userName, chips, gold, hammers, reason);
        return Write(async ledger =>
        {
            var wallet = await ledger.LockWalletAsync(userName).ConfigureAwait(false);
            if (await ledger.FindAsync(idempotencyKey, "transfer", request).ConfigureAwait(false) is { } stored)
            {
                // Accepted has to be checked first: a refused transfer is recorded with the
                // unchanged wallet, which would otherwise be returned as if the transfer had gone
                // through.
                return stored.Accepted ? stored.WalletAfter : null;
            }
            var after = wallet is null ? null : LedgerAccounts.Apply(wallet, chips, gold, hammers);
            var txn = await ledger.RecordAsync(idempotencyKey, "transfer", request, reason, null, userName, after is not null, after ?? wallet).ConfigureAwait(false);
            if (after is not null)
            {
                await ledger.PostWalletChangeAsync(txn, wallet!, after).ConfigureAwait(false);
            }
            return after;
        });
    }

    /// <summary>
    /// Raises a bot's chips to the minimum and never lowers them: with a minimum of 1000, 300
    /// becomes 1000 while 1500 stays 1500. Either way the call is recorded under its key. A missing
    /// wallet is created as a bot's, starting empty.
    /// </summary>
    public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey)
    {
        CheckTopUp(userName, minimum, idempotencyKey);
        var request = Fields(userName, minimum);
        return Write(async ledger =>
        {
            var wallet = await ledger.LockWalletAsync(userName).ConfigureAwait(false);
            if (await ledger.FindAsync(idempotencyKey, "top-up", request).ConfigureAwait(false) is { } stored)
            {
                return stored.WalletAfter!;
            }
            // Throws before anything is recorded, so a player's wallet can't be given chips by
            // this path and the key stays unused.
            if (wallet is not null && !await ledger.IsBotWalletAsync(userName).ConfigureAwait(false))
            {
                throw new InvalidOperationException($"'{userName}' is a player's wallet, not a house bot's.");
            }
            wallet ??= await ledger.CreateEmptyWalletAsync(userName, isBot: true).ConfigureAwait(false);
            var after = wallet.Chips < minimum ? wallet with { Chips = minimum } : wallet;
            var txn = await ledger.RecordAsync(idempotencyKey, "top-up", request, "bot top-up", null, userName, true, after).ConfigureAwait(false);
            await ledger.PostWalletChangeAsync(txn, wallet, after).ConfigureAwait(false);
            return after;
        });
    }

    /// <summary>Creates a player's wallet with the starting grant.</summary>
    private async Task<PlayerWallet> OpenWalletAsync(PostgresLedger ledger, string userName)
    {
        var empty = await ledger.CreateEmptyWalletAsync(userName, isBot: false).ConfigureAwait(false);
        var after = LedgerAccounts.Apply(empty, _rules.StartingChips, _rules.StartingGold, _rules.StartingHammers)!;
        // The key is derived from the name alone, so a player's grant can be recorded once.
        // Posting the change from the empty wallet puts the whole grant in the ledger.
        var txn = await ledger.RecordAsync("open:" + userName, "open", userName, "starting grant", null, userName, true, after).ConfigureAwait(false);
        await ledger.PostWalletChangeAsync(txn, empty, after).ConfigureAwait(false);
        return after;
    }

    /// <summary>
    /// Pays the pot of an open game to its winners and closes it; what is left over goes to the
    /// house. A repeat under the same key changes nothing; payouts other than a recorded outcome are refused.
    /// </summary>
    private static async Task SettleGameAsync(PostgresLedger ledger, string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        var total = payouts.Sum(p => p.Chips);
        var request = SettleRequest(gameId, payouts);
        var game = await LockGameAsync(ledger, gameId).ConfigureAwait(false);
        // Must come before the state check: the first run closed the game, so a repeat would
        // otherwise throw instead of returning quietly.
        if (await ledger.FindAsync(idempotencyKey, "settle", request).ConfigureAwait(false) is not null)
        {
            return;
        }
        if (game is { State: not GameOpen })
        {
            throw GameClosed(gameId);
        }
        if (await FindOutcomeAsync(ledger, gameId).ConfigureAwait(false) is { } recorded && recorded != OutcomeText(payouts))
        {
            throw new InvalidOperationException($"Game '{gameId}' has another outcome recorded.");
        }
        var pot = game?.Pot ?? 0;
        if (total > pot)
        {
            throw new ArgumentException($"Payouts of {total} exceed the pot of {pot} in game '{gameId}'.", nameof(payouts));
        }

        var locked = await ledger.LockWalletsAsync(payouts.Select(p => p.UserName)).ConfigureAwait(false);
        var wallets = new Dictionary<string, PlayerWallet>(StringComparer.Ordinal);
        foreach (var payout in payouts)
        {
            // A missing winner wallet throws before the first write. Keying by name gives a player
            // who appears in several payouts a single entry.
            wallets[payout.UserName] = locked[payout.UserName]
                ?? throw new KeyNotFoundException($"Winner '{payout.UserName}' of game '{gameId}' has no wallet.");
        }

        var txn = await ledger.RecordAsync(idempotencyKey, "settle", request, "settle", gameId, null, true, null).ConfigureAwait(false);
        foreach (var payout in payouts)
        {
            await ledger.MoveAsync(txn, LedgerAccounts.PotAccount(gameId), LedgerAccounts.PlayerAccount(payout.UserName), Asset.Chips, payout.Chips).ConfigureAwait(false);
            var wallet = wallets[payout.UserName];
            // Builds on the entry just stored, so several payouts to one player add up: 100 chips
            // with payouts of 50 and 30 go to 150, then 180, and the wallet is saved once
            // afterwards.
            wallets[payout.UserName] = wallet with { Chips = checked(wallet.Chips + payout.Chips) };
        }
        // Empties the pot account completely: from a pot of 1000 with payouts of 600 and 300, the
        // house gets 100.
        await ledger.MoveAsync(txn, LedgerAccounts.PotAccount(gameId), LedgerAccounts.House, Asset.Chips, pot - total).ConfigureAwait(false);
        foreach (var wallet in wallets.Values)
        {
            await ledger.SaveWalletAsync(wallet).ConfigureAwait(false);
        }
        await CloseGameAsync(ledger, gameId, game, GameSettled).ConfigureAwait(false);
    }

    /// <param name="overOutcome">Also for a game whose outcome was recorded (start-up, when that outcome cannot be paid).</param>
    private static async Task<long> CancelGameAsync(PostgresLedger ledger, string gameId, string idempotencyKey, bool overOutcome = false)
    {
        var session = ledger.Session;
        var pot = LedgerAccounts.PotAccount(gameId);
        var game = await LockGameAsync(ledger, gameId).ConfigureAwait(false);
        // Comes before the state check for the same reason as in settling: the first run has
        // already closed the game.
        if (await ledger.FindAsync(idempotencyKey, "cancel", gameId).ConfigureAwait(false) is { } stored)
        {
            // Adds up the refunds posted by the first run. The pot's own posting is left out
            // because it cancels them: +200 and +300 against -500 would give 0 instead of 500.
            return await session.ScalarInt64Async(
                "SELECT COALESCE(SUM(amount), 0) FROM ledger_postings WHERE txn_id = @txn AND account <> @pot",
                ("@txn", stored.Id), ("@pot", pot)).ConfigureAwait(false) ?? 0;
        }
        if (game is { State: not GameOpen })
        {
            throw GameClosed(gameId);
        }
        if (!overOutcome && await FindOutcomeAsync(ledger, gameId).ConfigureAwait(false) is not null)
        {
            // Its winner is decided and known to the table: the game is paid, never called off.
            throw new InvalidOperationException($"Game '{gameId}' has a recorded outcome; it is settled, not called off.");
        }

        // While a game is open the only movements tagged with it are stakes, so each payer's net
        // posting is minus what they put in. The game's lock keeps new stakes out meanwhile.
        var stakes = await session.QueryAsync(
            """
            SELECT p.account, -SUM(p.amount)::bigint FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id
            WHERE t.game_id = @game AND p.asset = 'chips' AND p.account <> @pot
            GROUP BY p.account HAVING SUM(p.amount) <> 0
            """,
            static r => (Account: r.GetString(0), Chips: r.GetInt64(1)),
            ("@game", gameId), ("@pot", pot)).ConfigureAwait(false);
        var total = stakes.Sum(s => s.Chips);
        // Cross-checks the ledger against the game row and refuses to refund on a mismatch. A game
        // that never had a stake passes with 0 on both sides.
        if (total != (game?.Pot ?? 0))
        {
            throw new InvalidOperationException($"Game '{gameId}' holds {game?.Pot ?? 0} chips but its stakes add up to {total}.");
        }

        var wallets = await ledger.LockWalletsAsync(stakes.Select(s => LedgerAccounts.UserOf(s.Account))).ConfigureAwait(false);
        var txn = await ledger.RecordAsync(idempotencyKey, "cancel", gameId, "game cancelled", gameId, null, true, null).ConfigureAwait(false);
        // The query promises no row order, so sorting makes the refunds post in the same order on
        // each run.
        foreach (var (account, chips) in stakes.OrderBy(s => s.Account, StringComparer.Ordinal))
        {
            var userName = LedgerAccounts.UserOf(account);
            var wallet = wallets[userName]
                ?? throw new InvalidOperationException($"Payer '{userName}' of game '{gameId}' has no wallet.");
            await ledger.MoveAsync(txn, pot, account, Asset.Chips, chips).ConfigureAwait(false);
            // Grouping by account leaves one row per payer, so stakes of 100 and 150 come back as
            // one refund of 250, and the locked wallet can be saved directly without a running
            // balance.
            await ledger.SaveWalletAsync(wallet with { Chips = checked(wallet.Chips + chips) }).ConfigureAwait(false);
        }
        await CloseGameAsync(ledger, gameId, game, GameCancelled).ConfigureAwait(false);
        return total;
    }

    /// <summary>The game's state and pot, its row locked until the transaction ends; null when no stake has opened it.</summary>
    private static Task<(int State, long Pot)?> LockGameAsync(PostgresLedger ledger, string gameId) =>
        ledger.Session.QuerySingleAsync<(int, long)?>(
            "SELECT state, pot FROM games WHERE game_id = @game FOR NO KEY UPDATE",
            static r => (r.GetInt32(0), r.GetInt64(1)),
            ("@game", gameId));

    /// <summary>The outcome recorded for the game (read under the game's lock the caller holds), or null.</summary>
    private static async Task<string?> FindOutcomeAsync(PostgresLedger ledger, string gameId) =>
        await ledger.Session.ScalarAsync("SELECT outcome FROM games WHERE game_id = @game", ("@game", gameId)).ConfigureAwait(false) as string;

    /// <summary>
    /// Writes the pot; a game's first write opens it as this store's owner's. A game that another
    /// server opened meanwhile fails the insert with a unique violation, and the call runs again.
    /// </summary>
    private Task SavePotAsync(PostgresLedger ledger, string gameId, (int State, long Pot)? game, long pot) => game is null
        ? ledger.Session.ExecuteAsync(
            "INSERT INTO games (game_id, state, pot, opened_at, held_by) VALUES (@game, 0, @pot, @now, @owner)",
            ("@game", gameId), ("@pot", pot), ("@now", ledger.NowMs), ("@owner", _owner))
        : ledger.Session.ExecuteAsync("UPDATE games SET pot = @pot WHERE game_id = @game", ("@pot", pot), ("@game", gameId));

    /// <summary>
    /// Marks the game closed with an empty pot; the callers have already moved the chips out in the
    /// ledger. A game without a row gets one that is closed from the start, so a later stake under
    /// that id finds it closed and is refused rather than opening it.
    /// </summary>
    private static Task CloseGameAsync(PostgresLedger ledger, string gameId, (int State, long Pot)? game, int state) => game is null
        ? ledger.Session.ExecuteAsync(
            "INSERT INTO games (game_id, state, pot, opened_at, closed_at) VALUES (@game, @state, 0, @now, @now)",
            ("@game", gameId), ("@state", state), ("@now", ledger.NowMs))
        : ledger.Session.ExecuteAsync(
            "UPDATE games SET state = @state, pot = 0, closed_at = @now WHERE game_id = @game",
            ("@state", state), ("@now", ledger.NowMs), ("@game", gameId));
}
