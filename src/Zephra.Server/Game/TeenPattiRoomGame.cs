using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>
/// Runs a <see cref="TeenPattiTable"/> inside a room: turns the room's calls into commands and
/// applies the events through the room and the wallet store, in order. A stake is taken from the
/// store before the text that announces it is sent; the pot is settled before the winner is
/// named. Hosts the table's house bots. Called only from the room's serialised loop.
/// </summary>
public sealed class TeenPattiRoomGame : IRoomGame, ITableHost
{
    private readonly IRoomContext _room;
    private readonly TeenPattiServices _services;
    private readonly ILogger _log;
    private readonly ITableAttachment _attachment;
    private readonly IDisposable?[] _timers = new IDisposable?[Enum.GetValues<TableTimer>().Length];
    private int _depth;
    private string? _answer;
    private bool _disposed;

    public TeenPattiRoomGame(IRoomContext room, TableConfig config, TeenPattiServices services)
    {
        _room = room ?? throw new ArgumentNullException(nameof(room));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _log = services.LoggerFactory.CreateLogger<TeenPattiRoomGame>();
        Table = new TeenPattiTable(config, services.Randomness);
        _attachment = services.Attachments.Attach(this);
        _attachment.Attached();
    }

    public TeenPattiTable Table { get; }

    public void OnUserJoined(string userName)
    {
        if (HouseAccounts.IsHouseBot(userName))
        {
            // House bot accounts are the house's; nobody plays under one of them.
            _log.LogWarning("Room {Room}: refused a join under the house bot name {User}", _room.RoomId, userName);
            return;
        }
        var wallet = Guarded<PlayerWallet?>(
            () => _services.Wallets.EnsureAccount(userName),
            () => null,
            e => _log.LogError(e, "Room {Room}: no wallet for {User}; not seated", _room.RoomId, userName));
        if (wallet is null)
        {
            return;
        }
        Submit(new PlayerJoined(userName, _services.Profiles.Find(userName), wallet, GamesLeft(userName)));
    }

    public void OnUserLeft(string userName) => Submit(new PlayerLeft(userName));

    public void OnChat(string userName, string text) => Submit(new ChatReceived(userName, text ?? string.Empty));

    public void OnMove(string userName, string moveData) => Submit(new MoveReceived(userName, moveData ?? string.Empty));

    public string? OnProcedure(string userName, string procedure, IReadOnlyList<object> arguments)
    {
        _answer = null;
        Submit(new ProcedureCalled(userName, procedure ?? string.Empty, arguments ?? []));
        var answer = _answer;
        _answer = null;
        return answer;
    }

