using Npgsql;
using Zephra.Protocol.Messages;

namespace Zephra.Server.History;

/// <summary>
/// The hand history on PostgreSQL, in the connection's current schema beside the economy's tables
/// (the same two tables as the SQLite file: one row per game with the whole record as JSON, one
/// row per dealt-in player), so every server process on the database lists the hands of tables
/// dealt by any of them. The tables are made at the first call, under an advisory lock, so
/// processes starting together make them once. Every save is one transaction; the same game saved
/// twice, from any process, is kept once. Thread-safe; callers only await.
/// </summary>
public sealed class PostgresHandHistoryStore : IHandHistoryStore, IAsyncDisposable, IDisposable
{
    /// <summary>First half of the advisory lock key of the tables' creation ("ZHND"); the second is the schema's hash.</summary>
    private const int SchemaLock = 0x5A484E44;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS hands (
            game_id text PRIMARY KEY,
            finished_at bigint NOT NULL,
            record text NOT NULL
        );
        CREATE TABLE IF NOT EXISTS hand_players (
            user_name text NOT NULL,
            game_id text NOT NULL REFERENCES hands (game_id),
            finished_at bigint NOT NULL,
            pot bigint NOT NULL,
            staked bigint NOT NULL,
            won bigint NOT NULL,
            hand_kind integer NOT NULL,
            hand_rank text NOT NULL,
            PRIMARY KEY (user_name, game_id)
        );
        CREATE INDEX IF NOT EXISTS hand_players_recent ON hand_players (user_name, finished_at DESC);
        CREATE INDEX IF NOT EXISTS hand_players_game ON hand_players (game_id);
        """;

    private readonly NpgsqlDataSource _source;
    private readonly SemaphoreSlim _schemaGate = new(1, 1);
    private volatile bool _schemaReady;

    /// <summary>Prepares the store on <paramref name="connectionString"/>; nothing is sent before the first call.</summary>
    public PostgresHandHistoryStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public async Task SaveAsync(HandRecord hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var json = HandStatistics.ToJson(hand);
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // A twin save on another process waits on the game's key, then inserts nothing.
        if (await ExecuteAsync(connection, transaction,
            "INSERT INTO hands (game_id, finished_at, record) VALUES (@game, @at, @record) ON CONFLICT (game_id) DO NOTHING",
            ("@game", hand.GameId), ("@at", hand.FinishedMs), ("@record", json)).ConfigureAwait(false) == 0)
        {
            return;
        }
        // One player at a time in ordinal order, so two saves that share players never deadlock.
        foreach (var player in HandStatistics.Keepers(hand).DistinctBy(p => p.User).OrderBy(p => p.User, StringComparer.Ordinal))
        {
            await ExecuteAsync(connection, transaction, """
                INSERT INTO hand_players (user_name, game_id, finished_at, pot, staked, won, hand_kind, hand_rank)
                VALUES (@user, @game, @at, @pot, @staked, @won, @kind, @rank)
                """,
                ("@user", player.User), ("@game", hand.GameId), ("@at", hand.FinishedMs), ("@pot", hand.Pot),
                ("@staked", player.Staked), ("@won", player.Won), ("@kind", player.HandKind), ("@rank", player.HandRank)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, """
                DELETE FROM hand_players WHERE user_name = @user AND finished_at < @cutoff AND game_id NOT IN
                    (SELECT game_id FROM hand_players WHERE user_name = @user ORDER BY finished_at DESC LIMIT @keep)
                """,
                ("@user", player.User), ("@cutoff", HandStatistics.KeepCutoff(hand)), ("@keep", HandStatistics.KeepNewest)).ConfigureAwait(false);
        }
        await ExecuteAsync(connection, transaction,
            "DELETE FROM hands h WHERE h.finished_at < @cutoff AND NOT EXISTS (SELECT 1 FROM hand_players p WHERE p.game_id = h.game_id)",
            ("@cutoff", HandStatistics.KeepCutoff(hand))).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    public async Task<HandHistoryAnswer> HistoryAsync(string user, int limit, long nowMs)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        var rows = new List<(long, long, HandPlayer)>();
        await using (var command = Command(connection, null,
            "SELECT finished_at, pot, staked, won, hand_kind, hand_rank FROM hand_players WHERE user_name = @user", ("@user", user)))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                rows.Add((reader.GetInt64(0), reader.GetInt64(1), new HandPlayer(user, [], reader.GetString(5), reader.GetInt32(4), reader.GetInt64(2), reader.GetInt64(3))));
            }
        }
        var hands = new List<HandSummary>();
        await using (var command = Command(connection, null, """
            SELECT h.record FROM hand_players p JOIN hands h ON h.game_id = p.game_id
            WHERE p.user_name = @user ORDER BY p.finished_at DESC LIMIT @limit
            """, ("@user", user), ("@limit", Math.Max(0, limit))))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                if (HandStatistics.FromJson(reader.GetString(0))?.SummaryFor(user) is { } summary)
                {
                    hands.Add(summary);
                }
            }
        }
        return new HandHistoryAnswer([.. hands], HandStatistics.Of(rows, nowMs));
    }

    public async Task<HandRecord?> FindAsync(string user, string gameId)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var command = Command(connection, null, """
            SELECT h.record FROM hand_players p JOIN hands h ON h.game_id = p.game_id
            WHERE p.user_name = @user AND p.game_id = @game
            """, ("@user", user), ("@game", gameId));
        return await command.ExecuteScalarAsync().ConfigureAwait(false) is string json ? HandStatistics.FromJson(json) : null;
    }

    public void Dispose()
    {
        _source.Dispose();
        _schemaGate.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync().ConfigureAwait(false);
        _schemaGate.Dispose();
    }

    /// <summary>A pooled connection, the tables made first when this store has not made sure of them yet.</summary>
    private async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        if (_schemaReady)
        {
            return connection;
        }
        try
        {
            await _schemaGate.WaitAsync().ConfigureAwait(false);
            try
            {
                if (!_schemaReady)
                {
                    await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                    await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@lock, hashtext(current_schema()))", ("@lock", SchemaLock)).ConfigureAwait(false);
                    await ExecuteAsync(connection, transaction, Schema).ConfigureAwait(false);
                    await transaction.CommitAsync().ConfigureAwait(false);
                    _schemaReady = true;
                }
            }
            finally
            {
                _schemaGate.Release();
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }
}
