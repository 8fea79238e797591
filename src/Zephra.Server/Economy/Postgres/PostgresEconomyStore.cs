using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Zephra.Server.Economy.Postgres;

/// <summary>
/// The economy on a PostgreSQL database: the same wallets, ledger, recorded outcomes, accounts,
/// mails, private table codes and device secrets as <see cref="Sqlite.SqliteEconomyStore"/>, with
/// the same answers, for one server or
/// several on one database. Every write is one transaction on a pooled connection (READ COMMITTED);
/// the rows it changes are locked first (games before wallets, accounts before wallets, several
/// wallets in ordinal order), so writes from any number of processes on shared rows run one after
/// the other. A write that loses a race (a unique key another server took first, a deadlock, a
/// serialisation failure) is rolled back and run again from the start; the repeat then finds what
/// the winner stored, so an idempotency key keeps its first outcome across processes. A write whose
/// connection broke is run again the same way (its first run may have committed). Every
/// public member is thread-safe and asynchronous; a write's task completes after its commit.
/// At most <see cref="DefaultCapacity"/> writes wait at once; beyond that a write fails at once
/// with <see cref="EconomyBusyException"/> and stores nothing.
/// </summary>
public sealed partial class PostgresEconomyStore : IEconomyStore, IAsyncDisposable
{
    /// <summary>Writes in flight at once before new ones are refused.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>Runs of one write before a lost race is reported as a failure.</summary>
    private const int MaxAttempts = 8;

    /// <summary>Runs of one write whose connection broke before it is reported as a failure.</summary>
    private const int MaxConnectionAttempts = 3;

    /// <summary>How long <see cref="DisposeAsync"/> waits for the writes in flight to commit.</summary>
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(15);

    private readonly NpgsqlDataSource _source;
    private readonly EconomyRules _rules;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly string _owner;
    private readonly int _capacity;
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _inFlight;
    private volatile bool _closing;
    private volatile bool _disposed;

    /// <summary>Prepares the store on <paramref name="connectionString"/>; nothing is sent until <see cref="MigrateAsync"/> or a call.</summary>
    /// <param name="owner">Whose games this store opens (<see cref="IGameOwnership"/>).</param>
    public PostgresEconomyStore(
        string connectionString, EconomyRules rules, TimeProvider time, ILogger<PostgresEconomyStore>? logger = null,
        int capacity = DefaultCapacity, string owner = IGameOwnership.Local)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        UnfinishedGames.RequireOwner(owner);
        _owner = owner;
        _rules = rules;
        _time = time;
        _logger = logger ?? (ILogger)NullLogger.Instance;
        _capacity = capacity;
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public EconomyRules Rules => _rules;

    public string Owner => _owner;

    /// <summary>Creates or upgrades the schema (safe when several servers start at once). Returns the versions applied.</summary>
    public Task<int> MigrateAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return PostgresSchema.MigrateAsync(_source);
    }

    /// <summary>Notes this opening in the database: a write that fails at once on a read-only database (a standby, a role without write rights).</summary>
    public Task MarkOpenedAsync() => Write(ledger => ledger.Session.ExecuteAsync(
        """
        INSERT INTO store_opens (id, opened_at, opens) VALUES (1, @now, 1)
        ON CONFLICT (id) DO UPDATE SET opened_at = EXCLUDED.opened_at, opens = store_opens.opens + 1
        """,
        ("@now", ledger.NowMs)));

    /// <summary>Closes the pool at once; a write still in flight may fail. The host uses <see cref="DisposeAsync"/>.</summary>
    public void Dispose()
    {
        _disposed = true;
        _source.Dispose();
    }

    /// <summary>
    /// Takes no new writes, waits (up to <see cref="DrainTimeout"/>) until those in flight have
    /// committed or failed, then closes the pool: a server that stops cleanly has its last
    /// call-offs and payouts in the database before the process ends, as the SQLite writer does.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _closing = true;
        if (Volatile.Read(ref _inFlight) > 0)
        {
            try
            {
                await _drained.Task.WaitAsync(DrainTimeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                LogDrainTimedOut(Volatile.Read(ref _inFlight), DrainTimeout.TotalSeconds);
            }
        }
        Dispose();
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Runs <paramref name="work"/> as one transaction, again from the start when it lost a race with another writer.</summary>
    private async Task<T> Write<T>(Func<PostgresLedger, Task<T>> work)
    {
        ObjectDisposedException.ThrowIf(_disposed || _closing, this);
        if (Interlocked.Increment(ref _inFlight) > _capacity)
        {
            LeaveWrite();
            throw new EconomyBusyException();
        }
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
                    await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
                    var result = await work(new PostgresLedger(new PostgresSession(connection, transaction), NowMs())).ConfigureAwait(false);
                    await transaction.CommitAsync().ConfigureAwait(false);
                    return result;
                }
                catch (PostgresException ex) when (IsLostRace(ex) && attempt < MaxAttempts)
                {
                    LogRetried(ex.SqlState, attempt);
                    // A short random pause keeps two deadlocked writers from meeting again at once.
                    await Task.Delay(Random.Shared.Next(1, 4 * attempt)).ConfigureAwait(false);
                }
                catch (NpgsqlException ex) when (IsConnectionLost(ex) && attempt < MaxConnectionAttempts)
                {
                    // The call may even have committed before the answer was lost: running it again
                    // finds its idempotency key after the row locks and answers the first outcome.
                    LogReconnected(ex, attempt);
                }
            }
        }
        finally
        {
            LeaveWrite();
        }
    }

    /// <summary>Counts a write out; the last one out while the store closes lets <see cref="DisposeAsync"/> go on.</summary>
    private void LeaveWrite()
    {
        if (Interlocked.Decrement(ref _inFlight) == 0 && _closing)
        {
            _drained.TrySetResult();
        }
    }

    /// <summary>Runs <paramref name="work"/> on a pooled connection without a transaction of its own.</summary>
    private async Task<T> Read<T>(Func<PostgresSession, Task<T>> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return await work(new PostgresSession(connection, null)).ConfigureAwait(false);
    }

    /// <summary>A unique key taken by a concurrent writer, a deadlock or a serialisation failure: running again resolves it.</summary>
    private static bool IsLostRace(PostgresException ex) =>
        ex.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;

    /// <summary>The connection broke (the network, the database server closing it): the write's outcome is unknown until it runs again.</summary>
    private static bool IsConnectionLost(NpgsqlException ex) => ex is PostgresException postgres
        ? postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
        : ex.IsTransient;

    [LoggerMessage(Level = LogLevel.Error, Message = "{Writes} writes were still in flight after {Seconds} s as the store closed; they may not have been stored")]
    private partial void LogDrainTimedOut(int writes, double seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A write lost its database connection on attempt {Attempt}; running it again")]
    private partial void LogReconnected(Exception exception, int attempt);

    [LoggerMessage(Level = LogLevel.Debug, Message = "A write lost a race ({SqlState}) on attempt {Attempt}; running it again")]
    private partial void LogRetried(string sqlState, int attempt);
}
