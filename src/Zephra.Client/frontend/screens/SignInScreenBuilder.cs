/*
 * Assembles the sign-in screen's object tree in code and connects it to one LoginScript instance.
 * Build creates a full-size screen node, puts the visible artwork, buttons and labels on a child
 * panel, and adds the script to the screen itself so that hiding the panel leaves the script's own
 * object active. Two helpers then add popups to the screen, and each stores its panel in the
 * script's fields. Build assigns the remaining references last and returns the script, through
 * which the caller reaches what was built.
 */
using System.Globalization;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// Builds the sign-in screen: the object "Login" carrying <see cref="LoginScript"/> (it stays
/// active for the whole run, since it pumps the library), its panel "LoginPanel" with the guest and
/// social buttons, the error line, and the maintenance panel. Main thread.
/// </summary>
public static class SignInScreenBuilder
{
    public const string ScreenName = "Login";
    public const string PanelName = "LoginPanel";
    /// <summary>
    /// The last segment of both paths repeats the name literal given to the button in Build, so
    /// rename them together or a lookup by path stops matching.
    /// </summary>
    public const string GuestButtonPath = ScreenName + "/" + PanelName + "/GuestButton";
    public const string SocialButtonPath = ScreenName + "/" + PanelName + "/SocialButton";

    /// <summary>Builds the screen under <paramref name="root"/>, its panel hidden until loading ends.</summary>
    public static LoginScript Build(SceneObject root, SceneObject lobby)
    {
        var screen = Node(root, ScreenName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        var panel = Node(screen, PanelName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Picture(panel, "Background", ArtNames.LoadingBackground, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        // Siblings added later draw over earlier ones, so the backdrop and this faint glow must
        // come before the cards, chips and logo.
        Picture(panel, "Glow", ArtNames.TurnGlow, 0, -120, 820, 820, Rgba.White.WithAlpha(0.16f));

        // A fan of cards on each side and a few chips, like a table waiting for its players.
        Card(panel, "CardL1", ArtNames.CardBack, -520, 150, -24);
        Card(panel, "CardL2", "ace_heart", -455, 168, -8);
        Card(panel, "CardL3", "ace_spade", -390, 180, 8);
        // The right fan mirrors the left: x and rotation change sign while y stays, so the card at
        // -455 with -8 pairs with the one at 455 with 8.
        Card(panel, "CardR1", "king_diamond", 390, 180, -8);
        Card(panel, "CardR2", "queen_club", 455, 168, 8);
        Card(panel, "CardR3", ArtNames.CardBack, 520, 150, 24);
        Picture(panel, "ChipA", ArtNames.ChipRed, -560, 282, 86, 86);
        Picture(panel, "ChipB", ArtNames.ChipGold, 568, 276, 80, 80);
        Picture(panel, "ChipC", ArtNames.ChipBlue, 505, 300, 64, 64);
        Picture(panel, "Coins", ArtNames.CoinPile, -470, 292, 96, 72);

        Picture(panel, "Logo", ArtNames.Logo, 0, -170, 600, 282);
        Label(panel, "Tagline", "Three cards. One winner. Take your seat.", 0, -8, 700, 36, 24, PaleGold).Outline = true;

        // The script must exist before the buttons, because their click handlers are bound to this
        // instance.
        var login = screen.AddComponent<LoginScript>();
        var guest = Button(panel, "GuestButton", "Play as Guest", 0, 84, 400, 82, ArtNames.ButtonGreen, login.onLoginButtonClicked, 30);
        // Offsets are relative to the button: on a 400-wide button the left edge is at -200, so
        // this 40-wide icon covers -170 to -130.
        Picture(guest.Owner, "Icon", ArtNames.IconUser, -150, -2, 40, 40);
        var social = Button(panel, "SocialButton", "Zephra Social", 0, 182, 400, 82, ArtNames.ButtonBlue, login.onLoginWithFacebookButtonClicked, 30);
        Picture(social.Owner, "Icon", ArtNames.IconStar, -150, -2, 40, 40);
        Label(panel, "SocialNote", "Sign in with a Zephra Social account to keep your name and chips on every computer.", 0, 240, 640, 28, 17, Muted);

        var error = Label(panel, "Error", "", 0, 284, 900, 34, 22, ErrorRed, bold: true);
        error.Outline = true;
        error.Owner.SetActive(false);

        var footer = Label(panel, "Footer", "", 0, 334, 800, 26, 16, Muted.WithAlpha(0.8f));
        // The text is composed once, during the build, so a later change to the connection
        // settings does not alter it.
        footer.Value = string.Create(CultureInfo.InvariantCulture,
            $"Server {ConnectionSettings.Current.Host}:{ConnectionSettings.Current.Port}  ·  version {UserDetails.VersionCode}");

        // These inputs give the script real fields to read, while their inactive parent keeps them
        // off the screen.
        var diagnostics = Node(panel, "Diagnostics");
        diagnostics.SetActive(false);
        login.InputUserName = Input(diagnostics, "InputUserName", "", 0, 0, 10, 10, 64);
        login.InputIpAddress = Input(diagnostics, "InputIpAddress", "", 0, 0, 10, 10, 64);
        login.InputPort = Input(diagnostics, "InputPort", "", 0, 0, 10, 10, 8);

        // Both popups are parented to the screen, not the panel, so they can appear while the
        // sign-in panel is hidden.
        BuildMaintenancePanel(screen, login);
        BuildDuplicateDevicePanel(screen, login);

        login.goLogin = panel;
        login.lobbyPanel = lobby;
        login.txtError = error;
        panel.SetActive(false);
        return login;
    }

    private static void Card(SceneObject parent, string name, string picture, float x, float y, float rotation) =>
        Picture(parent, name, picture, x, y, 112, 160).Owner.Rotation = rotation;

    private static void BuildMaintenancePanel(SceneObject screen, LoginScript login)
    {
        // The frame's close action and the OK button share one handler, so both ways of dismissing
        // behave alike. Content goes on bg, the frame that ModalPanel hands back.
        var panel = ModalPanel(screen, "ServerMaintanancePanel", "Server Maintenance", 660, 380, login.OnCloseServerMaintanancePanel, out var bg);
        Picture(bg, "Icon", ArtNames.IconClock, 0, -84, 64, 64, Gold);
        var message = Label(bg, "MessageText", LoginScript.MAINTENANCE_TEXT, 0, -8, 560, 70, 23, Cream);
        message.Wrap = true;
        var timer = Label(bg, "TimerText", "00:00:00", 0, 66, 400, 64, 52, Gold, bold: true);
        timer.Outline = true;
        Button(bg, "OkButton", "OK", 0, 142, 200, 60, ArtNames.ButtonGold, login.OnCloseServerMaintanancePanel);
        login.ServerMaintanancePanel = panel;
        login.serverTimerText = timer;
        login.serverMessageText = message;
    }

    private static void BuildDuplicateDevicePanel(SceneObject screen, LoginScript login)
    {
        // Declared before the call because the close handler captures the variable; it reads it
        // only when invoked, by which time the assignment has happened.
        SceneObject? panel = null;
        panel = ModalPanel(screen, "AllradyLoggedDevice", "Already Signed In", 620, 320, () => panel!.SetActive(false), out var bg);
        Label(bg, "MessageText", "This account is playing on another device. Sign out there, or play here as a guest.", 0, 10, 540, 90, 23, Cream).Wrap = true;
        login.AllradyLoggedDevice = panel;
    }
}
