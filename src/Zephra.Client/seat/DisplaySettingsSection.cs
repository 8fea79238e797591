using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;

namespace Zephra.Client.Seat;

/// <summary>
/// The display part of a settings panel: switches for the four-colour deck (with two small cards
/// that show the deck in use) and for larger text. A press stores the switch in the preferences;
/// the renderer reads them every frame, so the change shows on every screen at once. The section
/// reads the stored values each time its panel opens, so the lobby's and the table's copies agree.
/// Main thread.
/// </summary>
public sealed class DisplaySettingsSection : Behaviour
{
    public const string SectionName = "DisplaySettings";
    public const float Width = 440;
    public const float Height = 96;
    public const string FourColourCaption = "Four-colour deck";
    public const string LargeTextCaption = "Larger text";

    private Button? _fourColour;
    private Button? _largeText;

    /// <summary>
    /// Builds the section centred at (<paramref name="x"/>, <paramref name="y"/>) inside
    /// <paramref name="parent"/> (a settings panel's frame): "DisplaySettings/FourColourRow/Switch"
    /// and "DisplaySettings/LargeTextRow/Switch".
    /// </summary>
    public static DisplaySettingsSection Build(SceneObject parent, float x, float y)
    {
        var root = Node(parent, SectionName, x, y, Width, Height);
        var section = root.AddComponent<DisplaySettingsSection>();
        var fourColour = Row(root, "FourColourRow", FourColourCaption, -Height / 4, section.OnFourColourPressed);
        Picture(fourColour.Owner.Parent!, "DiamondSample", ArtNames.Card("ace", "diamond"), 52, 0, 28, 40);
        Picture(fourColour.Owner.Parent!, "ClubSample", ArtNames.Card("ace", "club"), 86, 0, 28, 40);
        section._fourColour = fourColour;
        section._largeText = Row(root, "LargeTextRow", LargeTextCaption, Height / 4, section.OnLargeTextPressed);
        return section;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Switches the four-colour deck on or off.</summary>
    public void OnFourColourPressed() => Flip(PrefKeys.IsFourColourDeckOn);

    /// <summary>Switches larger text on or off.</summary>
    public void OnLargeTextPressed() => Flip(PrefKeys.IsLargeTextOn);

    private void Flip(string key)
    {
        if (Scene?.Services.Preferences is not { } prefs)
        {
            return;
        }
        // A value that is neither "true" nor "false" reads as off, so a press turns it on.
        PreferenceSwitches.Set(prefs, key, !PreferenceSwitches.IsOn(prefs, key));
        Refresh();
    }

    private void Refresh()
    {
        if (Scene?.Services.Preferences is not { } prefs)
        {
            return;
        }

        Show(_fourColour, PreferenceSwitches.IsOn(prefs, PrefKeys.IsFourColourDeckOn));
        Show(_largeText, PreferenceSwitches.IsOn(prefs, PrefKeys.IsLargeTextOn));
    }

    private static void Show(Button? button, bool on)
    {
        if (button is null)
        {
            return;
        }

        button.GetComponent<Image>()!.Picture = on ? ArtNames.ToggleOn : ArtNames.ToggleOff;
    }

    private static Button Row(SceneObject root, string name, string caption, float y, Action onPress)
    {
        var row = Node(root, name, 0, y, Width, Height / 2);
        Label(row, "Caption", caption, -110, 0, 210, 34, 23, Cream, TextAlign.Left);
        // The same switch art as the sound and vibration rows, scaled to the row.
        return IconButton(row, "Switch", ArtNames.ToggleOff, 170, 0, 88, 44, onPress);
    }
}
