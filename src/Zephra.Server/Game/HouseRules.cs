namespace Zephra.Server.Game;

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

/// <summary>How long each step of a game lasts. <see cref="Instant"/> serves the bot-only simulation.</summary>
public sealed record TableTimings(
    TimeSpan FirstStart,
    TimeSpan StartToBoot,
    TimeSpan BootToDeal,
    TimeSpan Dealing,
    TimeSpan PureLuckDealing,
    TimeSpan SideShowAnswer,
    TimeSpan SideShowResult,
    TimeSpan Showdown,
    TimeSpan BetweenGames)
{
    public static readonly TableTimings Default = new(
        FirstStart: TimeSpan.FromSeconds(3),
        StartToBoot: TimeSpan.FromSeconds(2),
        BootToDeal: TimeSpan.FromSeconds(2),
        Dealing: TimeSpan.FromSeconds(4.5),
        PureLuckDealing: TimeSpan.FromSeconds(10),
        SideShowAnswer: TimeSpan.FromSeconds(10),
        SideShowResult: TimeSpan.FromSeconds(3),
        Showdown: TimeSpan.FromSeconds(5),
        BetweenGames: TimeSpan.FromSeconds(4));

    /// <summary>These timings with every pause between steps multiplied by <paramref name="factor"/> (at least 0); the side-show answer time is kept.</summary>
    public TableTimings Scaled(double factor)
    {
        var f = double.IsFinite(factor) ? Math.Max(0, factor) : 1;
        TimeSpan S(TimeSpan span) => span * f;
        return this with
        {
            FirstStart = S(FirstStart),
            StartToBoot = S(StartToBoot),
            BootToDeal = S(BootToDeal),
            Dealing = S(Dealing),
            PureLuckDealing = S(PureLuckDealing),
            SideShowResult = S(SideShowResult),
            Showdown = S(Showdown),
            BetweenGames = S(BetweenGames),
        };
    }

    /// <summary>No pauses between steps; the side-show answer keeps its 10 s so an absent player is still refused in (virtual) time.</summary>
    public static readonly TableTimings Instant = new(
        TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero,
        TimeSpan.FromSeconds(10), TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);
}

/// <summary>
/// Every number of the house rules in one place (docs/rules.md describes them). Pure.
/// </summary>
public static class HouseRules
{
    public const int Seats = 5;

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

    /// <summary>Longest chat line passed on, in characters after trimming.</summary>
    public const int ChatMaxLength = 120;

    /// <summary>Largest price a gift may cost, in chips.</summary>
    public const long GiftMaxPrice = 10_000_000;

    /// <summary>Turn time-outs in a row after which a player is removed from the table.</summary>
    public const int TimeOutsBeforeRemoval = 2;

    /// <summary>Turn time used when the room gives none or an unreasonable one, in seconds.</summary>
    public const int DefaultTurnSeconds = 20;

    public static TableLimits LimitsFor(BootOption boot)
    {
        ArgumentNullException.ThrowIfNull(boot);
        var amount = boot.Amount;
        return boot.TableType switch
        {
            "NoLimitGame" => new TableLimits(MaxBlindTurns, 0, 0, RepeatedRaise: true, SeeingAllowed: true, RaisingAllowed: true),
            "PureLuck" => new TableLimits(
                PureLuckBlindTurns, amount * PureLuckMaxBlindInBoots, amount * PureLuckPotLimitInBoots,
                RepeatedRaise: false, SeeingAllowed: false, RaisingAllowed: false),
            // The client lets Muflis players double more than once except on the 500 fixed boot.
            "Muflis" => new TableLimits(
                MaxBlindTurns, amount * ChaalLimitInBoots, amount * PotLimitInBoots,
                RepeatedRaise: boot.BootType != "Boot_500_fixed", SeeingAllowed: true, RaisingAllowed: true),
            _ => new TableLimits(
                MaxBlindTurns, amount * ChaalLimitInBoots, amount * PotLimitInBoots,
                RepeatedRaise: false, SeeingAllowed: true, RaisingAllowed: true),
        };
    }

    /// <summary>
    /// The Pure Luck blinds a player may choose: from the boot up to the largest boot times a power
    /// of two that is at most four boots and at most the balance (never below the boot).
    /// </summary>
    public static (long Min, long Max) PureLuckBlindRange(long boot, long balance)
    {
        var cap = Math.Min(boot * PureLuckMaxBlindInBoots, balance);
        var max = boot;
        while (max * 2 <= cap)
        {
            max *= 2;
        }
        return (boot, max);
    }
}
