namespace Zephra.Client.Table;

/// <summary>
/// The status, round and table-type names the table screen compares against, as the server
/// sends them. Kept as constants so a comparison can never differ from the name by a typo.
/// </summary>
internal static class TableStatus
{
    public const string WaitingForGame = "waitingForGame";
    public const string ReadyForGame = "readyForGame";
    public const string Blind = "blind";
    public const string Seen = "seen";
    public const string Packed = "packed";

    public const string StartGame = "startGame";
    public const string BootRound = "bootRound";
    public const string CardDistribution = "cardDistribution";
    public const string BettingRound = "bettingRound";
    public const string SideShow = "sideShow";
    public const string WinnerDeclaration = "winnerDeclaration";
    public const string StopGame = "stopGame";

    public const string PureLuck = "PureLuck";
    public const string Private = "Private";
    public const string Muflis = "Muflis";
}
