/*
 * Answers the lobby calls that load a player's details, claim the timed bonus, report a duplicate
 * Facebook sign-in and change the profile. InvokeAsync picks the handler by procedure name and
 * turns exceptions into fixed answer words, so the handlers here catch nothing. Each one
 * authenticates before it touches the account store any further, then builds its JSON from the
 * store's result. The handlers share the injected store and rules but keep no state between calls.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;

namespace Zephra.Server.Lobby;

public sealed partial class LobbyProcedures
{
    /// <summary>Popup ids the lobby knows: 1 shows three "#"-separated texts, 2 shows two texts and an amount of chips.</summary>
    private const int NoPopup = 0;
    private const int CelebrationPopup = 1;
    private const int BonusPopup = 2;

    // Arguments: user name, user type, token, device id.
    private async Task<string?> SendPlayerDetails(string sessionUser, ProcedureArguments arguments)
    {
        // Index 2 skips the user type, which is never read. Fewer than three arguments throw, and
        // InvokeAsync answers that with the same word as a wrong token.
        if (await AuthenticateAsync("sendPlayerDetailsToUserRpc", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        // The account found by authentication is dropped: account and wallet both come from this
        // one result, so the answer does not mix two reads.
        var visit = await _accounts.VisitLobbyAsync(sessionUser, _rules.VipBalance, _rules.DailyBonusChips).ConfigureAwait(false);
        var (account, wallet) = (visit.Account, visit.Wallet);
        // The first matching arm wins: a first visit that also has DailyBonusChips above 0 shows
        // the welcome alone and reports StartingChips.
        var (popupId, popupChips, popupMessage) = visit switch
        {
            { FirstVisit: true } => (CelebrationPopup, _rules.StartingChips,
                $"Welcome to Zephra Teen Patti#Here are {Decimal(_rules.StartingChips)} chips to get you started#Good luck at the tables!"),
            { DailyBonusChips: > 0 } => (BonusPopup, visit.DailyBonusChips, "Daily Bonus#Welcome back! Come again tomorrow for more free chips"),
            _ => (NoPopup, 0L, string.Empty),
        };
        // The remaining time is whole seconds in milliseconds: 1.2 seconds left gives 2000, a
        // moment already past gives 0. ReferralStatus is inverted: 1 means no referral has been
        // claimed yet.
        return Json(new JsonObject
        {
            [LobbyKeys.PlayerName] = account.UserName,
            [LobbyKeys.DisplayName] = account.DisplayName,
            [LobbyKeys.PictureUrl] = account.PictureRef,
            [LobbyKeys.BalanceChips] = wallet.Chips,
            [LobbyKeys.BonusRemainTime] = MillisecondsUntil(account.NextBonusAt),
            [LobbyKeys.BonusAmount] = ClampToInt32(TimedBonusFor(account)),
            [LobbyKeys.ReferralCode] = account.ReferralCode,
            [LobbyKeys.ReferralStatus] = account.ReferralClaimed ? 0 : 1,
            [LobbyKeys.Gold] = wallet.Gold,
            [LobbyKeys.Hammers] = wallet.Hammers,
            [LobbyKeys.VipStatus] = account.Vip ? 1 : 0,
            [LobbyKeys.FreeChips] = popupChips,
            [LobbyKeys.PopupEventId] = popupId,
            [LobbyKeys.PopupMessage] = popupMessage,
            [LobbyKeys.LockCode] = LockCode.For(wallet.Chips, _rules.LockBalanceMultiple),
        });
    }

    // Arguments: user name, user type, token, device id.
    private async Task<string?> GetBonus(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getBonusToUserRpc", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is not { } account)
        {
            return LobbyWords.NotValidUser;
        }
        // The amount rests on the VIP state read during authentication: a base of 500 with a
        // multiplier of 3 gives a VIP 1500.
        var claim = await _accounts.ClaimTimedBonusAsync(sessionUser, TimedBonusFor(account), _rules.TimedBonusPeriod, _rules.TimedBonusGrace).ConfigureAwait(false);
        return Json(new JsonObject
        {
            [LobbyKeys.BalanceChips] = claim.Wallet.Chips,
            // The popup shows this amount when the next countdown ends.
            [LobbyKeys.BonusAmount] = ClampToInt32(TimedBonusFor(account)),
            [LobbyKeys.BonusRemainTime] = MillisecondsUntil(claim.NextBonusAt),
            [LobbyKeys.FreeChips] = claim.ChipsGranted,
        });
    }

    // Arguments: user name, 0, Facebook id, device id. The client does not read the answer; the
    // connection layer refuses a second live device at connect time, this reports what it sees.
    private async Task<string?> CheckDuplicateFacebookLogin(string sessionUser, ProcedureArguments arguments)
    {
        // The pattern also rejects an account without a social id, so such a caller gets this
        // answer even with a matching token, and no refusal is logged.
        if (await AuthenticateAsync("checkDuplecateFBLoginRPC", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is not { SocialId: { } socialId })
        {
            return LobbyWords.NotValidUser;
        }
        // Without presence the store is not queried and the result is false. The caller's own name
        // must be skipped, or their live session would count as the duplicate.
        var duplicate = _presence is not null && (await _accounts.FindUserNamesBySocialIdAsync(socialId).ConfigureAwait(false))
            .Any(other => !string.Equals(other, sessionUser, StringComparison.Ordinal) && _presence.IsSignedIn(other));
        if (duplicate)
        {
            LogDuplicateSocialLogin(sessionUser);
        }
        return Json(new JsonObject
        {
            [LobbyKeys.PlayerName] = sessionUser,
            [LobbyKeys.Duplicate] = duplicate,
        });
    }

    // Arguments: user name, token, device id, display name, picture reference.
    private async Task<string?> UpdateProfileDetails(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("updateProfileDetails", sessionUser, arguments, tokenIndex: 1).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        // Authentication with token index 1 guarantees only two arguments, while indexes 3 and 4
        // are read below. Without this check a short list would be logged as a failure and
        // answered with TryAgain.
        arguments.RequireAtLeast(5);
        var displayName = arguments.Text(3).Trim();
        var given = arguments.Text(4);
        // Either value failing refuses the whole update, so a valid name is not stored beside a
        // bad picture.
        if (!ProfileRules.IsValidDisplayName(displayName) || !ProfileRules.IsValidPictureRef(given))
        {
            LogRefused("updateProfileDetails", sessionUser, "display name or picture not acceptable");
            return LobbyWords.TryAgain;
        }
        // A well-formed address of another host is not refused: the default picture takes its place.
        var picture = _pictures.Accept(given);
        var account = await _accounts.UpdateProfileAsync(sessionUser, displayName, picture).ConfigureAwait(false);
        // Values come from the returned account, not the arguments, so the client can see a
        // replaced picture.
        return Json(new JsonObject
        {
            [LobbyKeys.PlayerName] = account.UserName,
            [LobbyKeys.DisplayName] = account.DisplayName,
            [LobbyKeys.PictureUrl] = account.PictureRef,
        });
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The Facebook account of {UserName} is also signed in on another device")]
    private partial void LogDuplicateSocialLogin(string userName);
}
