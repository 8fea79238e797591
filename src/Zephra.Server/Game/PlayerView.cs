using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>
/// What one seated player may know of the table: the public state and that player's own cards
/// once seen. The house bots decide from this alone, so they know no more than a person would.
/// </summary>
public sealed record PlayerView(
    string User,
    TablePhase Phase,
    TableConfig Config,
    SeatStatus Status,
    long Balance,
    int Hammers,
    int BlindTurns,
    IReadOnlyList<CardCode>? OwnCards,
    HandValue? OwnValue,
    long Call,
    long Pot,
    int ActivePlayers,
    bool MyTurn,
    long TurnSerial,
    bool CanShow,
    bool CanSideShow,
    bool CanRaise,
    string? SideShowAskedBy,
    long PureLuckMinBlind,
    long PureLuckMaxBlind);

public sealed partial class TeenPattiTable
{
    /// <summary>The table as <paramref name="user"/> may see it, or null when not seated.</summary>
    public PlayerView? ViewFor(string user)
    {
        if (SeatOf(user) is not { } seat)
        {
            return null;
        }
        var call = _game?.Call ?? 0;
        var seen = seat.Status == SeatStatus.seen && seat.Hand is not null;
        var myTurn = IsTurnOf(seat);
        var active = ActiveCount();
        string? askedBy = null;
        if (_phase == TablePhase.SideShow && _game?.SideShow is { Hammer: false } sideShow && sideShow.ReceiverSeat == seat.Index)
        {
            askedBy = _seats[sideShow.RequesterSeat]?.User;
        }
        long minBlind = 0, maxBlind = 0;
        if (Config.PureLuck && _phase == TablePhase.Dealing && seat.IsActive)
        {
            (minBlind, maxBlind) = StakeRules.PureLuckBlindRange(Config.BootAmount, seat.Balance);
        }
        var limits = Config.Limits;
        var canRaise = limits.RaisingAllowed && (limits.MaxChaal <= 0 || 4 * call <= limits.MaxChaal);
        return new PlayerView(
            user,
            _phase,
            Config,
            seat.Status,
            seat.Balance,
            seat.Hammers,
            seat.BlindTurns,
            seen ? seat.Hand : null,
            seen ? seat.Value : null,
            call,
            _game?.Pot ?? 0,
            active,
            myTurn,
            _turnSerial,
            myTurn && active == 2,
            myTurn && CanAskSideShow(seat),
            myTurn && canRaise,
            askedBy,
            minBlind,
            maxBlind);
    }
}
