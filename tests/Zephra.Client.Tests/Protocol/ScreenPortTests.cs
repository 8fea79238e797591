/*
 * Checks that screens register themselves in the scene's Services under the interface the receiver
 * looks them up by, and withdraw when destroyed. Two tests build the whole client scene and
 * compare each static instance with the registered port; the last one exercises Claim and Release
 * on a bare Services object.
 */
using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;

namespace Zephra.Client.Tests.Protocol;

/// <summary>The screens the game builds claim the ports the receiver reaches them through, and give them back.</summary>
public sealed class ScreenPortTests : IDisposable
{
    /// <summary>
    /// The screens' instance fields are static and outlive a host, so they are cleared after each
    /// test here as well as before each build.
    /// </summary>
    public void Dispose() => RunStatics.ResetAll();

    private static HeadlessHost BuildClient()
    {
        RunStatics.ResetAll();
        var host = new HeadlessHost(ClientSceneBuilder.Build);
        host.Step();
        return host;
    }

    [Fact]
    public void BuiltScreensRegisterThePortsOfTheirStatics()
    {
        var host = BuildClient();
        var services = host.Scene.Services;

        // Needed before the Same check, which would also pass if both sides were null.
        Assert.NotNull(GamePlayScript.instance);
        Assert.Same(GamePlayScript.instance, services.Get<ITableScreen>());
        Assert.Same(LoginScript.instance, services.Get<ISignInScreen>());
        Assert.Same(RoomListScript.instance, services.Get<IRoomList>());
        Assert.Same(LoadAlertScript.Instant, services.Get<ILoadingOverlay>());
        // The lobby counts as existing only once it has been shown.
        Assert.Null(LobbyScript.instance);
        Assert.Null(services.Get<ILobbyScreen>());
        host.Find("Lobby")!.SetActive(true);
        Assert.NotNull(LobbyScript.instance);
        Assert.Same(LobbyScript.instance, services.Get<ILobbyScreen>());
    }

    [Fact]
    public void ADestroyedScreenTakesItsPortBack()
    {
        var host = BuildClient();
        var table = GamePlayScript.instance!;

        // Destroying the owning object must clear both the static and the port; the check comes
        // after a step.
        SceneObject.Destroy(table.Owner);
        host.Step();

        Assert.Null(GamePlayScript.instance);
        Assert.Null(host.Scene.Services.Get<ITableScreen>());
    }

    [Fact]
    public void OnlyTheRegisteredScreenReleasesItsPort()
    {
        var services = new Services();
        var first = new object();
        var second = new object();

        // The first claim wins: a second one neither replaces it nor throws, and a release by an
        // object that does not hold the port changes nothing. Only the holder's own release
        // empties it.
        services.Claim(first);
        services.Claim(second);
        Assert.Same(first, services.Get<object>());

        services.Release(second);
        Assert.Same(first, services.Get<object>());

        services.Release(first);
        Assert.Null(services.Get<object>());
    }
}
