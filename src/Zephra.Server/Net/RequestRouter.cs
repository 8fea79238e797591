/*
 * Carries out one decoded frame at a time for an open session, choosing the work by the frame's
 * op. HandleAsync deals with disconnects and zone procedures itself, offers the rest to
 * HandleLobbyOrZone, and passes what that declines to HandleRoomAsync. Replies go out through
 * Session.Send as encoded frames that repeat the request's op and carry a result code. Cluster
 * searches and room creation run as tasks nobody awaits, so their replies can come after those to
 * later requests.
 */
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

/// <summary>
/// Carries out the validated requests of an open session. The acting user is always the
/// session's user. Room work is handed to the room's loop; requests that need the user to be in a
/// room they are not in are dropped and logged.
/// </summary>
internal sealed partial class RequestRouter(
    SessionRegistry sessions,
    RoomRegistry rooms,
    MultiplayerLobby lobby,
    IZoneProcedures zoneProcedures,
    PrivateChatLimits privateChat,
    ILoggerFactory loggers,
    IRemoteRooms? remote = null)
{
    private readonly ILogger _log = loggers.CreateLogger("Zephra.Requests");

    /// <summary>
    /// Zone and room work is awaited, so the caller gets control back only when it is done. The
    /// token reaches zone procedures alone; the other requests run to their end.
    /// </summary>
    public async ValueTask HandleAsync(Session s, IFrameSink connection, Frame f, CancellationToken ct)
    {
        switch (f.Op)
        {
            case WireOps.Disconnect:
                // The reply is queued before Close, which sends what is queued and then closes.
                // EndAsync closes the session's connection again, which a sink allows; calling it
                // first would close the socket ahead of the reply.
                s.Send(FrameCodec.Encode(new Frame { Op = WireOps.Disconnect, Result = ResultCode.Success }));
                connection.Close(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "disconnected");
                await sessions.EndAsync(s, "disconnected by the user").ConfigureAwait(false);
                break;
            case WireOps.ZoneRpc:
                await InvokeZoneProcedureAsync(s, f, ct).ConfigureAwait(false);
                break;
            case WireOps.Connect or WireOps.Recover:
                _log.LogWarning("{User}: dropped {Op} on an open session", s.UserName, f.Op);
                break;
            default:
                // False means the op is not a lobby or zone one, not that it failed, so it goes on
                // to the room handler.
                if (!HandleLobbyOrZone(s, f))
                {
                    await HandleRoomAsync(s, f).ConfigureAwait(false);
                }

                break;
        }
    }

    private bool HandleLobbyOrZone(Session s, Frame f)
    {
        switch (f.Op)
        {
            case WireOps.JoinLobby: lobby.Join(s); return true;
            case WireOps.LeaveLobby: lobby.Leave(s, answer: true); return true;
            case WireOps.SubscribeLobby: lobby.Subscribe(s); return true;
            case WireOps.UnsubscribeLobby: lobby.Unsubscribe(s, answer: true); return true;
            case WireOps.LobbyInfo: lobby.SendInfo(s); return true;
            // The guarded case has to stand before the plain one: with a cluster the search goes
            // to remote, and with remote null the next case answers from this process's rooms. The
            // task can be discarded because AnswerFromClusterAsync turns a failure into a reply.
            case WireOps.MatchRooms when remote is not null:
                _ = AnswerFromClusterAsync(s, WireOps.MatchRooms, async () => new Frame { Op = WireOps.MatchRooms, Result = ResultCode.Success, Rooms = await remote.MatchAsync(f.Properties!).ConfigureAwait(false) });
                return true;
            case WireOps.MatchRooms:
                s.Send(FrameCodec.Encode(new Frame { Op = WireOps.MatchRooms, Result = ResultCode.Success, Rooms = rooms.Match(f.Properties!) }));
                return true;
            case WireOps.AllRooms when remote is not null:
                _ = AnswerFromClusterAsync(s, WireOps.AllRooms, async () => new Frame { Op = WireOps.AllRooms, Result = ResultCode.Success, RoomIds = await remote.AllIdsAsync().ConfigureAwait(false) });
                return true;
            case WireOps.AllRooms:
                s.Send(FrameCodec.Encode(new Frame { Op = WireOps.AllRooms, Result = ResultCode.Success, RoomIds = rooms.AllIds() }));
                return true;
            case WireOps.OnlineUsers:
                // The names include users whose socket has dropped and whose session still waits
                // for recovery.
                s.Send(FrameCodec.Encode(new Frame { Op = WireOps.OnlineUsers, Result = ResultCode.Success, Users = sessions.UserNames() }));
                return true;
            case WireOps.UserInfo:
                // Result alone tells an unknown user from one who is signed in but in no room and
                // not in the lobby; the other fields come out the same for both.
                var other = sessions.Find(f.Name!);
                s.Send(FrameCodec.Encode(new Frame
                {
                    Op = WireOps.UserInfo,
                    Result = other is null ? ResultCode.ResourceNotFound : ResultCode.Success,
                    Name = f.Name,
                    RoomId = other?.JoinedRoom ?? "",
                    IsLobby = other?.InLobby ?? false,
                }));
                return true;
            case WireOps.PrivateChat:
                SendPrivateChat(s, f.Name!, f.Text!);
                return true;
            case WireOps.CreateRoom:
                // Not awaited, so a slow admission does not hold up the session's next frames;
                // CreateRoomAsync sends the reply itself.
                _ = CreateRoomAsync(s, f);
                return true;
            default:
                return false;
        }
    }

    private void SendPrivateChat(Session s, string targetName, string text)
    {
        var target = sessions.Find(targetName);
        // Stands unless a session is found, so an unknown name never reaches the limits check
        // below.
        var result = ResultCode.ResourceNotFound;
        if (target is not null && privateChat.Check(s.UserName, targetName, text) is { } refused)
        {
            _log.LogInformation("{User}: private chat to {Target} refused: {Reason}", s.UserName, targetName, refused.Reason);
            result = refused.Result;
        }
        else if (target is not null)
        {
            // Success means the target has a session, not that the text arrived: Session.Send
            // drops frames while the socket is down. Sender comes from the session, so a name in
            // the frame has no effect.
            target.Send(FrameCodec.Encode(new Frame { Op = WireOps.NoticePrivateChat, Sender = s.UserName, Text = text }));
            result = ResultCode.Success;
        }

        s.Send(FrameCodec.Encode(new Frame { Op = WireOps.PrivateChat, Result = result }));
    }

    /// <summary>
    /// Opens a room owned by the creator; its admission (a private code) is awaited off the
    /// connection's loop, so the connection goes on reading meanwhile.
    /// </summary>
    private async Task CreateRoomAsync(Session s, Frame f)
    {
        // A differing owner is only logged; both creation paths below are given the session's user
        // name.
        if (f.Owner is { Length: > 0 } owner && owner != s.UserName)
        {
            _log.LogInformation("{User} created a room naming {Owner} as owner; the creator owns it", s.UserName, owner);
        }

        byte result;
        WireRoom? room;
        try
        {
            (result, room) = remote is not null
                ? await remote.CreateAsync(f.Name!, s.UserName, f.MaxUsers!.Value, f.TurnTime!.Value, f.Properties ?? []).ConfigureAwait(false)
                : Created(await rooms.CreateAsync(f.Name!, s.UserName, f.MaxUsers!.Value, f.TurnTime!.Value, f.Properties ?? []).ConfigureAwait(false));
        }
        catch (Exception ex) when (remote is not null && ex is not OutOfMemoryException)
        {
            // A cluster failure becomes UnknownError without a room, so the shared reply below is
            // still sent.
            _log.LogError(ex, "Room {Name} of {User} not opened: the cluster did not answer", f.Name, s.UserName);
            (result, room) = (ResultCode.UnknownError, null);
        }

        s.Send(FrameCodec.Encode(new Frame
        {
            Op = WireOps.CreateRoom,
            Result = result,
            RoomId = room?.Id,
            Room = room,
        }));
    }

    /// <summary>
    /// Gives a local creation the tuple shape of the remote one, so both feed the same reply; the
    /// description is null when no room was made.
    /// </summary>
    private static (byte Result, WireRoom? Room) Created(RoomCreation created) => (created.Result, created.Room?.Description);

    /// <summary>Answers a search the cluster's directory carries out; "cannot now" (6) when the cluster cannot answer.</summary>
    private async Task AnswerFromClusterAsync(Session s, string op, Func<Task<Frame>> ask)
    {
        try
        {
            // The search is started inside the try, so a failure while starting, awaiting or
            // encoding it is answered as well.
            s.Send(FrameCodec.Encode(await ask().ConfigureAwait(false)));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.LogError(ex, "{Op} of {User}: the cluster did not answer", op, s.UserName);
            s.Send(FrameCodec.Encode(new Frame { Op = op, Result = ResultCode.UnknownError }));
        }
    }

    private async ValueTask InvokeZoneProcedureAsync(Session s, Frame f, CancellationToken ct)
    {
        string? answer;
        try
        {
            // Decoding the arguments inside the try means that arguments it rejects are answered
            // with UnknownError like a failing procedure.
            answer = await zoneProcedures.InvokeAsync(s.UserName, f.Name!, WireArguments.Decode(f.Args), ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Only a cancellation through ct ends without a reply; one raised while ct is not
            // cancelled falls to the next catch and is reported as a failure.
            return;
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Zone procedure {Name} of {User} failed", f.Name, s.UserName);
            s.Send(FrameCodec.Encode(new Frame { Op = WireOps.ZoneRpc, Result = ResultCode.UnknownError, Name = f.Name, Text = "" }));
            return;
        }

        // Null means the procedure has nothing to say and no reply is sent; an empty text is still
        // sent as a success.
        if (answer is not null)
        {
            s.Send(FrameCodec.Encode(new Frame { Op = WireOps.ZoneRpc, Result = ResultCode.Success, Name = f.Name, Text = answer }));
        }
    }
}
