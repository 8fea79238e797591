namespace Zephra.Multiplayer;

// Every handler below is called only from IMultiplayerClient.Update(), on the thread that calls
// Update(), one at a time and in the order the events arrived. A handler that throws is logged
// through onLog and does not stop the delivery of later events.

/// <summary>Connection results and the library's diagnostics.</summary>
public interface IConnectionRequestListener
{
    /// <summary>Result of Connect (0, 1, 5, 11, 15), of a recovery (8, or 1 when refused) and of a dropped socket (9).</summary>
    void onConnectDone(ConnectEvent e);

    /// <summary>Result of Disconnect.</summary>
    void onDisconnectDone(ConnectEvent e);

    /// <summary>Result of InitUDP; this library has no UDP channel and always answers 5.</summary>
    void onInitUDPDone(byte result);

    /// <summary>A diagnostic line of the library (dropped frames, socket errors).</summary>
    void onLog(string message);
}

/// <summary>Results of chat requests.</summary>
public interface IChatRequestListener
{
    void onSendChatDone(byte result);

    void onSendPrivateChatDone(byte result);
}

/// <summary>Results of lobby requests.</summary>
public interface ILobbyRequestListener
{
    void onJoinLobbyDone(LobbyEvent e);

    void onLeaveLobbyDone(LobbyEvent e);

    void onSubscribeLobbyDone(LobbyEvent e);

    void onUnSubscribeLobbyDone(LobbyEvent e);

    void onGetLiveLobbyInfoDone(LiveLobbyInfoEvent e);
}

/// <summary>Notices pushed by the server: room and lobby changes, chat, moves and game life.</summary>
public interface INotifyListener
{
    void onRoomCreated(RoomData room);

    void onRoomDestroyed(RoomData room);

    void onUserLeftRoom(RoomData room, string userName);

    void onUserJoinedRoom(RoomData room, string userName);

    void onUserLeftLobby(LobbyData lobby, string userName);

    void onUserJoinedLobby(LobbyData lobby, string userName);

    /// <summary>Room chat (from a member or from the server's sender name) to a subscribed room.</summary>
    void onChatReceived(ChatEvent e);

    void onPrivateChatReceived(string sender, string message);

    void onUpdatePeersReceived(UpdateEvent e);

    void onUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties);

    /// <summary>A move of a turn-based room the user is subscribed to, with the next turn chosen by the room's game.</summary>
    void onMoveCompleted(MoveEvent e);

    void onGameStarted(string sender, string roomId, string nextTurn);

    void onGameStopped(string sender, string roomId);

    void onUserPaused(string locationId, bool isLobby, string userName);

    void onUserResumed(string locationId, bool isLobby, string userName);
}

/// <summary>Results of room requests.</summary>
public interface IRoomRequestListener
{
    void onSubscribeRoomDone(RoomEvent e);

    void onUnSubscribeRoomDone(RoomEvent e);

    void onJoinRoomDone(RoomEvent e);

    void onLeaveRoomDone(RoomEvent e);

    void onGetLiveRoomInfoDone(LiveRoomInfoEvent e);

    void onSetCustomRoomDataDone(LiveRoomInfoEvent e);

    void onUpdatePropertyDone(LiveRoomInfoEvent e);

    void onLockPropertiesDone(byte result);

    void onUnlockPropertiesDone(byte result);
}

/// <summary>Results of peer updates.</summary>
public interface IUpdateRequestListener
{
    void onSendUpdateDone(byte result);
}

/// <summary>Results of zone requests: rooms, users and zone procedure calls.</summary>
public interface IZoneRequestListener
{
    void onCreateRoomDone(RoomEvent e);

    void onDeleteRoomDone(RoomEvent e);

    void onGetAllRoomsDone(AllRoomsEvent e);

    void onGetOnlineUsersDone(AllUsersEvent e);

    void onGetLiveUserInfoDone(LiveUserInfoEvent e);

    void onSetCustomUserDataDone(LiveUserInfoEvent e);

    void onGetMatchedRoomsDone(MatchedRoomsEvent e);

    void onInvokeZoneRPCDone(RPCEvent e);

    void onInvokeRoomRPCDone(RPCEvent e);
}

/// <summary>Results of turn-based room requests.</summary>
public interface ITurnBasedRoomListener
{
    void onSendMoveDone(byte result);

    void onStartGameDone(byte result);

    void onStopGameDone(byte result);

    void onGetMoveHistoryDone(byte result, IReadOnlyList<MoveEvent> history);
}
