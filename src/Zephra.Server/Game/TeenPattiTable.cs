using Zephra.Server.Economy;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>
/// The Teen Patti dealer of one table as pure transitions: <see cref="Handle"/> takes one command
/// and returns the events to apply, in order. It does no I/O: chips move through
/// <see cref="StakeRequest"/>/<see cref="TransferRequest"/> events whose answers come back as
/// commands before anything that depends on them is announced, and time comes in as the
/// command's clock reading. Not thread-safe: one table is driven by one loop.
/// </summary>
public sealed partial class TeenPattiTable
{
    private const string NotEnoughChips = "NotEnoughChips";
    private const string LockedWord = "Limit";

    /// <summary>How long a turn's clock is held over while the store still takes a stake made in time.</summary>
    private static readonly TimeSpan StoreGrace = TimeSpan.FromSeconds(1);

    /// <summary>The wait before a failed payout is sent again, doubling with each failure up to the limit.</summary>
    private static readonly TimeSpan SettlementBackOff = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan SettlementBackOffLimit = TimeSpan.FromSeconds(30);

    private readonly ITableRandomness _randomness;
    private readonly Seat?[] _seats = new Seat?[HouseRules.Seats];
    private readonly List<PlayerJoined> _waitingForSeat = [];
    private readonly SortedDictionary<long, PendingWork> _pending = [];
    private readonly long?[] _balancesBefore = new long?[HouseRules.Seats];
    private readonly long[] _timerTokens = new long[3];
    private readonly string _tableId;

    private List<TableEvent> _out = [];
    private long _now;
    private long _nextToken;
    private long _nextTicket;
    private int _transferSequence;
    private TablePhase _phase = TablePhase.Idle;
    private PhaseStep _phaseStep;
    private GameRound? _game;
    private int _gameNumber;
    private int _lastDealer = -1;
    private int _turnSeat = -1;
    private long _turnSerial;
    private long _turnStartedMs;
    private bool _settledBefore;

