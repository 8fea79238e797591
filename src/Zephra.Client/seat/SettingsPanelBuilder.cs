/*
 * Lays out the settings and about panels as siblings under one parent and wires their buttons to
 * the scripts that run them. Build adds SettingScript to the new panel first, then stores the
 * widgets in its fields as it creates them, because the script's Refresh and toggles reach them
 * only through those fields. The name, switch pictures and social label set here are starting
 * values that Refresh overwrites.
 */
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Seat;

/// <summary>
/// Builds the settings panel "SettingMenuPanel" (with <see cref="SettingScript"/>) and the about
/// panel "AboutPanel" it opens, for the lobby and for the table alike. Both start hidden. Main thread.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string PanelName = "SettingMenuPanel";
    public const string AboutPanelName = "AboutPanel";

    public const string AboutText =
        "Zephra Teen Patti: three cards, up to five players at a table, Limit, No Limit, Muflis, private and Pure Luck tables. Good luck at the tables!";

    /// <summary>Builds both panels under <paramref name="parent"/> and returns the settings panel.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        // Declared before the panel because the close callback is needed before the component
        // exists. The lambda captures the variable, so it reads the script at click time, after
        // the assignment below.
        SettingScript? script = null;
        var panel = ModalPanel(parent, PanelName, "Settings", 640, 470 + DisplaySettingsSection.Height, () => script!.OnClickCloseButton(), out var bg);
        script = panel.AddComponent<SettingScript>();

        Picture(bg, "ProfileFrame", ArtNames.AvatarFrame, -220, -158, 104, 104);
        var picture = Picture(bg, "ProfilePic", ArtNames.DefaultAvatar, -220, -158, 86, 86);
        // Half of the 86 side, which rounds the square picture into a circle; change both
        // together.
        picture.CornerRadius = 43;
        script.profilePic = picture;
        script.userName = Label(bg, "UserName", "", 40, -158, 380, 40, 28, Cream, TextAlign.Left, bold: true);

        script.soundButton = SwitchRow(bg, "SoundRow", "SoundButton", ArtNames.IconSoundOn, "Sound", -64, script.ToggleSound);
        script.vibrateButton = SwitchRow(bg, "VibrationRow", "VibrateButton", ArtNames.IconVibrationOn, "Vibration", 12, script.ToggleVibration);
        DisplaySettingsSection.Build(bg, 0, 96);

        // Four buttons 130 wide stand 142 apart, leaving gaps of 12 centred on x = 0.
        script.facebookButton = Button(bg, "FacebookButton", "Sign In", -213, 212, 130, 56, ArtNames.ButtonBlue, script.OnClickFacebookButton, 20);
        Button(bg, "SupportButton", "Support", -71, 212, 130, 56, ArtNames.ButtonPurple, script.OnClickSupportButton, 20);
        Button(bg, "RateButton", "Rate us", 71, 212, 130, 56, ArtNames.ButtonGreen, script.OnClickRateButton, 20);
        Button(bg, "AboutButton", "About", 213, 212, 130, 56, ArtNames.ButtonGold, script.OnClickAboutButton, 20);

        // Built under the parent, not the settings panel, since opening it hides the settings
        // panel and would hide a child too.
        script.AboutPanel = BuildAbout(parent);
        return panel;
    }

    /// <summary>
    /// Returns the button, not the row, because SettingScript swaps the Image on the button's own
    /// object. The on picture stays if the stored value is neither "true" nor "false".
    /// </summary>
    private static Button SwitchRow(SceneObject bg, string rowName, string buttonName, string icon, string caption, float y, Action onToggle)
    {
        var row = Picture(bg, rowName, ArtNames.PanelGlass, 0, y, 560, 64, new Rgba(255, 255, 255, 60), sliced: true).Owner;
        Picture(row, "Icon", icon, -238, 0, 44, 44);
        Label(row, "Caption", caption, -90, 0, 220, 40, 26, Cream, TextAlign.Left, bold: true);
        return IconButton(row, buttonName, ArtNames.ToggleOn, 200, 0, 116, 54, onToggle);
    }

    private static SceneObject BuildAbout(SceneObject parent)
    {
        // Captured before it is assigned, as in Build.
        AboutScript? about = null;
        var panel = ModalPanel(parent, AboutPanelName, "About", 600, 380, () => about!.OnClickCloseButton(), out var bg);
        about = panel.AddComponent<AboutScript>();
        Picture(bg, "Logo", ArtNames.Logo, 0, -70, 220, 90);
        Label(bg, "InfoText", AboutText, 0, 28, 520, 80, 21, Cream).Wrap = true;
        about.versionText = Label(bg, "VersionText", "", 0, 90, 400, 28, 19, Muted);
        Button(bg, "OkButton", "OK", 0, 140, 180, 54, ArtNames.ButtonGold, about.OnClickCloseButton);
        return panel;
    }
}
