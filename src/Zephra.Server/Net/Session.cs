using System.Net.WebSockets;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

/// <summary>Where a session's frames go: its socket, or a recorder in tests. Thread-safe.</summary>
internal interface IFrameSink
{
    /// <summary>Queues one encoded frame; never blocks.</summary>
    void Send(byte[] frame);

    /// <summary>Sends what is queued, then closes. Safe to call more than once.</summary>
    void Close(WebSocketCloseStatus status, string reason);
}

/// <summary>
/// One connected (or dropped, waiting for recovery) user. The rooms own their membership lists;
/// the session mirrors where its user is so that it can be cleaned up when it ends. The mirror
/// and the ended flag share one lock, so a room can never add a session that has already ended
/// without the end seeing that room. Thread-safe.
/// </summary>
internal sealed class Session(int id, string userName, string token, string? socialId, TimeSpan allowance) : IRoomMember
{
    private readonly Lock _lock = new();
    // Made at the first room: an idle player (signed in, in no room yet) keeps neither.
    private HashSet<string>? _subscribedRooms;
    private HashSet<string>? _joinedRooms;
    private volatile IFrameSink? _connection;
    private string? _joinedRoom;
    private bool _inLobby;
    private bool _lobbySubscribed;
    private DateTimeOffset? _droppedAt;
    private bool _ended;

    public int Id { get; } = id;

    public string UserName { get; } = userName;

    /// <summary>The secret a recovery must present.</summary>
    public string Token { get; } = token;

    /// <summary>The social account id for a social sign-in, otherwise null.</summary>
    public string? SocialId { get; } = socialId;

    /// <summary>The network address the session was opened from (no port), for limits kept per address.</summary>
    public string Address { get; init; } = "";

    /// <summary>How long a dropped socket may be recovered; zero means a drop ends the session.</summary>
    public TimeSpan Allowance { get; } = allowance;

    public IFrameSink? Connection => _connection;

    /// <summary>The room the user joined, or null.</summary>
    public string? JoinedRoom
    {
        get
        {
            lock (_lock)
            {
                return _joinedRoom;
            }
        }
    }

    public bool InLobby
    {
        get
        {
            lock (_lock)
            {
                return _inLobby;
            }
        }
    }

    /// <summary>When the socket dropped, while the session waits for recovery; otherwise null.</summary>
    public DateTimeOffset? DroppedAt
    {
        get
        {
            lock (_lock)
            {
                return _droppedAt;
            }
        }
    }

    /// <summary>Queues a frame to the user's socket; dropped silently while the socket is down.</summary>
    public void Send(byte[] frame) => _connection?.Send(frame);

    public bool TryJoin(string roomId, out IReadOnlyList<string> others)
    {
        lock (_lock)
        {
            if (_ended)
            {
                others = [];
                return false;
            }

            (_joinedRooms ??= new(StringComparer.Ordinal)).Add(roomId);
            _joinedRoom = roomId;
            others = [.. _joinedRooms.Where(id => id != roomId)];
            return true;
        }
    }

    public void ClearJoined(string roomId) => Update(() =>
    {
        _joinedRooms?.Remove(roomId);
        if (_joinedRoom == roomId)
        {
            _joinedRoom = null;
        }
    });

    public bool TryAddSubscription(string roomId) => Update(() => (_subscribedRooms ??= new(StringComparer.Ordinal)).Add(roomId));

    public void RemoveSubscription(string roomId) => Update(() => _subscribedRooms?.Remove(roomId));

    public bool TrySetInLobby(bool value) => Update(() => _inLobby = value);

    public bool TrySetLobbySubscribed(bool value) => Update(() => _lobbySubscribed = value);

    /// <summary>Puts <paramref name="connection"/> in charge; returns false when the session has ended.</summary>
    public bool TryAttach(IFrameSink connection, out IFrameSink? previous)
    {
        lock (_lock)
        {
            previous = _connection;
            if (_ended)
            {
                return false;
            }

            _connection = connection;
            _droppedAt = null;
            return true;
        }
    }

    /// <summary>Marks the session dropped when <paramref name="connection"/> is still its socket.</summary>
    public bool TryDrop(IFrameSink connection, DateTimeOffset now)
    {
        lock (_lock)
        {
            if (_ended || _connection != connection)
            {
                return false;
            }

            _connection = null;
            _droppedAt = now;
            return true;
        }
    }

    /// <summary>Ends the session once; returns where the user was, or null when it had already ended.</summary>
    public Whereabouts? End()
    {
        lock (_lock)
        {
            if (_ended)
            {
                return null;
            }

            _ended = true;
            return Snapshot();
        }
    }

    /// <summary>Where the user is; a snapshot for room notices and clean-up.</summary>
    public Whereabouts Where()
    {
        lock (_lock)
        {
            return Snapshot();
        }
    }

    private Whereabouts Snapshot() => new(_joinedRoom, Listed(_joinedRooms), Listed(_subscribedRooms), _inLobby, _lobbySubscribed);

    private static IReadOnlyList<string> Listed(HashSet<string>? rooms) => rooms is null ? [] : [.. rooms];

    private bool Update(Action change)
    {
        lock (_lock)
        {
            if (_ended)
            {
                return false;
            }

            change();
            return true;
        }
    }
}

/// <summary>
/// Where a session's user is: the current room, every room that still holds the user (the
/// previous one of a quick change of rooms until it has let the user go), the subscribed rooms
/// and the lobby.
/// </summary>
internal sealed record Whereabouts(string? JoinedRoom, IReadOnlyList<string> JoinedRooms, IReadOnlyList<string> SubscribedRooms, bool InLobby, bool LobbySubscribed);
