using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Frontend;

// The two sign-in buttons, the guest identity and the social identity.
public sealed partial class LoginScript
{
    /// <summary>Read permissions asked of the social service.</summary>
    public static readonly IReadOnlyList<string> READ_PERMISSIONS = ["public_profile", "email", "user_friends"];

    /// <summary>The profile request of the social service.</summary>
    public const string PROFILE_QUERY = "/me?fields=id,name";

    /// <summary>Toast when the social profile cannot be had.</summary>
    public const string SOCIAL_FAILED_TEXT = "Could not sign in with Zephra Social. Please try again.";

    /// <summary>Guest button.</summary>
    public void onLoginButtonClicked()
    {
        if (!CanStartSignIn())
        {
            return;
        }

        UserDetails.userType = (int)USER_TYPE.guest;
        GetText();
    }

    /// <summary>Social button.</summary>
    public void onLoginWithFacebookButtonClicked()
    {
        if (!CanStartSignIn())
        {
            return;
        }

        UserDetails.userType = (int)USER_TYPE.fb;
        GetText();
    }

    private bool CanStartSignIn()
    {
        if (throughOut)
        {
            return false;
        }

        if (Native is { IsInternetAvailable: false } native)
        {
            native.ShowToast(NO_INTERNET_TEXT);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Guest sign-in, only while the server is open: the guest identity ("Guest" and the device id
    /// from its eleventh character), its authentication data (built before the stored profile is
    /// restored, so it carries the generated name), then the connect.
    /// </summary>
    public void OnLogin()
    {
        if (serverStatus != 1)
        {
            return;
        }

        serverHitFromLogin = true;
        ShowConnecting();
        ServerSession.isFbLogin = false;
        ServerSession.username = UserDetails.AndroidId;
        UserDetails.displayName = GuestIdentity.NameFor(UserDetails.AndroidId);
        UserDetails.userType = (int)USER_TYPE.guest;
        UserDetails.UserToken = UserDetails.AndroidId;
        UserDetails.GUEST_Default_Pic_Url = PrefKeys.DefaultGuestPicture;
        string auth = getAuthData(USER_TYPE.guest, UserDetails.AndroidId, UserDetails.AndroidId);
        UserDetails.userAuthData = auth;
        RestoreProfileDetails((int)USER_TYPE.guest);
        ConnectToGameServer(ServerSession.username, auth);
    }

    /// <summary>
    /// Social sign-in, only while the server is open: the profile straight away when the service
    /// holds a signed-in account, else the service's sign-in first.
    /// </summary>
    public void FBLogin()
    {
        if (serverStatus != 1)
        {
            return;
        }

        UserDetails.userType = (int)USER_TYPE.fb;
        serverHitFromLogin = true;
        ShowConnecting();
        var social = Social;
        if (social is null)
        {
            SocialFailed("no social sign-in service");
            return;
        }
        if (social.IsLoggedIn)
        {
            GetPlayerInfo();
        }
        else
        {
            social.LogInWithReadPermissions(READ_PERMISSIONS, AuthCallback);
        }
    }

    /// <summary>
    /// A guest in the lobby switches to the social identity. The guest's connection stays up until
    /// the social profile is there, so a switch that is cancelled or fails leaves a usable lobby.
    /// </summary>
    public void SwitchToSocialFromLobby()
    {
        switchingFromLobby = true;
        FBLogin();
    }

    // A guest's switch from the lobby is under way (see SwitchToSocialFromLobby).
    private bool switchingFromLobby;

    /// <summary>The social sign-in's result: on to the profile when an account is signed in.</summary>
    public void AuthCallback(SocialLoginResult result)
    {
        if (result.Cancelled)
        {
            EndSwitchFromLobby();
            LoadAlertScript.Instant?.hideLoading();
            return;
        }
        if (Social is not { IsLoggedIn: true })
        {
            if (result.Error is not null)
            {
                Log("social sign-in failed: " + result.Error);
            }

            EndSwitchFromLobby();
            LoadAlertScript.Instant?.hideLoading();
            return;
        }
        Log("social sign-in granted: " + string.Join(", ", result.GrantedPermissions));
        GetPlayerInfo();
    }

    /// <summary>Requests the social profile, which ends in a connect with fresh authentication data.</summary>
    public void GetPlayerInfo()
    {
        if (Social is not { } social)
        {
            SocialFailed("no social sign-in service");
            return;
        }
        social.GraphRequest(PROFILE_QUERY, GetPlayerInfoCallback);
    }

    /// <summary>
    /// The social profile: the social identity (id, name, picture of the id), the stored profile of
    /// this identity, its authentication data and the connect.
    /// </summary>
    public void GetPlayerInfoCallback(SocialGraphResult result)
    {
        var json = result.Error is null ? JsonAnswer.Parse(result.Json) : null;
        if (json is null)
        {
            SocialFailed(result.Error ?? "the profile is not a JSON object");
            return;
        }
        bool hasName = json.Has("name");
        string name = hasName ? json.ReadText("name") : string.Empty;
        if (hasName && UserDetails.displayName.Length == 0)
        {
            UserDetails.displayName = name;
        }

        if (json.Has("id"))
        {
            string id = json.ReadText("id");
            if (InputUserName is not null)
            {
                InputUserName.Value = id;
            }

            UserDetails.fbId = id;
            UserDetails.UserToken = id;
            UserDetails.userType = (int)USER_TYPE.fb;
            ServerSession.isFbLogin = true;
            PreferenceSwitches.Set(Prefs, PrefKeys.IsLoginFB, true);
            string picture = Social!.PictureUrl(id);
            UserDetails.FB_Defauls_Pic_Url = picture;
            UserDetails.displayPictureUrl = picture;
            UserDetails.FB_Defauls_DisplayName = name;
            UserDetails.displayName = name;
            RestoreProfileDetails((int)USER_TYPE.fb);
        }
        ServerSession.username = UserDetails.AndroidId;
        string auth = getAuthData(USER_TYPE.fb, UserDetails.AndroidId, UserDetails.fbId);
        UserDetails.userAuthData = auth;
        if (switchingFromLobby)
        {
            // The guest's connection gives way to the social one (the connect waits for it to close).
            switchingFromLobby = false;
            DisconnectFromServer();
        }
        ConnectToGameServer(ServerSession.username, auth);
    }

    // A profile that cannot be had would leave the player behind a loading overlay (or the loading
    // screen, on the automatic path) for good: give the sign-in screen back instead.
    private void SocialFailed(string reason)
    {
        Log("social profile request failed: " + reason);
        serverHitFromLogin = false;
        LoadAlertScript.Instant?.hideLoading();
        Native?.ShowToast(SOCIAL_FAILED_TEXT);
        if (EndSwitchFromLobby())
        {
            return;
        }

        LoadingScript.instance?.Hide();
        goLogin?.SetActive(true);
    }

    // A guest's switch from the lobby that ends without a social profile: the guest stays the
    // user, still connected, in the lobby. Returns whether a switch was under way.
    private bool EndSwitchFromLobby()
    {
        if (!switchingFromLobby)
        {
            return false;
        }

        switchingFromLobby = false;
        serverHitFromLogin = false;
        UserDetails.userType = (int)USER_TYPE.guest;
        return true;
    }

    /// <summary>
    /// Social sign-out: the service signs out, the session no longer counts as a social sign-in,
    /// and the settings' and lobby's social buttons read "Sign In".
    /// </summary>
    public void FbLogOut()
    {
        Social?.LogOut();
        ServerSession.isFbLogin = false;
        PreferenceSwitches.Set(Prefs, PrefKeys.IsLoginFB, false);
        LobbyScript.instance?.SetSocialButtonLabel(signedIn: false);
    }

    /// <summary>
    /// The account is signed in on another device: lock both sign-in buttons for this run and the
    /// next start, tell the user, and after 2 seconds disconnect and restart from the first screen.
    /// </summary>
    public void OnFbErrorOccur()
    {
        throughOut = true;
        PreferenceSwitches.Set(Prefs, PrefKeys.IsThrow, true);
        LoadAlertScript.Instant?.hideLoading();
        ShowError(DUPLICATE_LOGIN_TEXT);
        Native?.ShowToast(DUPLICATE_LOGIN_TEXT);
        StartCoroutine(hideErrorLog());
    }

    /// <summary>Ends the duplicate-login notice: clears the error line, disconnects and restarts the client.</summary>
    private IEnumerator hideErrorLog()
    {
        yield return new WaitForSeconds(2f);
        if (txtError is not null)
        {
            txtError.Value = string.Empty;
            txtError.Owner.SetActive(false);
        }
        PreferenceSwitches.Set(Prefs, PrefKeys.IsLoginFB, false);
        DisconnectFromServer();
        Scene?.LoadScene();
    }
}
