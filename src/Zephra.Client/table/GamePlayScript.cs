using System.Globalization;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Multiplayer;

namespace Zephra.Client.Table;

/// <summary>
/// The table screen's controller: one long-lived object that owns the table's widgets, the seat
/// registries, the joined-players list and the per-game flags. The message handlers of the
/// receiver call into it; its other concerns (seating, leaving, menus, betting, cards, side show,
/// pot, extras) live in the partial files beside this one. Main loop only.
/// </summary>
public sealed partial class GamePlayScript : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static GamePlayScript() => RunStatics.Own(typeof(GamePlayScript), nameof(instance));

    /// <summary>The one controller; the first one created wins, and a destroyed one lets go.</summary>
    public static GamePlayScript? instance;

    public const string LIVE_STATUS_NONE = "NONE";
    public const string LIVE_STATUS_PAUSE = "PAUSE";

    /// <summary>User name of the player whose turn it is; empty while no turn runs.</summary>
    public static string currentUser = string.Empty;

    /// <summary>Name of the last game status received; "stopGame" at start and after every room entry.</summary>
    public static string GAME_STATUS = TableStatus.StopGame;

    /// <summary>"NONE" while the table runs in the foreground, "PAUSE" after the app lost focus at a table.</summary>
    public static string LIVE_STATUS = LIVE_STATUS_NONE;

    /// <summary>A betting round started with the local user playing; cleared once the turn handling resets its toggles.</summary>
    public static bool newGameStarted;

    public bool isGameScreenActive;
    public bool isSwitchTable;
    public string currentGameRoomId = string.Empty;
    public bool isSuccessfullyJoined;
    public MoveEvent? lastMove;
    public bool isTurnSubmit;
    public bool isShow;
    public bool isSideShow;
    public bool isChaalLimitExeed;
    public bool AllSeen;
    public int BlindCount;
    public long CurrentCallAmount;
    public long CurrentRaiseAmount;
    public long totalTableChips;
    public double bonusTime;
    public float sideShowloadingTime = 10f;

    /// <summary>The five seat objects in local seat order; the same seat views as the registry's list.</summary>
    public List<SceneObject> listUserObject = [];

    /// <summary>Every player known at the table, the local user included.</summary>
    public List<PlayerData> listJoinedPlayers = [];

    public PlayerManager? plrManager;
    public RoundManager? roundManager;

    /// <summary>The 52 card face picture names.</summary>
    public List<string> cardArray = [];

    /// <summary>The shared number format of chip texts: no decimals, "," groups, "." decimal point, no symbol.</summary>
    public NumberFormatInfo format = CreateFormat();

    // The table's sound cues, by clip name.
    public string clip_distribute_card = "clip_distribute_card";
    public string clip_time_alert = "clip_time_alert";
    public string hammer_throw_sound = "hammer_throw_sound";
    public string hammer_hit_sound = "hammer_hit_sound";
    public string clip_sideshow_que = "clip_sideshow_que";
    public string clip_sideshow_accept = "clip_sideshow_accept";
    public string clip_sideshow_reject = "clip_sideshow_reject";
    public string clip_sideshow_won = "clip_sideshow_won";
    public string clip_show_sound = "clip_show_sound";
    public string clip_movechips = "clip_movechips";
    public string clip_win_pot = "clip_win_pot";
    public string clip_myseen = "clip_myseen";
    public string clip_otherseen = "clip_otherseen";
    public string clip_pack = "clip_pack";
    public string clip_player_sit = "clip_player_sit";
    public string switch_table_sound = "switch_table_sound";

    // Action controls.
    public SceneObject? BlindBtn;
    public SceneObject? PackedBtn;
    public SceneObject? ShowBtn;
    public SceneObject? SideShowBtn;
    public SceneObject? HammerSideShowBtn;
    public SceneObject? PlusBtn;
    public SceneObject? MinusBtn;
    public SceneObject? RaiseSetbar;
    public SceneObject? HammerObject;
    public SceneObject? TableBonusButton;

    // Panels and notices.
    public SceneObject? LobbyScreen;
    public SceneObject? MenuPanel;
    public SceneObject? SettingMenuPanel;
    public SceneObject? InfoPanel;
    public SceneObject? ChattingPanel;
    public SceneObject? PotDetailsPanel;
    public SceneObject? PrivateTabelPanel;
    public InputField? CodeField;
    public SceneObject? MuflisTableTextShow;
    public SceneObject? PureLuckTableTextShow;
    public SceneObject? PureLuckTablePopUp;
    public SceneObject? DisconnectingPanel;
    public SceneObject? TableBonusShowPanel;
    public SceneObject? waitTillGameStart;
    public SceneObject? waitTillGameCompelete;
    public SceneObject? network;
    public SceneObject? DateAndTime;

    // Side show.
    public SceneObject? SideShowPraposalSet;
    public Text? SideShowPraposalText;
    public Image? SideShowloadingBar;
    public SceneObject? SideShowRequestedTimer;
    public Image? SideShowRequestedloadingBar;
    public SceneObject? sideShowSender;
    public SceneObject? sideShowReciever;

    // Pot.
    public Text? TotalTableChips;
    public SceneObject? ToatalChipsSet;
    public SceneObject? MovingToatalChipsSet;
    public SceneObject? MovingShowAnim;
    public SceneObject? MovingSideShowAnim;
    public SceneObject? MovingHammerShowAnim;

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<ITableScreen>(this);
    }

    protected override void Start()
    {
        Init();
        CardDistributeAnim.instance?.SetInitcardPos();
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<ITableScreen>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The seat registry of the screen object (made empty when the screen was built without one).</summary>
    public PlayerManager getPlayerManager() => plrManager ??= Owner.GetOrAddComponent<PlayerManager>();

    /// <summary>The round registry of the screen object (made fresh when the screen was built without one).</summary>
    public RoundManager getRoundManager() => roundManager ??= Owner.GetOrAddComponent<RoundManager>();

    /// <summary>The local user's seat view, or null while the local user is not seated.</summary>
    public Player? MySeat => getPlayerManager().getPlayerByName(ServerSession.username);

    /// <summary>Whether the current table is of the given game type.</summary>
    internal static bool IsTable(string gameType) =>
        Protocol.Table.IsSelected(gameType);

    /// <summary>
    /// Prepares the screen for a room: called once when the screen first starts and again by every
    /// room entry, whose caller then marks the screen active.
    /// </summary>
    public void Init()
    {
        SetHammerCounter(UserDetails.userHammer);
        resetGamePlayData();
        isGameScreenActive = false;
        currentGameRoomId = ServerSession.currentRoomId;
        format = CreateFormat();
        isSwitchTable = false;
        AllSeen = false;
        BlindCount = 0;
        KeepScreenAwake();
        plrManager = Owner.GetOrAddComponent<PlayerManager>();
        roundManager = Owner.GetOrAddComponent<RoundManager>();
        ApplyTableType();
        ScheduleTableExtras();
    }

    /// <summary>Clears the per-game state: live status, dealing cards, turn, flags and amounts.</summary>
    public void resetGamePlayData()
    {
        LIVE_STATUS = LIVE_STATUS_NONE;
        var deal = CardDistributeAnim.instance;
        deal?.StopCardAnimation();
        deal?.resetCardsPos();
        HammerShowAnimationScript.instance?.blastShow?.SetActive(false);
        currentUser = string.Empty;
        isSideShow = false;
        isShow = false;
        isChaalLimitExeed = false;
        isTurnSubmit = false;
        newGameStarted = false;
        CurrentCallAmount = 0;
        CurrentRaiseAmount = 0;
        waitTillGameStart?.SetActive(false);
    }

    /// <summary>
    /// Shows the banners, the private panel and the controls of the table type chosen
    /// (<see cref="Protocol.Table.CURRENT_TABLE_SELECTED"/>): at each join, and when a replay
    /// restores the type of the hand it plays.
    /// </summary>
    public void ApplyTableType()
    {
        switch (Protocol.Table.CURRENT_TABLE_SELECTED)
        {
            case TableStatus.Private:
                PrivateTabelPanel?.SetActive(true);
                if (CodeField is not null)
                {
                    CodeField.Value = PrivateTable.tableCode.ToString(CultureInfo.InvariantCulture);
                }

                TableBonusButton?.SetActive(false);
                MuflisTableTextShow?.SetActive(false);
                PureLuckTableTextShow?.SetActive(false);
                break;
            case TableStatus.Muflis:
                MuflisTableTextShow?.SetActive(true);
                PrivateTabelPanel?.SetActive(false);
                PureLuckTableTextShow?.SetActive(false);
                TableBonusButton?.SetActive(true);
                break;
            case TableStatus.PureLuck:
                SetInteractable(MinusBtn, false);
                SetInteractable(PlusBtn, false);
                PureLuckTableTextShow?.SetActive(true);
                PrivateTabelPanel?.SetActive(false);
                MuflisTableTextShow?.SetActive(false);
                TableBonusButton?.SetActive(false);
                break;
            default:
                PrivateTabelPanel?.SetActive(false);
                MuflisTableTextShow?.SetActive(false);
                PureLuckTableTextShow?.SetActive(false);
                TableBonusButton?.SetActive(true);
                break;
        }
    }

    private static NumberFormatInfo CreateFormat() => new()
    {
        NumberDecimalDigits = 0,
        NumberDecimalSeparator = ".",
        NumberGroupSeparator = ",",
        CurrencySymbol = string.Empty,
        CurrencyDecimalDigits = 0,
        CurrencyDecimalSeparator = ".",
        CurrencyGroupSeparator = ",",
        NumberGroupSizes = [3, 1],
        CurrencyGroupSizes = [3, 1],
    };

    /// <summary>Makes a button (on <paramref name="target"/>) pressable or not.</summary>
    internal static void SetInteractable(SceneObject? target, bool interactable)
    {
        var button = target?.GetComponent<Selectable>();
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>Whether a button is pressable.</summary>
    internal static bool IsInteractable(SceneObject? target) => target?.GetComponent<Selectable>()?.Interactable ?? false;

    /// <summary>The first child's text of a widget whose label is its first child.</summary>
    internal static void SetChildText(SceneObject? parent, int index, string value)
    {
        if (parent is not null && parent.ChildCount > index && parent.GetChild(index).GetComponent<Text>() is { } text)
        {
            text.Value = value;
        }
    }
}
