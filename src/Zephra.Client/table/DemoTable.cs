using System.Collections;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Multiplayer;
using Zephra.Protocol;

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

    /// <summary>Raised, with a short name, at each moment of the table's motion worth a screenshot after <see cref="Ready"/>.</summary>
    public static event Action<string>? Moment;

    private Listener? _listener;

    /// <summary>Builds the demo scene: the receiver, the table screen (shown) and the script.</summary>
    public static void Build(Scene scene)
    {
        ServerSession.username = DemoUser;
        ServerSession.currentRoomId = "demo-room";
        Protocol.Table.CURRENT_TABLE_SELECTED = TableStatus.LimitGame;
        Protocol.Table.CURRENT_BOOT_SELECTED = nameof(GameConstant.GAME_BOOT_TYPE.Boot_5000);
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
            ["MaximumBlind"] = 4,
            ["BootAmount"] = 500,
            ["MaxChaalAmount"] = 64_000,
            ["MaxPotAmount"] = 5_12_000,
            ["Table_Chips"] = 0,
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
            new JsonObject { ["CardsAndHand"] = Cards(DemoUser, "king_diamond", "queen_club", "jack_heart") },
        });
        yield return new WaitForSeconds(0.3f);
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "bettingRound" });
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("zoya", "blind", 500, 500, 3_04_500, 3_000));
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("kabir", "blind", 500, 500, 12_39_000, 3_500));
        Send(GameConstant.BROADCAST_SHOW_DATA, new JsonObject { ["PlayerName"] = "arjun" });
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("arjun", "chaal", 500, 1_000, 5_10_500, 4_500));
        Send(GameConstant.BROADCAST_TURN_DATA, Turn("meera", "packed", 500, 0, 86_750, 4_500));
        Send(GameConstant.RESPONSE_FOR_SEEN_CARDS, new JsonObject { ["CardsAndHand"] = Cards(DemoUser, "king_diamond", "queen_club", "jack_heart") });
        Send(GameConstant.BROADCAST_SHOW_DATA, new JsonObject { ["PlayerName"] = DemoUser });
        Send(GameConstant.BROADCAST_CHAT_MSG, new JsonObject { ["PlayerName"] = "zoya", ["Chat_Msg"] = "Good luck everyone!" });
        Send(GameConstant.BROADCAST_SIDESHOW_ALLOW_STATUS, new JsonArray { new JsonObject { ["PlayerName"] = DemoUser } });

        // The local user's turn, as the turn notice would start it.
        GamePlayScript.currentUser = DemoUser;
        var mine = table.MySeat;
        mine?.SetTurnImage(true);
        mine?.setFilAmount(0.35f);
        table.SetDefaultButtons(true);
        table.setCurrentBetAmount(StakeRules.Stake(seen: true, table.getCurrentCallAmount()));
        // Long enough for the stakes to land in the pot and the pot to finish counting.
        yield return new WaitForSeconds(1.5f);
        Ready?.Invoke();
        yield return Motion(table);
        yield return Keyboard(table);
    }

    // Keyboard play, once the motion is over: Escape closes whatever is still open and then, as the
    // back key, opens the menu; Tab rings a button; Tab on to the settings, Enter opens them, Tab
    // rings a display switch; Escape closes them.
    private IEnumerator Keyboard(GamePlayScript table)
    {
        var input = Scene!.Input;
        for (int i = 0; i < 4 && table.MenuPanel is { ActiveSelf: false }; i++)
        {
            input.KeyDown(Key.Escape);
            yield return null;
            input.KeyUp(Key.Escape);
            yield return null;
        }

        yield return new WaitForSeconds(0.2f);
        input.KeyDown(Key.Tab);
        yield return Shot("keyboard-menu");

        for (int i = 0; i < 12 && input.FocusedWidget?.Owner.Name != "SettingButton"; i++)
        {
            input.KeyDown(Key.Tab);
        }

        input.KeyDown(Key.Enter);
        input.KeyDown(Key.Tab);
        yield return new WaitForSeconds(0.2f);
        yield return Shot("keyboard-settings");
        input.KeyDown(Key.Escape);
        input.KeyUp(Key.Escape);
    }

    // The table's motion, one moment at a time, all driven by the server's own messages.
    private IEnumerator Motion(GamePlayScript table)
    {
        // The deal puts its deck away first, so the motion plays on a settled table.
        yield return new WaitForSeconds(3f);
        table.MySeat?.setFilAmount(0.78f);
        yield return new WaitForSeconds(0.3f);
        yield return Shot("turn-ring-red");

        Send(GameConstant.BROADCAST_TURN_DATA, Turn(DemoUser, "chaal", 500, 4_000, 2_44_000, 8_500));
        yield return new WaitForSeconds(0.45f);
        yield return Shot("bet-flying");
        yield return new WaitForSeconds(0.55f);
        yield return Shot("pot-counting");
        yield return new WaitForSeconds(0.8f);

        Send(GameConstant.BROADCAST_SHOW_RESPONSE, new JsonObject { [GameConstant.TAG_SHOW_REQUESTER] = "arjun", [GameConstant.TAG_SHOW_RECIEVER] = "kabir" });
        yield return new WaitForSeconds(0.6f);
        yield return Shot("show-marker");
        yield return new WaitForSeconds(2.2f);

        Send(GameConstant.BROADCAST_SIDE_SHOW_REQUEST, SideShow("arjun", "kabir"));
        yield return new WaitForSeconds(2.4f);
        yield return Shot("side-show-stream");
        Send(GameConstant.BROADCAST_SIDE_SHOW_CANCEL);
        yield return new WaitForSeconds(0.3f);

        // Zoya asks the local user: the prompt counts down over the felt, clear of the user's cards.
        Send(GameConstant.BROADCAST_SIDE_SHOW_REQUEST, SideShow("zoya", DemoUser));
        yield return new WaitForSeconds(2.6f);
        yield return Shot("side-show-prompt");
        Send(GameConstant.BROADCAST_SIDE_SHOW_CANCEL);
        yield return new WaitForSeconds(0.3f);

        // The local user's own request waits for the answer.
        table.ActvateSideShowRequestedTimer();
        Send(GameConstant.BROADCAST_SIDE_SHOW_REQUEST, SideShow(DemoUser, "arjun"));
        yield return new WaitForSeconds(3f);
        yield return Shot("side-show-wait");
        Send(GameConstant.BROADCAST_SIDE_SHOW_CANCEL);
        yield return new WaitForSeconds(0.3f);

        Send(GameConstant.BROADCAST_FORCE_SIDE_SHOW_REQUEST, SideShow("zoya", DemoUser));
        yield return new WaitForSeconds(2.1f);
        yield return Shot("hammer-throw");
        yield return new WaitForSeconds(0.72f);
        yield return Shot("hammer-blast");
        yield return new WaitForSeconds(1.2f);
        yield return Shot("hammer-badge");
        Send(GameConstant.BROADCAST_SIDE_SHOW_CANCEL);
        yield return new WaitForSeconds(0.3f);

        // The showdown: every hand still in the game opens, the winner's with its flip, and the
        // winner's seat names the winning hand.
        Send(GameConstant.BROADCAST_PLAYER_CARDS, new JsonArray
        {
            new JsonObject { ["CardsAndHand"] = Cards("arjun", "ace_spade", "ace_heart", "ace_club") },
            new JsonObject { ["CardsAndHand"] = Cards("kabir", "nine_diamond", "nine_club", "four_spade") },
            new JsonObject { ["CardsAndHand"] = Cards("zoya", "two_heart", "seven_club", "jack_diamond") },
            new JsonObject { ["CardsAndHand"] = Cards(DemoUser, "king_heart", "queen_heart", "jack_heart") },
        });
        Send(GameConstant.BROADCAST_WINNER, new JsonObject
        {
            ["PlayerName"] = "arjun",
            ["WinningChips"] = 8_500,
            ["PlayerChips"] = 5_10_500,
            ["IsDirectWinner"] = false,
            ["HandRank"] = "Trail",
        });

        // The table talks at the show: every seat's bubble next to the ribbon and the open hands.
        foreach (var (name, line) in new[] { ("arjun", "Thank you"), ("meera", "Nooooooooooooooooooooooooooooooo!!"), ("kabir", "Well played"), ("zoya", "One more game? I want my chips back before the night is over, friends!"), (DemoUser, "Lucky you!") })
        {
            Send(GameConstant.BROADCAST_CHAT_MSG, new JsonObject { ["PlayerName"] = name, ["Chat_Msg"] = line });
        }

        yield return new WaitForSeconds(1.2f);
        yield return Shot("showdown");

        Send(GameConstant.BROADCAST_PASS_WINNER_POT, new JsonObject { ["PlayerName"] = "arjun", ["PlayerChips"] = 5_10_500, ["WinningChips"] = 8_500 });
        yield return new WaitForSeconds(0.6f);
        yield return Shot("winner-pot-flying");
        // Nearly landed: the pot shrinks as it comes to rest on the winner's avatar.
        while (table.MovingToatalChipsSet is { ActiveSelf: true } pot && pot.Scale.X > Player.WinLandingScale + 0.02f)
        {
            yield return null;
        }

        yield return Shot("winner-pot-landing");
        yield return new WaitForSeconds(0.8f);
        yield return Shot("winner-paid");

        yield return Extras(table);
        yield return PureLuckGame(table);
    }

    // The next game at a Pure Luck table: while the cards are dealt the server asks for the blind.
    private IEnumerator PureLuckGame(GamePlayScript table)
    {
        Send(GameConstant.BROADCAST_GAME_FINISHED);
        Protocol.Table.CURRENT_TABLE_SELECTED = TableStatus.PureLuck;
        Protocol.Table.CURRENT_BOOT_SELECTED = nameof(GameConstant.GAME_BOOT_TYPE.Boot_5Cr);
        table.Init();
        table.isGameScreenActive = true;
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "startGame", ["DealerIndex"] = 1, ["DealerName"] = "zoya" });
        yield return new WaitForSeconds(0.3f);
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "bootRound", ["BootAmount"] = 5_00_00_000 });
        Send(GameConstant.RESPONSE_FOR_GAME_STATUS, new JsonObject { ["GameStatus"] = "cardDistribution" });
        Send(GameConstant.RESPONSE_FOR_PURE_LUCK, new JsonObject
        {
            ["PlayerName"] = DemoUser,
            [GameConstant.TAG_MIN_BLIND] = 5_00_00_000,
            [GameConstant.TAG_MAX_BLIND_CHOICE] = 40_00_00_000,
        });
        yield return new WaitForSeconds(0.8f);
        yield return Shot("pure-luck-popup");
        table.PureLuckTablePopUp?.GetComponent<PureLuckPopupScript>()?.OnClickPlusBtn();
        yield return new WaitForSeconds(0.3f);
        yield return Shot("pure-luck-raised");
    }

    // The table's extras: chat, the gift picker and a gift to everybody, the information panel.
    private IEnumerator Extras(GamePlayScript table)
    {
        yield return new WaitForSeconds(1.6f);
        table.OnChatButtonClicked();
        yield return new WaitForSeconds(0.2f);
        yield return Shot("chat");
        Chattting.instance?.CloseChatPanel();

        var gifts = Zephra.Client.Seat.GiftAnimManager.instance;
        var arjun = table.getPlayerManager().getPlayerByName("arjun");
        if (gifts is not null && arjun is not null)
        {
            gifts.OnClickGiftIcon(arjun);
            yield return new WaitForSeconds(0.2f);
            yield return Shot("gift-picker");
            gifts.OnCloseGiftPanel();
        }

        Send(GameConstant.BROADCAST_TO_PASS_GIFT, new JsonObject { ["PlayerName"] = "arjun", ["RecieverName"] = "All", ["GiftName"] = "bear", ["BalanceChips"] = 5_09_500 });
        yield return new WaitForSeconds(0.35f);
        yield return Shot("gift-flying");
        yield return new WaitForSeconds(0.9f);
        yield return Shot("gift-landed");
        yield return new WaitForSeconds(1.8f);

        table.OnInfoButtonClicked();
        yield return new WaitForSeconds(0.2f);
        yield return Shot("info-panel");
        table.OnInfoTableCloseBtnClicked();

        table.OnMenuButtonClicked();
        yield return new WaitForSeconds(0.2f);
        yield return Shot("menu");
        table.OnMenuCloseBtnClicked();

        table.ShowTableBonusPopUp(25_000, 2);
        yield return new WaitForSeconds(0.3f);
        yield return Shot("table-bonus");
        TableBonusScript.instance?.OnClickCloseButton();
    }

    // The picture is taken at the end of the frame, so the script lets that frame pass before going on.
    private static WaitForSeconds Shot(string moment)
    {
        Moment?.Invoke(moment);
        return new WaitForSeconds(0);
    }

    private static JsonObject SideShow(string requester, string receiver) => new()
    {
        [GameConstant.TAG_SIDE_SHOW_REQUESTOR_PLAYER] = requester,
        [GameConstant.TAG_SIDE_SHOW_RECIEVER_PLAYER] = receiver,
    };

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
        ["PlayerName"] = name,
        ["Card1"] = one,
        ["Card2"] = two,
        ["Card3"] = three,
        ["HandRank"] = "",
    };
}
