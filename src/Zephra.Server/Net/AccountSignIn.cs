using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Server.Economy;

namespace Zephra.Server.Net;

/// <summary>The sign-in step of an accepted connect: creates or refreshes the user's account. Thread-safe.</summary>
internal sealed class AccountSignIn(SessionRegistry sessions, IAccountDirectory? accounts, PictureAddresses pictures, ILogger log)
{
    public const string DuplicateReason = "social account connected elsewhere";

    /// <summary>
    /// Creates or refreshes the account of an accepted connect. The duplicate social sign-in is
    /// looked at first so that a refused connect changes no account; the session registry checks it
    /// again, atomically, when it opens the session.
    /// </summary>
    public ValueTask<(byte Result, string Reason)> SignInAsync(string userName, AuthOutcome outcome)
    {
        if (outcome.SocialId is { } socialId && sessions.IsSocialIdHeldByOther(socialId, userName))
        {
            return ValueTask.FromResult((ResultCode.DuplicateSocialLogin, DuplicateReason));
        }

        return accounts is null ? ValueTask.FromResult((ResultCode.Success, outcome.Reason)) : RecordAsync(accounts, userName, outcome);
    }

    /// <summary>Why no account may exist under <paramref name="userName"/>, or null; checked before anything else of a sign-in.</summary>
    public string? ReservedNameRefusal(string userName) =>
        // An account under a house bot's name would take that bot's wallet.
        accounts is not null && HouseAccounts.IsHouseBot(userName) ? "the name is reserved for house bots" : null;

    /// <summary>The one store call of a sign-in; a failure of the store answers 6.</summary>
    private async ValueTask<(byte Result, string Reason)> RecordAsync(IAccountDirectory directory, string userName, AuthOutcome outcome)
    {
        try
        {
            return await directory.OnSignedInAsync(userName, outcome.Kind, outcome.Token, outcome.DisplayName, pictures.Accept(outcome.PictureRef)).ConfigureAwait(false) is null
                ? (ResultCode.AuthError, "the account refused the sign-in")
                : (ResultCode.Success, outcome.Reason);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Recording the sign-in of {User} failed", userName);
            return (ResultCode.UnknownError, "the account could not be recorded");
        }
    }
}
