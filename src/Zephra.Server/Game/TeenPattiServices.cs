using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Economy;
using Zephra.Server.History;

namespace Zephra.Server.Game;

/// <summary>What every Teen Patti table of the server shares. All members are thread-safe.</summary>
public sealed record TeenPattiServices(IWalletStore Wallets)
{
    public IPlayerProfiles Profiles { get; init; } = new AnonymousPlayerProfiles();

    /// <summary>The table bonus; by default kept in memory and paid through <see cref="Wallets"/>.</summary>
    public ITableBonusLedger TableBonus { get; init; } = new InMemoryTableBonusLedger(Wallets);

    /// <summary>A boot is locked while the balance is below this many boots (the economy's setting).</summary>
    public long LockBalanceMultiple { get; init; } = LockRules.DefaultBalanceMultiple;

    /// <summary>Helpers attached to every table from outside (the house bots); none by default.</summary>
    public ITableAttachments Attachments { get; init; } = NoTableAttachments.Instance;

    public ITableRandomness Randomness { get; init; } = CryptoTableRandomness.Instance;

    /// <summary>Step timings of the tables; the bot-only simulation uses <see cref="TableTimings.Instant"/>.</summary>
    public TableTimings Timings { get; init; } = TableTimings.Default;

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>Where finished hands are kept; none by default (the bot-only simulation keeps nothing).</summary>
    public IHandHistoryStore? HandHistory { get; init; }
}
