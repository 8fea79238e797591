using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Protocol;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Table;

// The local user's betting controls: amounts, control states, the action presses and the
// advance choices made while others play.
public sealed partial class GamePlayScript
{
    /// <summary>Caption of the blind/chaal button once the local user has seen the cards.</summary>
    public const string ChaalCaption = "Chaal";

    public void SetCurrentCallAmount(long amt) => CurrentCallAmount = amt;

    public long getCurrentCallAmount() => CurrentCallAmount;

    /// <summary>The stake the blind/chaal button puts in, shown on the stake display.</summary>
    public void setCurrentBetAmount(long betAmount)
    {
        CurrentRaiseAmount = betAmount;
        SetChildText(RaiseSetbar, 0, ChipAmountFormatter.Table.getCurrencyWithDenotaions(betAmount));
    }

    public long getCurrentBetlAmount() => CurrentRaiseAmount;

    public void SetChaalBtn() => SetChildText(BlindBtn, 1, ChaalCaption);

    /// <summary>
    /// The controls at the start of a turn: <paramref name="b"/> true for the local user's own turn
    /// (stake can be raised, no advance choices), false for another player's (advance choices shown).
    /// </summary>
    public void SetDefaultButtons(bool b)
    {
        ShowActionButton(PackedBtn, b);
        ShowActionButton(BlindBtn, b);
        RaiseSetbar?.SetActive(true);
        PlusBtn?.SetActive(true);
        MinusBtn?.SetActive(true);
        SetInteractable(PlusBtn, b);
        SetInteractable(MinusBtn, b);
        if (isShow)
        {
            ShowActionButton(ShowBtn, b);
        }

        if (isSideShow)
        {
            ShowActionButton(SideShowBtn, b);
            if (Protocol.UserDetails.userHammer > 0)
            {
                HammerSideShowBtn?.SetActive(true);
                SetInteractable(HammerSideShowBtn, true);
            }
        }

        if (b)
        {
            SetInteractable(MinusBtn, false);
            SetInteractable(PlusBtn, !isChaalLimitExeed && !IsTable(TableStatus.PureLuck));
        }
    }

    private static void ShowActionButton(SceneObject? button, bool myTurn)
    {
        button?.SetActive(true);
        SetInteractable(button, true);
        ToggleObject(button)?.SetActive(!myTurn);
    }

    /// <summary>All action buttons pressable (and their toggles shown) exactly when <paramref name="b"/>, but plus and minus never at a Pure Luck table; the stake display shows.</summary>
    public void SetButtonsIntractive(bool b)
    {
        foreach (var button in new[] { PackedBtn, BlindBtn, SideShowBtn, ShowBtn, HammerSideShowBtn })
        {
            SetInteractable(button, b);
        }

        // The stake of a Pure Luck table is the blinds chosen while dealing: it never goes up or down.
        SetInteractable(MinusBtn, b && !IsTable(TableStatus.PureLuck));
        SetInteractable(PlusBtn, b && !IsTable(TableStatus.PureLuck));

        foreach (var button in new[] { PackedBtn, BlindBtn, SideShowBtn, ShowBtn })
        {
            ToggleObject(button)?.SetActive(b);
        }

        RaiseSetbar?.SetActive(true);
    }

    /// <summary>The chaal limit is reached: the stake stays as it is until the game ends.</summary>
    public void disablePlusButtonToBlockChaalAmount()
    {
        isChaalLimitExeed = true;
        SetInteractable(MinusBtn, false);
        SetInteractable(PlusBtn, false);
    }

    /// <summary>The local user has seen: caption "Chaal", cards face up, stake twice the call.</summary>
    public void SetPlayerToSeenState(Player player, bool isAnimate)
    {
        SetChaalBtn();
        player.setSeenPlayer(true);
        ShowCardOfPlayer(player, isAnimate);
        setCurrentBetAmount(StakeRules.Stake(seen: true, CurrentCallAmount));
    }

