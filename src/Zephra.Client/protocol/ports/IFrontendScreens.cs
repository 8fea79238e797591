using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

/// <summary>What the receiver does to the sign-in screen. Registered by the sign-in screen while it lives.</summary>
public interface ISignInScreen
{
    /// <summary>The guest button started the connection, so a failure is reported on this screen.</summary>
    bool serverHitFromLogin { get; set; }

    void onConnectedSuccessfully();
    void loginWithSession();
    void ShowServerError();
    void OnUpdateApkCall();

    /// <summary>The account is signed in elsewhere: back to the sign-in panel, signed out and disconnected.</summary>
    void SignOutAfterDuplicateLogin();
}

/// <summary>
/// What the receiver does to the lobby, its wallet, mailbox and private-table panel. Registered by
/// the lobby while it lives; the sign-in screen is told apart from the lobby by its absence.
/// </summary>
public interface ILobbyScreen
{
    SceneObject? LockedPanel { get; }
    SceneObject? privateTablePanel { get; }
    void ShowDisconnectedPanel();
    void ShowNotEnoughChipsPopup();
    void ShowBootedOutPanel();
    void OnPlayerDetails(string answer);
    void OnBonusCollected(string answer);
    void setUserBallance(long chips);
    void setUserGold(int gold);
    void setUserHammer(int hammer);
    void ShowMailBox(int count);
    void OnClickMailBox();
    void OnCloseMailBox();
    void OnFailedToLoadVideoAfterLimit(int status);

    /// <summary>The server credited a watched video: the reward window with its chips.</summary>
    void OnShowPopUpForVedioRewardSuccess(long chips);

    /// <summary>A join by code is under way (see the private table's own flag).</summary>
    bool JoiningPrivateTable { get; set; }

    /// <summary>The private code exactly as typed.</summary>
    string JoinTableCode { get; }

    void ShowErrorOnJoin(string message);
    void CreateNewPrivateTableWithCode(long code);
}

/// <summary>The room list: it joins a chosen room and enters a joined one.</summary>
public interface IRoomList
{
    void joinRoomsOnZone(LiveRoomInfoEvent e);
    void onJoinRoomSuccessfully(RoomEvent e);
}

/// <summary>The free-chips panel's referral and mailbox state.</summary>
public interface IFreeChipsPanel
{
    void setMyRefrrelCode(int code);
    void setMyReffStatus(int status);
    void setMyRefMailCount(int count);
    void OnCloseEnterCodeWindow();
    void ShowBonusSuccessWindow(long chips, int gold);
}

/// <summary>The rewarded video of an offer; a video watched to the end claims the offered chips.</summary>
public interface IRewardedVideoScreen
{
    void ShowRewardedAd(long chips);
}

/// <summary>The loading overlay shown while a request to the server is outstanding.</summary>
public interface ILoadingOverlay
{
    void showLoading(string text);
    void hideLoading();
}
