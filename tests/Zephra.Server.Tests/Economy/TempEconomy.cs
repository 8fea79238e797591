using Microsoft.Data.Sqlite;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>Makes a fresh economy for one test; store tests take one so they run against each database.</summary>
public delegate TempEconomy EconomyFactory(EconomyRules? rules = null);

/// <summary>
/// A store on a fresh, empty database with a manual clock, gone on dispose: a SQLite file in a
/// temporary folder (<see cref="SqliteTempEconomy"/>) or a schema of the test run's PostgreSQL
/// server (<see cref="PostgresTempEconomy"/>).
/// </summary>
public abstract class TempEconomy : IDisposable
{
    protected TempEconomy(EconomyRules? rules)
    {
        Rules = rules ?? new EconomyRules();
    }

    public EconomyRules Rules { get; }

    public ManualClock Clock { get; } = new();

    public IEconomyStore Store { get; protected set; } = null!;

    /// <summary>A fresh SQLite economy (the <see cref="EconomyFactory"/> of the SQLite test classes).</summary>
    public static TempEconomy Sqlite(EconomyRules? rules = null) => new SqliteTempEconomy(rules);

    /// <summary>Closes the store and opens the same database again, as a server restart would.</summary>
    public abstract IEconomyStore Reopen();

    /// <summary>Another store on the same database owned by <paramref name="owner"/>: another server process. The caller disposes it.</summary>
    public abstract IEconomyStore OpenAs(string owner);

    /// <summary>Runs raw SQL against the database, for tests that need to look behind the store or damage it.</summary>
    public abstract object? Sql(string sql, params (string Name, object? Value)[] parameters);

    public long SqlInt64(string sql, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(Sql(sql, parameters), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Signs in a guest whose token is its own user name.</summary>
    public Account Guest(string userName) => Store.OnSignedInAsync(userName, AccountKind.Guest, userName, null, null).GetAwaiter().GetResult()
        ?? throw new InvalidOperationException("sign-in refused");

    /// <summary>Signs in a Facebook user with social id "fb-" + user name.</summary>
    public Account Facebook(string userName, string? displayName = null) =>
        Store.OnSignedInAsync(userName, AccountKind.Facebook, "fb-" + userName, displayName, null).GetAwaiter().GetResult()
        ?? throw new InvalidOperationException("sign-in refused");

    /// <summary>Counts one finished table game for each of <paramref name="userNames"/>, as a table does at the end of a game.</summary>
    public void Played(params string[] userNames) =>
        Store.CountTableGameAsync("game-" + Guid.NewGuid().ToString("N"), userNames).GetAwaiter().GetResult();

    public void AssertBooksBalance() => Assert.Empty(Store.AuditLedgerAsync().GetAwaiter().GetResult());

    public virtual void Dispose()
    {
        Store.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A store on a fresh temporary SQLite file; the folder is deleted on dispose.</summary>
public sealed class SqliteTempEconomy : TempEconomy
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-economy-").FullName;

    public SqliteTempEconomy(EconomyRules? rules = null)
        : base(rules)
    {
        Store = new SqliteEconomyStore(DatabasePath, Rules, Clock);
    }

    public string DatabasePath => Path.Combine(_folder, "economy.db");

    public override IEconomyStore Reopen()
    {
        Store.Dispose();
        Store = new SqliteEconomyStore(DatabasePath, Rules, Clock);
        return Store;
    }

    public override IEconomyStore OpenAs(string owner) => new SqliteEconomyStore(DatabasePath, Rules, Clock, owner: owner);

    public override object? Sql(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command.ExecuteScalar();
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open somewhere; the temp folder is cleaned by the system later.
        }
    }
}
