using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

// The lobby's requests for free chips and hammers, and the screens their answers open: mailbox,
// rewarded video and gold-to-hammer conversion; also the Pure Luck blind submission.
public sealed partial class LobbyScript
{
    public const string LOADING_TEXT = "loading..";
    public const string VIDEO_LIMIT_TEXT = "Opp's  your daily view limit is reached,please come tommorow for more";
    public const string NO_VIDEO_TEXT = "Sorry,ads are not avilable,please try again later";
    public const string MailListPath = "Bg/MsgPanel";
    public const string NoMailTextPath = "Bg/NoMailText";
    public const string RewardChipsPath = "Bg/FreeChipsText";

    /// <summary>Mail items the mailbox shows at most.</summary>
    public const int MAX_MAILS_SHOWN = 5;

    /// <summary>Opens the mailbox: the loading overlay shows while the mail count is asked for.</summary>
    public void OnClickMailBox()
    {
        LoadAlertScript.Instant?.showLoading(LOADING_TEXT);
        RemoteProcedures.GetRefMailCount();
    }

    /// <summary>The mailbox with the first <paramref name="mailCount"/> items (five at most), or its no-mail text.</summary>
    public void ShowMailBox(int mailCount)
    {
        if (FreeChipMailInboxPanel?.Find(MailListPath) is { } list)
        {
            int items = Math.Min(list.ChildCount, MAX_MAILS_SHOWN);
            for (int i = 0; i < items; i++)
            {
                list.GetChild(i).SetActive(i < mailCount);
            }
        }

        FreeChipMailInboxPanel?.Find(NoMailTextPath)?.SetActive(mailCount == 0);
        LoadAlertScript.Instant?.hideLoading();
        FreeChipMailInboxPanel?.SetActive(true);
    }

    /// <summary>Asks for a rewarded video's chips; the loading overlay shows until the answer.</summary>
    public void OnClickVedioAdBtn()
    {
        VedioRewardSuccessPanel?.SetActive(false);
        LoadAlertScript.Instant?.showLoading(string.Empty);
        RemoteProcedures.GetRewardChipsForVideo();
    }

    /// <summary>The server refuses a video: 2 the daily limit, 1 no video available; other values say nothing.</summary>
    public void OnFailedToLoadVideoAfterLimit(int status)
    {
        LoadAlertScript.Instant?.hideLoading();
        string? text = status switch
        {
            2 => VIDEO_LIMIT_TEXT,
            1 => NO_VIDEO_TEXT,
            _ => null,
        };
        if (text is not null)
        {
            Scene?.Services.Native?.ShowToast(text);
        }
    }

    /// <summary>The server credited the watched video: the reward window with the chips.</summary>
    public void OnShowPopUpForVedioRewardSuccess(long chips)
    {
        SetText(VedioRewardSuccessPanel, RewardChipsPath, displayChipsFormate(chips));
        LoadAlertScript.Instant?.hideLoading();
        VedioRewardSuccessPanel?.SetActive(true);
    }

    /// <summary>Asks the user to confirm the gold-to-hammer conversion.</summary>
    public void OnClickCoinsToHammerConverBtn() => HammerConversionConformPanel?.SetActive(true);

    public void OnclickHammerConversionCancel() => HammerConversionConformPanel?.SetActive(false);

    /// <summary>The user confirmed the gold-to-hammer conversion.</summary>
    public void OnclickHammerConversionYes()
    {
        HammerConversionConformPanel?.SetActive(false);
        LoadAlertScript.Instant?.showLoading(string.Empty);
        RemoteProcedures.RedeemGoldToHammer();
    }

    /// <summary>Submits the user's Pure Luck blind to the current room (the popup decides when).</summary>
    public void PureLuckTableSubmit(long blindAmount) => RemoteProcedures.SubmitBlindToPureLuckTable(blindAmount);
}
