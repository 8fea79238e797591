using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Protocol;
using Zephra.Protocol.Messages;
using Zephra.Server.History;
using Zephra.Server.Rooms;

namespace Zephra.Server.Lobby;

/// <summary>
/// The hand-history procedures in front of the lobby's: "getHandHistoryRpc" [user name] answers the
/// caller's newest hands with their totals, "getHandReplayRpc" [user name, game id] the steps of one
/// of them as the caller received them. The user argument must be the session's user ("NOT_VALID_USER"
/// otherwise); a game the caller was not dealt into answers "CODE_NOT_EXIST". Every other procedure
/// goes to the inner procedures unchanged.
/// </summary>
public sealed class HandHistoryProcedures(IZoneProcedures inner, IHandHistoryStore store, TimeProvider time, ILogger<HandHistoryProcedures>? logger = null) : IZoneProcedures
{
    public const int HandsListed = 50;

    private readonly ILogger _logger = logger ?? (ILogger)NullLogger.Instance;

    public async ValueTask<string?> InvokeAsync(string userName, string procedure, IReadOnlyList<object> arguments, CancellationToken cancellationToken)
    {
        if (procedure is not (ExtensionProcedures.HandHistory or ExtensionProcedures.HandReplay))
        {
            return await inner.InvokeAsync(userName, procedure, arguments, cancellationToken).ConfigureAwait(false);
        }
        var args = new ProcedureArguments(arguments);
        try
        {
            args.RequireAtLeast(procedure == ExtensionProcedures.HandReplay ? 2 : 1);
            if (!string.Equals(args.Text(0), userName, StringComparison.Ordinal))
            {
                _logger.LogInformation("{Procedure} from {User} refused: the user argument is not the session's user", procedure, userName);
                return LobbyWords.NotValidUser;
            }
            if (procedure == ExtensionProcedures.HandHistory)
            {
                var history = await store.HistoryAsync(userName, HandsListed, time.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
                return JsonSerializer.Serialize(history, HistoryMessageContext.Default.HandHistoryAnswer);
            }
            var hand = await store.FindAsync(userName, args.Text(1)).ConfigureAwait(false);
            return hand?.ReplayFor(userName) is { } replay
                ? JsonSerializer.Serialize(replay, HistoryMessageContext.Default.HandReplayAnswer)
                : LobbyWords.CodeNotExist;
        }
        catch (MalformedArgumentsException ex)
        {
            _logger.LogInformation("{Procedure} from {User} dropped: {Reason}", procedure, userName, ex.Message);
            return LobbyWords.NotValidUser;
        }
        catch (Exception ex) when (ex is not OperationCanceledException and not OutOfMemoryException)
        {
            _logger.LogError(ex, "{Procedure} for {User} failed", procedure, userName);
            return LobbyWords.TryAgain;
        }
    }
}
