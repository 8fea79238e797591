/*
 * Follows a run from the loading screen to the lobby, with scripted web answers and a recorded
 * network. When the bar is full, the stored social flag decides between the manual sign-in screen
 * and an automatic social sign-in. Both ways pass a maintenance check before Connect is called
 * with a JSON description of the player, and the connection result then opens the lobby or, for a
 * duplicate login, reloads the scene. Preferences survive that reload and carry the social choice
 * and the one-time lock into the next start. Answers and stored values must be set before the step
 * that reads them.
 */
using System.Text.Json;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Social;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Frontend;

public sealed class LoadingTests
{
    [Fact]
    public void FreshInstallFillsTheBarThenShowsTheManualSignInWithoutAskingTheWebApi()
    {
        using var rig = new FrontendRig();
        Assert.True(rig.LoadingScreenShown);
        Assert.False(rig.SignInShown);
        // The default switches are already stored while the loading screen is still up, so later
        // screens can rely on them.
        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsSoundOn));
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsVibrationOn));
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsLoginFB));

        rig.FinishLoading();

        Assert.False(rig.LoadingScreenShown);
        Assert.True(rig.SignInShown);
        // The flag is true once the bar has finished, so do not read it as "still busy".
        Assert.True(LoadingScript.instance!.isloading);
        // Without a stored social sign-in nothing is requested on the player's behalf; the
        // maintenance check waits for a button.
        Assert.Equal(0, rig.Http.RequestsTo(FrontendRig.MaintenancePath));
        Assert.Empty(rig.Net.CallsTo("Connect"));
    }

    /// <summary>
    /// Prepares a start that remembers a social sign-in. The flag goes in through the constructor,
    /// ahead of start-up, and the account must be current in the book and known to the interface by
    /// its token. The hook runs before loading finishes, because the maintenance check follows
    /// directly after it.
    /// </summary>
    private static FrontendRig SocialRun(Action<FrontendRig>? before = null)
    {
        var rig = new FrontendRig(p => p.SetString(PrefKeys.IsLoginFB, "true"));
        rig.SocialBook.AddAndSignIn(new LocalSocialAccount("100000000000042", "Asha", "token-a"));
        rig.SocialApi.ByToken["token-a"] = rig.SocialBook.Current!;
        before?.Invoke(rig);
        rig.FinishLoading();
        rig.Host.Step(0.2);
        return rig;
    }

    [Fact]
    public void LastRunSocialSignInGoesStraightToTheConnectionWithTheLoadingScreenKept()
    {
        using var rig = SocialRun();
        Assert.True(ServerSession.isFbLogin);
        // Both screens are up at this point: the loading screen stays until the connection
        // succeeds, so the player goes from it to the lobby.
        Assert.True(rig.LoadingScreenShown);
        Assert.True(rig.SignInShown);
        var connect = Assert.Single(rig.Net.CallsTo("Connect"));
        Assert.Equal(FrontendRig.DeviceId, connect[0]);
        var auth = JsonDocument.Parse((string)connect[1]!).RootElement;
        Assert.Equal("fb", auth.GetProperty("UserType").GetString());
        Assert.Equal("100000000000042", auth.GetProperty("UserToken").GetString());
        Assert.Equal("Asha", auth.GetProperty("DisplayName").GetString());

        rig.Connect(ResultCode.Success);
        Assert.False(rig.LoadingScreenShown);
        Assert.True(rig.LobbyShown);
        // The duplicate check belongs to social sign-ins; the guest test below asserts that it is
        // not sent.
        Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "checkDuplecateFBLoginRPC");
    }

    /// <summary>
    /// Three ways of not being open: maintenance with 600 seconds left, another status, and no
    /// answer at all. None shows the panel here, although a status of 0 does show it when the
    /// player presses a button.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"message\":\"m\",\"time\":600}")]
    [InlineData("{\"status\":2,\"message\":\"m\",\"time\":0}")]
    [InlineData(null)]
    public void AutomaticPathWithTheServerNotOpenLeavesTheSignInScreenWithoutAPanel(string? answer)
    {
        using var rig = SocialRun(r =>
        {
            if (answer is null)
            {
                r.Http.Answers.Remove(FrontendRig.MaintenancePath);
            }
            else
            {
                r.Http.Answers[FrontendRig.MaintenancePath] = answer;
            }
        });
        Assert.False(rig.LoadingScreenShown);
        Assert.True(rig.SignInShown);
        Assert.False(rig.Visible("Login/ServerMaintanancePanel"));
        Assert.Empty(rig.Net.CallsTo("Connect"));
    }
}

