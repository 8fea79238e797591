using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Table;

/// <summary>
/// The current round of the table's game as the server last described it: status, dealer and
/// boot. A component of the table screen object; main loop only.
/// </summary>
public sealed class RoundManager : Behaviour, ITableRound
{
    /// <summary>Boot of a game before the server names one.</summary>
    public const long DefaultBootAmount = 200;

    /// <summary>Dealer name before the server names one.</summary>
    public const string NoDealer = "None";

    public string roundStatus = TableStatus.StopGame;
    public string dealerPlayerName = NoDealer;
    public int dealerPlayerSeatIndex;
    public long BOOT_AMOUNT = DefaultBootAmount;

    public string getRoundStatus() => roundStatus;

    public void setRoundStatus(string status) => roundStatus = status;

    public string getDealerName() => dealerPlayerName;

    public void setDealerName(string name) => dealerPlayerName = name;

    public void setDealerSeatIndex(int index) => dealerPlayerSeatIndex = index;

    public long getBootAmount() => BOOT_AMOUNT;

    public void setBootAmount(long amount) => BOOT_AMOUNT = amount;
}
