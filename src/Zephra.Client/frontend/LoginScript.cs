using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Frontend;

/// <summary>
/// The sign-in screen: turns the device into a player identity (guest or social), runs the
/// maintenance check, opens the connection to the game server, reacts to the connection results
/// the receiver hands it, and pumps the multiplayer library once per frame for the whole run. Its
/// own scene object stays active; leaving the screen hides only <see cref="goLogin"/>. Main loop only.
/// </summary>
public sealed partial class LoginScript : Behaviour, ISignInScreen
{
    /// <summary>Preference under which the connection's session id is stored.</summary>
    public const string SESSION_ID_KEY = PrefKeys.SessionId;

    /// <summary>Preference: the last run signed in through the social service ("true"/"false").</summary>
    public const string IS_LOGIN_FB_KEY = PrefKeys.IsLoginFB;

    /// <summary>Preference: a duplicate login locked the sign-in screen ("true"/"false").</summary>
    public const string IS_THROW_KEY = PrefKeys.IsThrow;

    /// <summary>Shown when the account is already signed in on another device.</summary>
    public const string DUPLICATE_LOGIN_TEXT = "You have allready logged in from other device";

    /// <summary>Shown, at the next start, on a sign-in screen locked by a duplicate login.</summary>
    public const string LOCKED_AFTER_DUPLICATE_TEXT = "You have logged in from other device,Please quit and restart your game";

    /// <summary>Toast of a sign-in button pressed without a network.</summary>
    public const string NO_INTERNET_TEXT = "Internet is not avialable";

    /// <summary>The update dialog's message.</summary>
    public const string UPDATE_DIALOG_MESSAGE = PopupView.UPDATE_MESSAGE;

    /// <summary>Marker sent as "ImeiId" in the authentication data.</summary>
    public const string IMEI_MARKER = "Android";

    /// <summary>Text of the loading overlay while a sign-in connects.</summary>
    public const string CONNECTING_TEXT = "Connecting to the tables...";

    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static LoginScript() => RunStatics.Own(typeof(LoginScript), nameof(instance));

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

    /// <summary>Error line on the sign-in panel.</summary>
    public Text? txtError;

    /// <summary>Panel telling that the account is already signed in on another device.</summary>
    public SceneObject? AllradyLoggedDevice;

    /// <summary>Diagnostic display only: the social id of the signed-in user.</summary>
    public InputField? InputUserName;

    /// <summary>Diagnostic display only: the default server address.</summary>
    public InputField? InputIpAddress;

    /// <summary>Diagnostic display only: the default port.</summary>
    public InputField? InputPort;

    private IPreferences Prefs => Scene!.Services.Preferences;

    private ISocialSignIn? Social => Scene?.Services.SocialSignIn;

    private INativeServices? Native => Scene?.Services.Native;

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<ISignInScreen>(this);
        InitSocial(Scene!, Log);
        if (InputPort is not null)
        {
            InputPort.Value = ConnectionSettings.Current.Port.ToString(CultureInfo.InvariantCulture);
        }

