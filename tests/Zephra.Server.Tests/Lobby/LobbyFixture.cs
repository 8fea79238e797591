/*
 * Joins a LobbyProcedures to the store, rules and clock of one temporary economy, so a test that
 * moves the clock moves it for both. Calls go through Call, which gives the raw text, or CallJson,
 * which also insists on a JSON object. ArgumentsFor builds a valid argument list that a test can
 * send as it is or spoil first. Disposing the fixture disposes the economy.
 */
using System.Text.Json.Nodes;
using Zephra.Server.Economy;
using Zephra.Server.Lobby;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Lobby;

/// <summary>The lobby procedures over a temporary store, with helpers that call them the way the client does.</summary>
public sealed class LobbyFixture : IDisposable
{
    public LobbyFixture(EconomyFactory economies, EconomyRules? rules = null, ISessionPresence? presence = null, ReferralLimits? referralLimits = null, PictureAddresses? pictures = null)
    {
        Economy = economies(rules);
        // Takes the rules back from the economy, because the rules parameter may be null and both
        // sides must work with the same ones.
        Lobby = new LobbyProcedures(Economy.Store, Economy.Rules, Economy.Clock, presence, referralLimits: referralLimits, pictures: pictures);
    }

    public TempEconomy Economy { get; }

    public LobbyProcedures Lobby { get; }

    /// <summary>
    /// The signed-in user is passed apart from the arguments, so a test can make the two disagree.
    /// It blocks on the answer, which lets plain synchronous tests use it.
    /// </summary>
    public string? Call(string sessionUser, string procedure, params object[] arguments) =>
        Lobby.InvokeAsync(sessionUser, procedure, arguments, CancellationToken.None).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Fails the test for a null answer and for refusals such as TRY_AGAIN, which are not JSON;
    /// tests that expect a refusal use Call.
    /// </summary>
    public JsonObject CallJson(string sessionUser, string procedure, params object[] arguments)
    {
        var answer = Call(sessionUser, procedure, arguments);
        Assert.NotNull(answer);
        return Assert.IsType<JsonObject>(JsonNode.Parse(answer));
    }

    /// <summary>The arguments the client sends for <paramref name="procedure"/> as <paramref name="account"/>.</summary>
    public static object[] ArgumentsFor(string procedure, Account account, int typedReferralCode = 0)
    {
        var user = account.UserName;
        var token = account.Token;
        var type = account.Kind == AccountKind.Guest ? 2 : 0;
        // The token sits at a different index from one procedure to the next. A name without a
        // case throws, so a new procedure needs its line here before a test can use it.
        return procedure switch
        {
            "sendPlayerDetailsToUserRpc" or "getBonusToUserRpc" => [user, type, token, user],
            "checkDuplecateFBLoginRPC" => [user, 0, token, user],
            "updateProfileDetails" => [user, token, user, "New Name", "pic2"],
            "getRefMailCountRpc" or "handleRedeemGoldToHammer" or "getPrivateTableCode" => [user, token],
            "getFreeChipsMailBonusToUserRpc" => [user, account.Kind == AccountKind.Guest ? 0 : account.ReferralCode, user, type, token, 150_000L],
            "getFreeChipsToUserRpc" => [user, typedReferralCode, user, type, token],
            "getRewardChipsForVedioAd" or "claimRewardChipsForVedioAd" => [user, user, token],
            _ => throw new ArgumentOutOfRangeException(nameof(procedure)),
        };
    }

    public JsonObject Details(Account account) => CallJson(account.UserName, "sendPlayerDetailsToUserRpc", ArgumentsFor("sendPlayerDetailsToUserRpc", account));

    public void Dispose() => Economy.Dispose();
}