    public TeenPattiTable(TableConfig config, ITableRandomness randomness)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        _randomness = randomness ?? throw new ArgumentNullException(nameof(randomness));
        _tableId = randomness.NewGameId();
    }

    private enum PhaseStep
    {
        None,
        StartGame,
        TakeBoots,
        Deal,
        StartBetting,
        FinishSideShow,
        RetrySettlement,
        FinishGame,
    }

    public TableConfig Config { get; }

    public TablePhase Phase => _phase;

    /// <summary>The game whose pot is still open in the store (stakes taken, not yet paid out, no winner decided), or null: a closing table calls it off.</summary>
    public string? OpenGameId => _game is { Settled: false, Outcome: null, StakeSequence: > 0 } game ? game.Id : null;

    /// <summary>The payout of a decided game that the store has not taken yet (held and retried), or null: a closing table pays it.</summary>
    public PendingSettlement? HeldSettlement => _game is { Settled: false, Outcome: { } outcome } ? outcome : null;

    /// <summary>Games started at this table so far.</summary>
    public int GamesStarted => _gameNumber;

    /// <summary>The player whose turn it is, or null outside a betting turn.</summary>
    public string? TurnUser => _phase == TablePhase.Betting && _turnSeat >= 0 ? _seats[_turnSeat]?.User : null;

    /// <summary>Grows by one at every turn start; lets a caller tell one turn of a player from the next.</summary>
    public long TurnSerial => _turnSerial;

    /// <summary>The player asked to accept a side show, while the answer is awaited.</summary>
    public string? SideShowReceiver =>
        _phase == TablePhase.SideShow && _game?.SideShow is { Hammer: false } s ? _seats[s.ReceiverSeat]?.User : null;

    /// <summary>What the table waits for from the store, oldest first.</summary>
    public IReadOnlyCollection<PendingWork> Pending => _pending.Values;

    /// <summary>Seated players in seat order.</summary>
    public IEnumerable<Seat> SeatedPlayers => _seats.Where(s => s is not null)!;

    /// <summary>Users in the room who wait for a free seat, first come first.</summary>
    public IEnumerable<string> WaitingForSeat => _waitingForSeat.Select(j => j.User);

    public int FreeSeats => _seats.Count(s => s is null);

    public Seat? SeatOf(string user)
    {
        foreach (var seat in _seats)
        {
            if (seat is not null && seat.User == user)
            {
                return seat;
            }
        }
        return null;
    }

    /// <summary>Applies one command at clock reading <paramref name="nowMs"/> (Unix milliseconds) and returns what to do, in order.</summary>
    public IReadOnlyList<TableEvent> Handle(TableCommand command, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(command);
        var output = new List<TableEvent>();
        _out = output;
        _now = nowMs;
        _journalNoted = 0;
        RememberBeforeCommand();
        switch (command)
        {
            case PlayerJoined joined:
                OnJoined(joined);
                break;
            case PlayerLeft left:
                OnLeft(left.User);
                break;
            case ChatReceived chat:
                OnChat(chat.User, chat.Text);
                break;
            case MoveReceived move:
                OnAction(move.User, move.Text);
                break;
            case ProcedureCalled call:
                OnProcedure(call);
                break;
            case TimerFired fired:
                OnTimer(fired);
                break;
            case StakeAnswered stake:
                if (_pending.Remove(stake.Ticket, out var staked) && staked is PendingStake pendingStake)
                {
                    OnStakeAnswered(pendingStake, stake);
                }
                break;
            case TransferAnswered transfer:
                if (_pending.Remove(transfer.Ticket, out var moved) && moved is PendingTransfer pendingTransfer)
                {
                    OnTransferAnswered(pendingTransfer, transfer.Wallet);
                }
                break;
            case SettleAnswered settle:
                if (_pending.Remove(settle.Ticket, out var paying) && paying is PendingSettlement pendingSettlement)
                {
                    OnSettleAnswered(pendingSettlement, settle.Paid);
                }
                break;
            case TableBonusAnswered bonus:
                if (_pending.Remove(bonus.Ticket, out var claimed) && claimed is PendingTableBonus pendingBonus)
                {
                    OnTableBonusAnswered(pendingBonus, bonus.Result);
                }
                break;
            case WalletRefreshed refreshed:
                OnWalletRefreshed(refreshed);
                break;
            default:
                throw new ArgumentException($"Unknown command {command.GetType().Name}.", nameof(command));
        }
        NoteJournal();
        return output;
    }

    private void Broadcast(string text) => _out.Add(new BroadcastText(text));

    private void BroadcastExcept(string text, IReadOnlyList<string> except) => _out.Add(new BroadcastText(text, except));

    private void Send(string user, string text) => _out.Add(new PrivateText(user, text));

    /// <summary>Tells <paramref name="user"/> why they go ("25#", "32#"), then takes them out of the room.</summary>
    private void SendAway(string user, string text)
    {
        Send(user, text);
        _out.Add(new RemoveFromRoom(user));
    }

    private void Refuse(string user, string reason) => _out.Add(new RequestRefused(user, reason));

    private void Schedule(TableTimer timer, TimeSpan delay)
    {
        var token = ++_nextToken;
        _timerTokens[(int)timer] = token;
        _out.Add(new TimerRequest(timer, delay, token));
    }

    private void Cancel(TableTimer timer) => _timerTokens[(int)timer] = 0;

    private void SchedulePhase(PhaseStep step, TimeSpan delay)
    {
        _phaseStep = step;
        Schedule(TableTimer.Phase, delay);
    }

    private void OnTimer(TimerFired fired)
    {
        var slot = (int)fired.Timer;
        if (fired.Token == 0 || _timerTokens[slot] != fired.Token)
        {
            return; // superseded or cancelled
        }
        _timerTokens[slot] = 0;
        switch (fired.Timer)
        {
            case TableTimer.Phase:
                RunPhaseStep();
                break;
            case TableTimer.Turn:
                OnTurnTimedOut();
                break;
            case TableTimer.SideShow:
                OnSideShowUnanswered();
                break;
        }
    }

    private void RunPhaseStep()
    {
        var step = _phaseStep;
        _phaseStep = PhaseStep.None;
        switch (step)
        {
            case PhaseStep.StartGame:
                StartGame();
                break;
            case PhaseStep.TakeBoots:
                TakeBoots();
                break;
            case PhaseStep.Deal:
                Deal();
                break;
            case PhaseStep.StartBetting:
                StartBetting();
                break;
            case PhaseStep.FinishSideShow:
                FinishSideShow();
                break;
            case PhaseStep.RetrySettlement:
                RetrySettlement();
                break;
            case PhaseStep.FinishGame:
                FinishGame(countGame: true);
                break;
        }
    }

    private void OnWalletRefreshed(WalletRefreshed refreshed)
    {
        if (SeatOf(refreshed.User) is { } seat)
        {
            seat.Balance = refreshed.Wallet.Chips;
            seat.Gold = refreshed.Wallet.Gold;
            seat.Hammers = refreshed.Wallet.Hammers;
            MaybeScheduleStart(Config.Timings.FirstStart);
            return;
        }
        var index = _waitingForSeat.FindIndex(j => j.User == refreshed.User);
        if (index >= 0)
        {
            _waitingForSeat[index] = _waitingForSeat[index] with { Wallet = refreshed.Wallet };
        }
    }

    private string StatusNameOfPhase() => _phase switch
    {
        TablePhase.Starting => nameof(ROUND_STATUS.startGame),
        TablePhase.Boot => nameof(ROUND_STATUS.bootRound),
        TablePhase.Dealing => nameof(ROUND_STATUS.cardDistribution),
        TablePhase.Betting => nameof(ROUND_STATUS.bettingRound),
        TablePhase.SideShow or TablePhase.SideShowResult => nameof(ROUND_STATUS.sideShow),
        TablePhase.Winner => nameof(ROUND_STATUS.winnerDeclaration),
        _ => nameof(ROUND_STATUS.stopGame),
    };

    private static long Millis(TimeSpan span) => (long)span.TotalMilliseconds;
}
