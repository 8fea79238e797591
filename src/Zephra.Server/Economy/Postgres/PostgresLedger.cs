namespace Zephra.Server.Economy.Postgres;

/// <summary>
/// Double-entry bookkeeping inside one PostgreSQL transaction: the same accounts, postings and
/// idempotency records as the SQLite ledger (<see cref="Sqlite.Ledger"/>; names and arithmetic in
/// <see cref="LedgerAccounts"/>). Rows a movement depends on are locked (<c>FOR NO KEY UPDATE</c>) before they
/// are read for a change, so two servers on one database serialise on the rows they share;
/// balances are computed in C# with overflow checks and written back while the lock is held.
/// </summary>
internal sealed class PostgresLedger(PostgresSession session, long nowMs)
{
    public PostgresSession Session => session;

    public long NowMs => nowMs;

    /// <summary>
    /// The transaction recorded under <paramref name="key"/>, checked to be the same request; null
    /// when the key is new. Callers look after taking the locks of the rows the request changes: a
    /// twin of the request on another server that held those locks first has committed by then,
    /// and this statement sees it.
    /// </summary>
    public async Task<StoredTxn?> FindAsync(string key, string kind, string request)
    {
        var stored = await session.QuerySingleAsync(
            "SELECT id, kind, request, accepted, user_name, chips_after, gold_after, hammers_after FROM ledger_txns WHERE idem_key = @key",
            static r => new StoredTxn(
                r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetBoolean(3),
                r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetInt64(6),
                r.IsDBNull(7) ? null : r.GetInt64(7)),
            ("@key", key)).ConfigureAwait(false);
        if (stored is not null && (stored.Kind != kind || stored.Request != request))
        {
            throw new IdempotencyConflictException(key, stored.Kind);
        }
        return stored;
    }

    /// <summary>
    /// Records a transaction and its outcome; returns its id for the postings. A key another server
    /// recorded since <see cref="FindAsync"/> fails the statement with a unique violation, and the
    /// store runs the whole call again, which then finds the first outcome.
    /// </summary>
    public async Task<long> RecordAsync(string key, string kind, string request, string reason, string? gameId, string? userName, bool accepted, PlayerWallet? after) =>
        (await session.ScalarInt64Async(
            """
            INSERT INTO ledger_txns (idem_key, kind, request, reason, game_id, user_name, accepted, chips_after, gold_after, hammers_after, created_at)
            VALUES (@key, @kind, @request, @reason, @game, @user, @accepted, @chips, @gold, @hammers, @now)
            RETURNING id
            """,
            ("@key", key), ("@kind", kind), ("@request", request), ("@reason", reason), ("@game", gameId),
            ("@user", userName ?? after?.UserName), ("@accepted", accepted),
            ("@chips", after?.Chips), ("@gold", (long?)after?.Gold), ("@hammers", (long?)after?.Hammers), ("@now", nowMs)).ConfigureAwait(false))!.Value;

    /// <summary>Posts <paramref name="amount"/> of <paramref name="asset"/> from <paramref name="from"/> to <paramref name="to"/>; nothing for 0.</summary>
    public async Task MoveAsync(long txnId, string from, string to, Asset asset, long amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0)
        {
            return;
        }
        await session.ExecuteAsync(
            "INSERT INTO ledger_postings (txn_id, account, asset, amount) VALUES (@txn, @from, @asset, @minus), (@txn, @to, @asset, @amount)",
            ("@txn", txnId), ("@from", from), ("@to", to), ("@asset", LedgerAccounts.AssetName(asset)), ("@minus", -amount), ("@amount", amount))
            .ConfigureAwait(false);
    }

    /// <summary>Posts a signed movement between the house and a player: positive pays the player, negative charges them.</summary>
    public Task HouseToPlayerAsync(long txnId, string userName, Asset asset, long delta) => delta >= 0
        ? MoveAsync(txnId, LedgerAccounts.House, LedgerAccounts.PlayerAccount(userName), asset, delta)
        : MoveAsync(txnId, LedgerAccounts.PlayerAccount(userName), LedgerAccounts.House, asset, -delta);

    /// <summary>Whether <paramref name="userName"/>'s wallet belongs to a house bot.</summary>
    public async Task<bool> IsBotWalletAsync(string userName) =>
        await session.ScalarAsync("SELECT is_bot FROM wallets WHERE user_name = @user", ("@user", userName)).ConfigureAwait(false) is true;

    /// <summary>The wallet, locked against other writers until the transaction ends.</summary>
    public Task<PlayerWallet?> LockWalletAsync(string userName) => WalletAsync(session, userName, forUpdate: true);

    /// <summary>Locks several wallets in one order (ordinal), so two calls that share wallets cannot deadlock.</summary>
    public async Task<Dictionary<string, PlayerWallet?>> LockWalletsAsync(IEnumerable<string> userNames)
    {
        var wallets = new Dictionary<string, PlayerWallet?>(StringComparer.Ordinal);
        foreach (var userName in userNames.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            wallets[userName] = await LockWalletAsync(userName).ConfigureAwait(false);
        }
        return wallets;
    }

    public static Task<PlayerWallet?> WalletAsync(PostgresSession session, string userName, bool forUpdate = false) => session.QuerySingleAsync(
        forUpdate
            ? "SELECT chips, gold, hammers FROM wallets WHERE user_name = @user FOR NO KEY UPDATE"
            : "SELECT chips, gold, hammers FROM wallets WHERE user_name = @user",
        r => new PlayerWallet(userName, r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)),
        ("@user", userName));

    /// <summary>Creates an empty wallet; the caller found none (a concurrent creation fails this with a unique violation and the call runs again).</summary>
    public async Task<PlayerWallet> CreateEmptyWalletAsync(string userName, bool isBot)
    {
        await session.ExecuteAsync(
            "INSERT INTO wallets (user_name, chips, gold, hammers, is_bot, created_at) VALUES (@user, 0, 0, 0, @bot, @now)",
            ("@user", userName), ("@bot", isBot), ("@now", nowMs)).ConfigureAwait(false);
        return new PlayerWallet(userName, 0, 0, 0);
    }

    public Task SaveWalletAsync(PlayerWallet wallet)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Chips);
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Gold);
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Hammers);
        return session.ExecuteAsync(
            "UPDATE wallets SET chips = @chips, gold = @gold, hammers = @hammers WHERE user_name = @user",
            ("@chips", wallet.Chips), ("@gold", wallet.Gold), ("@hammers", wallet.Hammers), ("@user", wallet.UserName));
    }

    /// <summary>Posts the difference between <paramref name="before"/> and <paramref name="after"/> as a movement with the house, and saves <paramref name="after"/>.</summary>
    public async Task PostWalletChangeAsync(long txnId, PlayerWallet before, PlayerWallet after)
    {
        await HouseToPlayerAsync(txnId, before.UserName, Asset.Chips, after.Chips - before.Chips).ConfigureAwait(false);
        await HouseToPlayerAsync(txnId, before.UserName, Asset.Gold, (long)after.Gold - before.Gold).ConfigureAwait(false);
        await HouseToPlayerAsync(txnId, before.UserName, Asset.Hammers, (long)after.Hammers - before.Hammers).ConfigureAwait(false);
        await SaveWalletAsync(after).ConfigureAwait(false);
    }
}
