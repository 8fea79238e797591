using System.Collections;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Frontend;

/// <summary>
/// The Pure Luck blind popup of the table screen: the server's range, the amount chosen within it
/// by doubling and halving, and its submission, which the server takes only while the cards are
/// dealt. The popup closes itself a few seconds after it opens. Main loop only.
/// </summary>
public sealed class PureLuckPopupScript : Behaviour
{
    // RunStatics puts these statics back between tests.
    static PureLuckPopupScript() => RunStatics.Own(typeof(PureLuckPopupScript));

    /// <summary>Seconds the popup stays open, whatever happens in between.</summary>
    public const float ShownSeconds = 9f;

    /// <summary>Smallest blind the user may choose; replaced by each range from the server.</summary>
    public static long MIN_BLIND = 5000;

    /// <summary>Largest blind the user may choose; replaced by each range from the server.</summary>
    public static long MAX_BLIND = 20000;

    /// <summary>The amount currently chosen.</summary>
    public long BlindAmount;

    public Text? RaisBarText;
    public Text? RangeText;
    public Button? PlusBtn;
    public Button? MinusBtn;

    /// <summary>Opens the popup at the smallest blind: minus off, plus on, and the self-close started again.</summary>
    public void Show()
    {
        Owner.SetActive(true);
        BlindAmount = MIN_BLIND;
        ShowAmount();
        if (RangeText is not null)
        {
            RangeText.Value = "Blind from " + LobbyScript.displayChipsFormate(MIN_BLIND) + " to " + LobbyScript.displayChipsFormate(MAX_BLIND);
        }

        SetPressable(MinusBtn, false);
        SetPressable(PlusBtn, true);
        StopCoroutine(nameof(CloseLater));
        StartCoroutine(CloseLater());
    }

    /// <summary>Doubles the amount; plus goes off once another doubling would pass the maximum.</summary>
    public void OnClickPlusBtn()
    {
        BlindAmount *= 2;
        ShowAmount();
        if (BlindAmount > MAX_BLIND / 2)
        {
            SetPressable(PlusBtn, false);
            SetPressable(MinusBtn, true);
        }
        else
        {
            SetPressable(PlusBtn, true);
        }
    }

    /// <summary>Halves the amount; minus goes off at the minimum.</summary>
    public void OnClickMinusBtn()
    {
        BlindAmount /= 2;
        ShowAmount();
        if (BlindAmount <= MIN_BLIND)
        {
            SetPressable(MinusBtn, false);
            SetPressable(PlusBtn, true);
        }
        else
        {
            SetPressable(MinusBtn, true);
        }
    }

    /// <summary>Submits the amount while the cards are being dealt (the only time the server takes it) and closes.</summary>
    public void OnClickSubmitBtn()
    {
        if (GamePlayScript.instance?.getRoundManager().getRoundStatus() == TableStatus.CardDistribution)
        {
            LobbyScript.instance?.PureLuckTableSubmit(BlindAmount);
        }

        Owner.SetActive(false);
    }

    public void OnCloseBtnClick() => Owner.SetActive(false);

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShownSeconds);
        Owner.SetActive(false);
    }

    private void ShowAmount()
    {
        if (RaisBarText is not null)
        {
            RaisBarText.Value = LobbyScript.displayChipsFormate(BlindAmount);
        }
    }

    private static void SetPressable(Button? button, bool pressable)
    {
        if (button is not null)
        {
            button.Interactable = pressable;
        }
    }
}
