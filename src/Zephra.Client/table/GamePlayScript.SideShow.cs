using System.Collections;
using System.Globalization;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Protocol;

namespace Zephra.Client.Table;

// Offering show and side show, the requests and answers, the decision marks, the travelling
// markers between two seats and the hammer counter.
public sealed partial class GamePlayScript
{
    /// <summary>The server's list names the local user: side show (and hammer side show) is offered.</summary>
    public void ActiveSideShowButton()
    {
        isSideShow = true;
        ShowPressable(SideShowBtn);
        if (UserDetails.userHammer > 0)
        {
            ShowPressable(HammerSideShowBtn);
        }

        if (!IsMyTurn)
        {
            return;
        }

        ToggleObject(SideShowBtn)?.SetActive(false);
        var mine = MySeat;
        if (mine is not null && !StakeRules.Covers(mine.GetPlayerBalance(), seen: true, CurrentCallAmount))
        {
            SetInteractable(SideShowBtn, false);
            SetInteractable(HammerSideShowBtn, false);
        }
    }

    public void DeActiveSideShowButton()
    {
        isSideShow = false;
        SideShowBtn?.SetActive(false);
        HammerSideShowBtn?.SetActive(false);
    }

    /// <summary>Show is offered to the local user.</summary>
    public void ActiveShowButton()
    {
        isShow = true;
        ShowBtn?.SetActive(true);
        if (IsMyTurn)
        {
            ToggleObject(ShowBtn)?.SetActive(false);
        }
    }

    public void DeActiveShowButton()
    {
        isShow = false;
        ShowBtn?.SetActive(false);
    }

    /// <summary>Shows or hides both side-show buttons, unless show is offered.</summary>
    public void SetSideShowButton(bool b)
    {
        if (isShow)
        {
            return;
        }

        SideShowBtn?.SetActive(b);
        HammerSideShowBtn?.SetActive(b);
    }

