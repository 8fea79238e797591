using Microsoft.Data.Sqlite;
using Zephra.Protocol.Messages;

namespace Zephra.Server.History;

/// <summary>
/// The hand history in its own SQLite file (WAL). One row per game holds the whole record as JSON;
/// one row per dealt-in player indexes it and carries what the totals need. A player keeps every
/// hand of the last <see cref="HandStatistics.KeepDays"/> days and at least their newest
/// <see cref="HandStatistics.KeepNewest"/>. Writes go one at a time on the thread pool; callers only await.
/// </summary>
public sealed class SqliteHandHistoryStore : IHandHistoryStore, IDisposable
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteHandHistoryStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
        using var connection = Open();
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS hands (
                game_id TEXT PRIMARY KEY,
                finished_at INTEGER NOT NULL,
                record TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS hand_players (
                user_name TEXT NOT NULL,
                game_id TEXT NOT NULL REFERENCES hands (game_id),
                finished_at INTEGER NOT NULL,
                pot INTEGER NOT NULL,
                staked INTEGER NOT NULL,
                won INTEGER NOT NULL,
                hand_kind INTEGER NOT NULL,
                hand_rank TEXT NOT NULL,
                PRIMARY KEY (user_name, game_id)
            );
            CREATE INDEX IF NOT EXISTS hand_players_recent ON hand_players (user_name, finished_at DESC);
            """);
    }

    /// <summary>The history file beside the economy's database; in memory when that one is.</summary>
    public static IHandHistoryStore BesideDatabase(string? databasePath)
    {
        if (string.IsNullOrWhiteSpace(databasePath) || databasePath.Contains(":memory:", StringComparison.Ordinal))
        {
            return new InMemoryHandHistoryStore();
        }
        var full = Path.GetFullPath(databasePath);
        return new SqliteHandHistoryStore(Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + "-hands.db"));
    }

    public async Task SaveAsync(HandRecord hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var json = HandStatistics.ToJson(hand);
        await _writer.WaitAsync().ConfigureAwait(false);
        try
        {
            await Task.Run(() => Save(hand, json)).ConfigureAwait(false);
        }
        finally
        {
            _writer.Release();
        }
    }

    public Task<HandHistoryAnswer> HistoryAsync(string user, int limit, long nowMs) => Task.Run(() =>
    {
        using var connection = Open();
        var rows = new List<(long, long, HandPlayer)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT finished_at, pot, staked, won, hand_kind, hand_rank FROM hand_players WHERE user_name = @user";
            command.Parameters.AddWithValue("@user", user);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add((reader.GetInt64(0), reader.GetInt64(1), new HandPlayer(user, [], reader.GetString(5), reader.GetInt32(4), reader.GetInt64(2), reader.GetInt64(3))));
            }
        }
        var hands = new List<HandSummary>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT h.record FROM hand_players p JOIN hands h ON h.game_id = p.game_id
                WHERE p.user_name = @user ORDER BY p.finished_at DESC LIMIT @limit
                """;
            command.Parameters.AddWithValue("@user", user);
            command.Parameters.AddWithValue("@limit", limit);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (HandStatistics.FromJson(reader.GetString(0))?.SummaryFor(user) is { } summary)
                {
                    hands.Add(summary);
                }
            }
        }
        return new HandHistoryAnswer(hands.ToArray(), HandStatistics.Of(rows, nowMs));
    });

    public Task<HandRecord?> FindAsync(string user, string gameId) => Task.Run(() =>
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT h.record FROM hand_players p JOIN hands h ON h.game_id = p.game_id
            WHERE p.user_name = @user AND p.game_id = @game
            """;
        command.Parameters.AddWithValue("@user", user);
        command.Parameters.AddWithValue("@game", gameId);
        return command.ExecuteScalar() is string json ? HandStatistics.FromJson(json) : null;
    });

    public void Dispose()
    {
        _writer.Dispose();
        // Pooled connections keep the file open; let it go with the store.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private void Save(HandRecord hand, string json)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO hands (game_id, finished_at, record) VALUES (@game, @at, @record) ON CONFLICT (game_id) DO NOTHING";
            command.Parameters.AddWithValue("@game", hand.GameId);
            command.Parameters.AddWithValue("@at", hand.FinishedMs);
            command.Parameters.AddWithValue("@record", json);
            if (command.ExecuteNonQuery() == 0)
            {
                return; // saved before
            }
        }
        foreach (var player in HandStatistics.Keepers(hand))
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO hand_players (user_name, game_id, finished_at, pot, staked, won, hand_kind, hand_rank)
                VALUES (@user, @game, @at, @pot, @staked, @won, @kind, @rank)
                """;
            insert.Parameters.AddWithValue("@user", player.User);
            insert.Parameters.AddWithValue("@game", hand.GameId);
            insert.Parameters.AddWithValue("@at", hand.FinishedMs);
            insert.Parameters.AddWithValue("@pot", hand.Pot);
            insert.Parameters.AddWithValue("@staked", player.Staked);
            insert.Parameters.AddWithValue("@won", player.Won);
            insert.Parameters.AddWithValue("@kind", player.HandKind);
            insert.Parameters.AddWithValue("@rank", player.HandRank);
            insert.ExecuteNonQuery();

            using var trim = connection.CreateCommand();
            trim.Transaction = transaction;
            trim.CommandText = """
                DELETE FROM hand_players WHERE user_name = @user AND finished_at < @cutoff AND game_id NOT IN
                    (SELECT game_id FROM hand_players WHERE user_name = @user ORDER BY finished_at DESC LIMIT @keep)
                """;
            trim.Parameters.AddWithValue("@user", player.User);
            trim.Parameters.AddWithValue("@cutoff", HandStatistics.KeepCutoff(hand));
            trim.Parameters.AddWithValue("@keep", HandStatistics.KeepNewest);
            trim.ExecuteNonQuery();
        }
        using (var orphans = connection.CreateCommand())
        {
            orphans.Transaction = transaction;
            orphans.CommandText = "DELETE FROM hands WHERE finished_at < @cutoff AND game_id NOT IN (SELECT game_id FROM hand_players)";
            orphans.Parameters.AddWithValue("@cutoff", HandStatistics.KeepCutoff(hand));
            orphans.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
