using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Bots;
using Zephra.Server.Cluster;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using Zephra.Server.History;
using Zephra.Server.Lobby;
using Zephra.Server.Net;
using Zephra.Server.Rooms;
using Zephra.Server.Social;
using Zephra.Server.Web;

namespace Zephra.Server;

/// <summary>
/// The one place that wires the server's parts together. The layers below do not know each
/// other's concrete classes: the rooms see members through <see cref="IRoomMember"/>, the tables
/// get their house bots as <see cref="ITableAttachments"/>, the lobby procedures are given the
/// stores. The optional parts (economy with lobby, tables with bots) are added by the methods
/// below from the host's configure step; <see cref="GameServerHost"/> adds the core and the
/// endpoints around them.
/// </summary>
public static class ServerComposition
{
    /// <summary>
    /// The game of the standalone server and of the embedded one: the economy on
    /// <see cref="ServerSettings.DatabasePath"/> (a SQLite file or, as
    /// <see cref="ServerSettings.DatabaseProvider"/> decides, a PostgreSQL database; wallets,
    /// accounts, lobby procedures) and the
    /// Teen Patti tables, with house bots on or off as <see cref="ServerSettings.BotsEnabled"/> says.
    /// Pass it as the host's configure step.
    /// </summary>
    public static IServiceCollection AddZephraTables(this IServiceCollection services, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var database = DatabaseOf(settings);
        if (!settings.Cluster)
        {
            return services.AddZephraEconomy(database).AddZephraDealer(BotsOf(settings), TimingsOf(settings));
        }

        // A silo's games and codes are its own, so what it leaves behind can be closed when it is gone.
        var silo = SiloIdentity.For(settings);
        database = database with { Owner = silo.Name };
        return services.AddZephraEconomy(database).AddZephraDealer(BotsOf(settings), TimingsOf(settings)).AddZephraCluster(settings, database, silo);
    }

    /// <summary>The SQLite economy on <paramref name="databasePath"/> and the lobby on it; see <see cref="AddZephraEconomy(IServiceCollection, EconomyDatabase, EconomyRules?)"/>.</summary>
    public static IServiceCollection AddZephraEconomy(this IServiceCollection services, string databasePath, EconomyRules? rules = null) =>
        services.AddZephraEconomy(new EconomyDatabase(EconomyProvider.Sqlite, databasePath), rules);

