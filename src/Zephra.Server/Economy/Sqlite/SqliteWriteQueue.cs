using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// The one writer of a database: a dedicated thread that owns the write connection and runs every
/// write unit in turn. Units that queue up while a commit is on disk are grouped into the next
/// transaction, each inside its own savepoint, so one failing unit is rolled back alone and the
/// others still commit. A caller gets its result only after the commit that holds its unit is
/// durable, so every answer reflects data that survives a crash.
/// </summary>
internal sealed class SqliteWriteQueue : IDisposable
{
    private readonly BlockingCollection<WriteUnit> _queue = new();
    private readonly SqliteSession _session;
    private readonly Thread _thread;
    private readonly int _maxBatch;
    private int _disposed;

    /// <param name="connection">An open connection; the queue owns it from now on.</param>
    /// <param name="maxBatch">Most units one transaction carries.</param>
    public SqliteWriteQueue(SqliteConnection connection, int maxBatch = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        _session = new SqliteSession(connection);
        _maxBatch = maxBatch;
        _thread = new Thread(Loop) { IsBackground = true, Name = "economy-writer" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction and waits until it is durable. Must not be called from inside a unit.</summary>
    public T Run<T>(Func<SqliteSession, T> work)
    {
        if (Thread.CurrentThread == _thread)
        {
            throw new InvalidOperationException("A write unit cannot wait for another write unit.");
        }
        return RunAsync(work).GetAwaiter().GetResult();
    }

    /// <summary>Queues <paramref name="work"/>; the task completes once its transaction is durable, or fails with the unit's exception.</summary>
    public Task<T> RunAsync<T>(Func<SqliteSession, T> work)
    {
        var unit = new WriteUnit<T>(work);
        try
        {
            _queue.Add(unit);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriteQueue));
        }
        return unit.Task;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _queue.CompleteAdding();
        _thread.Join();
        _session.Dispose();
        _queue.Dispose();
    }

    private void Loop()
    {
        var batch = new List<WriteUnit>(_maxBatch);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < _maxBatch && _queue.TryTake(out var next))
            {
                batch.Add(next);
            }
            CommitBatch(batch);
            batch.Clear();
        }
    }

    private void CommitBatch(List<WriteUnit> batch)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
        }
        catch (Exception ex)
        {
            foreach (var unit in batch)
            {
                unit.Fail(ex);
            }
            return;
        }

        try
        {
            foreach (var unit in batch)
            {
                _session.Execute("SAVEPOINT unit");
                if (!unit.Execute(_session))
                {
                    _session.Execute("ROLLBACK TO unit");
                }
                _session.Execute("RELEASE unit");
            }
            _session.Execute("COMMIT");
        }
        catch (Exception ex)
        {
            AbandonBatch(batch, ex);
            return;
        }
        foreach (var unit in batch)
        {
            unit.Publish();
        }
    }

    private void AbandonBatch(List<WriteUnit> batch, Exception cause)
    {
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // SQLite may already have rolled the transaction back on its own (a full disk, an I/O error).
        }
        foreach (var unit in batch)
        {
            unit.Fail(new InvalidOperationException("The economy database could not commit; nothing of this request was stored.", cause));
        }
    }

    private abstract class WriteUnit
    {
        /// <summary>Runs the unit; false when it threw (the exception is kept for <see cref="Publish"/>).</summary>
        public abstract bool Execute(SqliteSession session);

        public abstract void Publish();

        public abstract void Fail(Exception exception);
    }

    private sealed class WriteUnit<T>(Func<SqliteSession, T> work) : WriteUnit
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _completion.Task;

        public override bool Execute(SqliteSession session)
        {
            try
            {
                _result = work(session);
                return true;
            }
            catch (Exception ex)
            {
                _error = ex;
                return false;
            }
        }

        public override void Publish()
        {
            if (_error is null)
            {
                _completion.TrySetResult(_result!);
            }
            else
            {
                _completion.TrySetException(_error);
            }
        }

        public override void Fail(Exception exception) => _completion.TrySetException(_error ?? exception);
    }
}
