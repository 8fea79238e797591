using System.Globalization;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// The pot, the results on the seats and the table's limits. The seats fly the chips and count
// the pot; here the running count is kept and the flights are started.
public sealed partial class GamePlayScript
{
    /// <summary>Text of a limit the table does not have.</summary>
    public const string NoLimitText = "No Limit";

    /// <summary>The pot as the server states it; 0 leaves the display as it was.</summary>
    public void SetTotalTableChips(long chips)
    {
        if (chips == 0)
        {
            return;
        }

        totalTableChips = chips;
        SetPotLabel(ChipAmountFormatter.Table.DisplayIndianCurrency(chips));
        ToatalChipsSet?.SetActive(true);
    }

    /// <summary>A stake of <paramref name="chips"/> from a player; the pot then holds <paramref name="totalChipsOntable"/>.</summary>
    public void UpdateTotalTableChips(long chips, string playerName, long totalChipsOntable)
    {
        ToatalChipsSet?.SetActive(true);
        if (LIVE_STATUS == LIVE_STATUS_NONE)
        {
            PlayClip(clip_movechips);
            getPlayerManager().getPlayerByName(playerName)?.MoveChips(totalTableChips, totalChipsOntable);
        }

        totalTableChips += chips;
    }

    /// <summary>Empties the pot display; the argument is not used.</summary>
    public void ReSetTotalTableChips(long chips)
    {
        _ = chips;
        totalTableChips = 0;
        SetPotLabel(string.Empty);
        ToatalChipsSet?.SetActive(false);
    }

    public long getTotalTableChips() => totalTableChips;

    /// <summary>The pot goes to the winner; only while the table is live and the winner seated.</summary>
    public void MoveWinnerPot(string playerName, long playerBalance, long winningChips)
    {
        var seat = getPlayerManager().getPlayerByName(playerName);
        if (seat is null || LIVE_STATUS != LIVE_STATUS_NONE)
        {
            return;
        }

        PlayClip(clip_win_pot);
        if (MovingToatalChipsSet is not null)
        {
            seat.MoveWinnerChips(playerBalance, winningChips, MovingToatalChipsSet);
        }
    }

    /// <summary>
    /// The last winner crowned at this table, null before the first; <see cref="CrownedWinner.Number"/>
    /// counts the crowns. It outlives the crown: a winner who leaves at once takes the seat, and the
    /// crown on it, away within the same frame.
    /// </summary>
    public CrownedWinner? LastCrowned { get; private set; }

    /// <summary>The winner marks on a seat, with the result text when there is one.</summary>
    public void SetPlayerResult(string playerName, long playerBalance, string resultStatus)
    {
        _ = playerBalance;
        if (getPlayerManager().getPlayerByName(playerName) is not { } seat)
        {
            return;
        }

        seat.SetResultText(true, resultStatus, playerName);
        LastCrowned = new CrownedWinner((LastCrowned?.Number ?? 0) + 1, playerName, seat.GetPlayerDisplayName());
    }

    /// <summary>The side-show result text on a seat (never the local one).</summary>
    public void SetSideShowWinnerPlayerResult(string playerName, string resultStatus, bool toggle) =>
        getPlayerManager().getPlayerByName(playerName)?.SetSideShowResult(toggle, resultStatus, playerName);

    /// <summary>
    /// The table's limits, in both the pot-details panel and the information panel; the amounts in
    /// chips read as every chip amount on the table does, the blind turns as a count.
    /// </summary>
    public void setTableInformation(int maxBlind, long bootAmount, long maxChaalAmount, long maxPotAmount, long totalTableChips)
    {
        SetTotalTableChips(totalTableChips);
        SetLimit(5, "maxBlindView/Image/maxBlindText", maxBlind.ToString(CultureInfo.InvariantCulture));
        SetLimit(7, "bootAmountView/Image/bootAmtText", Chips(bootAmount));
        SetLimit(6, "maxChallView/Image/maxChaalText", maxChaalAmount == 0 ? NoLimitText : Chips(maxChaalAmount));
        SetLimit(8, "maxPotView/Image/maxPotText", maxPotAmount == 0 ? NoLimitText : Chips(maxPotAmount));
    }

    private void SetLimit(int potDetailsChild, string infoPath, string text)
    {
        SetChildText(PotDetailsPanel, potDetailsChild, text);
        if (InfoPanel?.Find(infoPath)?.GetComponent<Zephra.Client.Platform.Text>() is { } label)
        {
            label.Value = text;
        }
    }

    private void SetPotLabel(string text)
    {
        if (TotalTableChips is not null)
        {
            TotalTableChips.Value = text;
        }
    }

    private static string Chips(long amount) => ChipAmountFormatter.Table.displayChipsFormate(amount);
}

/// <summary>A winner as the table crowned them: the crown's number at this table and the player's names then.</summary>
public sealed record CrownedWinner(int Number, string UserName, string DisplayName);
