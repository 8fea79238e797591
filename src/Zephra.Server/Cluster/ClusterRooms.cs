/*
 * Carries room traffic between this silo's sessions and rooms reached as grains. Outgoing calls
 * describe a session by a MemberAddress holding this gateway's inbox reference; rooms answer
 * through Deliver, and Apply turns each notice into a sent frame or a change of the session's
 * joined and subscribed rooms. Attach has to run before an address is built, because Inbox throws
 * until then. ForwardAsync records where each room lives, and RoomsLost reads that record to find
 * the rooms that went down with a silo.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Net;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>
/// The gateway's side of the cluster's rooms: requests of this silo's sessions for rooms of
/// other silos go to their grains, searches to the directory, new rooms open on this silo under
/// an id from the database (unique for the life of the database). Also the gateway's
/// <see cref="IMemberInbox"/>: what rooms elsewhere send its sessions arrives here.
/// </summary>
internal sealed class ClusterRooms(IGrainFactory grains, SiloIdentity silo, NpgsqlDataSource database, ILogger<ClusterRooms> log)
    : IRemoteRooms, IRoomsElsewhere, IMemberInbox
{
    /// <summary>
    /// Room id to the home its grain last reported. Only ForwardAsync adds entries, so RoomsLost
    /// knows just the rooms a request was forwarded to. Concurrent, because forwards can change it
    /// while RoomsLost goes through it.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, RoomHome> _homes = new(StringComparer.Ordinal);
    private IMemberInbox? _inbox;
    private SessionRegistry? _sessions;
    private RoomRegistry? _rooms;

    /// <summary>
    /// The fixed key 0 leads every silo to the same directory grain, so a room added through one
    /// gateway is found through another.
    /// </summary>
    public static IRoomDirectoryGrain Directory(IGrainFactory grains) => grains.GetGrain<IRoomDirectoryGrain>(0);

    /// <summary>
    /// The properties go into a new dictionary, so the listing, which is marked immutable, shares
    /// none with the room.
    /// </summary>
    public static RoomListing ListingOf(Room room) => new(
        room.RoomId,
        room.Name,
        room.Owner,
        room.MaxUsers,
        room.JoinedCount,
        room.CreatedAt.UtcTicks,
        new Dictionary<string, string>(room.PropertySnapshot, StringComparer.Ordinal));

    /// <summary>
    /// Called once the silo runs: the reference rooms elsewhere deliver to, and the sessions and
    /// rooms of this silo (which themselves hold this object, so they come after it).
    /// </summary>
    public void Attach(SessionRegistry sessions, RoomRegistry rooms)
    {
        _sessions = sessions;
        _rooms = rooms;
        // Made last, so sessions and rooms are already set when the first notice can arrive.
        // Orleans keeps only a weak reference to an observer; the container's singleton keeps this
        // object alive.
        _inbox = grains.CreateObjectReference<IMemberInbox>(this);
    }

    public async Task ForwardAsync(Session session, string roomId, Frame request)
    {
        if (await Room(roomId).Post(AddressOf(session), FrameCodec.Encode(request)).ConfigureAwait(false) is { } home)
        {
            // Overwrites an older home: a room first seen on silo A and reopened on B is recorded
            // under B, so a later loss of A no longer touches it.
            _homes[roomId] = home;
        }
        else
        {
            // A null answer means the room is gone; without its entry, a later loss of its old
            // silo does not announce it again.
            _homes.TryRemove(roomId, out _);
        }
    }

    /// <summary>
    /// The silos <paramref name="lostSilos"/> are gone, and their rooms with them: the sessions of
    /// this gateway that were in one are told it was destroyed (as a closing room tells them) and
    /// are in it no more.
    /// </summary>
    public void RoomsLost(IReadOnlyCollection<string> lostSilos)
    {
        // Gathered into a list first, since the loop below removes entries from the dictionary
        // being searched.
        var lost = _homes.Where(h => lostSilos.Contains(h.Value.Silo)).ToList();
        if (lost.Count == 0 || _sessions is null)
        {
            return;
        }

        foreach (var (roomId, home) in lost)
        {
            _homes.TryRemove(roomId, out _);
            // Built from the remembered home, as the lost room can no longer be asked, and encoded
            // once for all its sessions.
            var notice = FrameCodec.Encode(new Frame { Op = WireOps.NoticeRoomDestroyed, Room = new WireRoom(roomId, home.Name, home.Owner, home.MaxUsers) });
            foreach (var session in _sessions.All())
            {
                var where = session.Where();
                // One test covers both cases, so a session that had joined and subscribed gets a
                // single notice, and then both marks are cleared.
                if (where.JoinedRooms.Contains(roomId) || where.SubscribedRooms.Contains(roomId))
                {
                    session.Send(notice);
                    session.ClearJoined(roomId);
                    session.RemoveSubscription(roomId);
                }
            }

            log.LogInformation("Room {RoomId} was lost with silo {Silo}", roomId, home.Silo);
        }
    }

    public Task ReleaseAsync(Session session, string roomId, RoomRelease release) =>
        Room(roomId).Release(AddressOf(session), release);

    public async Task<(byte Result, WireRoom? Room)> CreateAsync(string name, string owner, int maxUsers, int turnTimeSeconds, IReadOnlyDictionary<string, string> properties)
    {
        string id;
        try
        {
            await using var command = database.CreateCommand("SELECT nextval('cluster_room_ids')");
            // Invariant formatting gives the same digits under any culture; this text becomes the
            // grain's key.
            id = ((long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!).ToString(CultureInfo.InvariantCulture);
        }
        catch (NpgsqlException ex)
        {
            log.LogError(ex, "Room {Name} of {Owner} not opened: no room id from the database", name, owner);
            // No grain has been called yet, so nothing needs undoing. Failures of the grain calls
            // below are not caught here and reach the caller.
            return (ResultCode.UnknownError, null);
        }

        var (result, listing) = await Room(id).Open(new RoomOpening(name, owner, maxUsers, turnTimeSeconds, new Dictionary<string, string>(properties, StringComparer.Ordinal))).ConfigureAwait(false);
        if (listing is null)
        {
            // The room did not open: its own result code is passed on and the directory gets no
            // entry.
            return (result, null);
        }

        // Found by searches from every gateway at once, not only after this silo's next publishing.
        await Directory(grains).Add(silo.Name, listing).ConfigureAwait(false);
        return (result, new WireRoom(listing.RoomId, listing.Name, listing.Owner, listing.MaxUsers));
    }

    public async Task<List<WireRoom>> MatchAsync(IReadOnlyDictionary<string, string> wanted)
    {
        var found = await Directory(grains).Match(new Dictionary<string, string>(wanted, StringComparer.Ordinal)).ConfigureAwait(false);
        return [.. found.Select(r => new WireRoom(r.RoomId, r.Name, r.Owner, r.MaxUsers))];
    }

    public async Task<List<string>> AllIdsAsync() => [.. await Directory(grains).AllIds().ConfigureAwait(false)];

    public void LetGo(IRoomMember member, string roomId)
    {
        if (member is Session session)
        {
            // Not awaited, so the caller goes on before the room has answered; LetGoAsync logs
            // failures itself.
            _ = LetGoAsync(session, roomId);
        }
        else
        {
            member.ClearJoined(roomId);
        }
    }

    /// <summary>Notices for one of this gateway's sessions, in the order its room made them.</summary>
    public Task Deliver(int sessionId, MemberNotice[] notices)
    {
        // Looked up once for the whole batch. The notices are applied before the task returns,
        // which lets the room's wait for it keep them in order.
        var session = _sessions?.FindById(sessionId);
        foreach (var notice in notices)
        {
            if (session is null)
            {
                // Ended meanwhile: a room that has just taken the session in lets it go again.
                if (notice.Kind is MemberNoticeKind.Joined or MemberNoticeKind.Subscribed)
                {
                    _ = ReleaseGoneAsync(sessionId, notice.RoomId);
                }

                continue;
            }

            Apply(session, notice);
        }

        return Task.CompletedTask;
    }

    public async Task End(int sessionId, string reason)
    {
        if (_sessions?.FindById(sessionId) is { } session)
        {
            await _sessions.EndAsync(session, reason).ConfigureAwait(false);
        }
    }

    public async Task<SessionPlace?> HandOver(int sessionId)
    {
        // Null both before Attach and when the registry hands nothing over.
        if (_sessions is null || await _sessions.HandOverAsync(sessionId).ConfigureAwait(false) is not { } where)
        {
            return null;
        }

        return new SessionPlace(where.JoinedRoom, [.. where.JoinedRooms], [.. where.SubscribedRooms]);
    }

    private void Apply(Session session, MemberNotice notice)
    {
        switch (notice.Kind)
        {
            case MemberNoticeKind.Frame:
                session.Send(notice.Frame!);
                break;
            case MemberNoticeKind.Joined:
                // On success, others holds the rooms the session must now leave. With 7 hosted
                // here and 12 elsewhere, 7 gets a Leave posted to its own loop and 12 is released
                // through its grain.
                if (session.TryJoin(notice.RoomId, out var others))
                {
                    foreach (var other in others)
                    {
                        if (_rooms?.Find(other) is { } local)
                        {
                            _ = local.PostSystemAsync(() => local.Leave(session, answer: false));
                        }
                        else
                        {
                            _ = LetGoAsync(session, other);
                        }
                    }
                }
                else
                {
                    // The room already counts the session as joined, so a refusal here has to be
                    // reported back or the two would disagree.
                    _ = ReleaseGoneAsync(session.Id, notice.RoomId);
                }

                break;
            case MemberNoticeKind.LeftRoom:
                session.ClearJoined(notice.RoomId);
                break;
            case MemberNoticeKind.Subscribed:
                if (!session.TryAddSubscription(notice.RoomId))
                {
                    _ = ReleaseGoneAsync(session.Id, notice.RoomId);
                }

                break;
            case MemberNoticeKind.Unsubscribed:
                session.RemoveSubscription(notice.RoomId);
                break;
        }
    }

    private async Task LetGoAsync(Session session, string roomId)
    {
        try
        {
            await ReleaseAsync(session, roomId, RoomRelease.Leave).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Room {RoomId} did not hear that {User} moved on", roomId, session.UserName);
        }
        finally
        {
            // Cleared even when the call failed, so an unreachable room cannot hold the session.
            session.ClearJoined(roomId);
        }
    }

    /// <summary>
    /// Takes an id instead of a session, because Deliver calls it when no session is left to pass.
    /// </summary>
    private async Task ReleaseGoneAsync(int sessionId, string roomId)
    {
        try
        {
            await Room(roomId).Release(AddressOf(sessionId, ""), RoomRelease.RemoveSession).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "Room {RoomId} did not hear that session {Id} ended", roomId, sessionId);
        }
    }

    public IMemberInbox Inbox => _inbox ?? throw new InvalidOperationException("the cluster's rooms are used before the silo runs");

    public MemberAddress AddressOf(Session session) => AddressOf(session.Id, session.UserName);

    public MemberAddress AddressOf(int sessionId, string userName) => new(Inbox, sessionId, userName, silo.Name);

    /// <summary>
    /// Getting a grain reference neither activates it nor checks that the room exists; the first
    /// call on it does that.
    /// </summary>
    private IRoomGrain Room(string roomId) => grains.GetGrain<IRoomGrain>(roomId);
}
