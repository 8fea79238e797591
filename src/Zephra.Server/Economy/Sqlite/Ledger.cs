namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// Double-entry bookkeeping inside one write unit. Every movement is posted twice, once on each
/// side, so each transaction's postings sum to zero per asset (accounts: <see cref="LedgerAccounts"/>).
/// Balances are computed in C# with overflow checks and written back as values,
/// because SQLite's own integer arithmetic turns an overflow into a floating-point number.
/// </summary>
internal sealed class Ledger(SqliteSession session, long nowMs)
{
    public SqliteSession Session => session;

    public long NowMs => nowMs;

    /// <summary>The transaction recorded under <paramref name="key"/>, checked to be the same request; null when the key is new.</summary>
    public StoredTxn? Find(string key, string kind, string request)
    {
        var stored = session.QuerySingle(
            "SELECT id, kind, request, accepted, user_name, chips_after, gold_after, hammers_after FROM ledger_txns WHERE idem_key = @key",
            static r => new StoredTxn(
                r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0,
                r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetInt64(6),
                r.IsDBNull(7) ? null : r.GetInt64(7)),
            ("@key", key));
        if (stored is not null && (stored.Kind != kind || stored.Request != request))
        {
            throw new IdempotencyConflictException(key, stored.Kind);
        }
        return stored;
    }

    /// <summary>Records a transaction and its outcome; returns its id for the postings.</summary>
    /// <remarks>The caller has looked the key up (<see cref="Find"/>) in this same transaction.</remarks>
    public long Record(string key, string kind, string request, string reason, string? gameId, string? userName, bool accepted, PlayerWallet? after) =>
        TryRecord(key, kind, request, reason, gameId, userName, accepted, after)
        // The key check ran first in this same transaction, so this is a key that is new and yet
        // collides: only possible when two writers share the file, which this store does not allow.
        ?? throw new IdempotencyConflictException(key, kind);

    /// <summary>
    /// Records a transaction and its outcome; its id for the postings, or null (nothing written) when
    /// <paramref name="key"/> is taken already, for callers that look the key up only then.
    /// </summary>
    public long? TryRecord(string key, string kind, string request, string reason, string? gameId, string? userName, bool accepted, PlayerWallet? after) =>
        session.Statement(
            """
            INSERT INTO ledger_txns (idem_key, kind, request, reason, game_id, user_name, accepted, chips_after, gold_after, hammers_after, created_at)
            VALUES (@key, @kind, @request, @reason, @game, @user, @accepted, @chips, @gold, @hammers, @now)
            ON CONFLICT (idem_key) DO NOTHING
            RETURNING id
            """)
            .Bind("@key", key).Bind("@kind", kind).Bind("@request", request).Bind("@reason", reason).Bind("@game", gameId)
            .Bind("@user", userName ?? after?.UserName).Bind("@accepted", accepted ? 1 : 0)
            .Bind("@chips", after?.Chips).Bind("@gold", after?.Gold).Bind("@hammers", after?.Hammers).Bind("@now", nowMs)
            .Single(static row => (long?)row.Int64(0));

