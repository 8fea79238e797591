using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend;

// The player's pictures and name, the social button, and the profile sent to the server.
public sealed partial class LobbyScript
{
    public const string SIGN_IN_LABEL = "Sign In";
    public const string SIGN_OUT_LABEL = "Signout";

    public const string InfoNamePath = "Bg/UserName";
    public const string InfoPicturePath = "Bg/ProfileIcon";

    /// <summary>
    /// After sign-in: the player's own picture in every place that shows it, and the profile
    /// editor's default picture: the built-in one for a guest, the social picture (once it is
    /// downloaded) for a social user.
    /// </summary>
    public void SetAllProfiles()
    {
        SetMyGuestProfileImage(UserDetails.displayPictureUrl);
        UIManager.instance?.SetDefaultPicture(DefualtProfilePic);
        if (UserDetails.userType != (int)USER_TYPE.fb || UserDetails.FB_Defauls_Pic_Url.Length == 0)
        {
            return;
        }

        string address = UserDetails.FB_Defauls_Pic_Url;
        Scene?.Services.Http.GetBytes(address, result =>
        {
            if (result.Body is not { Length: > 0 } bytes)
            {
                return;
            }

            DownloadedPictures.Store(address, bytes);
            UIManager.instance?.SetDefaultPicture(address);
        });
    }

    /// <summary>
    /// Chooses the built-in avatar of that name when there is one (else the avatar stays as it
    /// was), then shows the player's picture.
    /// </summary>
    public void SetMyGuestProfileImage(string name)
    {
        foreach (string avatar in allPofilePic)
        {
            if (avatar == name)
            {
                MyProfilePic = avatar;
                break;
            }
        }
        setProfileImage();
    }

    /// <summary>
    /// Shows the player's picture: a guest's (or a social user's built-in) avatar at once, with the
    /// picture reference following it; a social user's picture address once it is downloaded. The
    /// social button says whether signing out or in is on offer.
    /// </summary>
    public void setProfileImage()
    {
        bool social = UserDetails.userType == (int)USER_TYPE.fb;
        if (!social || UserDetails.displayPictureUrl.StartsWith("pic", StringComparison.Ordinal))
        {
            ShowPicture(MyProfilePic);
            UserDetails.displayPictureUrl = MyProfilePic;
            SetSocialButtonLabel(signedIn: social);
            return;
        }
        string address = UserDetails.displayPictureUrl;
        Scene?.Services.Http.GetBytes(address, result =>
        {
            // A failed download or a file that is no picture leaves the picture as it was; the label
            // follows the download either way, since the user is signed in whatever became of the picture.
            if (DownloadedPictures.Accept(address, result, Scene?.Log))
            {
                ShowPicture(address);
            }
            SetSocialButtonLabel(signedIn: true);
        });
    }

    private void ShowPicture(string picture)
    {
        if (profilePic is not null)
        {
            profilePic.Picture = picture;
        }

        if (profileInfoPanel?.Find(InfoPicturePath)?.GetComponent<Image>() is { } info)
        {
            info.Picture = picture;
        }
    }

    /// <summary>The label of the lobby's social button: "Signout" for a signed-in social user, else "Sign In".</summary>
    public void SetSocialButtonLabel(bool signedIn)
    {
        if (fbBtn?.Owner is { ChildCount: > 0 } button && button.GetChild(0).GetComponent<Text>() is { } label)
        {
            label.Value = signedIn ? SIGN_OUT_LABEL : SIGN_IN_LABEL;
        }
    }

    /// <summary>The picture of another player's built-in avatar by name, or the default picture when none matches.</summary>
    public static string GetOtherPlayerGuestProfileImage(string name) =>
        ArtNames.Avatars.Contains(name, StringComparer.Ordinal) ? name : ArtNames.DefaultAvatar;

    /// <summary>The player's name in the header and the information panel.</summary>
    public void setProfileName(string name)
    {
        if (profileName is not null)
        {
            profileName.Value = name;
        }

        SetText(profileInfoPanel, InfoNamePath, name);
    }

    /// <summary>Sends the display name and picture to the server (the profile editor's save).</summary>
    public void UpdatePlayerProfileToServer() =>
        RemoteProcedures.UpdateProfileDetails(UserDetails.displayName, UserDetails.displayPictureUrl);

    /// <summary>After a social sign-in: lets the server check that this account is not signed in elsewhere.</summary>
    public void checkFbLogin() =>
        RemoteProcedures.CheckDuplicateFbLogin();

    /// <summary>
    /// The lobby's social button: a social user signs out and goes back to the sign-in screen; a
    /// guest switches to the social identity, which reconnects and comes back to the lobby (a
    /// switch given up on the way leaves the guest connected in the lobby).
    /// </summary>
    public void OnClickFbButton()
    {
        bonusDetected = false;
        var login = LoginScript.instance;
        if (ServerSession.isFbLogin)
        {
            login?.FbLogOut();
            login?.DisconnectFromServer();
            Owner.SetActive(false);
            login?.goLogin?.SetActive(true);
            UIManager.instance?.SetDefaultPicture(DefualtProfilePic);
            return;
        }
        login?.SwitchToSocialFromLobby();
    }
}
