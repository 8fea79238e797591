/*
 * Gives the game its means to act on the room: what it calls here becomes frames for the
 * subscribers, entries in the move history, or work for later. The methods throw when called off
 * the loop, while plain values such as Properties, a snapshot replaced whole on each change, carry
 * no check. Timer ticks and finished tasks arise on other threads, so they return through
 * PostSystemAsync as ordinary queue items. Closing the room cancels and clears the pending timers.
 */
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

// What the room's game sees. Every member checks that it runs on the room's loop.
internal sealed partial class Room : IRoomContext
{
    private readonly HashSet<RoomTimer> _timers = [];

    public string RoomId { get; }

    public IReadOnlyDictionary<string, string> Properties => _propertySnapshot;

    public IReadOnlyList<string> JoinedUsers
    {
        get
        {
            EnsureOnLoop();
            // A live view, not a copy: it follows later joins and leaves, so calling RemoveUser
            // while enumerating it breaks the enumeration.
            return _joinedNames.AsReadOnly();
        }
    }

    public int TurnTimeSeconds { get; }

    public TimeProvider Time => _time;

    public string ServerName => _settings.ServerName;

    public void Broadcast(string text)
    {
        EnsureOnLoop();
        Notify(ChatFrame(_settings.ServerName, text));
    }

    public void SendTo(string userName, string text)
    {
        EnsureOnLoop();
        var target = _subscribers.GetValueOrDefault(userName) ?? FindMember(userName)?.Client;
        target?.Send(ChatFrame(_settings.ServerName, text));
    }

    public void RemoveUser(string userName)
    {
        EnsureOnLoop();
        if ((FindMember(userName)?.Client ?? _subscribers.GetValueOrDefault(userName)) is { } session)
        {
            _log.LogInformation("Room {RoomId}: {User} removed by the game", RoomId, userName);
            // For a joined user this enters the game's OnUserLeft before RemoveUser returns, so
            // the game's own state must be consistent before the call.
            RemoveSession(session);
        }
    }

    public void Relay(string sender, string text)
    {
        EnsureOnLoop();
        Notify(ChatFrame(sender, text));
    }

    public void NotifyMove(string sender, string moveData, string nextTurn)
    {
        EnsureOnLoop();
        RecordMove(new WireMove(sender, moveData, nextTurn));
        Notify(Encode(new Frame { Op = WireOps.NoticeMove, RoomId = RoomId, Sender = sender, Text = moveData, NextTurn = nextTurn }));
    }

    public void NotifyGameStarted(string sender, string nextTurn)
    {
        EnsureOnLoop();
        Notify(Encode(new Frame { Op = WireOps.NoticeGameStarted, RoomId = RoomId, Sender = sender, NextTurn = nextTurn }));
    }

    public void NotifyGameStopped(string sender)
    {
        EnsureOnLoop();
        Notify(Encode(new Frame { Op = WireOps.NoticeGameStopped, RoomId = RoomId, Sender = sender }));
    }

    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        EnsureOnLoop();
        return ScheduleInternal(delay, callback);
    }

    public void WhenDone<T>(Task<T> work, Action<T> continuation)
    {
        EnsureOnLoop();
        _ = DeliverAsync(work, continuation);
    }

    /// <summary>
    /// The continuation runs only if the work succeeds; a failed or cancelled task is logged here
    /// instead. If the room has closed meanwhile, PostSystemAsync returns false and the result is
    /// dropped. An exception from the continuation itself is caught and logged by Execute.
    /// </summary>
    private async Task DeliverAsync<T>(Task<T> work, Action<T> continuation)
    {
        try
        {
            var result = await work.ConfigureAwait(false);
            await PostSystemAsync(() => continuation(result)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "Room {RoomId}: work handed back to the loop failed", RoomId);
        }
    }

    private byte[] ChatFrame(string sender, string text) =>
        Encode(new Frame { Op = WireOps.NoticeChat, RoomId = RoomId, Sender = sender, Text = text, IsLobby = false });

    private RoomTimer ScheduleInternal(TimeSpan delay, Action callback)
    {
        var timer = new RoomTimer(this, callback);
        if (_state == RoomLifecycle.Running)
        {
            _timers.Add(timer);
            // Negative delays become zero, since a timer rejects them or, at -1 ms, takes them to
            // mean it should never fire.
            timer.Arm(_time, delay < TimeSpan.Zero ? TimeSpan.Zero : delay);
        }

        return timer;
    }

    private void Fire(RoomTimer timer)
    {
        // The tick only queued this call, so the timer may have been cancelled or the room closed
        // while it waited. Removing it first also frees the entry, as each timer fires once.
        if (!_timers.Remove(timer) || timer.Cancelled || _state != RoomLifecycle.Running)
        {
            return;
        }

        timer.Callback();
    }

    /// <summary>A one-shot timer that runs its callback on the room's loop; disposing cancels it.</summary>
    private sealed class RoomTimer(Room room, Action callback) : IDisposable
    {
        private ITimer? _timer;
        private volatile bool _cancelled;

        public Action Callback { get; } = callback;

        public bool Cancelled => _cancelled;

        public void Arm(TimeProvider time, TimeSpan delay) =>
            _timer = time.CreateTimer(_ => _ = room.PostSystemAsync(() => room.Fire(this)), null, delay, Timeout.InfiniteTimeSpan);

        public void Cancel()
        {
            _cancelled = true;
            _timer?.Dispose();
        }

        public void Dispose()
        {
            Cancel();
            // The set belongs to the loop; a dispose from another thread only cancels, leaving the
            // entry in place.
            if (room.OnLoop)
            {
                room._timers.Remove(this);
            }
        }
    }
}
