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
        ActvateSideShowRequestedTimer();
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
        DeductHammerOnThrow();
    }

    /// <summary>
    /// The requester's wait: the bar fills over <see cref="sideShowloadingTime"/> seconds and the
    /// indicator goes when it is full, or earlier when the answer or a cancellation arrives.
    /// </summary>
    public void ActvateSideShowRequestedTimer()
    {
        SideShowRequestedTimer?.SetActive(true);
        if (SideShowRequestedloadingBar is not { } bar)
        {
            return;
        }

        bar.FillAmount = 0f;
        StopCoroutine(nameof(SideShowRequestedWait));
        StartCoroutine(SideShowRequestedWait(bar));
    }

    private IEnumerator SideShowRequestedWait(Image bar)
    {
        while (bar.FillAmount < 1f)
        {
            yield return new WaitForSeconds(SideShowStepSeconds);
            AdvanceBar(bar);
        }

        SideShowRequestedTimer?.SetActive(false);
    }

    /// <summary>Accepts the side show the local user was asked for (whether or not the user acted this turn).</summary>
    public void OnclickAcceptSideShow() => AnswerSideShow(nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShowYes));

    /// <summary>Refuses the side show the local user was asked for.</summary>
    public void OnclickRejectSideShow() => AnswerSideShow(nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShowNo));

    // Only a request still open is answered: a prompt closed by the server's answer, a cancellation
    // or the requester's leaving sends nothing.
    private void AnswerSideShow(string action)
    {
        bool open = sideShowRequester.Length > 0;
        HideSideShowProposal();
        if (open)
        {
            SendAction(action, betAmount: null, asMove: false);
        }
    }

    /// <summary>
    /// The local user is asked for a side show: the prompt with the requester's name and a
    /// countdown that refuses by itself once its bar reaches <see cref="SideShowAutoRefusal"/>.
    /// </summary>
    public void ActvateSideShowSetup(string requestPlayer)
    {
        string name = getPlayerManager().getPlayerByName(requestPlayer)?.GetPlayerDisplayName() ?? string.Empty;
        if (SideShowPraposalText is not null)
        {
            SideShowPraposalText.Value = "Allow sideshow request from " + name + " ?";
        }

        sideShowRequester = requestPlayer;
        SideShowPraposalSet?.SetActive(true);
        StopCoroutine(nameof(SideShowCountdown));
        if (SideShowloadingBar is { } bar)
        {
            bar.FillAmount = 0f;
            ShowCountdownSeconds(bar);
            StartCoroutine(SideShowCountdown(bar));
        }
    }

    private IEnumerator SideShowCountdown(Image bar)
    {
        while (bar.FillAmount < SideShowAutoRefusal)
        {
            yield return new WaitForSeconds(SideShowStepSeconds);
            AdvanceBar(bar);
            ShowCountdownSeconds(bar);
        }

        OnclickRejectSideShow();
    }

    /// <summary>Whole seconds left before the prompt refuses by itself, on the prompt.</summary>
    private void ShowCountdownSeconds(Image bar)
    {
        if (SideShowPraposalSet?.Find(SideShowSecondsPath)?.GetComponent<Text>() is { } seconds)
        {
            double left = Math.Max(0, (SideShowAutoRefusal - bar.FillAmount) * sideShowloadingTime);
            seconds.Value = ((int)Math.Ceiling(left - 1e-4)).ToString(CultureInfo.InvariantCulture) + "s";
        }
    }

    // One step of a side-show bar: the last frame's share of the countdown, the bar held at most full.
    private void AdvanceBar(Image bar)
    {
        if (bar.FillAmount <= 1f)
        {
            bar.FillAmount += (Scene?.Clock.DeltaTime ?? 0f) / sideShowloadingTime;
        }
    }

    /// <summary>The side show asked of the local user ends because its requester packed or left: the prompt closes, nothing is sent.</summary>
    public void EndSideShowRequestFrom(string playerName)
    {
        if (sideShowRequester.Length > 0 && string.Equals(sideShowRequester, playerName, StringComparison.Ordinal))
        {
            HideSideShowProposal();
        }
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

    /// <summary>Seconds between two steps of the side-show bars.</summary>
    public const float SideShowStepSeconds = 0.01f;

    /// <summary>Fill of the receiver's bar at which the prompt refuses by itself (about 9.5 s of 10).</summary>
    public const float SideShowAutoRefusal = 0.95f;

    /// <summary>Hammers a hammer side show costs.</summary>
    public const int HammersPerThrow = 1;

    /// <summary>Path, inside the prompt, of the seconds left before it refuses by itself.</summary>
    public const string SideShowSecondsPath = "SideShowSeconds";

    /// <summary>Who asked the local user for the side show the prompt is open for; empty while none is open.</summary>
    public string sideShowRequester = string.Empty;

    /// <summary>Name of each seat's anchor of the side-show and hammer effects.</summary>
    public const string SideShowAnchorName = "SideShowAnim";

    /// <summary>The receiver's answer badge for two seconds; the requester's side-show effect stops.</summary>
    public void ShowSideShowDecision(Player? recieverUser, int action, Player? requestorUser)
    {
        recieverUser?.setSideShowDecision(true, action);
        requestorUser?.StopSideShowPlayerAnim();
        StartCoroutine(HideSideShowDecisionLater(recieverUser, action));
    }

    internal void HideSideShowRequestedTimer()
    {
        StopCoroutine(nameof(SideShowRequestedWait));
        SideShowRequestedTimer?.SetActive(false);
    }

    /// <summary>Closes the receiver's prompt and ends its countdown; the request counts as no longer open.</summary>
    internal void HideSideShowProposal()
    {
        StopCoroutine(nameof(SideShowCountdown));
        sideShowRequester = string.Empty;
        SideShowPraposalSet?.SetActive(false);
    }

    /// <summary>Shows a hammer count on the counter.</summary>
    public void SetHammerCounter(int hammer) => SetChildText(HammerObject, 0, hammer.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A hammer thrown: the wallet's count drops by the one hammer the throw costs at once, so the
    /// hammer side show is not offered again on a count the server has already spent; the label
    /// waits for the server's count ("13#"), which is the authoritative one.
    /// </summary>
    public void DeductHammerOnThrow() => UserDetails.userHammer = Math.Max(0, UserDetails.userHammer - HammersPerThrow);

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
