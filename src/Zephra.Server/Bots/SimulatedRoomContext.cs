using System.Collections.Concurrent;
using Zephra.Server.Rooms;

namespace Zephra.Server.Bots;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now;

    public ManualClock(DateTimeOffset start)
    {
        _now = start;
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public void AdvanceTo(DateTimeOffset instant)
    {
        if (instant > _now)
        {
            _now = instant;
        }
    }
}

/// <summary>What a member received: a chat text, a move notice or a game-started notice.</summary>
public sealed record RoomDelivery(RoomDeliveryKind Kind, string Text, string Sender = "", string NextTurn = "");

public enum RoomDeliveryKind
{
    Text,
    Move,
    GameStarted,
    GameStopped,
}

/// <summary>
/// A room without a network: members are added by hand, timers wait in a virtual-time queue and
/// run only when the clock is moved on, and what each member receives can be recorded. Serves the
/// bot-only simulation (no recording) and tests. Single-threaded.
/// </summary>
public sealed class SimulatedRoomContext : IRoomContext
{
    private readonly List<string> _members = [];
    private readonly List<string> _removed = [];
    private readonly SortedSet<Pending> _queue = new(PendingOrder.Instance);
    private readonly Dictionary<string, List<RoomDelivery>> _inboxes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _ready = new();
    private readonly object _arrivals = new();
    private readonly bool _record;
    private long _sequence;
    private int _outstanding;
    private volatile bool _waiting;
    private long _loopTicks;