public sealed class SignInTests
{
    /// <summary>
    /// The second argument of Connect is JSON text, parsed here so that its members can be checked
    /// by name and by kind.
    /// </summary>
    private static JsonElement AuthOf(ScriptedMultiplayerClient.Call connect) => JsonDocument.Parse((string)connect[1]!).RootElement;

    [Fact]
    public void GuestSignInConnectsWithTheGeneratedNameThenRestoresTheStoredProfile()
    {
        using var rig = new FrontendRig(p =>
        {
            p.SetString(PrefKeys.Guest_Name, "Lucky Seven");
            p.SetString(PrefKeys.Guest_Icon, "pic5");
        });
        rig.FinishLoading();
        rig.PressGuest();

        var connect = Assert.Single(rig.Net.CallsTo("Connect"));
        Assert.Equal(FrontendRig.DeviceId, connect[0]);
        var auth = AuthOf(connect);
        // The sequences are compared in order, so a renamed, added or moved member fails this
        // test.
        Assert.Equal(
            ["DisplayName", "PlayerName", "UserToken", "UserType", "DeviceId", "ImeiId", "VersionCode", "IpAddress", "Valid", "ProfilePicURL"],
            auth.EnumerateObject().Select(m => m.Name));
        // The connection carries the generated name and an empty picture, while UserDetails holds
        // the stored "Lucky Seven" and pic5 right afterwards. The description must therefore be
        // built before the profile is restored.
        Assert.Equal("Guestabcdef", auth.GetProperty("DisplayName").GetString());
        Assert.Equal("", auth.GetProperty("ProfilePicURL").GetString());
        Assert.Equal("guest", auth.GetProperty("UserType").GetString());
        Assert.Equal(FrontendRig.DeviceId, auth.GetProperty("UserToken").GetString());
        Assert.Equal("203.0.113.7", auth.GetProperty("IpAddress").GetString());
        Assert.Equal(JsonValueKind.Number, auth.GetProperty("VersionCode").ValueKind);
        Assert.Equal("Lucky Seven", UserDetails.displayName);
        Assert.Equal("pic5", UserDetails.displayPictureUrl);
        Assert.True(rig.LoadingOverlayShown);

        // The session number is set before the success result is delivered, because that result is
        // what stores it, as text.
        rig.Net.SessionId = 4711;
        rig.Connect(ResultCode.Success);
        Assert.Equal("4711", rig.Prefs.GetString(PrefKeys.SessionId));
        Assert.False(rig.SignInShown);
        Assert.False(rig.LoadingOverlayShown);
        Assert.True(rig.LobbyShown);
        Assert.Equal("Lucky Seven", rig.Text("Lobby/Header/ProfileName"));
        var details = Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "sendPlayerDetailsToUserRpc");
        // The 2 is the guest user type; for a guest the device identifier also fills the places of
        // the account.
        Assert.Equal(new object[] { FrontendRig.DeviceId, 2, FrontendRig.DeviceId, FrontendRig.DeviceId }, (object[])details[1]!);
        Assert.DoesNotContain(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "checkDuplecateFBLoginRPC");
    }

    [Fact]
    public void BeforeTheAddressLookupAnswersTheAddressIsSentEmpty()
    {
        using var rig = new FrontendRig();
        // The lookup is held and the scene loaded again so that the new start gets no answer. The
        // static address is emptied after that, since it outlives the reload and could keep a
        // value from the first start.
        rig.Http.Held.Add("/json");
        rig.Host.Scene.LoadScene();
        rig.Host.Step();
        UserDetails.AndroidIpAddress = "";
        rig.FinishLoading();
        rig.PressGuest();
        Assert.Equal("", AuthOf(rig.Net.CallsTo("Connect").Single()).GetProperty("IpAddress").GetString());
    }

    /// <summary>
    /// 3725 seconds are 1 × 3600 + 2 × 60 + 5, shown as 01:02:05. One second is already shown as
    /// zero, and 100 hours stay 100 instead of rolling over into days.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(1, "00:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(100 * 3600, "100:00:00")]
    public void MaintenanceShowsThePanelAndItsFirstCountdownTextAndNeverConnects(long seconds, string firstText)
    {
        using var rig = new FrontendRig();
        rig.Maintenance(0, seconds);
        rig.FinishLoading();
        rig.PressGuest();
        Assert.True(rig.Visible("Login/ServerMaintanancePanel"));
        Assert.Equal(firstText, rig.Text("Login/ServerMaintanancePanel/Bg/TimerText"));
        Assert.Empty(rig.Net.CallsTo("Connect"));
        Assert.False(rig.LoadingOverlayShown);
    }

    /// <summary>
    /// Traced second by second, the remaining time goes 3, 2, 1, 0 but the texts read 3, 2, 0, 0,
    /// because a remainder of one is shown as zero. The extra steps show that it does not run below
    /// zero.
    /// </summary>
    [Fact]
    public void AThreeSecondCountdownNeverShowsOneSecondAndStopsAtZero()
    {
        using var rig = new FrontendRig();
        rig.Maintenance(0, 3);
        rig.FinishLoading();
        rig.PressGuest();
        var seen = new List<string?> { rig.Text("Login/ServerMaintanancePanel/Bg/TimerText") };
        for (int i = 0; i < 4; i++)
        {
            rig.Host.Step(1.0);
            seen.Add(rig.Text("Login/ServerMaintanancePanel/Bg/TimerText"));
        }
        Assert.Equal(["00:00:03", "00:00:02", "00:00:00", "00:00:00", "00:00:00"], seen);
        Assert.Equal(0, rig.Login.remainTime);
        // The repeating call must be cancelled as well, not just hidden behind an unchanged text.
        Assert.False(rig.Login.IsInvoking());
    }

    [Fact]
    public void ClosingTheMaintenancePanelStopsItsCountdown()
    {
        using var rig = new FrontendRig();
        rig.Maintenance(0, 3600);
        rig.FinishLoading();
        rig.PressGuest();
        Assert.True(rig.Host.Click("Login/ServerMaintanancePanel/Bg/CloseButton"));
        string? shown = rig.Text("Login/ServerMaintanancePanel/Bg/TimerText");
        // Three seconds would change the text of a running countdown from 3600, so an unchanged
        // text shows that closing stopped it.
        rig.Host.Step(3);
        Assert.False(rig.Visible("Login/ServerMaintanancePanel"));
        Assert.Equal(shown, rig.Text("Login/ServerMaintanancePanel/Bg/TimerText"));
    }

    /// <summary>
    /// Covers a missing answer, unreadable text and a status that is neither open nor maintenance.
    /// The second press proves that a failed check does not leave the button blocked.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"status\":5,\"time\":0}")]
    public void AFailedOrClosedMaintenanceCheckStartsNoConnectionAndTheButtonWorksAgain(string? answer)
    {
        using var rig = new FrontendRig();
        if (answer is null)
        {
            rig.Http.Answers.Remove(FrontendRig.MaintenancePath);
        }
        else
        {
            rig.Http.Answers[FrontendRig.MaintenancePath] = answer;
        }

        rig.FinishLoading();
        rig.PressGuest();
        Assert.Empty(rig.Net.CallsTo("Connect"));
        Assert.False(rig.Visible("Login/ServerMaintanancePanel"));

        rig.OpenServer();
        rig.PressGuest();
        Assert.Single(rig.Net.CallsTo("Connect"));
    }

    [Fact]
    public void WithoutInternetASignInButtonOnlyToasts()
    {
        using var rig = new FrontendRig();
        rig.Native.IsInternetAvailable = false;
        rig.FinishLoading();
        rig.PressGuest();
        Assert.Equal([LoginScript.NO_INTERNET_TEXT], rig.Native.Toasts);
        // The internet test comes ahead of the web request, so the toast is the whole effect of
        // the press.
        Assert.Equal(0, rig.Http.RequestsTo(FrontendRig.MaintenancePath));
    }

    [Fact]
    public void ADuplicateLoginLocksTheSignInScreenOfTheNextStartOnce()
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();
        // The count is taken before the failure, so one further load can be told apart from the
        // loads that built the rig.
        int loads = rig.Host.Scene.LoadCount;
        rig.Connect(ResultCode.DuplicateSocialLogin, ConnectionState.Disconnected);
        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsThrow));
        Assert.Contains(LoginScript.DUPLICATE_LOGIN_TEXT, rig.Native.Toasts);

        // The reload comes after a delay that leaves time to read the toast; 2.1 seconds is enough
        // to pass it.
        rig.Host.Step(2.1);
        Assert.Equal(loads + 1, rig.Host.Scene.LoadCount);
        rig.Host.Step();
        Assert.True(rig.Login.throughOut);
        // The flag is used up by the start that reads it: this run stays locked through
        // throughOut, while a later start finds "false".
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsThrow));
        Assert.Equal(LoginScript.LOCKED_AFTER_DUPLICATE_TEXT, rig.Text("Login/LoginPanel/Error"));

        rig.FinishLoading();
        // The guest sign-in has already made checks, so the test compares with the count at this
        // point rather than with zero.
        int checks = rig.Http.RequestsTo(FrontendRig.MaintenancePath);
        rig.Host.Click("Login/LoginPanel/GuestButton");
        rig.Host.Click("Login/LoginPanel/SocialButton");
        rig.Host.Step(0.2);
        Assert.Equal(checks, rig.Http.RequestsTo(FrontendRig.MaintenancePath));
        Assert.Empty(rig.Net.CallsTo("Connect"));
    }

    [Fact]
    public void SocialSignInCreatesALocalAccountAndConnectsAsThatAccount()
    {
        // Both names are stored to prove that the social one is chosen. Unlike the guest sign-in,
        // this connection already carries the stored name, "Queen Asha", and not the name just
        // typed for the account.
        using var rig = new FrontendRig(p =>
        {
            p.SetString(PrefKeys.Guest_Name, "Guest Choice");
            p.SetString(PrefKeys.FB_Name, "Queen Asha");
        });
        rig.FinishLoading();
        Assert.True(rig.Host.Click("Login/LoginPanel/SocialButton"));
        rig.Host.Step(0.1);
        Assert.True(rig.Visible("SocialSignIn"));
        rig.Host.Type("SocialSignIn/Bg/NewName", "Asha Rao");
        rig.Host.Click("SocialSignIn/Bg/CreateButton");
        rig.Host.Step(0.1);

        var connect = Assert.Single(rig.Net.CallsTo("Connect"));
        var auth = AuthOf(connect);
        string id = rig.SocialBook.Current!.Id;
        Assert.Equal("fb", auth.GetProperty("UserType").GetString());
        Assert.Equal(id, auth.GetProperty("UserToken").GetString());
        Assert.Equal("Queen Asha", auth.GetProperty("DisplayName").GetString());
        Assert.Equal(rig.SocialApi.PictureUrl(id), auth.GetProperty("ProfilePicURL").GetString());
        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsLoginFB));
        Assert.True(ServerSession.isFbLogin);
        Assert.Equal(id, UserDetails.fbId);

        rig.Connect(ResultCode.Success);
        var check = Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "checkDuplecateFBLoginRPC");
        // The 0 is the social user type, and the third place holds the account identifier where a
        // guest would send the device again.
        Assert.Equal(new object[] { FrontendRig.DeviceId, 0, id, FrontendRig.DeviceId }, (object[])check[1]!);
        // The label follows the profile picture, which arrives a frame later.
        Assert.Equal(LobbyScript.SIGN_IN_LABEL, rig.Text("Lobby/BottomBar/FbButton/Text"));
        rig.Host.Step();
        Assert.Equal(LobbyScript.SIGN_OUT_LABEL, rig.Text("Lobby/BottomBar/FbButton/Text"));
    }

    /// <summary>
    /// Walks from a given button to a finished account. The button is a parameter because the
    /// sign-in screen and the lobby lead to the same panel; the short steps let the panel open and
    /// the answer arrive.
    /// </summary>
    private static void SignInWithNewSocialAccount(FrontendRig rig, string name, string button = "Login/LoginPanel/SocialButton")
    {
        Assert.True(rig.Host.Click(button));
        rig.Host.Step(0.1);
        rig.Host.Type("SocialSignIn/Bg/NewName", name);
        rig.Host.Click("SocialSignIn/Bg/CreateButton");
        rig.Host.Step(0.1);
    }

    /// <summary>
    /// Cancelling has to leave the guest's connection, user type and lobby as they were; the room
    /// search at the end proves that the lobby can still be used.
    /// </summary>
    [Fact]
    public void AGuestWhoCancelsTheSwitchToSocialStaysConnectedInAWorkingLobby()
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.Net.ClearCalls();

        Assert.True(rig.Host.Click("Lobby/BottomBar/FbButton"));
        rig.Host.Step(0.1);
        rig.Host.Click("SocialSignIn/Bg/CancelButton");
        rig.Host.Step();

        Assert.Empty(rig.Net.CallsTo("Disconnect"));
        Assert.Equal((int)GameConstant.USER_TYPE.guest, UserDetails.userType);
        Assert.False(rig.LoadingOverlayShown);
        Assert.True(rig.LobbyShown);
        // Details with a large balance are supplied so that the 5000 boot can be chosen.
        rig.AnswerDetails(FrontendRig.Details(balance: 100_000_000, lockCode: 0));
        rig.Host.Click("Lobby/GameTypes/MuflisTile");
        rig.Host.Click("Lobby/MuflisSelectBootPanel/SelectBootPanel/Boot_5000_Btn");
        Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
    }

    [Fact]
    public void AGuestWhoCompletesTheSwitchLeavesTheGuestConnectionForTheSocialOne()
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.Net.ClearCalls();

        SignInWithNewSocialAccount(rig, "Asha Rao", "Lobby/BottomBar/FbButton");

        // The order matters: the guest connection is dropped before the social one is opened. The
        // filter ignores other calls made around them.
        Assert.Equal(["Disconnect", "Connect"], rig.Net.Calls.Select(c => c.Name).Where(n => n is "Disconnect" or "Connect"));
        Assert.Equal("fb", AuthOf(rig.Net.CallsTo("Connect")[0]).GetProperty("UserType").GetString());
    }

    [Fact]
    public void QuittingAfterASocialSignOutDoesNotBringTheAutomaticSocialSignInBack()
    {
        using var rig = new FrontendRig();
        rig.FinishLoading();
        SignInWithNewSocialAccount(rig, "Asha Rao");
        rig.Connect(ResultCode.Success);
        rig.Host.Step();
        Assert.True(rig.Host.Click("Lobby/BottomBar/FbButton"));
        // Already "false" before quitting; the point is that quitting does not write "true" over
        // it.
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsLoginFB));

        rig.Host.Quit();

        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsLoginFB));
        Assert.False(ServerSession.isFbLogin);
    }

    [Fact]
    public void QuittingWhileSignedInSociallyKeepsTheAutomaticSocialSignIn()
    {
        using var rig = new FrontendRig();
        rig.FinishLoading();
        SignInWithNewSocialAccount(rig, "Asha Rao");
        rig.Connect(ResultCode.Success);
        // The stored flag is forced to "false" while the session is still social, so the "true"
        // after quitting must have been written by the quit itself from the session's state.
        rig.Prefs.SetString(PrefKeys.IsLoginFB, "false");

        rig.Host.Quit();

        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsLoginFB));
    }

    [Fact]
    public void CancellingTheSocialSignInHidesTheLoadingOverlayAndConnectsNothing()
    {
        using var rig = new FrontendRig();
        rig.FinishLoading();
        rig.Host.Click("Login/LoginPanel/SocialButton");
        rig.Host.Step(0.1);
        // The overlay is up while the social panel is open, so cancelling has to take it down or
        // the sign-in screen would stay covered.
        Assert.True(rig.LoadingOverlayShown);
        rig.Host.Click("SocialSignIn/Bg/CancelButton");
        rig.Host.Step();
        Assert.False(rig.LoadingOverlayShown);
        Assert.True(rig.SignInShown);
        Assert.Empty(rig.Net.CallsTo("Connect"));
    }
}
