/*
 * Swallows library callbacks with empty bodies, so a failed result code passed here goes unnoticed
 * and no table or lobby state changes; the callbacks that drive play, such as onMoveCompleted and
 * onGameStarted, have their bodies elsewhere in the class.
 */
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Results and notices the client has no use for. Each is received so that the library can deliver
// it, and does nothing.
public sealed partial class Listener
{
    public void onSendChatDone(byte result) { }

    public void onSendPrivateChatDone(byte result) { }

    public void onSendUpdateDone(byte result) { }

    /// <summary>
    /// The result is dropped because the next turn starts from onMoveCompleted, which names the
    /// next player.
    /// </summary>
    public void onSendMoveDone(byte result) { }

    public void onStartGameDone(byte result) { }

    public void onStopGameDone(byte result) { }

    public void onGetMoveHistoryDone(byte result, IReadOnlyList<MoveEvent> history) { }

    public void onGetAllRoomsDone(AllRoomsEvent e) { }

    public void onSetCustomRoomDataDone(LiveRoomInfoEvent e) { }

    public void onLockPropertiesDone(byte result) { }

    public void onUnlockPropertiesDone(byte result) { }

    public void onUnSubscribeRoomDone(RoomEvent e) { }

    public void onUpdatePropertyDone(LiveRoomInfoEvent e) { }

    public void onRoomCreated(RoomData room) { }

    public void onRoomDestroyed(RoomData room) { }

    public void onUserLeftRoom(RoomData room, string userName) { }

    public void onUserLeftLobby(LobbyData lobby, string userName) { }

    public void onUserJoinedLobby(LobbyData lobby, string userName) { }

    public void onPrivateChatReceived(string sender, string message) { }

    public void onUpdatePeersReceived(UpdateEvent e) { }

    public void onUserPaused(string locationId, bool isLobby, string userName) { }

    public void onUserResumed(string locationId, bool isLobby, string userName) { }

    /// <summary>
    /// Table cleanup does not hang on this notice: updateGameStatus resets the players and the pot
    /// when the status message says StopGame.
    /// </summary>
    public void onGameStopped(string sender, string roomId) { }
}
