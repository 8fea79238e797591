using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

// The seat's static display: status, balance, bet box, cards and badges.
public sealed partial class Player
{
    /// <summary>Bet-box label of a player who has not seen the cards.</summary>
    public const string BlindLabel = "Blind";

    /// <summary>Bet-box label of a player who has seen the cards.</summary>
    public const string ChaalLabel = "Chaal";

    /// <summary>Stores the status and redraws the seat for it; an unknown status is only stored.</summary>
    public void setStatus(string status)
    {
        playerStatusInGame = status;
        switch (status)
        {
            case TableStatus.WaitingForGame:
                idealImage?.SetActive(true);
                break;
            case TableStatus.ReadyForGame:
                idealImage?.SetActive(false);
                break;
            case TableStatus.Blind:
                SetBetLabel(BlindLabel);
                idealImage?.SetActive(false);
                SetBackCard(true);
                if (IsLocalSeat)
                {
                    SetSeenBtn(true);
                }

                break;
            case TableStatus.Seen:
                SetBetLabel(ChaalLabel);
                isSeen = true;
                idealImage?.SetActive(false);
                SetBackCard(true);
                SetSeenBtn(!IsLocalSeat);
                break;
            case TableStatus.Packed:
                idealImage?.SetActive(false);
                SetBackCard(true);
                setPacked(true);
                SetSeenBtn(false);
                BetTextSet?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The local seat's balance, which is also the local wallet. Other seats never show a balance:
    /// the call changes nothing for them.
    /// </summary>
    public void SetPlayerBalance(long amount)
    {
        if (!IsLocalSeat)
        {
            return;
        }

        if (Owner.ActiveInHierarchy)
        {
            DecreasePlayerBallance(playerBalance, amount);
        }

        playerBalance = amount;
        SetText(playersBalance, displayChipsFormate(amount));
        UserDetails.ballance = amount;
    }

    /// <summary>The bet box after a move: the amount, and "Chaal" once the player has seen.</summary>
    public void SetBetText(long amount)
    {
        if (amount == 0)
        {
            return;
        }

        BetTextSet?.SetActive(true);
        if (playerStatusInGame == TableStatus.Seen)
        {
            SetBetLabel(ChaalLabel);
        }

        string text = getCurrencyWithDenotaions(amount);
        SetBetAmount(text);
        SetText(ChildText(MovingBetTextSet, 1), text);
    }

    /// <summary>The bet box as the join snapshot gives it: amount and the action label as sent.</summary>
    public void SetCurBetTextInfo(long amount, string action)
    {
        if (amount == 0)
        {
            return;
        }

        BetTextSet?.SetActive(true);
        SetBetAmount(getCurrencyWithDenotaions(amount));
        SetBetLabel(action);
    }

    /// <summary>Shows the packed badge; callers pass true.</summary>
    public void setPacked(bool packed)
    {
        PackedImage?.SetActive(true);
        isPacked = packed;
    }

    /// <summary>Shows or hides the seen marker; a Pure Luck table has no seen and leaves it alone.</summary>
    public void SetSeenBtn(bool show)
    {
        if (Zephra.Client.Protocol.Table.IsSelected(TableStatus.PureLuck))
        {
            return;
        }

        SeenBtn?.SetActive(show);
    }

    /// <summary>All three card places show the card back, whatever the flag.</summary>
    public void SetBackCard(bool flag)
    {
        _ = flag;
        StopFlips();
        foreach (var card in Cards)
        {
            if (card is null)
            {
                continue;
            }

            card.Picture = backCard;
            card.Owner.SetActive(true);
        }
    }

    public void SetDealerIcon(bool show) => DealerIcon?.SetActive(show);

    public void ShowHammerIcon() => hammerIcon?.SetActive(true);

    public void HideHammerIcon() => hammerIcon?.SetActive(false);

    /// <summary>The dealer badge, found by its name when it was not wired.</summary>
    private SceneObject? DealerIcon => dealerIcon ??= Owner.FindDescendant("DealerIcon");

    private void SetBetLabel(string label) => SetText(ChildText(BetTextSet, 2), label);

    private void SetBetAmount(string amount) => SetText(ChildText(BetTextSet, 1), amount);

    private static Text? ChildText(SceneObject? parent, int index) =>
        parent is not null && parent.ChildCount > index ? parent.GetChild(index).GetComponent<Text>() : null;

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
