/*
 * Exercises the settings panel, in the lobby and at the table, and the lobby's profile editor,
 * from the click through to stored preferences, pictures and messages sent. Lobby tests sign in as
 * a guest or with a new local social account, clear the recorded calls and then open a panel;
 * table tests use a table fixture with its own recorded calls and sounds. Saving a profile updates
 * the static UserDetails, the keys of the current kind of user, the lobby header and the server,
 * and the tests check these separately.
 */
using System.Text.Json;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Frontend;

public sealed class SettingsAndProfileTests
{
    private const string Settings = "Lobby/SettingMenuPanel";
    private const string SoundButton = Settings + "/Bg/SoundRow/SoundButton";
    private const string VibrateButton = Settings + "/Bg/VibrationRow/VibrateButton";
    private const string Editor = "Lobby/ProfilePicPanel";

    /// <summary>
    /// The optional action goes to the rig's constructor, so a test can place stored values before
    /// the start-up and sign-in code reads them.
    /// </summary>
    private static FrontendRig InLobby(Action<MemoryPreferences>? prefs = null)
    {
        var rig = new FrontendRig(prefs);
        rig.SignInAsGuest();
        rig.Net.ClearCalls();
        return rig;
    }

    /// <summary>
    /// Returns the rig it was given, so that opening can be chained inside a using declaration;
    /// disposal stays with the caller.
    /// </summary>
    private static FrontendRig OpenSettings(FrontendRig rig)
    {
        Assert.True(rig.Host.Click("Lobby/Header/SettingButton"));
        Assert.True(rig.Visible(Settings));
        return rig;
    }

    /// <summary>
    /// A missing object or a missing Image gives null rather than an exception, so a wrong path
    /// shows up as a failed comparison with the expected picture.
    /// </summary>
    private static string? Picture(FrontendRig rig, string path) => rig.Host.Find(path)?.GetComponent<Image>()?.Picture;

    /// <summary>
    /// Goes the long way through the sign-in screen and creates an account, because the social
    /// picture and flag come from that path. It needs a rig that is still loading, and it clears
    /// the calls at the end.
    /// </summary>
    private static void SignInSocially(FrontendRig rig, string name)
    {
        rig.FinishLoading();
        rig.Host.Click("Login/LoginPanel/SocialButton");
        rig.Host.Step(0.1);
        rig.Host.Type("SocialSignIn/Bg/NewName", name);
        rig.Host.Click("SocialSignIn/Bg/CreateButton");
        rig.Host.Step(0.1);
        rig.Connect(ResultCode.Success);
        rig.Host.Step();
        rig.Net.ClearCalls();
    }

