/*
 * Checks how the client reacts to each connection result, depending on whether the player is at
 * sign-in, in the lobby or at a table. Each test builds a ConnectionRig, brings it to the starting
 * screen with SignIn, SitAtTable or Drop where needed, then hands it a result and a library state
 * through Connect. The outcome is read from the calls recorded on the network client, the panels
 * shown and the number of loads. Loads starts at 1, so 2 means the client restarted, and a restart
 * brings a new session, which is why some tests keep the old client in a local first.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

public class ConnectionResultTests
{
    [Fact]
    public void SuccessOpensTheLobbyStoresTheSessionAndRestartsTheSwitchRotation()
    {
        using var rig = new ConnectionRig();
        // Starts away from -1, so the check below can pass only if signing in resets the counter.
        rig.Listener.switchTableCounter = 3;
        rig.Net.SessionId = 4711;

        rig.SignIn();

        Assert.Equal(-1, rig.Listener.switchTableCounter);
        Assert.False(rig.SignInShown);
        Assert.True(rig.LobbyShown);
        Assert.NotNull(LobbyScript.instance);
        Assert.Equal("4711", rig.Host.Services.Preferences.GetString("SessionId"));
    }

    [Fact]
    public void ARefusalWithoutRecoveryConnectsAgainWithTheStoredIdentity()
    {
        using var rig = new ConnectionRig();
        ServerSession.username = "0123456789abcdef";
        UserDetails.userAuthData = "{\"PlayerName\":\"0123456789abcdef\"}";

        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);

        var connect = Assert.Single(rig.Net.CallsTo("Connect"));
        Assert.Equal(["0123456789abcdef", "{\"PlayerName\":\"0123456789abcdef\"}"], connect.Args);
        // The retry happens within the current load, without a restart.
        Assert.Equal(1, rig.Loads);
    }

    [Fact]
    public void ARefusedRetryIsReportedInsteadOfRetriedForever()
    {
        using var rig = new ConnectionRig();
        ServerSession.username = "0123456789abcdef";
        UserDetails.userAuthData = "{}";
        rig.Login.serverHitFromLogin = true;
        // Puts the loading cover up first, so that finding it gone below shows the failed retry
        // took it down.
        LoadAlertScript.Instant!.showLoading("loading..");

        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);
        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);
        rig.Host.Step(1);

        // The first refusal used the one retry, and the second is reported on the server error
        // panel without another Connect.
        Assert.Single(rig.Net.CallsTo("Connect"));
        Assert.False(rig.LoadingShown);
        Assert.True(rig.ServerErrorShown);

        // A new attempt from the sign-in screen gets its own retry.
        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);
        Assert.Equal(2, rig.Net.CallsTo("Connect").Count);
    }

    [Fact]
    public void ARefusalOfAFacebookUserFetchesTheProfileInsteadOfReusingOldData()
    {
        using var rig = new ConnectionRig();
        ServerSession.username = "0123456789abcdef";
        ServerSession.isFbLogin = true;
        UserDetails.userType = 0;
        // A recognisable old value: had the refusal taken the path used for other users, it would
        // have gone out in a Connect call.
        UserDetails.userAuthData = "stale";

        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);

        Assert.Empty(rig.Net.CallsTo("Connect"));
    }

    [Fact]
    public void ARefusalDuringRecoveryHandsOverToTheLobbysRestart()
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        rig.Drop();
        Assert.True(rig.Listener.recoverFlag);

        rig.Connect(ResultCode.AuthError, ConnectionState.Disconnected);

        Assert.Equal(2, rig.Loads);
        Assert.False(rig.Listener.recoverFlag);
        // Reads the client of the first load directly, because the restart has already begun a
        // second one. The refusal must not also trigger the retry with the stored identity.
        Assert.DoesNotContain(rig.Clients[0].Calls, c => c.Name == "Connect");
    }

    [Fact]
    public void AnOutdatedClientSeesTheUpdateDialogAndNothingElse()
    {
        using var rig = new ConnectionRig();
        // Clears what the rig's start recorded, so the empty call list below speaks for this
        // result alone.
        rig.Net.ClearCalls();

        rig.Connect(ResultCode.UpdateRequired, ConnectionState.Disconnected);

        var dialog = Assert.Single(rig.Native.Dialogs);
        Assert.Equal(("Zephra Teen Patti", "New version obtain please update"), (dialog.Title, dialog.Message));
        Assert.Empty(rig.Net.Calls);
        Assert.True(rig.SignInShown);
        // Declining the update asks the platform to quit. It is answered last, after the checks
        // that nothing else happened.
        dialog.OnAnswer!(false);
        Assert.Equal(1, rig.Native.QuitRequests);
    }

    [Fact]
    public void ADuplicateLoginReturnsToSignInLocksItAndRestartsAfterTwoSeconds()
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable();
        ServerSession.isFbLogin = true;
        var prefs = rig.Host.Services.Preferences;
        // Drops the calls made while sitting down, so the Disconnect counts below begin with the
        // duplicate login.
        rig.Net.ClearCalls();

        rig.Connect(ResultCode.DuplicateSocialLogin, ConnectionState.Connected);

        Assert.False(rig.TableScreen.isGameScreenActive);
        Assert.True(rig.SignInShown);
        Assert.False(rig.LobbyShown);
        Assert.False(ServerSession.isFbLogin);
        Assert.Equal("false", prefs.GetString("IsLoginFB"));
        Assert.Equal("true", prefs.GetString("IsThrow"));
        Assert.True(rig.Login.throughOut);
        Assert.Equal("You have allready logged in from other device", rig.Host.GetText("Login/LoginPanel/Error"));
        Assert.Contains("You have allready logged in from other device", rig.Native.Toasts);
        Assert.Single(rig.Net.CallsTo("Disconnect"));

        // 1.9 and then 0.2 seconds bracket the two second delay: no restart yet at 1.9, done by
        // 2.1.
        rig.Host.Step(1.9);
        Assert.Equal(1, rig.Loads);
        rig.Host.Step(0.2);
        Assert.Equal(2, rig.Loads);
        // Once by the duplicate-login path, once by the restart, once by the session closing its library.
        Assert.Equal(3, rig.Clients[0].CallsTo("Disconnect").Count);
    }

    [Fact]
    public void ARestoreOnTheLobbyOnlyHidesThePanelsAndStopsTheRecovery()
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        rig.Drop();
        rig.Host.Step();
        Assert.Equal(Listener.POOR_NETWORK_TEXT, rig.LoadingText);
        // Shown by hand so that the restore has a second panel to hide besides the loading cover.
        rig.Host.Find("GamePlay/TableContent/DisconnectingPanel")!.SetActive(true);

        rig.Connect(ResultCode.SuccessRecovered, ConnectionState.Connected);
        rig.Host.Step(0.1);
        // Answers the reachability check only after the connection is back. The late failure must
        // find the recovery stopped, or it would carry on with another attempt or a restart.
        rig.Http.AnswerAll(false);
        rig.Host.Step(2);

        // Neither the check nor the step that were waiting goes on.
        Assert.False(rig.LoadingShown);
        Assert.False(rig.DisconnectingShown);
        Assert.Equal(0, rig.Listener.recoveringCount);
        Assert.False(rig.Listener.recoverFlag);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));
        Assert.Empty(rig.Net.CallsTo("InvokeRoomRPC"));
        Assert.Equal(1, rig.Loads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARestoreAtTheTableResynchronisesTheRoomAndDuringASwitchGivesUpTheTable(bool switching)
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable("room-7");
        rig.TableScreen.isSwitchTable = switching;
        rig.Drop();
        // Just over a second is enough for the recovery to count one attempt, so the later zero
        // shows a real reset.
        rig.Host.Step(1.1);
        Assert.Equal(1, rig.Listener.recoveringCount);
        // Client and listener are kept here because the switching case reloads, and the old
        // session's calls and counter are the ones to check.
        var net = rig.Net;
        var listener = rig.Listener;
        net.ClearCalls();

        rig.Connect(ResultCode.SuccessRecovered, ConnectionState.Connected);

        var names = net.Calls.Select(c => c.Name).ToList();
        var sync = Assert.Single(net.CallsTo("InvokeRoomRPC"));
        Assert.Equal("room-7", sync[0]);
        Assert.Equal("handleSynchronizeRoom", sync[1]);
        // The third argument is itself an array of RPC parameters, so it is cast to compare its
        // contents, the device id alone.
        Assert.Equal(new object[] { ConnectionRig.DeviceId }, (object[])sync[2]!);
        Assert.Equal(0, listener.recoveringCount);
        Assert.False(rig.LoadingShown);
        // Both cases synchronise the room first. During a switch the table is then given up, which
        // takes a Disconnect and a restart.
        if (switching)
        {
            // The last Disconnect is the old session closing its library on the reload.
            Assert.Equal(["InvokeRoomRPC", "Disconnect", "Disconnect"], names);
            Assert.Equal(2, rig.Loads);
        }
        else
        {
            Assert.Equal(["InvokeRoomRPC"], names);
            Assert.Equal(1, rig.Loads);
        }
    }

    [Theory]
    [InlineData(ConnectionState.Connected)]
    [InlineData(ConnectionState.Connecting)]
    [InlineData(ConnectionState.Disconnecting)]
    [InlineData(ConnectionState.Recovering)]
    public void ADropIsIgnoredUnlessTheLibraryReportsDisconnected(byte state)
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        rig.Connect(ResultCode.ConnectionErrorRecoverable, state);
        // Leaves time for a recovery to begin if the drop had been wrongly accepted, so the checks
        // below are not passed too early.
        rig.Host.Step(2);

        Assert.False(rig.Listener.recoverFlag);
        Assert.False(rig.LoadingShown);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));
        // The lobby's own requests go on; the reachability check is never made.
        Assert.DoesNotContain(ConnectionSettings.Current.ReachabilityUrl, rig.Http.Requests);
    }

    [Fact]
    public void AConnectionErrorOnSignInShowsTheServerErrorOnceForAGuestAttempt()
    {
        using var rig = new ConnectionRig();
        // Marks the attempt as made from the sign-in screen. Reporting the error clears the flag,
        // which is why the second error below stays silent.
        rig.Login.serverHitFromLogin = true;

        rig.Connect(ResultCode.ConnectionError, ConnectionState.Disconnected);

        Assert.True(rig.ServerErrorShown);
        Assert.False(rig.Login.serverHitFromLogin);
        Assert.Contains("onConnectDone >> error", rig.LogLines);
        // Hides the panel by hand, otherwise it would still be showing from the first error and
        // the second check could not tell them apart.
        rig.Host.Find("Login/ServerMaintanancePanel")!.SetActive(false);

        rig.Connect(ResultCode.ConnectionError, ConnectionState.Disconnected);

        Assert.False(rig.ServerErrorShown);
        Assert.Equal(1, rig.Loads);
    }

    /// <summary>
    /// The screen the player is on when the failure arrives. SignIn needs no setup because the rig
    /// starts there.
    /// </summary>
    public enum Where { SignIn, Lobby, Table }

    /// <summary>
    /// Failures at sign-in never restart here, and neither do a table that is recovering or a lobby
    /// that is connecting. The room is left only from the lobby while still connected: there
    /// ConnectionError gives two loads and the calls UnsubscribeRoom, LeaveRoom, Disconnect, while
    /// the same error with the library disconnected restarts without leaving.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.ConnectionError, Where.Lobby, ConnectionState.Connected, true, true)]
    [InlineData(ResultCode.ConnectionError, Where.Lobby, ConnectionState.Disconnected, true, false)]
    [InlineData(ResultCode.ConnectionError, Where.Table, ConnectionState.Connected, true, false)]
    [InlineData(ResultCode.ConnectionError, Where.Table, ConnectionState.Disconnecting, true, false)]
    [InlineData(ResultCode.ConnectionError, Where.Table, ConnectionState.Recovering, false, false)]
    [InlineData(ResultCode.ConnectionError, Where.SignIn, ConnectionState.Disconnected, false, false)]
    [InlineData(ResultCode.UnknownError, Where.Table, ConnectionState.Disconnected, true, false)]
    [InlineData(ResultCode.UnknownError, Where.Lobby, ConnectionState.Connected, true, true)]
    [InlineData(ResultCode.UnknownError, Where.Lobby, ConnectionState.Connecting, false, false)]
    [InlineData(ResultCode.UnknownError, Where.SignIn, ConnectionState.Disconnected, false, false)]
    public void AFailedConnectionEndsInTheLobbysRestart(byte result, Where where, byte state, bool restarts, bool leavesTheRoom)
    {
        using var rig = new ConnectionRig();
        if (where == Where.Lobby)
        {
            rig.SignIn();
        }

        if (where == Where.Table)
        {
            rig.SitAtTable("room-3");
        }

        // Set after the setup so that the lobby cases also have a known room id to leave.
        ServerSession.currentRoomId = "room-3";
        var net = rig.Net;
        net.ClearCalls();

        rig.Connect(result, state);

        Assert.Equal(restarts ? 2 : 1, rig.Loads);
        Assert.Contains(result == ResultCode.ConnectionError ? "onConnectDone >> error" : "onConnectDone >> else", rig.LogLines);
        var names = net.Calls.Select(c => c.Name).ToList();
        if (leavesTheRoom)
        {
            // Only the first three calls are compared, since the old session may add further ones
            // while closing. Their order matters: the room is left while the connection is still
            // up.
            Assert.Equal(["UnsubscribeRoom", "LeaveRoom", "Disconnect"], names.Take(3));
            Assert.Equal("room-3", net.Calls[0][0]);
        }
        else
        {
            Assert.DoesNotContain("LeaveRoom", names);
        }
        // At a table with a live connection, the connection is dropped first and no LeaveRoom is
        // sent.
        if (where == Where.Table && state == ConnectionState.Connected)
        {
            Assert.Equal("Disconnect", names[0]);
        }

        // Covers the recovering case, where the player must stay on the table screen.
        if (!restarts && where == Where.Table)
        {
            Assert.True(rig.TableScreen.isGameScreenActive);
        }
    }
}
