/*
 * Update hands each queued object to Dispatch, which splits on runtime type: chat and move events
 * go straight to Raise, and the rest must be a Frame, handled by its Op. The Frame overload covers
 * request answers and local events, and passes other operations to DispatchNotice, which logs what
 * it does not know either. The small helpers at the end build listener arguments and settle what a
 * listener sees when the frame lacks a room, properties or users. An exception from a listener
 * leaves this code and is caught in Update, which reports it through onLog and goes on with the
 * next event.
 */
using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

// Turns queued frames (validated answers and notices, and local events) and the notice events
// read straight from the wire into listener calls. Runs only inside Update, on the pumping thread.
public sealed partial class MultiplayerClient
{
    /// <summary>
    /// Stands in for missing properties in LiveInfo, so listeners get an empty dictionary there
    /// instead of null. One instance is shared by every such answer.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoProperties = new Dictionary<string, string>();
    /// <summary>
    /// Used only for lobby joined and left notices that carry no room. Answers to lobby requests
    /// pass null in that case.
    /// </summary>
    private static readonly LobbyData DefaultLobby = new("lobby", "Lobby", 0);

    private void Dispatch(object message)
    {
        switch (message)
        {
            case ChatEvent chat: Raise(chat); break;
            case MoveEvent move: Raise(move); break;
            // Anything queued that is neither event type must be a Frame; another type would fail
            // this cast.
            default: Dispatch((Frame)message); break;
        }
    }

    // The busiest events, without per-call closures.
    private void Raise(ChatEvent chat)
    {
        foreach (var x in _listeners.Notify)
        {
            x.onChatReceived(chat);
        }
    }

    private void Raise(MoveEvent move)
    {
        foreach (var x in _listeners.Notify)
        {
            x.onMoveCompleted(move);
        }
    }

    private void Dispatch(Frame f)
    {
        // An answer without a result code is reported as UnknownError, never as a success. Notices
        // and log lines also pass here, but do not use the value.
        var r = f.Result ?? ResultCode.UnknownError;
        var l = _listeners;
        switch (f.Op)
        {
            // A notice in a shape the notice reader leaves to the general decoder.
            case WireOps.NoticeChat: Raise(new ChatEvent(f.Sender!, f.Text!, f.RoomId!, f.IsLobby ?? false)); break;
            case WireOps.NoticeMove: Raise(new MoveEvent(f.Sender!, f.Text!, f.NextTurn!, f.RoomId!)); break;
            case WireOps.Chat:
                // A plain loop needs no delegate for the call, unlike Each.
                foreach (var x in l.Chat)
                {
                    x.onSendChatDone(r);
                }

                break;
            case WireOps.Move:
                foreach (var x in l.TurnBased)
                {
                    x.onSendMoveDone(r);
                }

                break;

            case LocalOps.ConnectDone: Each(l.Connection, x => x.onConnectDone(new ConnectEvent(r))); break;
            case LocalOps.DisconnectDone: Each(l.Connection, x => x.onDisconnectDone(new ConnectEvent(r))); break;
            case LocalOps.InitUdpDone: Each(l.Connection, x => x.onInitUDPDone(r)); break;
            case LocalOps.Log: Each(l.Connection, x => x.onLog(f.Text ?? "")); break;

            case WireOps.JoinLobby: Each(l.Lobby, x => x.onJoinLobbyDone(new LobbyEvent(r, Lobby(f)))); break;
            case WireOps.LeaveLobby: Each(l.Lobby, x => x.onLeaveLobbyDone(new LobbyEvent(r, Lobby(f)))); break;
            case WireOps.SubscribeLobby: Each(l.Lobby, x => x.onSubscribeLobbyDone(new LobbyEvent(r, Lobby(f)))); break;
            case WireOps.UnsubscribeLobby: Each(l.Lobby, x => x.onUnSubscribeLobbyDone(new LobbyEvent(r, Lobby(f)))); break;
            case WireOps.LobbyInfo: Each(l.Lobby, x => x.onGetLiveLobbyInfoDone(new LiveLobbyInfoEvent(r, Lobby(f), Users(f)))); break;
            case WireOps.MatchRooms:
                // Built once outside the lambda, so all zone listeners receive the same object. A
                // frame without rooms gives an empty list, not null.
                var matched = new MatchedRoomsEvent(r, f.Rooms?.ConvertAll(ToRoom) ?? []);
                Each(l.Zone, x => x.onGetMatchedRoomsDone(matched));
                break;
            case WireOps.RoomInfo: Each(l.Room, x => x.onGetLiveRoomInfoDone(LiveInfo(f, r))); break;
            case WireOps.SetProperties: Each(l.Room, x => x.onUpdatePropertyDone(LiveInfo(f, r))); break;
            case WireOps.CreateRoom: Each(l.Zone, x => x.onCreateRoomDone(RoomResult(f, r))); break;
            case WireOps.DeleteRoom: Each(l.Zone, x => x.onDeleteRoomDone(RoomResult(f, r))); break;
            case WireOps.SubscribeRoom: Each(l.Room, x => x.onSubscribeRoomDone(RoomResult(f, r))); break;
            case WireOps.UnsubscribeRoom: Each(l.Room, x => x.onUnSubscribeRoomDone(RoomResult(f, r))); break;
            case WireOps.JoinRoom: Each(l.Room, x => x.onJoinRoomDone(RoomResult(f, r))); break;
            case WireOps.LeaveRoom: Each(l.Room, x => x.onLeaveRoomDone(RoomResult(f, r))); break;
            case WireOps.AllRooms: Each(l.Zone, x => x.onGetAllRoomsDone(new AllRoomsEvent(r, f.RoomIds ?? []))); break;
            case WireOps.OnlineUsers: Each(l.Zone, x => x.onGetOnlineUsersDone(new AllUsersEvent(r, f.Users ?? []))); break;
            // A locally made answer copies Name and RoomId from the request, so a lookup that
            // could not be sent still tells the listener which user was asked for.
            case WireOps.UserInfo: Each(l.Zone, x => x.onGetLiveUserInfoDone(new LiveUserInfoEvent(r, f.Name ?? "", f.RoomId ?? "", f.IsLobby ?? false))); break;
            case WireOps.PrivateChat: Each(l.Chat, x => x.onSendPrivateChatDone(r)); break;
            case WireOps.UpdatePeers: Each(l.Update, x => x.onSendUpdateDone(r)); break;
            case WireOps.MoveHistory:
                // The room id comes from the frame and is put on each move: three moves in a frame
                // for room "r1" become three events that all name "r1". No moves gives an empty
                // list.
                var history = (f.Moves ?? []).ConvertAll(m => new MoveEvent(m.Sender, m.MoveData, m.NextTurn, f.RoomId ?? ""));
                Each(l.TurnBased, x => x.onGetMoveHistoryDone(r, history));
                break;
            // A zone call has no room, so the room id is an empty string; the room variant below
            // fills it from the frame.
            case WireOps.ZoneRpc: Each(l.Zone, x => x.onInvokeZoneRPCDone(new RPCEvent(r, f.Name ?? "", "", f.Text ?? ""))); break;
            case WireOps.RoomRpc: Each(l.Zone, x => x.onInvokeRoomRPCDone(new RPCEvent(r, f.Name ?? "", f.RoomId ?? "", f.Text ?? ""))); break;
            default:
                DispatchNotice(f);
                break;
        }
    }

