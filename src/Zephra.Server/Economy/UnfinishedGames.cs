using Microsoft.Extensions.Logging;

namespace Zephra.Server.Economy;

/// <summary>
/// The close of games a previous run (or a process that is gone) left open, the same for every store: a game whose
/// outcome was recorded is paid, any other has its stakes returned; one damaged game never keeps
/// the others' stakes from going home. The stores supply the SQL; this holds the steps and the log.
/// </summary>
internal static partial class UnfinishedGames
{
    /// <summary>
    /// Closes each of <paramref name="open"/>; returns how many were closed. Each game is paid under
    /// the key "settle:GAME" or refunded under "refund:GAME", so a second closer of the same game (a
    /// later start, another process at the same moment) finds the first outcome and pays nothing.
    /// </summary>
    /// <param name="settle">Pays a game (id, payouts, idempotency key) and closes it.</param>
    /// <param name="refund">Returns a game's stakes (id, idempotency key), also over a recorded outcome; the chips returned.</param>
    /// <param name="isUnpayable">A database exception of the payout that means the outcome cannot be paid, so the stakes go back instead.</param>
    /// <param name="isStoreFault">An exception that spoils one game only (the loop goes on to the next).</param>
    public static async Task<int> CloseAsync(
        IReadOnlyList<(string GameId, string? Outcome)> open,
        Func<string, IReadOnlyList<Payout>, string, Task> settle,
        Func<string, string, Task<long>> refund,
        Func<Exception, bool> isUnpayable,
        Func<Exception, bool> isStoreFault,
        ILogger logger)
    {
        var closed = 0;
        foreach (var (gameId, outcome) in open)
        {
            try
            {
                if (outcome is not null && await SettleRecordedAsync(gameId, outcome, settle, isUnpayable, logger).ConfigureAwait(false))
                {
                    LogSettledRecorded(logger, gameId);
                }
                else
                {
                    var chips = await refund(gameId, "refund:" + gameId).ConfigureAwait(false);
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

    /// <summary>Pays a game's recorded outcome; false (logged) when it cannot be paid, so its stakes go back instead.</summary>
    private static async Task<bool> SettleRecordedAsync(
        string gameId, string outcome, Func<string, IReadOnlyList<Payout>, string, Task> settle, Func<Exception, bool> isUnpayable, ILogger logger)
    {
        try
        {
            await settle(gameId, StoreRules.ParseOutcome(outcome), "settle:" + gameId).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException or FormatException
            or System.Text.Json.JsonException || isUnpayable(ex))
        {
            LogRecordedUnpayable(logger, ex, gameId);
            return false;
        }
    }

    /// <summary>Throws for an owner identity no store keeps: empty, blank or longer than <see cref="IGameOwnership.MaxOwnerLength"/>.</summary>
    public static void RequireOwner(string owner)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(owner);
        if (owner.Length > IGameOwnership.MaxOwnerLength)
        {
            throw new ArgumentException($"Owner identities are at most {IGameOwnership.MaxOwnerLength} characters.", nameof(owner));
        }
    }

    /// <summary>The owners a close names, each checked and once.</summary>
    public static string[] Owners(IReadOnlyCollection<string> owners)
    {
        ArgumentNullException.ThrowIfNull(owners);
        foreach (var owner in owners)
        {
            RequireOwner(owner);
        }
        return [.. owners.Distinct(StringComparer.Ordinal)];
    }

    /// <summary>The owners as a JSON array of strings: one parameter a SQLite statement reads with json_each.</summary>
    public static string OwnersText(IReadOnlyCollection<string> owners) =>
        new System.Text.Json.Nodes.JsonArray([.. Owners(owners).Select(o => (System.Text.Json.Nodes.JsonNode?)o)]).ToJsonString();

    /// <summary>Owner identities in ordinal order, whatever order the database returned them in.</summary>
    public static IReadOnlyList<string> Sorted(List<string> owners)
    {
        owners.Sort(StringComparer.Ordinal);
        return owners;
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Returned {Chips} chips staked in unfinished game {GameId}")]
    private static partial void LogRefunded(ILogger logger, string gameId, long chips);

    [LoggerMessage(Level = LogLevel.Information, Message = "Paid the recorded outcome of unfinished game {GameId}")]
    private static partial void LogSettledRecorded(ILogger logger, string gameId);

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not refund unfinished game {GameId}")]
    private static partial void LogRefundFailed(ILogger logger, Exception exception, string gameId);

    /// <summary>A recorded outcome that cannot be paid; its stakes go back instead.</summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The recorded outcome of unfinished game {GameId} cannot be paid; its stakes go back")]
    private static partial void LogRecordedUnpayable(ILogger logger, Exception exception, string gameId);
}