    /// <summary>
    /// The room is closing: a game still running is called off (its stakes go back at once rather
    /// than at the next start), the bots' names are freed, and a private table's code is released.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return ValueTask.CompletedTask;
        }
        _disposed = true;
        foreach (var timer in _timers)
        {
            timer?.Dispose();
        }
        if (Table.OpenGameId is { } gameId)
        {
            CallOff(gameId, $"{gameId}:cancel");
        }
        _attachment.Detach();
        if (Table.Config.Private && _room.Properties.TryGetValue(nameof(ROOM_PROPERTIES.TableCode), out var code)
            && long.TryParse(code, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            Guarded(
                () => _services.PrivateTableClosed?.Invoke(number),
                e => _log.LogError(e, "Room {Room}: releasing private code {Code} failed", _room.RoomId, number));
        }
        return ValueTask.CompletedTask;
    }

    /// <inheritdoc />
    public void Submit(TableCommand command)
    {
        if (_disposed)
        {
            return;
        }
        _depth++;
        try
        {
            Apply(Table.Handle(command, Now));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in the rules must not take the room (and everybody's connection to it) down.
            _log.LogError(e, "Room {Room}: {Command} failed", _room.RoomId, command.GetType().Name);
        }
        finally
        {
            _depth--;
        }
        if (_depth == 0)
        {
            _attachment.AfterChange();
        }
    }

    void ITableHost.Schedule(TimeSpan delay, Action action) => _room.Schedule(delay, () =>
    {
        if (!_disposed)
        {
            action();
        }
    });

    /// <summary>House movement: a bot short of chips is topped up from the house to the minimum.</summary>
    PlayerWallet? ITableHost.PrepareWallet(string botUser, long minimumChips) => Guarded<PlayerWallet?>(
        () => _services.Wallets.TopUpBot(botUser, minimumChips, $"{botUser}:top-up:{Guid.NewGuid():N}"),
        () => null,
        e => _log.LogError(e, "Room {Room}: no house top-up for {Bot}", _room.RoomId, botUser));

    private long Now => _room.Time.GetUtcNow().ToUnixTimeMilliseconds();

    private void Apply(IReadOnlyList<TableEvent> events)
    {
        foreach (var e in events)
        {
            switch (e)
            {
                case BroadcastText { Except: null } broadcast:
                    _room.Broadcast(broadcast.Text);
                    break;
                case BroadcastText broadcast:
                    foreach (var user in _room.JoinedUsers)
                    {
                        if (!broadcast.Except.Contains(user))
                        {
                            _room.SendTo(user, broadcast.Text);
                        }
                    }
                    break;
                case PrivateText text:
                    if (!_attachment.Controls(text.User))
                    {
                        _room.SendTo(text.User, text.Text);
                    }
                    break;
                case RemoveFromRoom removed:
                    _room.RemoveUser(removed.User);
                    break;
                case MoveNotice move:
                    _room.NotifyMove(move.Sender, move.MoveData, move.NextTurn);
                    break;
                case GameStartedNotice started:
                    _room.NotifyGameStarted(started.Sender, started.NextTurn);
                    break;
                case StakeRequest stake:
                    Apply(Table.Handle(TakeStake(stake), Now));
                    break;
                case TransferRequest transfer:
                    Apply(Table.Handle(new TransferAnswered(transfer.Ticket, MoveChips(transfer)), Now));
                    break;
                case SettleRequest settle:
                    Settle(settle);
                    break;
                case CancelRequest cancel:
                    CallOff(cancel.GameId, cancel.IdempotencyKey);
                    break;
                case TimerRequest timer:
                    // A table keeps one live timer per kind: the new one supersedes the old.
                    _timers[(int)timer.Timer]?.Dispose();
                    _timers[(int)timer.Timer] = _room.Schedule(timer.Delay, () => Submit(new TimerFired(timer.Timer, timer.Token)));
                    break;
                case TableGameCounted counted:
                    CountGame(counted);
                    break;
                case TableBonusRequest bonus:
                    Apply(Table.Handle(new TableBonusAnswered(bonus.Ticket, ClaimBonus(bonus)), Now));
                    break;
                case RequestRefused refused:
                    _log.LogInformation("Room {Room}: dropped a request of {User}: {Reason}", _room.RoomId, refused.User, refused.Reason);
                    break;
                case ProcedureAnswer answer:
                    _answer = answer.Text;
                    break;
            }
        }
    }

    private StakeAnswered TakeStake(StakeRequest stake) => Guarded(
        () =>
        {
            var result = _services.Wallets.Stake(stake.GameId, stake.User, stake.Amount, stake.IdempotencyKey);
            return new StakeAnswered(stake.Ticket, result.Accepted, result.BalanceAfter);
        },
        () => new StakeAnswered(stake.Ticket, false, Table.SeatOf(stake.User)?.Balance ?? 0),
        e => _log.LogError(e, "Room {Room}: stake of {Amount} for {User} failed", _room.RoomId, stake.Amount, stake.User));

    private PlayerWallet? MoveChips(TransferRequest transfer) => Guarded<PlayerWallet?>(
        () => _services.Wallets.Transfer(transfer.User, transfer.Chips, transfer.Gold, transfer.Hammers, transfer.Reason, transfer.IdempotencyKey),
        () => null,
        e => _log.LogError(e, "Room {Room}: {Reason} for {User} failed", _room.RoomId, transfer.Reason, transfer.User));

    private int GamesLeft(string userName) => Guarded(
        () => _services.TableBonus.GamesLeft(userName),
        () => int.MaxValue,
        e => _log.LogError(e, "Room {Room}: no table bonus count for {User}", _room.RoomId, userName));

    private void CountGame(TableGameCounted counted)
    {
        var people = counted.Users.Where(u => !_attachment.Controls(u)).ToList();
        if (people.Count == 0)
        {
            return;
        }
        Guarded(
            () => _services.TableBonus.CountGame(counted.GameId, people),
            e => _log.LogError(e, "Room {Room}: counting game {Game} for the table bonus failed", _room.RoomId, counted.GameId));
    }

    private TableBonusResult? ClaimBonus(TableBonusRequest request) => Guarded<TableBonusResult?>(
        () => _services.TableBonus.Claim(request.User, request.IdempotencyKey),
        () => null,
        e => _log.LogError(e, "Room {Room}: table bonus for {User} failed", _room.RoomId, request.User));

    private void CallOff(string gameId, string idempotencyKey) => Guarded(
        () => _services.Wallets.CancelGame(gameId, idempotencyKey),
        e => _log.LogError(e, "Room {Room}: calling off game {Game} failed", _room.RoomId, gameId));

    // The stakes stay in the store's pot and come back to their payers at the next start.
    private void Settle(SettleRequest settle) => Guarded(
        () => _services.Wallets.SettleGame(settle.GameId, settle.Payouts, settle.IdempotencyKey),
        e => _log.LogError(e, "Room {Room}: settling game {Game} failed", _room.RoomId, settle.GameId));

    /// <summary>
    /// Runs a call into the stores or the host; a failure is logged and answered with
    /// <paramref name="fallback"/>, so that a fault there never takes the room down.
    /// </summary>
    private static T Guarded<T>(Func<T> call, Func<T> fallback, Action<Exception> logFailure)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logFailure(e);
            return fallback();
        }
    }

    private static void Guarded(Action call, Action<Exception> logFailure) =>
        Guarded(() => { call(); return true; }, () => false, logFailure);
}
