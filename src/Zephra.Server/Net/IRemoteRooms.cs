using Zephra.Multiplayer.Wire;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

/// <summary>What a gateway asks of a room that another process of the cluster may hold.</summary>
[Orleans.GenerateSerializer]
internal enum RoomRelease
{
    /// <summary>The user moved on to another room: the room lets them go without an answer.</summary>
    Leave,

    /// <summary>The session ended: the user leaves and stops listening.</summary>
    RemoveSession,

    Paused,

    Resumed,

    /// <summary>A session recovered through another gateway listens to the room again, in place of its old self.</summary>
    RecoveredSubscription,

    /// <summary>A session recovered through another gateway takes its seat back (the game sends the table again).</summary>
    RecoveredSeat,
}

/// <summary>
/// The rooms of the other processes of a cluster, as the connection layer reaches them. Absent
/// in the one-process server, where every room is in the <see cref="RoomRegistry"/>. Thread-safe.
/// </summary>
internal interface IRemoteRooms
{
    /// <summary>Hands a client's room request to the room, wherever it is; completes once the room has it, so one session's requests keep their order.</summary>
    Task ForwardAsync(Session session, string roomId, Frame request);

    /// <summary>Tells the room that the session let it go, ended, dropped or came back.</summary>
    Task ReleaseAsync(Session session, string roomId, RoomRelease release);

    /// <summary>Opens a room on this process under an id unique in the cluster.</summary>
    Task<(byte Result, WireRoom? Room)> CreateAsync(string name, string owner, int maxUsers, int turnTimeSeconds, IReadOnlyDictionary<string, string> properties);

    /// <summary>The rooms of the whole cluster with the given properties, as <see cref="RoomRegistry.Match"/> orders them.</summary>
    Task<List<WireRoom>> MatchAsync(IReadOnlyDictionary<string, string> wanted);

    Task<List<string>> AllIdsAsync();
}
