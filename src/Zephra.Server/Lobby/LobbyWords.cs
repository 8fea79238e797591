using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Lobby;

/// <summary>The fixed answer words of the lobby's procedures, exactly as the client tests them.</summary>
public static class LobbyWords
{
    /// <summary>The user or token of the call does not match the session's account.</summary>
    public const string NotValidUser = "NOT_VALID_USER";

    /// <summary>The request could not be served now (refused by a rule, or the store failed).</summary>
    public const string TryAgain = "TRY_AGAIN";

    /// <summary>The referral code entered belongs to nobody else.</summary>
    public const string CodeNotExist = "CODE_NOT_EXIST";
}

/// <summary>JSON member names of the lobby's answers, spelled as the client reads them.</summary>
internal static class LobbyKeys
{
    public const string PlayerName = TAG_PLAYER_NAME;
    public const string DisplayName = TAG_DISPLAY_NAME;
    public const string PictureUrl = TAG_PLAYER_PICTURE_URL;
    public const string BalanceChips = TAG_BALANCE_CHIPS;
    public const string BonusRemainTime = TAG_BONUS_REMAIN_TIME;
    public const string BonusAmount = TAG_BONUS_AMOUNT;
    public const string ReferralCode = TAG_REFRREL_CODE;
    public const string ReferralStatus = TAG_REF_STATUS;
    public const string Gold = TAG_PLAYER_GOLD;
    public const string Hammers = TAG_PLAYER_HAMMER;
    public const string VipStatus = TAG_VIP_STATUS;
    public const string FreeChips = TAG_FREE_CHIPS;
    public const string FreeGold = TAG_FREE_GOLD;
    public const string PopupEventId = TAG_POPUP_EVENT;
    public const string PopupMessage = TAG_POPUP_MSG;
    public const string LockCode = TAG_TABLE_LOCK_CODE;
    public const string Status = TAG_STATUS;
    public const string Duplicate = TAG_DUPLICATE;
}
