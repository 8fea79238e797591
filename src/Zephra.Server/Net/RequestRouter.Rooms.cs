using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Rooms;

namespace Zephra.Server.Net;

// Requests carried out by a room's loop.
internal sealed partial class RequestRouter
{
    private void HandleRoom(Session s, Frame f)
    {
        switch (f.Op)
        {
            case WireOps.RoomInfo: Post(s, f.Op, f.RoomId!, room => room.SendLiveInfo(s)); break;
            case WireOps.DeleteRoom: Post(s, f.Op, f.RoomId!, room => room.Delete(s)); break;
            case WireOps.SubscribeRoom: Post(s, f.Op, f.RoomId!, room => room.Subscribe(s)); break;
            case WireOps.UnsubscribeRoom: Post(s, f.Op, f.RoomId!, room => room.Unsubscribe(s, answer: true)); break;
            case WireOps.LeaveRoom: Post(s, f.Op, f.RoomId!, room => room.Leave(s, answer: true)); break;
            case WireOps.JoinRoom:
                // One room at a time: the joined room lets go of the rooms the user was in before.
                Post(s, f.Op, f.RoomId!, room => room.Join(s));
                break;
            case WireOps.SetProperties:
                if (RequireJoined(s, f.Op, f.RoomId!))
                {
                    Post(s, f.Op, f.RoomId!, room => room.SetProperties(s, f.Properties ?? [], f.Keys));
                }

                break;
            case WireOps.RoomRpc:
                if (RequireJoined(s, f.Op, f.RoomId!))
                {
                    var args = WireArguments.Decode(f.Args);
                    Post(s, f.Op, f.RoomId!, room => room.Procedure(s, f.Name!, args), f.Name);
                }

                break;
            case WireOps.Chat:
                if (s.JoinedRoom is { } chatRoom)
                {
                    Post(s, f.Op, chatRoom, room => room.Chat(s, f.Text!));
                }
                else if (!lobby.Chat(s, f.Text!))
                {
                    NotInRoom(s, f.Op);
                }

                break;
            case WireOps.Move: PostToJoined(s, f.Op, room => room.Move(s, f.Text!)); break;
            case WireOps.UpdatePeers: PostToJoined(s, f.Op, room => room.UpdatePeers(s, f.Data!)); break;
            case WireOps.MoveHistory: PostToJoined(s, f.Op, room => room.SendMoveHistory(s)); break;
            default:
                _log.LogWarning("{User}: dropped unhandled operation {Op}", s.UserName, f.Op);
                break;
        }
    }

    private bool RequireJoined(Session s, string op, string roomId)
    {
        if (s.JoinedRoom == roomId)
        {
            return true;
        }

        _log.LogWarning("{User}: dropped {Op} naming room {RoomId}, which the user has not joined", s.UserName, op, roomId);
        return false;
    }

    private void PostToJoined(Session s, string op, Action<Room> work)
    {
        if (s.JoinedRoom is { } roomId)
        {
            Post(s, op, roomId, work);
        }
        else
        {
            NotInRoom(s, op);
        }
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

        s.Send(FrameCodec.Encode(new Frame
        {
            Op = op,
            Result = outcome == PostOutcome.Busy ? ResultCode.UnknownError : ResultCode.ResourceNotFound,
            RoomId = roomId,
            Name = name,
            Text = op == WireOps.RoomRpc ? "" : null,
        }));
    }
}
