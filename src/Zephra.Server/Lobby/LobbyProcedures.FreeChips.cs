using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zephra.Server.Economy;

namespace Zephra.Server.Lobby;

public sealed partial class LobbyProcedures
{
    // Arguments: user name, token.
    private async Task<string?> GetRefMailCount(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getRefMailCountRpc", sessionUser, arguments, tokenIndex: 1).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        return Decimal(await _accounts.CountUnclaimedMailsAsync(sessionUser).ConfigureAwait(false));
    }

    // Arguments: user name, own referral code, device id, user type, token, amount. The amount is
    // the client's idea of a mail's worth; the server pays what the mail itself holds.
    private async Task<string?> GetFreeChipsMailBonus(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getFreeChipsMailBonusToUserRpc", sessionUser, arguments, tokenIndex: 4).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var claim = await _accounts.ClaimOldestMailAsync(sessionUser).ConfigureAwait(false);
        return Json(new JsonObject
        {
            [LobbyKeys.BalanceChips] = claim.Wallet.Chips,
            [LobbyKeys.FreeChips] = claim.Chips,
        });
    }

    // Arguments: user name, referral code typed, device id, user type, token.
    private async Task<string?> GetFreeChips(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getFreeChipsToUserRpc", sessionUser, arguments, tokenIndex: 4).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var code = arguments.Int32(1);
        if (_referralLimits is not null && !_referralLimits.Allow(sessionUser, _presence?.AddressOf(sessionUser)))
        {
            LogRefused("getFreeChipsToUserRpc", sessionUser, "too many referral codes entered from this device or address");
            return LobbyWords.TryAgain;
        }
        var claim = await _accounts.ClaimReferralAsync(sessionUser, code, _rules.ReferralChips, _rules.ReferralGold, _rules.ReferralMailChips).ConfigureAwait(false);
        switch (claim.Outcome)
        {
            case ReferralOutcome.CodeNotFound or ReferralOutcome.OwnCode:
                return LobbyWords.CodeNotExist;
            case ReferralOutcome.AlreadyClaimed or ReferralOutcome.NotEligible:
                LogRefused("getFreeChipsToUserRpc", sessionUser, claim.Outcome.ToString());
                return LobbyWords.TryAgain;
        }
        return Json(new JsonObject
        {
            [LobbyKeys.ReferralStatus] = 0,
            [LobbyKeys.BalanceChips] = claim.Wallet.Chips,
            [LobbyKeys.FreeChips] = claim.Chips,
            [LobbyKeys.Gold] = claim.Wallet.Gold,
            [LobbyKeys.FreeGold] = claim.Gold,
        });
    }

    /// <summary>
    /// Least time between offering a rewarded video and crediting it: the client's advertisement
    /// runs a few seconds, so a claim sooner than this cannot follow a video watched to the end.
    /// </summary>
    public static readonly TimeSpan MinimumVideoTime = TimeSpan.FromSeconds(4);

    // The rewarded video offered to each user and not yet claimed, by when it was offered; and the
    // UTC day on which each user last reached the daily limit (so that the next offer says so).
    private readonly ConcurrentDictionary<string, DateTimeOffset> _videoOffers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateOnly> _videoLimitReached = new(StringComparer.Ordinal);

    // Arguments: user name, device id, token. Offers a video: nothing is credited here; the chips
    // come with the claim of a video watched to the end ("claimRewardChipsForVedioAd").
    private async Task<string?> GetRewardChipsForVideoAd(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getRewardChipsForVedioAd", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var now = _time.GetUtcNow();
        VideoOutcome outcome = _rules.VideoDailyLimit <= 0 ? VideoOutcome.Unavailable
            : _videoLimitReached.TryGetValue(sessionUser, out var day) && day == DateOnly.FromDateTime(now.UtcDateTime) ? VideoOutcome.DailyLimitReached
            : VideoOutcome.Granted;
        if (outcome == VideoOutcome.Granted)
        {
            _videoOffers[sessionUser] = now;
        }
        return Json(new JsonObject
        {
            [LobbyKeys.FreeChips] = outcome == VideoOutcome.Granted ? _rules.VideoChips : 0,
            [LobbyKeys.Status] = (int)outcome,
        });
    }

    // Arguments: user name, device id, token. Credits the offered video, once, and only when the
    // offer is at least MinimumVideoTime old; otherwise "TRY_AGAIN" and nothing is credited.
    private async Task<string?> ClaimRewardChipsForVideoAd(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("claimRewardChipsForVedioAd", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var now = _time.GetUtcNow();
        if (!_videoOffers.TryGetValue(sessionUser, out var offered) || now - offered < MinimumVideoTime
            || !_videoOffers.TryRemove(new KeyValuePair<string, DateTimeOffset>(sessionUser, offered)))
        {
            LogRefused("claimRewardChipsForVedioAd", sessionUser, "no video offered, or claimed before it could have ended");
            return LobbyWords.TryAgain;
        }
        var claim = await _accounts.ClaimVideoRewardAsync(sessionUser, _rules.VideoDailyLimit, _rules.VideoChips).ConfigureAwait(false);
        if (claim.Outcome == VideoOutcome.DailyLimitReached || claim.ViewsToday >= _rules.VideoDailyLimit)
        {
            _videoLimitReached[sessionUser] = DateOnly.FromDateTime(now.UtcDateTime);
        }
        return Json(new JsonObject
        {
            [LobbyKeys.BalanceChips] = claim.Wallet.Chips,
            [LobbyKeys.FreeChips] = claim.Chips,
            [LobbyKeys.Status] = (int)claim.Outcome,
        });
    }

    // Arguments: user name, token.
    private async Task<string?> HandleRedeemGoldToHammer(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("handleRedeemGoldToHammer", sessionUser, arguments, tokenIndex: 1).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var wallet = await _accounts.ConvertGoldToHammersAsync(sessionUser, _rules.GoldPerHammer).ConfigureAwait(false);
        return Json(new JsonObject
        {
            [LobbyKeys.Gold] = wallet.Gold,
            [LobbyKeys.Hammers] = wallet.Hammers,
            [LobbyKeys.BalanceChips] = wallet.Chips,
        });
    }

    // Arguments: user name, then the user name again for a guest or the Facebook id.
    private async Task<string?> GetPrivateTableCode(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getPrivateTableCode", sessionUser, arguments, tokenIndex: 1).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        return await _accounts.IssuePrivateTableCodeAsync(sessionUser).ConfigureAwait(false) is int code ? Decimal(code) : LobbyWords.TryAgain;
    }
}
