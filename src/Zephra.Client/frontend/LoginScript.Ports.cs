using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

// The sign-in screen as the receiver sees it (see ISignInScreen).
public sealed partial class LoginScript
{
    bool ISignInScreen.serverHitFromLogin
    {
        get => serverHitFromLogin;
        set => serverHitFromLogin = value;
    }

    /// <summary>The account is signed in elsewhere: back to the sign-in panel, signed out and disconnected.</summary>
    public void SignOutAfterDuplicateLogin()
    {
        goLogin?.SetActive(true);
        lobbyPanel?.SetActive(false);
        FbLogOut();
        DisconnectFromServer();
        OnFbErrorOccur();
    }
}
