using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Rooms;

// Membership: joins, leaves, subscriptions, live information and properties. Loop only.
internal sealed partial class Room
{
    private readonly List<Member> _joined = [];
    private readonly List<string> _joinedNames = [];
    private readonly Dictionary<string, IRoomMember> _subscribers = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Op, byte Result), byte[]> _answers = [];
    private static readonly HashSet<string> TableDefiningKeys = new(Enum.GetNames<Zephra.Protocol.ProtocolVocabulary.ROOM_PROPERTIES>(), StringComparer.Ordinal);

    private readonly Dictionary<string, string> _properties;
    private readonly HashSet<string> _fixedKeys;
    private volatile IReadOnlyDictionary<string, string> _propertySnapshot;
    private int _joinedCount;
    private RoomTimer? _idleClose;

    /// <summary>Joined users, readable from any thread (for searches; may lag the loop by an item).</summary>
    public int JoinedCount => Volatile.Read(ref _joinedCount);

    /// <summary>The properties as of the last change, readable from any thread.</summary>
    public IReadOnlyDictionary<string, string> PropertySnapshot => _propertySnapshot;

    public void Join(IRoomMember s)
    {
        if (_state != RoomLifecycle.Running)
        {
            s.Send(RoomAnswer(WireOps.JoinRoom, ResultCode.ResourceNotFound));
            return;
        }

        var index = _joined.FindIndex(m => m.UserName == s.UserName);
        if (index >= 0)
        {
            // The same user again, possibly from a newer session of theirs: keep the seat, and let
            // the game send its state again, since that client has just opened its table.
            if (s.TryJoin(RoomId, out var elsewhere))
            {
                LetGoElsewhere(s, elsewhere);
                _joined[index] = new Member(s.UserName, s);
                s.Send(RoomAnswer(WireOps.JoinRoom, ResultCode.Success));
                _game?.OnUserJoined(s.UserName);
            }

            return;
        }

        if (_joined.Count >= MaxUsers)
        {
            s.Send(RoomAnswer(WireOps.JoinRoom, ResultCode.ResourceNotFound));
            return;
        }

        if (!s.TryJoin(RoomId, out var others))
        {
            return;
        }

        LetGoElsewhere(s, others);

        _joined.Add(new Member(s.UserName, s));
        _joinedNames.Add(s.UserName);
        Volatile.Write(ref _joinedCount, _joined.Count);
        _idleClose?.Cancel();
        _idleClose = null;

        // The answer goes first so that the joiner's table exists before the game talks to it.
        s.Send(RoomAnswer(WireOps.JoinRoom, ResultCode.Success));
        Notify(Encode(new Frame { Op = WireOps.NoticeUserJoinedRoom, Room = Description, User = s.UserName }));
        _game?.OnUserJoined(s.UserName);
    }

    /// <summary>
    /// One room at a time: the rooms that still hold the member (joins sent back to back reach
    /// different loops in any order) let it go, so no room keeps a member that has moved on.
    /// </summary>
    private void LetGoElsewhere(IRoomMember s, IReadOnlyList<string> others)
    {
        foreach (var other in others)
        {
            if (_registry.Find(other) is { } room)
            {
                _ = room.PostSystemAsync(() => room.Leave(s, answer: false));
            }
            else
            {
                _registry.LetGoElsewhere(s, other);
            }
        }
    }

    /// <summary>Removes the session's user; answers only when the user asked.</summary>
    public void Leave(IRoomMember s, bool answer)
    {
        var index = _joined.FindIndex(m => m.Client == s);
        if (index < 0)
        {
            if (answer)
            {
                s.Send(RoomAnswer(WireOps.LeaveRoom, ResultCode.ResourceNotFound));
            }

            return;
        }

        _joined.RemoveAt(index);
        _joinedNames.RemoveAt(index);
        Volatile.Write(ref _joinedCount, _joined.Count);
        s.ClearJoined(RoomId);
        if (answer)
        {
            s.Send(RoomAnswer(WireOps.LeaveRoom, ResultCode.Success));
        }

        Notify(Encode(new Frame { Op = WireOps.NoticeUserLeftRoom, Room = Description, User = s.UserName }));
        _game?.OnUserLeft(s.UserName);
        if (_joined.Count == 0)
        {
            ArmIdleClose();
        }
    }

    public void Subscribe(IRoomMember s)
    {
        if (_state != RoomLifecycle.Running || !s.TryAddSubscription(RoomId))
        {
            s.Send(RoomAnswer(WireOps.SubscribeRoom, ResultCode.ResourceNotFound));
            return;
        }

        _subscribers[s.UserName] = s;
        s.Send(RoomAnswer(WireOps.SubscribeRoom, ResultCode.Success));
    }

    public void Unsubscribe(IRoomMember s, bool answer)
    {
        var subscribed = _subscribers.TryGetValue(s.UserName, out var current) && current == s;
        if (subscribed)
        {
            _subscribers.Remove(s.UserName);
            s.RemoveSubscription(RoomId);
        }

        if (answer)
        {
            s.Send(RoomAnswer(WireOps.UnsubscribeRoom, subscribed ? ResultCode.Success : ResultCode.ResourceNotFound));
        }
    }

    /// <summary>Clean-up of an ended session: it leaves and stops listening.</summary>
    public void RemoveSession(IRoomMember s)
    {
        Leave(s, answer: false);
        Unsubscribe(s, answer: false);
    }

    public void SendLiveInfo(IRoomMember s) => s.Send(LiveInfo(WireOps.RoomInfo, _state == RoomLifecycle.Running ? ResultCode.Success : ResultCode.ResourceNotFound));

    public void SetProperties(IRoomMember s, Dictionary<string, string> changes, List<string>? removeKeys)
    {
        if (!IsMember(s, WireOps.SetProperties))
        {
            return;
        }

        if (_properties.Count + changes.Count > WireLimits.MaxProperties)
        {
            s.Send(LiveInfo(WireOps.SetProperties, ResultCode.BadRequest));
            return;
        }

        if (changes.Keys.Concat(removeKeys ?? []).FirstOrDefault(IsFixedProperty) is { } fixedKey)
        {
            // What defines the table is the game's from creation on: a search must find the table the dealer runs.
            _log.LogWarning("Room {RoomId}: {User} may not change the property {Key}; refused", RoomId, s.UserName, fixedKey);
            s.Send(LiveInfo(WireOps.SetProperties, ResultCode.BadRequest));
            return;
        }

        foreach (var key in removeKeys ?? [])
        {
            _properties.Remove(key);
        }

        foreach (var (key, value) in changes)
        {
            _properties[key] = value;
        }

        _propertySnapshot = new Dictionary<string, string>(_properties, StringComparer.Ordinal);
        s.Send(LiveInfo(WireOps.SetProperties, ResultCode.Success));
        Notify(Encode(new Frame { Op = WireOps.NoticeProperties, Room = Description, Sender = s.UserName, Properties = changes }));
    }

    /// <summary>The properties given at creation, and the names that define a table wherever they appear, are fixed.</summary>
    private bool IsFixedProperty(string key) => _fixedKeys.Contains(key) || TableDefiningKeys.Contains(key);

    /// <summary>Only the owner may delete, and only an empty room.</summary>
    public void Delete(IRoomMember s)
    {
        if (s.UserName != Owner || _joined.Count > 0)
        {
            s.Send(RoomAnswer(WireOps.DeleteRoom, ResultCode.BadRequest));
            return;
        }

        s.Send(RoomAnswer(WireOps.DeleteRoom, ResultCode.Success));
        RequestClose("deleted by its owner");
    }

    /// <summary>A user's session recovered elsewhere listens again as <paramref name="s"/>, in place of its old self; no answer.</summary>
    public void ResumeSubscription(IRoomMember s)
    {
        if (_state == RoomLifecycle.Running && s.TryAddSubscription(RoomId))
        {
            _subscribers[s.UserName] = s;
        }
    }

    /// <summary>
    /// A user's session recovered elsewhere takes the user's seat back as <paramref name="s"/>:
    /// the room keeps the seat, tells the members the user is back and lets the game send its
    /// state again; no answer. A user no longer in the room is not taken back in.
    /// </summary>
    public void ResumeSeat(IRoomMember s)
    {
        var index = _joined.FindIndex(m => m.UserName == s.UserName);
        if (_state != RoomLifecycle.Running || index < 0 || !s.TryJoin(RoomId, out var elsewhere))
        {
            return;
        }

        LetGoElsewhere(s, elsewhere);
        _joined[index] = new Member(s.UserName, s);
        Notify(Encode(new Frame { Op = WireOps.NoticeUserResumed, RoomId = RoomId, User = s.UserName, IsLobby = false }));
        _game?.OnUserJoined(s.UserName);
    }

    /// <summary>Tells the members that a user's socket dropped or came back.</summary>
    public void NotifyPresence(IRoomMember s, bool paused)
    {
        if (_joined.Exists(m => m.Client == s))
        {
            Notify(Encode(new Frame { Op = paused ? WireOps.NoticeUserPaused : WireOps.NoticeUserResumed, RoomId = RoomId, User = s.UserName, IsLobby = false }));
        }
    }

    /// <summary>True when the session's user joined this room; otherwise the request is dropped and logged.</summary>
    private bool IsMember(IRoomMember s, string op)
    {
        if (_joined.Exists(m => m.Client == s))
        {
            return true;
        }

        _log.LogWarning("Room {RoomId}: dropped {Op} from {User}, who has not joined", RoomId, op, s.UserName);
        return false;
    }

    private Member? FindMember(string userName) => _joined.Find(m => m.UserName == userName);

    private void ArmIdleClose()
    {
        _idleClose?.Cancel();
        _idleClose = ScheduleInternal(TimeSpan.FromSeconds(Math.Max(1, _settings.RoomIdleSeconds)), () =>
        {
            if (_joined.Count == 0)
            {
                RequestClose("no members");
            }
        });
    }

    /// <summary>
    /// A plain answer about this room. It is the same bytes every time (the room's id and description
    /// never change), so each is encoded once and shared: every chat line and move is answered.
    /// </summary>
    private byte[] RoomAnswer(string op, byte result)
    {
        if (!_answers.TryGetValue((op, result), out var frame))
        {
            frame = Encode(new Frame { Op = op, Result = result, RoomId = RoomId, Room = Description });
            _answers[(op, result)] = frame;
        }

        return frame;
    }

    private byte[] LiveInfo(string op, byte result) => Encode(new Frame
    {
        Op = op,
        Result = result,
        RoomId = RoomId,
        Room = Description,
        Properties = new Dictionary<string, string>(_properties, StringComparer.Ordinal),
        Users = _joinedNames.Count == 0 ? null : [.. _joinedNames],
    });

    private sealed record Member(string UserName, IRoomMember Client);
}
