using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>
/// The player's display preferences as the renderer applies them to one frame: which deck the
/// card faces are drawn from and how much larger text is drawn. Read from the preferences at the
/// start of every frame, so a change shows at once on every screen.
/// </summary>
public readonly record struct DisplayStyle(bool FourColourDeck, float TextScale)
{
    public static DisplayStyle Of(IPreferences prefs) =>
        new(DisplayPreferences.FourColourDeck(prefs), DisplayPreferences.TextScale(prefs));

    /// <summary>The picture drawn for an image that names <paramref name="picture"/>.</summary>
    public string Picture(string picture) => ArtNames.InDeck(picture, FourColourDeck);

    /// <summary>
    /// The font size a text of <paramref name="size"/> is drawn at inside a box
    /// <paramref name="boxHeight"/> tall: scaled up, but never beyond the box's height (a text
    /// already as tall as its box keeps its size), so larger text never spills onto its neighbours.
    /// </summary>
    public float FontSize(float size, float boxHeight)
    {
        if (TextScale <= 1f || boxHeight <= size)
        {
            return size;
        }

        return Math.Min(size * TextScale, boxHeight);
    }
}
