/*
 * Assigns fixed starting values to the static fields that the client's session, screens and user
 * details keep for a whole run, so one test's state does not leak into the next. A new static that
 * tests can change needs a line here too.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Support;

/// <summary>Puts the client's run-wide statics back to their start-of-run values between tests.</summary>
internal static class ClientStatics
{
    public static void Reset()
    {
        ServerSession.instance = null;
        ServerSession.username = "";
        ServerSession.currentRoomId = "";
        ServerSession.isFbLogin = false;
        RunState.recoveryAbandoned = false;
        TimeUtils.Clock = null;

        // Only the references are dropped; the objects are not destroyed. Clearing them keeps a
        // later test from reaching a screen of an earlier scene.
        LoginScript.instance = null;
        LobbyScript.instance = null;
        GamePlayScript.instance = null;
        LoadAlertScript.Instant = null;
        SoundManager.instance = null;
        FreeChipsScript.instance = null;
        VideoAds.instance = null;
        GamePlayScript.currentUser = "";
        // The status is held as text, so nameof ties it to the enum member's name.
        GamePlayScript.GAME_STATUS = nameof(ROUND_STATUS.stopGame);
        GamePlayScript.LIVE_STATUS = GamePlayScript.LIVE_STATUS_NONE;
        GamePlayScript.newGameStarted = false;

        UserDetails.AndroidIpAddress = "";
        UserDetails.AndroidId = "";
        // Not all defaults are empty or zero, and tests may count on these numbers.
        UserDetails.VersionCode = 73;
        UserDetails.UserToken = "";
        UserDetails.userType = 2;
        UserDetails.displayName = "";
        UserDetails.displayPictureUrl = "";
        UserDetails.fbId = "";
        UserDetails.ballance = 100000;
        UserDetails.userHammer = 0;
        UserDetails.currentBoot = 500;
        UserDetails.userAuthData = "";
        UserDetails.tableLockCode = 11111111111;
        UserDetails.PackageName = "";
        UserDetails.FB_Defauls_Pic_Url = "";
        UserDetails.FB_Defauls_DisplayName = "";
        UserDetails.GUEST_Default_Pic_Url = "";
    }
}
