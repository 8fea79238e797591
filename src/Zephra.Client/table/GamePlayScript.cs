using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using static Zephra.Client.Protocol.GameConstant;

namespace Zephra.Client.Table;

/// <summary>
/// The table screen's controller: one object for the whole run. Its first child is the table's
/// content, shown while a room is joined.
/// </summary>
public sealed partial class GamePlayScript : Behaviour
{
    /// <summary><see cref="LIVE_STATUS"/> while the table runs in the foreground.</summary>
    public const string LIVE_STATUS_NONE = "NONE";

    /// <summary><see cref="LIVE_STATUS"/> from focus loss at the table until the server's live-status reply.</summary>
    public const string LIVE_STATUS_PAUSE = "PAUSE";

    /// <summary>The one table screen; the first one created wins, and its destruction clears it.</summary>
    public static GamePlayScript? instance;

    /// <summary>User name of the player whose turn it is; empty when no turn runs.</summary>
    public static string currentUser = string.Empty;

    /// <summary>Name of the last game status received; "stopGame" at start and after every room entry.</summary>
    public static string GAME_STATUS = nameof(ROUND_STATUS.stopGame);

    /// <summary>"NONE" normally, "PAUSE" while the app is in the background at a table.</summary>
    public static string LIVE_STATUS = LIVE_STATUS_NONE;

    /// <summary>A betting round started with the local user playing.</summary>
    public static bool newGameStarted;

    /// <summary>The table screen shows a joined room.</summary>
    public bool isGameScreenActive;

    /// <summary>A table switch is under way, from the request until the next room is joined.</summary>
    public bool isSwitchTable;

    /// <summary>The room id at the last preparation.</summary>
    public string currentGameRoomId = string.Empty;

    /// <summary>The join snapshot of the current room has arrived.</summary>
    public bool isSuccessfullyJoined;

    /// <summary>Shown while the connection is lost at the table.</summary>
    public SceneObject? DisconnectingPanel;

    /// <summary>The lobby screen, shown when the table goes back to the lobby.</summary>
    public SceneObject? LobbyScreen;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnApplicationQuit()
    {
        ServerSession.Client?.Disconnect();
        if (UserDetails.userType == (int)USER_TYPE.fb)
        {
            ServerSession.isFbLogin = true;
            Scene?.Services.Preferences.SetString(LoginScript.IS_LOGIN_FB_KEY, "true");
        }
    }

    /// <summary>Back to the lobby: the table's state ends, its content is hidden and the lobby shown.</summary>
    public void SwitchToLobbyScreen()
    {
        isGameScreenActive = false;
        isSwitchTable = false;
        if (Owner.ChildCount > 0)
            Owner.GetChild(0).SetActive(false);
        LobbyScreen?.SetActive(true);
        // Clearing the seats and the table's widgets, and entering the lobby, come with the table screen.
    }

    /// <summary>Full table reset before a switch or a resynchronisation.</summary>
    public void ResetAssetOnTable()
    {
        // Clearing the seats, the joined players and the table's widgets comes with the table screen.
    }
}
