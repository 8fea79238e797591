using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Server.Lobby;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

/// <summary>
/// The sessions of the zone, by id and by user name. A second (proven) connect of a user name replaces
/// the first session (its socket is closed, its rooms are left); a dropped socket keeps its session
/// for the granted allowance and a recovery with the session's id and token restores it; after the
/// allowance the session ends as if the user had disconnected. Thread-safe.
/// A user counts as signed in while a session exists, dropped ones waiting for recovery included.
/// </summary>
internal sealed partial class SessionRegistry : ISessionPresence, IDisposable
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Session> _byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Session> _byId = [];

    // Sessions taken over from another gateway whose rooms they have still to rejoin, by id.
    private readonly Dictionary<int, Whereabouts> _handedOver = [];
    private readonly ServerSettings _settings;
    private readonly RoomRegistry _rooms;
    private readonly MultiplayerLobby _lobby;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly ITimer _sweep;
    private int _lastId;

    /// <summary>In a cluster, this gateway's ids are this block's; 0 in the one-process server.</summary>
    private int _idBlock;

    public SessionRegistry(ServerSettings settings, RoomRegistry rooms, MultiplayerLobby lobby, TimeProvider time, ILoggerFactory loggers, IRemoteRooms? remote = null, IClusterSessions? cluster = null)
    {
        Remote = remote;
        Cluster = cluster;
        _settings = settings;
        _rooms = rooms;
        _lobby = lobby;
        _time = time;
        _log = loggers.CreateLogger("Zephra.Sessions");
        _lastId = RandomNumberGenerator.GetInt32(1, 1 << 20);
        _sweep = time.CreateTimer(_ => _ = ExpireDroppedAsync(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _byUser.Count;
            }
        }
    }

    /// <summary>The rooms of the cluster's other processes, or null in the one-process server.</summary>
    public IRemoteRooms? Remote { get; }

    /// <summary>The sessions of the cluster's other gateways, or null in the one-process server.</summary>
    public IClusterSessions? Cluster { get; }

    /// <summary>The live session with <paramref name="sessionId"/>, or null.</summary>
    public Session? FindById(int sessionId)
    {
        lock (_lock)
        {
            return _byId.GetValueOrDefault(sessionId);
        }
    }

    /// <summary>Every live session, dropped ones included.</summary>
    public List<Session> All()
    {
        lock (_lock)
        {
            return [.. _byId.Values];
        }
    }

    public Session? Find(string userName)
    {
        lock (_lock)
        {
            return _byUser.GetValueOrDefault(userName);
        }
    }

    public bool IsSignedIn(string userName) => Find(userName) is not null;

    public string? AddressOf(string userName) => Find(userName)?.Address;

    /// <summary>Whether a session of a user other than <paramref name="userName"/> holds <paramref name="socialId"/>.</summary>
    public bool IsSocialIdHeldByOther(string socialId, string userName)
    {
        lock (_lock)
        {
            return SocialIdHeldByOther(socialId, userName);
        }
    }

    public List<string> UserNames()
    {
        lock (_lock)
        {
            return [.. _byUser.Keys];
        }
    }

    /// <summary>
    /// Opens a session for an authenticated connect: result 15 when the social account is held by
    /// another user's session, otherwise 0 with the new session. A previous session of the same user
    /// is ended (and its rooms left) before this returns.
    /// </summary>
    public async Task<(byte Result, Session? Session)> OpenAsync(string userName, string? socialId, int askedAllowance, IFrameSink connection, string address = "")
    {
        Session? replaced;
        Session session;
        lock (_lock)
        {
            if (socialId is not null && SocialIdHeldByOther(socialId, userName))
            {
                return (ResultCode.DuplicateSocialLogin, null);
            }

            _byUser.Remove(userName, out replaced);
            if (replaced is not null)
            {
                _byId.Remove(replaced.Id);
            }

            var allowance = TimeSpan.FromSeconds(Math.Clamp(askedAllowance, 0, Math.Max(0, _settings.MaxRecoverySeconds)));
            session = new Session(NextId(), userName, RandomNumberGenerator.GetHexString(32, lowercase: true), socialId, allowance) { Address = address };
            session.TryAttach(connection, out _);
            _byUser[userName] = session;
            _byId[session.Id] = session;
        }

        if (replaced is not null)
        {
            _log.LogInformation("Session {Old} of {User} replaced by {New}", replaced.Id, userName, session.Id);
            await EndAsync(replaced, "replaced by a newer connection").ConfigureAwait(false);
        }

        if (Cluster is not null)
        {
            await TellClusterAsync(session, Cluster.OpenedAsync, "opened").ConfigureAwait(false);
        }

        return (ResultCode.Success, session);
    }

    /// <summary>Reattaches a dropped (or still attached) session; null when unknown, expired or the token is wrong.</summary>
    public async Task<Session?> RecoverAsync(int sessionId, string token, IFrameSink connection)
    {
        Session? session;
        lock (_lock)
        {
            session = _byId.GetValueOrDefault(sessionId);
        }

        if (session is null && Cluster is not null)
        {
            return await RecoverHandedOverAsync(sessionId, token, connection).ConfigureAwait(false);
        }

        if (session is null
            || !SecretText.Same(token, session.Token)
            || session.Allowance <= TimeSpan.Zero)
        {
            return null;
        }

        if (session.DroppedAt is { } droppedAt && _time.GetUtcNow() - droppedAt > session.Allowance)
        {
            await EndAsync(session, "recovery allowance passed").ConfigureAwait(false);
            return null;
        }

        if (!session.TryAttach(connection, out var previous))
        {
            return null;
        }

        previous?.Close(SocketPump.SessionEndedStatus, "recovered on another socket");
        await ForJoinedRoomAsync(session, (room, s) => room.NotifyPresence(s, paused: false), RoomRelease.Resumed).ConfigureAwait(false);
        return session;
    }

    /// <summary>
    /// The socket of <paramref name="session"/> ended. A deliberate end (disconnect, flood, refusal)
    /// or a session without allowance ends the session; a plain drop keeps it for recovery.
    /// </summary>
    public async Task ConnectionEndedAsync(Session session, IFrameSink connection, bool deliberate)
    {
        if (session.Connection != connection)
        {
            // A newer socket serves the session (a recovery), or it has already ended.
            return;
        }

        if (!deliberate && session.Allowance > TimeSpan.Zero)
        {
            if (session.TryDrop(connection, _time.GetUtcNow()))
            {
                _log.LogInformation("Session {Id} of {User} dropped; kept for {Seconds} s", session.Id, session.UserName, session.Allowance.TotalSeconds);
                await ForJoinedRoomAsync(session, (room, s) => room.NotifyPresence(s, paused: true), RoomRelease.Paused).ConfigureAwait(false);
            }

            return;
        }

        await EndAsync(session, deliberate ? "closed" : "dropped without recovery allowance").ConfigureAwait(false);
    }

    /// <summary>Ends a session: it leaves its rooms and the lobby and its socket is closed. Idempotent.</summary>
    public async Task EndAsync(Session session, string reason)
    {
        lock (_lock)
        {
            _handedOver.Remove(session.Id);
            if (_byId.TryGetValue(session.Id, out var current) && current == session)
            {
                _byId.Remove(session.Id);
                _byUser.Remove(session.UserName);
            }
        }

        var where = session.End();
        if (where is null)
        {
            return;
        }

        _log.LogInformation("Session {Id} of {User} ended: {Reason}", session.Id, session.UserName, reason);
        session.Connection?.Close(SocketPump.SessionEndedStatus, reason);
        foreach (var roomId in where.SubscribedRooms.Concat(where.JoinedRooms).Distinct(StringComparer.Ordinal))
        {
            if (_rooms.Find(roomId) is { } room)
            {
                await room.PostSystemAsync(() => room.RemoveSession(session)).ConfigureAwait(false);
            }
            else if (Remote is not null)
            {
                await ReleaseRemoteAsync(session, roomId, RoomRelease.RemoveSession).ConfigureAwait(false);
            }
        }

        _lobby.RemoveSession(session);
        if (Cluster is not null)
        {
            await TellClusterAsync(session, Cluster.EndedAsync, "ended").ConfigureAwait(false);
        }
    }

    public void Dispose() => _sweep.Dispose();

    private async Task ExpireDroppedAsync()
    {
        List<Session> expired;
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            expired = [.. _byId.Values.Where(s => s.DroppedAt is { } at && now - at > s.Allowance)];
        }

        foreach (var session in expired)
        {
            try
            {
                await EndAsync(session, "recovery allowance passed").ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Ending session {Id} failed", session.Id);
            }
        }
    }

    private async Task ForJoinedRoomAsync(Session session, Action<Room, Session> work, RoomRelease elsewhere)
    {
        if (session.JoinedRoom is not { } roomId)
        {
            return;
        }

        if (_rooms.Find(roomId) is { } room)
        {
            await room.PostSystemAsync(() => work(room, session)).ConfigureAwait(false);
        }
        else if (Remote is not null)
        {
            await ReleaseRemoteAsync(session, roomId, elsewhere).ConfigureAwait(false);
        }
    }

    private bool SocialIdHeldByOther(string socialId, string userName) =>
        _byUser.Values.Any(s => s.SocialId == socialId && s.UserName != userName);

    private int NextId()
    {
        // Ids stay positive and unique among live sessions even after wrapping; in a cluster, within this gateway's block.
        var counterMask = (1 << IdCounterBits) - 1;
        int id;
        do
        {
            _lastId = _lastId == int.MaxValue ? 1 : _lastId + 1;
            id = _idBlock == 0 ? _lastId : (_idBlock << IdCounterBits) | ((_lastId & counterMask) == 0 ? 1 : _lastId & counterMask);
        }
        while (_byId.ContainsKey(id));

        return id;
    }
}
