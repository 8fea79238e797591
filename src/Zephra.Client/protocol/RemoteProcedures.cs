using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Protocol;

/// <summary>
/// Every remote procedure the client calls, each with its arguments in the order the server reads
/// them. Zone procedures are not bound to a room; room procedures go to the room in
/// <see cref="ServerSession.currentRoomId"/>. Requests are sent without waiting for earlier
/// answers; answers come back to <see cref="Listener.onInvokeZoneRPCDone"/> and
/// <see cref="Listener.onInvokeRoomRPCDone"/>, matched by name. Without a library (before the
/// session exists) nothing is sent. Main loop only.
/// </summary>
public static class RemoteProcedures
{
    // Zone procedures.
    public const string SEND_PLAYER_DETAILS = "sendPlayerDetailsToUserRpc";
    public const string GET_BONUS = "getBonusToUserRpc";
    public const string CHECK_DUPLICATE_FB_LOGIN = "checkDuplecateFBLoginRPC";
    public const string UPDATE_PROFILE_DETAILS = "updateProfileDetails";
    public const string GET_REF_MAIL_COUNT = "getRefMailCountRpc";
    public const string GET_MAIL_BONUS = "getFreeChipsMailBonusToUserRpc";
    public const string GET_REFERRAL_CHIPS = "getFreeChipsToUserRpc";
    public const string GET_VIDEO_REWARD = "getRewardChipsForVedioAd";
    public const string CLAIM_VIDEO_REWARD = "claimRewardChipsForVedioAd";
    public const string REDEEM_GOLD_TO_HAMMER = "handleRedeemGoldToHammer";
    public const string GET_PRIVATE_TABLE_CODE = "getPrivateTableCode";

    // Zone procedures of this server's own (a server without them never answers).
    public const string GET_HAND_HISTORY = Zephra.Protocol.ExtensionProcedures.HandHistory;
    public const string GET_HAND_REPLAY = Zephra.Protocol.ExtensionProcedures.HandReplay;

    // Room procedures.
    public const string TURN_REMAINING_TIME = "onUserTurnRemainingTimeRequest";
    public const string SYNCHRONIZE_ROOM = "handleSynchronizeRoom";
    public const string SUBMIT_PURE_LUCK_BLIND = "submitBlindToPureLuckTable";

    /// <summary>Chips a mailbox item is worth when claimed.</summary>
    public const long MAIL_BONUS_AMOUNT = 150000;

    /// <summary>Whether the signed-in user came through Facebook (user type 0); everybody else counts as a guest.</summary>
    private static bool IsFacebookUser => UserDetails.userType == (int)USER_TYPE.fb;

    /// <summary>User name, user type (2 guest, 0 Facebook), token (the device id for a guest, the Facebook id otherwise), device id.</summary>
    private static object[] Identity() =>
    [
        ServerSession.username,
        IsFacebookUser ? (int)USER_TYPE.fb : (int)USER_TYPE.guest,
        IsFacebookUser ? UserDetails.fbId : UserDetails.AndroidId,
        UserDetails.AndroidId,
    ];

    /// <summary>Asks for the wallet, bonus time, referral, lock code and event popup of the user.</summary>
    public static void SendPlayerDetails() => Zone(SEND_PLAYER_DETAILS, Identity());

    /// <summary>Collects the timed bonus.</summary>
    public static void GetBonus() => Zone(GET_BONUS, Identity());

    /// <summary>Asks whether this Facebook account is signed in elsewhere; the answer is not read.</summary>
    public static void CheckDuplicateFbLogin() =>
        Zone(CHECK_DUPLICATE_FB_LOGIN, ServerSession.username, (int)USER_TYPE.fb, UserDetails.fbId, UserDetails.AndroidId);

    /// <summary>Saves the display name and picture reference; the answer is not read.</summary>
    public static void UpdateProfileDetails(string displayName, string picture) =>
        Zone(UPDATE_PROFILE_DETAILS, ServerSession.username, UserDetails.UserToken, UserDetails.AndroidId, displayName, picture);

    /// <summary>Asks how many mailbox items wait.</summary>
    public static void GetRefMailCount() => Zone(GET_REF_MAIL_COUNT, ServerSession.username, UserDetails.UserToken);

    /// <summary>Claims one mailbox item worth <paramref name="bonusAmount"/>.</summary>
    public static void GetFreeChipsMailBonus(int ownReferralCode, long bonusAmount) =>
        Zone(GET_MAIL_BONUS, ServerSession.username, ownReferralCode, UserDetails.AndroidId, UserDetails.userType, UserDetails.UserToken, bonusAmount);

    /// <summary>Claims the referral reward for a code another player gave the user.</summary>
    public static void GetFreeChips(int referralCode) =>
        Zone(GET_REFERRAL_CHIPS, ServerSession.username, referralCode, UserDetails.AndroidId, UserDetails.userType, UserDetails.UserToken);

    /// <summary>Asks for a rewarded video: the server says what it would pay, and credits nothing yet.</summary>
    public static void GetRewardChipsForVideo() => Zone(GET_VIDEO_REWARD, ServerSession.username, UserDetails.AndroidId, UserDetails.UserToken);

    /// <summary>Claims the chips of the offered video, watched to the end.</summary>
    public static void ClaimRewardChipsForVideo() => Zone(CLAIM_VIDEO_REWARD, ServerSession.username, UserDetails.AndroidId, UserDetails.UserToken);

    /// <summary>Converts gold into hammers.</summary>
    public static void RedeemGoldToHammer() => Zone(REDEEM_GOLD_TO_HAMMER, ServerSession.username, UserDetails.UserToken);

    /// <summary>Asks for a fresh private-table code.</summary>
    /// <summary>Asks for the user's newest hands and their totals.</summary>
    public static void GetHandHistory() => Zone(GET_HAND_HISTORY, ServerSession.username);

    /// <summary>Asks for the recorded steps of one of the user's hands.</summary>
    public static void GetHandReplay(string gameId) => Zone(GET_HAND_REPLAY, ServerSession.username, gameId);

    public static void GetPrivateTableCode() =>
        Zone(GET_PRIVATE_TABLE_CODE, ServerSession.username, IsFacebookUser ? UserDetails.fbId : ServerSession.username);

    /// <summary>Asks the current room whose turn it is, how long it has left, the dealer and the pot.</summary>
    public static void OnUserTurnRemainingTimeRequest() => Room(TURN_REMAINING_TIME, ServerSession.username);

    /// <summary>Asks the current room to send the table again after a restored connection.</summary>
    public static void HandleSynchronizeRoom() => Room(SYNCHRONIZE_ROOM, ServerSession.username);

    /// <summary>Submits the user's blind of a Pure Luck game; the answer is not read.</summary>
    public static void SubmitBlindToPureLuckTable(long blindAmount) => Room(SUBMIT_PURE_LUCK_BLIND, ServerSession.username, blindAmount);

    private static void Zone(string name, params object[] arguments) => ServerSession.Client?.InvokeZoneRPC(name, arguments);

    private static void Room(string name, params object[] arguments) =>
        ServerSession.Client?.InvokeRoomRPC(ServerSession.currentRoomId, name, arguments);
}
