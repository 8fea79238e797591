/*
 * Takes requests from clients and first checks that the session has joined; one that has not gets
 * a log line and no answer. Chat and moves are acknowledged before the game sees them, and the
 * game decides what others hear by calling back into the room context. Peer updates bypass the
 * game.
 */
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

// Requests that reach the room's game: chat, moves, procedures, peer updates. Loop only.
internal sealed partial class Room
{
    private const int MoveHistoryLength = 50;

    private readonly Queue<WireMove> _history = new();

    public void Chat(IRoomMember s, string text)
    {
        if (!IsMember(s, WireOps.Chat))
        {
            return;
        }

        s.Send(RoomAnswer(WireOps.Chat, ResultCode.Success));
        _game?.OnChat(s.UserName, text);
    }

    public void Move(IRoomMember s, string moveData)
    {
        if (!IsMember(s, WireOps.Move))
        {
            return;
        }

        s.Send(RoomAnswer(WireOps.Move, ResultCode.Success));
        _game?.OnMove(s.UserName, moveData);
    }

    public void Procedure(IRoomMember s, string name, IReadOnlyList<object> args)
    {
        if (!IsMember(s, WireOps.RoomRpc))
        {
            return;
        }

        string? answer;
        try
        {
            answer = _game?.OnProcedure(s.UserName, name, args);
        }
        catch (Exception)
        {
            // The caller is told of the failure first; the rethrow then lets Execute log it, and
            // the loop goes on to the next item.
            s.Send(Encode(new Frame { Op = WireOps.RoomRpc, Result = ResultCode.UnknownError, RoomId = RoomId, Name = name, Text = "" }));
            throw;
        }

        // Null, from the game or because there is no game, sends the caller nothing.
        if (answer is not null)
        {
            s.Send(Encode(new Frame { Op = WireOps.RoomRpc, Result = ResultCode.Success, RoomId = RoomId, Name = name, Text = answer }));
        }
    }

    public void UpdatePeers(IRoomMember s, byte[] data)
    {
        if (!IsMember(s, WireOps.UpdatePeers))
        {
            return;
        }

        s.Send(RoomAnswer(WireOps.UpdatePeers, ResultCode.Success));
        var frame = Encode(new Frame { Op = WireOps.NoticeUpdatePeers, RoomId = RoomId, Data = data });
        foreach (var subscriber in _subscribers.Values)
        {
            // The sending session is skipped, since it already has this data.
            if (subscriber != s)
            {
                subscriber.Send(frame);
            }
        }
    }

    public void SendMoveHistory(IRoomMember s)
    {
        if (!IsMember(s, WireOps.MoveHistory))
        {
            return;
        }

        s.Send(Encode(new Frame { Op = WireOps.MoveHistory, Result = ResultCode.Success, RoomId = RoomId, Moves = [.. _history] }));
    }

    private void RecordMove(WireMove move)
    {
        // At 50 moves the oldest is dropped before the new one enters, so the history stays at 50,
        // oldest first.
        if (_history.Count == MoveHistoryLength)
        {
            _history.Dequeue();
        }

        _history.Enqueue(move);
    }
}
