using System.Collections;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// A guided walk through the front end against a real server, for screenshots: the sign-in screen,
/// a guest sign-in, the lobby once the wallet has arrived, then each boot panel in turn. Each
/// moment is announced through <see cref="Moment"/> ("loading-screen" while the bar fills, "signin", "social-signin", "lobby-welcome" when the server
/// greets a new player, "lobby", "boot-limit", "boot-nolimit", "boot-muflis", "boot-pureluck", "private-table",
/// "private-table-error" for a code no table has); the walk then sits down at a Limit table
/// ("finding-table", "table"), plays a hand out to show the deal check, the hand history, a replay and the
/// profile's statistics (<see cref="HandHistoryMoments"/>), creates a private table of its own ("private-table-code") and ends with "done". Main loop only.
/// </summary>
public sealed class FrontendTour : Behaviour
{
    /// <summary>Seconds given to each step before it counts as stuck.</summary>
    public const float StepTimeout = 20f;

    // RunStatics puts these statics back between tests.
    static FrontendTour() => RunStatics.Own(typeof(FrontendTour));

    /// <summary>Raised at each moment worth a picture.</summary>
    public static event Action<string>? Moment;

    /// <summary>Adds the tour to a scene that the front end has built.</summary>
    public static void Attach(Scene scene) => scene.Root.AddChild("FrontendTour").AddComponent<FrontendTour>();

    protected override void Start() => StartCoroutine(Walk());

    private IEnumerator Walk()
    {
        var scene = Scene!;
        yield return Until(() => scene.Find(LoadingScreenBuilder.ScreenName)?.GetComponent<LoadingBarBehaviour>() is { Fill: >= 0.6f });
        Moment?.Invoke("loading-screen");
        yield return Until(() => scene.Find(SignInScreenBuilder.ScreenName + "/" + SignInScreenBuilder.PanelName) is { ActiveInHierarchy: true }
            && LoadingScript.instance is not { Owner.ActiveInHierarchy: true });
        yield return Shot("signin");

        scene.Input.Click(scene.Find(SignInScreenBuilder.SocialButtonPath)!);
        yield return Until(() => scene.Find(Social.LocalSocialSignIn.PanelName) is { ActiveInHierarchy: true });
        if (scene.Find(Social.LocalSocialSignIn.PanelName + "/Bg/NewName") is { } field && scene.Input.Click(field))
        {
            foreach (char c in "Asha Rao")
            {
                scene.Input.TypeChar(c);
            }
        }

        yield return Shot("social-signin");
        if (scene.Find(Social.LocalSocialSignIn.PanelName + "/Bg/CancelButton") is { } cancel)
        {
            scene.Input.Click(cancel);
        }

        scene.Input.Click(scene.Find(SignInScreenBuilder.GuestButtonPath)!);
        yield return Until(() => LobbyScript.instance is { Owner.ActiveInHierarchy: true } lobby && lobby.profileUserBallance?.Value is { Length: > 0 } text && text != "0");
        var lobbyScript = LobbyScript.instance!;
        if (lobbyScript.celebratePopUp is { ActiveSelf: true } welcome)
        {
            yield return Shot("lobby-welcome");
            welcome.SetActive(false);
        }
        yield return Shot("lobby");
        yield return LobbyPanels();

        (string Name, string Tile)[] panels =
        [
            ("boot-limit", "LimitTile"), ("boot-nolimit", "NoLimitTile"), ("boot-muflis", "MuflisTile"), ("boot-pureluck", "PureLuckTile"),
        ];
        foreach (var (name, tile) in panels)
        {
            scene.Input.Click(scene.Find("Lobby/GameTypes/" + tile)!);
            yield return Shot(name);
            foreach (var type in Enum.GetValues<Protocol.GameConstant.GAME_TYPE>())
            {
                lobbyScript.PanelOf(type)?.SetActive(false);
            }

            lobbyScript.NotEnoughChipsPanel?.SetActive(false);
        }

        // The private-table panel, and a code that no table has.
        scene.Input.Click(scene.Find("Lobby/GameTypes/PrivateTile")!);
        yield return Shot("private-table");
        if (scene.Find("Lobby/" + PrivateTablePath(PrivateTable.CodePath)) is { } code && scene.Input.Click(code))
        {
            foreach (char c in "424242")
            {
                scene.Input.TypeChar(c);
            }
        }

        scene.Input.Click(scene.Find("Lobby/" + PrivateTablePath("Bg/JoinBox/JoinButton"))!);
        yield return Until(() => scene.Find("Lobby/" + PrivateTablePath(PrivateTable.ErrorPath)) is { ActiveInHierarchy: true });
        yield return Shot("private-table-error");
        PrivateTable.OnClose();

        scene.Input.Click(scene.Find("Lobby/GameTypes/LimitTile")!);
        scene.Input.Click(scene.Find("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn")!);
        Moment?.Invoke("finding-table");
        yield return Until(() => Table.GamePlayScript.instance is { isGameScreenActive: true } table
            && table.getPlayerManager().getTotalRoomPlayers().Count >= 3);
        yield return new WaitForSeconds(4f);
        yield return Shot("table");
        yield return HandHistoryMoments(scene);

        // Back in the lobby, a private table of one's own: its code shows on the table screen.
        if (Table.GamePlayScript.instance!.isGameScreenActive)
        {
            Table.GamePlayScript.instance!.OnClickExitFromLobbyScreen();
        }
        yield return Until(() => LobbyScript.instance is { Owner.ActiveInHierarchy: true } && Seat.LoadAlertScript.Instant is not { Owner.ActiveInHierarchy: true });
        scene.Input.Click(scene.Find("Lobby/GameTypes/PrivateTile")!);
        scene.Input.Click(scene.Find("Lobby/" + PrivateTablePath("Bg/CreateBox/CreateButton"))!);
        yield return Until(() => Table.GamePlayScript.instance is { isGameScreenActive: true, PrivateTabelPanel.ActiveInHierarchy: true } table
            && table.MySeat is not null);
        yield return new WaitForSeconds(1f);
        yield return Shot("private-table-code");
        Moment?.Invoke("done");
    }

