using System.Collections;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;

namespace Zephra.Client.Table;

/// <summary>
/// A table of five players played from a script of the server's own messages, with no server: it
/// shows the table screen as a real game draws it (for screenshots and for looking at the layout).
/// The messages go through the real receiver, so every seat, badge and amount is drawn by the
/// same code as in play. Main loop only.
/// </summary>
public sealed class DemoTable : Behaviour
{
    /// <summary>The local user's name at the demo table.</summary>
    public const string DemoUser = "demo-you";

    // RunStatics puts these statics back between tests.
    static DemoTable() => RunStatics.Own(typeof(DemoTable));

    /// <summary>Raised once the script has reached the moment worth a screenshot.</summary>
    public static event Action? Ready;

    private Listener? _listener;

    /// <summary>Builds the demo scene: the receiver, the table screen (shown) and the script.</summary>
    public static void Build(Scene scene)
    {
        ServerSession.username = DemoUser;
        ServerSession.currentRoomId = "demo-room";
        Table.CURRENT_TABLE_SELECTED = TableStatus.LimitGame;
        Table.CURRENT_BOOT_SELECTED = nameof(GameConstant.GAME_BOOT_TYPE.Boot_5000);
        UserDetails.userHammer = 3;
        scene.Services.Preferences.SetString("IsSoundOn", "false");

        var camera = scene.Root.AddChild("Main Camera");
        var listener = camera.AddComponent<Listener>();
        var table = TableScreenBuilder.Build(scene.Root);
        table.Owner.GetChild(0).SetActive(true);
        var script = table.Owner.AddComponent<DemoTable>();
        script._listener = listener;
    }

    protected override void Start() => StartCoroutine(Play());

    private void Send(string code, JsonNode? payload = null) =>
        _listener?.onChatReceived(new ChatEvent(ServerSession.SERVER_NAME, code + (payload?.ToJsonString() ?? string.Empty), ServerSession.currentRoomId, false));

    private static JsonObject Seat(string name, string display, int seat, long balance, string picture) => new()
    {
        ["PlayerName"] = name,
        ["DisplayName"] = display,
        ["SeatIndex"] = seat,
        ["BalanceChips"] = balance,
        ["ProfilePicURL"] = picture,
        ["StatusInGame"] = "readyForGame",
        ["Cur_Bet_Chips"] = 0,
        ["Cur_Action"] = "",
        ["Player_Game_Count"] = 4,
        ["UserType"] = 2,
    };

    private static JsonObject Turn(string name, string action, long call, long bet, long balance, long pot) => new()
    {
        ["Action"] = action,
        ["PlayerName"] = name,
        ["Call_Amount"] = call,
        ["BalanceChips"] = balance,
        ["Bet_Amount"] = bet,
        ["Table_Chips"] = pot,
    };

    private IEnumerator Play()
    {
        var table = GamePlayScript.instance!;
        table.isGameScreenActive = true;
        Send(GameConstant.RESPONSE_FOR_JOIN_ROOM, new JsonArray
        {
            Seat(DemoUser, "You", 2, 2_48_500, "pic3"),
            Seat("arjun", "Arjun", 3, 5_12_000, "pic1"),
            Seat("meera", "Meera", 4, 87_250, "pic4"),
            Seat("kabir", "Kabir", 0, 12_40_000, "pic6"),
            Seat("zoya", "Zoya", 1, 3_05_500, "pic8"),
        });
        Send(GameConstant.RESPONSE_TABLE_INFO, new JsonObject
        {
            ["MaximumBlind"] = 4, ["BootAmount"] = 500, ["MaxChaalAmount"] = 64_000, ["MaxPotAmount"] = 5_12_000, ["Table_Chips"] = 0,
        });
        yield return new WaitForSeconds(0.3f);
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "startGame", ["DealerIndex"] = 0, ["DealerName"] = "kabir" });
        yield return new WaitForSeconds(0.3f);
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "bootRound", ["BootAmount"] = 500 });
        Send(GameConstant.BROADCAST_GAME_PLAYERS_INFO, new JsonArray
        {
            Refresh(DemoUser, 2, 2_48_000), Refresh("arjun", 3, 5_11_500), Refresh("meera", 4, 86_750),
            Refresh("kabir", 0, 12_39_500), Refresh("zoya", 1, 3_05_000),
        });
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "cardDistribution" });
        Send(GameConstant.BROADCAST_PLAYER_CARDS, new JsonArray
        {
            new JsonObject { ["CardsAndHand"] = Cards(DemoUser, "king_heart", "queen_heart", "jack_heart") },
        });
        yield return new WaitForSeconds(0.3f);
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "bettingRound" });
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("zoya", "blind", 500, 500, 3_04_500, 3_000));
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("kabir", "blind", 500, 500, 12_39_000, 3_500));
        Send(GameConstant.BROADCAST_SHOW_DATA, new JsonObject { ["PlayerName"] = "arjun" });
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("arjun", "chaal", 500, 1_000, 5_10_500, 4_500));
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("meera", "packed", 500, 0, 86_750, 4_500));
        Send(GameConstant.RESPONSE_FOR_SEEN_CARDS, new JsonObject { ["CardsAndHand"] = Cards(DemoUser, "king_heart", "queen_heart", "jack_heart") });
        Send(GameConstant.BROADCAST_SHOW_DATA, new JsonObject { ["PlayerName"] = DemoUser });
        Send(GameConstant.BROADCAST_CHAT_MSG, new JsonObject { ["PlayerName"] = "zoya", ["Chat_Msg"] = "Good luck everyone!" });
        Send(GameConstant.BROADCAST_SIDESHOW_ALLOW_STATUS, new JsonArray { new JsonObject { ["PlayerName"] = DemoUser } });

        // The local user's turn, as the turn notice would start it.
        GamePlayScript.currentUser = DemoUser;
        var mine = table.MySeat;
        mine?.SetTurnImage(true);
        mine?.setFilAmount(0.35f);
        table.SetDefaultButtons(true);
        table.setCurrentBetAmount(2 * table.getCurrentCallAmount());
        yield return new WaitForSeconds(0.8f);
        Ready?.Invoke();
    }

    private static JsonObject Refresh(string name, int seat, long balance) => new()
    {
        ["PlayerName"] = name,
        ["SeatIndex"] = seat,
        ["BalanceChips"] = balance,
        ["StatusInGame"] = "blind",
        ["Player_Game_Count"] = 4,
    };

    private static JsonObject Cards(string name, string one, string two, string three) => new()
    {
        ["PlayerName"] = name, ["Card1"] = one, ["Card2"] = two, ["Card3"] = three, ["HandRank"] = "",
    };
}
