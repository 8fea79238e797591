using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>
/// Runs a <see cref="TeenPattiTable"/> inside a room: turns the room's calls into commands and
/// applies the events through the room and the wallet store, in order. The loop never waits on
/// the store: a request goes out, its task is awaited off the loop, and the answer comes back
/// into the room's queue as a command (a stake is announced only once that answer is in; the
/// winner is named only once the store has paid, after recording the outcome). A
/// command that throws calls the game off (<see cref="TeenPattiTable.CallOffAfterFault"/>).
/// Hosts the table's house bots. Called only from the room's serialised loop.
/// </summary>
public sealed class TeenPattiRoomGame : IRoomGame, ITableHost
{
    /// <summary>What a stake waits for (meter "Zephra.Tables", for <c>dotnet-counters</c>): from its request to its answer back on the room's loop.</summary>
    private static readonly Meter Figures = new("Zephra.Tables");
    private static readonly Histogram<double> StakeWait = Figures.CreateHistogram<double>("zephra.table.stake.wait", "ms", "From a stake's request to the store to its answer on the room's loop");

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
        Answer(
            () => Arrive(userName),
            joined =>
            {
                // A user who left while the store answered is not seated after all.
                if (_room.JoinedUsers.Contains(userName))
                {
                    Submit(joined);
                }
            },
            () => { },
            e => _log.LogError(e, "Room {Room}: no wallet for {User}; not seated", _room.RoomId, userName));
    }

    /// <summary>What a join needs from the stores, gathered off the loop.</summary>
    private async Task<PlayerJoined> Arrive(string userName)
    {
        var wallet = _services.Wallets.EnsureAccountAsync(userName);
        var profile = FindProfile(userName);
        var gamesLeft = GamesLeft(userName);
        return new PlayerJoined(userName, await profile.ConfigureAwait(false), await wallet.ConfigureAwait(false), await gamesLeft.ConfigureAwait(false));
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
    /// than at the next start), a decided one whose payout is held is paid, and the bots' names are freed.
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
        var work = new List<Task>();
        if (Table.HeldSettlement is { } held)
        {
            // A decided hand is paid, not called off; should the store still fail, the restart pays it.
            work.Add(Logged(
                () => RecordAndSettle(new SettleRequest(held.Ticket, held.GameId, held.Payouts, held.IdempotencyKey)),
                e => _log.LogError(e, "Room {Room}: paying game {Game} as the room closes failed", _room.RoomId, held.GameId)));
        }
        else if (Table.OpenGameId is { } gameId)
        {
            work.Add(CallOffAsync(gameId, $"{gameId}:cancel"));
        }
        _attachment.Detach();
        return new ValueTask(Task.WhenAll(work));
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
            IReadOnlyList<TableEvent> events;
            try
            {
                events = Table.Handle(command, Now);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in the rules must neither take the room down nor leave the game half-applied.
                _log.LogError(e, "Room {Room}: {Command} failed; the game is called off", _room.RoomId, command.GetType().Name);
                events = Table.CallOffAfterFault(Now);
            }
            Apply(events);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Room {Room}: applying {Command} failed", _room.RoomId, command.GetType().Name);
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

    /// <summary>House movement: a bot short of chips is topped up from the house to the minimum; <paramref name="then"/> gets the wallet on the loop, or null when it failed.</summary>
    void ITableHost.PrepareWallet(string botUser, long minimumChips, Action<PlayerWallet?> then) => Answer(
        () => _services.Wallets.TopUpBotAsync(botUser, minimumChips, $"{botUser}:top-up:{Guid.NewGuid():N}"),
        wallet => then(wallet),
        () => then(null),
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
                    var asked = Stopwatch.GetTimestamp();
                    Answer(
                        () => _services.Wallets.StakeAsync(stake.GameId, stake.User, stake.Amount, stake.IdempotencyKey),
                        result =>
                        {
                            StakeWait.Record(Stopwatch.GetElapsedTime(asked).TotalMilliseconds);
                            Submit(new StakeAnswered(stake.Ticket, result.Accepted, result.BalanceAfter));
                        },
                        () => Submit(new StakeAnswered(stake.Ticket, false, Table.SeatOf(stake.User)?.Balance ?? 0) { StoreFailed = true }),
                        e => _log.LogError(e, "Room {Room}: stake of {Amount} for {User} failed", _room.RoomId, stake.Amount, stake.User));
                    break;
                case TransferRequest transfer:
                    Answer(
                        () => _services.Wallets.TransferAsync(transfer.User, transfer.Chips, transfer.Gold, transfer.Hammers, transfer.Reason, transfer.IdempotencyKey),
                        wallet => Submit(new TransferAnswered(transfer.Ticket, wallet)),
                        () => Submit(new TransferAnswered(transfer.Ticket, null)),
                        e => _log.LogError(e, "Room {Room}: {Reason} for {User} failed", _room.RoomId, transfer.Reason, transfer.User));
                    break;
                case SettleRequest settle:
                    Answer(
                        () => RecordAndSettle(settle),
                        _ => Submit(new SettleAnswered(settle.Ticket, Paid: true)),
                        () => Submit(new SettleAnswered(settle.Ticket, Paid: false)),
                        e => _log.LogError(e, "Room {Room}: paying out game {Game} failed; no winner is announced until the payout is in", _room.RoomId, settle.GameId));
                    break;
                case CancelRequest cancel:
                    CallOffAndRefresh(cancel);
                    break;
                case TimerRequest timer:
                    // A table keeps one live timer per kind: the new one supersedes the old.
                    _timers[(int)timer.Timer]?.Dispose();
                    _timers[(int)timer.Timer] = _room.Schedule(timer.Delay, () => Submit(new TimerFired(timer.Timer, timer.Token)));
                    break;
                case TableGameCounted counted:
                    CountGame(counted);
                    break;
                case HandPlayed played when _services.HandHistory is { } history:
                    Send(
                        () => history.SaveAsync(played.Hand),
                        e => _log.LogError(e, "Room {Room}: keeping hand {Game} in the history failed", _room.RoomId, played.Hand.GameId));
                    break;
                case TableBonusRequest bonus:
                    Answer(
                        () => _services.TableBonus.ClaimAsync(bonus.User, bonus.IdempotencyKey),
                        result => Submit(new TableBonusAnswered(bonus.Ticket, result)),
                        () => Submit(new TableBonusAnswered(bonus.Ticket, null)),
                        e => _log.LogError(e, "Room {Room}: table bonus for {User} failed", _room.RoomId, bonus.User));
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

    /// <summary>The outcome is on disk before any chip moves, so a restart pays this winner rather than refunding the hand.</summary>
    private async Task<bool> RecordAndSettle(SettleRequest settle)
    {
        await _services.Wallets.RecordGameOutcomeAsync(settle.GameId, settle.Payouts).ConfigureAwait(false);
        await _services.Wallets.SettleGameAsync(settle.GameId, settle.Payouts, settle.IdempotencyKey).ConfigureAwait(false);
        return true;
    }

    private async Task<PlayerProfile> FindProfile(string userName)
    {
        try
        {
            return await _services.Profiles.FindAsync(userName).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Room {Room}: no profile for {User}", _room.RoomId, userName);
            return PlayerProfile.Anonymous(userName);
        }
    }

    private async Task<int> GamesLeft(string userName)
    {
        try
        {
            return await _services.TableBonus.GamesLeftAsync(userName).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Room {Room}: no table bonus count for {User}", _room.RoomId, userName);
            return int.MaxValue;
        }
    }

    private void CountGame(TableGameCounted counted)
    {
        var people = counted.Users.Where(u => !_attachment.Controls(u)).ToList();
        if (people.Count == 0)
        {
            return;
        }
        Send(
            () => _services.TableBonus.CountGameAsync(counted.GameId, people),
            e => _log.LogError(e, "Room {Room}: counting game {Game} for the table bonus failed", _room.RoomId, counted.GameId));
    }

    /// <summary>Calls the game off in the store, then reads the refunded wallets back into the table.</summary>
    private void CallOffAndRefresh(CancelRequest cancel)
    {
        var users = Table.SeatedPlayers.Select(s => s.User).ToList();
        _room.WhenDone(RefundAndRead(cancel, users), wallets =>
        {
            foreach (var wallet in wallets)
            {
                Submit(new WalletRefreshed(wallet.UserName, wallet));
            }
        });
    }

    private async Task<List<PlayerWallet>> RefundAndRead(CancelRequest cancel, List<string> users)
    {
        await CallOffAsync(cancel.GameId, cancel.IdempotencyKey).ConfigureAwait(false);
        var wallets = new List<PlayerWallet>(users.Count);
        foreach (var user in users)
        {
            try
            {
                if (await _services.Wallets.FindWalletAsync(user).ConfigureAwait(false) is { } wallet)
                {
                    wallets.Add(wallet);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogError(e, "Room {Room}: reading the wallet of {User} after a call-off failed", _room.RoomId, user);
            }
        }
        return wallets;
    }

    private Task CallOffAsync(string gameId, string idempotencyKey) => Logged(
        () => _services.Wallets.CancelGameAsync(gameId, idempotencyKey),
        e => _log.LogError(e, "Room {Room}: calling off game {Game} failed", _room.RoomId, gameId));

    /// <summary>
    /// Sends a call to the store and returns at once; its outcome comes back on the room's loop:
    /// <paramref name="then"/> with the answer, or <paramref name="fallback"/> after
    /// <paramref name="logFailure"/> when it failed (a busy store, a broken disk), so that a fault
    /// there never takes the room down and never leaves the table waiting.
    /// </summary>
    private void Answer<T>(Func<Task<T>> call, Action<T> then, Action fallback, Action<Exception> logFailure) =>
        _room.WhenDone(Outcome(call, logFailure), outcome =>
        {
            if (_disposed)
            {
                return;
            }
            if (outcome.Done)
            {
                then(outcome.Value!);
            }
            else
            {
                fallback();
            }
        });

    /// <summary>The store call's result, or (logged) that it failed; never throws.</summary>
    private static async Task<(bool Done, T? Value)> Outcome<T>(Func<Task<T>> call, Action<Exception> logFailure)
    {
        try
        {
            return (true, await call().ConfigureAwait(false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logFailure(e);
            return (false, default);
        }
    }

    /// <summary>A store call the table needs no answer to; the room still sees it through (a failure is logged).</summary>
    private void Send(Func<Task> call, Action<Exception> logFailure) =>
        _room.WhenDone(Outcome(async () => { await call().ConfigureAwait(false); return true; }, logFailure), _ => { });

    /// <summary>Runs a store call whose answer nobody waits for; a failure is logged.</summary>
    private static async Task Logged(Func<Task> call, Action<Exception> logFailure)
    {
        try
        {
            await call().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logFailure(e);
        }
    }
}
