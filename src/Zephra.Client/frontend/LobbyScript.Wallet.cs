using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.Client.Frontend;

// The wallet, the VIP badge, the timed bonus and the server's event popups, as the player-details
// and bonus answers fill them.
public sealed partial class LobbyScript
{
    /// <summary>The answer word of a request the server did not accept.</summary>
    public const string NOT_VALID_USER = "NOT_VALID_USER";

    public const string TotalChipsPath = "Bg/ProfileChilps/TotalChips";
    public const string TotalGoldPath = "Bg/ProfileGold/TotalGold";
    public const string TotalHammerPath = "Bg/ProfileHammer/TotalHammer";
    public const string BonusAmountPath = "Bg/BonusBox/Text";

    /// <summary>The bonus button's text until the server has said how long the bonus takes.</summary>
    public const string BONUS_UNKNOWN_TEXT = "--:--:--";

    // ---- amounts in the lobby's style ----

    public static string displayChipsFormate(long amount) => ChipAmountFormatter.Lobby.displayChipsFormate(amount);

    public static string DisplayIndianCurrency(long amount) => ChipAmountFormatter.Lobby.DisplayIndianCurrency(amount);

    public static string getCurrencyWithDenotaions(long amount) => ChipAmountFormatter.Lobby.getCurrencyWithDenotaions(amount);

    // ---- wallet ----

    /// <summary>Shows the balance and keeps it for the other screens; a balance of 0 or less raises the not-enough-chips notice.</summary>
    public void setUserBallance(long ballance)
    {
        string text = displayChipsFormate(ballance);
        SetText(profileUserBallance, text);
        SetText(profileInfoPanel, TotalChipsPath, text);
        UserDetails.ballance = ballance;
        if (ballance <= 0)
        {
            ShowNotEnoughChipsPopup();
        }
    }

    public void setUserGold(int gold)
    {
        string text = displayChipsFormate(gold);
        SetText(profileUserGold, text);
        SetText(profileInfoPanel, TotalGoldPath, text);
    }

    /// <summary>Shows the hammers and keeps them for the table's hammer counter.</summary>
    public void setUserHammer(int hammer)
    {
        UserDetails.userHammer = hammer;
        GamePlayScript.instance?.SetHammerCounter(hammer);
        string text = displayChipsFormate(hammer);
        SetText(profileUserHammer, text);
        SetText(profileInfoPanel, TotalHammerPath, text);
    }

    /// <summary>Shows the VIP badge for 1; any other value changes nothing (a badge once shown stays).</summary>
    public void setVipStatus(int vip)
    {
        if (vip == 1)
        {
            vipTag?.SetActive(true);
        }
    }

    // ---- answers of the server ----

    /// <summary>
    /// The player-details answer: wallet, VIP mark, bonus countdown, lock code and event popup, in
    /// that order. "NOT_VALID_USER" and texts that are not a JSON object change nothing.
    /// </summary>
    public void OnPlayerDetails(string returnText)
    {
        if (ReadAnswer("sendPlayerDetailsToUserRpc", returnText) is not { } json)
        {
            return;
        }

        setUserBallance(json.ReadChips("BalanceChips"));
        setUserGold(json.ReadCount("Player_Gold"));
        setUserHammer(json.ReadCount("Player_Hammer"));
        setVipStatus(json.ReadInt("Vip_Status"));
        StartBonusCountdown(json.ReadDouble("BonusRemainTime"));
        UserDetails.tableLockCode = json.ReadLong("LockCode");
        ApplyLockUnlockTables();
        OnShowEventPopup(json.ReadInt("Popup_Event_Id"), json.ReadChips("FREE_CHIPS"), json.ReadText("POPUP_MSG"));
    }

    /// <summary>The timed-bonus answer: the new balance, the next bonus's amount and its countdown.</summary>
    public void OnBonusCollected(string returnText)
    {
        if (ReadAnswer("getBonusToUserRpc", returnText) is not { } json)
        {
            return;
        }

        setUserBallance(json.ReadChips("BalanceChips"));
        SetTimerBonus(json.ReadChips("BonusAmount"));
        StartBonusCountdown(json.ReadDouble("BonusRemainTime"));
    }

    private static JsonObject? ReadAnswer(string procedure, string returnText)
    {
        if (returnText == NOT_VALID_USER)
        {
            return null;
        }

        var json = JsonAnswer.Parse(returnText);
        if (json is null)
        {
            ProtocolLog.Line($"{procedure}: the answer is not a JSON object");
        }

        return json;
    }

    // ---- timed bonus ----

    /// <summary>
    /// Starts the countdown from a server answer, only when none has been started since the last
    /// collection; a time of 0 or less starts at 0 (the popup comes at the first tick).
    /// </summary>
    public void StartBonusCountdown(double remainingMilliseconds)
    {
        if (bonusDetected)
        {
            return;
        }

        bonusTimer?.setBonusRemainTime(Math.Max(remainingMilliseconds, 0));
        bonusDetected = true;
    }

    /// <summary>The amount the next bonus popup shows.</summary>
    public void SetTimerBonus(long amount) => SetText(BonusPopUp, BonusAmountPath, displayChipsFormate(amount));

    /// <summary>A countdown tick: the text on the bonus button; at "00:00:00" the popup opens and the countdown stops.</summary>
    public void showBonusTime(string text)
    {
        if (bounsBtn is { ChildCount: > 0 } button)
        {
            SetText(button.GetChild(0).GetComponent<Text>(), text);
        }

        if (text == BonusCountdown.Ready)
        {
            BonusPopUp?.SetActive(true);
            bonusTimer?.StopBonusTimer();
        }
    }

    /// <summary>Collects the timed bonus (the popup's close button); the answer restarts the countdown.</summary>
    public void GetBonus()
    {
        bonusDetected = false;
        RemoteProcedures.GetBonus();
    }

    /// <summary>The bonus popup's close button: hides it and collects.</summary>
    public void OnCloseBonusPopup()
    {
        BonusPopUp?.SetActive(false);
        GetBonus();
    }

    // ---- event popups ----

    /// <summary>
    /// A server event popup: id 1 the celebration (heading and two lines), id 2 the lucky bonus
    /// (heading, one line and the chips); the message's pieces are separated by "#". Other ids show nothing.
    /// </summary>
    public void OnShowEventPopup(int eventId, long chips, string popupMsg)
    {
        if (eventId == 1 && celebratePopUp is { } celebrate)
        {
            var pieces = EventPopupText.Pieces(popupMsg, EventPopupText.CelebratePieces);
            SetText(celebrate, "Bg/HeadingText", pieces[0]);
            SetText(celebrate, "Bg/InfoText", pieces[1]);
            SetText(celebrate, "Bg/InfoText1", pieces[2]);
            celebrate.SetActive(true);
        }
        else if (eventId == 2 && luckyBonusPopup is { } lucky)
        {
            var pieces = EventPopupText.Pieces(popupMsg, EventPopupText.LuckyBonusPieces);
            SetText(lucky, "Bg/HeadingText", pieces[0]);
            SetText(lucky, "Bg/InfoText", pieces[1]);
            SetText(lucky, "Bg/BonusBox/LuckyChips", displayChipsFormate(chips));
            lucky.SetActive(true);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static void SetText(SceneObject? root, string path, string value) => SetText(root?.Find(path)?.GetComponent<Text>(), value);
}
