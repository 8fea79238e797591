using System.Globalization;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// The table bonus counter and popup, and the clock and network refreshes started by Init.
public sealed partial class GamePlayScript
{
    /// <summary>Seconds between network-strength refreshes.</summary>
    public const float NetworkRefreshSeconds = 4f;

    /// <summary>Seconds between clock refreshes.</summary>
    public const float ClockRefreshSeconds = 5f;

    /// <summary>The local user's game count on the table bonus button, when the local user is seated.</summary>
    public void SetBonusGameCount() => ShowMyGameCount();

    /// <summary>Asks for the table bonus when it is due; otherwise says how many games are left.</summary>
    public void OnClickTableBonusButton()
    {
        int count = MySeat?.GetPlayerGameCount() ?? 0;
        if (count == 0)
        {
            ServerSession.Client?.SendChat(GameConstant.REQUEST_FOR_TABLE_BONUS);
            return;
        }

        TableBonusShowPanel?.SetActive(true);
        TableBonusShowPanel?.GetComponent<TableBonusScript>()?.ShowGranted(false);
        if (TableBonusShowPanel is not null)
        {
            SetPathText(TableBonusShowPanel, "Bg/WaitBonusText", "Next bonus avialable after " + count.ToString(CultureInfo.InvariantCulture) + " games");
        }
    }

    /// <summary>The information panel with the hand ranking of this table type.</summary>
    public void OnInfoButtonClicked()
    {
        bool muflis = IsTable(TableStatus.Muflis);
        InfoPanel?.Find("Scroll_View/Viewport/Content/CardSeqForMuflis")?.SetActive(muflis);
        InfoPanel?.Find("Scroll_View/Viewport/Content/CardSeq")?.SetActive(!muflis);
        InfoPanel?.SetActive(true);
    }

    public void OnInfoTableCloseBtnClicked() => InfoPanel?.SetActive(false);

    public void OnChatButtonClicked() => ChattingPanel?.SetActive(true);

    /// <summary>
    /// Sends a gift to a player, or to everybody for "All"; the server charges the sender and its
    /// broadcast makes the gift fly. A price above the local balance is refused with a toast.
    /// </summary>
    public void OnPassGift(string giftName, string receiverName, long price)
    {
        if (MySeat is { } me && price > me.GetPlayerBalance())
        {
            Scene?.Services.Native?.ShowToast("Not enough chips for this gift");
            return;
        }

        var request = new JsonObject
        {
            [GameConstant.TAG_PURCHASE_CHIPS] = price,
            [GameConstant.TAG_RECIEVER_NAME] = receiverName,
            [GameConstant.TAG_GIFT_NAME] = giftName,
        };
        ServerSession.Client?.SendChat(ProtocolFrame.Compose(GameConstant.REQUEST_TO_PASS_GIFT, request));
    }

    /// <summary>Sends a chat line to the table.</summary>
    public void OnSubmitChatMessage(string message) =>
        ServerSession.Client?.SendChat(ProtocolFrame.Compose(GameConstant.REQUEST_TO_SEND_CHAT_MSG, message));

    /// <summary>The table bonus popup with the chips and gold granted.</summary>
    public void ShowTableBonusPopUp(long winningBonusChips, int bonusGold)
    {
        var panel = TableBonusShowPanel;
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        SetPathText(panel, "Bg/ShowChips/Text", ChipAmountFormatter.Table.displayChipsFormate(winningBonusChips));
        SetPathText(panel, "Bg/ShowGold/Text", bonusGold.ToString(CultureInfo.InvariantCulture));
        panel.GetComponent<TableBonusScript>()?.ShowGranted(true);
        SetPathText(panel, "Bg/WaitBonusText", "Congrates you have got BONUS");
    }

    /// <summary>Shows the network quality: 0 or 1 weak, 2 medium, 3 strong; anything else leaves the marks.</summary>
    public void ShowNetworkStrength()
    {
        string? shown = NetworkQuality() switch
        {
            0 or 1 => "Weak",
            2 => "Medium",
            3 => "Strong",
            _ => null,
        };
        if (shown is null || network is null)
        {
            return;
        }

        foreach (string mark in new[] { "Strong", "Medium", "Weak" })
        {
            network.Find(mark)?.SetActive(mark == shown);
        }
    }

    /// <summary>Starts the network and clock refreshes that belong to this controller.</summary>
    private void ScheduleTableExtras()
    {
        // Init runs again at every room entry; the refreshes must not pile up.
        CancelInvoke(nameof(ShowNetworkStrength));
        CancelInvoke(nameof(ShowTimeAndDate));
        if (network is not null)
        {
            InvokeRepeating(ShowNetworkStrength, 0f, NetworkRefreshSeconds);
        }

        if (DateAndTime is not null)
        {
            InvokeRepeating(ShowTimeAndDate, 0f, ClockRefreshSeconds);
        }
    }

    private static void SetPathText(SceneObject parent, string path, string value)
    {
        if (parent.Find(path)?.GetComponent<Text>() is { } text)
        {
            text.Value = value;
        }
    }
}