    public SimulatedRoomContext(string roomId, IReadOnlyDictionary<string, string> properties, int turnTimeSeconds = 20, bool record = false)
    {
        RoomId = roomId;
        Properties = properties;
        TurnTimeSeconds = turnTimeSeconds;
        _record = record;
        Clock = new ManualClock(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero));
    }

    public string RoomId { get; }

    public IReadOnlyDictionary<string, string> Properties { get; }

    public IReadOnlyList<string> JoinedUsers => _members;

    public int TurnTimeSeconds { get; }

    public TimeProvider Time => Clock;

    public string ServerName => "ZephraDealer";

    public ManualClock Clock { get; }

    /// <summary>Callbacks run on this room's loop so far: timers and store answers, one command each.</summary>
    public long CommandsRun { get; private set; }

    /// <summary>Time spent running those callbacks: the loop's own work, without the waits for the store.</summary>
    public TimeSpan LoopTime => TimeSpan.FromTicks((long)(_loopTicks * ((double)TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency)));

    /// <summary>Texts and notices sent so far (each broadcast counts once).</summary>
    public long Sent { get; private set; }

    /// <summary>Called for every delivery to a member as it happens (when recording).</summary>
    public Action<string, RoomDelivery>? Delivered { get; set; }

    public void AddMember(string user)
    {
        if (!_members.Contains(user))
        {
            _members.Add(user);
        }
    }

    public void RemoveMember(string user) => _members.Remove(user);

    /// <summary>Users the game took out of the room, in order.</summary>
    public IReadOnlyList<string> RemovedUsers => _removed;

    /// <summary>The member leaves; the game is not called back (the simulation drives it directly).</summary>
    public void RemoveUser(string userName)
    {
        if (_members.Remove(userName))
        {
            _removed.Add(userName);
        }
    }

    /// <summary>What <paramref name="user"/> received so far, in order (empty unless recording).</summary>
    public IReadOnlyList<RoomDelivery> InboxOf(string user) => _inboxes.TryGetValue(user, out var inbox) ? inbox : [];

    public void Broadcast(string text)
    {
        Sent++;
        DeliverToAll(new RoomDelivery(RoomDeliveryKind.Text, text));
    }

    public void SendTo(string userName, string text)
    {
        Sent++;
        if (_record && _members.Contains(userName))
        {
            Deliver(userName, new RoomDelivery(RoomDeliveryKind.Text, text));
        }
    }

    /// <summary>A member's own chat passed on under the member's name (recorded with that sender).</summary>
    public void Relay(string sender, string text)
    {
        Sent++;
        DeliverToAll(new RoomDelivery(RoomDeliveryKind.Text, text, sender));
    }

    public void NotifyGameStopped(string sender)
    {
        Sent++;
        DeliverToAll(new RoomDelivery(RoomDeliveryKind.GameStopped, string.Empty, sender));
    }

    public void NotifyMove(string sender, string moveData, string nextTurn)
    {
        Sent++;
        DeliverToAll(new RoomDelivery(RoomDeliveryKind.Move, moveData, sender, nextTurn));
    }

    public void NotifyGameStarted(string sender, string nextTurn)
    {
        Sent++;
        DeliverToAll(new RoomDelivery(RoomDeliveryKind.GameStarted, string.Empty, sender, nextTurn));
    }

    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        var due = Clock.GetUtcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay);
        var pending = new Pending(this, due, ++_sequence, callback);
        _queue.Add(pending);
        return pending;
    }

    public void WhenDone<T>(Task<T> work, Action<T> continuation)
    {
        Interlocked.Increment(ref _outstanding);
        _ = DeliverAsync(work, continuation);
    }

    private async Task DeliverAsync<T>(Task<T> work, Action<T> continuation)
    {
        try
        {
            var result = await work.ConfigureAwait(false);
            _ready.Enqueue(() => continuation(result));
        }
        finally
        {
            Interlocked.Decrement(ref _outstanding);
            if (_waiting)
            {
                lock (_arrivals)
                {
                    Monitor.PulseAll(_arrivals);
                }
            }
        }
    }

    /// <summary>
    /// Runs every store answer the game waits for, in the order they arrive, until none is left.
    /// Virtual time stands still meanwhile: answers come before the next timer, as a fast store's would.
    /// </summary>
    public void RunReady()
    {
        while (RunOneReady())
        {
        }
    }

    /// <summary>Runs the next store answer (waiting for it when one is still outstanding), else the earliest timer, moving the clock to its time; false when nothing is waiting.</summary>
    public bool RunNext()
    {
        if (RunOneReady())
        {
            return true;
        }
        if (_queue.Count == 0)
        {
            return false;
        }
        var next = _queue.Min!;
        _queue.Remove(next);
        Clock.AdvanceTo(next.Due);
        OnLoop(next.Callback);
        return true;
    }

    /// <summary>Moves the clock on by <paramref name="span"/>, running every timer that falls due on the way, in order.</summary>
    public void Advance(TimeSpan span)
    {
        var until = Clock.GetUtcNow() + span;
        RunReady();
        while (_queue.Count > 0 && _queue.Min!.Due <= until)
        {
            RunNext();
            RunReady();
        }
        Clock.AdvanceTo(until);
    }

    private bool RunOneReady()
    {
        while (true)
        {
            if (_ready.TryDequeue(out var continuation))
            {
                OnLoop(continuation);
                return true;
            }
            if (Volatile.Read(ref _outstanding) == 0 && _ready.IsEmpty)
            {
                return false;
            }
            // The simulation's own thread stands for time passing while a durable store commits.
            lock (_arrivals)
            {
                _waiting = true;
                if (_ready.IsEmpty && Volatile.Read(ref _outstanding) > 0)
                {
                    Monitor.Wait(_arrivals, TimeSpan.FromMilliseconds(50));
                }
                _waiting = false;
            }
        }
    }

    private void OnLoop(Action callback)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            callback();
        }
        finally
        {
            _loopTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            CommandsRun++;
        }
    }

    private void DeliverToAll(RoomDelivery delivery)
    {
        if (!_record)
        {
            return;
        }
        foreach (var member in _members.ToList())
        {
            Deliver(member, delivery);
        }
    }

    private void Deliver(string user, RoomDelivery delivery)
    {
        if (!_inboxes.TryGetValue(user, out var inbox))
        {
            _inboxes[user] = inbox = [];
        }
        inbox.Add(delivery);
        Delivered?.Invoke(user, delivery);
    }

    private sealed class Pending(SimulatedRoomContext owner, DateTimeOffset due, long sequence, Action callback) : IDisposable
    {
        public DateTimeOffset Due { get; } = due;

        public long Sequence { get; } = sequence;

        public Action Callback { get; } = callback;

        public void Dispose() => owner._queue.Remove(this);
    }

    private sealed class PendingOrder : IComparer<Pending>
    {
        public static readonly PendingOrder Instance = new();

        public int Compare(Pending? x, Pending? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }
            var byDue = x!.Due.CompareTo(y!.Due);
            return byDue != 0 ? byDue : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
