using Microsoft.Data.Sqlite;

namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// Copies the write-ahead log back into the database file on a connection and thread of its own,
/// so that the writer does not: a checkpoint run inside a writer's commit copies thousands of pages
/// while every queued unit waits. A passive checkpoint neither waits for nor blocks the writer or
/// the readers; the writer's own automatic checkpoint stays on, and since this one has already
/// copied nearly every page, it finds little left to do and lets the log start over from its
/// beginning. Changes nothing a commit guarantees: commits are flushed by the writer as before.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    /// <summary>Pause between checkpoints: short enough that the log never grows far, long enough to cost nothing when idle.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly TimeSpan _interval;
    private readonly ManualResetEventSlim _stopped = new();
    private readonly Thread _thread;
    private int _disposed;
    private long _runs;

    public SqliteCheckpointer(string connectionString, string name, TimeSpan? interval = null)
    {
        _connectionString = connectionString;
        _interval = interval ?? DefaultInterval;
        _thread = new Thread(Loop) { IsBackground = true, Name = name + "-checkpoint" };
        _thread.Start();
    }

    /// <summary>Checkpoints run so far.</summary>
    public long Runs => Interlocked.Read(ref _runs);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _stopped.Set();
#pragma warning disable RS0030 // Shut-down: the checkpoint under way ends before its connection closes.
        _thread.Join();
#pragma warning restore RS0030
        _stopped.Dispose();
    }

    private void Loop()
    {
        SqliteConnection? connection = null;
        try
        {
            while (!_stopped.Wait(_interval))
            {
                try
                {
                    if (connection is null)
                    {
                        connection = new SqliteConnection(_connectionString);
                        connection.Open();
                    }
                    using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    command.ExecuteNonQuery();
                    Interlocked.Increment(ref _runs);
                }
                catch (SqliteException)
                {
                    // A busy or failing file: the writer's own checkpoint still keeps the log in bounds; try again later.
                    connection?.Dispose();
                    connection = null;
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }
}
