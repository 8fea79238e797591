using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

// Turn ring and chip movements of the seat. These are the least the table needs to
// stay consistent: the marks appear and disappear at the right moments; the timed ring, the chip
// flights and the count-ups are added by the turn-timer and animation work.
public sealed partial class Player
{
    /// <summary>Shows the turn highlight and the ring, empty, for this seat's turn; the new turn is open for an action.</summary>
    public void SetTurnImage(bool flag)
    {
        _ = flag;
        if (GamePlayScript.instance is { } table)
        {
            table.isTurnSubmit = false;
        }

        turnAnimation?.SetActive(true);
        if (TurnImg is not null)
        {
            TurnImg.FillAmount = 0f;
            TurnImg.Color = TurnRingColour;
            TurnImg.Owner.SetActive(true);
        }
    }

    /// <summary>Hides the turn highlight and empties the ring; the ring itself is shown or hidden by <paramref name="show"/>.</summary>
    public void SetTurnImageHide(bool show)
    {
        ResetTurnRing();
        TurnImg?.Owner.SetActive(show);
    }

    /// <summary>Sets the ring's fill, 0 to 1, to resume a turn that was already running.</summary>
    public void setFilAmount(float value)
    {
        if (TurnImg is not null)
        {
            TurnImg.FillAmount = value;
        }
    }

    /// <summary>Stops every movement running on the table screen and hides this seat's flying bet.</summary>
    public void DestoryAllAnim()
    {
        Scene?.Tweens.StopAll();
        MovingBetTextSet?.SetActive(false);
    }

    /// <summary>Stops this seat's side-show effect.</summary>
    public void StopSideShowPlayerAnim() => sideShowAnimation?.SetActive(false);

    /// <summary>The count of the local balance from its old to its new amount; the new text is already shown.</summary>
    public void DecreasePlayerBallance(long from, long to)
    {
        _ = from;
        _ = to;
    }

    /// <summary>The ring's starting colour, light blue.</summary>
    public static readonly Rgba TurnRingColour = new(45, 217, 255, 255);

    private void ResetTurnRing()
    {
        turnAnimation?.SetActive(false);
        if (TurnImg is null)
        {
            return;
        }

        TurnImg.FillAmount = 0f;
        TurnImg.Color = TurnRingColour;
        TurnImg.Owner.SetActive(false);
    }
}