    /// <summary>Pack: sent as a move on the local user's turn; otherwise the press flips the pack pre-selection.</summary>
    public void OnFoldButtonPressed()
    {
        if (!IsMyTurn || isTurnSubmit)
        {
            FlipToggle(PackedBtn);
            return;
        }

        isTurnSubmit = true;
        SendAction(nameof(GameConstant.PLAYER_ACTION_IN_GAME.packed), betAmount: null, asMove: true);
    }

    /// <summary>Asks to see the cards (room chat, any time; not at a Pure Luck table).</summary>
    public void OnSeenButtonPressed()
    {
        if (IsTable(TableStatus.PureLuck))
        {
            return;
        }

        var mine = MySeat;
        if (IsMyTurn && mine is not null && !StakeRules.Covers(mine.GetPlayerBalance(), seen: true, CurrentCallAmount) && !mine.getPlayerAllIn())
        {
            SetInteractable(BlindBtn, false);
            SetInteractable(ShowBtn, false);
            SetInteractable(PlusBtn, false);
            mine.SetSideShow(false);
        }

        SendAction(nameof(GameConstant.PLAYER_ACTION_IN_GAME.seen), betAmount: null, asMove: false);
    }

    /// <summary>
    /// Chaal or blind with the current stake, as a move, when it is the local user's turn and the
    /// balance covers it; any other press flips the chaal pre-selection.
    /// </summary>
    public void OnCallButtonPressed()
    {
        var mine = MySeat;
        long balance = mine?.GetPlayerBalance() ?? 0;
        bool seen = mine?.getStatus() == TableStatus.Seen;
        bool counts = IsMyTurn && !isTurnSubmit && mine is not null && StakeRules.Covers(balance, seen, CurrentCallAmount);
        if (!counts)
        {
            FlipToggle(BlindBtn);
            return;
        }

        isTurnSubmit = true;
        string action = mine!.getStatus() == TableStatus.Blind
            ? nameof(GameConstant.PLAYER_ACTION_IN_GAME.blind)
            : nameof(GameConstant.PLAYER_ACTION_IN_GAME.chaal);
        SendAction(action, CurrentRaiseAmount, asMove: true);
    }

    /// <summary>Show, as a move, on the local user's turn (twice the call once seen); otherwise flips the show pre-selection.</summary>
    public void OnShowButtonPressed()
    {
        if (!IsMyTurn || isTurnSubmit)
        {
            FlipToggle(ShowBtn);
            return;
        }

        isTurnSubmit = true;
        long stake = StakeRules.Stake(MySeat?.getStatus() == TableStatus.Seen, CurrentCallAmount);
        setCurrentBetAmount(stake);
        SendAction(nameof(GameConstant.PLAYER_ACTION_IN_GAME.show), stake, asMove: true);
    }

    /// <summary>Doubles the stake while the balance covers it; once per turn at fixed-raise tables.</summary>
    public void OnPlusButtonPressed()
    {
        if (isChaalLimitExeed)
        {
            return;
        }

        long doubled = StakeRules.Raised(CurrentRaiseAmount);
        if ((MySeat?.GetPlayerBalance() ?? 0) < doubled)
        {
            return;
        }

        setCurrentBetAmount(doubled);
        SetInteractable(MinusBtn, true);
        if (!StakeRules.AllowsRepeatedRaise(Protocol.Table.CURRENT_TABLE_SELECTED, Protocol.Table.CURRENT_BOOT_SELECTED))
        {
            SetInteractable(PlusBtn, false);
        }
    }

    /// <summary>Halves the stake, never below the call (blind) or twice the call (seen).</summary>
    public void OnMinusButtonPressed()
    {
        if (isChaalLimitExeed)
        {
            return;
        }

        setCurrentBetAmount(StakeRules.Lowered(CurrentRaiseAmount));
        SetInteractable(MinusBtn, false);
        SetInteractable(PlusBtn, true);
        bool seen = MySeat?.isSeenPlayer() ?? false;
        SetInteractable(MinusBtn, StakeRules.AboveMinimum(CurrentRaiseAmount, seen, CurrentCallAmount));
    }

    /// <summary>Advance choice of chaal switched: on turns the other choices off.</summary>
    public void OnBlindTogglesChanged(bool b) => ExclusiveChoice(b, PackedBtn, ShowBtn, SideShowBtn);

