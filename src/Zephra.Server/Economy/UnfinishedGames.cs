using Microsoft.Extensions.Logging;

namespace Zephra.Server.Economy;

/// <summary>
/// The start-up close of games a previous run left open, the same for every store: a game whose
/// outcome was recorded is paid, any other has its stakes returned; one damaged game never keeps
/// the others' stakes from going home. The stores supply the SQL; this holds the steps and the log.
/// </summary>
internal static partial class UnfinishedGames
{
    /// <summary>Closes each of <paramref name="open"/>; returns how many were closed.</summary>
    /// <param name="settleRecorded">Pays a recorded outcome; false when it cannot be paid (then the stakes go back).</param>
    /// <param name="refund">Returns a game's stakes; the chips returned.</param>
    /// <param name="isStoreFault">An exception that spoils one game only (the loop goes on to the next).</param>
    public static async Task<int> CloseAsync(
        IReadOnlyList<(string GameId, string? Outcome)> open,
        Func<string, string, Task<bool>> settleRecorded,
        Func<string, Task<long>> refund,
        Func<Exception, bool> isStoreFault,
        ILogger logger)
    {
        var closed = 0;
        foreach (var (gameId, outcome) in open)
        {
            try
            {
                if (outcome is not null && await settleRecorded(gameId, outcome).ConfigureAwait(false))
                {
                    LogSettledRecorded(logger, gameId);
                }
                else
                {
                    var chips = await refund(gameId).ConfigureAwait(false);
                    LogRefunded(logger, gameId, chips);
                }
                closed++;
            }
            catch (Exception ex) when (isStoreFault(ex))
            {
                LogRefundFailed(logger, ex, gameId);
            }
        }
        return closed;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Returned {Chips} chips staked in unfinished game {GameId}")]
    private static partial void LogRefunded(ILogger logger, string gameId, long chips);

    [LoggerMessage(Level = LogLevel.Information, Message = "Paid the recorded outcome of unfinished game {GameId}")]
    private static partial void LogSettledRecorded(ILogger logger, string gameId);

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not refund unfinished game {GameId}")]
    private static partial void LogRefundFailed(ILogger logger, Exception exception, string gameId);

    /// <summary>A recorded outcome that cannot be paid; its stakes go back instead.</summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The recorded outcome of unfinished game {GameId} cannot be paid; its stakes go back")]
    public static partial void LogRecordedUnpayable(ILogger logger, Exception exception, string gameId);
}
