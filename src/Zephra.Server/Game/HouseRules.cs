namespace Zephra.Server.Game;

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
/// The server-only numbers of the house rules (docs/rules.md describes them); the stake and limit
/// rules every side applies are in <see cref="Zephra.Protocol.StakeRules"/>. Pure.
/// </summary>
public static class HouseRules
{
    public const int Seats = 5;

    /// <summary>Longest chat line passed on, in characters after trimming.</summary>
    public const int ChatMaxLength = 120;

    /// <summary>Turn time-outs in a row after which a player is removed from the table.</summary>
    public const int TimeOutsBeforeRemoval = 2;

    /// <summary>Turn time used when the room gives none or an unreasonable one, in seconds.</summary>
    public const int DefaultTurnSeconds = 20;
}
