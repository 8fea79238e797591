using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Protocol;

/// <summary>
/// The betting limits of one table, as "26#" announces them. A limit of 0 means "no limit".
/// </summary>
/// <param name="MaxBlindTurns">Blind stakes a player may make before having to see ("MaximumBlind").</param>
/// <param name="MaxChaal">Largest stake a seen player may put in at once ("MaxChaalAmount").</param>
/// <param name="MaxPot">Pot at which the hand goes to a show between everybody left ("MaxPotAmount").</param>
/// <param name="RepeatedRaise">Whether one stake may double the call more than once.</param>
/// <param name="SeeingAllowed">False on Pure Luck tables: everybody plays blind to the end.</param>
/// <param name="RaisingAllowed">False on Pure Luck tables: the call is set by the blinds chosen while dealing.</param>
public sealed record TableLimits(
    int MaxBlindTurns,
    long MaxChaal,
    long MaxPot,
    bool RepeatedRaise,
    bool SeeingAllowed,
    bool RaisingAllowed);

/// <summary>
/// The stake and limit rules client, server and bots all apply: what a stake costs, how it may be
/// raised, and the limits of each table type and boot. Pure functions of their arguments.
/// </summary>
public static class StakeRules
{
    /// <summary>Blind turns before a player must see, on every table that allows seeing.</summary>
    public const int MaxBlindTurns = 4;

    /// <summary>Limit, Muflis and private tables: the largest seen stake, in boots.</summary>
    public const long ChaalLimitInBoots = 128;

    /// <summary>Limit, Muflis and private tables: the pot limit, in boots.</summary>
    public const long PotLimitInBoots = 1024;

    /// <summary>Pure Luck: blind turns after which the hand goes to a show (nobody can see).</summary>
    public const int PureLuckBlindTurns = 8;

    /// <summary>Pure Luck: the largest blind a player may choose, in boots.</summary>
    public const long PureLuckMaxBlindInBoots = 4;

    /// <summary>Pure Luck: the pot limit, in boots.</summary>
    public const long PureLuckPotLimitInBoots = 128;

    /// <summary>Lobby boots (all but the smallest) stay locked until the balance reaches this many boots.</summary>
    public const long UnlockBalanceInBoots = 4;

    /// <summary>The balance at which a lockable lobby boot of <paramref name="boot"/> chips opens.</summary>
    public static long BalanceToUnlock(long boot) => boot * UnlockBalanceInBoots;

    /// <summary>The least a player stakes against <paramref name="call"/>: the call while blind, twice the call once seen.</summary>
    public static long Stake(bool seen, long call) => seen ? 2 * call : call;

    /// <summary>The stake after one raise: every raise doubles it.</summary>
    public static long Raised(long stake) => 2 * stake;

    /// <summary>The stake after undoing one raise.</summary>
    public static long Lowered(long stake) => stake / 2;

    /// <summary>Whether <paramref name="balance"/> covers the stake of a blind or seen player against <paramref name="call"/>.</summary>
    public static bool Covers(long balance, bool seen, long call) => balance >= Stake(seen, call);

    /// <summary>Whether <paramref name="stake"/> is above the least a blind or seen player stakes, so it can be lowered again.</summary>
    public static bool AboveMinimum(long stake, bool seen, long call) => stake > Stake(seen, call);

    /// <summary>Whether a blind player has used up the blind turns and must see before staking again.</summary>
    public static bool MustSee(TableLimits limits, int blindTurns)
    {
        ArgumentNullException.ThrowIfNull(limits);
        return limits.SeeingAllowed && blindTurns >= limits.MaxBlindTurns;
    }

    /// <summary>
    /// Whether one stake may double more than once: only no-limit and Muflis tables, and never on the
    /// 500 fixed boot.
    /// </summary>
    public static bool AllowsRepeatedRaise(string tableType, string bootType) =>
        tableType is nameof(GAME_TYPE.NoLimitGame) or nameof(GAME_TYPE.Muflis)
        && bootType != nameof(GAME_BOOT_TYPE.Boot_500_fixed);

    /// <summary>The limits of a table of <paramref name="tableType"/> with the boot <paramref name="bootType"/> of <paramref name="bootAmount"/> chips.</summary>
    public static TableLimits LimitsFor(string tableType, string bootType, long bootAmount)
    {
        var repeated = AllowsRepeatedRaise(tableType, bootType);
        return tableType switch
        {
            nameof(GAME_TYPE.NoLimitGame) => new TableLimits(MaxBlindTurns, 0, 0, repeated, SeeingAllowed: true, RaisingAllowed: true),
            nameof(GAME_TYPE.PureLuck) => new TableLimits(
                PureLuckBlindTurns, bootAmount * PureLuckMaxBlindInBoots, bootAmount * PureLuckPotLimitInBoots,
                repeated, SeeingAllowed: false, RaisingAllowed: false),
            _ => new TableLimits(
                MaxBlindTurns, bootAmount * ChaalLimitInBoots, bootAmount * PotLimitInBoots,
                repeated, SeeingAllowed: true, RaisingAllowed: true),
        };
    }

    /// <summary>
    /// Checks a stake of <paramref name="amount"/> against the least stake <paramref name="minimum"/>:
    /// it must be the minimum times a power of two, a factor of 2 only where raising is allowed and
    /// more only where repeated raises are. <paramref name="factor"/> is the multiple of the call it sets.
    /// </summary>
    public static bool TryRaiseFactor(long amount, long minimum, TableLimits limits, out long factor)
    {
        ArgumentNullException.ThrowIfNull(limits);
        factor = 0;
        if (amount <= 0 || minimum <= 0 || amount % minimum != 0)
        {
            return false;
        }
        factor = amount / minimum;
        if ((factor & (factor - 1)) != 0)
        {
            return false;
        }
        return factor == 1
            || (factor == 2 && limits.RaisingAllowed)
            || (limits.RaisingAllowed && limits.RepeatedRaise);
    }

    /// <summary>Whether a call of <paramref name="call"/> makes the seen stake exceed the chaal limit (0: no limit).</summary>
    public static bool AboveChaalLimit(long call, long maxChaal) => maxChaal > 0 && Stake(seen: true, call) > maxChaal;

    /// <summary>
    /// The Pure Luck blinds a player may choose: from the boot up to the largest boot times a power
    /// of two that is at most four boots and at most the balance (never below the boot).
    /// </summary>
    public static (long Min, long Max) PureLuckBlindRange(long boot, long balance)
    {
        var cap = Math.Min(boot * PureLuckMaxBlindInBoots, balance);
        var max = boot;
        while (Raised(max) <= cap)
        {
            max = Raised(max);
        }
        return (boot, max);
    }

    /// <summary>Every blind of a Pure Luck range: the minimum, doubled while it stays within the maximum.</summary>
    public static IReadOnlyList<long> PureLuckBlindChoices(long min, long max)
    {
        var choices = new List<long>();
        for (var amount = min; amount > 0 && amount <= max; amount = Raised(amount))
        {
            choices.Add(amount);
        }
        return choices;
    }
}
