using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

// Requests carried out by a room's loop.
internal sealed partial class RequestRouter
{
    private async ValueTask HandleRoomAsync(Session s, Frame f)
    {
        if (TargetRoom(s, f) is not { } roomId)
        {
            return;
        }

        if (remote is not null && rooms.Find(roomId) is null)
        {
            try
            {
                await remote.ForwardAsync(s, roomId, f).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The room's silo cannot be reached: for this client the room is gone.
                _log.LogWarning(ex, "Room {RoomId} cannot be reached; {Op} of {User} refused", roomId, f.Op, s.UserName);
                s.Send(Refusal(f.Op, roomId, PostOutcome.Gone, f.Op == WireOps.RoomRpc ? f.Name : null));
            }

            return;
        }

        if (RoomWork(s, f) is { } work)
        {
            Post(s, f.Op, roomId, work, f.Op == WireOps.RoomRpc ? f.Name : null);
        }
    }

    /// <summary>The room a request goes to, or null when it goes nowhere (refused or dropped here, with its answer).</summary>
    private string? TargetRoom(Session s, Frame f)
    {
        switch (f.Op)
        {
            case WireOps.RoomInfo or WireOps.DeleteRoom or WireOps.SubscribeRoom or WireOps.UnsubscribeRoom or WireOps.LeaveRoom or WireOps.JoinRoom:
                return f.RoomId!;
            case WireOps.SetProperties or WireOps.RoomRpc:
                return RequireJoined(s, f.Op, f.RoomId!) ? f.RoomId : null;
            case WireOps.Chat:
                if (s.JoinedRoom is { } chatRoom)
                {
                    return chatRoom;
                }

                if (!lobby.Chat(s, f.Text!))
                {
                    NotInRoom(s, f.Op);
                }

                return null;
            case WireOps.Move or WireOps.UpdatePeers or WireOps.MoveHistory:
                if (s.JoinedRoom is null)
                {
                    NotInRoom(s, f.Op);
                }

                return s.JoinedRoom;
            default:
                _log.LogWarning("{User}: dropped unhandled operation {Op}", s.UserName, f.Op);
                return null;
        }
    }

    /// <summary>
    /// What the room's loop does for a request of <paramref name="s"/>, who may be connected to
    /// this process or (in a cluster) to another one; null for an operation no room carries out.
    /// </summary>
    public static Action<Room>? RoomWork(IRoomMember s, Frame f)
    {
        switch (f.Op)
        {
            case WireOps.RoomInfo: return room => room.SendLiveInfo(s);
            case WireOps.DeleteRoom: return room => room.Delete(s);
            case WireOps.SubscribeRoom: return room => room.Subscribe(s);
            case WireOps.UnsubscribeRoom: return room => room.Unsubscribe(s, answer: true);
            case WireOps.LeaveRoom: return room => room.Leave(s, answer: true);

            // One room at a time: the joined room lets go of the rooms the user was in before.
            case WireOps.JoinRoom: return room => room.Join(s);
            case WireOps.SetProperties: return room => room.SetProperties(s, f.Properties ?? [], f.Keys);
            case WireOps.RoomRpc:
                var args = WireArguments.Decode(f.Args);
                return room => room.Procedure(s, f.Name!, args);
            case WireOps.Chat: return room => room.Chat(s, f.Text!);
            case WireOps.Move: return room => room.Move(s, f.Text!);
            case WireOps.UpdatePeers: return room => room.UpdatePeers(s, f.Data!);
            case WireOps.MoveHistory: return room => room.SendMoveHistory(s);
            default: return null;
        }
    }

    /// <summary>The answer to a request that did not reach its room: 2 when the room is gone, 6 when its queue is full.</summary>
    public static byte[] Refusal(string op, string roomId, PostOutcome outcome, string? name) => FrameCodec.Encode(new Frame
    {
        Op = op,
        Result = outcome == PostOutcome.Busy ? ResultCode.UnknownError : ResultCode.ResourceNotFound,
        RoomId = roomId,
        Name = name,
        Text = op == WireOps.RoomRpc ? "" : null,
    });

    private bool RequireJoined(Session s, string op, string roomId)
    {
        if (s.JoinedRoom == roomId)
        {
            return true;
        }

        _log.LogWarning("{User}: dropped {Op} naming room {RoomId}, which the user has not joined", s.UserName, op, roomId);
        return false;
    }

    private void NotInRoom(Session s, string op)
    {
        _log.LogInformation("{User}: {Op} refused, the user is in no room", s.UserName, op);
        s.Send(FrameCodec.Encode(new Frame { Op = op, Result = ResultCode.ResourceNotFound }));
    }

    /// <summary>Hands work to a room; answers 2 when the room is gone and 6 when its queue is full.</summary>
    private void Post(Session s, string op, string roomId, Action<Room> work, string? name = null)
    {
        var room = rooms.Find(roomId);
        var outcome = room is null ? PostOutcome.Gone : room.TryPost(() => work(room));
        if (outcome == PostOutcome.Accepted)
        {
            return;
        }

        if (outcome == PostOutcome.Busy)
        {
            _log.LogWarning("Room {RoomId} is busy; {Op} of {User} refused", roomId, op, s.UserName);
        }

        s.Send(Refusal(op, roomId, outcome, name));
    }
}