    /// <summary>
    /// Registers the economy on <paramref name="database"/> (<see cref="EconomyStartup.AddEconomyStores(IServiceCollection, EconomyDatabase, EconomyRules?)"/>),
    /// <see cref="LobbyProcedures"/> on it, and the hand history (in its own file beside a SQLite
    /// database, in the same PostgreSQL database), whose
    /// procedures stand in front of the lobby's as the <see cref="IZoneProcedures"/>; the social
    /// sign-in's accounts are kept in it, and a file of them from an older server is imported as the
    /// host starts (<see cref="SocialAccountsFile"/>). Uses the
    /// container's <see cref="TimeProvider"/>, <see cref="ISessionPresence"/> and the referral limits
    /// of <see cref="ServerSettings"/> when registered.
    /// </summary>
    public static IServiceCollection AddZephraEconomy(this IServiceCollection services, EconomyDatabase database, EconomyRules? rules = null)
    {
        services.AddEconomyStores(database, rules);
        services.AddHostedService(provider => new SocialAccountsImport(
            SocialAccountsFile.Of(database),
            provider.GetRequiredService<ISocialAccountBook>(),
            (ILogger?)provider.GetService<ILoggerFactory>()?.CreateLogger(typeof(SocialAccountsFile).FullName!) ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        services.AddSingleton(provider => new LobbyProcedures(
            provider.GetRequiredService<IAccountStore>(),
            provider.GetRequiredService<EconomyRules>(),
            provider.GetService<TimeProvider>() ?? TimeProvider.System,
            provider.GetService<ISessionPresence>(),
            provider.GetService<ILogger<LobbyProcedures>>(),
            provider.GetService<ServerSettings>() is { } settings
                ? ReferralLimits.From(settings, provider.GetService<TimeProvider>() ?? TimeProvider.System)
                : null,
            provider.GetService<PictureAddresses>()));
        services.AddSingleton(_ => database.Provider == EconomyProvider.Postgres
            ? new PostgresHandHistoryStore(database.Location)
            : SqliteHandHistoryStore.BesideDatabase(database.Location));
        services.AddSingleton<IZoneProcedures>(provider => new HandHistoryProcedures(
            provider.GetRequiredService<LobbyProcedures>(),
            provider.GetRequiredService<IHandHistoryStore>(),
            provider.GetService<TimeProvider>() ?? TimeProvider.System,
            provider.GetService<ILogger<HandHistoryProcedures>>()));
        return services;
    }

    /// <summary>
    /// Registers <see cref="TeenPattiRoomGameFactory"/> as the <see cref="IRoomGameFactory"/> of
    /// every room, with the house bots set by <paramref name="bots"/> (defaults when null) attached
    /// to each table. Needs an <see cref="IWalletStore"/>; uses the <see cref="IAccountStore"/>
    /// (profiles, table bonus, private codes) and <see cref="EconomyRules"/> (lock multiple) when
    /// registered. Call before the host adds its defaults. <paramref name="timings"/> replaces the
    /// step timings (tests).
    /// </summary>
    public static IServiceCollection AddZephraDealer(this IServiceCollection services, BotSettings? bots = null, TableTimings? timings = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.AddSingleton(bots ?? new BotSettings());
        services.AddSingleton<BotRoster>();
        services.AddSingleton(provider => new HouseBotSeating(provider.GetRequiredService<BotSettings>(), provider.GetRequiredService<BotRoster>()));
        services.AddSingleton(provider =>
        {
            var wallets = provider.GetRequiredService<IWalletStore>();
            var accounts = provider.GetService<IAccountStore>();
            var rules = provider.GetService<EconomyRules>() ?? new EconomyRules();
            return new TeenPattiServices(wallets)
            {
                Profiles = accounts is null ? new AnonymousPlayerProfiles() : new AccountProfiles(accounts, provider.GetService<PictureAddresses>() ?? new PictureAddresses()),
                TableBonus = accounts is null ? new InMemoryTableBonusLedger(wallets, rules) : new AccountTableBonusLedger(accounts, rules),
                LockBalanceMultiple = rules.LockBalanceMultiple,
                Attachments = provider.GetRequiredService<HouseBotSeating>(),
                LoggerFactory = provider.GetService<ILoggerFactory>() ?? NullLoggerFactory.Instance,
                Timings = timings ?? TableTimings.Default,
                HandHistory = provider.GetService<IHandHistoryStore>(),
            };
        });
        services.AddSingleton<IRoomGameFactory, TeenPattiRoomGameFactory>();
        services.AddSingleton<IRoomAdmission>(provider => provider.GetService<IAccountStore>() is { } accounts
            ? new PrivateTableAdmission(accounts)
            : new OpenRoomAdmission());
        return services;
    }

    /// <summary>The house bots as <paramref name="settings"/> set them (out-of-range delays are taken as 0; the longest think is at least the shortest).</summary>
    public static BotSettings BotsOf(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var minThink = Seconds(settings.BotThinkMinSeconds);
        return new BotSettings
        {
            Enabled = settings.BotsEnabled,
            FillDelay = Seconds(settings.BotFillDelaySeconds),
            MinThink = minThink,
            MaxThink = TimeSpan.FromTicks(Math.Max(minThink.Ticks, Seconds(settings.BotThinkMaxSeconds).Ticks)),
        };
    }

    /// <summary>The economy's database as <paramref name="settings"/> name it (<see cref="EconomyDatabase.Of"/>).</summary>
    public static EconomyDatabase DatabaseOf(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return EconomyDatabase.Of(settings.DatabaseProvider, settings.DatabasePath);
    }

    /// <summary>The step timings, paced by <see cref="ServerSettings.TablePauseScale"/>.</summary>
    public static TableTimings TimingsOf(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.TablePauseScale == 1 ? TableTimings.Default : TableTimings.Default.Scaled(settings.TablePauseScale);
    }

    /// <summary>
    /// The core every server has, after the configure step: what it left out gets the plain
    /// defaults (relay rooms, zone procedures without answers, the system clock), then the zone
    /// (lobby, rooms, sessions, the connection layer with its proof of identity: device secrets in
    /// memory unless the economy keeps them, the social stand-in's accounts beside a SQLite database) and
    /// the maintenance state.
    /// </summary>
    internal static void AddCore(IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IRoomGameFactory, RelayRoomGameFactory>();
        services.TryAddSingleton<IZoneProcedures, NoZoneProcedures>();
        services.TryAddSingleton<IRoomAdmission, OpenRoomAdmission>();
        services.AddSingleton<MultiplayerLobby>();
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<SessionRegistry>();
        services.TryAddSingleton<ISessionPresence>(provider => provider.GetRequiredService<SessionRegistry>());
        services.AddSingleton<ConnectAuthenticator>();
        services.TryAddSingleton<IDeviceSecrets, InMemoryDeviceSecrets>();
        services.TryAddSingleton<PictureAddresses>();
        // Without an economy database the stand-in's accounts last as long as the process.
        services.TryAddSingleton(provider => new SocialAccountStore(provider.GetService<ISocialAccountBook>() ?? new MemorySocialAccountBook()));
        services.TryAddSingleton<ISocialTokenResolver>(provider => new LocalSocialTokenResolver(provider.GetRequiredService<SocialAccountStore>()));
        services.AddSingleton<IdentityProof>();
        services.AddSingleton<PrivateChatLimits>();
        services.AddSingleton<RequestRouter>();
        services.AddSingleton<SendQueueMeter>();
        services.AddSingleton<ZoneServices>();
        services.AddSingleton<MaintenanceState>();
        services.AddHostedService<RoomsShutdown>();
    }

    /// <summary>The endpoints on the one port: the multiplayer socket, the HTTP API and the social sign-in.</summary>
    internal static void MapEndpoints(WebApplication app, ServerSettings settings)
    {
        // The maintenance countdown runs from start-up, not from the first request.
        app.Services.GetRequiredService<MaintenanceState>();
        MultiplayerEndpoint.Map(app, settings);
        WebApiEndpoints.Map(app);
        SocialEndpoints.MapSocialSignIn(app, app.Services.GetRequiredService<SocialAccountStore>(), SocialEndpoints.CreationLimiter(settings, app.Services.GetRequiredService<TimeProvider>()));
    }

    private static TimeSpan Seconds(double value) =>
        double.IsFinite(value) && value > 0 ? TimeSpan.FromSeconds(Math.Min(value, 3600)) : TimeSpan.Zero;
}
