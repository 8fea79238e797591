using System.Collections;
using System.Text;
using System.Text.Json;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using static Zephra.Client.Protocol.GameConstant;

namespace Zephra.Client.Frontend;

/// <summary>
/// The sign-in screen: opens the connection to the game server, reacts to the connection results
/// the receiver hands it, and pumps the multiplayer library once per frame for the whole run. Its
/// own scene object stays active; leaving the screen hides only <see cref="goLogin"/>.
/// </summary>
public sealed partial class LoginScript : Behaviour
{
    /// <summary>Preference under which the connection's session id is stored.</summary>
    public const string SESSION_ID_KEY = "SessionId";

    /// <summary>Preference: the last run signed in through Facebook ("true"/"false").</summary>
    public const string IS_LOGIN_FB_KEY = "IsLoginFB";

    /// <summary>Preference: a duplicate login locked the sign-in screen ("true"/"false").</summary>
    public const string IS_THROW_KEY = "IsThrow";

    /// <summary>Shown when the account is already signed in on another device.</summary>
    public const string DUPLICATE_LOGIN_TEXT = "You have allready logged in from other device";

    public const string UPDATE_DIALOG_TITLE = "Zephra Teen Patti";

    public const string UPDATE_DIALOG_MESSAGE = "New version obtain please update";

    /// <summary>Marker sent as "ImeiId" in the authentication data.</summary>
    public const string IMEI_MARKER = "Android";

    /// <summary>The one sign-in screen; the first one created wins, and its destruction clears it.</summary>
    public static LoginScript? instance;

    /// <summary>Set after a duplicate-login refusal; while set, both sign-in buttons do nothing.</summary>
    public bool throughOut;

    /// <summary>A connection attempt started from this screen; a failure shows the server error panel only while set.</summary>
    public bool serverHitFromLogin;

    /// <summary>The sign-in panel, hidden when the lobby opens.</summary>
    public SceneObject? goLogin;

    /// <summary>The lobby, shown when the connection succeeds.</summary>
    public SceneObject? lobbyPanel;

    /// <summary>The server error (maintenance) panel.</summary>
    public SceneObject? serverErrorPanel;

    /// <summary>Error line on the sign-in panel.</summary>
    public Text? txtError;

