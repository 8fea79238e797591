using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zephra.Server.Economy.Postgres;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Economy;

/// <summary>Opening the economy when the server starts, and its registration with the host.</summary>
public static partial class EconomyStartup
{
    /// <summary>
    /// Opens the store at <paramref name="databasePath"/> (creating its folder and file when
    /// missing, migrating the schema), notes the opening in it (a write, so a read-only or full
    /// file is found now), pays the recorded winner of every game the last run left unfinished or
    /// returns its stakes, and frees the private table codes of tables that no longer exist; all of
    /// them <paramref name="owner"/>'s (<see cref="IGameOwnership"/>). Call once, before any room
    /// opens. Throws <see cref="EconomyUnavailableException"/> when the file cannot be used.
    /// </summary>
    public static SqliteEconomyStore Open(string databasePath, EconomyRules rules, TimeProvider time, ILoggerFactory? loggers = null, string owner = IGameOwnership.Local)
    {
        var store = OpenFile(databasePath, rules, time, loggers, owner);
        try
        {
#pragma warning disable RS0030 // Start-up: runs once before any room or connection exists, so no loop can wait on it.
            var closed = store.RefundUnfinishedGamesAsync().GetAwaiter().GetResult();
            var codes = store.ReleasePrivateCodesOfAsync([owner]).GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (loggers is not null)
            {
                LogOpened(loggers.CreateLogger(typeof(EconomyStartup).FullName!), databasePath, owner, closed, codes);
            }
            return store;
        }
        catch (Exception ex) when (IsUnusable(ex))
        {
            store.Dispose();
            throw EconomyUnavailableException.For(databasePath, ex);
        }
    }

    /// <summary>
    /// Opens <paramref name="database"/> and closes it again, so a server can refuse to start on an
    /// unusable database (<see cref="EconomyUnavailableException"/>) before it builds anything else:
    /// a SQLite file is created, migrated and written to; a PostgreSQL database is reached,
    /// migrated and written to.
    /// </summary>
    public static async Task EnsureUsableAsync(EconomyDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (database.Provider == EconomyProvider.Sqlite)
        {
            OpenFile(database.Location, new EconomyRules(), TimeProvider.System, null, database.Owner).Dispose();
            return;
        }
        using var store = new PostgresEconomyStore(database.Location, new EconomyRules(), TimeProvider.System, owner: database.Owner);
        await PrepareAsync(store, database).ConfigureAwait(false);
    }

