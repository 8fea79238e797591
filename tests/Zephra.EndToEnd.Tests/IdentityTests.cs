/*
 * Signs clients in to a running server with genuine, borrowed, made-up or missing secrets and
 * tokens, and checks the result code together with what the attempt left behind: accounts,
 * wallets, mails, rooms and seats. xUnit builds a new instance for each test case, so
 * InitializeAsync gives each one its own server and no accounts carry over. Within a test the
 * order matters: an earlier sign-in sets up the account or uses up the allowance that later
 * attempts are measured against. A client built without explicit credentials can return under its
 * name, while one given other credentials comes as an unknown device.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Lobby;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Nobody signs in as another player with what the server hands out: user names (online users,
/// members, seats) and social ids (picture addresses) are public, the device secret and the social
/// access token are not.
/// </summary>
public sealed class IdentityTests : IAsyncLifetime
{
    private const string Victim = "a1b2c3d4e5f60718";

    private DealerServer _server = null!;

    /// <summary>
    /// Resolved from the running server's services, so assertions see the accounts the server
    /// itself works with.
    /// </summary>
    private IAccountDirectory Accounts => _server.Services.GetRequiredService<IAccountDirectory>();

    public async Task InitializeAsync() => _server = await DealerServer.StartAsync("zephra-identity-e2e-");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(null)]
    [InlineData("9f8e7d6c5b4a39281706f5e4d3c2b1a09f8e7d6c5b4a39281706f5e4d3c2b1a0")]
    public async Task ASecondClientWithTheVictimsNameDeviceIdAndAMadeUpTokenIsRefusedAndTheVictimStays(string? madeUpSecret)
    {
        using var victim = new TestClient(Victim, _server.Port);
        Assert.Equal(ResultCode.Success, await victim.ConnectAsync());
        var room = await victim.CreateRoomAsync("LimitGame1700000000200", properties: Limit500);
        Assert.Equal(ResultCode.Success, await victim.EnterRoomAsync(room));
        // Waiting for the dealer's message makes sure the victim is seated before the second
        // client tries the same name.
        await FromDealer(victim, "1#");

        using var thief = new TestClient(Victim, _server.Port, credentials: new TestCredentials { DeviceSecret = madeUpSecret });
        var refused = await thief.ConnectAsync(TestClient.AuthData(Victim, userToken: "made-up-token"));

        Assert.Equal(ResultCode.AuthError, refused);
        // The refused client must hold just what it came with: an answer carrying a secret would
        // let it in next time.
        Assert.Equal(madeUpSecret, thief.Credentials.DeviceSecret);
        Assert.Equal(ConnectionState.Connected, victim.Client.GetConnectionState());
        victim.Client.GetLiveRoomInfo(room);
        var info = await victim.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // The victim must still be the room's sole member, so the attempt neither removed nor
        // added anyone.
        Assert.Equal([Victim], info.JoinedUsers!);
        // A second connect event would mean that the victim had been dropped and had signed in
        // again unnoticed.
        Assert.Single(victim.Heard.All, h => h.Name == nameof(RecordingListener.onConnectDone));
    }

    [Fact]
    public async Task AMadeUpSocialTokenIsRefusedAndHoldingASocialIdLocksNobodyOut()
    {
        var (ashaId, ashaToken) = await TestCredentials.SocialAccountAsync(_server.Port, "Asha");
        // This token is genuine but belongs to another account, which tests that a token is
        // matched to the social id and not merely recognised.
        var (_, thiefToken) = await TestCredentials.SocialAccountAsync(_server.Port, "Thief");
        // The block closes the first client before the attempts, so they are judged on their
        // credentials and not on a session still open.
        using (var asha = new TestClient("dev-asha-phone", _server.Port))
        {
            Assert.Equal(ResultCode.Success, await asha.ConnectSocialAsync(ashaId, ashaToken, displayName: "Asha"));
        }

        // Asha's social id is public (it is in her picture address); her token is not.
        using var madeUp = new TestClient("dev-thief", _server.Port);
        using var borrowed = new TestClient("dev-thief-2", _server.Port);
        using var onHerDevice = new TestClient("dev-asha-phone", _server.Port, credentials: TestCredentials.Stranger());
        Assert.Equal(ResultCode.AuthError, await madeUp.ConnectSocialAsync(ashaId, "made-up-token"));
        Assert.Equal(ResultCode.AuthError, await borrowed.ConnectSocialAsync(ashaId, thiefToken));
        Assert.Equal(ResultCode.AuthError, await onHerDevice.ConnectSocialAsync(ashaId, "made-up-token", displayName: "Thief"));

        var account = (await Accounts.FindAccountAsync("dev-asha-phone"))!;
        // The last attempt offered the name "Thief", so an unchanged "Asha" shows that a refused
        // sign-in does not update the profile.
        Assert.Equal((AccountKind.Facebook, ashaId, "Asha"), (account.Kind, account.SocialId, account.DisplayName));
        // A refusal must not leave a new account behind either.
        Assert.Null(await Accounts.FindAccountAsync("dev-thief"));

        // Nobody holds her social id, so her next sign-in is no duplicate.
        using var again = new TestClient("dev-asha-phone", _server.Port);
        Assert.Equal(ResultCode.Success, await again.ConnectSocialAsync(ashaId, ashaToken));
    }

    [Fact]
    public async Task AFreshProfileForAnExistingAccountIsRefusedUnlessItPresentsTheSecret()
    {
        using (var first = new TestClient("dev-kiran", _server.Port))
        {
            Assert.Equal(ResultCode.Success, await first.ConnectAsync());
            // The first sign-in is where the client receives its secret; the rest of the test
            // depends on it.
            Assert.NotNull(first.Credentials.DeviceSecret);
        }

        using var fresh = new TestClient("dev-kiran", _server.Port, credentials: TestCredentials.Stranger());
        Assert.Equal(ResultCode.AuthError, await fresh.ConnectAsync());
        // The refusal must not hand the secret to the newcomer.
        Assert.Null(fresh.Credentials.DeviceSecret);

        // Same name, but with the secret from the first sign-in; this shows the account was
        // refused to the stranger and not blocked altogether.
        using var restarted = new TestClient("dev-kiran", _server.Port);
        Assert.Equal(ResultCode.Success, await restarted.ConnectAsync());
    }

    [Fact]
    public async Task AnAccountFromBeforeDeviceSecretsIsBoundToTheFirstDeviceThatSignsIn()
    {
        // Creating the account straight through the directory involves no client, so no device has
        // been given a secret for it yet.
        Assert.NotNull(await Accounts.OnSignedInAsync("dev-old", AccountKind.Guest, "dev-old", "Old Timer", null));

        using var owner = new TestClient("dev-old", _server.Port);
        Assert.Equal(ResultCode.Success, await owner.ConnectAsync());
        Assert.NotNull(owner.Credentials.DeviceSecret);
        owner.Client.Disconnect();
        // The owner must be gone before the next attempt, otherwise a refusal could be put down to
        // a duplicate session.
        await owner.WaitFor<ConnectEvent>(nameof(RecordingListener.onDisconnectDone));

        using var later = new TestClient("dev-old", _server.Port, credentials: TestCredentials.Stranger());
        Assert.Equal(ResultCode.AuthError, await later.ConnectAsync());
        // Binding the account to a device must keep its existing profile.
        Assert.Equal("Old Timer", (await Accounts.FindAccountAsync("dev-old"))!.DisplayName);
    }

    [Fact]
    public async Task FirstSignInsAreLimitedPerAddressAndAKnownDeviceStillSignsIn()
    {
        // A separate server is started because the limit is a start-up setting; two new names use
        // it up and the third is refused.
        await using var server = await TestServer.StartAsync(s => s.FirstSignInsPerAddress = 2);
        using var first = new TestClient("dev-n1", server.Port);
        using var second = new TestClient("dev-n2", server.Port);
        using var third = new TestClient("dev-n3", server.Port);

        Assert.Equal(ResultCode.Success, await first.ConnectAsync());
        Assert.Equal(ResultCode.Success, await second.ConnectAsync());
        Assert.Equal(ResultCode.AuthError, await third.ConnectAsync());
        Assert.Null(third.Credentials.DeviceSecret);

        // With the allowance spent, this succeeds only because a known device does not count as a
        // first sign-in.
        using var firstAgain = new TestClient("dev-n1", server.Port);
        Assert.Equal(ResultCode.Success, await firstAgain.ConnectAsync());
    }

    [Fact]
    public async Task ThrowawaySocialAccountsCannotFarmTheReferralReward()
    {
        var (ownerId, ownerToken) = await TestCredentials.SocialAccountAsync(_server.Port, "Owner");
        using var owner = new TestClient("dev-owner", _server.Port);
        Assert.Equal(ResultCode.Success, await owner.ConnectSocialAsync(ownerId, ownerToken));
        var code = (await Accounts.FindAccountAsync("dev-owner"))!.ReferralCode;
        var starting = new EconomyRules().StartingChips;

        // Each round uses a new social account and device, so a refusal cannot come from repeating
        // an earlier claim.
        for (var i = 0; i < 5; i++)
        {
            var (id, token) = await TestCredentials.SocialAccountAsync(_server.Port, $"Throwaway {i}");
            using var throwaway = new TestClient($"dev-throwaway-{i}", _server.Port);
            Assert.Equal(ResultCode.Success, await throwaway.ConnectSocialAsync(id, token));

            throwaway.Client.InvokeZoneRPC("getFreeChipsToUserRpc", throwaway.UserName, code, throwaway.UserName, 0, id);
            var answer = await throwaway.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone));

            Assert.Equal("TRY_AGAIN", answer.ReturnValue);
            // The answer alone is not enough: the wallet must still hold exactly the starting
            // chips.
            Assert.Equal(starting, (await _server.Services.GetRequiredService<IWalletStore>().FindWalletAsync(throwaway.UserName))!.Chips);
        }

        // The referrer's side is checked as well, where a reward would show up as an unclaimed
        // mail.
        var accounts = _server.Services.GetRequiredService<IAccountStore>();
        Assert.Equal(0, await accounts.CountUnclaimedMailsAsync("dev-owner"));
    }

    [Fact]
    public async Task APictureAddressOfAnotherHostNeverReachesAnotherSeat()
    {
        var (raviId, raviToken) = await TestCredentials.SocialAccountAsync(_server.Port, "Ravi");
        var ownPicture = $"http://127.0.0.1:{_server.Port}/{raviId}/picture?type=large";
        using var asha = new TestClient("dev-asha", _server.Port);
        using var ravi = new TestClient("dev-ravi", _server.Port);
        using var meera = new TestClient("dev-meera", _server.Port);
        // The three players cover different routes: a foreign address at sign-in, the account's
        // own picture on the expected host, and a plain picture name later replaced by a foreign
        // address.
        Assert.Equal(ResultCode.Success, await asha.ConnectAsync(TestClient.AuthData("dev-asha", pictureRef: "http://10.0.0.7/admin/picture.png")));
        Assert.Equal(ResultCode.Success, await ravi.ConnectSocialAsync(raviId, raviToken, pictureRef: ownPicture));
        Assert.Equal(ResultCode.Success, await meera.ConnectAsync(TestClient.AuthData("dev-meera", pictureRef: "pic2")));
        meera.Client.InvokeZoneRPC("updateProfileDetails", "dev-meera", "dev-meera", "dev-meera", "Meera", "https://img.example.org/meera.png");
        // The profile change must be finished before she takes a seat, or the seat list could
        // still show the earlier picture.
        await meera.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone));

        var room = await asha.CreateRoomAsync("LimitGame1700000000300", properties: Limit500);
        // Meera enters last, so the list she receives from the dealer holds all three seats.
        foreach (var player in new[] { asha, ravi })
        {
            Assert.Equal(ResultCode.Success, await player.EnterRoomAsync(room));
            await FromDealer(player, "1#");
        }

        Assert.Equal(ResultCode.Success, await meera.EnterRoomAsync(room));
        var seats = Payload(await FromDealer(meera, "1#"), "1#").AsArray().ToDictionary(p => (string)p!["PlayerName"]!, p => (string)p!["ProfilePicURL"]!);
        // Both foreign addresses come out as "pic0", even for Meera, who had "pic2" before; Ravi's
        // own picture passes unchanged, so addresses are not simply all dropped.
        Assert.Equal(new Dictionary<string, string> { ["dev-asha"] = "pic0", ["dev-ravi"] = ownPicture, ["dev-meera"] = "pic0" }, seats);
    }
}
