using Zephra.Server.Economy;
using Zephra.Server.Economy.Postgres;
using Zephra.Server.Tests.Support;

namespace Zephra.Server.Tests.Economy;

/// <summary>The test run's PostgreSQL server, started once for every test class of <see cref="PostgresCollection"/>.</summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private LocalPostgres? _server;

    public LocalPostgres Server => _server ?? throw new InvalidOperationException("the PostgreSQL server is not running");

    public async Task InitializeAsync() => _server = await LocalPostgres.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>A fresh economy in a schema of its own (the <see cref="EconomyFactory"/> of the PostgreSQL test classes).</summary>
    public TempEconomy Economy(EconomyRules? rules = null) => new PostgresTempEconomy(Server.NewSchemaAsync().GetAwaiter().GetResult(), rules);
}

/// <summary>The store test classes that run on PostgreSQL share one server.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A store on an empty schema of the test run's PostgreSQL server.</summary>
public sealed class PostgresTempEconomy : TempEconomy
{
    public PostgresTempEconomy(string connectionString, EconomyRules? rules = null)
        : base(rules)
    {
        ConnectionString = connectionString;
        Store = Open();
    }

    /// <summary>The schema's connection string (its search path names the schema).</summary>
    public string ConnectionString { get; }

    /// <summary>Another store on the same schema: what a second server process would hold.</summary>
    public PostgresEconomyStore Open(string owner = IGameOwnership.Local)
    {
        var store = new PostgresEconomyStore(ConnectionString, Rules, Clock, owner: owner);
        store.MigrateAsync().GetAwaiter().GetResult();
        return store;
    }

    public override IEconomyStore OpenAs(string owner) => Open(owner);

    public override IEconomyStore Reopen()
    {
        Store.Dispose();
        Store = Open();
        return Store;
    }

    public override object? Sql(string sql, params (string Name, object? Value)[] parameters)
    {
        // Unpooled: a pool per schema would keep a connection open for every test that ran.
        using var connection = new Npgsql.NpgsqlConnection(ConnectionString + ";Pooling=false");
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command.ExecuteScalar();
    }
}
