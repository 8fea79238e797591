using Microsoft.Extensions.Logging;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

// The sessions in a cluster: ids unique across gateways, rooms held by other silos, sessions handed over between gateways.
internal sealed partial class SessionRegistry
{
    /// <summary>
    /// Takes the session ids of this gateway from <paramref name="block"/> (1 to 2047) on: the
    /// block in the top bits, a counter in the low 20, so no two gateways of a cluster hand out
    /// the same id. Call before the first session opens.
    /// </summary>
    public void UseIdBlock(int block)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(block, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(block, MaxIdBlock);
        lock (_lock)
        {
            _idBlock = block;
        }
    }

    /// <summary>The highest block <see cref="UseIdBlock"/> takes.</summary>
    public const int MaxIdBlock = (int.MaxValue >> IdCounterBits) - 1;

    private const int IdCounterBits = 20;

    /// <summary>
    /// Lets another gateway of the cluster take session <paramref name="sessionId"/> over for its
    /// recovery there: the session ends here without leaving its rooms (its new self takes its
    /// place in them) and its socket, if any, is closed. Where its user was, or null when there is
    /// no such session or its allowance has passed (then it ends as usual).
    /// </summary>
    public async Task<Whereabouts?> HandOverAsync(int sessionId)
    {
        var session = FindById(sessionId);
        if (session is null || session.Allowance <= TimeSpan.Zero)
        {
            return null;
        }

        if (session.DroppedAt is { } droppedAt && _time.GetUtcNow() - droppedAt > session.Allowance)
        {
            await EndAsync(session, "recovery allowance passed").ConfigureAwait(false);
            return null;
        }

        lock (_lock)
        {
            if (_byId.TryGetValue(session.Id, out var current) && current == session)
            {
                _byId.Remove(session.Id);
                _byUser.Remove(session.UserName);
            }
        }

        var where = session.End();
        if (where is not null)
        {
            _log.LogInformation("Session {Id} of {User} handed over to another gateway", session.Id, session.UserName);
            session.Connection?.Close(SocketPump.SessionEndedStatus, "recovered on another gateway");
        }

        return where;
    }

    /// <summary>A session another gateway handed over, opened here with its id and token, back in its rooms.</summary>
    private async Task<Session?> RecoverHandedOverAsync(int sessionId, string token, IFrameSink connection)
    {
        HandedOverSession? handed;
        try
        {
            handed = await Cluster!.RecoverAsync(sessionId, token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogWarning(ex, "Recovery of session {Id} through the cluster failed", sessionId);
            return null;
        }

        if (handed is null)
        {
            return null;
        }

        var session = new Session(sessionId, handed.UserName, token, handed.SocialId, handed.Allowance) { Address = handed.Address };
        Session? replaced;
        lock (_lock)
        {
            if (_byId.ContainsKey(sessionId))
            {
                return null;
            }

            _byUser.Remove(handed.UserName, out replaced);
            if (replaced is not null)
            {
                _byId.Remove(replaced.Id);
            }

            session.TryAttach(connection, out _);
            _byUser[handed.UserName] = session;
            _byId[sessionId] = session;
        }

        if (replaced is not null)
        {
            await EndAsync(replaced, "replaced by a recovered session").ConfigureAwait(false);
        }

        _log.LogInformation("Session {Id} of {User} taken over from another gateway", sessionId, handed.UserName);
        lock (_lock)
        {
            _handedOver[sessionId] = handed.Where;
        }

        return session;
    }

    /// <summary>
    /// Once the recovery's answer is on its way, a session taken over from another gateway goes
    /// back into its rooms (what they send it then follows the answer), and the cluster records it
    /// as this gateway's. Nothing for a session recovered on its own gateway.
    /// </summary>
    public async Task ResumeHandedOverAsync(Session session)
    {
        Whereabouts? where;
        lock (_lock)
        {
            _handedOver.Remove(session.Id, out where);
        }

        if (where is null || Cluster is null)
        {
            return;
        }

        foreach (var roomId in where.SubscribedRooms)
        {
            await ResumeAsync(session, roomId, (room, s) => room.ResumeSubscription(s), RoomRelease.RecoveredSubscription).ConfigureAwait(false);
        }

        if (where.JoinedRoom is { } seat)
        {
            await ResumeAsync(session, seat, (room, s) => room.ResumeSeat(s), RoomRelease.RecoveredSeat).ConfigureAwait(false);
        }

        await TellClusterAsync(session, Cluster.OpenedAsync, "recovered").ConfigureAwait(false);
    }

    private async Task ResumeAsync(Session session, string roomId, Action<Room, Session> work, RoomRelease elsewhere)
    {
        if (_rooms.Find(roomId) is { } room)
        {
            await room.PostSystemAsync(() => work(room, session)).ConfigureAwait(false);
        }
        else if (Remote is not null)
        {
            await ReleaseRemoteAsync(session, roomId, elsewhere).ConfigureAwait(false);
        }
    }

    /// <summary>Tells the cluster of a session; a cluster that cannot be reached leaves the session as this gateway's alone.</summary>
    private async Task TellClusterAsync(Session session, Func<Session, Task> tell, string what)
    {
        try
        {
            await tell(session).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogWarning(ex, "The cluster did not hear that session {Id} of {User} {What}", session.Id, session.UserName, what);
        }
    }

    /// <summary>Tells a room of another process; a room that cannot be reached has gone with its process, so there is nothing more to do.</summary>
    private async Task ReleaseRemoteAsync(Session session, string roomId, RoomRelease release)
    {
        try
        {
            await Remote!.ReleaseAsync(session, roomId, release).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogWarning(ex, "Room {RoomId} did not hear that session {Id} of {User} is {Release}", roomId, session.Id, session.UserName, release);
        }
    }
}
