using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Economy;
using Zephra.Server.Rooms;

namespace Zephra.Server.Lobby;

/// <summary>Tells whether a user name currently has a live session; supplied by the connection layer.</summary>
public interface ISessionPresence
{
    bool IsSignedIn(string userName);

    /// <summary>The network address the user's session was opened from, or null when not signed in.</summary>
    string? AddressOf(string userName);
}

/// <summary>
/// The lobby's zone procedures: wallet and profile details, the timed bonus, referral, mailbox,
/// rewarded video, gold-to-hammer conversion and private table codes. Every call names its user
/// and a token; the user must be the session's own and the token must match the account (the
/// device id for a guest, the social id otherwise), or the answer is "NOT_VALID_USER". Answers are
/// JSON objects, decimal numbers or the fixed words of <see cref="LobbyWords"/>.
/// Thread-safe. A call that changes the wallet completes after its commit is durable; the calling
/// thread never waits for it. A store too busy to take the request answers "TRY_AGAIN" (logged).
/// </summary>
public sealed partial class LobbyProcedures : IZoneProcedures
{
    private readonly IAccountStore _accounts;
    private readonly EconomyRules _rules;
    private readonly TimeProvider _time;
    private readonly ISessionPresence? _presence;
    private readonly ILogger _logger;
    private readonly ReferralLimits? _referralLimits;
    private readonly PictureAddresses _pictures;
    private readonly Dictionary<string, Func<string, ProcedureArguments, Task<string?>>> _procedures;

    /// <param name="presence">Who is signed in right now and from where, for the duplicate Facebook sign-in check and the referral limit per address; null when not known (then no sign-in counts as a duplicate).</param>
    /// <param name="referralLimits">How often referral codes may be entered; null for no limit.</param>
    /// <param name="pictures">Which picture addresses a profile may name; null: built-in avatars only.</param>
    public LobbyProcedures(IAccountStore accounts, EconomyRules rules, TimeProvider time, ISessionPresence? presence = null, ILogger<LobbyProcedures>? logger = null,
        ReferralLimits? referralLimits = null, PictureAddresses? pictures = null)
    {
        _referralLimits = referralLimits;
        _pictures = pictures ?? new PictureAddresses();
        _accounts = accounts;
        _rules = rules;
        _time = time;
        _presence = presence;
        _logger = logger ?? (ILogger)NullLogger.Instance;
        _procedures = new(StringComparer.Ordinal)
        {
            ["sendPlayerDetailsToUserRpc"] = SendPlayerDetails,
            ["getBonusToUserRpc"] = GetBonus,
            ["checkDuplecateFBLoginRPC"] = CheckDuplicateFacebookLogin,
            ["updateProfileDetails"] = UpdateProfileDetails,
            ["getRefMailCountRpc"] = GetRefMailCount,
            ["getFreeChipsMailBonusToUserRpc"] = GetFreeChipsMailBonus,
            ["getFreeChipsToUserRpc"] = GetFreeChips,
            ["getRewardChipsForVedioAd"] = GetRewardChipsForVideoAd,
            ["claimRewardChipsForVedioAd"] = ClaimRewardChipsForVideoAd,
            ["handleRedeemGoldToHammer"] = HandleRedeemGoldToHammer,
            ["getPrivateTableCode"] = GetPrivateTableCode,
        };
    }

    public async ValueTask<string?> InvokeAsync(string userName, string procedure, IReadOnlyList<object> arguments, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (!_procedures.TryGetValue(procedure, out var handler))
        {
            LogUnknownProcedure(procedure, userName);
            return null;
        }
        try
        {
            return await handler(userName, new ProcedureArguments(arguments)).ConfigureAwait(false);
        }
        catch (MalformedArgumentsException ex)
        {
            LogMalformed(procedure, userName, ex.Message);
            return LobbyWords.NotValidUser;
        }
        catch (KeyNotFoundException)
        {
            // The account vanished between the identity check and the change (an operator removed it).
            return LobbyWords.NotValidUser;
        }
        catch (EconomyBusyException)
        {
            LogBusy(procedure, userName);
            return LobbyWords.TryAgain;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            LogFailed(ex, procedure, userName);
            return LobbyWords.TryAgain;
        }
    }

    /// <summary>
    /// The account of <paramref name="sessionUser"/> when the call's user argument at index 0 is
    /// that same user and the token at <paramref name="tokenIndex"/> is the account's; null otherwise.
    /// </summary>
    private async Task<Account?> AuthenticateAsync(string procedure, string sessionUser, ProcedureArguments arguments, int tokenIndex)
    {
        arguments.RequireAtLeast(tokenIndex + 1);
        var claimedUser = arguments.Text(0);
        var token = arguments.Text(tokenIndex);
        if (!string.Equals(claimedUser, sessionUser, StringComparison.Ordinal))
        {
            LogRefused(procedure, sessionUser, "the user argument is not the session's user");
            return null;
        }
        var account = await _accounts.FindAccountAsync(sessionUser).ConfigureAwait(false);
        if (account is null)
        {
            LogRefused(procedure, sessionUser, "no account");
            return null;
        }
        if (!Net.SecretText.Same(token, account.Token))
        {
            LogRefused(procedure, sessionUser, "the token does not match the account");
            return null;
        }
        return account;
    }

    // Whole seconds, rounded up: the client shows the remaining time as a time span, which would
    // otherwise carry seven fraction digits on the lobby's bonus button.
    private double MillisecondsUntil(DateTimeOffset moment) => Math.Max(0, Math.Ceiling((moment - _time.GetUtcNow()).TotalSeconds) * 1000);

    /// <summary>The next timed bonus of <paramref name="account"/>, larger for a VIP.</summary>
    private long TimedBonusFor(Account account) =>
        account.Vip ? (long)_rules.TimedBonusChips * _rules.VipBonusMultiplier : _rules.TimedBonusChips;

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static int ClampToInt32(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static string Json(JsonObject answer) => answer.ToJsonString();

    [LoggerMessage(Level = LogLevel.Warning, Message = "Zone procedure '{Procedure}' from {UserName} is not known; no answer")]
    private partial void LogUnknownProcedure(string procedure, string userName);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Zone procedure '{Procedure}' from {UserName} has malformed arguments: {Problem}")]
    private partial void LogMalformed(string procedure, string userName, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Zone procedure '{Procedure}' from {UserName} refused: {Reason}")]
    private partial void LogRefused(string procedure, string userName, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Zone procedure '{Procedure}' from {UserName} refused: the economy store is busy")]
    private partial void LogBusy(string procedure, string userName);

    [LoggerMessage(Level = LogLevel.Error, Message = "Zone procedure '{Procedure}' from {UserName} failed")]
    private partial void LogFailed(Exception exception, string procedure, string userName);
}
