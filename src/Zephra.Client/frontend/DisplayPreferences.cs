using Zephra.Client.Platform;

namespace Zephra.Client.Frontend;

/// <summary>
/// How the player wants the game drawn: the four-colour deck and larger text. Both are switches of
/// the stored preferences, read by the renderer every frame, so a change shows on every screen at
/// once and stays for the next run. Main thread.
/// </summary>
public static class DisplayPreferences
{
    /// <summary>How much larger every text is drawn with larger text on (as far as its box allows).</summary>
    public const float LargeTextScale = 1.25f;

    /// <summary>Cards are drawn in the four-colour deck.</summary>
    public static bool FourColourDeck(IPreferences prefs) => PreferenceSwitches.IsOn(prefs, PrefKeys.IsFourColourDeckOn);

    /// <summary>The factor every font size is drawn at: <see cref="LargeTextScale"/> with larger text on, else 1.</summary>
    public static float TextScale(IPreferences prefs) => PreferenceSwitches.IsOn(prefs, PrefKeys.IsLargeTextOn) ? LargeTextScale : 1f;
}
