/*
 * Checks that the game's theme has a painted picture for each toolkit skin. The skins come first
 * from the constants in Skins, then from the images of a real toast and dialog.
 */
using System.Reflection;
using Zephra.Client.App.Art;
using Zephra.Client.App.Host;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.App;

public class ThemeTests
{
    /// <summary>
    /// Reads the constants by reflection, so a new skin is tested without a change here.
    /// GetRawConstantValue works only on constants, so each public static field of Skins must be a
    /// string const.
    /// </summary>
    public static TheoryData<string> SkinIds => [.. typeof(Skins).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!)];

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void TheGameThemeDrawsEveryToolkitSkinWithAPaintedPicture(string skin)
    {
        var picture = Theme.Game.PictureFor(skin);
        Assert.NotNull(picture);
        Assert.NotNull(ArtCatalogue.Find(picture));
    }

    [Fact]
    public void EveryImageOfAToastAndADialogWithoutAPictureHasASkinTheThemeKnows()
    {
        var host = new HeadlessHost();
        host.Scene.Overlays.ShowToast("Saved");
        host.Scene.Overlays.ShowDialog("Leave?", "Leave the table?", "Yes", "No", null);

        var plain = host.Scene.Overlay.GetComponentsInChildren<Image>()
            .Where(i => string.IsNullOrEmpty(i.Picture) && i.Owner.Name != "Dialog")
            .ToList();

        Assert.Equal(["Toast", "Panel", "YesButton", "NoButton"], plain.Select(i => i.Owner.Name));
        // Matched by position with the names above, so the order of the images in the overlay
        // matters.
        Assert.Equal([ArtNames.ToastBg, ArtNames.PanelDark, ArtNames.ButtonGreen, ArtNames.ButtonRed], plain.Select(i => Theme.Game.PictureFor(i.Skin)));
    }
}
