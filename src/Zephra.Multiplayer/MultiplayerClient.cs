using System.Collections.Concurrent;
using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

/// <summary>
/// The WebSocket implementation of <see cref="IMultiplayerClient"/>. Network work runs on the
/// library's own background tasks; results and notices wait in a queue until <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Register listeners on the thread that calls <see cref="Update"/>, before connecting. Requests
/// are thread-safe and cost one frame encoding on the calling thread, and its write to the socket
/// when no other write is under way (a write that cannot finish at once goes on on the pool).
/// </remarks>
public sealed partial class MultiplayerClient : IMultiplayerClient, IDisposable
{
    /// <summary>Events that may wait for <see cref="Update"/> before the socket is dropped (see <see cref="EventQueueCapacity"/>).</summary>
    public const int DefaultEventQueueCapacity = 8192;

    // Answers and notices wait as frames, or the room chat and move notices as their events, and
    // become listener calls only inside Update, so the network side allocates nothing per event
    // beyond what it read.
    private readonly ConcurrentQueue<object> _events = new();
    private readonly ListenerSet _listeners = new();
    private int _waitingEvents;
    private Action? _eventsWaiting;

    // 1 from the first event queued after Update began until the next Update begins: the wake
    // signal is raised once per Update, not once per event.
    private int _signalRaised;

    /// <summary>
    /// How many events may wait for <see cref="Update"/>. A frame from the server that finds the
    /// queue this full is not queued: the socket is dropped instead, reported (after the events
    /// already waiting) as a lost connection, 9 when the session may be recovered, and the game
    /// catches up through the recovery. Events made on this side (local answers, connection
    /// results, log lines) are always queued; their number follows the caller's own calls.
    /// </summary>
    public int EventQueueCapacity { get; init; } = DefaultEventQueueCapacity;

    /// <summary>
    /// Raised when an event is queued and none had been queued since the last <see cref="Update"/>
    /// began, so a loop that waits between Update calls can be woken instead of polling. Runs on the
    /// thread that queued the event: the library's network task, or the caller of a request answered
    /// on this side (which may be a listener, inside Update). It must return at once and must not
    /// call into this client; a signal that throws is reported through onLog. Null (the default)
    /// raises nothing.
    /// </summary>
    public Action? EventsWaiting
    {
        get => Volatile.Read(ref _eventsWaiting);
        set => Volatile.Write(ref _eventsWaiting, value);
    }

    public void AddConnectionRequestListener(IConnectionRequestListener listener) => _listeners.Connection.Add(listener);

    public void AddChatRequestListener(IChatRequestListener listener) => _listeners.Chat.Add(listener);

    public void AddLobbyRequestListener(ILobbyRequestListener listener) => _listeners.Lobby.Add(listener);

    public void AddNotificationListener(INotifyListener listener) => _listeners.Notify.Add(listener);

    public void AddRoomRequestListener(IRoomRequestListener listener) => _listeners.Room.Add(listener);

    public void AddUpdateRequestListener(IUpdateRequestListener listener) => _listeners.Update.Add(listener);

    public void AddZoneRequestListener(IZoneRequestListener listener) => _listeners.Zone.Add(listener);

    public void AddTurnBasedRoomListener(ITurnBasedRoomListener listener) => _listeners.TurnBased.Add(listener);

    public void Update()
    {
        // Reset before draining: an event queued from here on either is drained below or raises the signal again.
        Interlocked.Exchange(ref _signalRaised, 0);
        while (_events.TryDequeue(out var message))
        {
            Interlocked.Decrement(ref _waitingEvents);
            try
            {
                Dispatch(message);
            }
            catch (Exception ex)
            {
                foreach (var l in _listeners.Connection)
                {
                    l.onLog("listener failed: " + ex.GetType().Name + ": " + ex.Message);
                }
            }
        }
    }

    /// <summary>Queues a frame, or a notice event read straight from the wire.</summary>
    private void Enqueue(object message)
    {
        Interlocked.Increment(ref _waitingEvents);
        _events.Enqueue(message);
        if (Volatile.Read(ref _eventsWaiting) is { } signal && Interlocked.Exchange(ref _signalRaised, 1) == 0)
        {
            try
            {
                signal();
            }
            catch (Exception ex)
            {
                // The waiter's fault: said at the next Update, without raising the signal again.
                Interlocked.Increment(ref _waitingEvents);
                _events.Enqueue(new Frame { Op = LocalOps.Log, Text = "events-waiting signal failed: " + ex.GetType().Name + ": " + ex.Message });
            }
        }
    }

    /// <summary>Queues a frame or notice event from the server; false (nothing queued) when the queue is full.</summary>
    private bool TryEnqueueFromServer(object message)
    {
        if (Volatile.Read(ref _waitingEvents) >= Math.Max(1, EventQueueCapacity))
        {
            return false;
        }

        Enqueue(message);
        return true;
    }

    private void Log(string message) => Enqueue(new Frame { Op = LocalOps.Log, Text = message });

    private void PostConnectResult(byte result) => Enqueue(new Frame { Op = LocalOps.ConnectDone, Result = result });

    /// <summary>Events made on this side; never on the wire (the names cannot pass the frame check).</summary>
    private static class LocalOps
    {
        public const string ConnectDone = "~connect";
        public const string DisconnectDone = "~disconnect";
        public const string InitUdpDone = "~udp";
        public const string Log = "~log";
    }

    /// <summary>Listeners by kind; touched only on the thread that registers and pumps.</summary>
    private sealed class ListenerSet
    {
        public List<IConnectionRequestListener> Connection { get; } = [];
        public List<IChatRequestListener> Chat { get; } = [];
        public List<ILobbyRequestListener> Lobby { get; } = [];
        public List<INotifyListener> Notify { get; } = [];
        public List<IRoomRequestListener> Room { get; } = [];
        public List<IUpdateRequestListener> Update { get; } = [];
        public List<IZoneRequestListener> Zone { get; } = [];
        public List<ITurnBasedRoomListener> TurnBased { get; } = [];
    }
}
