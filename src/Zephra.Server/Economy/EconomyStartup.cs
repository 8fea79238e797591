using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Server.Economy;

/// <summary>Opening the economy when the server starts, and its registration with the host.</summary>
public static partial class EconomyStartup
{
    /// <summary>
    /// Opens the store at <paramref name="databasePath"/> (creating its folder and file when
    /// missing, migrating the schema), notes the opening in it (a write, so a read-only or full
    /// file is found now), pays the recorded winner of every game the last run left unfinished or
    /// returns its stakes, and frees the private table codes of tables that no longer exist. Call
    /// once, before any room opens. Throws <see cref="EconomyUnavailableException"/> when the file
    /// cannot be used.
    /// </summary>
    public static SqliteEconomyStore Open(string databasePath, EconomyRules rules, TimeProvider time, ILoggerFactory? loggers = null)
    {
        var store = OpenFile(databasePath, rules, time, loggers);
        try
        {
#pragma warning disable RS0030 // Start-up: runs once before any room or connection exists, so no loop can wait on it.
            var closed = store.RefundUnfinishedGamesAsync().GetAwaiter().GetResult();
            var codes = store.ReleaseAllPrivateTableCodesAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (loggers is not null)
            {
                LogOpened(loggers.CreateLogger(typeof(EconomyStartup).FullName!), databasePath, closed, codes);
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
    /// Opens the file and closes it again, so a server can refuse to start on an unusable database
    /// (<see cref="EconomyUnavailableException"/>) before it builds anything else.
    /// </summary>
    public static void EnsureUsable(string databasePath) => OpenFile(databasePath, new EconomyRules(), TimeProvider.System, null).Dispose();

    /// <summary>The folder, the file, the schema and one write; an unusable file throws <see cref="EconomyUnavailableException"/>.</summary>
    private static SqliteEconomyStore OpenFile(string databasePath, EconomyRules rules, TimeProvider time, ILoggerFactory? loggers)
    {
        SqliteEconomyStore? store = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            store = new SqliteEconomyStore(databasePath, rules, time, loggers?.CreateLogger<SqliteEconomyStore>());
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
    /// Registers the SQLite economy as <see cref="IWalletStore"/>, <see cref="IAccountStore"/>,
    /// <see cref="IAccountDirectory"/> and <see cref="IDeviceSecrets"/>, and its <see cref="EconomyRules"/>. The store opens (with its
    /// start-up refund) when the host starts, before the first connection is accepted. Uses the
    /// container's <see cref="TimeProvider"/> when registered. The server's composition root adds
    /// what works on the stores (lobby procedures, tables).
    /// </summary>
    public static IServiceCollection AddEconomyStores(this IServiceCollection services, string databasePath, EconomyRules? rules = null)
    {
        var effective = rules ?? new EconomyRules();
        services.AddSingleton(effective);
        services.AddSingleton(provider => Open(
            databasePath, effective, provider.GetService<TimeProvider>() ?? TimeProvider.System, provider.GetService<ILoggerFactory>()));
        services.AddSingleton<IWalletStore>(provider => provider.GetRequiredService<SqliteEconomyStore>());
        services.AddSingleton<IAccountStore>(provider => provider.GetRequiredService<SqliteEconomyStore>());
        services.AddSingleton<IAccountDirectory>(provider => provider.GetRequiredService<SqliteEconomyStore>());
        services.AddSingleton<IDeviceSecrets>(provider => provider.GetRequiredService<SqliteEconomyStore>());
        services.AddHostedService<EconomyOpener>();
        return services;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Economy database {Path} open: {Refunded} unfinished games closed (recorded winners paid, other stakes returned), {Codes} private table codes freed")]
    private static partial void LogOpened(ILogger logger, string path, int refunded, int codes);
}

/// <summary>Opens the store as the host starts, so last run's unfinished stakes go back before anybody plays.</summary>
internal sealed class EconomyOpener(IServiceProvider services) : Microsoft.Extensions.Hosting.IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        services.GetRequiredService<SqliteEconomyStore>();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
