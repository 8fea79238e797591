namespace Zephra.Multiplayer.Wire;

/// <summary>
/// Version of the frame format. A version only adds optional members, so a reader takes every
/// version from <see cref="MinimumVersion"/> to its own <see cref="Version"/> and drops others.
/// </summary>
public static class WireProtocol
{
    /// <summary>The version written: 2 added the device secret and the social token of a connect.</summary>
    public const int Version = 2;

    /// <summary>The oldest version still read.</summary>
    public const int MinimumVersion = 1;

    public static bool IsReadable(int version) => version is >= MinimumVersion and <= Version;

    /// <summary>Path of the multiplayer WebSocket endpoint.</summary>
    public const string Path = "/ws";
}

/// <summary>
/// Operation names. A request and its answer share a name; notices pushed by the server start
/// with "n:".
/// </summary>
public static class WireOps
{
    public const string Connect = "connect";
    public const string Recover = "recover";
    public const string Disconnect = "disconnect";
    public const string Ping = "ping";
    public const string JoinLobby = "joinLobby";
    public const string LeaveLobby = "leaveLobby";
    public const string SubscribeLobby = "subLobby";
    public const string UnsubscribeLobby = "unsubLobby";
    public const string LobbyInfo = "lobbyInfo";
    public const string MatchRooms = "matchRooms";
    public const string RoomInfo = "roomInfo";
    public const string CreateRoom = "createRoom";
    public const string DeleteRoom = "deleteRoom";
    public const string SubscribeRoom = "subRoom";
    public const string UnsubscribeRoom = "unsubRoom";
    public const string JoinRoom = "joinRoom";
    public const string LeaveRoom = "leaveRoom";
    public const string SetProperties = "setProps";
    public const string AllRooms = "allRooms";
    public const string OnlineUsers = "onlineUsers";
    public const string UserInfo = "userInfo";
    public const string Chat = "chat";
    public const string PrivateChat = "privChat";
    public const string UpdatePeers = "peers";
    public const string Move = "move";
    public const string MoveHistory = "moveHistory";
    public const string ZoneRpc = "zoneRpc";
    public const string RoomRpc = "roomRpc";

    public const string NoticeRoomCreated = "n:roomCreated";
    public const string NoticeRoomDestroyed = "n:roomDestroyed";
    public const string NoticeUserJoinedRoom = "n:userJoinedRoom";
    public const string NoticeUserLeftRoom = "n:userLeftRoom";
    public const string NoticeUserJoinedLobby = "n:userJoinedLobby";
    public const string NoticeUserLeftLobby = "n:userLeftLobby";
    public const string NoticeChat = "n:chat";
    public const string NoticePrivateChat = "n:privChat";
    public const string NoticeUpdatePeers = "n:peers";
    public const string NoticeProperties = "n:props";
    public const string NoticeMove = "n:move";
    public const string NoticeGameStarted = "n:gameStarted";
    public const string NoticeGameStopped = "n:gameStopped";
    public const string NoticeUserPaused = "n:paused";
    public const string NoticeUserResumed = "n:resumed";
}

/// <summary>Size limits checked at the edge by both sides.</summary>
public static class WireLimits
{
    /// <summary>Default largest frame in bytes; larger frames are dropped unread.</summary>
    public const int DefaultMaxFrameBytes = 16 * 1024;

    /// <summary>User names, room ids, room names, procedure names, property keys.</summary>
    public const int MaxNameLength = 128;

    /// <summary>A device secret.</summary>
    public const int MaxDeviceSecretLength = 128;

    /// <summary>A social access token (a real provider's may be long).</summary>
    public const int MaxSocialTokenLength = 2048;

    /// <summary>Property values.</summary>
    public const int MaxValueLength = 1024;

    public const int MaxProperties = 32;

    public const int MaxArguments = 32;

    public const int MaxUsersPerRoom = 64;

    public const int MaxTurnTimeSeconds = 3600;
}
