using Zephra.Client.App.Art;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend;

// What the table screen hands over to the lobby: entering it again, the notices a table can end
// with, and the built-in avatars. The lobby's own screen work completes these.
public sealed partial class LobbyScript
{
    /// <summary>Notice that the chosen table is locked for this user.</summary>
    public SceneObject? LockedPanel;

    /// <summary>Notice that the balance does not cover the table's boot.</summary>
    public SceneObject? NotEnoughChipsPanel;

    /// <summary>Notice that the server removed the user from the table.</summary>
    public SceneObject? BootedOutPanel;

    /// <summary>The lobby takes over after the table: its screen shows.</summary>
    public void EnterToLobby() => Owner.SetActive(true);

    /// <summary>Shows the not-enough-chips notice.</summary>
    public void ShowNotEnoughChipsPanel() => NotEnoughChipsPanel?.SetActive(true);

    /// <summary>Shows the booted-out notice.</summary>
    public void ShowBootedOutPanel() => BootedOutPanel?.SetActive(true);

    /// <summary>
    /// The built-in avatar a picture reference names ("pic0" .. ), or the default avatar when the
    /// reference names none.
    /// </summary>
    public static string GetOtherPlayerGuestProfileImage(string picture) =>
        ArtNames.Avatars.Contains(picture, StringComparer.Ordinal) ? picture : ArtNames.DefaultAvatar;
}
