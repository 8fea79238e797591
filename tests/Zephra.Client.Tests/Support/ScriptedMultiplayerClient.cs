/*
 * Plays the multiplayer library in memory, with the test in the server's place. Requests flow one
 * way: nearly every command on the interface just appends a Call to Calls, where the test reads
 * what was sent. Answers flow the other way: a Queue method wraps a delivery in an Action, and
 * Update runs the waiting actions against the listener lists that the Add methods filled. Nothing
 * joins the two directions, so a JoinRoom gets no answer unless the test queues one. A listener
 * has to be registered by the time Update runs, not by the time the event is queued.
 */
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Support;

/// <summary>
/// A stand-in for the multiplayer library. It records every call the client makes, in order, and
/// lets a test queue results and notices, which reach the registered listeners only inside
/// <see cref="Update"/>, as with the real library. The connection state is whatever the test sets
/// (directly or when a queued connect result is delivered); requests never change it.
/// </summary>
public sealed class ScriptedMultiplayerClient : IMultiplayerClient
{
    /// <summary>
    /// Deliveries waiting for Update, run first in, first out. Each is a closure that reads the
    /// listener lists when it runs.
    /// </summary>
    private readonly Queue<Action> _queue = new();

    /// <summary>One request as the client made it.</summary>
    public sealed record Call(string Name, object?[] Args)
    {
        /// <summary>
        /// Reads an argument by position, null if null was passed; an index past the last argument
        /// throws. For InvokeRoomRPC index 2 is the whole argument array, not its first element.
        /// </summary>
        public object? this[int index] => Args[index];

        /// <summary>
        /// Nested arrays are written out in brackets, so InvokeRoomRPC("r1", "f", 1, 2) prints as
        /// InvokeRoomRPC(r1, f, [1, 2]). Array covariance lets a string[] match object[] too, while
        /// a byte[] does not and prints as its type name.
        /// </summary>
        public override string ToString() => $"{Name}({string.Join(", ", Args.Select(a => a is object[] list ? "[" + string.Join(", ", list) + "]" : a))})";
    }

    /// <summary>
    /// One list for requests and listener registrations alike, so their order relative to each
    /// other can be checked. ClearCalls empties this list and leaves the queue, the listeners and
    /// UpdateCount alone.
    /// </summary>
    public List<Call> Calls { get; } = [];

    /// <summary>
    /// The namespace is spelled out because the bare name ConnectionState would bind to this byte
    /// property instead of the library's type.
    /// </summary>
    public byte ConnectionState { get; set; } = Zephra.Multiplayer.ConnectionState.Disconnected;

    public int SessionId { get; set; }

    /// <summary>Times <see cref="Update"/> was called: the client's pumps.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>
    /// Each list keeps registration order, which is also delivery order; a listener added twice is
    /// called twice.
    /// </summary>
    public List<IConnectionRequestListener> ConnectionListeners { get; } = [];
    /// <summary>
    /// The named Queue helpers serve the connection, lobby, notification, room and zone lists. To
    /// raise a chat, update or turn-based event, pass Queue an action that walks the matching list.
    /// </summary>
    public List<IChatRequestListener> ChatListeners { get; } = [];
    public List<ILobbyRequestListener> LobbyListeners { get; } = [];
    public List<INotifyListener> NotifyListeners { get; } = [];
    public List<IRoomRequestListener> RoomListeners { get; } = [];
    public List<IUpdateRequestListener> UpdateListeners { get; } = [];
    public List<IZoneRequestListener> ZoneListeners { get; } = [];
    public List<ITurnBasedRoomListener> TurnBasedListeners { get; } = [];

    /// <summary>Events queued and not yet handed over.</summary>
    public int Pending => _queue.Count;

    /// <summary>The calls with this name, in order.</summary>
    public List<Call> CallsTo(string name) => Calls.Where(c => c.Name == name).ToList();

    /// <summary>Forgets the calls recorded so far.</summary>
    public void ClearCalls() => Calls.Clear();

    // ---- queueing results and notices ----

