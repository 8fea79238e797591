using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

// The seat's short-lived marks: chat bubble, side-show answer, result and winner, and the reset
// that clears them all for a new game or a new occupant.
public sealed partial class Player
{
    private Routine? _chatBubble;

    /// <summary>Shows a chat line in the bubble for four seconds; a newer line replaces it and restarts the time.</summary>
    public void setChatMessage(string text)
    {
        if (messageBox is null)
        {
            return;
        }

        if (messageBox.ChildCount > 0)
        {
            SetText(messageBox.GetChild(0).GetComponent<Text>(), text);
        }

        StopCoroutine(_chatBubble);
        messageBox.SetActive(true);
        _chatBubble = StartCoroutine(HideAfter(messageBox, ChatBubbleSeconds));
    }

    /// <summary>Empties and hides the chat bubble.</summary>
    public void ResetMsgBox()
    {
        StopCoroutine(_chatBubble);
        _chatBubble = null;
        if (messageBox is null)
        {
            return;
        }

        if (messageBox.ChildCount > 0)
        {
            SetText(messageBox.GetChild(0).GetComponent<Text>(), string.Empty);
        }

        messageBox.SetActive(false);
    }

    /// <summary>
    /// The side-show answer badge: accepted (10) or rejected (11) when <paramref name="show"/>;
    /// otherwise both badges take <paramref name="show"/>. Hidden again two seconds later.
    /// </summary>
    public void setSideShowDecision(bool show, int action)
    {
        if (show && action == GameConstant.ACTION_SIDE_SHOW_ACCEPTED)
        {
            sideShowAcceptedIcon?.SetActive(true);
        }
        else if (show && action == GameConstant.ACTION_SIDE_SHOW_REJECTED)
        {
            sideShowRejectedIcon?.SetActive(true);
        }
        else
        {
            sideShowAcceptedIcon?.SetActive(show);
            sideShowRejectedIcon?.SetActive(show);
        }

        if (Owner.ActiveInHierarchy)
        {
            StartCoroutine(HideSideShowDecision());
        }
    }

    /// <summary>
    /// The winner marks for three seconds, with the result text on another player's seat. The
    /// local seat never shows the result text.
    /// </summary>
    public void SetResultText(bool show, string text, string name)
    {
        if (!string.IsNullOrEmpty(text) && !IsLocalUser(name))
        {
            ShowResult(show, text);
        }

        setWinnerTextObject(show);
        setWinStarParticles(show);
        StartCoroutine(EndWinnerMarks(show));
    }

    /// <summary>The result box of a side show; never on the local seat.</summary>
    public void SetSideShowResult(bool show, string text, string name)
    {
        if (IsLocalUser(name))
        {
            return;
        }

        ShowResult(show, text);
    }

    public void setWinnerTextObject(bool show) => winnerTextObject?.SetActive(show);

    public void setWinParticles(bool show) => winPartiles?.SetActive(show);

    public void setWinStarParticles(bool show) => winStarPartiles?.SetActive(show);

    /// <summary>
    /// Clears the seat for a new game or a new occupant. Name, id, seat index, picture and card
    /// codes stay; the table screen clears those itself when a player leaves.
    /// </summary>
    public void ResetPlayer()
    {
        ResetTurnRing();
        playerStatusInGame = TableStatus.WaitingForGame;
        playerHandRank = string.Empty;
        StopFlips();
        foreach (var card in Cards)
        {
            if (card is null)
            {
                continue;
            }

            card.Picture = backCard;
            card.Owner.SetActive(false);
        }

        SetBetAmount(string.Empty);
        SetText(ChildText(MovingBetTextSet, 1), string.Empty);
        SetBetLabel(BlindLabel);
        ResultBox?.SetActive(false);
        BetTextSet?.SetActive(false);

        isPacked = false;
        isAllIn = false;
        isSeen = false;
        PackedImage?.SetActive(false);
        idealImage?.SetActive(true);
        turnAnimation?.SetActive(false);

        setWinParticles(false);
        setWinnerTextObject(false);
        setWinStarParticles(false);

        showAnimation?.SetActive(false);
        sideShowAnimation?.SetActive(false);
        hammerIcon?.SetActive(false);
        SeenBtn?.SetActive(false);
        sideShowAcceptedIcon?.SetActive(false);
        sideShowRejectedIcon?.SetActive(false);
        isSideShow = false;

        DealerIcon?.SetActive(false);
        if (MovingBetTextSet is not null)
        {
            Scene?.Tweens.Stop(MovingBetTextSet);
        }

        _betInFlight = false;
        RestBetLabel();

        playerBalance = 0;
    }

    private SceneObject? ResultBox => resultInfoText?.Owner.Parent;

    private void ShowResult(bool show, string text)
    {
        SetText(resultInfoText, text);
        ResultBox?.SetActive(show);
    }

    private static IEnumerator HideAfter(SceneObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        target.SetActive(false);
    }

    private IEnumerator HideSideShowDecision()
    {
        yield return new WaitForSeconds(SideShowDecisionSeconds);
        sideShowAcceptedIcon?.SetActive(false);
        sideShowRejectedIcon?.SetActive(false);
    }

    private IEnumerator EndWinnerMarks(bool show)
    {
        yield return new WaitForSeconds(ResultSeconds);
        setWinnerTextObject(!show);
        setWinStarParticles(!show);
    }
}
