using System.Collections.Concurrent;

namespace Zephra.Multiplayer;

/// <summary>
/// The WebSocket implementation of <see cref="IMultiplayerClient"/>. Network work runs on the
/// library's own background tasks; results and notices wait in a queue until <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Register listeners on the thread that calls <see cref="Update"/>, before connecting. Requests
/// are thread-safe and cost one frame encoding on the calling thread.
/// </remarks>
public sealed partial class MultiplayerClient : IMultiplayerClient, IDisposable
{
    private readonly ConcurrentQueue<Action<ListenerSet>> _events = new();
    private readonly ListenerSet _listeners = new();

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
        while (_events.TryDequeue(out var deliver))
        {
            try
            {
                deliver(_listeners);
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

    private void Post(Action<ListenerSet> deliver) => _events.Enqueue(deliver);

    private void Log(string message) => Post(l => l.Connection.ForEach(x => x.onLog(message)));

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
