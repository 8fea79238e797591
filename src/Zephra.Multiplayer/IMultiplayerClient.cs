namespace Zephra.Multiplayer;

/// <summary>
/// The game's one connection to the game server: rooms with properties, room chat, turn moves
/// and remote procedure calls.
/// </summary>
/// <remarks>
/// Requests may be called from any thread; they never block on the network and never call a
/// listener directly. Every result and notice is queued and handed to the registered listeners only
/// inside <see cref="Update"/>, on the caller's thread. A request made while not connected answers
/// its "done" event with <see cref="ResultCode.ConnectionError"/> on the next <see cref="Update"/>.
/// The acting user of every request is the connected user; room requests other than subscribe,
/// join and live information need the user to be a member of the room, or the server drops them.
/// </remarks>
public interface IMultiplayerClient
{
    /// <summary>Sets the app key and the server's address. Call once, before <see cref="Connect"/>.</summary>
    void Initialize(string appKey, string host, int port);

    /// <summary>Seconds the server keeps a dropped session for <see cref="RecoverConnection"/>; 0 (the default) disables recovery.</summary>
    void SetRecoveryAllowance(int seconds);

    void AddConnectionRequestListener(IConnectionRequestListener listener);

    void AddChatRequestListener(IChatRequestListener listener);

    void AddLobbyRequestListener(ILobbyRequestListener listener);

    void AddNotificationListener(INotifyListener listener);

    void AddRoomRequestListener(IRoomRequestListener listener);

    void AddUpdateRequestListener(IUpdateRequestListener listener);

    void AddZoneRequestListener(IZoneRequestListener listener);

    void AddTurnBasedRoomListener(ITurnBasedRoomListener listener);

    /// <summary>Where connects take their device secret and social token from, and where an issued secret goes; none by default.</summary>
    void SetConnectCredentials(IConnectCredentials? credentials);

    /// <summary>Opens the connection and authenticates; the result arrives at onConnectDone. Ignored (logged) unless disconnected.</summary>
    void Connect(string userName, string authData);

    /// <summary>Closes the connection and ends the session on the server; onDisconnectDone follows. Has no effect when already disconnected.</summary>
    void Disconnect();

    /// <summary>Reconnects with the session it holds after a drop (result 9); the result is 8 on success, 1 when the server no longer knows the session, 5 when unreachable.</summary>
    void RecoverConnection();

    /// <summary>One of <see cref="ConnectionState"/>. Thread-safe.</summary>
    byte GetConnectionState();

    /// <summary>The session id the server gave on the last successful connect; 0 before that.</summary>
    int GetSessionId();

    /// <summary>Hands every queued result and notice to the listeners, on the caller's thread. Call once per frame.</summary>
    void Update();

    /// <summary>This library has no UDP channel: onInitUDPDone reports <see cref="ResultCode.ConnectionError"/>.</summary>
    void InitUDP();

    /// <summary>Rooms that carry every given key with the same value; onGetMatchedRoomsDone.</summary>
    void GetRoomsWithProperties(IDictionary<string, string> properties);

    /// <summary>onGetLiveRoomInfoDone; result 2 when the room is gone.</summary>
    void GetLiveRoomInfo(string roomId);

    /// <summary>Creates a turn-based room; onCreateRoomDone carries its id.</summary>
    void CreateTurnRoom(string name, string owner, int maxUsers, IDictionary<string, string> properties, int turnTimeSeconds);

    /// <summary>Deletes a room that has no joined users; only its owner may. onDeleteRoomDone.</summary>
    void DeleteRoom(string roomId);

    /// <summary>Starts receiving the room's chat and notices; onSubscribeRoomDone, result 2 when gone.</summary>
    void SubscribeRoom(string roomId);

    void UnsubscribeRoom(string roomId);

    /// <summary>Joins the room (one room at a time: joining leaves the previous one); onJoinRoomDone, result 2 when full or gone.</summary>
    void JoinRoom(string roomId);

    void LeaveRoom(string roomId);

    /// <summary>Adds or changes properties (and removes the keys in <paramref name="removeKeys"/>) of a room the user joined; members are told by onUserChangeRoomProperty.</summary>
    void UpdateRoomProperties(string roomId, IDictionary<string, string> properties, IList<string>? removeKeys);

    void JoinLobby();

    void LeaveLobby();

    void SubscribeLobby();

    void UnsubscribeLobby();

    void GetLiveLobbyInfo();

    void GetAllRooms();

    void GetOnlineUsers();

    void GetLiveUserInfo(string userName);

    /// <summary>Room chat to every subscribed member of the room the user joined (or the lobby when in the lobby and no room). The text travels untouched.</summary>
    void SendChat(string message);

    /// <summary>Chat to one connected user; onPrivateChatReceived on their side.</summary>
    void SendPrivateChat(string userName, string message);

    /// <summary>Raw bytes to the other members of the room the user joined; onUpdatePeersReceived on their side.</summary>
    void SendUpdatePeers(byte[] update);

    /// <summary>A move in the turn-based room the user joined; the room's game answers with onMoveCompleted to every member.</summary>
    void SendMove(string moveData);

    /// <summary>The latest moves of the room the user joined, oldest first.</summary>
    void GetMoveHistory();

    /// <summary>A zone procedure call; arguments are string, int or long and keep their kind. onInvokeZoneRPCDone.</summary>
    void InvokeZoneRPC(string name, params object[] args);

    /// <summary>A procedure call on a room the user joined; arguments are string, int or long. onInvokeRoomRPCDone.</summary>
    void InvokeRoomRPC(string roomId, string name, params object[] args);

    /// <summary>The last measured round trip to the server in milliseconds, or -1 when nothing has been measured yet. Thread-safe.</summary>
    int GetMeasuredRoundTripMillis();
}
