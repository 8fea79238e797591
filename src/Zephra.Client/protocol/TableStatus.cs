/*
 * Turns enumeration members into plain strings at compile time, so nothing is looked up or
 * formatted at run time and the values can serve as case labels or default arguments. Renaming a
 * member in GameConstant breaks the build here until the nameof follows, and the string then
 * changes with it.
 */
namespace Zephra.Client.Protocol;

/// <summary>
/// The enumeration names the table screen compares against, as constants taken from the protocol's
/// own enumerations, so a comparison can never drift from the name that travels.
/// </summary>
internal static class TableStatus
{
    /// <summary>
    /// nameof keeps only the last identifier, so this is "waitingForGame", without the
    /// enumeration's name or its number.
    /// </summary>
    public const string WaitingForGame = nameof(GameConstant.PLAYER_STATUS_IN_GAME.waitingForGame);
    public const string ReadyForGame = nameof(GameConstant.PLAYER_STATUS_IN_GAME.readyForGame);
    public const string Blind = nameof(GameConstant.PLAYER_STATUS_IN_GAME.blind);
    public const string Seen = nameof(GameConstant.PLAYER_STATUS_IN_GAME.seen);
    public const string Packed = nameof(GameConstant.PLAYER_STATUS_IN_GAME.packed);

    /// <summary>
    /// The value keeps the member's lower-case first letter: StartGame holds "startGame", so an
    /// ordinal comparison with "StartGame" fails.
    /// </summary>
    public const string StartGame = nameof(GameConstant.ROUND_STATUS.startGame);
    public const string BootRound = nameof(GameConstant.ROUND_STATUS.bootRound);
    public const string CardDistribution = nameof(GameConstant.ROUND_STATUS.cardDistribution);
    public const string BettingRound = nameof(GameConstant.ROUND_STATUS.bettingRound);
    public const string SideShow = nameof(GameConstant.ROUND_STATUS.sideShow);
    public const string WinnerDeclaration = nameof(GameConstant.ROUND_STATUS.winnerDeclaration);
    public const string StopGame = nameof(GameConstant.ROUND_STATUS.stopGame);

    /// <summary>
    /// Unlike the statuses above, these members begin with a capital, so constant name and value
    /// are identical.
    /// </summary>
    public const string LimitGame = nameof(GameConstant.GAME_TYPE.LimitGame);
    public const string NoLimitGame = nameof(GameConstant.GAME_TYPE.NoLimitGame);
    public const string Muflis = nameof(GameConstant.GAME_TYPE.Muflis);
    public const string Private = nameof(GameConstant.GAME_TYPE.Private);
    public const string PureLuck = nameof(GameConstant.GAME_TYPE.PureLuck);
}
