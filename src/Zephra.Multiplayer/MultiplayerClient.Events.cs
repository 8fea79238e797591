using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

// Turns validated answers and notices into queued listener calls.
public sealed partial class MultiplayerClient
{
    private static readonly IReadOnlyDictionary<string, string> NoProperties = new Dictionary<string, string>();

    private void Dispatch(Frame f)
    {
        var r = f.Result ?? ResultCode.UnknownError;
        switch (f.Op)
        {
            case WireOps.JoinLobby: Post(l => l.Lobby.ForEach(x => x.onJoinLobbyDone(new LobbyEvent(r, Lobby(f))))); break;
            case WireOps.LeaveLobby: Post(l => l.Lobby.ForEach(x => x.onLeaveLobbyDone(new LobbyEvent(r, Lobby(f))))); break;
            case WireOps.SubscribeLobby: Post(l => l.Lobby.ForEach(x => x.onSubscribeLobbyDone(new LobbyEvent(r, Lobby(f))))); break;
            case WireOps.UnsubscribeLobby: Post(l => l.Lobby.ForEach(x => x.onUnSubscribeLobbyDone(new LobbyEvent(r, Lobby(f))))); break;
            case WireOps.LobbyInfo: Post(l => l.Lobby.ForEach(x => x.onGetLiveLobbyInfoDone(new LiveLobbyInfoEvent(r, Lobby(f), Users(f))))); break;
            case WireOps.MatchRooms:
                var matched = new MatchedRoomsEvent(r, f.Rooms?.ConvertAll(ToRoom) ?? []);
                Post(l => l.Zone.ForEach(x => x.onGetMatchedRoomsDone(matched)));
                break;
            case WireOps.RoomInfo: Post(l => l.Room.ForEach(x => x.onGetLiveRoomInfoDone(LiveInfo(f, r)))); break;
            case WireOps.SetProperties: Post(l => l.Room.ForEach(x => x.onUpdatePropertyDone(LiveInfo(f, r)))); break;
            case WireOps.CreateRoom: Post(l => l.Zone.ForEach(x => x.onCreateRoomDone(RoomResult(f, r)))); break;
            case WireOps.DeleteRoom: Post(l => l.Zone.ForEach(x => x.onDeleteRoomDone(RoomResult(f, r)))); break;
            case WireOps.SubscribeRoom: Post(l => l.Room.ForEach(x => x.onSubscribeRoomDone(RoomResult(f, r)))); break;
            case WireOps.UnsubscribeRoom: Post(l => l.Room.ForEach(x => x.onUnSubscribeRoomDone(RoomResult(f, r)))); break;
            case WireOps.JoinRoom: Post(l => l.Room.ForEach(x => x.onJoinRoomDone(RoomResult(f, r)))); break;
            case WireOps.LeaveRoom: Post(l => l.Room.ForEach(x => x.onLeaveRoomDone(RoomResult(f, r)))); break;
            case WireOps.AllRooms: Post(l => l.Zone.ForEach(x => x.onGetAllRoomsDone(new AllRoomsEvent(r, f.RoomIds ?? [])))); break;
            case WireOps.OnlineUsers: Post(l => l.Zone.ForEach(x => x.onGetOnlineUsersDone(new AllUsersEvent(r, f.Users ?? [])))); break;
            case WireOps.UserInfo:
                var info = new LiveUserInfoEvent(r, f.Name ?? "", f.RoomId ?? "", f.IsLobby ?? false);
                Post(l => l.Zone.ForEach(x => x.onGetLiveUserInfoDone(info)));
                break;
            case WireOps.Chat: Post(l => l.Chat.ForEach(x => x.onSendChatDone(r))); break;
            case WireOps.PrivateChat: Post(l => l.Chat.ForEach(x => x.onSendPrivateChatDone(r))); break;
            case WireOps.UpdatePeers: Post(l => l.Update.ForEach(x => x.onSendUpdateDone(r))); break;
            case WireOps.Move: Post(l => l.TurnBased.ForEach(x => x.onSendMoveDone(r))); break;
            case WireOps.MoveHistory:
                var history = (f.Moves ?? []).ConvertAll(m => new MoveEvent(m.Sender, m.MoveData, m.NextTurn, f.RoomId ?? ""));
                Post(l => l.TurnBased.ForEach(x => x.onGetMoveHistoryDone(r, history)));
                break;
            case WireOps.ZoneRpc:
                var zone = new RPCEvent(r, f.Name ?? "", "", f.Text ?? "");
                Post(l => l.Zone.ForEach(x => x.onInvokeZoneRPCDone(zone)));
                break;
            case WireOps.RoomRpc:
                var room = new RPCEvent(r, f.Name ?? "", f.RoomId ?? "", f.Text ?? "");
                Post(l => l.Zone.ForEach(x => x.onInvokeRoomRPCDone(room)));
                break;
            default:
                DispatchNotice(f);
                break;
        }
    }

