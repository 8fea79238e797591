using Microsoft.Extensions.Logging;

namespace Zephra.Server.Economy;

/// <summary>The log lines every economy store writes alike.</summary>
internal static partial class StoreLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "Sign-in refused for user name '{UserName}': {Reason}")]
    public static partial void SignInRefused(ILogger logger, string userName, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "New account {UserName} ({Kind})")]
    public static partial void AccountCreated(ILogger logger, string userName, AccountKind kind);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Stake of {Amount} by {UserName} in game {GameId} refused")]
    public static partial void StakeRefused(ILogger logger, string userName, long amount, string gameId);

    /// <summary>Logs how a sign-in ended: a house bot's name refused (no account), or a new account.</summary>
    public static void SignedIn(ILogger logger, string userName, AccountKind kind, Account? account, bool created)
    {
        if (account is null)
        {
            SignInRefused(logger, userName, "the name belongs to a house bot");
        }
        else if (created)
        {
            AccountCreated(logger, userName, kind);
        }
    }
}
