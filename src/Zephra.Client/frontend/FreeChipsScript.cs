using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// The free-chips panel's referral state: the user's own code and status, the mail count, and the
/// code entry with its success window. It takes what the server's answers carry and sends the
/// referral and mail claims; the panel's screen comes with the free-chips work. The first one
/// created wins. Main loop only.
/// </summary>
public sealed class FreeChipsScript : Behaviour, IFreeChipsPanel
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static FreeChipsScript() => RunStatics.Own(typeof(FreeChipsScript), nameof(instance));

    /// <summary>The one panel; null until it is created.</summary>
    public static FreeChipsScript? instance;

    public const string ONLY_FOR_FB_TEXT = "Only For FB Users";
    public const string INVALID_CODE_TEXT = "Please Enter valid code";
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

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<IFreeChipsPanel>(this);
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
            return;
        }

        myRefrrelCode = code;
        SetText(refrrelCode, code.ToString(CultureInfo.InvariantCulture));
        bonusBtn?.Owner.SetActive(true);
    }

    public void setMyReffStatus(int status) => myReffStatus = status;

    public void setMyRefMailCount(int count) => myReffMailCount = count;

    public int getMyRefMailCount() => myReffMailCount;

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

    /// <summary>Closes the code entry.</summary>
    public void OnCloseEnterCodeWindow() => claimBonusPopup?.SetActive(false);

    /// <summary>What a referral claim granted, as plain digits.</summary>
    public void ShowBonusSuccessWindow(long freeBonus, int freeGold)
    {
        if (SuccessBonusPopup is null)
        {
            return;
        }

        SetText(SuccessBonusPopup.Find(FreeChipsTextPath)?.GetComponent<Text>(), freeBonus.ToString(CultureInfo.InvariantCulture));
        SetText(SuccessBonusPopup.Find(FreeGoldTextPath)?.GetComponent<Text>(), freeGold.ToString(CultureInfo.InvariantCulture));
        SuccessBonusPopup.SetActive(true);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