    [Fact]
    public void TheSettingsShowThePlayerAndTheStoredSwitchesAndFlipThem()
    {
        using var rig = OpenSettings(InLobby());
        Assert.Equal(UserDetails.displayName, rig.Text(Settings + "/Bg/UserName"));
        Assert.Equal("pic0", Picture(rig, Settings + "/Bg/ProfilePic"));
        Assert.Equal(SettingScript.instance!.onSprite, Picture(rig, SoundButton));
        Assert.Equal(SettingScript.instance.offSprite, Picture(rig, VibrateButton));
        Assert.Equal(LobbyScript.SIGN_IN_LABEL, rig.Text(Settings + "/Bg/FacebookButton/Text"));

        // Both switches are clicked twice, to show that a flip stores the text and that the switch
        // returns to its first state.
        Assert.True(rig.Host.Click(SoundButton));
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsSoundOn));
        Assert.Equal(SettingScript.instance.offSprite, Picture(rig, SoundButton));
        Assert.True(rig.Host.Click(SoundButton));
        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsSoundOn));

        var vibration = (SilentVibration)rig.Host.Services.Vibration;
        Assert.True(rig.Host.Click(VibrateButton));
        Assert.Equal("true", rig.Prefs.GetString(PrefKeys.IsVibrationOn));
        // Turning vibration on answers with one sample buzz. Turning it off must stay still, which
        // is why the list still holds a single request after the second click.
        Assert.Equal([SettingScript.VIBRATION_FEEDBACK_MS], vibration.Requests);
        Assert.True(rig.Host.Click(VibrateButton));
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsVibrationOn));
        Assert.Single(vibration.Requests);
    }

    [Theory]
    [InlineData("TRUE")]
    [InlineData("")]
    public void ASwitchStoredAsNeitherTrueNorFalseIsLeftAlone(string stored)
    {
        using var rig = InLobby();
        // Written after start-up and before the panel opens, so the panel draws itself from the
        // odd value and seeding has no part in the result.
        rig.Prefs.SetString(PrefKeys.IsSoundOn, stored);
        OpenSettings(rig);
        string? before = Picture(rig, SoundButton);
        rig.Host.Click(SoundButton);
        Assert.Equal(stored, rig.Prefs.GetString(PrefKeys.IsSoundOn));
        // The picture is compared with what it was, not with a fixed sprite, since the rule under
        // test is that the click changes nothing.
        Assert.Equal(before, Picture(rig, SoundButton));
    }

    [Fact]
    public void SupportMailsThroughTheNativeServicesAndAboutReplacesTheSettings()
    {
        using var rig = OpenSettings(InLobby());
        Assert.True(rig.Host.Click(Settings + "/Bg/SupportButton"));
        var mail = Assert.Single(rig.Native.Emails);
        Assert.Equal((ConnectionSettings.Current.SupportEmail, "Support-ZephraTeenPatti", "To"), mail);

        Assert.True(rig.Host.Click(Settings + "/Bg/AboutButton"));
        // About takes the place of the settings instead of lying on top of them, so one panel is
        // gone when the other shows.
        Assert.False(rig.Visible(Settings));
        Assert.True(rig.Visible("Lobby/AboutPanel"));
        Assert.Equal("Version 73", rig.Text("Lobby/AboutPanel/Bg/VersionText"));
        Assert.True(rig.Host.Click("Lobby/AboutPanel/Bg/OkButton"));
        Assert.False(rig.Visible("Lobby/AboutPanel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RateUsAsksWithItsOwnWordsAndAYesHandsOnTheStoreLink(bool rate)
    {
        using var rig = OpenSettings(InLobby());
        Assert.True(rig.Host.Click(Settings + "/Bg/RateButton"));
        var dialog = Assert.Single(rig.Native.Dialogs);
        Assert.Equal(("Like this game?", "Please rate to support future updates!"), (dialog.Title, dialog.Message));
        // The test plays the player's answer through the dialog's callback: true hands over the
        // store link, false must do nothing at all.
        dialog.OnAnswer!(rate);
        Assert.Equal(rate ? [ConnectionSettings.Current.StoreUrl] : [], rig.Native.Shares);
        // A "no" to rating must not be treated like an answer that leaves the game.
        Assert.Equal(0, rig.Native.QuitRequests);
    }

    [Fact]
    public void AGuestSignsInSociallyFromTheSettingsKeepingTheLobbyConnectedMeanwhile()
    {
        using var rig = OpenSettings(InLobby());
        Assert.True(rig.Host.Click(Settings + "/Bg/FacebookButton"));
        rig.Host.Step(0.1);
        Assert.False(rig.Visible(Settings));
        Assert.True(rig.Visible("SocialSignIn"));
        // Opening the social panel alone does not drop the guest's connection, so the player can
        // still back out of the switch.
        Assert.Empty(rig.Net.CallsTo("Disconnect"));
    }

    [Fact]
    public void ASocialUserSignsOutFromTheSettingsToTheSignInScreen()
    {
        using var rig = new FrontendRig();
        SignInSocially(rig, "Asha Rao");
        OpenSettings(rig);
        Assert.Equal(LobbyScript.SIGN_OUT_LABEL, rig.Text(Settings + "/Bg/FacebookButton/Text"));

        Assert.True(rig.Host.Click(Settings + "/Bg/FacebookButton"));
        // Signing out takes some time to reach the sign-in screen; 1.2 seconds of host time covers
        // it.
        rig.Host.Step(1.2);

        Assert.True(rig.SignInShown);
        Assert.False(rig.LobbyShown);
        Assert.False(ServerSession.isFbLogin);
        Assert.Null(rig.SocialBook.Current);
        // The stored flag has to fall together with the session flag and the book's current
        // account, or the next start would try the automatic social sign-in.
        Assert.Equal("false", rig.Prefs.GetString(PrefKeys.IsLoginFB));
        Assert.Single(rig.Net.CallsTo("Disconnect"));
    }

    [Fact]
    public void TheTableHasTheSameSettingsAndItsSoundSwitchSilencesTheTable()
    {
        using var table = new TableFixture();
        Assert.True(table.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(table.Host.Click("GamePlay/TableContent/MenuPanel/MenuBg/SettingButton"));
        Assert.True(table.Host.IsVisible("GamePlay/TableContent/SettingMenuPanel"));
        // A known "true" is stored because a flip acts on exact values alone; the click below then
        // has to produce "false".
        table.Host.Services.Preferences.SetString(PrefKeys.IsSoundOn, "true");

        Assert.True(table.Host.Click("GamePlay/TableContent/SettingMenuPanel/Bg/SoundRow/SoundButton"));

        Assert.Equal("false", table.Host.Services.Preferences.GetString(PrefKeys.IsSoundOn));
        // Sounds recorded before the switch went off are dropped, so the empty list speaks for the
        // call that follows.
        table.Audio.Played.Clear();
        table.Table.PlaySoundOnSwitchTable();
        Assert.Empty(table.Audio.Played);
    }

    [Fact]
    public void SignInFromTheTableSettingsLeavesTheTableFirst()
    {
        using var table = new TableFixture();
        // The player has to be seated in a room first, otherwise there would be nothing to leave;
        // clearing the calls afterwards removes the traffic of joining.
        table.Join(0, ("p1", 1, "blind"));
        table.Client.ClearCalls();
        table.Host.Click("GamePlay/TableContent/MenuButton");
        table.Host.Click("GamePlay/TableContent/MenuPanel/MenuBg/SettingButton");

        Assert.True(table.Host.Click("GamePlay/TableContent/SettingMenuPanel/Bg/FacebookButton"));

        Assert.False(table.Host.IsVisible("GamePlay/TableContent/SettingMenuPanel"));
        Assert.Contains(table.Client.Calls, c => c.Name == "LeaveRoom" && (string)c[0]! == TableFixture.Room);
    }

    // ---- profile editor ----

    private static void OpenEditor(FrontendRig rig)
    {
        Assert.True(rig.Host.Click("Lobby/Header/EditProfileButton"));
        Assert.True(rig.Visible(Editor));
    }

    // The field opens with the current name; the player clears it and types a new one.
    private static void TypeName(FrontendRig rig, string name)
    {
        rig.Host.Find(Editor + "/Bg/NameField")!.GetComponent<InputField>()!.Value = "";
        Assert.True(rig.Host.Type(Editor + "/Bg/NameField", name));
    }

    /// <summary>
    /// Each argument is turned into a JSON element so that tests can read it as text by position:
    /// index 3 is the name and index 4 the picture. Single demands exactly one update, so a test
    /// that saves twice must clear the calls in between.
    /// </summary>
    private static JsonElement[] ProfileSent(FrontendRig rig)
    {
        var call = Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"), c => (string)c[0]! == "updateProfileDetails");
        return ((object[])call[1]!).Select(a => JsonSerializer.SerializeToElement(a)).ToArray();
    }

    [Fact]
    public void SavingANameAndAnAvatarShowsThemStoresThemForTheGuestAndSendsThem()
    {
        using var rig = InLobby();
        OpenEditor(rig);
        Assert.Equal(UserDetails.displayName, rig.Host.Find(Editor + "/Bg/NameField")!.GetComponent<InputField>()!.Value);

        TypeName(rig, "Asha Rao");
        Assert.True(rig.Host.Click(Editor + "/Bg/ChangePicParent/pic5"));
        // The choice is previewed and highlighted inside the editor at once, while the header and
        // the stored keys are checked after Save.
        Assert.Equal("pic5", Picture(rig, Editor + "/Bg/SelectedProfilePic"));
        Assert.True(rig.Visible(Editor + "/Bg/ChangePicParent/pic5/Highlight"));
        Assert.True(rig.Host.Click(Editor + "/Bg/SaveButton"));

        Assert.False(rig.Visible(Editor));
        Assert.Equal("Asha Rao", rig.Text("Lobby/Header/ProfileName"));
        Assert.Equal("pic5", Picture(rig, "Lobby/Header/ProfileButton/Picture"));
        Assert.Equal("Asha Rao", rig.Prefs.GetString(PrefKeys.Guest_Name));
        Assert.Equal("pic5", rig.Prefs.GetString(PrefKeys.Guest_Icon));
        // A guest's picture is stored under two keys, the guest one and the general profile one; a
        // social save leaves both of them absent.
        Assert.Equal("pic5", rig.Prefs.GetString(PrefKeys.Profile_Icon));
        Assert.False(rig.Prefs.HasKey(PrefKeys.FB_Name));
        var sent = ProfileSent(rig);
        // For a guest the first three values are all the device identifier, followed by the name
        // and the picture.
        Assert.Equal([FrontendRig.DeviceId, FrontendRig.DeviceId, FrontendRig.DeviceId, "Asha Rao", "pic5"], sent.Select(a => a.GetString()));
    }

    /// <summary>
    /// The 20 letters are one over the accepted length. "Twenty characters!!" counts 19, as long as
    /// the name accepted in the next test, so its refusal does not come from its length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Twenty characters!!")]
    [InlineData("abcdefghijklmnopqrst")]
    [InlineData("No<script>")]
    public void ANameTheEditorDoesNotTakeKeepsTheOldOneAndTheSaveGoesOn(string typed)
    {
        using var rig = InLobby();
        string before = UserDetails.displayName;
        OpenEditor(rig);
        var field = rig.Host.Find(Editor + "/Bg/NameField")!.GetComponent<InputField>()!;
        field.Value = typed; // as pasted: the typing limit does not apply
        Assert.True(rig.Host.Click(Editor + "/Bg/SaveButton"));

        Assert.Equal(before, UserDetails.displayName);
        // A refused name does not cancel the save: the update still goes out, carrying the old
        // name, and the same name is stored.
        Assert.Equal(before, ProfileSent(rig)[3].GetString());
        Assert.Equal(before, rig.Prefs.GetString(PrefKeys.Guest_Name));
        // Blank input, judged after trimming, keeps the old name silently; other refused input
        // also tells the player with a toast.
        Assert.Equal(typed.Trim().Length > 0 ? [UIManager.NAME_REFUSED_TEXT] : [], rig.Native.Toasts);
    }

    [Fact]
    public void ANameOfNineteenCharactersIsTaken()
    {
        using var rig = InLobby();
        OpenEditor(rig);
        // Counts 8 + 1 + 10 = 19 characters, the longest length shown to pass; 20 is refused
        // above.
        TypeName(rig, "Nineteen characters");
        rig.Host.Click(Editor + "/Bg/SaveButton");
        Assert.Equal("Nineteen characters", UserDetails.displayName);
    }

    [Fact]
    public void ASuggestedNameGoesIntoTheFieldAndTheListHidesTheSaveWhileOpen()
    {
        using var rig = InLobby();
        OpenEditor(rig);
        Assert.True(rig.Host.Click(Editor + "/Bg/NamesButton"));
        // While the list is open the save button is hidden; picking a name closes the list and
        // brings the button back.
        Assert.False(rig.Visible(Editor + "/Bg/SaveButton"));
        Assert.True(rig.Host.Click(Editor + "/Bg/ChangableNamesPanel/ChangeNameParent/Name2"));
        Assert.False(rig.Visible(Editor + "/Bg/ChangableNamesPanel"));
        Assert.Equal(UIManager.SuggestedNames[2], rig.Host.Find(Editor + "/Bg/NameField")!.GetComponent<InputField>()!.Value);
        Assert.True(rig.Visible(Editor + "/Bg/SaveButton"));
    }

    [Fact]
    public void TheDefaultPictureGivesAGuestTheBuiltInDefault()
    {
        // Starting from a stored pic7 makes the reset visible, since a guest without a stored
        // picture already shows pic0.
        using var rig = InLobby(p => p.SetString(PrefKeys.Guest_Icon, "pic7"));
        Assert.Equal("pic7", Picture(rig, "Lobby/Header/ProfileButton/Picture"));
        OpenEditor(rig);
        rig.Host.Click(Editor + "/Bg/ChangePicParent/DefaultPic");
        rig.Host.Click(Editor + "/Bg/SaveButton");
        Assert.Equal("pic0", UserDetails.displayPictureUrl);
        Assert.Equal("pic0", Picture(rig, "Lobby/Header/ProfileButton/Picture"));
        Assert.Equal("pic0", ProfileSent(rig)[4].GetString());
    }

    [Fact]
    public void ASocialUserSavesUnderTheSocialKeysAndTheDefaultIsTheSocialPicture()
    {
        using var rig = new FrontendRig();
        SignInSocially(rig, "Asha Rao");
        // Read before the editor changes anything, so it can serve as the expected default both
        // now and after pic3 has been saved.
        string socialPicture = UserDetails.FB_Defauls_Pic_Url;
        Assert.Equal(socialPicture, Picture(rig, Editor + "/Bg/ChangePicParent/DefaultPic/Picture"));
        OpenEditor(rig);
        rig.Host.Click(Editor + "/Bg/ChangePicParent/pic3");
        rig.Host.Click(Editor + "/Bg/SaveButton");
        Assert.Equal("pic3", rig.Prefs.GetString(PrefKeys.FB_Icon));
        Assert.Equal("Asha Rao", rig.Prefs.GetString(PrefKeys.FB_Name));
        Assert.False(rig.Prefs.HasKey(PrefKeys.Guest_Icon));
        Assert.False(rig.Prefs.HasKey(PrefKeys.Profile_Icon));

        // The second save needs an empty call list, because ProfileSent accepts a single update.
        rig.Net.ClearCalls();
        OpenEditor(rig);
        rig.Host.Click(Editor + "/Bg/ChangePicParent/DefaultPic");
        rig.Host.Click(Editor + "/Bg/SaveButton");
        // For a social user the default choice sends the account's own picture address, not the
        // built-in pic0 that a guest gets.
        Assert.Equal(socialPicture, ProfileSent(rig)[4].GetString());
    }

    [Fact]
    public void ASavedProfileComesBackAfterARestart()
    {
        using var rig = InLobby();
        OpenEditor(rig);
        TypeName(rig, "Asha Rao");
        rig.Host.Click(Editor + "/Bg/ChangePicParent/pic9");
        rig.Host.Click(Editor + "/Bg/SaveButton");

        // Reloading the scene stands for the restart: the rig and its preferences live on, and the
        // new guest sign-in has to restore the profile from them.
        rig.Host.Scene.LoadScene();
        rig.Host.Step();
        rig.SignInAsGuest();

        Assert.Equal("Asha Rao", rig.Text("Lobby/Header/ProfileName"));
        Assert.Equal("pic9", Picture(rig, "Lobby/Header/ProfileButton/Picture"));
    }
}