    /// <summary>Queues a connect result; when delivered, the connection state first becomes <paramref name="stateThen"/> if given.</summary>
    public void QueueConnectDone(byte result, byte? stateThen = null) => Queue(() =>
    {
        // The state changes before any listener is called, so a handler that asks
        // GetConnectionState inside onConnectDone already sees the new value. The test is for
        // null, not zero: a state of 0 is still applied.
        if (stateThen is byte state)
        {
            ConnectionState = state;
        }

        // Walks a copy, because a handler that registers another listener would change the list
        // and make the enumeration throw.
        foreach (var l in ConnectionListeners.ToList())
        {
            l.onConnectDone(new ConnectEvent(result));
        }
    });

    public void QueueLog(string message) => Queue(() => ForEach(ConnectionListeners, l => l.onLog(message)));

    public void QueueChat(string sender, string message, string roomId) =>
        Queue(() => ForEach(NotifyListeners, l => l.onChatReceived(new ChatEvent(sender, message, roomId, false))));

    /// <summary>
    /// The next player is whatever the test names; nothing here works out the turn from the move.
    /// </summary>
    public void QueueMove(string sender, string moveData, string nextTurn, string roomId) =>
        Queue(() => ForEach(NotifyListeners, l => l.onMoveCompleted(new MoveEvent(sender, moveData, nextTurn, roomId))));

    public void QueueGameStarted(string sender, string roomId, string nextTurn) =>
        Queue(() => ForEach(NotifyListeners, l => l.onGameStarted(sender, roomId, nextTurn)));

    public void QueueUserJoinedRoom(RoomData room, string userName) =>
        Queue(() => ForEach(NotifyListeners, l => l.onUserJoinedRoom(room, userName)));