        if (InputIpAddress is not null)
        {
            InputIpAddress.Value = ConnectionSettings.Current.Host;
        }
    }

    protected override void Start()
    {
        if (Prefs.HasKey(PrefKeys.IsThrow) && PreferenceSwitches.IsOn(Prefs, PrefKeys.IsThrow))
        {
            throughOut = true;
            PreferenceSwitches.Set(Prefs, PrefKeys.IsThrow, false);
            ShowError(LOCKED_AFTER_DUPLICATE_TEXT);
        }
        if (Native is { } native)
        {
            UserDetails.VersionCode = native.VersionCode;
        }

        StartAddressLookup();
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<ISignInScreen>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Pumps the library: its queued results and notices reach the receiver now. Skipped in a frame in
    /// which the back key is held.
    /// </summary>
    protected override void Update()
    {
        if (Scene is { } scene && !scene.Input.GetKey(InputKey.Back))
        {
            ServerSession.Client?.Update();
        }
    }

    protected override void OnApplicationQuit() => DisconnectFromServer();

    /// <summary>
    /// Starts the social service for a screen that is being created: reports an app activation when
    /// it is already initialised, else initialises it and reports the activation once it is.
    /// </summary>
    internal static void InitSocial(Scene scene, Action<string> log)
    {
        var social = scene.Services.SocialSignIn;
        if (social is null)
        {
            log("No social sign-in service: the social button cannot sign in");
            return;
        }
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(ok =>
        {
            if (ok)
            {
                social.ActivateApp();
            }
            else
            {
                log("Failed to Initialize the Facebook SDK");
            }
        });
    }

    /// <summary>Looks up the device's public address; until (or unless) it answers, "IpAddress" is sent empty.</summary>
    private void StartAddressLookup()
    {
        string url = ConnectionSettings.Current.AddressLookupUrl;
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        Scene!.Services.Http.GetText(url, result =>
        {
            if (!result.IsSuccess)
            {
                Log("address lookup failed: " + result.Error);
                return;
            }
            if (JsonAnswer.Parse(result.Body) is { } json)
            {
                UserDetails.AndroidIpAddress = json.ReadText("ip");
            }
            else
            {
                Log("address lookup: the answer is not a JSON object");
            }
        });
    }

    /// <summary>Connects with a user name and authentication text; an empty user name sends nothing.</summary>
    public void ConnectToGameServer(string userName, string auth)
    {
        int port = ServerSession.instance?.Port ?? ConnectionSettings.Current.Port;
        ProtocolLog.Line($"ConnectToGameServer port: {port} user: {userName}");
        if (string.IsNullOrEmpty(userName))
        {
            return;
        }

        var client = ServerSession.Client;
        if (client?.GetConnectionState() == CONNECTION_STATE_DISCONNECTING)
        {
            // A sign-in right after a sign-out: the library takes a moment to close the old connection.
            StartCoroutine(ConnectWhenClosed(userName, auth));
            return;
        }
        client?.Connect(userName, auth);
    }

    /// <summary>Longest wait for the previous connection to close before connecting anyway.</summary>
    public const float CLOSE_WAIT_SECONDS = 5f;

    private IEnumerator ConnectWhenClosed(string userName, string auth)
    {
        float waited = 0;
        while (ServerSession.Client?.GetConnectionState() == CONNECTION_STATE_DISCONNECTING && waited < CLOSE_WAIT_SECONDS)
        {
            yield return null;
            waited += Scene?.Clock.DeltaTime ?? 0;
        }
        ServerSession.Client?.Connect(userName, auth);
    }

    /// <summary>
    /// Connects again after an authentication refusal: a social user fetches the profile again
    /// (fresh authentication data); anyone else reuses the stored user name and authentication data.
    /// </summary>
    public void loginWithSession()
    {
        if (UserDetails.userType == (int)USER_TYPE.fb && ServerSession.isFbLogin)
        {
            GetPlayerInfo();
        }
        else
        {
            ConnectToGameServer(ServerSession.username, UserDetails.userAuthData);
        }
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

    /// <summary>Restores the display name and picture the player chose for this identity (guest for a non-zero type).</summary>
    public void RestoreProfileDetails(int userType) => ProfilePreferences.Restore(Prefs, userType);

    /// <summary>
    /// Connection accepted: stores the session id, leaves the sign-in and loading screens for the
    /// lobby, checks a social account for a second sign-in elsewhere, and enters the lobby.
    /// </summary>
    public void onConnectedSuccessfully()
    {
        Prefs.SetInt(SESSION_ID_KEY, ServerSession.Client?.GetSessionId() ?? 0);
        Prefs.Save();
        LoadAlertScript.Instant?.hideLoading();
        goLogin?.SetActive(false);
        lobbyPanel?.SetActive(true);
        var lobby = LobbyScript.instance;
        if (UserDetails.userType == (int)USER_TYPE.fb)
        {
            lobby?.checkFbLogin();
        }

        LoadingScript.instance?.Hide();
        if (lobby is null)
        {
            Log("onConnectedSuccessfully: no lobby to enter");
            return;
        }
        lobby.EnterToLobby();
        lobby.SetAllProfiles();
        lobby.setProfileName(UserDetails.displayName);
    }

    /// <summary>The server refused this client version: the update dialog, whose buttons both quit.</summary>
    public void OnUpdateApkCall()
    {
        LoadAlertScript.Instant?.hideLoading();
        if (Native is { } native)
        {
            PopupView.ShowUpdateDialog(native);
        }
        else
        {
            ProtocolLog.Line("Update required, but there is no dialog service to say so");
        }
    }

    /// <summary>Shows the panel telling that this account is already signed in on another device.</summary>
    public void DuplicateGuestLoginPopup() => AllradyLoggedDevice?.SetActive(true);

    /// <summary>Disconnects from the game server; harmless when already closed.</summary>
    public void DisconnectFromServer() => ServerSession.Client?.Disconnect();

    private void ShowError(string message)
    {
        if (txtError is null)
        {
            return;
        }

        txtError.Value = message;
        txtError.Owner.SetActive(true);
    }

    private void Log(string line) => ProtocolLog.Line(line);

    private void ShowConnecting() => LoadAlertScript.Instant?.showLoading(CONNECTING_TEXT);
}
