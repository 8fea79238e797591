using Microsoft.Data.Sqlite;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Tests.Economy;

/// <summary>A store on a fresh temporary SQLite file, with a manual clock; deleted on dispose.</summary>
public sealed class TempEconomy : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-economy-").FullName;

    public TempEconomy(EconomyRules? rules = null)
    {
        Rules = rules ?? new EconomyRules();
        Store = new SqliteEconomyStore(DatabasePath, Rules, Clock);
    }

    public EconomyRules Rules { get; }

    public ManualClock Clock { get; } = new();

    public string DatabasePath => Path.Combine(_folder, "economy.db");

    public SqliteEconomyStore Store { get; private set; }

    /// <summary>Closes the store and opens the same file again, as a server restart would.</summary>
    public SqliteEconomyStore Reopen()
    {
        Store.Dispose();
        Store = new SqliteEconomyStore(DatabasePath, Rules, Clock);
        return Store;
    }

    /// <summary>Runs raw SQL against the file, for tests that need to look behind the store or damage it.</summary>
    public object? Sql(string sql, params (string Name, object? Value)[] parameters)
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

    public void AssertBooksBalance() => Assert.Empty(Store.AuditLedger());

    public void Dispose()
    {
        Store.Dispose();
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
