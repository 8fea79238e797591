using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// The economy on one SQLite file: wallets, the ledger, accounts, mails and private table codes.
/// The file runs in WAL mode with synchronous FULL, so a commit is on disk before its call returns.
/// All writes go through one writer thread that groups concurrent calls into shared commits (see
/// <see cref="SqliteWriteQueue"/>); reads use pooled connections of their own and run in parallel.
/// Every public member is thread-safe and asynchronous: a write's task completes once its commit is
/// durable (one disk flush, shared with whatever else was queued); no caller's thread waits for it.
/// When the writer's queue is full a write fails at once with <see cref="EconomyBusyException"/>.
/// </summary>
public sealed partial class SqliteEconomyStore : IEconomyStore
{
    private readonly string _connectionString;
    private readonly SqliteWriteQueue _writer;
    private readonly EconomyRules _rules;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly string _owner;
    private const int ReadConnections = 4;
    private readonly SemaphoreSlim _readers = new(ReadConnections);

    // Open read connections between reads, each with its prepared statements; never more than the gate lets run.
    private readonly ConcurrentBag<SqliteSession> _idleReaders = [];
    private volatile bool _disposed;

    /// <summary>Opens (creating when missing) and migrates the database at <paramref name="databasePath"/>.</summary>
    /// <param name="owner">Whose games this store opens (<see cref="IGameOwnership"/>).</param>
    public SqliteEconomyStore(string databasePath, EconomyRules rules, TimeProvider time, ILogger<SqliteEconomyStore>? logger = null, string owner = IGameOwnership.Local)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        UnfinishedGames.RequireOwner(owner);
        _owner = owner;
        _rules = rules;
        _time = time;
        _logger = logger ?? (ILogger)NullLogger.Instance;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        var session = new SqliteSession(connection);
        try
        {
            var mode = session.Scalar("PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"The economy database could not switch to WAL mode (it reports '{mode}').");
            }
            session.Execute("PRAGMA synchronous = FULL");
            session.Execute("PRAGMA foreign_keys = ON");
            session.Execute("PRAGMA busy_timeout = 30000");
            // The writer's page cache holds the hot wallets, games and index pages (SQLite's default is 2 MB),
            // and a longer write-ahead log between checkpoints writes a page rewritten by many commits back
            // once. Neither changes what a commit guarantees: each one is still flushed before it is answered.
            session.Execute("PRAGMA cache_size = -65536");
            session.Execute("PRAGMA wal_autocheckpoint = 8000");
            SqliteSchema.Migrate(session);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        _writer = new SqliteWriteQueue(connection);
    }

    /// <summary>The rules this store grants with.</summary>
    public EconomyRules Rules => _rules;

    public string Owner => _owner;

    public void Dispose()
    {
        _disposed = true;
        _writer.Dispose();
        CloseIdleReaders();
        // Pooled read connections keep the file open; drop them so it can be moved or deleted.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }

    /// <summary>Notes this opening in the file: a write that fails at once on a read-only or full database.</summary>
    public Task MarkOpenedAsync() => Write(ledger => ledger.Session.Execute(
        """
        INSERT INTO store_opens (id, opened_at, opens) VALUES (1, @now, 1)
        ON CONFLICT (id) DO UPDATE SET opened_at = @now, opens = opens + 1
        """,
        ("@now", ledger.NowMs)));

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Runs <paramref name="work"/> as one durable write unit.</summary>
    private Task<T> Write<T>(Func<Ledger, T> work) => _writer.RunAsync(session => work(new Ledger(session, NowMs())));

    /// <summary>
    /// Runs <paramref name="work"/> on a read connection off the caller's thread, so no loop waits on the file.
    /// At most <see cref="ReadConnections"/> run at once: SQLite reads take microseconds, and every
    /// further connection would keep its own page cache (up to 2 MB) and a blocked pool thread, which
    /// a burst of sign-ins (one device-secret read each) otherwise grows to dozens. The connections
    /// stay open between reads with their statements prepared, so a read is only its statement.
    /// </summary>
    private async Task<T> Read<T>(Func<SqliteSession, T> work)
    {
        await _readers.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => ReadNow(work)).ConfigureAwait(false);
        }
        finally
        {
            _readers.Release();
        }
    }

    /// <summary>
    /// <see cref="Read{T}"/> on the caller's thread, for callers that are on a pool thread of their own
    /// and no loop (a socket's sign-in): a hop to another pool thread would only add a wake-up.
    /// </summary>
    private async Task<T> ReadOnCallersThread<T>(Func<SqliteSession, T> work)
    {
        await _readers.WaitAsync().ConfigureAwait(false);
        try
        {
            return ReadNow(work);
        }
        finally
        {
            _readers.Release();
        }
    }

    private T ReadNow<T>(Func<SqliteSession, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idleReaders.TryTake(out var session))
        {
            var connection = new SqliteConnection(_connectionString);
            connection.Open();
            session = new SqliteSession(connection);
            // SQLite waits for a lock itself, as the commands' own retries would, for the statements run on its interface.
            session.Execute("PRAGMA busy_timeout = 30000");
        }
        T result;
        try
        {
            result = work(session);
        }
        catch
        {
            // A connection that failed a read is not trusted with the next one.
            session.Dispose();
            throw;
        }
        _idleReaders.Add(session);
        if (_disposed)
        {
            CloseIdleReaders();
        }
        return result;
    }

    private void CloseIdleReaders()
    {
        while (_idleReaders.TryTake(out var session))
        {
            session.Dispose();
        }
    }
}
