using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;

namespace Zephra.Server.Game;

/// <summary>Registration of the Teen Patti dealer with the server's host.</summary>
public static class DealerStartup
{
    /// <summary>
    /// Registers <see cref="TeenPattiRoomGameFactory"/> as the <see cref="IRoomGameFactory"/> of
    /// every room, with the house bots set by <paramref name="bots"/> (defaults when null). Needs an
    /// <see cref="IWalletStore"/>; uses the <see cref="IAccountStore"/> (profiles, table bonus,
    /// private codes) and <see cref="EconomyRules"/> (lock multiple) when registered. Call before the
    /// host adds its defaults. <paramref name="timings"/> replaces the step timings (tests).
    /// </summary>
    public static IServiceCollection AddZephraDealer(this IServiceCollection services, BotSettings? bots = null, TableTimings? timings = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.AddSingleton(bots ?? new BotSettings());
        services.AddSingleton<BotRoster>();
        services.AddSingleton(provider =>
        {
            var wallets = provider.GetRequiredService<IWalletStore>();
            var accounts = provider.GetService<IAccountStore>();
            var rules = provider.GetService<EconomyRules>() ?? new EconomyRules();
            return new TeenPattiServices(wallets)
            {
                Profiles = accounts is null ? new AnonymousPlayerProfiles() : new AccountProfiles(accounts),
                TableBonus = accounts is null ? new InMemoryTableBonusLedger(wallets, rules) : new AccountTableBonusLedger(accounts, rules),
                LockBalanceMultiple = rules.LockBalanceMultiple,
                Bots = provider.GetRequiredService<BotSettings>(),
                Roster = provider.GetRequiredService<BotRoster>(),
                LoggerFactory = provider.GetService<ILoggerFactory>() ?? NullLoggerFactory.Instance,
                PrivateTableClosed = accounts is null ? null : accounts.ReleasePrivateTableCodeAsync,
                Timings = timings ?? TableTimings.Default,
            };
        });
        services.AddSingleton<IRoomGameFactory, TeenPattiRoomGameFactory>();
        return services;
    }

    /// <summary>
    /// The game of the standalone server and of the embedded one: the economy on
    /// <see cref="ServerSettings.DatabasePath"/> (wallets, accounts, lobby procedures) and the
    /// Teen Patti tables, with house bots on or off as <see cref="ServerSettings.BotsEnabled"/> says.
    /// Pass it as the host's configure step.
    /// </summary>
    public static IServiceCollection AddZephraTables(this IServiceCollection services, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return services.AddZephraEconomy(settings.DatabasePath).AddZephraDealer(BotsOf(settings), TimingsOf(settings));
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

    /// <summary>The step timings, paced by <see cref="ServerSettings.TablePauseScale"/>.</summary>
    public static TableTimings TimingsOf(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.TablePauseScale == 1 ? TableTimings.Default : TableTimings.Default.Scaled(settings.TablePauseScale);
    }

    private static TimeSpan Seconds(double value) =>
        double.IsFinite(value) && value > 0 ? TimeSpan.FromSeconds(Math.Min(value, 3600)) : TimeSpan.Zero;
}