    protected override void Awake()
    {
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Pumps the library: its queued results and notices reach the receiver now. Skipped in a frame in
    /// which the back key is held.
    /// </summary>
    protected override void Update()
    {
        if (Scene is { } scene && !scene.Input.GetKey(InputKey.Back))
            ServerSession.Client?.Update();
    }

    protected override void OnApplicationQuit() => DisconnectFromServer();

    /// <summary>Connects with a user name and authentication text; an empty user name sends nothing.</summary>
    public void ConnectToGameServer(string userName, string auth)
    {
        int port = ServerSession.instance?.Port ?? ConnectionSettings.Current.Port;
        ProtocolLog.Line($"ConnectToGameServer port: {port} user: {userName}");
        if (string.IsNullOrEmpty(userName))
            return;
        ServerSession.Client?.Connect(userName, auth);
    }

    /// <summary>
    /// Connects again after an authentication refusal: a Facebook user fetches the profile again
    /// (fresh authentication data); anyone else reuses the stored user name and authentication data.
    /// </summary>
    public void loginWithSession()
    {
        if (UserDetails.userType == (int)USER_TYPE.fb && ServerSession.isFbLogin)
            GetPlayerInfo();
        else
            ConnectToGameServer(ServerSession.username, UserDetails.userAuthData);
    }

    /// <summary>
    /// The authentication data sent with the connect call: one JSON object with exactly these ten
    /// members in this order: "DisplayName", "PlayerName", "UserToken", "UserType" (the type's name),
    /// "DeviceId", "ImeiId", "VersionCode" (a number), "IpAddress", "Valid", "ProfilePicURL". Name and
    /// picture are taken from <see cref="UserDetails"/> at the moment of building.
    /// </summary>
    public static string getAuthData(USER_TYPE userType, string userName, string userToken)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(TAG_DISPLAY_NAME, UserDetails.displayName);
            json.WriteString(TAG_PLAYER_NAME, userName);
            json.WriteString(TAG_USER_TOKEN, userToken);
            json.WriteString(TAG_USER_TYPE, userType.ToString());
            json.WriteString(TAG_DEVICE_ID, UserDetails.AndroidId);
            json.WriteString(TAG_IMEI_ID, IMEI_MARKER);
            json.WriteNumber(TAG_VERSION_CODE, UserDetails.VersionCode);
            json.WriteString(TAG_PLAYER_IP_ADDRESS, UserDetails.AndroidIpAddress);
            json.WriteString(TAG_PLAYER_VALID, ConnectionSettings.Current.ClientMarker);
            json.WriteString(TAG_PLAYER_PICTURE_URL, UserDetails.displayPictureUrl);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Connection accepted: stores the session id, hides the sign-in panel and shows the lobby.</summary>
    public void onConnectedSuccessfully()
    {
        Scene?.Services.Preferences.SetString(SESSION_ID_KEY, (ServerSession.Client?.GetSessionId() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        LoadAlertScript.Instant?.hideLoading();
        goLogin?.SetActive(false);
        lobbyPanel?.SetActive(true);
        // Entering the lobby (player details, pictures, name) comes with the lobby screen.
    }

    /// <summary>The server refused this client version: the update dialog, whose buttons both quit.</summary>
    public void OnUpdateApkCall()
    {
        var native = Scene?.Services.Native;
        if (native is null)
        {
            ProtocolLog.Line("Update required, but there is no dialog service to say so");
            return;
        }
        native.ShowDialog(UPDATE_DIALOG_TITLE, UPDATE_DIALOG_MESSAGE, "Update", "Cancel", _ => native.Quit());
    }

    /// <summary>A connection attempt from this screen failed: the server error panel, without a countdown.</summary>
    public void ShowServerError()
    {
        serverHitFromLogin = false;
        serverErrorPanel?.SetActive(true);
    }

    /// <summary>Facebook sign-out: the session no longer counts as a Facebook sign-in.</summary>
    public void FbLogOut()
    {
        Scene?.Services.SocialSignIn?.LogOut();
        ServerSession.isFbLogin = false;
        Scene?.Services.Preferences.SetString(IS_LOGIN_FB_KEY, "false");
    }

    /// <summary>
    /// The account is signed in on another device: lock both sign-in buttons for this run and the
    /// next start, tell the user, and after 2 seconds disconnect and restart from the first screen.
    /// </summary>
    public void OnFbErrorOccur()
    {
        throughOut = true;
        Scene?.Services.Preferences.SetString(IS_THROW_KEY, "true");
        LoadAlertScript.Instant?.hideLoading();
        if (txtError is not null)
        {
            txtError.Value = DUPLICATE_LOGIN_TEXT;
            txtError.Owner.SetActive(true);
        }
        Scene?.Services.Native?.ShowToast(DUPLICATE_LOGIN_TEXT);
        StartCoroutine(RestartAfterDuplicateLogin());
    }

    private IEnumerator RestartAfterDuplicateLogin()
    {
        yield return new WaitForSeconds(2f);
        if (txtError is not null)
        {
            txtError.Value = string.Empty;
            txtError.Owner.SetActive(false);
        }
        Scene?.Services.Preferences.SetString(IS_LOGIN_FB_KEY, "false");
        DisconnectFromServer();
        Scene?.LoadScene();
    }

    /// <summary>Requests the Facebook profile, which ends in a new connect with fresh authentication data.</summary>
    public void GetPlayerInfo()
    {
        // The Facebook profile request and its answer (the Facebook identity, then the connect) come with sign-in.
        ProtocolLog.Line("GetPlayerInfo: Facebook profile requested");
    }

    /// <summary>Disconnects from the game server; harmless when already closed.</summary>
    public void DisconnectFromServer() => ServerSession.Client?.Disconnect();
}
