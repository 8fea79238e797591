/*
 * Starts a fresh server for each test and checks sign-in from three sides: the result code the
 * client gets, the account and wallet stored on the server, and the profile other players see at a
 * table. TestClient makes the connects, as guests through ConnectAsync or with a social id and
 * token through ConnectSocialAsync. Server state is read straight from its services, so a test can
 * show that a refused connect left nothing behind. Where the server follows the client with a
 * delay, Eventually polls for the change.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Lobby;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>A connect creates or refreshes the account, and the tables show what the account holds.</summary>
public sealed class SignInTests : IAsyncLifetime
{
    private DealerServer _server = null!;

    private IAccountDirectory Accounts => _server.Services.GetRequiredService<IAccountDirectory>();

    public async Task InitializeAsync() => _server = await DealerServer.StartAsync("zephra-signin-e2e-");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task TheTableShowsTheNameAndPictureGivenAtSignIn()
    {
        using var asha = new TestClient("dev-asha", _server.Port);
        using var ravi = new TestClient("dev-ravi", _server.Port);
        // The social id and its token must exist on the server before ravi can connect with them.
        var (raviId, raviToken) = await TestCredentials.SocialAccountAsync(_server.Port, "Ravi");
        Assert.Equal(ResultCode.Success, await asha.ConnectAsync(TestClient.AuthData("dev-asha", displayName: "Asha K", pictureRef: "pic4")));
        Assert.Equal(ResultCode.Success, await ravi.ConnectSocialAsync(raviId, raviToken, displayName: "Ravi S", pictureRef: "pic7"));

        var room = await asha.CreateRoomAsync("LimitGame1700000000100", properties: Limit500);
        Assert.Equal(ResultCode.Success, await asha.EnterRoomAsync(room));
        // Waiting for asha's own 1# before ravi enters makes sure she is already at the table, so
        // ravi's 1# lists both players.
        await FromDealer(asha, "1#");
        Assert.Equal(ResultCode.Success, await ravi.EnterRoomAsync(room));

        // ToDictionary throws on a repeated key, so this also proves that each player is listed
        // once.
        var seen = Payload(await FromDealer(ravi, "1#"), "1#").AsArray().ToDictionary(p => (string)p!["PlayerName"]!);
        // The last number is the UserType: asha, who connected as a guest, shows 2, and ravi, who
        // came in with a social account, shows 0.
        Assert.Equal(("Asha K", "pic4", 2), Profile(seen["dev-asha"]!));
        Assert.Equal(("Ravi S", "pic7", 0), Profile(seen["dev-ravi"]!));
        // The player already seated learns of ravi through 112# rather than a new 1#, and that
        // message must carry the same profile.
        var newcomer = Payload(await FromDealer(asha, "112#", "dev-ravi"), "112#");
        Assert.Equal(("Ravi S", "pic7", 0), Profile(newcomer));
    }

    [Fact]
    public async Task ALaterSignInKeepsTheStoredProfileAndANewAccountGetsItsWallet()
    {
        // The block disposes the first client before the same name connects again below.
        using (var first = new TestClient("dev-meera", _server.Port))
        {
            Assert.Equal(ResultCode.Success, await first.ConnectAsync(TestClient.AuthData("dev-meera", displayName: "Meera", pictureRef: "pic3")));
        }

        var wallets = _server.Services.GetRequiredService<IWalletStore>();
        // The expected chips come from the default rules instead of a fixed number, so the test
        // keeps up when the defaults change.
        Assert.Equal(new EconomyRules().StartingChips, (await wallets.FindWalletAsync("dev-meera"))!.Chips);

        using var again = new TestClient("dev-meera", _server.Port);
        Assert.Equal(ResultCode.Success, await again.ConnectAsync(TestClient.AuthData("dev-meera", displayName: "Someone Else", pictureRef: "pic9")));
        var account = (await Accounts.FindAccountAsync("dev-meera"))!;
        // The second connect offered "Someone Else" and "pic9"; the stored name and picture from
        // the first one win.
        Assert.Equal(("Meera", "pic3"), (account.DisplayName, account.PictureRef));
    }

    /// <summary>
    /// Each row holds a reason, a user name and the auth data. The reason serves only as the
    /// failure text.
    /// </summary>
    public static TheoryData<string, string, string> RefusedSignIns() => new()
    {
        // House bot names are reserved: nobody signs in under one.
        { "a house bot's name", "bot_asha", TestClient.AuthData("bot_asha") },
        // Clients trust room chat by its sender: the dealer's name is nobody's.
        { "the dealer's name", DealerName, TestClient.AuthData(DealerName) },
        { "a user name too long for an account", new string('d', 100), TestClient.AuthData(new string('d', 100)) },
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public async Task ASignInTheAccountsRefuseIsAnswered1AndOpensNoSession(string why, string userName, string authData)
    {
        using var client = new TestClient(userName, _server.Port);

        // Assert.True is used rather than Assert.Equal because it can carry the row's reason. The
        // two checks after it prove that the refusal created no account and no session.
        Assert.True(await client.ConnectAsync(authData) == ResultCode.AuthError, why);
        Assert.Null(await Accounts.FindAccountAsync(userName));
        Assert.False(_server.Services.GetRequiredService<ISessionPresence>().IsSignedIn(userName));
    }

    [Fact]
    public async Task PresenceFollowsTheSessionsAndARefusedDuplicateChangesNoAccount()
    {
        var presence = _server.Services.GetRequiredService<ISessionPresence>();
        using var phone = new TestClient("dev-phone", _server.Port);
        // Makes dev-tablet a guest account first, so there is a stored kind and name that the
        // refused sign-in could have overwritten.
        using (var guest = new TestClient("dev-tablet", _server.Port))
        {
            Assert.Equal(ResultCode.Success, await guest.ConnectAsync(TestClient.AuthData("dev-tablet", displayName: "Tablet Guest")));
        }
        var (owner, token) = await TestCredentials.SocialAccountAsync(_server.Port, "Phone Owner");
        Assert.Equal(ResultCode.Success, await phone.ConnectSocialAsync(owner, token));
        Assert.True(presence.IsSignedIn("dev-phone"));

        using var tablet = new TestClient("dev-tablet", _server.Port);
        // The phone still holds a session for this social account, so the same account from a
        // second device is refused. The tablet must stay a guest named "Tablet Guest" although
        // this connect offered "Phone Owner".
        Assert.Equal(ResultCode.DuplicateSocialLogin, await tablet.ConnectSocialAsync(owner, token, displayName: "Phone Owner"));
        var tabletAccount = (await Accounts.FindAccountAsync("dev-tablet"))!;
        Assert.Equal((AccountKind.Guest, "Tablet Guest"), (tabletAccount.Kind, tabletAccount.DisplayName));

        phone.Client.Disconnect();
        await phone.WaitFor<ConnectEvent>(nameof(RecordingListener.onDisconnectDone));
        // The client's disconnect event can come before the server has ended the session, so
        // presence is polled instead of read once.
        await Eventually(() => !presence.IsSignedIn("dev-phone"));
    }

    /// <summary>
    /// Checks every 10 ms and fails once TestClient.Patience has run out; a condition that already
    /// holds returns without any delay.
    /// </summary>
    private static async Task Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            await Task.Delay(10);
        }
    }

    private static (string, string, int) Profile(JsonNode player) =>
        ((string)player["DisplayName"]!, (string)player["ProfilePicURL"]!, (int)player["UserType"]!);
}
