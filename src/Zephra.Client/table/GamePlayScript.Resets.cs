using System.Globalization;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// Between games, the waiting state, the full table reset and the way back to the lobby.
public sealed partial class GamePlayScript
{
    /// <summary>Caption of the blind/chaal button until the local user has seen the cards.</summary>
    public const string BlindCaption = "Blind";

    /// <summary>Every seat back to waiting, controls to the waiting state, per-game amounts cleared.</summary>
    public void ResetPlayersForNewGame()
    {
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.ResetPlayer();
        }

        ResetActionControls();
        AllSeen = false;
        isShow = false;
        isSideShow = false;
        isChaalLimitExeed = false;
        BlindCount = 0;
        CurrentCallAmount = 0;
        CurrentRaiseAmount = 0;
        currentUser = string.Empty;

        HideSideShowProposal();
        HideSideShowRequestedTimer();
        RestMovingPot();
        MovingShowAnim?.SetActive(false);
        MovingSideShowAnim?.SetActive(false);
        MovingHammerShowAnim?.SetActive(false);
        ShowMyGameCount();
    }

    /// <summary>
    /// The controls between the local user's turns: caption "Blind", action buttons hidden with
    /// their toggles ready for next time, stake display hidden, and the table limits shown while
    /// <paramref name="b"/> (which every caller passes as true).
    /// </summary>
    public void SetWaitingState(bool b)
    {
        ResetActionControls(b);
        PotDetailsPanel?.SetActive(b);
    }

    /// <summary>Clears the whole table before a switch or a resynchronisation: seats, players, panels and pending routines.</summary>
    public void ResetAssetOnTable()
    {
        resetGamePlayData();
        foreach (var seat in listUserObject)
        {
            ClearSeat(seat);
        }

        listJoinedPlayers.Clear();
        HideTablePanels();
        SetWaitingState(true);
        StopAllCoroutines();
    }

    /// <summary>Takes the table screen back to the lobby state and lets the lobby take over.</summary>
    public void SwitchToLobbyScreen()
    {
        resetGamePlayData();
        isGameScreenActive = false;
        isSwitchTable = false;
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.StopAllCoroutines();
            ClearSeat(seat);
        }

        listJoinedPlayers.Clear();
        HideTablePanels();
        SetWaitingState(true);
        if (Owner.ChildCount > 0)
        {
            Owner.GetChild(0).SetActive(false);
        }

        (LobbyScreen ?? LobbyScript.instance?.Owner)?.SetActive(true);
        BlindCount = 0;
        AllSeen = false;
        LobbyScript.instance?.EnterToLobby();
    }

    /// <summary>Steps 1 to 3 of the waiting state, shared by the between-games reset.</summary>
    private void ResetActionControls(bool waiting = true)
    {
        SetChildText(BlindBtn, 1, BlindCaption);
        foreach (var button in new[] { PackedBtn, BlindBtn, ShowBtn, SideShowBtn, HammerSideShowBtn })
        {
            button?.SetActive(false);
        }

        foreach (var button in new[] { PackedBtn, BlindBtn, ShowBtn, SideShowBtn })
        {
            ToggleObject(button)?.SetActive(true);
        }

        RaiseSetbar?.SetActive(false);
        PlusBtn?.SetActive(!waiting);
        MinusBtn?.SetActive(!waiting);
    }

    /// <summary>The panels and travelling widgets that a table reset hides, with the pot put back in place.</summary>
    private void HideTablePanels()
    {
        MenuPanel?.SetActive(false);
        InfoPanel?.SetActive(false);
        HideSideShowProposal();
        HideSideShowRequestedTimer();
        MovingToatalChipsSet?.SetActive(false);
        MovingShowAnim?.SetActive(false);
        MovingSideShowAnim?.SetActive(false);
        MovingHammerShowAnim?.SetActive(false);
        ToatalChipsSet?.SetActive(false);
        RestMovingPot();
    }

    /// <summary>The travelling pot rests, hidden, where the pot display sits.</summary>
    private void RestMovingPot()
    {
        if (MovingToatalChipsSet is null)
        {
            return;
        }

        if (ToatalChipsSet is not null)
        {
            MovingToatalChipsSet.WorldPosition = ToatalChipsSet.WorldPosition;
        }

        MovingToatalChipsSet.Scale = System.Numerics.Vector2.One;
        MovingToatalChipsSet.SetActive(false);
    }

    /// <summary>The local user's game count on the table bonus button.</summary>
    private void ShowMyGameCount()
    {
        var mine = MySeat;
        if (mine is not null)
        {
            SetChildText(TableBonusButton, 0, mine.GetPlayerGameCount().ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The auto-action toggle of an action button: its first child.</summary>
    internal static SceneObject? ToggleObject(SceneObject? button) =>
        button is not null && button.ChildCount > 0 ? button.GetChild(0) : null;

    /// <summary>The auto-action toggle widget of an action button.</summary>
    internal static Toggle? ToggleOf(SceneObject? button) => ToggleObject(button)?.GetComponent<Toggle>();
}