    private void DispatchNotice(Frame f)
    {
        switch (f.Op)
        {
            case WireOps.NoticeRoomCreated: Post(l => l.Notify.ForEach(x => x.onRoomCreated(ToRoom(f.Room!)))); break;
            case WireOps.NoticeRoomDestroyed: Post(l => l.Notify.ForEach(x => x.onRoomDestroyed(ToRoom(f.Room!)))); break;
            case WireOps.NoticeUserJoinedRoom: Post(l => l.Notify.ForEach(x => x.onUserJoinedRoom(ToRoom(f.Room!), f.User!))); break;
            case WireOps.NoticeUserLeftRoom: Post(l => l.Notify.ForEach(x => x.onUserLeftRoom(ToRoom(f.Room!), f.User!))); break;
            case WireOps.NoticeUserJoinedLobby: Post(l => l.Notify.ForEach(x => x.onUserJoinedLobby(Lobby(f) ?? DefaultLobby, f.User!))); break;
            case WireOps.NoticeUserLeftLobby: Post(l => l.Notify.ForEach(x => x.onUserLeftLobby(Lobby(f) ?? DefaultLobby, f.User!))); break;
            case WireOps.NoticeChat:
                var chat = new ChatEvent(f.Sender!, f.Text!, f.RoomId!, f.IsLobby ?? false);
                Post(l => l.Notify.ForEach(x => x.onChatReceived(chat)));
                break;
            case WireOps.NoticePrivateChat: Post(l => l.Notify.ForEach(x => x.onPrivateChatReceived(f.Sender!, f.Text!))); break;
            case WireOps.NoticeUpdatePeers:
                var update = new UpdateEvent(f.Data!, false);
                Post(l => l.Notify.ForEach(x => x.onUpdatePeersReceived(update)));
                break;
            case WireOps.NoticeProperties:
                IReadOnlyDictionary<string, string> props = f.Properties ?? [];
                Post(l => l.Notify.ForEach(x => x.onUserChangeRoomProperty(ToRoom(f.Room!), f.Sender!, props)));
                break;
            case WireOps.NoticeMove:
                var move = new MoveEvent(f.Sender!, f.Text!, f.NextTurn!, f.RoomId!);
                Post(l => l.Notify.ForEach(x => x.onMoveCompleted(move)));
                break;
            case WireOps.NoticeGameStarted: Post(l => l.Notify.ForEach(x => x.onGameStarted(f.Sender!, f.RoomId!, f.NextTurn!))); break;
            case WireOps.NoticeGameStopped: Post(l => l.Notify.ForEach(x => x.onGameStopped(f.Sender!, f.RoomId!))); break;
            case WireOps.NoticeUserPaused: Post(l => l.Notify.ForEach(x => x.onUserPaused(f.RoomId!, f.IsLobby ?? false, f.User!))); break;
            case WireOps.NoticeUserResumed: Post(l => l.Notify.ForEach(x => x.onUserResumed(f.RoomId!, f.IsLobby ?? false, f.User!))); break;
            default: Log($"dropped frame with unexpected operation '{f.Op}'"); break;
        }
    }

    private static readonly LobbyData DefaultLobby = new("lobby", "Lobby", 0);

    private static RoomData ToRoom(WireRoom room) => new(room.Id, room.Name, room.Owner, room.MaxUsers);

    private static LobbyData? Lobby(Frame f) => f.Room is null ? null : new LobbyData(f.Room.Id, f.Room.Name, f.Room.MaxUsers);

    private static IReadOnlyList<string>? Users(Frame f) => f.Users is { Count: > 0 } users ? users : null;

    private static RoomEvent RoomResult(Frame f, byte r) => new(r, f.Room is null ? null : ToRoom(f.Room));

    private static LiveRoomInfoEvent LiveInfo(Frame f, byte r) =>
        new(r, f.Room is null ? null : ToRoom(f.Room), f.Properties ?? NoProperties, Users(f));
}
