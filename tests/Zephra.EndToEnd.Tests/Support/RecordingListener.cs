/*
 * Implements the library's listener interfaces by turning each callback into a Heard entry in one
 * list. Every handler passes its own name and its arguments to Add, which appends them under a
 * lock; All returns a copy taken under the same lock, so a test can read while events arrive on
 * another thread. TestClient registers one instance for all its listener kinds, and its WaitFor
 * finds events by name and payload type. It remembers consumed events by their index, so the list
 * must only ever grow at the end.
 */
using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>One event handed to a listener: the handler's name and what it was given.</summary>
public sealed record Heard(string Name, object Payload, int ThreadId);

/// <summary>Records every event the library hands over, in order.</summary>
public sealed class RecordingListener :
    IConnectionRequestListener, IChatRequestListener, ILobbyRequestListener, INotifyListener,
    IRoomRequestListener, IUpdateRequestListener, IZoneRequestListener, ITurnBasedRoomListener
{
    private readonly Lock _lock = new();
    /// <summary>
    /// Entries are never removed, reordered or replaced; an index into one snapshot means the same
    /// event in each later one.
    /// </summary>
    private readonly List<Heard> _heard = [];

    public IReadOnlyList<Heard> All
    {
        get
        {
            lock (_lock)
            {
                // The copy keeps callers from enumerating the live list, which would throw if an
                // event were added meanwhile.
                return [.. _heard];
            }
        }
    }

    /// <summary>
    /// The snapshot is taken when the property is read, so messages logged later need a new read.
    /// The cast holds because onLog records nothing but its string.
    /// </summary>
    public IEnumerable<string> Logs => All.Where(h => h.Name == nameof(onLog)).Select(h => (string)h.Payload);

    /// <summary>
    /// Handlers with a single argument store it as it is, and nameof ties the recorded name to the
    /// method, so a rename carries over to tests that also use nameof.
    /// </summary>
    public void onConnectDone(ConnectEvent e) => Add(nameof(onConnectDone), e);
    public void onDisconnectDone(ConnectEvent e) => Add(nameof(onDisconnectDone), e);
    /// <summary>
    /// A bare result is boxed as a byte and matches only a wait for byte; a wait for int would run
    /// into the timeout.
    /// </summary>
    public void onInitUDPDone(byte result) => Add(nameof(onInitUDPDone), result);
    public void onLog(string message) => Add(nameof(onLog), message);
    public void onSendChatDone(byte result) => Add(nameof(onSendChatDone), result);
    public void onSendPrivateChatDone(byte result) => Add(nameof(onSendPrivateChatDone), result);
    public void onJoinLobbyDone(LobbyEvent e) => Add(nameof(onJoinLobbyDone), e);
    public void onLeaveLobbyDone(LobbyEvent e) => Add(nameof(onLeaveLobbyDone), e);
    public void onSubscribeLobbyDone(LobbyEvent e) => Add(nameof(onSubscribeLobbyDone), e);
    public void onUnSubscribeLobbyDone(LobbyEvent e) => Add(nameof(onUnSubscribeLobbyDone), e);
    public void onGetLiveLobbyInfoDone(LiveLobbyInfoEvent e) => Add(nameof(onGetLiveLobbyInfoDone), e);
    public void onRoomCreated(RoomData room) => Add(nameof(onRoomCreated), room);
    public void onRoomDestroyed(RoomData room) => Add(nameof(onRoomDestroyed), room);
    /// <summary>
    /// Several arguments become one value tuple, and a waiter must name exactly its element types,
    /// here (RoomData, string). Element names do not matter for the match.
    /// </summary>
    public void onUserLeftRoom(RoomData room, string userName) => Add(nameof(onUserLeftRoom), (room, userName));
    public void onUserJoinedRoom(RoomData room, string userName) => Add(nameof(onUserJoinedRoom), (room, userName));
    public void onUserLeftLobby(LobbyData lobby, string userName) => Add(nameof(onUserLeftLobby), (lobby, userName));
    public void onUserJoinedLobby(LobbyData lobby, string userName) => Add(nameof(onUserJoinedLobby), (lobby, userName));
    public void onChatReceived(ChatEvent e) => Add(nameof(onChatReceived), e);
    /// <summary>
    /// This has the same (string, string) shape as onGameStopped, onUserPaused and onUserResumed,
    /// so only the name tells them apart.
    /// </summary>
    public void onPrivateChatReceived(string sender, string message) => Add(nameof(onPrivateChatReceived), (sender, message));
    public void onUpdatePeersReceived(UpdateEvent e) => Add(nameof(onUpdatePeersReceived), e);
    /// <summary>
    /// The dictionary is kept by reference, not copied, so the entry shows whatever the dictionary
    /// holds when the test looks at it.
    /// </summary>
    public void onUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties) => Add(nameof(onUserChangeRoomProperty), (room, sender, properties));
    public void onMoveCompleted(MoveEvent e) => Add(nameof(onMoveCompleted), e);
    public void onGameStarted(string sender, string roomId, string nextTurn) => Add(nameof(onGameStarted), (sender, roomId, nextTurn));
    public void onGameStopped(string sender, string roomId) => Add(nameof(onGameStopped), (sender, roomId));
    /// <summary>
    /// isLobby is not recorded, here or in onUserResumed, so a test cannot tell from the entry
    /// whether the location is a lobby or a room.
    /// </summary>
    public void onUserPaused(string locationId, bool isLobby, string userName) => Add(nameof(onUserPaused), (locationId, userName));
    public void onUserResumed(string locationId, bool isLobby, string userName) => Add(nameof(onUserResumed), (locationId, userName));
    public void onSubscribeRoomDone(RoomEvent e) => Add(nameof(onSubscribeRoomDone), e);
    public void onUnSubscribeRoomDone(RoomEvent e) => Add(nameof(onUnSubscribeRoomDone), e);
    public void onJoinRoomDone(RoomEvent e) => Add(nameof(onJoinRoomDone), e);
    public void onLeaveRoomDone(RoomEvent e) => Add(nameof(onLeaveRoomDone), e);
    public void onGetLiveRoomInfoDone(LiveRoomInfoEvent e) => Add(nameof(onGetLiveRoomInfoDone), e);
    public void onSetCustomRoomDataDone(LiveRoomInfoEvent e) => Add(nameof(onSetCustomRoomDataDone), e);
    public void onUpdatePropertyDone(LiveRoomInfoEvent e) => Add(nameof(onUpdatePropertyDone), e);
    public void onLockPropertiesDone(byte result) => Add(nameof(onLockPropertiesDone), result);
    public void onUnlockPropertiesDone(byte result) => Add(nameof(onUnlockPropertiesDone), result);
    public void onSendUpdateDone(byte result) => Add(nameof(onSendUpdateDone), result);
    public void onCreateRoomDone(RoomEvent e) => Add(nameof(onCreateRoomDone), e);
    public void onDeleteRoomDone(RoomEvent e) => Add(nameof(onDeleteRoomDone), e);
    public void onGetAllRoomsDone(AllRoomsEvent e) => Add(nameof(onGetAllRoomsDone), e);
    public void onGetOnlineUsersDone(AllUsersEvent e) => Add(nameof(onGetOnlineUsersDone), e);
    public void onGetLiveUserInfoDone(LiveUserInfoEvent e) => Add(nameof(onGetLiveUserInfoDone), e);
    public void onSetCustomUserDataDone(LiveUserInfoEvent e) => Add(nameof(onSetCustomUserDataDone), e);
    public void onGetMatchedRoomsDone(MatchedRoomsEvent e) => Add(nameof(onGetMatchedRoomsDone), e);
    public void onInvokeZoneRPCDone(RPCEvent e) => Add(nameof(onInvokeZoneRPCDone), e);
    public void onInvokeRoomRPCDone(RPCEvent e) => Add(nameof(onInvokeRoomRPCDone), e);
    public void onSendMoveDone(byte result) => Add(nameof(onSendMoveDone), result);
    public void onStartGameDone(byte result) => Add(nameof(onStartGameDone), result);
    public void onStopGameDone(byte result) => Add(nameof(onStopGameDone), result);
    /// <summary>
    /// The second element's type is IReadOnlyList&lt;MoveEvent&gt;, whatever list was passed; a
    /// wait for a tuple with List&lt;MoveEvent&gt; would not match.
    /// </summary>
    public void onGetMoveHistoryDone(byte result, IReadOnlyList<MoveEvent> history) => Add(nameof(onGetMoveHistoryDone), (result, history));

    /// <summary>
    /// Runs on the thread that raised the event, so the recorded thread id shows where the library
    /// called the handler. Taking the id anywhere else, such as when the list is read, would lose
    /// that.
    /// </summary>
    private void Add(string name, object payload)
    {
        lock (_lock)
        {
            _heard.Add(new Heard(name, payload, Environment.CurrentManagedThreadId));
        }
    }
}
