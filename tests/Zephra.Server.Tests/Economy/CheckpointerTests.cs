/*
 * Shows that SqliteCheckpointer, on its own connection, moves rows from the log into the database
 * file while a SqliteWriteQueue keeps writing. The file's length is the evidence: it stays small
 * until the checkpointer starts, then grows by the size of the rows.
 */
using Microsoft.Data.Sqlite;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>The checkpointer copies committed pages from the write-ahead log into the database file while the writer goes on.</summary>
public sealed class CheckpointerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-checkpoint-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep the file open after they are disposed, which would stop the
        // folder from being deleted on some systems.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task PagesCommittedThroughTheWriterReachTheDatabaseFileWithoutTheWritersOwnCheckpoint()
    {
        var path = Path.Combine(_folder, "c.db");
        var connectionString = $"Data Source={path}";
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using (var setUp = connection.CreateCommand())
        {
            // The writer never copies the log back itself here: only the checkpointer can.
            setUp.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; CREATE TABLE t (v BLOB)";
            setUp.ExecuteNonQuery();
        }
        using var queue = new SqliteWriteQueue(connection);
        var before = new FileInfo(path).Length;
        // Writes 20 × 16,384 = 327,680 bytes of row data, well above the 102,400 bytes of growth
        // allowed below.
        for (var i = 0; i < 20; i++)
        {
            await queue.RunAsync(session => session.Execute("INSERT INTO t VALUES (randomblob(16384))"));
        }
        Assert.True(new FileInfo(path).Length < before + (100 * 1024), "without a checkpoint the rows stay in the log");

        using var checkpointer = new SqliteCheckpointer(connectionString, "test", TimeSpan.FromMilliseconds(20));
        var grown = false;
        // Checkpoints run in the background, so the length is polled, for about ten seconds at
        // least before giving up.
        for (var wait = 0; wait < 500 && !grown; wait++)
        {
            await Task.Delay(20);
            grown = new FileInfo(path).Length >= before + (20 * 16384);
        }
        Assert.True(grown, $"the database file holds the rows once checkpointed ({new FileInfo(path).Length} bytes, {checkpointer.Runs} checkpoints)");
        // The writer still writes while checkpoints run.
        Assert.Equal(1, await queue.RunAsync(session => session.Execute("INSERT INTO t VALUES (randomblob(10))")));
        // The 20 large rows plus the small one just written.
        Assert.Equal(21L, await queue.RunAsync(session => session.ScalarInt64("SELECT count(*) FROM t")));
    }
}
