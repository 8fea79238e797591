namespace Zephra.Multiplayer;

// Requests. The network side follows; until it is wired every request answers "connection error".
public sealed partial class MultiplayerClient
{
    private string _appKey = "";
    private string _host = "127.0.0.1";
    private int _port = 8000;
    private int _recoverySeconds;

    public void Initialize(string appKey, string host, int port)
    {
        _appKey = appKey;
        _host = host;
        _port = port;
    }

    public void SetRecoveryAllowance(int seconds) => _recoverySeconds = Math.Max(0, seconds);

    public void Connect(string userName, string authData) => Post(l => l.Connection.ForEach(x => x.onConnectDone(new ConnectEvent(ResultCode.ConnectionError))));

    public void Disconnect() => Post(l => l.Connection.ForEach(x => x.onDisconnectDone(new ConnectEvent(ResultCode.Success))));

    public void RecoverConnection() => Post(l => l.Connection.ForEach(x => x.onConnectDone(new ConnectEvent(ResultCode.ConnectionError))));

    public int GetSessionId() => 0;

    public void InitUDP() => Post(l => l.Connection.ForEach(x => x.onInitUDPDone(ResultCode.ConnectionError)));

    public void GetRoomsWithProperties(IDictionary<string, string> properties) => Post(l => l.Zone.ForEach(x => x.onGetMatchedRoomsDone(new MatchedRoomsEvent(ResultCode.ConnectionError, []))));

    public void GetLiveRoomInfo(string roomId) => Post(l => l.Room.ForEach(x => x.onGetLiveRoomInfoDone(new LiveRoomInfoEvent(ResultCode.ConnectionError, null, new Dictionary<string, string>(), null))));

    public void CreateTurnRoom(string name, string owner, int maxUsers, IDictionary<string, string> properties, int turnTimeSeconds) => Post(l => l.Zone.ForEach(x => x.onCreateRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void DeleteRoom(string roomId) => Post(l => l.Zone.ForEach(x => x.onDeleteRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void SubscribeRoom(string roomId) => Post(l => l.Room.ForEach(x => x.onSubscribeRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void UnsubscribeRoom(string roomId) => Post(l => l.Room.ForEach(x => x.onUnSubscribeRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void JoinRoom(string roomId) => Post(l => l.Room.ForEach(x => x.onJoinRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void LeaveRoom(string roomId) => Post(l => l.Room.ForEach(x => x.onLeaveRoomDone(new RoomEvent(ResultCode.ConnectionError, null))));

    public void UpdateRoomProperties(string roomId, IDictionary<string, string> properties, IList<string>? removeKeys) => Post(l => l.Room.ForEach(x => x.onUpdatePropertyDone(new LiveRoomInfoEvent(ResultCode.ConnectionError, null, new Dictionary<string, string>(), null))));

    public void JoinLobby() => Post(l => l.Lobby.ForEach(x => x.onJoinLobbyDone(new LobbyEvent(ResultCode.ConnectionError, null))));

    public void LeaveLobby() => Post(l => l.Lobby.ForEach(x => x.onLeaveLobbyDone(new LobbyEvent(ResultCode.ConnectionError, null))));

    public void SubscribeLobby() => Post(l => l.Lobby.ForEach(x => x.onSubscribeLobbyDone(new LobbyEvent(ResultCode.ConnectionError, null))));

    public void UnsubscribeLobby() => Post(l => l.Lobby.ForEach(x => x.onUnSubscribeLobbyDone(new LobbyEvent(ResultCode.ConnectionError, null))));

    public void GetLiveLobbyInfo() => Post(l => l.Lobby.ForEach(x => x.onGetLiveLobbyInfoDone(new LiveLobbyInfoEvent(ResultCode.ConnectionError, null, null))));

    public void GetAllRooms() => Post(l => l.Zone.ForEach(x => x.onGetAllRoomsDone(new AllRoomsEvent(ResultCode.ConnectionError, []))));

    public void GetOnlineUsers() => Post(l => l.Zone.ForEach(x => x.onGetOnlineUsersDone(new AllUsersEvent(ResultCode.ConnectionError, []))));

    public void GetLiveUserInfo(string userName) => Post(l => l.Zone.ForEach(x => x.onGetLiveUserInfoDone(new LiveUserInfoEvent(ResultCode.ConnectionError, userName, "", false))));

    public void SendChat(string message) => Post(l => l.Chat.ForEach(x => x.onSendChatDone(ResultCode.ConnectionError)));

    public void SendPrivateChat(string userName, string message) => Post(l => l.Chat.ForEach(x => x.onSendPrivateChatDone(ResultCode.ConnectionError)));

    public void SendUpdatePeers(byte[] update) => Post(l => l.Update.ForEach(x => x.onSendUpdateDone(ResultCode.ConnectionError)));

    public void SendMove(string moveData) => Post(l => l.TurnBased.ForEach(x => x.onSendMoveDone(ResultCode.ConnectionError)));

    public void GetMoveHistory() => Post(l => l.TurnBased.ForEach(x => x.onGetMoveHistoryDone(ResultCode.ConnectionError, [])));

    public void InvokeZoneRPC(string name, params object[] args) => Post(l => l.Zone.ForEach(x => x.onInvokeZoneRPCDone(new RPCEvent(ResultCode.ConnectionError, name, "", ""))));

    public void InvokeRoomRPC(string roomId, string name, params object[] args) => Post(l => l.Zone.ForEach(x => x.onInvokeRoomRPCDone(new RPCEvent(ResultCode.ConnectionError, name, roomId, ""))));

    public int GetMeasuredRoundTripMillis() => -1;

    public void Dispose() => _state = ConnectionState.Disconnected;
}
