namespace Zephra.Client.Platform;

/// <summary>
/// Skin ids of the toolkit's own widgets (toasts and dialogs, which come without pictures). A
/// builder sets one on an <see cref="Image"/>; the host's theme turns it into the game's picture.
/// </summary>
public static class Skins
{
    /// <summary>A toast's background.</summary>
    public const string Toast = "toast";

    /// <summary>A dialog's panel.</summary>
    public const string DialogPanel = "dialog.panel";

    /// <summary>A dialog's first (yes, OK) button.</summary>
    public const string DialogConfirm = "dialog.confirm";

    /// <summary>A dialog's second (no) button.</summary>
    public const string DialogCancel = "dialog.cancel";
}
