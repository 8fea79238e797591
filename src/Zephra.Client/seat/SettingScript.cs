using System.Collections;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

/// <summary>
/// The settings panel, in the lobby and on the table: the sound and vibration switches, the social
/// sign-in or sign-out, the support e-mail and the about panel, under the player's picture and
/// name. Each time it is shown it reads the switches, the name, the picture and the sign-in state
/// afresh, so both copies (lobby and table) stay right. The first one created is
/// <see cref="instance"/>. Main loop only.
/// </summary>
public sealed class SettingScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static SettingScript() => RunStatics.Own(typeof(SettingScript), nameof(instance));

    /// <summary>The first settings panel built; null until then.</summary>
    public static SettingScript? instance;

    /// <summary>Subject of the support e-mail.</summary>
    public const string SUPPORT_SUBJECT = "Support-ZephraTeenPatti";

    /// <summary>Body of the support e-mail.</summary>
    public const string SUPPORT_BODY = "To";

    /// <summary>Length of the vibration that confirms vibration was switched on.</summary>
    public const int VIBRATION_FEEDBACK_MS = SoundManager.VibrationMilliseconds;

    public Image? profilePic;
    public Text? userName;

    /// <summary>The social button; its first child is its label.</summary>
    public Button? facebookButton;

    public Button? soundButton;
    public Button? vibrateButton;

    /// <summary>Pictures of a switch that is on and off.</summary>
    public string onSprite = Frontend.Ui.ArtNames.ToggleOn;
    public string offSprite = Frontend.Ui.ArtNames.ToggleOff;

    public SceneObject? AboutPanel;

    private IPreferences Prefs => Scene!.Services.Preferences;

    protected override void Awake()
    {
        instance ??= this;
        Owner.SetActive(false);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Flips "IsSoundOn" (only an exact "true" or "false" flips) and shows the new state.</summary>
    public void ToggleSound()
    {
        PreferenceSwitches.Flip(Prefs, PrefKeys.IsSoundOn);
        ShowSwitch(soundButton, PrefKeys.IsSoundOn);
    }

    /// <summary>Flips "IsVibrationOn"; switching it on vibrates once as feedback.</summary>
    public void ToggleVibration()
    {
        bool? now = PreferenceSwitches.Flip(Prefs, PrefKeys.IsVibrationOn);
        ShowSwitch(vibrateButton, PrefKeys.IsVibrationOn);
        if (now == true)
        {
            PlayVibration();
        }
    }

    /// <summary>Vibrates for a second while vibration is exactly "true".</summary>
    public void PlayVibration()
    {
        if (PreferenceSwitches.IsOn(Prefs, PrefKeys.IsVibrationOn))
        {
            Scene!.Services.Vibration.Vibrate(VIBRATION_FEEDBACK_MS);
        }
    }

    public void OnClickAboutButton()
    {
        AboutPanel?.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>Opens the e-mail composer through the native services (no shell is started here).</summary>
    public void OnClickSupportButton() => Scene?.Services.Native?.SendEmail(ConnectionSettings.Current.SupportEmail, SUPPORT_SUBJECT, SUPPORT_BODY);

    public void OnClickCloseButton() => Owner.SetActive(false);

    /// <summary>The rate dialog, over the settings.</summary>
    public void OnClickRateButton() => PopupView.instance?.OnRatePopUp();

    /// <summary>
    /// A social user signs out to the sign-in screen (leaving the table first when it is open); a
    /// guest leaves the table as with its back button and switches to the social identity, like the
    /// lobby's own button.
    /// </summary>
    public void OnClickFacebookButton()
    {
        Owner.SetActive(false);
        var table = GamePlayScript.instance;
        bool atTable = table is { isGameScreenActive: true };
        bool social = ServerSession.isFbLogin;
        if (atTable && social)
        {
            table!.leaveGameRoom(false);
            table.SwitchToLobbyScreen();
        }
        else if (atTable)
        {
            table!.OnBackButtonPressed();
        }
        LobbyScript.instance?.OnClickFbButton();
        if (social)
        {
            Scene?.StartRoutine(SignOutAgainLater());
        }
    }

    // A second sign-out a second later: a social service may keep a session that was closed while
    // one of its requests was still out. Runs on the scene, since this panel is hidden by then.
    private IEnumerator SignOutAgainLater()
    {
        yield return new WaitForSeconds(1f);
        if (!ServerSession.isFbLogin)
        {
            Scene?.Services.SocialSignIn?.LogOut();
        }
    }

    /// <summary>Shows the switches, the player's picture and name, and the social button's label.</summary>
    public void Refresh()
    {
        if (Scene is null)
        {
            return;
        }

        ShowSwitch(soundButton, PrefKeys.IsSoundOn);
        ShowSwitch(vibrateButton, PrefKeys.IsVibrationOn);
        if (userName is not null)
        {
            userName.Value = UserDetails.displayName;
        }

        if (profilePic is not null && UserDetails.displayPictureUrl.Length > 0)
        {
            profilePic.Picture = UserDetails.displayPictureUrl;
        }

        if (facebookButton?.Owner is { ChildCount: > 0 } button && button.GetChild(0).GetComponent<Text>() is { } label)
        {
            label.Value = ServerSession.isFbLogin ? LobbyScript.SIGN_OUT_LABEL : LobbyScript.SIGN_IN_LABEL;
        }
    }

    // "true" shows the on picture, "false" the off picture; anything else leaves the button alone.
    private void ShowSwitch(Button? button, string key)
    {
        if (button?.Owner.GetComponent<Image>() is not { } image)
        {
            return;
        }

        switch (PreferenceSwitches.Read(Prefs, key))
        {
            case true:
                image.Picture = onSprite;
                break;
            case false:
                image.Picture = offSprite;
                break;
        }
    }
}
