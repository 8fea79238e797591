using System.Text.Json.Nodes;
using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using Zephra.Multiplayer;
using TableChoice = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Table;

/// <summary>
/// The client scene as the game builds it in the headless host, with a scripted multiplayer
/// library: signed in, the table screen open over the hidden lobby. Messages reach the receiver as
/// the server's room chat.
/// </summary>
internal sealed class TableFixture : IDisposable
{
    public const string Me = "me0001";
    public static readonly string Server = ConnectionSettings.Current.ServerName;
    public const string Room = "room-7";

    /// <param name="prepare">Changes the services (stored preferences, ...) before the scene is built.</param>
    public TableFixture(string tableType = "LimitGame", string boot = "Boot_5000", Action<Services>? prepare = null)
    {
        ResetStatics(tableType, boot);
        Client = new ScriptedMultiplayerClient();
        var services = new Services { Native = new RecordingNativeServices() };
        services.Set<Func<IMultiplayerClient>>(() => Client);
        services.Preferences.SetString("IsSoundOn", "true");
        prepare?.Invoke(services);
        Host = new HeadlessHost(ClientSceneBuilder.Build, services);
        Listener = Host.Find(FrontendScene.SessionObjectName)!.GetComponent<Listener>()!;
        Lobby = Host.Find(LobbyScreenBuilder.ScreenName)!;
        Table = GamePlayScript.instance!;

        // As a player gets there: the loading bar fills, the sign-in succeeds, the table opens over the lobby.
        Host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Client.QueueConnectDone(ResultCode.Success, ConnectionState.Connected);
        Host.Step();
        ServerSession.currentRoomId = Room;
        Table.Owner.GetChild(0).SetActive(true);
        Table.isGameScreenActive = true;
        Lobby.SetActive(false);
        Host.Step();
        Client.ClearCalls();
    }

    public HeadlessHost Host { get; }

    public ScriptedMultiplayerClient Client { get; }

    public GamePlayScript Table { get; }

    public Listener Listener { get; }

    public SceneObject Lobby { get; }

    public SilentAudio Audio => (SilentAudio)Host.Services.Audio;

    public PlayerManager Registry => Table.getPlayerManager();

    /// <summary>The seat view at a local position.</summary>
    public Player Seat(int position) => Registry.getPlayer(position);

    public Player? SeatOf(string name) => Registry.getPlayerByName(name);

    /// <summary>Delivers one room chat message to the receiver, as the library's pump would.</summary>
    public void Send(string message) => Send(message, Server);

    public void Send(string message, string sender) =>
        Listener.onChatReceived(new ChatEvent(sender, message, Room, false));

    public void Send(string code, JsonNode payload) => Send(code + payload.ToJsonString());

    /// <summary>A player object as the join snapshot carries it.</summary>
    public static JsonObject PlayerJson(
        string name,
        int seat,
        long balance = 10_000,
        string status = "blind",
        long curBet = 0,
        string action = "",
        int gameCount = 3,
        int userType = 2,
        string picture = "pic2",
        JsonObject? cards = null)
    {
        var player = new JsonObject
        {
            ["PlayerName"] = name,
            ["DisplayName"] = "Name " + name,
            ["SeatIndex"] = seat,
            ["BalanceChips"] = balance,
            ["ProfilePicURL"] = picture,
            ["StatusInGame"] = status,
            ["Cur_Bet_Chips"] = curBet,
            ["Cur_Action"] = action,
            ["Player_Game_Count"] = gameCount,
            ["UserType"] = userType,
        };
        if (cards is not null)
        {
            player["CardsAndHand"] = cards;
        }

        return player;
    }

    public static JsonObject Cards(string name, string one, string two, string three, string rank = "") => new()
    {
        ["PlayerName"] = name,
        ["Card1"] = one,
        ["Card2"] = two,
        ["Card3"] = three,
        ["HandRank"] = rank,
    };

    /// <summary>Seats the local user at <paramref name="mySeat"/> and others at the given server seats.</summary>
    public void Join(int mySeat, params (string Name, int Seat, string Status)[] others)
    {
        var players = new JsonArray { PlayerJson(Me, mySeat, balance: 10_000, status: "blind") };
        foreach (var (name, seat, status) in others)
        {
            players.Add(PlayerJson(name, seat, status: status));
        }

        Send("1#", players);
    }

    /// <summary>A full table: me at server seat 0 and four others, all playing blind.</summary>
    public void JoinFullTable(string myStatus = "blind")
    {
        var players = new JsonArray { PlayerJson(Me, 0, status: myStatus) };
        for (int s = 1; s < 5; s++)
        {
            players.Add(PlayerJson("p" + s, s, status: "blind"));
        }

        Send("1#", players);
    }

    public void Status(string status, JsonObject? extra = null)
    {
        var payload = extra ?? [];
        payload["GameStatus"] = status;
        Send("113#", payload);
    }

    public void Dispose()
    {
        SceneObject.Destroy(Table.Owner);
        ResetStatics(string.Empty, string.Empty);
    }

    private static void ResetStatics(string tableType, string boot)
    {
        RunStatics.ResetAll();
        ServerSession.username = Me;
        ServerSession.currentRoomId = Room;
        TableChoice.CURRENT_TABLE_SELECTED = tableType;
        TableChoice.CURRENT_BOOT_SELECTED = boot;
        UserDetails.userHammer = 2;
    }
}