    /// <summary>Advance choice of pack switched: on turns the other choices off.</summary>
    public void OnPackTogglesChanged(bool b) => ExclusiveChoice(b, BlindBtn, ShowBtn, SideShowBtn);

    /// <summary>Advance choice of show switched: on turns chaal and pack off, side show stays.</summary>
    public void OnShowTogglesChanged(bool b) => ExclusiveChoice(b, BlindBtn, PackedBtn);

    /// <summary>Advance choice of side show switched: on turns chaal and pack off, show stays.</summary>
    public void OnSideShowTogglesChanged(bool b) => ExclusiveChoice(b, BlindBtn, PackedBtn);

    private static void ExclusiveChoice(bool on, params SceneObject?[] others)
    {
        if (!on)
        {
            return;
        }

        foreach (var other in others)
        {
            ToggleOf(other)?.SetIsOnWithoutNotify(false);
        }
    }

    public bool isChaalToggleActive() => ToggleOf(BlindBtn)?.IsOn ?? false;

    public bool isPackToggleActive() => ToggleOf(PackedBtn)?.IsOn ?? false;

    public bool isShowToggleActive() => ToggleOf(ShowBtn)?.IsOn ?? false;

    public bool isSideShowToggleActive() => ToggleOf(SideShowBtn)?.IsOn ?? false;

    /// <summary>Switches every advance choice off.</summary>
    public void SetToggleDefault()
    {
        foreach (var button in new[] { BlindBtn, PackedBtn, ShowBtn, SideShowBtn })
        {
            ToggleOf(button)?.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The local user is about to be switched to seen automatically (set and cleared within one turn start).</summary>
    public bool getAllSeen() => AllSeen;

    public void SetAllSeen(bool allSeen) => AllSeen = allSeen;

    /// <summary>Show is not possible this turn: its advance choice hidden and off, the button not pressable.</summary>
    internal void DisableShow()
    {
        ToggleObject(ShowBtn)?.SetActive(false);
        SetInteractable(ShowBtn, false);
        ToggleOf(ShowBtn)?.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// Only pack stays pressable: chaal, show, side show, hammer side show and plus are not, and
    /// the advance choices of chaal, show and side show are hidden and off.
    /// </summary>
    internal void RestrictToPack()
    {
        foreach (var button in new[] { BlindBtn, ShowBtn, SideShowBtn })
        {
            ToggleObject(button)?.SetActive(false);
            SetInteractable(button, false);
            ToggleOf(button)?.SetIsOnWithoutNotify(false);
        }

        SetInteractable(HammerSideShowBtn, false);
        SetInteractable(PlusBtn, false);
    }

    /// <summary>Turns the show button's advance choice on or off.</summary>
    internal void SetShowToggle(bool on) => ToggleOf(ShowBtn)?.SetIsOnWithoutNotify(on);

    /// <summary>Whether the turn running now is the local user's.</summary>
    internal static bool IsMyTurn => string.Equals(currentUser, ServerSession.username, StringComparison.Ordinal);

    private static void FlipToggle(SceneObject? button)
    {
        // Through the notifying setter, so the other advance choices follow the rule of choices.
        var toggle = ToggleOf(button);
        if (toggle is not null)
        {
            toggle.IsOn = !toggle.IsOn;
        }
    }

    /// <summary>
    /// One action request: "3#" and an object with the user name, the action and, for a stake, the
    /// amount, in that order; a move when it ends the turn, room chat otherwise.
    /// </summary>
    internal static void SendAction(string action, long? betAmount, bool asMove)
    {
        // The same request record the server writes for its own moves, so both send one shape.
        string text = MessageFrame.Compose(
            GameConstant.REQUEST_FOR_ACTION,
            new ActionRequest(ServerSession.username, action, betAmount),
            TableMessageContext.Default.ActionRequest);
        if (asMove)
        {
            ServerSession.Client?.SendMove(text);
        }
        else
        {
            ServerSession.Client?.SendChat(text);
        }
    }
}
