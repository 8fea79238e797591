using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// Builds the client's screens around the loading screen: the session object "Main Camera"
/// (<see cref="ServerSession"/> and its <see cref="Listener"/>), an always-active holder of the
/// run-long front-end behaviours (bonus timer, dialogs, rewarded video, share sheet), the table screen, the lobby, the sign-in screen and the loading
/// overlay, and puts them in drawing order (table, lobby, sign-in, loading screen, overlay). Runs
/// on every scene load, after the loading screen's own builder. Main thread.
/// </summary>
public static class FrontendScene
{
    public const string SessionObjectName = ServerSession.LISTENER_OBJECT_NAME;
    public const string ServicesObjectName = "FrontendServices";
    public const string LoadAlertName = "LoadAlert";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        var session = Node(root, SessionObjectName);
        session.AddComponent<ServerSession>();
        session.AddComponent<Listener>();

        var services = Node(root, ServicesObjectName);
        var bonusTimer = services.AddComponent<LobbyBonusTimer>();
        services.AddComponent<PopupView>();
        services.AddComponent<VideoAds>();
        services.AddComponent<ShareAppScript>();

        var lobby = LobbyScreenBuilder.Build(root, bonusTimer);
        var table = TableScreenBuilder.Build(root, lobby.Owner);
        var login = SignInScreenBuilder.Build(root, lobby.Owner);
        HandHistoryScreenBuilder.Build(root, table, lobby);
        BuildLoadAlert(root);

        if (root.FindChild(LoadingScreenBuilder.ScreenName) is { } loading)
        {
            var script = loading.AddComponent<LoadingScript>();
            script.Login = login.goLogin;
            script.loadingBar = loading.Find(LoadingScreenLayout.BarFill)?.GetComponent<Image>();
            loading.SetAsLastSibling();
        }
        else
        {
            // Without a loading screen the sign-in screen is the first thing shown.
            PreferenceSwitches.SeedAtStartUp(scene.Services.Preferences);
            login.goLogin?.SetActive(true);
        }

        // Drawing order: the table below the lobby, the sign-in screen above both, then the
        // loading screen, and the loading overlay over everything.
        table.Owner.SiblingIndex = session.SiblingIndex + 1;
        root.FindChild(LoadAlertName)?.SetAsLastSibling();
    }

    private static void BuildLoadAlert(SceneObject root)
    {
        var alert = Node(root, LoadAlertName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        alert.AddComponent<Image>().Color = new Rgba(0, 0, 0, 150);
        var box = Picture(alert, "Box", ArtNames.PanelDark, 0, 0, 420, 150, sliced: true).Owner;
        var chip = Picture(box, "Spinner", ArtNames.ChipGold, -140, 0, 72, 72);
        chip.Owner.AddComponent<Spinner>();
        var text = Label(box, "Text", "", 40, 0, 260, 60, 24, Cream, bold: true);
        text.Wrap = true;
        var script = alert.AddComponent<LoadAlertScript>();
        script.txtLoading = text;
        script.loadImage = chip;
    }
}
