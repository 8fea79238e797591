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
    public const string PlayerName = "PlayerName";
    public const string DisplayName = "DisplayName";
    public const string PictureUrl = "ProfilePicURL";
    public const string BalanceChips = "BalanceChips";
    public const string BonusRemainTime = "BonusRemainTime";
    public const string BonusAmount = "BonusAmount";
    public const string ReferralCode = "RefrrelCode";
    public const string ReferralStatus = "RefrrelStatus";
    public const string Gold = "Player_Gold";
    public const string Hammers = "Player_Hammer";
    public const string VipStatus = "Vip_Status";
    public const string FreeChips = "FREE_CHIPS";
    public const string FreeGold = "FREE_GOLD";
    public const string PopupEventId = "Popup_Event_Id";
    public const string PopupMessage = "POPUP_MSG";
    public const string LockCode = "LockCode";
    public const string Status = "Status";
    public const string Duplicate = "Duplicate";
}