    /// <summary>The folder, the file, the schema and one write; an unusable file throws <see cref="EconomyUnavailableException"/>.</summary>
    private static SqliteEconomyStore OpenFile(string databasePath, EconomyRules rules, TimeProvider time, ILoggerFactory? loggers, string owner)
    {
        SqliteEconomyStore? store = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            store = new SqliteEconomyStore(databasePath, rules, time, loggers?.CreateLogger<SqliteEconomyStore>(), owner);
#pragma warning disable RS0030 // Start-up, before any room or connection exists.
            store.MarkOpenedAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
            return store;
        }
        catch (Exception ex) when (IsUnusable(ex))
        {
            store?.Dispose();
            throw EconomyUnavailableException.For(databasePath, ex);
        }
    }

    private static bool IsUnusable(Exception ex) =>
        ex is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException;

    /// <summary>
    /// Brings a PostgreSQL store into service as <see cref="Open"/> does a SQLite file: migrates the
    /// schema, notes the opening (a write), pays the recorded winner of every game the store's owner
    /// left unfinished or returns its stakes, and frees that owner's private table codes. Throws
    /// <see cref="EconomyUnavailableException"/> (with the database named, never its password) when
    /// the database cannot be reached, refuses the server, takes no writes or holds a newer schema.
    /// </summary>
    public static async Task StartAsync(PostgresEconomyStore store, EconomyDatabase database, ILoggerFactory? loggers = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(database);
        await PrepareAsync(store, database).ConfigureAwait(false);
        int closed, codes;
        try
        {
            closed = await store.RefundUnfinishedGamesAsync().ConfigureAwait(false);
            codes = await store.ReleasePrivateCodesOfAsync([store.Owner]).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException)
        {
            throw EconomyUnavailableException.For(database, ex);
        }
        if (loggers is not null)
        {
            LogOpened(loggers.CreateLogger(typeof(EconomyStartup).FullName!), database.Describe(), store.Owner, closed, codes);
        }
    }

    /// <summary>The schema and one write on PostgreSQL; an unusable database throws <see cref="EconomyUnavailableException"/>.</summary>
    private static async Task PrepareAsync(PostgresEconomyStore store, EconomyDatabase database)
    {
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            await store.MarkOpenedAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException)
        {
            // Unreachable, a refused sign-in, a read-only database, a schema from a newer build: the operator's to fix.
            throw EconomyUnavailableException.For(database, ex);
        }
    }

    /// <summary>Registers the SQLite economy on <paramref name="databasePath"/>; see <see cref="AddEconomyStores(IServiceCollection, EconomyDatabase, EconomyRules?)"/>.</summary>
    public static IServiceCollection AddEconomyStores(this IServiceCollection services, string databasePath, EconomyRules? rules = null) =>
        services.AddEconomyStores(new EconomyDatabase(EconomyProvider.Sqlite, databasePath), rules);

    /// <summary>
    /// Registers the economy on <paramref name="database"/> as <see cref="IEconomyStore"/>,
    /// <see cref="IWalletStore"/>, <see cref="IAccountStore"/>, <see cref="IAccountDirectory"/>,
    /// <see cref="IDeviceSecrets"/>, <see cref="IGameOwnership"/> (owned by <see cref="EconomyDatabase.Owner"/>)
    /// and <see cref="ISocialAccountBook"/>, and its <see cref="EconomyRules"/>. The store opens (migration,
    /// start-up refund) when the host starts, before the first connection is accepted. Uses the
    /// container's <see cref="TimeProvider"/> when registered. The server's composition root adds
    /// what works on the stores (lobby procedures, tables).
    /// </summary>
    public static IServiceCollection AddEconomyStores(this IServiceCollection services, EconomyDatabase database, EconomyRules? rules = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        var effective = rules ?? new EconomyRules();
        services.AddSingleton(effective);
        if (database.Provider == EconomyProvider.Postgres)
        {
            services.AddSingleton<IEconomyStore>(provider => new PostgresEconomyStore(
                database.Location, effective, provider.GetService<TimeProvider>() ?? TimeProvider.System,
                provider.GetService<ILoggerFactory>()?.CreateLogger<PostgresEconomyStore>(), owner: database.Owner));
            services.AddHostedService(provider => new PostgresEconomyOpener(
                (PostgresEconomyStore)provider.GetRequiredService<IEconomyStore>(), database, provider.GetService<ILoggerFactory>()));
        }
        else
        {
            services.AddSingleton<IEconomyStore>(provider => Open(
                database.Location, effective, provider.GetService<TimeProvider>() ?? TimeProvider.System, provider.GetService<ILoggerFactory>(), database.Owner));
            services.AddHostedService<EconomyOpener>();
        }
        services.AddSingleton<IWalletStore>(provider => provider.GetRequiredService<IEconomyStore>());
        services.AddSingleton<IAccountStore>(provider => provider.GetRequiredService<IEconomyStore>());
        services.AddSingleton<IAccountDirectory>(provider => provider.GetRequiredService<IEconomyStore>());
        services.AddSingleton<IDeviceSecrets>(provider => provider.GetRequiredService<IEconomyStore>());
        services.AddSingleton<IGameOwnership>(provider => provider.GetRequiredService<IEconomyStore>());
        services.AddSingleton<ISocialAccountBook>(provider => provider.GetRequiredService<IEconomyStore>());
        return services;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Economy database {Path} open as {Owner}: {Refunded} unfinished games closed (recorded winners paid, other stakes returned), {Codes} private table codes freed")]
    private static partial void LogOpened(ILogger logger, string path, string owner, int refunded, int codes);
}

/// <summary>Opens the SQLite store as the host starts, so last run's unfinished stakes go back before anybody plays.</summary>
internal sealed class EconomyOpener(IServiceProvider services) : Microsoft.Extensions.Hosting.IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        services.GetRequiredService<IEconomyStore>();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Migrates and recovers the PostgreSQL store as the host starts, before anybody plays.</summary>
internal sealed class PostgresEconomyOpener(PostgresEconomyStore store, EconomyDatabase database, ILoggerFactory? loggers) : Microsoft.Extensions.Hosting.IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => EconomyStartup.StartAsync(store, database, loggers);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
