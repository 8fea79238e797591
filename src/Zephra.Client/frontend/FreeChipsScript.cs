using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

/// <summary>
/// The free-chips panel: the user's own referral code and status, the invitation, the code entry
/// with its success window, and the mail count and mail claims. It takes what the server's answers
/// carry (through its port, also while hidden) and sends the referral and mail claims. The first
/// one created wins. Main loop only.
/// </summary>
public sealed class FreeChipsScript : Behaviour, IFreeChipsPanel
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static FreeChipsScript() => RunStatics.Own(typeof(FreeChipsScript), nameof(instance));

    /// <summary>The one panel; null until it is created.</summary>
    public static FreeChipsScript? instance;

    public const string ONLY_FOR_FB_TEXT = "Only For FB Users";
    public const string INVALID_CODE_TEXT = "Please Enter valid code";
    public const string ALREADY_CLAIMED_TEXT = "You have already claimed bonus";
    public const string GUEST_INVITE_TEXT = "Login via FB to Invite";
    public const string INVITE_TEXT_START = "Hey! Download the best Teen Patti game in town! Install & enter my code ";
    public const string INVITE_TEXT_END = " and both of us get 5L chips free !! or click here to join me:";

    /// <summary>What one mail is worth to the client (the server pays what the mail holds).</summary>
    public const long MAIL_BONUS = 150_000;
    public const string FreeChipsTextPath = "Bg/FreeChipsText";
    public const string FreeGoldTextPath = "Bg/FreeGoldText";

    public int myRefrrelCode;
    public int otherUserRefrrelCode;

    /// <summary>0: the referral bonus has been claimed; anything else: it can be claimed.</summary>
    public int myReffStatus;

    public int myReffMailCount;

    /// <summary>Shows the user's own code, or that codes are for Facebook users.</summary>
    public Text? refrrelCode;

    /// <summary>Opens the code entry.</summary>
    public Button? bonusBtn;

    /// <summary>The code entry window.</summary>
    public SceneObject? claimBonusPopup;

    /// <summary>The code typed in the code entry.</summary>
    public InputField? refrrelCodeTextInput;

    /// <summary>What a referral claim granted.</summary>
    public SceneObject? SuccessBonusPopup;

    /// <summary>The invitation button: beside the claim button, or alone in the middle when there is none.</summary>
    public SceneObject? inviteButton;

    /// <summary>Where the invitation button sits beside the claim button.</summary>
    public const float INVITE_X_BESIDE_CLAIM = -150;

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<IFreeChipsPanel>(this);
    }

    protected override void Start()
    {
        if (bonusBtn is not null)
        {
            bonusBtn.Interactable = true;
        }
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<IFreeChipsPanel>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A Facebook user's own code is kept and shown with the claim button; a guest has none.</summary>
    public void setMyRefrrelCode(int code)
    {
        if (UserDetails.userType != (int)GameConstant.USER_TYPE.fb)
        {
            SetText(refrrelCode, ONLY_FOR_FB_TEXT);
            bonusBtn?.Owner.SetActive(false);
            PlaceInvite(alone: true);
            return;
        }

        myRefrrelCode = code;
        SetText(refrrelCode, code.ToString(CultureInfo.InvariantCulture));
        bonusBtn?.Owner.SetActive(true);
        PlaceInvite(alone: false);
    }

    public void setMyReffStatus(int status) => myReffStatus = status;

    public void setMyRefMailCount(int count) => myReffMailCount = count;

    public int getMyRefMailCount() => myReffMailCount;

    /// <summary>Opens the code entry, unless the bonus has been claimed already.</summary>
    public void OnClickClaimRefrrelBonus()
    {
        if (myReffStatus == 0)
        {
            Scene?.Services.Native?.ShowToast(ALREADY_CLAIMED_TEXT);
            return;
        }
        if (bonusBtn is not null)
        {
            bonusBtn.Interactable = true;
        }

        if (refrrelCodeTextInput is not null)
        {
            refrrelCodeTextInput.Value = string.Empty;
        }

        claimBonusPopup?.SetActive(true);
        Owner.SetActive(false);
    }

    /// <summary>A social user shares the invitation with the own code; a guest is told to sign in first.</summary>
    public void OnClickFreeChipsInviteButton()
    {
        if (UserDetails.userType != (int)GameConstant.USER_TYPE.fb)
        {
            Scene?.Services.Native?.ShowToast(GUEST_INVITE_TEXT);
            return;
        }
        ShareAppScript.instance?.shareText(InvitationText(myRefrrelCode));
    }

    /// <summary>The invitation: the own code and the store listing.</summary>
    public static string InvitationText(int code) =>
        INVITE_TEXT_START + code.ToString(CultureInfo.InvariantCulture) + INVITE_TEXT_END + ConnectionSettings.Current.StoreUrl;

    /// <summary>
    /// Sends the code typed in the code entry, unless it is empty, not a whole number or the
    /// user's own code (toast "Please Enter valid code").
    /// </summary>
    public void OnClickRefrrelBonusButton()
    {
        string typed = refrrelCodeTextInput?.Value.Trim() ?? string.Empty;
        bool own = string.Equals(typed, myRefrrelCode.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (typed.Length == 0 || own || !int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            Scene?.Services.Native?.ShowToast(INVALID_CODE_TEXT);
            return;
        }

        if (bonusBtn is not null)
        {
            bonusBtn.Interactable = false;
        }

        otherUserRefrrelCode = code;
        RemoteProcedures.GetFreeChips(code);
    }

    /// <summary>Claims one mailbox item worth <paramref name="bonusAmount"/>.</summary>
    public void OnClickMailBoxClaimBonus(long bonusAmount) => RemoteProcedures.GetFreeChipsMailBonus(myRefrrelCode, bonusAmount);

    /// <summary>
    /// Closes the code entry (its close button, or a granted claim). The claim button, made not
    /// pressable when a code was sent, is pressable again: it is the only way back to the entry.
    /// </summary>
    public void OnCloseEnterCodeWindow()
    {
        claimBonusPopup?.SetActive(false);
        if (bonusBtn is not null)
        {
            bonusBtn.Interactable = true;
        }
    }

    public void OnClosebuttonClicked() => Owner.SetActive(false);

    public void OnCloseSuccesBonusWindow() => SuccessBonusPopup?.SetActive(false);

    /// <summary>What a referral claim granted: the chips as the lobby writes chips, the gold as a count.</summary>
    public void ShowBonusSuccessWindow(long freeBonus, int freeGold)
    {
        if (SuccessBonusPopup is null)
        {
            return;
        }

        SetText(SuccessBonusPopup.Find(FreeChipsTextPath)?.GetComponent<Text>(), LobbyScript.DisplayIndianCurrency(freeBonus));
        SetText(SuccessBonusPopup.Find(FreeGoldTextPath)?.GetComponent<Text>(), freeGold.ToString(CultureInfo.InvariantCulture));
        SuccessBonusPopup.SetActive(true);
    }

    private void PlaceInvite(bool alone)
    {
        if (inviteButton is not null)
        {
            inviteButton.LocalPosition = new System.Numerics.Vector2(alone ? 0 : INVITE_X_BESIDE_CLAIM, inviteButton.LocalPosition.Y);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
