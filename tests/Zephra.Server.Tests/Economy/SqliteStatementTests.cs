/*
 * Exercises prepared statements on a SqliteSession over a temporary database file. Each test
 * fetches a statement by its SQL text, binds values by name and finishes with Execute for a row
 * count or Single for one mapped row. Fetching the same text again is how the tests reuse a
 * statement, so they also check that nothing carries over from an earlier run. The constructor
 * sets up the table and write-ahead logging, which the checkpoint test relies on.
 */
using Microsoft.Data.Sqlite;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>The statements kept prepared on a connection: values go in and come out as they were, a failed run leaves the statement usable, and a finished run holds no read open.</summary>
public sealed class SqliteStatementTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-statement-").FullName;
    private readonly SqliteSession _session;

    public SqliteStatementTests()
    {
        _session = Open();
        _session.Execute("PRAGMA journal_mode = WAL");
        _session.Execute("CREATE TABLE t (k TEXT PRIMARY KEY, n INTEGER, s TEXT)");
    }

    public static TheoryData<long?, string?> Values => new()
    {
        { 0, "" },
        { long.MinValue, "plain" },
        { long.MaxValue, "Zweiundvierzig Spieler \u00fcber \u20b9 \U0001F0A1" },
        { null, null },
        { -1, new string('\u0939', 400) }, // 1,200 bytes of UTF-8: longer than the text encoded on the stack
    };

    public void Dispose()
    {
        // The session is closed first because some systems refuse to delete a file that is still
        // open.
        _session.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesComeBackAsTheyWereBoundAndTheCommandsReadTheSame(long? number, string? text)
    {
        var inserted = _session.Statement("INSERT INTO t (k, n, s) VALUES (@k, @n, @s)")
            .Bind("@k", "row").Bind("@n", number).Bind("@s", text)
            .Execute();

        Assert.Equal(1, inserted);
        // The null test comes before Int64 so that NULL and 0 stay apart, while Text is expected
        // to give null by itself. The SQL's own IS NULL confirms what was really stored.
        var row = _session.Statement("SELECT n, s, n IS NULL FROM t WHERE k = @k").Bind("@k", "row")
            .Single(static r => (N: r.IsNull(0) ? (long?)null : r.Int64(0), S: r.Text(1), Null: r.Flag(2)));
        Assert.Equal((number, text, number is null), row);
        // Reading the row again through an ordinary command shows that the stored value is right,
        // and not just that binding and reading agree with each other.
        var (commandNumber, commandText) = _session.QuerySingle(
            "SELECT n, s FROM t WHERE k = 'row'", static r => (r.IsDBNull(0) ? (long?)null : r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1)));
        Assert.Equal((number, text), (commandNumber, commandText));
    }

    [Fact]
    public void NoRowMapsToDefaultAndChangesCountOnlyTheRowsWritten()
    {
        // The cast to a nullable type matters: the default is then null, whereas a plain long
        // would give 0 and look like a stored value.
        var missing = _session.Statement("SELECT n FROM t WHERE k = @k").Bind("@k", "none").Single(static r => (long?)r.Int64(0));
        Assert.Null(missing);

        var upsert = "INSERT INTO t (k, n) VALUES (@k, @n) ON CONFLICT (k) DO NOTHING";
        Assert.Equal(1, _session.Statement(upsert).Bind("@k", "a").Bind("@n", 1).Execute());
        Assert.Equal(0, _session.Statement(upsert).Bind("@k", "a").Bind("@n", 2).Execute());
        Assert.Equal(1, _session.Statement(upsert).Bind("@k", "b").Bind("@n", 5).Execute());
        // The ignored insert left a at 1, so the rows 1 and 5 become 2 and 6.
        Assert.Equal(2, _session.Statement("UPDATE t SET n = n + 1 WHERE n < @limit").Bind("@limit", 10).Execute());
        Assert.Equal(0, _session.Statement("UPDATE t SET n = n + 1 WHERE n < @limit").Bind("@limit", 0).Execute());
        Assert.Equal("2,6", _session.Scalar("SELECT group_concat(n) FROM (SELECT n FROM t ORDER BY k)"));
    }

    [Fact]
    public void AFailedRunThrowsAndTheStatementRunsAgainWithoutTheValuesLeftFromIt()
    {
        var insert = "INSERT INTO t (k, n, s) VALUES (@k, @n, @s)";
        _session.Statement(insert).Bind("@k", "a").Bind("@n", 1).Bind("@s", "first").Execute();

        var conflict = Assert.Throws<SqliteException>(() => _session.Statement(insert).Bind("@k", "a").Bind("@n", 2).Bind("@s", "second").Execute());
        Assert.Equal(19, conflict.SqliteErrorCode); // SQLITE_CONSTRAINT
        Assert.Throws<ArgumentException>(() => _session.Statement(insert).Bind("@k", "b").Bind("@missing", 3));

        // The value bound before the unknown name does not ride along into the next run.
        Assert.Equal(1, _session.Statement(insert).Bind("@k", "c").Execute());
        var row = _session.Statement("SELECT n, s FROM t WHERE k = @k").Bind("@k", "c").Single(static r => (r.IsNull(0), r.Text(1)));
        Assert.Equal((true, (string?)null), row);
        // The two rows are "a" and "c"; neither failed attempt stored anything.
        Assert.Equal(2L, _session.ScalarInt64("SELECT count(*) FROM t"));
    }

    [Fact]
    public void ARowReadByItselfLeavesNoReadOpenSoTheLogCanBeCheckpointed()
    {
        for (var i = 0; i < 3; i++)
        {
            _session.Statement("INSERT INTO t (k, n) VALUES (@k, @n)").Bind("@k", $"k{i}").Bind("@n", i).Execute();
        }

        // Only the first of three rows is read: the statement must not stay on it.
        var first = _session.Statement("SELECT n FROM t ORDER BY n").Single(static r => r.Int64(0));
        Assert.Equal(0, first);

        // A second connection is needed, since the question is whether the first one still holds a
        // read that blocks others.
        using var writer = Open();
        writer.Execute("INSERT INTO t (k, n) VALUES ('later', 9)");
        // The first column of the result is 1 when the checkpoint was blocked. TRUNCATE has to
        // wait for readers of the log, so a statement left on its first row would show up here.
        var (busy, _, _) = writer.QuerySingle("PRAGMA wal_checkpoint(TRUNCATE)", static r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        Assert.Equal(0, busy);
    }

    private SqliteSession Open()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "s.db")};Pooling=False");
        connection.Open();
        return new SqliteSession(connection);
    }
}
