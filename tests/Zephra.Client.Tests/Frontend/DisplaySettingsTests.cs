/*
 * Follows the two display preferences from stored text, through the settings panels, to
 * DisplayStyle, which derives picture names and font sizes from them. The lobby is driven through
 * FrontendRig and the table through TableFixture, both by clicking scene paths, so the two section
 * constants have to match the scene's hierarchy. Switches reads the state back from the pictures
 * of the two switches. A restart is imitated by a second rig that is given the values saved from
 * the first.
 */
using Zephra.Client.App.Host;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Frontend;

/// <summary>
/// The four-colour deck and larger text: seeded off, switched from the settings panels of the lobby
/// and the table, drawn at once (the renderer reads the style every frame), kept for the next run.
/// </summary>
public class DisplaySettingsTests
{
    private const string LobbySection = "Lobby/SettingMenuPanel/Bg/" + DisplaySettingsSection.SectionName;
    private const string TableSection = "GamePlay/TableContent/SettingMenuPanel/Bg/" + DisplaySettingsSection.SectionName;

    /// <summary>
    /// Only the exact text true switches a setting on. A stored maybe is neither replaced by the
    /// seeding nor counted as on.
    /// </summary>
    [Theory]
    [InlineData(null, "false")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("maybe", "maybe")]
    public void StartUpSeedsTheClassicDeckAndNormalTextAndKeepsStoredValues(string? stored, string after)
    {
        var prefs = new MemoryPreferences();
        // With null the keys stay unwritten, which is the case of a first run.
        if (stored is not null)
        {
            prefs.SetString(PrefKeys.IsFourColourDeckOn, stored);
            prefs.SetString(PrefKeys.IsLargeTextOn, stored);
        }

        PreferenceSwitches.SeedAtStartUp(prefs);
        Assert.Equal(after, prefs.GetString(PrefKeys.IsFourColourDeckOn));
        Assert.Equal(after, prefs.GetString(PrefKeys.IsLargeTextOn));
        var style = DisplayStyle.Of(prefs);
        Assert.Equal(after == "true", style.FourColourDeck);
        Assert.Equal(after == "true" ? DisplayPreferences.LargeTextScale : 1f, style.TextScale);
    }

    [Fact]
    public void SwitchingInTheLobbyDrawsAtOnceAndSurvivesARestart()
    {
        // Declared outside the using block so that the saved values outlive the first rig.
        var stored = new Dictionary<string, string>();
        using (var rig = new FrontendRig())
        {
            rig.SignInAsGuest();
            Assert.True(rig.Host.Click("Lobby/Header/SettingButton"));
            Assert.Equal(("OFF", "OFF"), Switches(rig.Host, LobbySection));
            Assert.Equal("ace_club", DisplayStyle.Of(rig.Prefs).Picture("ace_club"));

            Assert.True(rig.Host.Click(LobbySection + "/FourColourRow/Switch"));
            Assert.True(rig.Host.Click(LobbySection + "/LargeTextRow/Switch"));
            Assert.Equal(("ON", "ON"), Switches(rig.Host, LobbySection));

            // What the next frame draws, without a restart.
            var style = DisplayStyle.Of(rig.Prefs);
            // Clubs and diamonds change to their own pictures in the four-colour deck, while the
            // heart below keeps the classic one.
            Assert.Equal("four_colour_ace_club", style.Picture("ace_club"));
            Assert.Equal("four_colour_ten_diamond", style.Picture("ten_diamond"));
            Assert.Equal("ace_heart", style.Picture("ace_heart"));
            // 20 times the scale of 1.25 is 25, which still fits the box of 40.
            Assert.Equal(25f, style.FontSize(20, 40));
            foreach (var key in new[] { PrefKeys.IsFourColourDeckOn, PrefKeys.IsLargeTextOn, PrefKeys.IsSoundOn })
            {
                stored[key] = rig.Prefs.GetString(key);
            }
        }

        // The callback writes the saved values into the new rig's preferences; if start-up seeding
        // overwrote them, the checks below would fail.
        using var next = new FrontendRig(prefs =>
        {
            foreach (var (key, value) in stored)
            {
                prefs.SetString(key, value);
            }
        });
        next.SignInAsGuest();
        Assert.True(DisplayStyle.Of(next.Prefs).FourColourDeck);
        Assert.Equal(DisplayPreferences.LargeTextScale, DisplayStyle.Of(next.Prefs).TextScale);
        Assert.True(next.Host.Click("Lobby/Header/SettingButton"));
        Assert.Equal(("ON", "ON"), Switches(next.Host, LobbySection));
        // Switches one setting back, which shows that a restored switch still works in both
        // directions.
        Assert.True(next.Host.Click(LobbySection + "/LargeTextRow/Switch"));
        Assert.Equal("false", next.Prefs.GetString(PrefKeys.IsLargeTextOn));
        Assert.Equal(1f, DisplayStyle.Of(next.Prefs).TextScale);
    }

    [Fact]
    public void TheTablesSettingsShowAndSwitchTheSamePreferences()
    {
        using var t = new TableFixture();
        var prefs = t.Host.Services.Preferences;
        // Set directly and not through a panel, so the ON read below proves that the table's panel
        // takes its state from the preferences.
        PreferenceSwitches.Set(prefs, PrefKeys.IsFourColourDeckOn, true);
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuPanel/MenuBg/SettingButton"));
        Assert.Equal(("ON", "OFF"), Switches(t.Host, TableSection));
        Assert.True(t.Host.Click(TableSection + "/FourColourRow/Switch"));
        Assert.False(DisplayStyle.Of(prefs).FourColourDeck);
        Assert.Equal(("OFF", "OFF"), Switches(t.Host, TableSection));
    }

    /// <summary>
    /// The box caps growth but does not shrink text: 20 scaled to 25 is cut to 22 in a box of 22,
    /// yet stays 20 in a box of 18.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 40, 20)]
    [InlineData(1.25f, 20, 40, 25)]
    [InlineData(1.25f, 20, 22, 22)]
    [InlineData(1.25f, 20, 18, 20)]
    public void LargerTextGrowsOnlyAsFarAsItsBox(float scale, float size, float box, float drawn) =>
        Assert.Equal(drawn, new DisplayStyle(false, scale).FontSize(size, box));

    /// <summary>
    /// The pair is ordered four-colour deck first, large text second.
    /// </summary>
    private static (string, string) Switches(HeadlessHost host, string section) =>
        (Switch(host, section + "/FourColourRow/Switch"), Switch(host, section + "/LargeTextRow/Switch"));

    // The switch shows its state by its picture, the same toggle art as the sound switch.
    private static string Switch(HeadlessHost host, string path) =>
        host.Find(path)!.GetComponent<Image>()!.Picture switch
        {
            ArtNames.ToggleOn => "ON",
            ArtNames.ToggleOff => "OFF",
            var other => "unexpected picture " + other,
        };
}
