/*
 * Checks what the client does after a dropped connection: the notice, the one-second wait, the
 * RecoverConnection call, the limit on attempts and the reachability request that runs beside
 * them. Each test signs in or sits at a table, drops the connection and moves time on with
 * Host.Step, then reads the receiver's flags, the library calls and the HTTP requests. The
 * gameRestart flag carries the give-up over a scene reload, while a successful restore starts the
 * attempt count afresh.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Protocol;

public class RecoveryTests
{
    [Theory]
    [InlineData(ConnectionState.Disconnected, true)]
    [InlineData(ConnectionState.Recovering, true)]
    [InlineData(ConnectionState.Connected, false)]
    [InlineData(ConnectionState.Connecting, false)]
    public void AStepShowsThePoorNetworkNoticeWaitsASecondThenRecoversIfStillDown(byte stateAtTheStep, bool recovers)
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable();
        rig.Drop();

        rig.Host.Step();
        Assert.True(rig.LoadingShown);
        Assert.Equal("Poor Network....Connecting", rig.LoadingText);
        // The first step plus 0.9 seconds stays just inside the one-second wait, so no call may be
        // seen yet; the later 0.1 passes it.
        rig.Host.Step(0.9);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));

        // The state is changed only now because it is read when the wait ends, not when the drop
        // happens. Recovering still counts as down, while Connecting is left to finish.
        rig.Net.ConnectionState = stateAtTheStep;
        rig.Host.Step(0.1);

        Assert.Equal(recovers ? 1 : 0, rig.Net.CallsTo("RecoverConnection").Count);
        // The attempt is counted in all four cases, even when no RecoverConnection call follows.
        Assert.Equal(1, rig.Listener.recoveringCount);
    }

    [Fact]
    public void FiftyAttemptsThenTheClientRestartsAndNeverRecoversAgainInThisRun()
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable();
        var net = rig.Net;
        for (int attempt = 1; attempt <= Listener.MAX_RECOVERY_ATTEMPTS; attempt++)
        {
            rig.Drop();
            // 1.05 seconds covers the one-second wait with a little to spare, so each round gives
            // exactly one more call.
            rig.Host.Step(1.05);
            Assert.Equal(attempt, net.CallsTo("RecoverConnection").Count);
        }
        Assert.Equal(1, rig.Loads);
        // Cleared so that Calls[0] is the first thing the next drop causes. The variable net keeps
        // the client from before the reload, whereas rig.Net further down is the new scene's
        // client.
        net.ClearCalls();

        rig.Drop();
        rig.Host.Step();

        Assert.Equal(2, rig.Loads);
        Assert.Equal("Disconnect", net.Calls[0].Name);
        Assert.Empty(net.CallsTo("RecoverConnection"));

        // The receiver of the new scene knows the give-up, and a later drop is left alone.
        Assert.True(rig.Listener.gameRestart);
        Assert.Equal(0, rig.Listener.recoveringCount);
        rig.SignIn();
        // Counted after the sign-in and before the drop, so that the equal count at the end proves
        // the drop started no new reachability check.
        int checks = rig.Http.Requests.Count(r => r == ConnectionSettings.Current.ReachabilityUrl);
        rig.Drop();
        rig.Host.Step(2);
        Assert.False(rig.Listener.recoverFlag);
        Assert.False(rig.LoadingShown);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));
        Assert.Equal(checks, rig.Http.Requests.Count(r => r == ConnectionSettings.Current.ReachabilityUrl));
    }

    [Fact]
    public void ARestoreResetsTheAttemptCountSoLaterDropsGetTheirOwnFifty()
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        for (int attempt = 0; attempt < 30; attempt++)
        {
            rig.Drop();
            rig.Host.Step(1.05);
        }
        // Without a reset here the two loops would add up: with a limit of fifty, the 21st drop of
        // the second loop would be number 51 and would reload the scene, giving two loads instead
        // of one.
        rig.Connect(ResultCode.SuccessRecovered, ConnectionState.Connected);
        var net = rig.Net;

        for (int attempt = 0; attempt < 30; attempt++)
        {
            rig.Drop();
            rig.Host.Step(1.05);
        }

        Assert.Equal(1, rig.Loads);
        Assert.Equal(60, net.CallsTo("RecoverConnection").Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConnectionCheckShowsOrHidesTheDisconnectingStateByReachability(bool reachable)
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable();
        rig.Host.Find("GamePlay/TableContent/DisconnectingPanel")!.SetActive(!reachable);
        rig.Drop();
        // Long enough for the request to go out, but far short of the one-second wait, so only the
        // check is at work here.
        rig.Host.Step(0.05);
        Assert.Equal([ConnectionSettings.Current.ReachabilityUrl], rig.Http.Requests);

        rig.Http.AnswerAll(reachable);
        rig.Host.Step();

        Assert.Equal(!reachable, rig.DisconnectingShown);
        // An answer hides the loading overlay that the drop had shown; a failed check leaves it up
        // with its text emptied.
        Assert.Equal(!reachable, rig.LoadingShown);
        if (!reachable)
        {
            Assert.Equal("", rig.LoadingText);
        }
    }

    [Fact]
    public void ARestoreStopsAPendingCheckBeforeItsAnswerArrives()
    {
        using var rig = new ConnectionRig();
        rig.SitAtTable();
        rig.Drop();
        rig.Host.Step(0.05);
        Assert.Equal(1, rig.Http.Pending);

        rig.Connect(ResultCode.SuccessRecovered, ConnectionState.Connected);
        // The failed answer comes after the restore and would show the disconnecting state if the
        // check were still listening. The 1.5 seconds that follow also outlast the recovery wait,
        // so a leftover attempt would be seen too.
        rig.Http.AnswerAll(false);
        rig.Host.Step(1.5);

        Assert.False(rig.DisconnectingShown);
        Assert.False(rig.LoadingShown);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));
    }

    [Fact]
    public void ADropAfterTheGiveUpIsIgnoredEvenBeforeAnyReload()
    {
        using var rig = new ConnectionRig();
        rig.SignIn();
        // Setting the flag by hand gives the state after the give-up without a reload, which shows
        // that the flag alone blocks recovery.
        rig.Listener.gameRestart = true;

        rig.Drop();
        rig.Host.Step(2);

        Assert.False(rig.Listener.recoverFlag);
        Assert.Empty(rig.Net.CallsTo("RecoverConnection"));
        Assert.NotNull(LobbyScript.instance);
    }
}
