/*
 * Supplies empty virtual bodies for the six listener interfaces of the multiplayer library, so a
 * derived client contains only the handlers it needs. ListenTo registers the one object under each
 * interface; from then on the library's events reach the derived overrides through virtual
 * dispatch, and events without an override are dropped silently. LibraryClient calls it from its
 * constructor, before connecting.
 */
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// Every listener of the multiplayer library, each handler doing nothing: a bench client overrides
/// only the events it measures or waits for.
/// </summary>
public abstract class LibraryListener :
    IConnectionRequestListener, IRoomRequestListener, IZoneRequestListener, INotifyListener, IChatRequestListener, ITurnBasedRoomListener
{
    /// <summary>Adds this listener to every listener list of <paramref name="client"/>.</summary>
    public void ListenTo(MultiplayerClient client)
    {
        // The library takes each listener interface through its own call, so the same object is
        // passed six times. Leaving one out compiles, but the handlers of that interface would
        // stay silent, and a request awaiting one of them would end in a timeout.
        client.AddConnectionRequestListener(this);
        client.AddRoomRequestListener(this);
        client.AddZoneRequestListener(this);
        client.AddNotificationListener(this);
        client.AddChatRequestListener(this);
        client.AddTurnBasedRoomListener(this);
    }

    /// <summary>
    /// A derived class must write "override": a method that merely repeats the name hides this one,
    /// and calls through the interface would still land in the empty body.
    /// </summary>
    public virtual void onConnectDone(ConnectEvent e) { }
    /// <summary>
    /// LibraryClient leaves this one empty and notices a lost connection through onConnectDone
    /// instead.
    /// </summary>
    public virtual void onDisconnectDone(ConnectEvent e) { }
    public virtual void onInitUDPDone(byte result) { }
    public virtual void onLog(string message) { }
    public virtual void onSendChatDone(byte result) { }
    public virtual void onSendPrivateChatDone(byte result) { }
    public virtual void onRoomCreated(RoomData room) { }
    public virtual void onRoomDestroyed(RoomData room) { }
    public virtual void onUserLeftRoom(RoomData room, string userName) { }
    public virtual void onUserJoinedRoom(RoomData room, string userName) { }
    public virtual void onUserLeftLobby(LobbyData lobby, string userName) { }
    public virtual void onUserJoinedLobby(LobbyData lobby, string userName) { }
    /// <summary>
    /// LibraryClient measures latency here, and takes the dealer's table messages from the same
    /// event.
    /// </summary>
    public virtual void onChatReceived(ChatEvent e) { }
    public virtual void onPrivateChatReceived(string sender, string message) { }
    public virtual void onUpdatePeersReceived(UpdateEvent e) { }
    public virtual void onUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties) { }
    public virtual void onMoveCompleted(MoveEvent e) { }
    public virtual void onGameStarted(string sender, string roomId, string nextTurn) { }
    public virtual void onGameStopped(string sender, string roomId) { }
    public virtual void onUserPaused(string locationId, bool isLobby, string userName) { }
    public virtual void onUserResumed(string locationId, bool isLobby, string userName) { }
    /// <summary>
    /// One of three room answers that LibraryClient awaits, with onJoinRoomDone and
    /// onCreateRoomDone; its overrides complete the pending source with the whole event, since the
    /// waiting code needs the result code and, for a created room, its id.
    /// </summary>
    public virtual void onSubscribeRoomDone(RoomEvent e) { }
    public virtual void onUnSubscribeRoomDone(RoomEvent e) { }
    public virtual void onJoinRoomDone(RoomEvent e) { }
    public virtual void onLeaveRoomDone(RoomEvent e) { }
    public virtual void onGetLiveRoomInfoDone(LiveRoomInfoEvent e) { }
    public virtual void onSetCustomRoomDataDone(LiveRoomInfoEvent e) { }
    public virtual void onUpdatePropertyDone(LiveRoomInfoEvent e) { }
    public virtual void onLockPropertiesDone(byte result) { }
    public virtual void onUnlockPropertiesDone(byte result) { }
    public virtual void onCreateRoomDone(RoomEvent e) { }
    public virtual void onDeleteRoomDone(RoomEvent e) { }
    public virtual void onGetAllRoomsDone(AllRoomsEvent e) { }
    public virtual void onGetOnlineUsersDone(AllUsersEvent e) { }
    public virtual void onGetLiveUserInfoDone(LiveUserInfoEvent e) { }
    public virtual void onSetCustomUserDataDone(LiveUserInfoEvent e) { }
    public virtual void onGetMatchedRoomsDone(MatchedRoomsEvent e) { }
    public virtual void onInvokeZoneRPCDone(RPCEvent e) { }
    public virtual void onInvokeRoomRPCDone(RPCEvent e) { }
    /// <summary>
    /// Carries only a result code, so LibraryClient counts it as a frame without matching it to the
    /// move that was sent.
    /// </summary>
    public virtual void onSendMoveDone(byte result) { }
    public virtual void onStartGameDone(byte result) { }
    public virtual void onStopGameDone(byte result) { }
    public virtual void onGetMoveHistoryDone(byte result, IReadOnlyList<MoveEvent> history) { }
}
