using System.Globalization;
using System.Numerics;
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend;

/// <summary>
/// The desktop game's rewarded-video service: a short advertisement for the game's own tables,
/// played inside the window on the scene's overlay ("RewardedVideo"). It runs
/// <see cref="VideoSeconds"/> seconds and can be skipped; it reports finished when it has run to its
/// end, skipped when its skip button is pressed before, and failed when another video is still
/// playing or the placement is unknown. A scene reload takes a playing video away without a
/// report (everything that waited for it is rebuilt). Main thread; the completion runs on the
/// main loop.
/// </summary>
public sealed class InWindowRewardedVideo : IRewardedVideo
{
    /// <summary>Name of the advertisement on the overlay.</summary>
    public const string PanelName = "RewardedVideo";

    /// <summary>Length of the advertisement.</summary>
    public const float VideoSeconds = 5f;

    private readonly Scene _scene;
    private SceneObject? _playing;

    public InWindowRewardedVideo(Scene scene) => _scene = scene;

    /// <summary>Whether an advertisement is on screen.</summary>
    public bool IsPlaying => _playing is { IsDestroyed: false };

    public bool IsReady(string placement) => placement == VideoAds.Placement && !IsPlaying;

    public void Show(string placement, Action<VideoResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsReady(placement))
        {
            _scene.Dispatcher.Enqueue(() => onResult(VideoResult.Failed));
            return;
        }
        _playing = Build(_scene.Overlay, onResult);
    }

    private static SceneObject Build(SceneObject overlay, Action<VideoResult> onResult)
    {
        var root = Node(overlay, PanelName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        root.AddComponent<Image>().Color = new Rgba(0, 0, 0, 200);
        var player = root.AddComponent<RewardedVideoPlayer>();
        player.Begin(onResult);

        var frame = Picture(root, "Bg", ArtNames.PanelDark, 0, 0, 900, 560, sliced: true).Owner;
        var screen = Picture(frame, "Screen", ArtNames.TableFelt, 0, -30, 840, 400).Owner;
        screen.GetComponent<Image>()!.CornerRadius = 18;
        Picture(screen, "Logo", ArtNames.Logo, 0, -120, 300, 110);
        var cards = Node(screen, "Cards", 0, 16, 300, 160);
        string[] faces = ["ace_heart", "ace_spade", "ace_diamond"];
        for (int i = 0; i < faces.Length; i++)
        {
            var card = Picture(cards, "Card" + i, faces[i], (i - 1) * 70, 0, 100, 144).Owner;
            card.Rotation = (i - 1) * 12;
        }
        player.cards = cards;
        var headline = Label(screen, "Headline", RewardedVideoPlayer.Headlines[0], 0, 122, 620, 44, 30, PaleGold, bold: true);
        headline.Outline = true;
        player.headline = headline;

        Label(frame, "AdMark", "Advertisement", -316, -248, 200, 24, 17, Muted, TextAlign.Left);
        var track = Picture(frame, "Track", ArtNames.BarTrack, -80, 218, 560, 22, sliced: true).Owner;
        var fill = Picture(track, "Fill", ArtNames.BarFill, 0, 0, 552, 16);
        fill.FillMode = FillMode.Horizontal;
        fill.FillAmount = 0;
        player.progress = fill;
        player.timeText = Label(frame, "TimeText", "", -80, 246, 420, 26, 19, Cream);
        Button(frame, "SkipButton", "Skip", 320, 226, 160, 54, ArtNames.ButtonGrey, player.Skip, 22);
        return root;
    }
}

/// <summary>Runs one advertisement: its clock, its small animation, its end and its skip button.</summary>
public sealed class RewardedVideoPlayer : Behaviour
{
    /// <summary>The lines the advertisement shows in turn.</summary>
    public static readonly IReadOnlyList<string> Headlines =
        ["Zephra Teen Patti", "Pure Luck tables: crore boots!", "Invite friends to a private table", "Your free chips are coming..."];

    public SceneObject? cards;
    public Text? headline;
    public Image? progress;
    public Text? timeText;

    private Action<VideoResult>? _onResult;
    private float _elapsed;

    public void Begin(Action<VideoResult> onResult) => _onResult = onResult;

    protected override void Start() => Show();

    protected override void Update()
    {
        _elapsed += (float)(Scene?.Clock.DeltaTime ?? 0);
        if (_elapsed >= InWindowRewardedVideo.VideoSeconds)
        {
            End(VideoResult.Finished);
            return;
        }
        Show();
    }

    /// <summary>The skip button: the video ends before its time, without its reward.</summary>
    public void Skip() => End(VideoResult.Skipped);

    private void Show()
    {
        float share = Math.Clamp(_elapsed / InWindowRewardedVideo.VideoSeconds, 0f, 1f);
        if (progress is not null)
        {
            progress.FillAmount = share;
        }

        int left = (int)Math.Ceiling(InWindowRewardedVideo.VideoSeconds - _elapsed);
        if (timeText is not null)
        {
            timeText.Value = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + "s";
        }

        if (headline is not null)
        {
            headline.Value = Headlines[Math.Min(Headlines.Count - 1, (int)(share * Headlines.Count))];
        }

        if (cards is not null)
        {
            for (int i = 0; i < cards.ChildCount; i++)
            {
                var card = cards.GetChild(i);
                float sway = MathF.Sin((_elapsed * 2.4f) + (i * 1.2f));
                card.Rotation = ((i - 1) * 12) + (sway * 5);
                card.LocalPosition = new Vector2((i - 1) * 70, sway * 5);
            }
        }
    }

    private void End(VideoResult result)
    {
        var onResult = _onResult;
        _onResult = null;
        SceneObject.Destroy(Owner);
        onResult?.Invoke(result);
    }
}
