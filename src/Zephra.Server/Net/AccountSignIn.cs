using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Server.Economy;

namespace Zephra.Server.Net;

/// <summary>What the sign-in step of a connect found: a result code, why, and the device secret issued on the way (null when none was).</summary>
internal readonly record struct SignInStep(byte Result, string Reason, string? IssuedSecret);

/// <summary>
/// The sign-in step of a proven connect: binds a new device's secret and creates or refreshes the
/// user's account, in one durable write when the server keeps accounts. Thread-safe.
/// </summary>
internal sealed class AccountSignIn(SessionRegistry sessions, IAccountDirectory? accounts, IdentityProof identity, PictureAddresses pictures, ILogger log)
{
    public const string DuplicateReason = "social account connected elsewhere";

    /// <summary>
    /// Signs in the connect that <paramref name="proof"/> proved. The duplicate social sign-in is
    /// looked at first so that a refused connect changes no account (the session registry checks it
    /// again, atomically, when it opens the session); a new device's secret is bound even then, so
    /// the refusal carries it. A secret that another connect bound first refuses the sign-in.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<SignInStep> SignInAsync(string userName, AuthOutcome outcome, ProofOutcome proof)
    {
        if (outcome.SocialId is { } socialId && sessions.IsSocialIdHeldByOther(socialId, userName))
        {
            return await WithSecretAsync(userName, proof, new SignInStep(ResultCode.DuplicateSocialLogin, DuplicateReason, null)).ConfigureAwait(false);
        }

        return accounts is null
            ? await WithSecretAsync(userName, proof, new SignInStep(ResultCode.Success, outcome.Reason, null)).ConfigureAwait(false)
            : await RecordAsync(accounts, userName, outcome, proof.NewSecret).ConfigureAwait(false);
    }

    /// <summary>Why no account may exist under <paramref name="userName"/>, or null; checked before anything else of a sign-in.</summary>
    public string? ReservedNameRefusal(string userName) =>
        // An account under a house bot's name would take that bot's wallet.
        accounts is not null && HouseAccounts.IsHouseBot(userName) ? "the name is reserved for house bots" : null;

    /// <summary><paramref name="step"/> once the proof's new secret (if any) is bound on its own; the binding's refusal or failure instead.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<SignInStep> WithSecretAsync(string userName, ProofOutcome proof, SignInStep step)
    {
        if (proof.NewSecret is not { } secret)
        {
            return step;
        }

        var bound = await identity.BindAsync(userName, proof).ConfigureAwait(false);
        return bound.Proven ? step with { IssuedSecret = secret } : new SignInStep(bound.Result, bound.Reason, null);
    }

    /// <summary>The one store call of a sign-in (with a new device's secret); a failure of the store answers 6 and stores nothing.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<SignInStep> RecordAsync(IAccountDirectory directory, string userName, AuthOutcome outcome, string? newSecret)
    {
        var picture = pictures.Accept(outcome.PictureRef);
        try
        {
            if (newSecret is null)
            {
                return await directory.OnSignedInAsync(userName, outcome.Kind, outcome.Token, outcome.DisplayName, picture).ConfigureAwait(false) is null
                    ? new SignInStep(ResultCode.AuthError, "the account refused the sign-in", null)
                    : new SignInStep(ResultCode.Success, outcome.Reason, null);
            }

            var first = await directory.OnFirstSignedInAsync(userName, outcome.Kind, outcome.Token, outcome.DisplayName, picture, SecretText.Hash(newSecret)).ConfigureAwait(false);
            return !first.SecretBound ? new SignInStep(ResultCode.AuthError, IdentityProof.SecretTakenReason, null)
                : first.Account is null ? new SignInStep(ResultCode.AuthError, "the account refused the sign-in", newSecret)
                : new SignInStep(ResultCode.Success, outcome.Reason, newSecret);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Recording the sign-in of {User} failed", userName);
            return new SignInStep(ResultCode.UnknownError, "the account could not be recorded", null);
        }
    }
}
