/*
 * Runs the headless client through its own screens, from the loading screen over the social panel
 * to the lobby, against a running server. The stored account is then compared with the identity
 * the client holds.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Economy;

namespace Zephra.EndToEnd.Tests;

/// <summary>The real client's social sign-in against the real server: the connect carries the account's access token, which the server resolves.</summary>
[Collection(ClientSceneCollection.Name)]
public sealed class SocialSignInEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e5a1b2c3d4e5f6";

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-social-e2e-", DeviceId, DealerServer.QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public async Task ASocialAccountMadeInTheClientSignsInProvenByItsToken()
    {
        var host = _scene.StartClient();
        // Half a second past the loading time, so the login panel is up before the first click.
        host.Step(LoadingScreenLayout.LoadingTime + 0.5);

        Assert.True(host.Click("Login/LoginPanel/SocialButton"));
        Assert.True(StepUntil(host, () => host.IsVisible("SocialSignIn")), "the social sign-in panel did not open");
        Assert.True(host.Type("SocialSignIn/Bg/NewName", "Asha Rao"));
        Assert.True(host.Click("SocialSignIn/Bg/CreateButton"));
        Assert.True(StepUntil(host, () => host.IsVisible("Lobby")), "the social sign-in did not reach the lobby");

        var social = host.Services.SocialSignIn!;
        var account = (await _scene.Server.Services.GetRequiredService<IAccountDirectory>().FindAccountAsync(DeviceId))!;
        // The account is found under the device id, but must be of the social kind and linked to
        // the user id that the client's sign-in service reports.
        Assert.Equal((AccountKind.Facebook, social.UserId), (account.Kind, account.SocialId));
        Assert.True(File.Exists(Path.Combine(_scene.ProfileFolder, "device-secret")));
        host.Quit();
    }

    /// <summary>
    /// Returns false on timeout instead of failing, so each caller can give its own message.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 30) => new FrameDriver(host).TryUntil(condition, seconds);
}
