/*
 * Presses the buttons of the real lobby, profile and table screens in a headless host and checks
 * the results on the screen and in the server's own accounts and wallets. InitializeAsync starts a
 * scene for each test; the test then starts a client, signs in and closes the greeting before it
 * touches the lobby. Frames move only when stepped, so StepUntilAsync keeps stepping while it
 * waits for the server, and StepForAsync does so for a set time. Where a second player takes part,
 * a library client plays it, pumped in the same loop or awaited on its own.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The lobby's free chips and the profile editor on the real client screens against the real
/// server: a referral between two social accounts and the mail it leaves, a rewarded video watched
/// and one skipped, gold turned into hammers, and a profile change seen at the table by another
/// player and again after a restart.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class FreeChipsAndProfileEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The account key of the client under test: the server sends it as PlayerName, and
    /// ServerAccount() and ServerBalance() without an argument read this account.
    /// </summary>
    private const string DeviceId = "e2f1a2b3c4d5e6f7";

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-freechips-e2e-", DeviceId, QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    /// <summary>
    /// Expected amounts are computed from a default EconomyRules instead of written out, so they
    /// hold only while the scene's server runs on the same values.
    /// </summary>
    private static readonly EconomyRules Rules = new();

    [Fact]
    public async Task AReferralBetweenTwoSocialAccountsAndTheMailItLeavesAreClaimedOnTheScreens()
    {
        var host = _scene.StartClient();
        await SignInSociallyAsync(host, "Asha Rao");
        // The friend is a proven social account of the server's stand-in too.
        var (friendId, friendToken) = await TestCredentials.SocialAccountAsync(_scene.Server.Port, "Ravi");
        using var friendClient = new TestClient("dev-friend", _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await friendClient.ConnectSocialAsync(friendId, friendToken, displayName: "Ravi"));
        int friendCode = _scene.ServerAccount("dev-friend")!.ReferralCode;

        // A referral needs a game played to its end, so both play one first: the friend sits down
        // and deals, this player opens blind on the table's screen, the friend packs.
        var room = await friendClient.CreateRoomAsync("LimitGame1700000000501", properties: Limit500);
        Assert.Equal(ResultCode.Success, await friendClient.EnterRoomAsync(room));
        var friend = TablePlayer.Seated(friendClient, 500);
        // Packs on the friend's first turn, so the game ends after a single blind with the player
        // on the screen as its winner.
        friend.OnTurn = p =>
        {
            p.Move("packed", p.Call);
            return true;
        };
        Assert.True(host.Click("Lobby/GameTypes/LimitTile"));
        Assert.True(host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));
        var table = Zephra.Client.Table.GamePlayScript.instance!;
        // The friend's client has to be pumped beside the frames from here on; otherwise it would
        // not take its turn and the game would stall.
        Assert.True(await StepUntilAsync(host, () => table.isGameScreenActive && ServerSession.currentRoomId == room && table.MySeat is not null, alongside: friend.Pump), "not seated at the friend's table");
        Assert.True(await StepUntilAsync(host, () => MyTurnWith(table, table.BlindBtn), alongside: friend.Pump), "no first turn");
        Assert.True(host.Click("GamePlay/TableContent/ActionBar/BlindBtn"));
        // The winner message and the two game counts are awaited together, because the message
        // alone does not prove that both accounts have been updated, and the referral needs both
        // at ReferralMinimumGames.
        Assert.True(
            await StepUntilAsync(
                host,
                () => friend.HeardObjects("118#").Any()
                    && _scene.ServerAccount()!.GamesPlayed >= Rules.ReferralMinimumGames && _scene.ServerAccount("dev-friend")!.GamesPlayed >= Rules.ReferralMinimumGames,
                alongside: friend.Pump),
            "the game was not counted for both players");
        Assert.Equal(DeviceId, (string)friend.HeardObjects("118#").Single()["PlayerName"]!);

        // Back to the lobby through the table's menu.
        Assert.True(host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(host.Click("GamePlay/TableContent/MenuPanel/MenuBg/LobbyButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby") && !table.isGameScreenActive, alongside: friend.Pump), "did not return to the lobby");
        CloseGreeting(host);
        // Read after the game, whose pot has already moved chips, so the later difference is the
        // referral's alone. The client must hold the same figure before the claim, or its own
        // balance could not be compared below.
        long before = _scene.ServerBalance();
        Assert.True(await StepUntilAsync(host, () => UserDetails.ballance == before, alongside: friend.Pump), "the lobby did not take the server's balance");

        // The friend's code, typed into the code entry of the free-chips panel.
        Assert.True(host.Click("Lobby/BottomBar/FreeChipsButton"));
        Assert.Equal(_scene.ServerAccount()!.ReferralCode.ToString(System.Globalization.CultureInfo.InvariantCulture), host.GetText("Lobby/FreeChipsPanel/Bg/CodeBox/RefrrelCode"));
        Assert.True(host.Click("Lobby/FreeChipsPanel/Bg/BonusButton"));
        Assert.True(host.Type("Lobby/ClaimBonusPopup/Bg/CodeField", friendCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(host.Click("Lobby/ClaimBonusPopup/Bg/SubmitButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby/SuccessBonusPopup")), "no success window");
        Assert.Equal(LobbyScript.DisplayIndianCurrency(Rules.ReferralChips), host.GetText("Lobby/SuccessBonusPopup/Bg/FreeChipsText"));
        // Server and client are both compared without waiting: once the success window is up, the
        // reward must already be in both.
        Assert.Equal(before + Rules.ReferralChips, _scene.ServerBalance());
        Assert.Equal(before + Rules.ReferralChips, UserDetails.ballance);
        Assert.True(host.Click("Lobby/SuccessBonusPopup/Bg/OkButton"));

        // A second claim is refused before anything is sent: the server's status now says claimed.
        Assert.True(host.Click("Lobby/BottomBar/FreeChipsButton"));
        Assert.True(host.Click("Lobby/FreeChipsPanel/Bg/BonusButton"));
        // Checked right after the click, with no wait for an answer.
        Assert.False(host.IsVisible("Lobby/ClaimBonusPopup"));
        Assert.True(host.Click("Lobby/FreeChipsPanel/Bg/CloseButton"));

        // The friend enters this player's code, which leaves this player a mail.
        friendClient.Client.InvokeZoneRPC("getFreeChipsToUserRpc", "dev-friend", _scene.ServerAccount()!.ReferralCode, "dev-friend", 0, friendId);
        // Awaiting the answer orders the steps: the mail must exist before the mailbox is opened
        // below. The filter on the name skips answers to other procedures.
        var granted = await friendClient.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeZoneRPCDone), e => e.Name == "getFreeChipsToUserRpc");
        Assert.StartsWith("{", granted.ReturnValue);
        // A fresh starting point, taken before the mail is claimed, so that ReferralMailChips is
        // the only difference expected.
        long beforeMail = _scene.ServerBalance();

        Assert.True(host.Click("Lobby/BottomBar/MailBoxButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby/FreeChipMailInboxPanel")), "the mailbox did not open");
        // Mail0 shown and Mail1 hidden together mean exactly one mail, the one the friend's claim
        // left.
        Assert.True(host.IsVisible("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail0"));
        Assert.False(host.IsVisible("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail1"));
        Assert.True(host.Click("Lobby/FreeChipMailInboxPanel/Bg/MsgPanel/Mail0/ClaimButton"));
        // The claimed mail has to vanish from the reloaded list; the balances are read only then,
        // when the claim has been dealt with.
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby/FreeChipMailInboxPanel/Bg/NoMailText")), "the mailbox did not reload empty");
        Assert.Equal(beforeMail + Rules.ReferralMailChips, _scene.ServerBalance());
        Assert.Equal(beforeMail + Rules.ReferralMailChips, UserDetails.ballance);
    }

    [Fact]
    public async Task AVideoWatchedToTheEndIsCreditedAndASkippedOneIsNot()
    {
        var host = _scene.StartClient();
        await SignInAsGuestAsync(host);
        long before = _scene.ServerBalance();

        Assert.True(host.Click("Lobby/BottomBar/VideoButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible(InWindowRewardedVideo.PanelName)), "no video");
        Assert.Equal(before, _scene.ServerBalance());
        // Runs half a second beyond the video's length so that its end is surely reached; the
        // reward window is then awaited, as the server's answer takes time.
        await StepForAsync(host, InWindowRewardedVideo.VideoSeconds + 0.5);
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby/VedioRewardSuccessPanel")), "no reward window");
        Assert.Equal(before + Rules.VideoChips, _scene.ServerBalance());
        Assert.Equal(LobbyScript.displayChipsFormate(Rules.VideoChips), host.GetText("Lobby/VedioRewardSuccessPanel/Bg/FreeChipsText"));
        Assert.Equal(LobbyScript.displayChipsFormate(before + Rules.VideoChips), host.GetText("Lobby/Header/ChipsPill/Amount"));
        Assert.True(host.Click("Lobby/VedioRewardSuccessPanel/Bg/OkButton"));

        Assert.True(host.Click("Lobby/BottomBar/VideoButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible(InWindowRewardedVideo.PanelName)), "no second video");
        host.Step(1);
        Assert.True(host.Click(InWindowRewardedVideo.PanelName + "/Bg/SkipButton"));
        // Steps past the moment the skipped video would have ended, so a reward credited late
        // would still be caught by the checks below.
        await StepForAsync(host, InWindowRewardedVideo.VideoSeconds + 1);
        Assert.False(host.IsVisible("Lobby/VedioRewardSuccessPanel"));
        Assert.False(host.IsVisible("LoadAlert"));
        Assert.Equal(before + Rules.VideoChips, _scene.ServerBalance());
    }

    [Fact]
    public async Task GoldTurnsIntoHammersOnceConfirmed()
    {
        var host = _scene.StartClient();
        await SignInAsGuestAsync(host);
        var start = _scene.ServerWallet()!;
        // Integer division: with, say, 25 gold at 10 a hammer, 2 hammers result and 5 gold stays
        // in the wallet.
        int hammers = start.Gold / Rules.GoldPerHammer;
        // With no hammer to gain, the wait below would be satisfied at once and the test would
        // prove nothing.
        Assert.True(hammers > 0, "a new wallet should hold enough gold for a hammer");

        Assert.True(host.Click("Lobby/BottomBar/HammerButton"));
        Assert.True(host.Click("Lobby/HammerConversionConformPanel/Bg/YesButton"));
        Assert.True(await StepUntilAsync(host, () => UserDetails.userHammer == start.Hammers + hammers), "the hammers did not arrive");

        var end = _scene.ServerWallet()!;
        Assert.Equal((start.Gold - hammers * Rules.GoldPerHammer, start.Hammers + hammers), (end.Gold, end.Hammers));
        Assert.Equal(LobbyScript.displayChipsFormate(end.Hammers), host.GetText("Lobby/Header/HammerPill/Amount"));
        Assert.Equal(LobbyScript.displayChipsFormate(end.Gold), host.GetText("Lobby/Header/GoldPill/Amount"));
        Assert.False(host.IsVisible("LoadAlert"));
    }

    [Fact]
    public async Task AChangedProfileIsSeenAtTheTableByAnotherPlayerAndAfterARestart()
    {
        var host = _scene.StartClient();
        await SignInAsGuestAsync(host);

        Assert.True(host.Click("Lobby/Header/EditProfileButton"));
        // Emptied first, so that the typed name is the field's whole text and not mixed with the
        // name already there.
        host.Find("Lobby/ProfilePicPanel/Bg/NameField")!.GetComponent<InputField>()!.Value = "";
        Assert.True(host.Type("Lobby/ProfilePicPanel/Bg/NameField", "Asha Rao"));
        Assert.True(host.Click("Lobby/ProfilePicPanel/Bg/ChangePicParent/pic6"));
        Assert.True(host.Click("Lobby/ProfilePicPanel/Bg/SaveButton"));
        Assert.True(await StepUntilAsync(host, () => _scene.ServerAccount()!.DisplayName == "Asha Rao"), "the server kept the old name");
        // Read with no further wait, so the name and the picture must be stored by the same save.
        Assert.Equal("pic6", _scene.ServerAccount()!.PictureRef);

        // At a table, another player's client gets this player's seat with the new name and picture.
        Assert.True(host.Click("Lobby/GameTypes/LimitTile"));
        Assert.True(host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));
        Assert.True(await StepUntilAsync(host, () => Zephra.Client.Table.GamePlayScript.instance!.isGameScreenActive && ServerSession.currentRoomId.Length > 0), "no table");
        using var other = new TestClient("dev-other", _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await other.ConnectAsync());
        // Entering the room brings the server's 1# seat list, so what this second client sees
        // comes from the server and not from the first client's screen.
        Assert.Equal(ResultCode.Success, await other.EnterRoomAsync(ServerSession.currentRoomId));
        var seats = Payload(await FromDealer(other, "1#"), "1#").AsArray();
        // Single finds the seat by the account key, which the new display name does not change,
        // and fails on a missing or doubled seat.
        var me = Assert.Single(seats, s => (string)s!["PlayerName"]! == DeviceId)!;
        Assert.Equal(("Asha Rao", "pic6"), ((string)me["DisplayName"]!, (string)me["ProfilePicURL"]!));
        // ...and this player's own seat, from the server's table, shows the same.
        var seating = Zephra.Client.Table.GamePlayScript.instance!.getPlayerManager();
        Assert.True(await StepUntilAsync(host, () => seating.getPlayerByName(DeviceId) is not null), "the table did not seat this player");
        var mySeat = seating.getPlayerByName(DeviceId)!;
        Assert.Equal(("Asha Rao", "pic6"), (mySeat.GetPlayerDisplayName(), mySeat.getProfilePictureUrl()));

        // A restart: the app quits, starts again with what it stored, and signs in as the same guest.
        var stored = host.Services.Preferences;
        host.Quit();
        host = _scene.StartClient(stored);
        await SignInAsGuestAsync(host);
        Assert.Equal("Asha Rao", host.GetText("Lobby/Header/ProfileName"));
        Assert.Equal("pic6", host.Find("Lobby/Header/ProfileButton/Picture")!.GetComponent<Image>()!.Picture);
    }

    private static async Task SignInAsGuestAsync(HeadlessHost host)
    {
        // The step goes past LoadingTime, as the login panel can be pressed only once the loading
        // screen is over.
        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.Click("Login/LoginPanel/GuestButton"));
        // A pill of "0" is taken for a wallet not yet loaded, so the visible lobby alone is not
        // enough; an account without chips would time out here.
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0"), "the lobby did not show a wallet");
        CloseGreeting(host);
    }

    // A new account is greeted by the celebration popup over the lobby; a player closes it first.
    private static void CloseGreeting(HeadlessHost host)
    {
        // Does nothing when the popup is absent, so it can follow each way into the lobby, for new
        // and returning accounts alike.
        if (host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        }
    }

    private static async Task SignInSociallyAsync(HeadlessHost host, string name)
    {
        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.Click("Login/LoginPanel/SocialButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("SocialSignIn")), "no social sign-in panel");
        Assert.True(host.Type("SocialSignIn/Bg/NewName", name));
        Assert.True(host.Click("SocialSignIn/Bg/CreateButton"));
        Assert.True(await StepUntilAsync(host, () => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0"), "the social sign-in did not reach the lobby");
        // Guest and social sign-in end on the same lobby; this flag tells them apart.
        Assert.True(ServerSession.isFbLogin);
        CloseGreeting(host);
    }

    /// <summary>
    /// Holding the turn is not enough to press: a move already submitted, or a button that is null,
    /// hidden or not clickable, also gives false.
    /// </summary>
    private static bool MyTurnWith(Zephra.Client.Table.GamePlayScript table, SceneObject? button) =>
        Zephra.Client.Table.GamePlayScript.currentUser == DeviceId && !table.isTurnSubmit
        && button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { IsClickable: true };

    // Frames run on the manual clock while the server and the library work in real time;
    // <paramref name="alongside"/> pumps a library client in the same loop.
    private static async Task<bool> StepUntilAsync(HeadlessHost host, Func<bool> condition, double seconds = 30, Action? alongside = null)
    {
        // The limit is wall-clock time, while each pass steps the scene, pumps the other client
        // and only then tests the condition. A timeout returns false rather than failing, so
        // callers must assert the result.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            alongside?.Invoke();
            if (condition())
            {
                return true;
            }

            // The pause gives up the thread, so the server and the library can work between
            // frames.
            await Task.Delay(4);
        }
        return false;
    }

    // The in-window video runs on the frame clock and the server checks the wall clock, so the
    // frames are paced in real time.
    private static async Task StepForAsync(HeadlessHost host, double seconds)
    {
        // Task.Delay may overrun its 16 ms, so the stopwatch and not a count of frames decides
        // when to stop.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            await Task.Delay(16);
        }
    }
}
