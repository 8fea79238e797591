using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Frontend;

/// <summary>
/// Carries out matchmaking's last steps: subscribing to the room it found, and switching from the
/// lobby to the table screen once the room is joined. Main loop only.
/// </summary>
public sealed class RoomListScript : Behaviour, IRoomList
{
    /// <summary>Room procedure that asks whose turn it is and how long it has left.</summary>
    public const string TURN_TIME_REQUEST = RemoteProcedures.TURN_REMAINING_TIME;

    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static RoomListScript() => RunStatics.Own(typeof(RoomListScript), nameof(instance));

    /// <summary>The one room list; the first one created wins, and its destruction clears it.</summary>
    public static RoomListScript? instance;

    /// <summary>The lobby screen.</summary>
    public SceneObject? lobbyScreen;

    /// <summary>The table screen (the table controller's content); taken from the controller when not set.</summary>
    public SceneObject? GamePlayScreen;

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<IRoomList>(this);
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<IRoomList>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A room was chosen: the private-table panel goes, and the room is subscribed to.</summary>
    public void joinRoomsOnZone(LiveRoomInfoEvent room)
    {
        if (LobbyScript.instance?.privateTablePanel is { ActiveSelf: true } panel)
        {
            panel.SetActive(false);
        }

        ServerSession.currentRoomId = room.Data?.Id ?? string.Empty;
        onJoinRoomRequest();
    }

    /// <summary>Subscribes to <see cref="ServerSession.currentRoomId"/>; the answer goes to matchmaking.</summary>
    public void onJoinRoomRequest() => ServerSession.Client?.SubscribeRoom(ServerSession.currentRoomId);

    /// <summary>
    /// The room is joined: the lobby gives way to the table screen, which is prepared for the room,
    /// takes the last game status received, and asks whose turn it is.
    /// </summary>
    public void onJoinRoomSuccessfully(RoomEvent result)
    {
        var table = GamePlayScript.instance;
        lobbyScreen?.SetActive(false);
        var screen = GamePlayScreen ?? (table is { Owner.ChildCount: > 0 } ? table.Owner.GetChild(0) : null);
        screen?.SetActive(true);
        if (table is null)
        {
            ProtocolLog.Line("onJoinRoomSuccessfully: no table screen");
            return;
        }
        EnterJoinedRoom(table);
    }

    /// <summary>
    /// The table screen takes the joined room: prepared anew, marked active, given the last game
    /// status received (which goes back to "stopGame"), and the turn state is asked for.
    /// </summary>
    internal static void EnterJoinedRoom(GamePlayScript table)
    {
        table.Init();
        table.isGameScreenActive = true;
        table.getRoundManager().setRoundStatus(GamePlayScript.GAME_STATUS);
        GamePlayScript.GAME_STATUS = TableStatus.StopGame;
        RemoteProcedures.OnUserTurnRemainingTimeRequest();
    }
}
