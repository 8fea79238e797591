using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Net;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>
/// A table of the cluster (see <see cref="IRoomGrain"/>). The room itself is this silo's
/// <see cref="Room"/> in its <see cref="RoomRegistry"/>, unchanged: its loop runs the game, and
/// the grain only hands it requests and keeps one <see cref="RemoteMember"/> per session of
/// another gateway. Kept alive while the room lives; deactivated when it closes.
/// </summary>
[PreferLocalPlacement]
[KeepAlive]
internal sealed class RoomGrain(RoomRegistry rooms, SiloIdentity silo, ClusterTables tables, RemoteMembers tracked, ServerSettings settings, TimeProvider time, ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    private readonly Dictionary<(IMemberInbox Inbox, int SessionId), RemoteMember> _members = [];
    private Room? _room;
    private bool _reopenTried;

    private string RoomId => this.GetPrimaryKeyString();

    public async Task<(byte Result, RoomListing? Listing)> Open(RoomOpening opening)
    {
        if (_room is not null)
        {
            return (Multiplayer.ResultCode.BadRequest, null);
        }

        var created = await rooms.CreateAsync(opening.Name, opening.Owner, opening.MaxUsers, opening.TurnTimeSeconds, opening.Properties, RoomId);
        if (created.Room is not { } room)
        {
            DeactivateOnIdle();
            return (created.Result, null);
        }

        _room = room;
        _ = DeactivateWhenClosedAsync(room);
        try
        {
            await tables.RecordAsync(RoomId, opening);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            log.LogWarning(ex, "Room {RoomId} is not recorded: it will not be opened again if this silo is lost", RoomId);
        }

        return (created.Result, ClusterRooms.ListingOf(room));
    }

    public async Task<bool> Reopen()
    {
        await TryReopenAsync();
        return _room is { State: RoomLifecycle.Running };
    }

    /// <summary>Once per activation without a room: the room of a silo that is gone is opened again here.</summary>
    private async Task TryReopenAsync()
    {
        if (_room is not null || _reopenTried)
        {
            return;
        }

        _reopenTried = true;
        RoomOpening? opening;
        try
        {
            opening = await tables.ClaimAsync(RoomId);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            log.LogWarning(ex, "Room {RoomId}: whether to open it again cannot be read", RoomId);
            return;
        }

        if (opening is null)
        {
            return;
        }

        var created = await rooms.CreateAsync(opening.Name, opening.Owner, opening.MaxUsers, opening.TurnTimeSeconds, opening.Properties, RoomId);
        if (created.Room is not { } room)
        {
            log.LogWarning("Room {RoomId} of a lost silo could not be opened again: result {Result}", RoomId, created.Result);
            await tables.ForgetAsync(RoomId);
            return;
        }

        log.LogInformation("Room {RoomId} of a lost silo opened again here", RoomId);
        _room = room;
        _ = DeactivateWhenClosedAsync(room);
        await ClusterRooms.Directory(GrainFactory).Add(silo.Name, ClusterRooms.ListingOf(room));
    }

    public async Task<RoomHome?> Post(MemberAddress member, byte[] request)
    {
        if (!FrameCodec.TryDecode(request, out var frame, out var error))
        {
            log.LogWarning("Room {RoomId}: dropped a request from {User} that does not decode: {Error}", RoomId, member.UserName, error);
            return Home();
        }

        await TryReopenAsync();

        var target = Member(member);
        var outcome = PostOutcome.Gone;
        if (LiveRoom() is { } room && RequestRouter.RoomWork(target, frame) is { } work)
        {
            outcome = room.TryPost(() => work(room));
        }

        if (outcome != PostOutcome.Accepted)
        {
            if (outcome == PostOutcome.Busy)
            {
                log.LogWarning("Room {RoomId} is busy; {Op} of {User} refused", RoomId, frame.Op, member.UserName);
            }

            target.Send(RequestRouter.Refusal(frame.Op, RoomId, outcome, frame.Op == WireOps.RoomRpc ? frame.Name : null));
        }

        return Home();
    }

    private RoomHome? Home() => _room is { State: RoomLifecycle.Running } room ? new RoomHome(silo.Name, room.Name, room.Owner, room.MaxUsers) : null;

    public async Task Release(MemberAddress member, RoomRelease release)
    {
        // A session recovered through another gateway comes back as a new member; anything else is about one the room knows.
        RemoteMember? target;
        if (release is RoomRelease.RecoveredSubscription or RoomRelease.RecoveredSeat)
        {
            target = Member(member);
        }
        else if (!_members.TryGetValue((member.Inbox, member.SessionId), out target))
        {
            return;
        }

        if (release == RoomRelease.RemoveSession)
        {
            Forget(target);
        }

        if (LiveRoom() is not { } room)
        {
            return;
        }

        Action work = release switch
        {
            RoomRelease.Leave => () => room.Leave(target, answer: false),
            RoomRelease.Paused => () => room.NotifyPresence(target, paused: true),
            RoomRelease.Resumed => () => room.NotifyPresence(target, paused: false),
            RoomRelease.RecoveredSubscription => () => room.ResumeSubscription(target),
            RoomRelease.RecoveredSeat => () => room.ResumeSeat(target),
            _ => () => room.RemoveSession(target),
        };
        await room.PostSystemAsync(work);
        if (release == RoomRelease.RemoveSession)
        {
            target.End();
        }
    }

    private Room? LiveRoom()
    {
        if (_room is { State: RoomLifecycle.Running } room)
        {
            return room;
        }

        // Not open here: a re-activation after the room's silo was lost, without a room to open again.
        DeactivateOnIdle();
        return null;
    }

    private RemoteMember Member(MemberAddress address)
    {
        var key = (address.Inbox, address.SessionId);
        if (!_members.TryGetValue(key, out var member) || member.Ended)
        {
            member = new RemoteMember(address, Lost, log);
            _members[key] = member;
            tracked.Track(member);
        }

        return member;
    }

    /// <summary>
    /// A member whose gateway cannot be reached (its silo is gone) is taken as a dropped socket:
    /// the others are told, and the seat is kept for the longest recovery allowance, so the
    /// player, signing in again through any gateway and entering the room, sits in it again with
    /// their cards. Then, unless they came back, they leave as a session that ended. Runs off the
    /// grain's turns: it touches only the room, through its loop.
    /// </summary>
    private void Lost(RemoteMember member)
    {
        if (_room is { } room)
        {
            _ = RemoveLostAsync(room, member);
        }
    }

    private async Task RemoveLostAsync(Room room, RemoteMember member)
    {
        await room.PostSystemAsync(() => room.NotifyPresence(member, paused: true));
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, settings.MaxRecoverySeconds)), time);

        // A member who came back has replaced this one in the room; then this changes nothing.
        await room.PostSystemAsync(() => room.RemoveSession(member));
    }

    private void Forget(RemoteMember member)
    {
        var key = (member.Address.Inbox, member.Address.SessionId);
        if (_members.TryGetValue(key, out var current) && current == member)
        {
            _members.Remove(key);
        }

        tracked.Untrack(member);
    }

    private async Task DeactivateWhenClosedAsync(Room room)
    {
        // Resumes on this activation: the grain's state is touched only there.
        await room.Finished;

        // The members' last notices (the room destroyed, where they are) still go out: each proxy stops once its queue is empty.
        foreach (var member in _members.Values)
        {
            tracked.Untrack(member);
        }

        _members.Clear();
        DeactivateOnIdle();
        try
        {
            await tables.ForgetAsync(RoomId);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            log.LogWarning(ex, "Room {RoomId} closed but is still recorded: another silo may open it again once this one is gone", RoomId);
        }
    }
}