    private void DispatchNotice(Frame f)
    {
        var l = _listeners;
        switch (f.Op)
        {
            // The ! marks check nothing at run time. Room notices need Room to be set before they
            // get here, because ToRoom reads its fields at once.
            case WireOps.NoticeRoomCreated: Each(l.Notify, x => x.onRoomCreated(ToRoom(f.Room!))); break;
            case WireOps.NoticeRoomDestroyed: Each(l.Notify, x => x.onRoomDestroyed(ToRoom(f.Room!))); break;
            case WireOps.NoticeUserJoinedRoom: Each(l.Notify, x => x.onUserJoinedRoom(ToRoom(f.Room!), f.User!)); break;
            case WireOps.NoticeUserLeftRoom: Each(l.Notify, x => x.onUserLeftRoom(ToRoom(f.Room!), f.User!)); break;
            case WireOps.NoticeUserJoinedLobby: Each(l.Notify, x => x.onUserJoinedLobby(Lobby(f) ?? DefaultLobby, f.User!)); break;
            case WireOps.NoticeUserLeftLobby: Each(l.Notify, x => x.onUserLeftLobby(Lobby(f) ?? DefaultLobby, f.User!)); break;
            case WireOps.NoticePrivateChat: Each(l.Notify, x => x.onPrivateChatReceived(f.Sender!, f.Text!)); break;
            case WireOps.NoticeUpdatePeers: Each(l.Notify, x => x.onUpdatePeersReceived(new UpdateEvent(f.Data!, false))); break;
            case WireOps.NoticeProperties:
                IReadOnlyDictionary<string, string> props = f.Properties ?? [];
                Each(l.Notify, x => x.onUserChangeRoomProperty(ToRoom(f.Room!), f.Sender!, props));
                break;
            case WireOps.NoticeGameStarted: Each(l.Notify, x => x.onGameStarted(f.Sender!, f.RoomId!, f.NextTurn!)); break;
            case WireOps.NoticeGameStopped: Each(l.Notify, x => x.onGameStopped(f.Sender!, f.RoomId!)); break;
            case WireOps.NoticeUserPaused: Each(l.Notify, x => x.onUserPaused(f.RoomId!, f.IsLobby ?? false, f.User!)); break;
            case WireOps.NoticeUserResumed: Each(l.Notify, x => x.onUserResumed(f.RoomId!, f.IsLobby ?? false, f.User!)); break;
            default:
                // An unknown operation costs one log line per connection listener and does not
                // stop the events queued behind it.
                Each(l.Connection, x => x.onLog($"dropped frame with unexpected operation '{f.Op}'"));
                break;
        }
    }

    /// <summary>
    /// Calls listeners in the order they were added. If one throws, those after it miss this event.
    /// A listener must not add another of its own kind during the call, since changing a List while
    /// it is enumerated makes the loop throw.
    /// </summary>
    private static void Each<T>(List<T> listeners, Action<T> call)
    {
        foreach (var listener in listeners)
        {
            call(listener);
        }
    }

    private static RoomData ToRoom(WireRoom room) => new(room.Id, room.Name, room.Owner, room.MaxUsers);

    private static LobbyData? Lobby(Frame f) => f.Room is null ? null : new LobbyData(f.Room.Id, f.Room.Name, f.Room.MaxUsers);

    /// <summary>
    /// Missing and empty both become null: a count of 0 gives null, a count of 2 gives the frame's
    /// own list. The online users answer differs and passes an empty list.
    /// </summary>
    private static IReadOnlyList<string>? Users(Frame f) => f.Users is { Count: > 0 } users ? users : null;

    /// <summary>
    /// Failed requests answered on this side carry no room, so listeners must check the result code
    /// before using the room.
    /// </summary>
    private static RoomEvent RoomResult(Frame f, byte r) => new(r, f.Room is null ? null : ToRoom(f.Room));

    private static LiveRoomInfoEvent LiveInfo(Frame f, byte r) =>
        new(r, f.Room is null ? null : ToRoom(f.Room), f.Properties ?? NoProperties, Users(f));
}
