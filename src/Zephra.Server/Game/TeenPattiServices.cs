using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Bots;
using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>What every Teen Patti table of the server shares. All members are thread-safe.</summary>
public sealed record TeenPattiServices(IWalletStore Wallets)
{
    public IPlayerProfiles Profiles { get; init; } = new AnonymousPlayerProfiles();

    public ITableBonusCounts BonusCounts { get; init; } = new InMemoryTableBonusCounts();

    public BotSettings Bots { get; init; } = new();

    public BotRoster Roster { get; init; } = new();

    public ITableRandomness Randomness { get; init; } = CryptoTableRandomness.Instance;

    /// <summary>Step timings of normal tables; the bot-only simulation always uses <see cref="TableTimings.Instant"/>.</summary>
    public TableTimings Timings { get; init; } = TableTimings.Default;

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;
}
