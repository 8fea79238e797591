using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Data.Sqlite;

namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// The one writer of a database: a dedicated thread that owns the write connection and runs every
/// write unit in turn. Every unit that queued up while a commit was on disk goes into the next
/// transaction (group commit: the batch grows with the load, so a busy server pays one disk flush
/// for hundreds of units and an idle one commits a lone unit at once). One failing unit is rolled
/// back alone and the others still commit (a batch in which a unit throws runs again with a
/// savepoint a unit). A caller gets its result only after the commit that holds its unit is
/// durable, so every answer reflects data that survives a crash. The queue is bounded: a unit
/// offered while it is full is refused at once with <see cref="EconomyBusyException"/>, so that a
/// burst can neither grow memory without end nor make any caller's thread wait.
/// </summary>
internal sealed class SqliteWriteQueue : IDisposable
{
    /// <summary>Units the queue holds by default: far more than a busy server queues in one commit's time.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>The writer's figures, for <c>dotnet-counters</c> (meter "Zephra.Sqlite.Writer", by database): what a stake waits for under load.</summary>
    private static readonly Meter Figures = new("Zephra.Sqlite.Writer");
    private static readonly Histogram<int> BatchUnits = Figures.CreateHistogram<int>("zephra.writer.batch.units", "{unit}", "Units one transaction carried");
    private static readonly Histogram<double> QueueWait = Figures.CreateHistogram<double>("zephra.writer.queue.wait", "ms", "From a unit's arrival to the start of its transaction");
    private static readonly Histogram<double> ExecuteTime = Figures.CreateHistogram<double>("zephra.writer.batch.execute", "ms", "Running a transaction's statements, before its commit");
    private static readonly Histogram<double> CommitTime = Figures.CreateHistogram<double>("zephra.writer.batch.commit", "ms", "The commit with its disk flush");
    private static readonly Counter<int> Replays = Figures.CreateCounter<int>("zephra.writer.batch.replays", "{batch}", "Batches run again with a savepoint a unit because one of their units threw");

    private readonly BlockingCollection<WriteUnit> _queue;
    private readonly SqliteSession _session;
    private readonly Thread _thread;
    private readonly int _maxBatch;
    private readonly KeyValuePair<string, object?> _tag;
    private int _disposed;

    /// <param name="connection">An open connection; the queue owns it from now on.</param>
    /// <param name="maxBatch">Most units one transaction carries; by default everything queued.</param>
    /// <param name="capacity">Most units waiting at once; more are refused.</param>
    /// <param name="name">Which database this writes, in the thread's name and the figures.</param>
    public SqliteWriteQueue(SqliteConnection connection, int? maxBatch = null, int capacity = DefaultCapacity, string name = "economy")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch ?? capacity, 1);
        _queue = new BlockingCollection<WriteUnit>(capacity);
        _session = new SqliteSession(connection);
        _maxBatch = maxBatch ?? capacity;
        _tag = new("database", name);
        _thread = new Thread(Loop) { IsBackground = true, Name = name + "-writer" };
        _thread.Start();
    }

    /// <summary>
    /// Queues <paramref name="work"/>; the task completes once its transaction is durable, or fails
    /// with the unit's exception. Never waits: a full queue fails the task with <see cref="EconomyBusyException"/>.
    /// </summary>
    public Task<T> RunAsync<T>(Func<SqliteSession, T> work)
    {
        var unit = new WriteUnit<T>(work);
        bool added;
        try
        {
            added = _queue.TryAdd(unit);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteWriteQueue)));
        }
        return added ? unit.Task : Task.FromException<T>(new EconomyBusyException());
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _queue.CompleteAdding();
#pragma warning disable RS0030 // Shut-down: the writer finishes what was queued before the connection closes.
        _thread.Join();
#pragma warning restore RS0030
        _session.Dispose();
        _queue.Dispose();
    }

    private void Loop()
    {
        var batch = new List<WriteUnit>(Math.Min(_maxBatch, 1024));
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
        var started = Stopwatch.GetTimestamp();
        BatchUnits.Record(batch.Count, _tag);
        if (QueueWait.Enabled)
        {
            foreach (var unit in batch)
            {
                QueueWait.Record(Stopwatch.GetElapsedTime(unit.QueuedAt, started).TotalMilliseconds, _tag);
            }
        }
        // Units almost never throw, so a batch first runs without a savepoint a unit (two statements
        // a unit fewer). When one does throw, everything so far is rolled back and the whole batch
        // runs again with a savepoint around each unit: the failing unit is undone alone and the
        // others commit, exactly as if every batch had taken savepoints.
        var outcome = Run(batch, isolated: false, started);
        if (outcome == BatchOutcome.UnitFailed)
        {
            Replays.Add(1, _tag);
            outcome = Run(batch, isolated: true, started);
        }
        if (outcome == BatchOutcome.Committed)
        {
            foreach (var unit in batch)
            {
                unit.Publish();
            }
        }
    }

    /// <summary>One transaction over the batch; <paramref name="isolated"/> puts each unit in a savepoint of its own.</summary>
    private BatchOutcome Run(List<WriteUnit> batch, bool isolated, long started)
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
            return BatchOutcome.Abandoned;
        }

        try
        {
            foreach (var unit in batch)
            {
                if (!isolated)
                {
                    if (!unit.Execute(_session))
                    {
                        Rollback();
                        return BatchOutcome.UnitFailed;
                    }
                    continue;
                }
                _session.Execute("SAVEPOINT unit");
                if (!unit.Execute(_session))
                {
                    _session.Execute("ROLLBACK TO unit");
                }
                _session.Execute("RELEASE unit");
            }
            var executed = Stopwatch.GetTimestamp();
            ExecuteTime.Record(Stopwatch.GetElapsedTime(started, executed).TotalMilliseconds, _tag);
            _session.Execute("COMMIT");
            CommitTime.Record(Stopwatch.GetElapsedTime(executed).TotalMilliseconds, _tag);
        }
        catch (Exception ex)
        {
            AbandonBatch(batch, ex);
            return BatchOutcome.Abandoned;
        }
        return BatchOutcome.Committed;
    }

    private void AbandonBatch(List<WriteUnit> batch, Exception cause)
    {
        Rollback();
        foreach (var unit in batch)
        {
            unit.Fail(new InvalidOperationException("The economy database could not commit; nothing of this request was stored.", cause));
        }
    }

    private void Rollback()
    {
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // SQLite may already have rolled the transaction back on its own (a full disk, an I/O error).
        }
    }

    private enum BatchOutcome
    {
        Committed,

        /// <summary>A unit threw in a batch without savepoints; the transaction is rolled back, nothing is answered yet.</summary>
        UnitFailed,

        /// <summary>The transaction could not begin or commit; every unit has failed.</summary>
        Abandoned,
    }

    private abstract class WriteUnit
    {
        public long QueuedAt { get; } = Stopwatch.GetTimestamp();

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
            // A batch may run a unit twice (see CommitBatch): only the last run counts.
            _error = null;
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