    /// <summary>Posts <paramref name="amount"/> of <paramref name="asset"/> from <paramref name="from"/> to <paramref name="to"/>; nothing for 0.</summary>
    public void Move(long txnId, string from, string to, Asset asset, long amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0)
        {
            return;
        }
        session.Execute(
            "INSERT INTO ledger_postings (txn_id, account, asset, amount) VALUES (@txn, @from, @asset, @out), (@txn, @to, @asset, @in)",
            ("@txn", txnId), ("@from", from), ("@to", to), ("@asset", LedgerAccounts.AssetName(asset)), ("@out", -amount), ("@in", amount));
    }

    /// <summary>Whether <paramref name="userName"/>'s wallet belongs to a house bot.</summary>
    public bool IsBotWallet(string userName) =>
        session.ScalarInt64("SELECT is_bot FROM wallets WHERE user_name = @user", ("@user", userName)) == 1;

    public PlayerWallet? Wallet(string userName) => session.QuerySingle(
        "SELECT chips, gold, hammers FROM wallets WHERE user_name = @user",
        r => new PlayerWallet(userName, r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)),
        ("@user", userName));

    /// <summary>Creates an empty wallet; the caller makes sure it does not exist yet.</summary>
    public PlayerWallet CreateEmptyWallet(string userName, bool isBot)
    {
        session.Execute(
            "INSERT INTO wallets (user_name, chips, gold, hammers, is_bot, created_at) VALUES (@user, 0, 0, 0, @bot, @now)",
            ("@user", userName), ("@bot", isBot ? 1 : 0), ("@now", nowMs));
        return new PlayerWallet(userName, 0, 0, 0);
    }

    public void SaveWallet(PlayerWallet wallet)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Chips);
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Gold);
        ArgumentOutOfRangeException.ThrowIfNegative(wallet.Hammers);
        session.Execute(
            "UPDATE wallets SET chips = @chips, gold = @gold, hammers = @hammers WHERE user_name = @user",
            ("@chips", wallet.Chips), ("@gold", wallet.Gold), ("@hammers", wallet.Hammers), ("@user", wallet.UserName));
    }

    /// <summary>Posts the difference between <paramref name="before"/> and <paramref name="after"/> as a movement with the house, and saves <paramref name="after"/>.</summary>
    public void PostWalletChange(long txnId, PlayerWallet before, PlayerWallet after)
    {
        PostHouseMovements(txnId, before, after);
        SaveWallet(after);
    }

    /// <summary>
    /// Creates a player's wallet holding <paramref name="grant"/> and posts the grant from the house:
    /// the wallet is written once with its balance, not created empty and then saved.
    /// </summary>
    public void OpenWalletWith(long txnId, PlayerWallet grant, bool isBot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(grant.Chips);
        ArgumentOutOfRangeException.ThrowIfNegative(grant.Gold);
        ArgumentOutOfRangeException.ThrowIfNegative(grant.Hammers);
        session.Statement("INSERT INTO wallets (user_name, chips, gold, hammers, is_bot, created_at) VALUES (@user, @chips, @gold, @hammers, @bot, @now)")
            .Bind("@user", grant.UserName).Bind("@chips", grant.Chips).Bind("@gold", grant.Gold).Bind("@hammers", grant.Hammers)
            .Bind("@bot", isBot ? 1 : 0).Bind("@now", nowMs)
            .Execute();
        PostHouseMovements(txnId, new PlayerWallet(grant.UserName, 0, 0, 0), grant);
    }

    /// <summary>
    /// Posts the difference between <paramref name="before"/> and <paramref name="after"/>, asset by
    /// asset, as movements between the house and the player (both sides of each), in one statement.
    /// </summary>
    private void PostHouseMovements(long txnId, PlayerWallet before, PlayerWallet after)
    {
        var player = LedgerAccounts.PlayerAccount(before.UserName);
        Span<(Asset Asset, long Delta)> changes =
        [
            (Asset.Chips, after.Chips - before.Chips),
            (Asset.Gold, (long)after.Gold - before.Gold),
            (Asset.Hammers, (long)after.Hammers - before.Hammers),
        ];
        var rows = 0;
        foreach (var (_, delta) in changes)
        {
            rows += delta == 0 ? 0 : 1;
        }

        if (rows == 0)
        {
            return;
        }

        var statement = session.Statement(HouseMovementStatements[rows]).Bind("@txn", txnId);
        var n = 0;
        foreach (var (asset, delta) in changes)
        {
            if (delta == 0)
            {
                continue;
            }

            // As Move: the paying side first, the amount moved as its negative, then the receiving side.
            var (from, to) = delta > 0 ? (LedgerAccounts.House, player) : (player, LedgerAccounts.House);
            var names = RowParameters[n];
            statement.Bind(names[0], from).Bind(names[1], to).Bind(names[2], LedgerAccounts.AssetName(asset))
                .Bind(names[3], -Math.Abs(delta)).Bind(names[4], Math.Abs(delta));
            n++;
        }

        statement.Execute();
    }

    // The statement and parameter names for one to three moved assets, made once: the text is the
    // prepared statement's key, so a grant or a bonus reuses it instead of building it again.
    private static readonly string[][] RowParameters = [.. Enumerable.Range(0, 3).Select(n =>
        new[] { $"@from{n}", $"@to{n}", $"@asset{n}", $"@out{n}", $"@in{n}" })];

    private static readonly string[] HouseMovementStatements = [.. Enumerable.Range(0, 4).Select(rows =>
        "INSERT INTO ledger_postings (txn_id, account, asset, amount) VALUES "
        + string.Join(", ", Enumerable.Range(0, rows).Select(n => $"(@txn, @from{n}, @asset{n}, @out{n}), (@txn, @to{n}, @asset{n}, @in{n})")))];
}
