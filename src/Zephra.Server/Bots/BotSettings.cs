namespace Zephra.Server.Bots;

/// <summary>How the house bots behave. The defaults are the ones a normal server runs with.</summary>
public sealed record BotSettings
{
    /// <summary>Bots sit down at tables; off, no bot ever joins.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>How long a table must have exactly one person before bots sit down.</summary>
    public TimeSpan FillDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Bots that join a table with one person.</summary>
    public int MaxBots { get; init; } = 3;

    /// <summary>The shortest and longest a bot thinks before acting.</summary>
    public TimeSpan MinThink { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxThink { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>A bot keeps at least this many boots; the house tops it up between games.</summary>
    public long TopUpInBoots { get; init; } = 40;

    /// <summary>Seeds the bots' chance (each table its own stream, in the order tables are made) for runs that must repeat; null: fresh chance.</summary>
    public int? Seed { get; init; }

    /// <summary>The simulation: tables of bots alone, no think time and no pauses.</summary>
    public bool BotOnly { get; init; }

    /// <summary>Bots at each table in the simulation.</summary>
    public int BotOnlyPlayers { get; init; } = 5;

    /// <summary>The settings of the bot-only simulation with <paramref name="players"/> bots a table.</summary>
    public static BotSettings Simulation(int players = 5) => new()
    {
        BotOnly = true,
        BotOnlyPlayers = players,
        MinThink = TimeSpan.Zero,
        MaxThink = TimeSpan.Zero,
        FillDelay = TimeSpan.Zero,
    };
}
