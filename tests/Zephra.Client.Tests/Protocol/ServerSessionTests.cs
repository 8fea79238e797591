/*
 * Follows the life of the server session: starting the library, pumping it each frame, quitting
 * and reloading the scene. The tests mostly compare the calls recorded by the library client with
 * an expected order or count. A reload creates a new client, and rig.Net then refers to that one,
 * so a test that needs the old client must keep its own reference.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

public class ServerSessionTests
{
    [Fact]
    public void StartInitialisesTheLibraryAndRegistersTheOneReceiverForEveryKind()
    {
        using var rig = new ConnectionRig();
        var calls = rig.Net.Calls;

        // The calls are checked by position: 0 and 1 are the set-up, and 2 to 9 are the eight
        // registrations. A call slipped in between shifts the rest and fails the test.
        Assert.Equal(["Initialize", "SetRecoveryAllowance"], calls.Take(2).Select(c => c.Name));
        Assert.Equal([ConnectionSettings.Current.AppKey, "127.0.0.1", 8000], calls[0].Args);
        Assert.Equal([15], calls[1].Args);
        Assert.Equal(
            ["AddConnectionRequestListener", "AddChatRequestListener", "AddLobbyRequestListener", "AddNotificationListener",
             "AddRoomRequestListener", "AddUpdateRequestListener", "AddZoneRequestListener", "AddTurnBasedRoomListener"],
            calls.Skip(2).Take(8).Select(c => c.Name));
        // Each registration must carry the same receiver object, not merely one of the same type.
        Assert.All(calls.Skip(2).Take(8), c => Assert.Same(rig.Listener, c[0]));
        Assert.Same(rig.Listener.m_session, ServerSession.instance);
        Assert.Equal(ConnectionRig.DeviceId, UserDetails.AndroidId);
        Assert.Equal("com.qorvix.zephragame", UserDetails.PackageName);
    }

    [Fact]
    public void TheLibraryIsPumpedEveryFrameOnEveryScreenExceptWhileBackIsHeld()
    {
        using var rig = new ConnectionRig();
        // Taken as a baseline because start-up has already pumped. Half a second then adds 30,
        // which is 60 frames per second.
        var pumps = rig.Net.UpdateCount;
        rig.Host.Step(0.5);
        Assert.Equal(pumps + 30, rig.Net.UpdateCount);

        rig.SignIn();
        Assert.False(rig.SignInShown);
        rig.Net.QueueLog("held back");
        // While Back is down the queued line stays undelivered for 0.1 seconds; it is not lost,
        // since the first step after the key is released brings it.
        rig.Host.Scene.Input.SetKey(InputKey.Back, true);
        rig.Host.Step(0.1);
        Assert.DoesNotContain("held back", rig.Listener.getDebug(), StringComparison.Ordinal);

        rig.Host.Scene.Input.SetKey(InputKey.Back, false);
        rig.Host.Step();
        Assert.StartsWith("held back", rig.Listener.getDebug(), StringComparison.Ordinal);
    }

    [Fact]
    public void QuittingDisconnectsFromEveryLoadedScreen()
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        UserDetails.userType = 0;
        // Drops the calls made so far, so that the four disconnects counted below come from
        // quitting alone.
        rig.Net.ClearCalls();

        rig.Host.Quit();

        // The session, the sign-in screen, the lobby and the table screen each close the connection.
        Assert.Equal(4, rig.Net.CallsTo("Disconnect").Count);
        // Without a signed-in social session the next start is not an automatic social sign-in,
        // whatever the user type says (the social case is in the sign-in tests).
        Assert.False(ServerSession.isFbLogin);
        Assert.Equal("false", rig.Host.Services.Preferences.GetString("IsLoginFB"));
    }

    [Fact]
    public void AReloadMakesAFreshLibraryAndTheOldReceiverHearsNothingMore()
    {
        using var rig = new ConnectionRig();
        var oldNet = rig.Net;
        var oldLogin = rig.Login;

        rig.Host.Scene.LoadScene();
        rig.Host.Step();

        // One client belongs to the first load and one to the reload. The old one must have been
        // disconnected, or two connections would be left open.
        Assert.Equal(2, rig.Clients.Count);
        Assert.Contains(oldNet.Calls, c => c.Name == "Disconnect");
        Assert.NotSame(oldLogin, LoginScript.instance);
        Assert.False(LoginScript.instance!.IsDestroyed);
        Assert.Equal(1, rig.Net.UpdateCount);
        // Single throws unless there is exactly one listener, so this also rules out a double
        // registration after the reload.
        Assert.Same(rig.Listener, rig.Net.ConnectionListeners.Single());
        Assert.NotNull(GamePlayScript.instance);
    }
}
