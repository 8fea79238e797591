/*
 * Stores finished games in SQLite and answers history and single-game requests from them. Saves
 * are serialised to JSON by the caller and then run on the write queue, which owns the connection
 * that created the tables; reads open pooled connections of their own on worker threads. A game's
 * record lives once in hands, while hand_players decides who can list or find it and for how long.
 * Saving also prunes, so there is no separate clean-up to schedule.
 */
using Microsoft.Data.Sqlite;
using Zephra.Protocol.Messages;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.History;

/// <summary>
/// The hand history in its own SQLite file (WAL). One row per game holds the whole record as JSON;
/// one row per dealt-in player indexes it and carries what the totals need. A player keeps every
/// hand of the last <see cref="HandStatistics.KeepDays"/> days and at least their newest
/// <see cref="HandStatistics.KeepNewest"/>.
/// Writes go through one writer thread that puts every hand queued during a commit into the next
/// one (a busy server pays one disk flush for many hands); callers only await.
/// </summary>
public sealed class SqliteHandHistoryStore : IHandHistoryStore, IDisposable
{
    /// <summary>
    /// Also identifies the connection pool, so Open and Dispose must both use this same string.
    /// </summary>
    private readonly string _connectionString;
    private readonly SqliteWriteQueue _writer;

    public SqliteHandHistoryStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
        var connection = Open();
        try
        {
            // Every statement can be repeated on an existing file. IF NOT EXISTS leaves an
            // existing table as it is, so changing a column here does not change files already
            // made. The first index serves the newest-first listing, the second the removal of old
            // games by finish time.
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
                CREATE INDEX IF NOT EXISTS hands_finished ON hands (finished_at);
                """);
        }
        catch
        {
            // Until the write queue takes the connection over, nothing else would close it.
            connection.Dispose();
            throw;
        }
        _writer = new SqliteWriteQueue(connection, name: "history");
    }

    /// <summary>The history file beside the economy's database; in memory when that one is.</summary>
    public static IHandHistoryStore BesideDatabase(string? databasePath)
    {
        // A blank path or one containing ":memory:" names no file to sit beside, so the hands stay
        // in memory too.
        if (string.IsNullOrWhiteSpace(databasePath) || databasePath.Contains(":memory:", StringComparison.Ordinal))
        {
            return new InMemoryHandHistoryStore();
        }
        var full = Path.GetFullPath(databasePath);
        // For example, /data/game.db gives /data/game-hands.db in the same directory.
        return new SqliteHandHistoryStore(Path.Combine(Path.GetDirectoryName(full) ?? ".", Path.GetFileNameWithoutExtension(full) + "-hands.db"));
    }

    public async Task SaveAsync(HandRecord hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        // Serialising before queueing keeps that work off the single writer thread, which all
        // saves share.
        var json = HandStatistics.ToJson(hand);
        await _writer.RunAsync(session => Save(session, hand, json)).ConfigureAwait(false);
    }

    /// <summary>
    /// SQLite calls here are synchronous, so Task.Run moves them off the caller's thread. The first
    /// query reads all the player's index rows for the totals; the second reads at most limit full
    /// records. A limit of 0 therefore gives no hands but complete totals, and an unknown user gets
    /// no hands and zero totals.
    /// </summary>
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
                // The column order differs from HandPlayer's: rank is column 5, kind 4, staked 2
                // and won 3. Cards stay empty because the totals never read them.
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
                // An unreadable record, or one that does not list the user, is skipped, so fewer
                // than limit hands may come back; its index row still counts in the totals.
                if (HandStatistics.FromJson(reader.GetString(0))?.SummaryFor(user) is { } summary)
                {
                    hands.Add(summary);
                }
            }
        }
        return new HandHistoryAnswer(hands.ToArray(), HandStatistics.Of(rows, nowMs));
    });

    /// <summary>
    /// The join through hand_players is the access check: a user without a row for the game, such
    /// as a house bot, gets null just as for an unknown game id.
    /// </summary>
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
        // The writer finishes the hands already queued before its connection closes.
        _writer.Dispose();
        // Pooled connections keep the file open; let it go with the store.
        using var connection = new SqliteConnection(_connectionString);
        // This connection is never opened; it only tells ClearPool which pool to empty.
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// Runs on the writer thread. The game row goes in before the player rows that reference it,
    /// and pruning goes the other way, players first. The returned 0 carries no meaning.
    /// </summary>
    private static int Save(SqliteSession session, HandRecord hand, string json)
    {
        // A known game id inserts no row, and stopping there keeps the player inserts below from
        // colliding with their (user_name, game_id) key.
        if (session.Execute(
            "INSERT INTO hands (game_id, finished_at, record) VALUES (@game, @at, @record) ON CONFLICT (game_id) DO NOTHING",
            ("@game", hand.GameId), ("@at", hand.FinishedMs), ("@record", json)) == 0)
        {
            return 0; // saved before
        }
        // Counted back from this hand's finish, not from the clock: a hand finished at
        // 1,000,000,000 ms gives 1,000,000,000 - 691,200,000 = 308,800,000.
        var cutoff = HandStatistics.KeepCutoff(hand);
        foreach (var player in HandStatistics.Keepers(hand))
        {
            session.Execute(
                """
                INSERT INTO hand_players (user_name, game_id, finished_at, pot, staked, won, hand_kind, hand_rank)
                VALUES (@user, @game, @at, @pot, @staked, @won, @kind, @rank)
                """,
                ("@user", player.User), ("@game", hand.GameId), ("@at", hand.FinishedMs), ("@pot", hand.Pot),
                ("@staked", player.Staked), ("@won", player.Won), ("@kind", player.HandKind), ("@rank", player.HandRank));
            // A row goes only when it is both older than the cutoff and outside the newest 200,
            // the new row included. With 250 rows, 30 of them older than the cutoff, those 30 go
            // and 220 stay. Only this hand's players are pruned; others wait for their own next
            // save.
            session.Execute(
                """
                DELETE FROM hand_players WHERE user_name = @user AND finished_at < @cutoff AND game_id NOT IN
                    (SELECT game_id FROM hand_players WHERE user_name = @user ORDER BY finished_at DESC LIMIT @keep)
                """,
                ("@user", player.User), ("@cutoff", cutoff), ("@keep", HandStatistics.KeepNewest));
        }
        // A record stays while any player still has a row for it. The cutoff also keeps a recent
        // game without any player rows until it is old enough. NOT IN relies on game_id being NOT
        // NULL, since a single null in the subquery would stop every deletion.
        session.Execute(
            "DELETE FROM hands WHERE finished_at < @cutoff AND game_id NOT IN (SELECT game_id FROM hand_players)",
            ("@cutoff", cutoff));
        return 0;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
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
