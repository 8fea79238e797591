using Zephra.Server.Economy;

namespace Zephra.Server.Game;

/// <summary>
/// A request the table has sent to the store and whose answer has not come back: plain data, so
/// a test can read what a table waits for and a later feature can save it and send it again (the
/// idempotency key makes a repeat harmless). The answer is applied by matching <see cref="Ticket"/>.
/// </summary>
public abstract record PendingWork(long Ticket, string User, string IdempotencyKey);

/// <summary>What a stake pays for, which decides what its answer does.</summary>
public enum StakePurpose
{
    Boot,
    Bet,
    Show,
    SideShow,
    HammerSideShow,
}

/// <summary>
/// A stake on its way into the pot of <paramref name="GameId"/>. <see cref="Action"/>,
/// <see cref="MoveData"/>, <see cref="NewCall"/>, <see cref="Blind"/> and <see cref="ReceiverSeat"/>
/// carry what the answer needs for a bet, a show or a side show.
/// </summary>
public sealed record PendingStake(long Ticket, string GameId, string User, long Amount, StakePurpose Purpose, string IdempotencyKey)
    : PendingWork(Ticket, User, IdempotencyKey)
{
    public string Action { get; init; } = string.Empty;

    public string MoveData { get; init; } = string.Empty;

    public long NewCall { get; init; }

    public bool Blind { get; init; }

    public int ReceiverSeat { get; init; } = -1;
}

/// <summary>What a house movement is for.</summary>
public enum TransferPurpose
{
    Gift,
    HammerForSideShow,
    HammerRefund,
}

/// <summary>A movement between the house and <see cref="PendingWork.User"/>; the side-show and gift fields serve those purposes.</summary>
public sealed record PendingTransfer(long Ticket, string User, long Chips, int Gold, int Hammers, string Reason, TransferPurpose Purpose, string IdempotencyKey)
    : PendingWork(Ticket, User, IdempotencyKey)
{
    public string Receiver { get; init; } = string.Empty;

    public string GiftName { get; init; } = string.Empty;

    public long Stake { get; init; }

    public int ReceiverSeat { get; init; } = -1;

    public string MoveData { get; init; } = string.Empty;
}

/// <summary>A table bonus claim of <see cref="PendingWork.User"/>.</summary>
public sealed record PendingTableBonus(long Ticket, string User, string IdempotencyKey) : PendingWork(Ticket, User, IdempotencyKey);

/// <summary>
/// The payout of a decided game on its way to the store: the winners, in turn order, with their
/// shares, and what their announcement says. <see cref="PendingWork.User"/> is the first winner
/// (empty when nobody won). <see cref="Attempt"/> counts the tries, for the back-off.
/// </summary>
public sealed record PendingSettlement(long Ticket, string GameId, IReadOnlyList<Payout> Payouts, bool Direct, IReadOnlyList<string> HandRanks, string IdempotencyKey)
    : PendingWork(Ticket, Payouts.Count > 0 ? Payouts[0].UserName : string.Empty, IdempotencyKey)
{
    public int Attempt { get; init; } = 1;
}
