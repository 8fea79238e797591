using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

/// <summary>Life of a room: built, then running its loop, then closing for good.</summary>
public enum RoomLifecycle
{
    Created,
    Running,
    Closing,
}

/// <summary>Outcome of handing a client's request to a room.</summary>
internal enum PostOutcome
{
    Accepted,

    /// <summary>The room is closing or closed.</summary>
    Gone,

    /// <summary>The room's queue is full; the request is refused (result 6) so that nothing waits on it.</summary>
    Busy,
}

/// <summary>
/// A room as an actor: every piece of its state (members, subscribers, properties, the game,
/// timers) is touched only by work items run one at a time by its own loop. Work arrives through a
/// bounded queue: client requests are refused when it is full (<see cref="PostOutcome.Busy"/>),
/// while the server's own items (timers, clean-up of ended sessions) wait for room.
/// </summary>
internal sealed partial class Room
{
    /// <summary>How long work waits in a room's queue (meter "Zephra.Rooms", for <c>dotnet-counters</c>); timed only while someone listens.</summary>
    private static readonly Meter Figures = new("Zephra.Rooms");
    private static readonly Histogram<double> InboxWait = Figures.CreateHistogram<double>("zephra.room.queue.wait", "ms", "From posting work to a room to its start on the room's loop");

    private readonly Channel<Action> _inbox;
    private readonly RoomRegistry _registry;
    private readonly IRoomGameFactory _gameFactory;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IRoomGame? _game;
    private volatile RoomLifecycle _state = RoomLifecycle.Created;
    private int _loopThread;
    private string? _closeReason;

