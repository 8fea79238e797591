using System.Buffers;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// One statement kept prepared on a connection and run on SQLite's own interface: its values are
/// bound by name without boxing, and a run allocates nothing but the strings it reads. For the
/// statements every sign-in or stake runs; the others go through <see cref="SqliteSession"/>'s
/// commands. A statement is taken from <see cref="SqliteSession.Statement"/>, given its values,
/// and run by <see cref="Execute"/> or <see cref="Single{T}"/>, which leave it reset. Not
/// thread-safe, like the session that owns it.
/// </summary>
internal sealed class SqliteStatement : IStoreRow, IDisposable
{
    private const int StackText = 512;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);

    public SqliteStatement(sqlite3 db, string sql)
    {
        _db = db;
        Check(raw.sqlite3_prepare_v2(db, sql, out _statement));
        if (_statement.IsInvalid)
        {
            throw new ArgumentException("The text holds no statement.", nameof(sql));
        }
        var count = raw.sqlite3_bind_parameter_count(_statement);
        for (var i = 1; i <= count; i++)
        {
            _parameters.Add(raw.sqlite3_bind_parameter_name(_statement, i).utf8_to_string(), i);
        }
    }

    public SqliteStatement Bind(string name, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, IndexOf(name), value));
        return this;
    }

    /// <summary>Binds <paramref name="value"/>, or NULL for null. The text is encoded on the stack when short; SQLite keeps its own copy.</summary>
    public SqliteStatement Bind(string name, string? value)
    {
        var index = IndexOf(name);
        if (value is null)
        {
            Check(raw.sqlite3_bind_null(_statement, index));
            return this;
        }
        var length = Encoding.UTF8.GetMaxByteCount(value.Length);
        var rented = length > StackText ? ArrayPool<byte>.Shared.Rent(length) : null;
        try
        {
            var utf8 = rented ?? stackalloc byte[StackText];
            Check(raw.sqlite3_bind_text(_statement, index, utf8[..Encoding.UTF8.GetBytes(value, utf8)]));
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
        return this;
    }

    /// <summary>Binds <paramref name="value"/>, or NULL for null.</summary>
    public SqliteStatement Bind(string name, long? value) => value is { } number ? Bind(name, number) : Bind(name, (string?)null);

    /// <summary>Runs the statement to its end; returns the rows it changed.</summary>
    public int Execute()
    {
        try
        {
            while (Step())
            {
            }
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Maps the first row with <paramref name="map"/>, or returns default when there is none.</summary>
    public T? Single<T>(Func<SqliteStatement, T> map)
    {
        try
        {
            return Step() ? map(this) : default;
        }
        finally
        {
            // A statement left on a row would keep its read open (and hold back the log's checkpoints).
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>Makes the statement ready for new values: values left from a run that failed before it started are cleared.</summary>
    internal SqliteStatement Ready()
    {
        Check(raw.sqlite3_clear_bindings(_statement));
        return this;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL;

    public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

    public int Int32(int column) => raw.sqlite3_column_int(_statement, column);

    public string? Text(int column) => IsNull(column) ? null : raw.sqlite3_column_text(_statement, column).utf8_to_string();

    public bool Flag(int column) => Int64(column) != 0;

    public void Dispose() => _statement.Dispose();

    /// <summary>Moves to the next row: true on a row, false once the statement has finished. A failure throws <see cref="SqliteException"/>.</summary>
    private bool Step()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW)
        {
            return true;
        }
        if (rc != raw.SQLITE_DONE)
        {
            Check(rc);
        }
        return false;
    }

    private int IndexOf(string name) => _parameters.TryGetValue(name, out var index)
        ? index
        : throw new ArgumentException($"The statement has no parameter '{name}'.", nameof(name));

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
    }
}
