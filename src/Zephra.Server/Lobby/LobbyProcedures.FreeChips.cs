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

    // Arguments: user name, device id, token.
    private async Task<string?> GetRewardChipsForVideoAd(string sessionUser, ProcedureArguments arguments)
    {
        if (await AuthenticateAsync("getRewardChipsForVedioAd", sessionUser, arguments, tokenIndex: 2).ConfigureAwait(false) is null)
        {
            return LobbyWords.NotValidUser;
        }
        var claim = await _accounts.ClaimVideoRewardAsync(sessionUser, _rules.VideoDailyLimit, _rules.VideoChips).ConfigureAwait(false);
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