    /// <summary>
    /// The table's menu with its history entry ("table-menu"); the user packs at the first turn and the
    /// bots play the hand out: the deal check ("deal-verified"),
    /// then, in the lobby, the hand history ("hand-history"), its replay ("replay", "replay-end") and
    /// the profile's statistics ("profile-stats").
    /// </summary>
    private IEnumerator HandHistoryMoments(Scene scene)
    {
        var table = Table.GamePlayScript.instance!;
        scene.Input.Click(scene.Find("GamePlay/TableContent/MenuButton")!);
        yield return Shot("table-menu");
        table.OnMenuCloseBtnClicked();
        var badge = scene.Find("GamePlay/TableContent/DealCheck");
        for (float waited = 0; badge is not { ActiveInHierarchy: true } && waited < 120; waited += Scene!.Clock.DeltaTime)
        {
            if (table.PackedBtn is { ActiveInHierarchy: true } pack && pack.GetComponent<Button>() is { IsClickable: true })
            {
                scene.Input.Click(pack);
            }
            yield return null;
        }
        yield return Shot("deal-verified");

        table.OnClickExitFromLobbyScreen();
        yield return Until(() => LobbyScript.instance is { Owner.ActiveInHierarchy: true } && Seat.LoadAlertScript.Instant is not { Owner.ActiveInHierarchy: true });
        scene.Input.Click(scene.Find("Lobby/HandHistoryButton")!);
        var panel = scene.Find(HandHistoryScreenBuilder.ObjectName)!.GetComponent<HandHistoryPanel>()!;
        yield return Until(() => panel.Answer is { Hands.Length: > 0 });
        yield return Shot("hand-history");

        scene.Input.Click(scene.Find(HandHistoryScreenBuilder.ObjectName + "/HistoryPanel/Bg/Row0/ReplayButton")!);
        var replay = table.Owner.GetComponent<Table.HandReplay>()!;
        yield return Until(() => replay.IsPlaying && replay.StepsPlayed * 2 > replay.StepCount, 90);
        yield return Shot("replay");
        yield return Until(() => replay.StepsPlayed == replay.StepCount, 90);
        yield return new WaitForSeconds(1.5f);
        yield return Shot("replay-end");
        replay.Close();
        yield return Until(() => LobbyScript.instance is { Owner.ActiveInHierarchy: true });

        scene.Input.Click(scene.Find("Lobby/Header/ProfileButton")!);
        yield return Until(() => scene.Services.Get<ProfileStatsSection>()?.Shown is not null);
        yield return Shot("profile-stats");
        LobbyScript.instance!.OnCloseProfileInfo();
    }