    /// <summary>
    /// The dictionary is held by reference until delivery, so a change made to it before Update
    /// shows up in what the handlers get.
    /// </summary>
    public void QueueUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties) =>
        Queue(() => ForEach(NotifyListeners, l => l.onUserChangeRoomProperty(room, sender, properties)));

    /// <summary>
    /// The result is chosen by the listener method's name. The name is looked up at delivery, so a
    /// wrong one throws out of Update rather than here, and goes unnoticed when no lobby listener
    /// is registered.
    /// </summary>
    public void QueueLobbyResult(string handler, byte result)
    {
        // Built once when queued, so all listeners receive this same event object.
        var e = new LobbyEvent(result, new LobbyData("lobby", "Lobby", 0));
        Queue(() => ForEach(LobbyListeners, l =>
        {
            switch (handler)
            {
                case nameof(ILobbyRequestListener.onJoinLobbyDone): l.onJoinLobbyDone(e); break;
                case nameof(ILobbyRequestListener.onLeaveLobbyDone): l.onLeaveLobbyDone(e); break;
                case nameof(ILobbyRequestListener.onSubscribeLobbyDone): l.onSubscribeLobbyDone(e); break;
                case nameof(ILobbyRequestListener.onUnSubscribeLobbyDone): l.onUnSubscribeLobbyDone(e); break;
                // This callback takes a different event type, so one is built from the same result
                // and lobby data.
                case nameof(ILobbyRequestListener.onGetLiveLobbyInfoDone): l.onGetLiveLobbyInfoDone(new LiveLobbyInfoEvent(result, e.Info, null)); break;
                default: throw new ArgumentException($"not a lobby result: {handler}", nameof(handler));
            }
        }));
    }

    /// <summary>
    /// Called without rooms, this delivers an empty array rather than null, which is how a test
    /// plays a search that matched nothing.
    /// </summary>
    public void QueueMatchedRooms(byte result, params RoomData[] rooms) =>
        Queue(() => ForEach(ZoneListeners, l => l.onGetMatchedRoomsDone(new MatchedRoomsEvent(result, rooms))));

    public void QueueLiveRoomInfo(byte result, RoomData? room, IReadOnlyDictionary<string, string> properties, IReadOnlyList<string>? joinedUsers) =>
        Queue(() => ForEach(RoomListeners, l => l.onGetLiveRoomInfoDone(new LiveRoomInfoEvent(result, room, properties, joinedUsers))));

    /// <summary>
    /// The create result goes to the zone listeners, whereas the subscribe, join and leave results
    /// go to the room listeners, although all four carry a RoomEvent.
    /// </summary>
    public void QueueCreateRoomDone(byte result, RoomData? room) =>
        Queue(() => ForEach(ZoneListeners, l => l.onCreateRoomDone(new RoomEvent(result, room))));

    public void QueueSubscribeRoomDone(byte result, RoomData? room) =>
        Queue(() => ForEach(RoomListeners, l => l.onSubscribeRoomDone(new RoomEvent(result, room))));

    public void QueueJoinRoomDone(byte result, RoomData? room) =>
        Queue(() => ForEach(RoomListeners, l => l.onJoinRoomDone(new RoomEvent(result, room))));

    public void QueueLeaveRoomDone(byte result, RoomData? room) =>
        Queue(() => ForEach(RoomListeners, l => l.onLeaveRoomDone(new RoomEvent(result, room))));

    public void QueueZoneRpcDone(string name, string returnValue, byte result = ResultCode.Success) =>
        Queue(() => ForEach(ZoneListeners, l => l.onInvokeZoneRPCDone(new RPCEvent(result, name, string.Empty, returnValue))));

    /// <summary>
    /// The answer to a room call also goes to the zone listeners, not to RoomListeners. Pass a
    /// result other than Success to play a failed call.
    /// </summary>
    public void QueueRoomRpcDone(string roomId, string name, string returnValue, byte result = ResultCode.Success) =>
        Queue(() => ForEach(ZoneListeners, l => l.onInvokeRoomRPCDone(new RPCEvent(result, name, roomId, returnValue))));

    /// <summary>Queues any other event; it runs inside the next <see cref="Update"/>.</summary>
    public void Queue(Action deliver) => _queue.Enqueue(deliver);

    // ---- the library's interface ----

    public void Initialize(string appKey, string host, int port) => Record(nameof(Initialize), appKey, host, port);
    public void SetRecoveryAllowance(int seconds) => Record(nameof(SetRecoveryAllowance), seconds);

    /// <summary>
    /// Registrations are recorded as well, so a test that counts Calls must filter by name or call
    /// ClearCalls after setup.
    /// </summary>
    public void AddConnectionRequestListener(IConnectionRequestListener listener) { Record(nameof(AddConnectionRequestListener), listener); ConnectionListeners.Add(listener); }
    public void AddChatRequestListener(IChatRequestListener listener) { Record(nameof(AddChatRequestListener), listener); ChatListeners.Add(listener); }
    public void AddLobbyRequestListener(ILobbyRequestListener listener) { Record(nameof(AddLobbyRequestListener), listener); LobbyListeners.Add(listener); }
    public void AddNotificationListener(INotifyListener listener) { Record(nameof(AddNotificationListener), listener); NotifyListeners.Add(listener); }
    public void AddRoomRequestListener(IRoomRequestListener listener) { Record(nameof(AddRoomRequestListener), listener); RoomListeners.Add(listener); }
    public void AddUpdateRequestListener(IUpdateRequestListener listener) { Record(nameof(AddUpdateRequestListener), listener); UpdateListeners.Add(listener); }
    public void AddZoneRequestListener(IZoneRequestListener listener) { Record(nameof(AddZoneRequestListener), listener); ZoneListeners.Add(listener); }
    public void AddTurnBasedRoomListener(ITurnBasedRoomListener listener) { Record(nameof(AddTurnBasedRoomListener), listener); TurnBasedListeners.Add(listener); }

    /// <summary>The credentials the session handed to the library.</summary>
    public IConnectCredentials? Credentials { get; private set; }

    /// <summary>
    /// Not recorded in Calls; a test reads Credentials instead, which holds the last value set,
    /// null included.
    /// </summary>
    public void SetConnectCredentials(IConnectCredentials? credentials) => Credentials = credentials;

    public void Connect(string userName, string authData) => Record(nameof(Connect), userName, authData);
    public void Disconnect() => Record(nameof(Disconnect));
    public void RecoverConnection() => Record(nameof(RecoverConnection));
    public byte GetConnectionState() => ConnectionState;
    public int GetSessionId() => SessionId;

    /// <summary>
    /// Counts the pump even when nothing is queued. A handler's exception leaves through here: the
    /// failing event is already removed, and those behind it stay queued for the next call.
    /// Handlers must not call Update themselves, since the inner call would drain events the outer
    /// loop has counted and its next Dequeue would throw on an empty queue.
    /// </summary>
    public void Update()
    {
        UpdateCount++;
        // Only what was queued before this pump; events queued by handlers wait for the next one.
        for (int n = _queue.Count; n > 0; n--)
        {
            // The count is taken once, before the loop. With two events queued, if the first
            // queues a third, the loop still runs twice and Pending is 1 afterwards.
            _queue.Dequeue()();
        }
    }

    public void InitUDP() => Record(nameof(InitUDP));
    /// <summary>
    /// Copied, so that a caller reusing its dictionary cannot alter the recorded call.
    /// </summary>
    public void GetRoomsWithProperties(IDictionary<string, string> properties) => Record(nameof(GetRoomsWithProperties), new Dictionary<string, string>(properties));
    public void GetLiveRoomInfo(string roomId) => Record(nameof(GetLiveRoomInfo), roomId);
    public void CreateTurnRoom(string name, string owner, int maxUsers, IDictionary<string, string> properties, int turnTimeSeconds) =>
        Record(nameof(CreateTurnRoom), name, owner, maxUsers, new Dictionary<string, string>(properties), turnTimeSeconds);
    public void DeleteRoom(string roomId) => Record(nameof(DeleteRoom), roomId);
    public void SubscribeRoom(string roomId) => Record(nameof(SubscribeRoom), roomId);
    public void UnsubscribeRoom(string roomId) => Record(nameof(UnsubscribeRoom), roomId);
    public void JoinRoom(string roomId) => Record(nameof(JoinRoom), roomId);
    public void LeaveRoom(string roomId) => Record(nameof(LeaveRoom), roomId);
    /// <summary>
    /// Null removeKeys is recorded as null and an empty list as an empty array, so a test can tell
    /// the two apart.
    /// </summary>
    public void UpdateRoomProperties(string roomId, IDictionary<string, string> properties, IList<string>? removeKeys) =>
        Record(nameof(UpdateRoomProperties), roomId, new Dictionary<string, string>(properties), removeKeys?.ToArray());
    public void JoinLobby() => Record(nameof(JoinLobby));
    public void LeaveLobby() => Record(nameof(LeaveLobby));
    public void SubscribeLobby() => Record(nameof(SubscribeLobby));
    public void UnsubscribeLobby() => Record(nameof(UnsubscribeLobby));
    public void GetLiveLobbyInfo() => Record(nameof(GetLiveLobbyInfo));
    public void GetAllRooms() => Record(nameof(GetAllRooms));
    public void GetOnlineUsers() => Record(nameof(GetOnlineUsers));
    public void GetLiveUserInfo(string userName) => Record(nameof(GetLiveUserInfo), userName);
    public void SendChat(string message) => Record(nameof(SendChat), message);
    public void SendPrivateChat(string userName, string message) => Record(nameof(SendPrivateChat), userName, message);
    /// <summary>
    /// The bytes are copied in case the caller reuses its buffer; they form one recorded argument.
    /// </summary>
    public void SendUpdatePeers(byte[] update) => Record(nameof(SendUpdatePeers), update.ToArray());
    public void SendMove(string moveData) => Record(nameof(SendMove), moveData);
    public void GetMoveHistory() => Record(nameof(GetMoveHistory));
    /// <summary>
    /// The arguments stay together as one nested array: Args has two entries, the name and the
    /// array, however many arguments were passed.
    /// </summary>
    public void InvokeZoneRPC(string name, params object[] args) => Record(nameof(InvokeZoneRPC), name, args.ToArray());
    public void InvokeRoomRPC(string roomId, string name, params object[] args) => Record(nameof(InvokeRoomRPC), roomId, name, args.ToArray());
    /// <summary>The round trip the library reports as measured; -1 for none yet.</summary>
    public int MeasuredRoundTripMillis { get; set; } = -1;

    public int GetMeasuredRoundTripMillis() => MeasuredRoundTripMillis;

    /// <summary>
    /// A lone object[] passed here would be spread over Args by the params rule; the RPC methods
    /// avoid that by passing the name before it.
    /// </summary>
    private void Record(string name, params object?[] args) => Calls.Add(new Call(name, args));

    /// <summary>
    /// Delivers to a copy of the list, so handlers may register listeners meanwhile; those are
    /// first reached by the next event. An exception from one listener keeps the event from the
    /// remaining ones.
    /// </summary>
    private static void ForEach<T>(List<T> listeners, Action<T> deliver)
    {
        foreach (var l in listeners.ToList())
        {
            deliver(l);
        }
    }
}