    /// <summary>Side show, as a move, on the local user's turn in the betting round; otherwise flips the side-show pre-selection.</summary>
    public void OnSideShowButtonPressed()
    {
        if (!isSideShow || isTurnSubmit)
        {
            return;
        }

        if (!IsMyTurn || getRoundManager().getRoundStatus() != TableStatus.BettingRound)
        {
            FlipToggle(SideShowBtn);
            return;
        }

        isTurnSubmit = true;
        setCurrentBetAmount(StakeRules.Stake(seen: true, CurrentCallAmount));
        SendAction(nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShow), CurrentRaiseAmount, asMove: true);
        SideShowRequestedTimer?.SetActive(true);
    }

    /// <summary>Hammer side show, as a move, only on the local user's turn in the betting round with a hammer to throw.</summary>
    public void OnHammerSideShowButtonPressed()
    {
        if (!isSideShow || isTurnSubmit || UserDetails.userHammer <= 0 || !IsMyTurn
            || getRoundManager().getRoundStatus() != TableStatus.BettingRound)
        {
            return;
        }

        isTurnSubmit = true;
        setCurrentBetAmount(StakeRules.Stake(seen: true, CurrentCallAmount));
        SendAction(nameof(GameConstant.PLAYER_ACTION_IN_GAME.forceSideShow), CurrentRaiseAmount, asMove: true);
    }

    /// <summary>Accepts the side show the local user was asked for.</summary>
    public void OnclickAcceptSideShow() => AnswerSideShow(nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShowYes));

    /// <summary>Refuses the side show the local user was asked for.</summary>
    public void OnclickRejectSideShow() => AnswerSideShow(nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShowNo));

    private void AnswerSideShow(string action)
    {
        HideSideShowProposal();
        SendAction(action, betAmount: null, asMove: false);
    }

    /// <summary>The local user is asked for a side show: the prompt with the requester's name.</summary>
    public void ActvateSideShowSetup(string requestPlayer)
    {
        string name = getPlayerManager().getPlayerByName(requestPlayer)?.GetPlayerDisplayName() ?? string.Empty;
        if (SideShowPraposalText is not null)
        {
            SideShowPraposalText.Value = "Allow sideshow request from " + name + " ?";
        }

        if (SideShowloadingBar is not null)
        {
            SideShowloadingBar.FillAmount = 0f;
        }

        SideShowPraposalSet?.SetActive(true);
    }

    /// <summary>The side-show stream from the requester's seat to the receiver's, on every client.</summary>
    public void playSideShowAnimation(string requestPlayer, string recieverPlayer)
    {
        PlayClip(clip_sideshow_que);
        if (SideShowPair(requestPlayer, recieverPlayer, MovingSideShowAnim) is var (sender, receiver))
        {
            sender.InitialiseSideShowPlayerPos(receiver, sideShowSender!);
        }
    }

    /// <summary>The hammer show from the requester's seat to the receiver's, on every client.</summary>
    public void playForceSideShowAnimation(string requestPlayer, string recieverPlayer)
    {
        PlayClip(clip_sideshow_que);
        if (SideShowPair(requestPlayer, recieverPlayer, MovingHammerShowAnim) is var (sender, receiver))
        {
            sender.InitialiseForceSideShowPlayerPos(sender, receiver, sideShowSender!);
        }
    }

    /// <summary>The show marker flies from the requester's seat to the receiver's cards.</summary>
    public void PlayShowAnimation(string requestPlayer, string recieverPlayer)
    {
        PlayClip(clip_show_sound);
        var manager = getPlayerManager();
        if (manager.getPlayerByName(requestPlayer) is { } requester && manager.getPlayerByName(recieverPlayer) is { } receiver
            && requester.getShowAnimObject() is { } start && receiver.getShowTargetObject() is { } target)
        {
            requester.MoveShowAnim(start, target);
        }
    }

    /// <summary>
    /// Finds both seats' "SideShowAnim" anchors, keeps them as the side show's sender and receiver and
    /// puts <paramref name="marker"/> on the sender's; null (nothing to animate) unless both seats are found.
    /// </summary>
    private (Player Sender, Player Receiver)? SideShowPair(string requestPlayer, string recieverPlayer, SceneObject? marker)
    {
        sideShowSender = null;
        sideShowReciever = null;
        Player? sender = null;
        Player? receiver = null;
        foreach (var seatObject in listUserObject)
        {
            var seat = seatObject.GetComponent<Player>();
            if (seat is null || string.IsNullOrEmpty(seat.GetPlayerName()))
            {
                continue;
            }

            if (seat.GetPlayerName() == requestPlayer)
            {
                sender = seat;
                sideShowSender = seatObject.FindChild(SideShowAnchorName);
            }
            else if (seat.GetPlayerName() == recieverPlayer)
            {
                receiver = seat;
                sideShowReciever = seatObject.FindChild(SideShowAnchorName);
            }
        }

        if (string.IsNullOrEmpty(requestPlayer) || string.IsNullOrEmpty(recieverPlayer) || sender is null || receiver is null
            || sideShowSender is null || sideShowReciever is null || marker is null)
        {
            return null;
        }

        marker.WorldPosition = sideShowSender.WorldPosition;
        return (sender, receiver);
    }

    /// <summary>Name of each seat's anchor of the side-show and hammer effects.</summary>
    public const string SideShowAnchorName = "SideShowAnim";

    /// <summary>The receiver's answer badge for two seconds; the requester's side-show effect stops.</summary>
    public void ShowSideShowDecision(Player? recieverUser, int action, Player? requestorUser)
    {
        recieverUser?.setSideShowDecision(true, action);
        requestorUser?.StopSideShowPlayerAnim();
        StartCoroutine(HideSideShowDecisionLater(recieverUser, action));
    }

    internal void HideSideShowRequestedTimer() => SideShowRequestedTimer?.SetActive(false);

    internal void HideSideShowProposal() => SideShowPraposalSet?.SetActive(false);

    /// <summary>Shows a hammer count on the counter.</summary>
    public void SetHammerCounter(int hammer) => SetChildText(HammerObject, 0, hammer.ToString(CultureInfo.InvariantCulture));

    /// <summary>The server's hammer count for the local user; no hammers hides the hammer side show.</summary>
    public void SetHammerCount(int hammer)
    {
        UserDetails.userHammer = hammer;
        SetHammerCounter(hammer);
        if (hammer == 0)
        {
            HammerSideShowBtn?.SetActive(false);
        }
    }

    private static void ShowPressable(SceneObject? button)
    {
        button?.SetActive(true);
        SetInteractable(button, true);
    }

    private static IEnumerator HideSideShowDecisionLater(Player? reciever, int action)
    {
        yield return new WaitForSeconds(Player.SideShowDecisionSeconds);
        if (reciever is not null && !reciever.IsDestroyed)
        {
            reciever.setSideShowDecision(false, action);
        }
    }
}
