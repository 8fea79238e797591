/*
 * Builds the private-table panel with two boxes side by side, one to create a table and one to
 * join by code. Its buttons call PrivateTable directly, so the builder needs no LobbyScript;
 * BuildFeaturePanels stores the returned panel in the lobby. The code field and error line are not
 * kept in fields and have to be found by their place in the panel.
 */
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

// The private-table panel: create a table (the server gives the code) or join one by its code.
public static partial class LobbyScreenBuilder
{
    /// <summary>Digits a private code may have; the server's codes have six.</summary>
    public const int PrivateCodeDigits = 9;

    /// <summary>
    /// Each box is 300 wide and centred 166 from the middle, which leaves a gap of 32 between them.
    /// The boot amount is fixed text, not read from the boot list.
    /// </summary>
    private static SceneObject BuildPrivateTablePanel(SceneObject screen)
    {
        var panel = ModalPanel(screen, "PrivateTablePanel", "Private Table", 700, 450, PrivateTable.OnClose, out var bg);
        Label(bg, "Blurb", "Play with friends only: create a table and share its code, or type a friend's code to join.", 0, -118, 600, 56, 20, Cream).Wrap = true;

        var create = Node(bg, "CreateBox", -166, 34, 300, 190);
        Picture(create, "Frame", ArtNames.PanelGlass, 0, 0, 300, 190, new Rgba(60, 36, 90), sliced: true);
        Label(create, "Title", "CREATE A TABLE", 0, -68, 260, 30, 21, Gold, bold: true);
        var boot = Node(create, "BootBox", 0, -16, 240, 44);
        Label(boot, "Caption", "Boot", -64, 0, 100, 30, 20, Muted);
        Picture(boot, "Chip", ArtNames.ChipGold, 10, 0, 30, 30);
        Label(boot, "bootAmtText", "500", 62, 0, 80, 34, 26, Gold, bold: true);
        Label(create, "Note", "A new code just for your table", 0, 20, 270, 26, 16, Muted);
        Button(create, "CreateButton", "Create", 0, 62, 200, 52, ArtNames.ButtonGreen, PrivateTable.OnCreatePrivateTable, 24);

        var join = Node(bg, "JoinBox", 166, 34, 300, 190);
        Picture(join, "Frame", ArtNames.PanelGlass, 0, 0, 300, 190, new Rgba(60, 36, 90), sliced: true);
        Label(join, "Title", "JOIN A TABLE", 0, -68, 260, 30, 21, Gold, bold: true);
        Input(join, "CodeField", "Table code", 0, -12, 240, 52, PrivateCodeDigits, digitsOnly: true);
        Button(join, "JoinButton", "Join", 0, 62, 200, 52, ArtNames.ButtonBlue, PrivateTable.OnJoinPrivateTable, 24);

        // Starts empty and hidden, so a message needs both its text set and its object activated.
        var error = Label(bg, "ErrorText", "", 0, 168, 620, 30, 20, ErrorRed, bold: true);
        error.Owner.SetActive(false);
        return panel;
    }
}
