/*
 * Runs the built client scene against a server started in the same process, to check that guest
 * sign-in works across a real connection. Each test starts its own server and points the static
 * connection settings at it, then builds a headless host, fills in the user details and connects
 * through the sign-in screen. StepUntil drives the frames until the screen, a dialog or the log
 * shows the outcome. Every host is quit and stepped until its client reports disconnected, before
 * the server is disposed.
 */
using System.Diagnostics;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Server;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

/// <summary>The session, receiver and sign-in screen against the real game server and library on a free loopback port.</summary>
public sealed class LiveServerConnectionTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body. xunit creates a new
    /// instance for each test case, so no server is shared between cases.
    /// </summary>
    private GameServerHandle _server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; the handle's Port then tells which one to
        // connect to.
        _server = await GameServerHost.StartAsync(new ServerSettings { Port = 0, BindAddress = "127.0.0.1", BotsEnabled = false, DatabasePath = "" });
        RunStatics.ResetAll();
        // Assigned after the reset, so that the reset cannot undo it.
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", _server.Port);
    }

    public async Task DisposeAsync()
    {
        RunStatics.ResetAll();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The two rows sit on either side of the accepted version: 73 opens the lobby, 72 brings the
    /// update dialog and leaves the lobby closed.
    /// </summary>
    [Theory]
    [InlineData(73, true)]
    [InlineData(72, false)]
    public void AGuestSignInOpensTheLobbyOrAsksForTheUpdate(int versionCode, bool accepted)
    {
        var native = new RecordingNativeServices { DeviceId = "a148faa8d76b100a" };
        var host = new HeadlessHost(ConnectionRig.BuildScene, new Services { Native = native });
        ConnectionRig.FinishLoading(host);
        // The version and user details are filled in once loading has finished and before the
        // authentication data is built and the connection opened.
        UserDetails.VersionCode = versionCode;
        UserDetails.displayName = "Guest5f60718";
        ServerSession.username = UserDetails.AndroidId;
        string auth = LoginScript.getAuthData(USER_TYPE.guest, UserDetails.AndroidId, UserDetails.AndroidId);

        LoginScript.instance!.ConnectToGameServer(ServerSession.username, auth);

        if (accepted)
        {
            Assert.True(StepUntil(host, () => host.IsVisible("Lobby")), "the lobby did not open");
            // "0" is the fallback passed for a missing key, so any other value shows that the
            // sign-in stored a session id.
            Assert.NotEqual("0", host.Services.Preferences.GetString(LoginScript.SESSION_ID_KEY, "0"));
            Assert.False(host.IsVisible("Login/LoginPanel"));
        }
        else
        {
            Assert.True(StepUntil(host, () => native.Dialogs.Count > 0), "no update dialog");
            Assert.Equal(LoginScript.UPDATE_DIALOG_MESSAGE, native.Dialogs[0].Message);
            Assert.False(host.IsVisible("Lobby"));
        }

        host.Quit();
        // Quitting does not finish the connection at once; frames have to keep running until the
        // library reports the disconnected state.
        Assert.True(StepUntil(host, () => ServerSession.Client!.GetConnectionState() == CONNECTION_STATE_DISCONNECTED));
    }

    /// <summary>
    /// Makes three runs with the same device id against one server. The first creates the secret
    /// file, the second succeeds with that file, and the third uses an empty profile and must be
    /// refused.
    /// </summary>
    [Fact]
    public void TheDeviceKeepsItsSecretAcrossRestartsAndAFreshProfileOfTheSameDeviceIsRefused()
    {
        var profile = Directory.CreateTempSubdirectory("zephra-secret-").FullName;
        var freshProfile = Directory.CreateTempSubdirectory("zephra-secret-fresh-").FullName;
        try
        {
            var secretFile = Path.Combine(profile, "device-secret");
            Assert.True(SignIn(secretFile), "the first run did not reach the lobby");
            var kept = File.ReadAllText(secretFile);
            Assert.Equal(64, kept.Length);
            // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
            // write the file.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
            }

            // The restarted game presents the secret it kept; a new profile holding only the device id does not have it.
            Assert.True(SignIn(secretFile), "the restarted run did not reach the lobby");
            // Unchanged text shows that the restart used the stored secret and did not write a new
            // one.
            Assert.Equal(kept, File.ReadAllText(secretFile));
            Assert.False(SignIn(Path.Combine(freshProfile, "device-secret")), "a profile without the secret signed in");
            // A refused run must leave no secret file behind in its profile.
            Assert.False(File.Exists(Path.Combine(freshProfile, "device-secret")));
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
            Directory.Delete(freshProfile, recursive: true);
        }
    }

    /// <summary>One run of the game on the device "a148faa8d76b100a" keeping its secret in <paramref name="secretFile"/>: true when the guest sign-in opens the lobby, false when it is refused (after the one retry).</summary>
    private bool SignIn(string secretFile)
    {
        // Clearing the statics imitates a new process: only the secret file and the running server
        // carry over from the run before. The reset comes first, so the server settings have to be
        // assigned again.
        RunStatics.ResetAll();
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", _server.Port);
        // The same log goes to the secret file and to the services, because the refusal is read
        // from it below.
        var log = new MemoryLog();
        var services = new Services { Native = new RecordingNativeServices { DeviceId = "a148faa8d76b100a" }, DeviceSecret = new DeviceSecretFile(secretFile, log), Log = log };
        var host = new HeadlessHost(ConnectionRig.BuildScene, services);
        ConnectionRig.FinishLoading(host);
        UserDetails.displayName = "Guest5f60718";
        ServerSession.username = UserDetails.AndroidId;
        LoginScript.instance!.ConnectToGameServer(ServerSession.username, LoginScript.getAuthData(USER_TYPE.guest, UserDetails.AndroidId, UserDetails.AndroidId));

        // Matches the logged text exactly. If that message changed, a refused run would still
        // return false, but only after StepUntil had used up its whole time limit.
        bool Refused() => log.Entries.Any(e => e.Message == "onConnectDone >> authentication refused again");
        // Waiting stops at either outcome, so the lobby is checked again to tell which one it was.
        var lobby = StepUntil(host, () => host.IsVisible("Lobby") || Refused()) && host.IsVisible("Lobby");
        host.Quit();
        Assert.True(StepUntil(host, () => ServerSession.Client!.GetConnectionState() == CONNECTION_STATE_DISCONNECTED));
        return lobby;
    }

    // Frames run on the manual clock while the library's network work happens in real time.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        // The limit is 20 seconds of real time, whatever the host's clock says. A frame runs
        // before each check, so the condition is never tested on the state at entry, and the short
        // sleep leaves the network time to work. Running out gives false, and the caller decides
        // whether that is a failure.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }
        return false;
    }
}
