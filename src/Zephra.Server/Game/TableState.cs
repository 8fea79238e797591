using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>Where the table's game stands.</summary>
public enum TablePhase
{
    /// <summary>No game; the next one starts once two players can pay the boot.</summary>
    Idle,
    Starting,
    Boot,
    Dealing,
    Betting,
    /// <summary>A side show waits for the asked player's answer.</summary>
    SideShow,
    /// <summary>A decided side show is shown before the loser packs.</summary>
    SideShowResult,
    Winner,
}

/// <summary>One occupied seat. Mutable; owned by its table and touched only from the table's loop.</summary>
public sealed class Seat
{
    internal Seat(int index, string user, PlayerProfile profile)
    {
        Index = index;
        User = user;
        Profile = profile;
    }

    public int Index { get; }

    public string User { get; }

    public PlayerProfile Profile { get; }

    public long Balance { get; internal set; }

    public int Gold { get; internal set; }

    public int Hammers { get; internal set; }

    public SeatStatus Status { get; internal set; } = SeatStatus.waitingForGame;

    /// <summary>The three cards of the current game; null before the deal and between games.</summary>
    internal CardCode[]? Hand { get; set; }

    internal HandValue Value { get; set; }

    /// <summary>The last stake and the label of the last action, for the join snapshot.</summary>
    public long CurBet { get; internal set; }

    public string CurAction { get; internal set; } = "none";

    /// <summary>Games left before the next table bonus.</summary>
    public int GameCount { get; internal set; }

    /// <summary>Blind stakes made in the current game.</summary>
    public int BlindTurns { get; internal set; }

    public int TimeOutsInRow { get; internal set; }

    /// <summary>Dealt into the current game (stays true after packing).</summary>
    public bool DealtIn { get; internal set; }

    /// <summary>The Pure Luck blind chosen while dealing; 0 when none.</summary>
    internal long ChosenBlind { get; set; }

    /// <summary>Still contesting the pot.</summary>
    public bool IsActive => Status is SeatStatus.blind or SeatStatus.seen;
}

/// <summary>The state of one game from the boot to the payout.</summary>
internal sealed class GameRound
{
    public GameRound(string id, int number, int dealerSeat)
    {
        Id = id;
        Number = number;
        DealerSeat = dealerSeat;
    }

    public string Id { get; }

    public int Number { get; }

    public int DealerSeat { get; }

    public long Pot { get; set; }

    /// <summary>The stake of a blind player; a seen player stakes twice this.</summary>
    public long Call { get; set; }

    public int StakeSequence { get; set; }

    /// <summary>Chips each player has put into this game's pot, so that a called-off game can show them back.</summary>
    public Dictionary<string, long> Staked { get; } = new(StringComparer.Ordinal);

    public bool ChaalLimitAnnounced { get; set; }

    public SideShowState? SideShow { get; set; }

    /// <summary>The store has paid the pot out, or the game was called off.</summary>
    public bool Settled { get; set; }

    /// <summary>The decided payout, from the showdown until the store has taken it (then <see cref="Settled"/>).</summary>
    public PendingSettlement? Outcome { get; set; }

    /// <summary>The provable deal: set when the boots are in, revealed when the game ends.</summary>
    public FairDealState? Fair { get; set; }
}

/// <summary>A side show between the player who asked and the previous active player; the loser is known once decided.</summary>
internal sealed record SideShowState(int RequesterSeat, int ReceiverSeat, bool Hammer, string MoveData, int LoserSeat = -1);
