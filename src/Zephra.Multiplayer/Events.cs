namespace Zephra.Multiplayer;

/// <summary>A room as the server describes it in results and notices.</summary>
/// <param name="Id">The server-assigned room id.</param>
/// <param name="Name">The name given at creation.</param>
/// <param name="Owner">The user name given as owner at creation.</param>
/// <param name="MaxUsers">How many users may join at once.</param>
public sealed record RoomData(string Id, string Name, string Owner, int MaxUsers);

/// <summary>The lobby: one per server; every connected user may join it.</summary>
public sealed record LobbyData(string Id, string Name, int MaxUsers);

/// <summary>Result of connect, recover and disconnect (see <see cref="ResultCode"/>).</summary>
public sealed record ConnectEvent(byte Result);

/// <summary>Result of a lobby request.</summary>
public sealed record LobbyEvent(byte Result, LobbyData? Info);

/// <summary>Live information about the lobby; <paramref name="JoinedUsers"/> is null when nobody has joined.</summary>
public sealed record LiveLobbyInfoEvent(byte Result, LobbyData? Info, IReadOnlyList<string>? JoinedUsers);

/// <summary>Result of a room request (create, delete, subscribe, unsubscribe, join, leave). <paramref name="Data"/> is null when the room is unknown.</summary>
public sealed record RoomEvent(byte Result, RoomData? Data);

/// <summary>
/// Live information about one room. <paramref name="Data"/> is null when the room is unknown;
/// <paramref name="JoinedUsers"/> is null when no user has joined, otherwise in join order.
/// </summary>
public sealed record LiveRoomInfoEvent(
    byte Result,
    RoomData? Data,
    IReadOnlyDictionary<string, string> Properties,
    IReadOnlyList<string>? JoinedUsers);

/// <summary>Rooms whose properties matched a search, in the server's order (oldest room first).</summary>
public sealed record MatchedRoomsEvent(byte Result, IReadOnlyList<RoomData> Rooms);

/// <summary>Ids of every room of the zone.</summary>
public sealed record AllRoomsEvent(byte Result, IReadOnlyList<string> RoomIds);

/// <summary>User names of every connected user.</summary>
public sealed record AllUsersEvent(byte Result, IReadOnlyList<string> UserNames);

/// <summary>Where a user is: the room they joined (or empty) and whether they are in the lobby.</summary>
public sealed record LiveUserInfoEvent(byte Result, string Name, string LocationId, bool IsLocationLobby);

/// <summary>
/// A chat message. <paramref name="LocationId"/> is the room id for room chat (or the lobby id when
/// <paramref name="IsLocationLobby"/>). <paramref name="Message"/> is delivered exactly as sent.
/// </summary>
public sealed record ChatEvent(string Sender, string Message, string LocationId, bool IsLocationLobby);

/// <summary>A move in a turn-based room: who moved, the move text as sent, and whose turn is next.</summary>
public sealed record MoveEvent(string Sender, string MoveData, string NextTurn, string RoomId);

/// <summary>
/// Answer of a zone or room procedure call. <paramref name="RoomId"/> is empty for zone calls.
/// <paramref name="ReturnValue"/> is the procedure's answer text, empty when the result is not 0.
/// </summary>
public sealed record RPCEvent(byte Result, string Name, string RoomId, string ReturnValue);

/// <summary>Raw bytes sent to the peers of a room.</summary>
public sealed record UpdateEvent(byte[] Update, bool FromUdp);
