/*
 * Server answers become diagnostic lines here, through two separate outputs. Log and onLog prepend
 * to the in-memory debug string, while the lobby, room and user handlers write to ProtocolLog and
 * leave debug untouched. Handlers that carry a result code share ResultLine; onSubscribeLobbyDone
 * also moves the session on by joining the lobby.
 */
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// The receiver's own log and the handlers whose only effect is a diagnostic line.
public sealed partial class Listener
{
    /// <summary>The receiver's log, newest line first.</summary>
    public string debug = string.Empty;

    /// <summary>Puts a line on top of the receiver's log.</summary>
    public void Log(string message) => debug = message + "\n" + debug;

    /// <summary>The receiver's log, newest line first.</summary>
    public string getDebug() => debug;

    public void onLog(string message) => Log(message);

    public void onJoinLobbyDone(LobbyEvent e) => ResultLine(nameof(onJoinLobbyDone), e.Result);

    public void onLeaveLobbyDone(LobbyEvent e) => ResultLine(nameof(onLeaveLobbyDone), e.Result);

    public void onSubscribeLobbyDone(LobbyEvent e)
    {
        ResultLine(nameof(onSubscribeLobbyDone), e.Result);
        // Joining waits for a successful subscription; with another result the handler ends after
        // its log line and does not retry.
        if (e.Result == GameConstant.RESULT_SUCCESS)
        {
            Client?.JoinLobby();
        }
    }

    public void onUnSubscribeLobbyDone(LobbyEvent e) => ResultLine(nameof(onUnSubscribeLobbyDone), e.Result);

    public void onGetLiveLobbyInfoDone(LiveLobbyInfoEvent e) => ResultLine(nameof(onGetLiveLobbyInfoDone), e.Result);

    public void onDeleteRoomDone(RoomEvent e) => ResultLine(nameof(onDeleteRoomDone), e.Result);

    public void onGetOnlineUsersDone(AllUsersEvent e) => ResultLine(nameof(onGetOnlineUsersDone), e.Result);

    public void onGetLiveUserInfoDone(LiveUserInfoEvent e) => ResultLine(nameof(onGetLiveUserInfoDone), e.Result);

    public void onSetCustomUserDataDone(LiveUserInfoEvent e) => ResultLine(nameof(onSetCustomUserDataDone), e.Result);

    public void onUserJoinedRoom(RoomData room, string userName) =>
        ProtocolLog.Line("onUserJoinedRoom : " + userName + " >> " + room.Name);

    /// <summary>
    /// Writes three lines, then two per property, so two properties give 3 + 2 * 2 = 7; an empty
    /// dictionary leaves just the first three.
    /// </summary>
    public void onUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties)
    {
        ProtocolLog.Line("Notification for User Changed Room Property received");
        ProtocolLog.Line(room.Id);
        ProtocolLog.Line(sender);
        foreach (var (key, value) in properties)
        {
            ProtocolLog.Line("KEY:" + key);
            ProtocolLog.Line("VALUE:" + value);
        }
    }

    /// <summary>
    /// The code is logged as a plain number, e.g. "onJoinLobbyDone : 0" for 0. Callers pass nameof,
    /// so renaming a handler changes its log text.
    /// </summary>
    private static void ResultLine(string handler, byte result) => ProtocolLog.Line(handler + " : " + result);
}
