using System.Collections;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// Leaving the room, going back to the lobby and switching to another table of the same kind.
public sealed partial class GamePlayScript
{
    /// <summary>Seconds after a room entry before the switch button can be pressed again.</summary>
    public const float SwitchButtonDelaySeconds = 4f;

    /// <summary>Path of the menu's switch button below the menu panel.</summary>
    public const string SwitchButtonPath = "MenuBg/SwitchButton";

    private SceneObject? SwitchButton => MenuPanel?.Find(SwitchButtonPath);

    /// <summary>
    /// Unsubscribes from and leaves the current room; the room-left answer then searches for another
    /// room when <paramref name="isSwichTable"/> or returns to the lobby.
    /// </summary>
    public void leaveGameRoom(bool isSwichTable)
    {
        var client = ServerSession.Client;
        client?.UnsubscribeRoom(ServerSession.currentRoomId);
        client?.LeaveRoom(ServerSession.currentRoomId);
        isSwitchTable = isSwichTable;
    }

    /// <summary>The menu's lobby button: pack a hand still in play, then leave for the lobby.</summary>
    public void OnClickExitFromLobbyScreen()
    {
        PackBeforeLeaving();
        leaveGameRoom(false);
        if (IsTable(TableStatus.PureLuck))
        {
            PureLuckTablePopUp?.SetActive(false);
        }
    }

    /// <summary>The table's back button: pack a hand still in play, then leave the room.</summary>
    public void OnBackButtonPressed()
    {
        PackBeforeLeaving();
        ServerSession.Client?.LeaveRoom(ServerSession.currentRoomId);
    }

    // A player still in the hand packs first, so the table hears the pack before the departure.
    // Off turn the press only pre-selects pack, which the leaving player never needs; the server
    // packs a departing player's hand in any case.
    private void PackBeforeLeaving()
    {
        if (IsMyTurn && !isTurnSubmit)
        {
            OnFoldButtonPressed();
        }
    }

    /// <summary>
    /// The menu's switch button. Refused silently when the chosen boot is not below the balance, or
    /// at a Pure Luck table while the local user still plays.
    /// </summary>
    public void OnSwitchTableRequest()
    {
        MenuPanel?.SetActive(false);
        if (UserDetails.currentBoot >= UserDetails.ballance)
        {
            return;
        }

        if (IsTable(TableStatus.PureLuck)
            && MySeat?.getStatus() is not (TableStatus.Packed or TableStatus.WaitingForGame))
        {
            return;
        }

        SwitchTable();
    }

    /// <summary>Clears this table and leaves its room to look for another one.</summary>
    public void SwitchTable()
    {
        SetInteractable(SwitchButton, false);
        LoadAlertScript.Instant?.showLoading(" ");
        ResetAssetOnTable();
        leaveGameRoom(true);
    }

    /// <summary>Re-enables the switch button four seconds after a room entry (never at a private table).</summary>
    public void OnEnableSwitchButton() => StartCoroutine(EnableSwitchButtonLater());

    /// <summary>Re-enables the switch button at once (never at a private table).</summary>
    public void enableSwitchButtonOnEnterRoom()
    {
        if (!IsTable(TableStatus.Private))
        {
            SetInteractable(SwitchButton, true);
        }
    }

    public void PlaySoundOnSwitchTable() => PlayClip(switch_table_sound);

    private IEnumerator EnableSwitchButtonLater()
    {
        yield return new WaitForSeconds(SwitchButtonDelaySeconds);
        enableSwitchButtonOnEnterRoom();
    }
}
