using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend;

/// <summary>
/// The lobby: the home screen between sign-in and the table. It shows the player's name, picture
/// and wallet, the timed bonus, the game-type tiles and the lobby's notices, and holds no game
/// state of its own: every number comes from the server's answers. It counts as existing once it
/// has been shown: until then the user is still on the sign-in screen, and the connection
/// listener tells the two apart by whether its <see cref="ILobbyScreen"/> port is registered
/// (claimed together with <see cref="instance"/>). Main loop only.
/// </summary>
public sealed partial class LobbyScript : Behaviour, ILobbyScreen
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static LobbyScript() => RunStatics.Own(typeof(LobbyScript), nameof(instance));

    /// <summary>The lobby, once it has been shown; the first one wins, and its destruction clears it.</summary>
    public static LobbyScript? instance;

    /// <summary>Player's name in the header.</summary>
    public Text? profileName;

    /// <summary>Player's picture in the header.</summary>
    public Image? profilePic;

    public Text? profileUserBallance;
    public Text? profileUserGold;
    public Text? profileUserHammer;

    /// <summary>Profile information panel; its texts mirror the header.</summary>
    public SceneObject? profileInfoPanel;

    /// <summary>The built-in avatars; each name ("pic0", ...) is its picture reference.</summary>
    public IReadOnlyList<string> allPofilePic = ArtNames.Avatars;

    /// <summary>The avatar currently chosen.</summary>
    public string MyProfilePic = ArtNames.DefaultAvatar;

    /// <summary>The default picture.</summary>
    public string DefualtProfilePic = ArtNames.DefaultAvatar;

    /// <summary>The avatar chooser and name editor.</summary>
    public SceneObject? ProfilePicPanel;

    /// <summary>The social button; its first child's text reads "Sign In" or "Signout".</summary>
    public Button? fbBtn;

    /// <summary>The timed-bonus countdown; its first child's text shows the remaining time.</summary>
    public SceneObject? bounsBtn;

    /// <summary>The timed-bonus popup; "Bg/BonusBox/Text" shows the bonus amount.</summary>
    public SceneObject? BonusPopUp;

    /// <summary>The countdown has been started from a server answer since the last collection.</summary>
    public bool bonusDetected;

    public SceneObject? vipTag;
    public SceneObject? celebratePopUp;
    public SceneObject? luckyBonusPopup;

    /// <summary>Notice that the balance does not cover a table.</summary>
    public SceneObject? NotEnoughChipsPanel;

    /// <summary>Notice that the server removed the user from the table.</summary>
    public SceneObject? BootedOutPanel;

    /// <summary>Notice that the chosen table is locked for this user.</summary>
    public SceneObject? LockedPanel;

    /// <summary>Lost-connection panel with the reconnect button.</summary>
    public SceneObject? DisconnectedPannel;

    public SceneObject? SettingMenuPanel;
    public SceneObject? FreeChipsPanel;
    public SceneObject? FreeChipMailInboxPanel;
    public SceneObject? VedioRewardSuccessPanel;
    public SceneObject? HammerConversionConformPanel;
    public SceneObject? privateTablePanel;
    public SceneObject? playNowSelectBootPanel;
    public SceneObject? noLimitSelectBootPanel;
    public SceneObject? muflisSelectBootPanel;
    public SceneObject? pureLuckSelectBootPanel;
    public SceneObject? purLuckCommingSoon;

    /// <summary>Holder of the animated strip (its first child).</summary>
    public SceneObject? LobbyAnim;

    /// <summary>The strip's local position when the lobby was created.</summary>
    public Vector2 initPosStripAnim;

    /// <summary>The countdown of the timed bonus; it runs on an object that stays active while the lobby is hidden.</summary>
    public LobbyBonusTimer? bonusTimer;

    private Scene LobbyScene => Scene!;

    protected override void Awake()
    {
        if (LobbyAnim is { ChildCount: > 0 } holder)
        {
            initPosStripAnim = holder.GetChild(0).LocalPosition;
        }
    }

    protected override void OnEnable()
    {
        instance ??= this;
        Scene?.Services.Claim<ILobbyScreen>(this);
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<ILobbyScreen>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnApplicationQuit() => ServerSession.Client?.Disconnect();

    /// <summary>
    /// Entering the lobby (after sign-in and after every table): asks the server for the player's
    /// details, whose answer fills the wallet, and restarts the strip.
    /// </summary>
    public void EnterToLobby()
    {
        Owner.SetActive(true);
        RemoteProcedures.SendPlayerDetails();
        RestartStrip();
    }

    private void RestartStrip()
    {
        if (LobbyAnim is not { ChildCount: > 0 } holder)
        {
            return;
        }

        var strip = holder.GetChild(0);
        LobbyScene.Tweens.Stop(strip);
        strip.SetActive(false);
        strip.LocalPosition = initPosStripAnim;
        strip.SetActive(true);
    }

    // ---- notices ----

    /// <summary>Shows the not-enough-chips notice.</summary>
    public void ShowNotEnoughChipsPopup() => NotEnoughChipsPanel?.SetActive(true);

    /// <summary>Shows the booted-out notice (the table has already gone back to the lobby).</summary>
    public void ShowBootedOutPanel() => BootedOutPanel?.SetActive(true);

    public void OnClickNotEnoughChipsCloseBtn() => NotEnoughChipsPanel?.SetActive(false);

    public void OnCloseBootedOutPanel() => BootedOutPanel?.SetActive(false);

    public void OnCloseLockedPanel() => LockedPanel?.SetActive(false);

    public void OnClosePureLuckCommingSoon() => purLuckCommingSoon?.SetActive(false);

    public void OnCloseVedioRewardSuccessPopup() => VedioRewardSuccessPanel?.SetActive(false);

    // ---- panels opened and closed by the lobby's buttons ----

    public void OnClickProfileIcon()
    {
        ProfilePicPanel?.SetActive(true);
        if (ProfilePicPanel?.GetComponentInChildren<InputField>(includeInactive: true) is { } nameField)
        {
            nameField.Value = UserDetails.displayName;
        }
    }

    public void OnClickProfileInfo() => profileInfoPanel?.SetActive(true);

    public void OnCloseProfileInfo() => profileInfoPanel?.SetActive(false);

    public void OnClickSettingButton() => SettingMenuPanel?.SetActive(true);

    public void OnClickFreeChipsPanel() => FreeChipsPanel?.SetActive(true);

    public void OnCloseMailBox() => FreeChipMailInboxPanel?.SetActive(false);

    // ---- lost connection ----

    /// <summary>The connection is lost: hide the lobby and the loading overlay and restart the client from its first screen.</summary>
    public void ShowDisconnectedPanel()
    {
        Owner.SetActive(false);
        LoadAlertScript.Instant?.hideLoading();
        Scene?.LoadScene();
    }

    /// <summary>
    /// The reconnect button: connects again under the user name, with the user name (guest) or the
    /// social id as the authentication text; a refusal then reconnects with the full data.
    /// </summary>
    public void OnReconnect()
    {
        DisconnectedPannel?.SetActive(false);
        LoadAlertScript.Instant?.showLoading(string.Empty);
        string auth = UserDetails.userType != 0 ? ServerSession.username : UserDetails.fbId;
        ServerSession.Client?.Connect(ServerSession.username, auth);
    }
}