    private static string PrivateTablePath(string inPanel) => "PrivateTablePanel/" + inPanel;

    /// <summary>
    /// The lobby's own panels: settings, the profile editor and its suggested names, free chips,
    /// the mailbox, a rewarded video and its reward, and the hammer conversion.
    /// </summary>
    private IEnumerator LobbyPanels()
    {
        var scene = Scene!;
        bool Press(string path) => scene.Find(path) is { } obj && scene.Input.Click(obj);

        Press("Lobby/Header/SettingButton");
        yield return Shot("settings");
        Press("Lobby/SettingMenuPanel/Bg/AboutButton");
        yield return Shot("about");
        Press("Lobby/AboutPanel/Bg/OkButton");

        Press("Lobby/Header/EditProfileButton");
        Press("Lobby/ProfilePicPanel/Bg/ChangePicParent/pic4");
        yield return Shot("profile-editor");
        Press("Lobby/ProfilePicPanel/Bg/NamesButton");
        yield return Shot("profile-names");
        Press("Lobby/ProfilePicPanel/Bg/ChangableNamesPanel/ChangeNameParent/Name1");
        Press("Lobby/ProfilePicPanel/Bg/CloseButton");

        Press("Lobby/BottomBar/FreeChipsButton");
        yield return Shot("free-chips");
        Press("Lobby/FreeChipsPanel/Bg/CloseButton");

        Press("Lobby/BottomBar/MailBoxButton");
        yield return Until(() => scene.Find("Lobby/FreeChipMailInboxPanel") is { ActiveInHierarchy: true });
        yield return Shot("mailbox");
        // The tour's new guest has no mail: the same window with three, for the picture only.
        LobbyScript.instance?.ShowMailBox(3);
        yield return Shot("mailbox-mails");
        Press("Lobby/FreeChipMailInboxPanel/Bg/CloseButton");

        Press("Lobby/BottomBar/VideoButton");
        yield return Until(() => scene.Find(InWindowRewardedVideo.PanelName) is { ActiveInHierarchy: true });
        yield return new WaitForSeconds(1.5f);
        yield return Shot("video");
        yield return Until(() => scene.Find("Lobby/VedioRewardSuccessPanel") is { ActiveInHierarchy: true });
        yield return Shot("video-reward");
        Press("Lobby/VedioRewardSuccessPanel/Bg/OkButton");

        Press("Lobby/BottomBar/HammerButton");
        yield return Shot("hammer-conversion");
        Press("Lobby/HammerConversionConformPanel/Bg/NoButton");
    }

    /// <summary>Lets the screen settle (slow frames while pictures are still being made), asks for the picture, and settles again.</summary>
    private IEnumerator Shot(string moment)
    {
        yield return Settle();
        Moment?.Invoke(moment);
        yield return Settle();
    }

    private IEnumerator Settle()
    {
        long frame = Scene!.Clock.FrameCount;
        yield return new WaitForSeconds(0.8f);
        while (Scene!.Clock.FrameCount < frame + 12)
        {
            yield return null;
        }
    }

    private IEnumerator Until(Func<bool> condition, float timeout = StepTimeout)
    {
        float waited = 0;
        while (!condition())
        {
            if (waited > timeout)
            {
                // The steps after this one press what this one waited for: the tour ends here
                // rather than pressing a screen that is not there.
                Scene!.Log.Warn("tour: a step did not finish in time; the tour ends");
                Moment?.Invoke("stuck");
                StopAllCoroutines();
                yield break;
            }
            waited += Scene!.Clock.DeltaTime;
            yield return null;
        }
    }
}
