using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;
using Zephra.Server.Economy;
using Zephra.Server.Limits;
using Zephra.Server.Social;

namespace Zephra.Server.Net;

/// <summary>
/// What proving a connect found: a result code, why, and for a device that has no secret yet the
/// new one it is to be issued (null otherwise). The new secret is the device's only once bound: by
/// <see cref="IdentityProof.BindAsync"/>, or together with the account in the sign-in's one write.
/// </summary>
internal readonly record struct ProofOutcome(byte Result, string Reason, string? NewSecret = null)
{
    public bool Proven => Result == ResultCode.Success;
}

/// <summary>
/// Proves who a connect is, beyond its authentication data, which anybody can copy: a social
/// sign-in must carry an access token that the social service resolves to the social id it
/// claims; and the device must present the secret it was
/// issued at its first sign-in. A device without one (a new device, or an account from before
/// secrets) is issued one now, first come first served (the binding that comes first wins); first
/// sign-ins are limited per address. Thread-safe.
/// </summary>
internal sealed class IdentityProof(ServerSettings settings, IDeviceSecrets secrets, ISocialTokenResolver social, TimeProvider time, ILoggerFactory loggers)
{
    /// <summary>Why a connect whose new secret lost the binding to another connect's is refused.</summary>
    public const string SecretTakenReason = "another connect was issued this device's secret first";

    private readonly ILogger _log = loggers.CreateLogger("Zephra.Identity");

    private readonly KeyedRateLimiter _firstSignIns = new(
        Math.Max(0, settings.FirstSignInsPerAddress), TimeSpan.FromSeconds(Math.Max(1, settings.FirstSignInRefillSeconds)), time);

    /// <summary>Why <paramref name="userName"/> can be nobody's, or null. Clients trust room chat by its sender, so the dealer's name (in any case) is reserved.</summary>
    public string? ReservedNameRefusal(string userName) =>
        string.Equals(userName.Trim(), settings.ServerName.Trim(), StringComparison.OrdinalIgnoreCase) ? "the name is the dealer's" : null;

    /// <summary>
    /// Proves <paramref name="frame"/>, whose authentication data gave <paramref name="outcome"/>, from
    /// <paramref name="address"/>. A failure of the secrets' store or of the social service answers 6.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<ProofOutcome> ProveAsync(Frame frame, AuthOutcome outcome, string address, CancellationToken ct)
    {
        try
        {
            return await ProveOrThrowAsync(frame, outcome, address, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _log.LogError(ex, "Proving the connect of {User} failed", frame.User);
            return new ProofOutcome(ResultCode.UnknownError, "the identity could not be checked");
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ProofOutcome> ProveOrThrowAsync(Frame frame, AuthOutcome outcome, string address, CancellationToken ct)
    {
        var userName = frame.User!;
        if (outcome.Kind != AccountKind.Guest)
        {
            if (frame.SocialToken is not { Length: > 0 } token)
            {
                return new ProofOutcome(ResultCode.AuthError, "social sign-in without an access token");
            }

            var socialId = await social.ResolveAsync(token, ct).ConfigureAwait(false);
            if (socialId is null)
            {
                return new ProofOutcome(ResultCode.AuthError, "the social access token is not recognised");
            }

            if (!SecretText.Same(socialId, outcome.Token))
            {
                return new ProofOutcome(ResultCode.AuthError, "the social access token belongs to another social account");
            }
        }

        var storedHash = await secrets.FindSecretHashAsync(userName).ConfigureAwait(false);
        if (storedHash is not null)
        {
            return SecretText.Proves(frame.DeviceSecret, storedHash)
                ? new ProofOutcome(ResultCode.Success, outcome.Reason)
                : new ProofOutcome(ResultCode.AuthError, frame.DeviceSecret is null ? "the device presented no secret" : "the device secret is wrong");
        }

        if (!_firstSignIns.TryTake(address))
        {
            return new ProofOutcome(ResultCode.AuthError, "too many first sign-ins from this address");
        }

        return new ProofOutcome(ResultCode.Success, outcome.Reason, SecretText.NewSecret());
    }

    /// <summary>
    /// Binds the new secret of <paramref name="proof"/> to <paramref name="userName"/> on its own:
    /// the proof again when it bound, a refusal when another connect's secret was bound first, 6
    /// when the secrets' store fails.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<ProofOutcome> BindAsync(string userName, ProofOutcome proof)
    {
        try
        {
            return await secrets.TryBindSecretHashAsync(userName, SecretText.Hash(proof.NewSecret!)).ConfigureAwait(false)
                ? proof
                : new ProofOutcome(ResultCode.AuthError, SecretTakenReason);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Binding the device secret of {User} failed", userName);
            return new ProofOutcome(ResultCode.UnknownError, "the identity could not be checked");
        }
    }
}