    public Room(
        long sequence,
        string id,
        string name,
        string owner,
        int maxUsers,
        int turnTimeSeconds,
        IReadOnlyDictionary<string, string> properties,
        RoomRegistry registry,
        IRoomGameFactory gameFactory,
        ServerSettings settings,
        TimeProvider time,
        ILogger log)
    {
        Sequence = sequence;
        CreatedAt = time.GetUtcNow();
        RoomId = id;
        Name = name;
        Owner = owner;
        MaxUsers = maxUsers;
        TurnTimeSeconds = turnTimeSeconds;
        _properties = new Dictionary<string, string>(properties, StringComparer.Ordinal);
        _propertySnapshot = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        CreatedWith = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        _fixedKeys = new HashSet<string>(_properties.Keys, StringComparer.Ordinal);
        Description = new WireRoom(id, name, owner, maxUsers);
        _registry = registry;
        _gameFactory = gameFactory;
        _settings = settings;
        _time = time;
        _log = log;
        _inbox = Channel.CreateBounded<Action>(new BoundedChannelOptions(Math.Max(1, settings.RoomQueueCapacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Creation order; searches list older rooms first.</summary>
    public long Sequence { get; }

    /// <summary>When the room opened; a cluster's directory orders by it.</summary>
    public DateTimeOffset CreatedAt { get; }

    public string Name { get; }

    public string Owner { get; }

    public int MaxUsers { get; }

    public WireRoom Description { get; }

    /// <summary>The properties the room was admitted with; those keys never change.</summary>
    public IReadOnlyDictionary<string, string> CreatedWith { get; }

    public RoomLifecycle State => _state;

    /// <summary>Completes when the loop has ended after closing.</summary>
    public Task Finished => _finished.Task;

    /// <summary>Starts the loop and creates the room's game on it. Only once.</summary>
    public void Start()
    {
        if (_state != RoomLifecycle.Created)
        {
            throw new InvalidOperationException($"room {RoomId} cannot start: it is {_state}");
        }

        _state = RoomLifecycle.Running;
        _inbox.Writer.TryWrite(() =>
        {
            _game = _gameFactory.Create(this);
            ArmIdleClose();
        });
        _ = Task.Run(RunAsync);
    }

    /// <summary>Hands a client's request to the loop without waiting.</summary>
    public PostOutcome TryPost(Action work)
    {
        EnsureStarted();
        if (_state != RoomLifecycle.Running)
        {
            return PostOutcome.Gone;
        }

        if (_inbox.Writer.TryWrite(Timed(work)))
        {
            return PostOutcome.Accepted;
        }

        return _state == RoomLifecycle.Running ? PostOutcome.Busy : PostOutcome.Gone;
    }

    /// <summary>Hands the server's own work to the loop, waiting while the queue is full; false once the room has closed.</summary>
    public async ValueTask<bool> PostSystemAsync(Action work)
    {
        EnsureStarted();
        try
        {
            await _inbox.Writer.WriteAsync(Timed(work)).ConfigureAwait(false);
            return true;
        }
        catch (ChannelClosedException)
        {
            return false;
        }
    }

    /// <summary>Closes the room from outside (server shut-down) and waits for its loop to end.</summary>
    public async Task CloseAsync(string reason)
    {
        if (_state == RoomLifecycle.Created)
        {
            _state = RoomLifecycle.Closing;
            _finished.TrySetResult();
            return;
        }

        await PostSystemAsync(() => RequestClose(reason)).ConfigureAwait(false);
        await Finished.ConfigureAwait(false);
    }

    private static Action Timed(Action work)
    {
        if (!InboxWait.Enabled)
        {
            return work;
        }
        var posted = Stopwatch.GetTimestamp();
        return () =>
        {
            InboxWait.Record(Stopwatch.GetElapsedTime(posted).TotalMilliseconds);
            work();
        };
    }

    private bool OnLoop => Volatile.Read(ref _loopThread) == Environment.CurrentManagedThreadId;

    private void EnsureStarted()
    {
        if (_state == RoomLifecycle.Created)
        {
            throw new InvalidOperationException($"room {RoomId} has not started");
        }
    }

    private void EnsureOnLoop()
    {
        if (!OnLoop)
        {
            throw new InvalidOperationException($"room {RoomId}: the room context may be used only from the room's own loop");
        }
    }

    /// <summary>Asks the loop to close after the current item.</summary>
    private void RequestClose(string reason) => _closeReason ??= reason;

    private async Task RunAsync()
    {
        try
        {
            await foreach (var work in _inbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                Execute(work);
                if (_closeReason is not null && _state == RoomLifecycle.Running)
                {
                    await CloseNowAsync(_closeReason).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            _finished.TrySetResult();
        }
    }

    private void Execute(Action work)
    {
        Volatile.Write(ref _loopThread, Environment.CurrentManagedThreadId);
        try
        {
            work();
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Room {RoomId}: a work item failed", RoomId);
        }
        finally
        {
            Volatile.Write(ref _loopThread, 0);
        }
    }

    private async Task CloseNowAsync(string reason)
    {
        _state = RoomLifecycle.Closing;
        _log.LogInformation("Room {RoomId} closing: {Reason}", RoomId, reason);
        foreach (var timer in _timers)
        {
            timer.Cancel();
        }

        _timers.Clear();
        Notify(Encode(new Frame { Op = WireOps.NoticeRoomDestroyed, Room = Description }));
        foreach (var member in _joined)
        {
            member.Client.ClearJoined(RoomId);
        }

        foreach (var subscriber in _subscribers.Values)
        {
            subscriber.RemoveSubscription(RoomId);
        }

        _joined.Clear();
        _joinedNames.Clear();
        _subscribers.Clear();
        Volatile.Write(ref _joinedCount, 0);
        _inbox.Writer.TryComplete();
        await _registry.RemoveAsync(this).ConfigureAwait(false);
        if (_game is not null)
        {
            try
            {
                await _game.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Room {RoomId}: the game failed to close", RoomId);
            }
        }
    }

    private static byte[] Encode(Frame frame) => FrameCodec.Encode(frame);

    /// <summary>Sends one encoded frame to every subscriber.</summary>
    private void Notify(byte[] frame)
    {
        foreach (var s in _subscribers.Values)
        {
            s.Send(frame);
        }
    }
}
