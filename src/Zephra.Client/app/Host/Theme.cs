using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>The pictures the renderer draws for skin ids set by the builders (see <see cref="Skins"/>).</summary>
public sealed class Theme(IReadOnlyDictionary<string, string> pictures)
{
    /// <summary>The game's look: toasts and dialogs in the same pictures as the game's own panels and buttons.</summary>
    public static Theme Game { get; } = new(new Dictionary<string, string>
    {
        [Skins.Toast] = Frontend.Ui.ArtNames.ToastBg,
        [Skins.DialogPanel] = Frontend.Ui.ArtNames.PanelDark,
        [Skins.DialogConfirm] = Frontend.Ui.ArtNames.ButtonGreen,
        [Skins.DialogCancel] = Frontend.Ui.ArtNames.ButtonRed,
    });

    /// <summary>The picture for a skin id, or null when the id is unset or unknown.</summary>
    public string? PictureFor(string? skin) => skin is not null && pictures.TryGetValue(skin, out var picture) ? picture : null;
}
