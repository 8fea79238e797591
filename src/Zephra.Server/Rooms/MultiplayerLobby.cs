/*
 * Keeps two separate maps from user name to session: who joined the lobby, and who listens to it.
 * Notices go to the listeners alone, so a user who joins without subscribing gets answers to their
 * own requests but no chat or join notices. Map changes happen under the one lock, while frames
 * are built and sent after it is released. RemoveSession undoes both memberships without
 * answering.
 */
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

/// <summary>
/// The zone's one lobby: users who joined it, users who listen to it (its chat, its joins and
/// leaves, and rooms created and destroyed). Thread-safe; frames are sent outside the lock.
/// </summary>
internal sealed class MultiplayerLobby
{
    public const string LobbyId = "lobby";

    private static readonly WireRoom Description = new(LobbyId, "Lobby", "", 0);

    private readonly Lock _lock = new();
    private readonly Dictionary<string, IRoomMember> _joined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IRoomMember> _subscribers = new(StringComparer.Ordinal);

    public void Join(IRoomMember s)
    {
        var added = false;
        lock (_lock)
        {
            // The member's flag and the map entry are set under one lock, so a RemoveSession for
            // the same member cannot take its map entry out between the two steps. A member that
            // has ended returns false and is not added.
            if (s.TrySetInLobby(true))
            {
                // A repeated join by the same session gives false, so no notice goes out; another
                // session of the same user takes the entry over and is announced again.
                added = !_joined.TryGetValue(s.UserName, out var current) || current != s;
                _joined[s.UserName] = s;
            }
        }

        s.Send(Answer(WireOps.JoinLobby, ResultCode.Success));
        if (added)
        {
            Notify(FrameCodec.Encode(new Frame { Op = WireOps.NoticeUserJoinedLobby, Room = Description, User = s.UserName }));
        }
    }

    public void Leave(IRoomMember s, bool answer)
    {
        var removed = false;
        lock (_lock)
        {
            // The entry goes only if this session still holds it. When session B has replaced A
            // under the same name, a late Leave from A keeps B joined and sends no notice.
            if (_joined.TryGetValue(s.UserName, out var current) && current == s)
            {
                removed = _joined.Remove(s.UserName);
            }
        }

        s.TrySetInLobby(false);
        if (answer)
        {
            s.Send(Answer(WireOps.LeaveLobby, removed ? ResultCode.Success : ResultCode.ResourceNotFound));
        }

        if (removed)
        {
            Notify(FrameCodec.Encode(new Frame { Op = WireOps.NoticeUserLeftLobby, Room = Description, User = s.UserName }));
        }
    }

    public void Subscribe(IRoomMember s)
    {
        lock (_lock)
        {
            if (s.TrySetLobbySubscribed(true))
            {
                _subscribers[s.UserName] = s;
            }
        }

        s.Send(Answer(WireOps.SubscribeLobby, ResultCode.Success));
    }

    public void Unsubscribe(IRoomMember s, bool answer)
    {
        var removed = false;
        lock (_lock)
        {
            if (_subscribers.TryGetValue(s.UserName, out var current) && current == s)
            {
                removed = _subscribers.Remove(s.UserName);
            }
        }

        s.TrySetLobbySubscribed(false);
        if (answer)
        {
            s.Send(Answer(WireOps.UnsubscribeLobby, removed ? ResultCode.Success : ResultCode.ResourceNotFound));
        }
    }

    public void SendInfo(IRoomMember s)
    {
        List<string> users;
        lock (_lock)
        {
            users = [.. _joined.Keys];
        }

        s.Send(FrameCodec.Encode(new Frame
        {
            Op = WireOps.LobbyInfo,
            Result = ResultCode.Success,
            Room = Description,
            Users = users.Count == 0 ? null : users,
        }));
    }

    /// <summary>Lobby chat from a user who joined the lobby; false when they have not.</summary>
    public bool Chat(IRoomMember s, string text)
    {
        bool member;
        lock (_lock)
        {
            member = _joined.TryGetValue(s.UserName, out var x) && x == s;
        }

        if (member)
        {
            s.Send(Answer(WireOps.Chat, ResultCode.Success));
            // The sender is not left out: if they also subscribe, their own line comes back to
            // them after the answer.
            Notify(FrameCodec.Encode(new Frame { Op = WireOps.NoticeChat, Sender = s.UserName, Text = text, RoomId = LobbyId, IsLobby = true }));
        }

        return member;
    }

    public void RemoveSession(IRoomMember s)
    {
        Leave(s, answer: false);
        Unsubscribe(s, answer: false);
    }

    public void NotifyRoomCreated(WireRoom room) => Notify(FrameCodec.Encode(new Frame { Op = WireOps.NoticeRoomCreated, Room = room }));

    public void NotifyRoomDestroyed(WireRoom room) => Notify(FrameCodec.Encode(new Frame { Op = WireOps.NoticeRoomDestroyed, Room = room }));

    private static byte[] Answer(string op, byte result) => FrameCodec.Encode(new Frame { Op = op, Result = result, Room = Description });

    private void Notify(byte[] frame)
    {
        IRoomMember[] targets;
        lock (_lock)
        {
            if (_subscribers.Count == 0)
            {
                return;
            }

            // The copy lets Send run without the lock, so a user who unsubscribes just after it
            // may still get this frame. Every target is handed the same array, which Send must
            // therefore leave unchanged.
            targets = [.. _subscribers.Values];
        }

        foreach (var s in targets)
        {
            s.Send(frame);
        }
    }
}
