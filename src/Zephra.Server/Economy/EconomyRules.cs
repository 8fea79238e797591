namespace Zephra.Server.Economy;

/// <summary>
/// The house rules of the economy: what a new player gets, what each free-chip feature pays and
/// how often. One immutable instance is shared by the store and the lobby procedures; the defaults
/// are the game's published rules (docs/economy.md) and a deployment may override any of them.
/// </summary>
public sealed record EconomyRules
{
    /// <summary>Chips of a new wallet.</summary>
    public long StartingChips { get; init; } = 100_000;

    /// <summary>Gold of a new wallet.</summary>
    public int StartingGold { get; init; } = 10;

    /// <summary>Hammers of a new wallet.</summary>
    public int StartingHammers { get; init; } = 1;

    /// <summary>Time between two timed bonuses; the first falls due this long after the account was created.</summary>
    public TimeSpan TimedBonusPeriod { get; init; } = TimeSpan.FromHours(3);

    /// <summary>How early a timed bonus may be collected: the client's countdown can run a little ahead of the server's clock.</summary>
    public TimeSpan TimedBonusGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Chips of one timed bonus (a VIP player gets <see cref="VipBonusMultiplier"/> times as much).</summary>
    public int TimedBonusChips { get; init; } = 10_000;

    /// <summary>Factor applied to the timed bonus of a VIP player.</summary>
    public int VipBonusMultiplier { get; init; } = 2;

    /// <summary>Balance at which a player becomes a VIP; the mark is kept once earned.</summary>
    public long VipBalance { get; init; } = 10_000_000;

    /// <summary>Chips granted to a player who enters another player's referral code.</summary>
    public long ReferralChips { get; init; } = 500_000;

    /// <summary>Gold granted with <see cref="ReferralChips"/>.</summary>
    public int ReferralGold { get; init; } = 5;

    /// <summary>
    /// Games an account must have played to the end before it may enter a referral code, so that an
    /// account made only to claim the reward cannot claim it at once.
    /// </summary>
    public int ReferralMinimumGames { get; init; } = 1;

    /// <summary>Chips of one referral mail, the reward the code's owner claims from the mailbox.</summary>
    public long ReferralMailChips { get; init; } = 150_000;

    /// <summary>Chips granted for one rewarded video.</summary>
    public long VideoChips { get; init; } = 2_000;

    /// <summary>Rewarded videos paid per player and calendar day (UTC); 0 turns the rewards off.</summary>
    public int VideoDailyLimit { get; init; } = 10;

    /// <summary>Gold that buys one hammer.</summary>
    public int GoldPerHammer { get; init; } = 5;

    /// <summary>A boot stays locked while the balance is below this many times the boot.</summary>
    public long LockBalanceMultiple { get; init; } = 4;

    /// <summary>Chips granted on the first lobby visit of each calendar day (UTC) after the day the account was created; 0 turns it off.</summary>
    public long DailyBonusChips { get; init; } = 5_000;

    /// <summary>Games to play at tables with a table bonus before the next one can be claimed.</summary>
    public int TableBonusGames { get; init; } = 10;

    /// <summary>Chips of one table bonus.</summary>
    public long TableBonusChips { get; init; } = 10_000;

    /// <summary>Gold of one table bonus.</summary>
    public int TableBonusGold { get; init; } = 1;

    /// <summary>How long an issued private table code stays reserved when its table is never reported closed.</summary>
    public TimeSpan PrivateCodeLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Private table codes one player may hold at once; issuing another frees that player's oldest.</summary>
    public int PrivateCodesPerOwner { get; init; } = 5;
}
