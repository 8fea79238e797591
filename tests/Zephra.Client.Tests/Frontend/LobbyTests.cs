/*
 * Drives the lobby screen through a headless rig and checks what a player would see after server
 * answers, clicks, back-key presses and passing time. Most tests start from InLobby, feed a
 * player-details answer with AnswerDetails, let frames run with Host.Step, and then read texts and
 * visibility by scene path. Outgoing requests are checked through the calls recorded on rig.Net,
 * and session values through the statics UserDetails and ServerSession. Order matters: queued
 * answers and countdown ticks take effect only when the host is stepped, so a check placed before
 * the step sees the old screen.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Frontend;

public sealed class LobbyTests
{
    private const string Chips = "Lobby/Header/ChipsPill/Amount";
    private const string Gold = "Lobby/Header/GoldPill/Amount";
    private const string Hammers = "Lobby/Header/HammerPill/Amount";
    private const string BonusText = "Lobby/Header/BonusButton/Text";

    /// <summary>
    /// Clears the recorded calls after the sign-in, so that a later Assert.Single on "Connect" or
    /// "Disconnect" counts only what the test itself caused. The caller owns the rig and has to
    /// dispose it.
    /// </summary>
    private static FrontendRig InLobby()
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.Net.ClearCalls();
        return rig;
    }

    [Fact]
    public void PlayerDetailsFillTheWalletInLobbyStyleAndKeepBalanceAndHammers()
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(balance: 2_550_000, gold: 1234, hammers: 3, vip: 1));
        // Chips are shortened in units of 100,000: 2,550,000 / 100,000 gives "25.5L". Gold is only
        // grouped, so 1,234 keeps its digits.
        Assert.Equal("25.5L", rig.Text(Chips));
        Assert.Equal("1,234", rig.Text(Gold));
        Assert.Equal("3", rig.Text(Hammers));
        Assert.Equal("25.5L", rig.Text("Lobby/ProfileInfoPanel/Bg/ProfileChilps/TotalChips"));
        // The static keeps the exact number, because the shortened label could not be turned back
        // into it.
        Assert.Equal(2_550_000, UserDetails.ballance);
        Assert.Equal(3, UserDetails.userHammer);
        Assert.True(rig.Visible("Lobby/Header/ProfileButton/VipTag"));

        // An answer with vip 0 does not switch the badge off again; only the way from hidden to
        // shown is driven by the answer.
        rig.AnswerDetails(FrontendRig.Details(vip: 0));
        Assert.True(rig.Visible("Lobby/Header/ProfileButton/VipTag"), "a VIP badge once shown stays");
    }

    /// <summary>
    /// In the first three rows the caption is four times the boot: 50,000 gives 2L (200,000), 5,000
    /// gives 20k and 10,000,000 gives 4Cr (40,000,000). In the last two rows it repeats the boot
    /// itself.
    /// </summary>
    [Theory]
    // A lockable boot names the balance that opens it; the rest only need a balance above the boot.
    [InlineData("PlayNowSelectBootPanel/SelectBootPanel/Boot_50000_Btn", "Balance 2L or more")]
    [InlineData("NoLimitSelectBootPanel/SelectBootPanel/Boot_5000_Btn", "Balance 20k or more")]
    [InlineData("MuflisSelectBootPanel/SelectBootPanel/Boot_10000000_Btn", "Balance 4Cr or more")]
    [InlineData("PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn", "Balance above 500")]
    [InlineData("PureLuckSelectBootPanel/SelectBootPanel/Boot_5Cr_Btn", "Balance above 5Cr")]
    public void Boot_tiles_name_the_balance_their_lock_asks_for(string tile, string caption)
    {
        // The test delivers no details answer of its own, so the captions must be right before a
        // balance arrives.
        using var rig = InLobby();
        Assert.Equal(caption, rig.Text("Lobby/" + tile + "/MinBalance"));
    }

    [Fact]
    public void BonusCountdownIsALabelNotAButton()
    {
        using var rig = InLobby();
        // If the path were missing, the next line would throw on null, so a renamed object cannot
        // pass as "has no Selectable".
        var countdown = rig.Host.Find("Lobby/Header/BonusButton")!;
        Assert.Null(countdown.GetComponent<Zephra.Client.Platform.Selectable>());
    }

    /// <summary>
    /// Three kinds of bad answer: text that is not JSON, nothing, and valid JSON whose root is an
    /// array instead of an object. None may throw or overwrite a value.
    /// </summary>
    [Theory]
    [InlineData("NOT_VALID_USER")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void UnusablePlayerDetailsChangeNothing(string answer)
    {
        using var rig = InLobby();
        rig.AnswerDetails(answer);
        Assert.Equal("0", rig.Text(Chips));
        // The label and the static start from different values, "0" and 100000, so both are
        // checked to show that neither was touched.
        Assert.Equal(100000, UserDetails.ballance);
        Assert.False(rig.Lobby.bonusDetected);
    }

    /// <summary>
    /// Zero is the edge of the rule and belongs to the notice; a negative balance takes the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void ABalanceOfZeroOrLessRaisesTheNotEnoughChipsNotice(long balance)
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(balance: balance));
        Assert.True(rig.Visible("Lobby/NotEnoughChipsPanel"));
    }

    [Fact]
    public void BeforeTheFirstAnswerTheBonusButtonDoesNotClaimTheBonusIsReady()
    {
        using var rig = InLobby();
        rig.Host.Step(2.0);
        // "00:00:00" is the text that goes with a ready bonus, so two seconds without an answer
        // must not produce it.
        Assert.NotEqual("00:00:00", rig.Text(BonusText));
        Assert.False(rig.Visible("Lobby/BonusPopUp"));
    }

    /// <summary>
    /// 90 * 60 * 1000 ms is 5,400,000 ms, or one and a half hours. The second row passes 24 hours,
    /// where the text gains a day part: 25 hours is one day and one hour, "1.01:00:00".
    /// </summary>
    [Theory]
    [InlineData(90 * 60 * 1000d, "01:30:00")]
    [InlineData(25 * 3600 * 1000d, "1.01:00:00")]
    public void TheCountdownStartsFromTheServersTime(double bonusMs, string first)
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(bonusMs: bonusMs));
        // The first step has to show the server's time unreduced; only the further second may
        // change the text.
        rig.Host.Step();
        Assert.Equal(first, rig.Text(BonusText));
        rig.Host.Step(1.0);
        Assert.NotEqual(first, rig.Text(BonusText));
    }

    /// <summary>
    /// A time already past is shown as zero, not as a negative time, and counts as ready just like
    /// exactly zero.
    /// </summary>
    [Theory]
    [InlineData(0d)]
    [InlineData(-1000d)]
    public void NoTimeLeftShowsTheBonusPopupAtTheFirstTick(double bonusMs)
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(bonusMs: bonusMs));
        rig.Host.Step();
        Assert.Equal("00:00:00", rig.Text(BonusText));
        Assert.True(rig.Visible("Lobby/BonusPopUp"));
    }

    [Fact]
    public void ALaterAnswerDoesNotRestartTheCountdownUntilTheBonusIsCollected()
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(bonusMs: 3000));
        rig.Host.Step();
        // This answer arrives while the 3,000 ms countdown is running. Had it restarted the
        // countdown, the text below would be close to an hour instead of zero.
        rig.AnswerDetails(FrontendRig.Details(bonusMs: 3_600_000));
        rig.Host.Step(2.0);
        Assert.Equal("00:00:00", rig.Text(BonusText));
        Assert.True(rig.Visible("Lobby/BonusPopUp"));
        // Further time must leave the text at zero: the countdown neither goes below it nor picks
        // up the hour from the ignored answer.
        rig.Host.Step(3.0);
        Assert.Equal("00:00:00", rig.Text(BonusText));

        // Collecting closes the popup at once and sends one request; the popup does not wait for
        // the server's answer.
        Assert.True(rig.Host.Click("Lobby/BonusPopUp/Bg/CollectButton"));
        Assert.False(rig.Visible("Lobby/BonusPopUp"));
        // The predicate picks out the bonus request by its name, so other zone calls made by the
        // lobby do not disturb the count.
        var collect = Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "getBonusToUserRpc");
        Assert.Equal(new object[] { FrontendRig.DeviceId, 2, FrontendRig.DeviceId, FrontendRig.DeviceId }, (object[])collect[1]!);

        // After a collection the answer does restart the countdown: 7,200,000 ms is two hours. Its
        // balance of 125,000 is written out with Indian grouping as "1,25,000", not shortened as
        // after a details answer.
        rig.Net.QueueZoneRpcDone("getBonusToUserRpc", "{\"BalanceChips\":125000,\"BonusAmount\":25000,\"BonusRemainTime\":7200000}");
        // Two frames are run so that both the queued answer and the restarted countdown can take
        // effect before the texts are read.
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal("1,25,000", rig.Text("Lobby/Header/ChipsPill/Amount"));
        Assert.Equal("25,000", rig.Text("Lobby/BonusPopUp/Bg/BonusBox/Text"));
        Assert.Equal("02:00:00", rig.Text(BonusText));
    }

    [Fact]
    public void ACountdownThatRanOutBehindATableRingsWhenTheLobbyShowsAgain()
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(bonusMs: 2000));
        rig.Host.Step();
        // Hides the lobby as a table does. The five seconds that follow are longer than the 2,000
        // ms left, so the time runs out while the lobby is inactive.
        rig.Lobby.Owner.SetActive(false);
        rig.Host.Step(5.0);
        Assert.False(rig.Visible("Lobby/BonusPopUp"));
        rig.Lobby.Owner.SetActive(true);
        // A little over one second after its return the lobby must have noticed the expired time;
        // no new details answer is needed for that.
        rig.Host.Step(1.1);
        Assert.True(rig.Visible("Lobby/BonusPopUp"));
    }

    /// <summary>
    /// The message is split at "#": the first piece is the heading, the second the info text and
    /// the third, in the celebration, InfoText1. The lucky popup takes its chips from freeChips
    /// instead, where 150000 is shown as "1,50,000".
    /// </summary>
    [Theory]
    [InlineData(1, "Diwali Dhamaka#Double chips all day#Play now!", "CelebratePopUp", new[] { "Bg/HeadingText", "Diwali Dhamaka", "Bg/InfoText", "Double chips all day", "Bg/InfoText1", "Play now!" })]
    [InlineData(2, "Lucky you#A gift from the house", "LuckyBonusPopup", new[] { "Bg/HeadingText", "Lucky you", "Bg/InfoText", "A gift from the house", "Bg/BonusBox/LuckyChips", "1,50,000" })]
    public void EventPopupsShowThePiecesOfTheMessage(int id, string message, string popup, string[] pathsAndTexts)
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details(eventId: id, freeChips: 150000, popupMsg: message));
        Assert.True(rig.Visible("Lobby/" + popup));
        // The array holds pairs, a path at an even index and its expected text right after it, so
        // its length must be even or the last read would run past the end.
        for (int i = 0; i < pathsAndTexts.Length; i += 2)
        {
            Assert.Equal(pathsAndTexts[i + 1], rig.Text($"Lobby/{popup}/{pathsAndTexts[i]}"));
        }
    }

    [Fact]
    public void EventIdZeroShowsNoPopupAndTheCelebrationFireworksStopAfterTheirTime()
    {
        using var rig = InLobby();
        // The message has three usable pieces, which shows that the id alone decides: zero opens
        // no popup.
        rig.AnswerDetails(FrontendRig.Details(eventId: 0, popupMsg: "a#b#c"));
        Assert.False(rig.Visible("Lobby/CelebratePopUp"));
        Assert.False(rig.Visible("Lobby/LuckyBonusPopup"));

        rig.AnswerDetails(FrontendRig.Details(eventId: 1, popupMsg: "Only a heading"));
        // With a single piece the missing ones become empty text; reading them must not fail.
        Assert.Equal("", rig.Text("Lobby/CelebratePopUp/Bg/InfoText1"));
        Assert.True(rig.Visible("Lobby/CelebratePopUp/Crackers1"));
        // After 5.6 seconds the fireworks are gone while the popup stays, since its OK button can
        // still be clicked.
        rig.Host.Step(5.6);
        Assert.False(rig.Visible("Lobby/CelebratePopUp/Crackers1"));
        Assert.True(rig.Host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        Assert.False(rig.Visible("Lobby/CelebratePopUp"));
    }

    [Fact]
    public void AStoredPictureNameThatMatchesNoAvatarKeepsThePreviousAvatar()
    {
        // The stored name has to be there before the sign-in reads it, so it is set through the
        // constructor and InLobby cannot be used.
        using var rig = new FrontendRig(p => p.SetString(PrefKeys.Guest_Icon, "pic_missing"));
        rig.SignInAsGuest();
        Assert.Equal("pic0", UserDetails.displayPictureUrl);
        Assert.Equal("pic0", rig.Host.Find("Lobby/Header/ProfileButton/Picture")!.GetComponent<Zephra.Client.Platform.Image>()!.Picture);
        Assert.Equal(LobbyScript.SIGN_IN_LABEL, rig.Text("Lobby/BottomBar/FbButton/Text"));
    }

    [Fact]
    public void BackKeyInTheLobbyOpensOneExitDialogWhoseYesQuitsAndClearsTheLock()
    {
        using var rig = InLobby();
        // Starts from "true" so that the "false" checked at the end can only come from the quit
        // path.
        rig.Prefs.SetString(PrefKeys.IsThrow, "true");
        rig.Host.PressBack();
        rig.Host.Step();
        // The second press comes while the first dialog is still unanswered and must not add
        // another one.
        rig.Host.PressBack();
        rig.Host.Step();
        var dialog = Assert.Single(rig.Native.Dialogs);
        Assert.Equal(PopupView.EXIT_MESSAGE, dialog.Message);
        // Passing true stands for the Yes button; the lock, the connection and the quit request
        // are all handled inside this callback.
        dialog.OnAnswer!(true);
        Assert.Equal(1, rig.Native.QuitRequests);
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsThrow));
        Assert.Single(rig.Net.CallsTo("Disconnect"));
    }

    [Fact]
    public void BackKeyAtTheTableOpensNoExitDialog()
    {
        using var rig = InLobby();
        // The lobby itself is left active here, so this flag alone must keep the dialog from
        // opening.
        Zephra.Client.Table.GamePlayScript.instance!.isGameScreenActive = true;
        rig.Host.PressBack();
        rig.Host.Step();
        Assert.Empty(rig.Native.Dialogs);
    }

    [Fact]
    public void ALostConnectionInTheLobbyRestartsFromTheLoadingScreen()
    {
        using var rig = InLobby();
        // The count is compared with its earlier value, because the rig may have loaded the scene
        // before this point.
        int loads = rig.Host.Scene.LoadCount;
        rig.Connect(ResultCode.ConnectionError, ConnectionState.Disconnected);
        Assert.Equal(loads + 1, rig.Host.Scene.LoadCount);
        // The reload is requested during the callback, but the loading screen is checked only
        // after a frame has run.
        rig.Host.Step();
        Assert.True(rig.LoadingScreenShown);
        Assert.False(rig.LobbyShown);
    }

    [Fact]
    public void ReconnectConnectsWithTheUserNameAsAGuestsAuthentication()
    {
        using var rig = InLobby();
        // The panel is shown by hand, because a real connection loss in the lobby would reload the
        // scene instead, as the test above shows.
        rig.Lobby.DisconnectedPannel!.SetActive(true);
        Assert.True(rig.Host.Click("Lobby/DisconnectedPannel/Bg/ReconnectButton"));
        Assert.False(rig.Visible("Lobby/DisconnectedPannel"));
        Assert.True(rig.LoadingOverlayShown);
        var connect = Assert.Single(rig.Net.CallsTo("Connect"));
        // A guest has no token of its own, so the device id is sent both as the user name and as
        // the authentication.
        Assert.Equal(FrontendRig.DeviceId, connect[0]);
        Assert.Equal(FrontendRig.DeviceId, connect[1]);
    }

    [Fact]
    public void AGuestPressingTheSocialButtonSwitchesToTheSocialIdentity()
    {
        using var rig = InLobby();
        Assert.True(rig.Host.Click("Lobby/BottomBar/FbButton"));
        // The user type changes with the click itself, before a social account has been chosen.
        Assert.Equal(0, UserDetails.userType);
        // The guest's connection stays until the social profile is there (see the sign-in tests).
        Assert.Empty(rig.Net.CallsTo("Disconnect"));
        Assert.True(rig.Visible("SocialSignIn"));
    }

    [Fact]
    public void ASocialUserPressingTheSocialButtonSignsOutToTheSignInScreen()
    {
        // Walks through the whole social sign-in, since InLobby would give a guest. The short
        // steps let the panel and the account answer arrive, and Connect then reports the success
        // that opens the lobby.
        using var rig = new FrontendRig();
        rig.FinishLoading();
        rig.Host.Click("Login/LoginPanel/SocialButton");
        rig.Host.Step(0.1);
        rig.Host.Type("SocialSignIn/Bg/NewName", "Dev");
        rig.Host.Click("SocialSignIn/Bg/CreateButton");
        rig.Host.Step(0.1);
        rig.Connect(ResultCode.Success);
        Assert.True(rig.LobbyShown);

        Assert.True(rig.Host.Click("Lobby/BottomBar/FbButton"));
        // Signing out has to clear the session flag, the stored preference and the book's current
        // account together; one left behind would still mark the player as signed in.
        Assert.False(ServerSession.isFbLogin);
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsLoginFB));
        Assert.Null(rig.SocialBook.Current);
        Assert.False(rig.LobbyShown);
        Assert.True(rig.SignInShown);
        // The label is already reset while the lobby is hidden, so the next guest does not see the
        // old one.
        Assert.Equal(LobbyScript.SIGN_IN_LABEL, rig.Text("Lobby/BottomBar/FbButton/Text"));
    }

    /// <summary>
    /// Each row names the button, the panel it opens and the button that closes it. In the boot
    /// panels the close button lies under SelectBootPanel, in the others under Bg.
    /// </summary>
    [Theory]
    [InlineData("Lobby/Header/ProfileButton", "Lobby/ProfileInfoPanel", "Lobby/ProfileInfoPanel/Bg/CloseButton")]
    [InlineData("Lobby/Header/EditProfileButton", "Lobby/ProfilePicPanel", "Lobby/ProfilePicPanel/Bg/CloseButton")]
    [InlineData("Lobby/Header/SettingButton", "Lobby/SettingMenuPanel", "Lobby/SettingMenuPanel/Bg/CloseButton")]
    [InlineData("Lobby/BottomBar/FreeChipsButton", "Lobby/FreeChipsPanel", "Lobby/FreeChipsPanel/Bg/CloseButton")]
    [InlineData("Lobby/GameTypes/PrivateTile", "Lobby/PrivateTablePanel", "Lobby/PrivateTablePanel/Bg/CloseButton")]
    [InlineData("Lobby/GameTypes/LimitTile", "Lobby/PlayNowSelectBootPanel", "Lobby/PlayNowSelectBootPanel/SelectBootPanel/CloseButton")]
    [InlineData("Lobby/GameTypes/PureLuckTile", "Lobby/PureLuckSelectBootPanel", "Lobby/PureLuckSelectBootPanel/SelectBootPanel/CloseButton")]
    public void LobbyButtonsOpenTheirPanelsAndThePanelsClose(string button, string panel, string close)
    {
        using var rig = InLobby();
        rig.AnswerDetails(FrontendRig.Details());
        // Click returns whether something was hit, so a wrong path fails here and not as a
        // puzzling visibility error.
        Assert.True(rig.Host.Click(button));
        Assert.True(rig.Visible(panel));
        Assert.True(rig.Host.Click(close));
        Assert.False(rig.Visible(panel));
    }

    [Fact]
    public void TheProfileEditorOpensWithThePlayersName()
    {
        using var rig = InLobby();
        rig.Host.Click("Lobby/Header/EditProfileButton");
        // No name was typed in this test, so the field must be filled from the signed-in guest.
        Assert.Equal("Guestabcdef", rig.Text("Lobby/ProfilePicPanel/Bg/NameField"));
    }
}
