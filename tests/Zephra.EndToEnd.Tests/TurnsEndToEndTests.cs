using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The real client scene in the headless host plays one game against a library client at the real
/// server's Limit table: the user acts only through the table's buttons (blind, see, chaal, show)
/// and the table ends with the winner the server names, the wallet the server keeps.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class TurnsEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e7a1b2c3d4e5f7";
    private const string Rival = "dev-rival";
    private const string Server = "TestDealer";
    private const long Boot = 500;

    private static readonly TableTimings Quick = TableTimings.Default with
    {
        FirstStart = TimeSpan.FromMilliseconds(300),
        StartToBoot = TimeSpan.FromMilliseconds(100),
        BootToDeal = TimeSpan.FromMilliseconds(100),
        Dealing = TimeSpan.FromMilliseconds(100),
        Showdown = TimeSpan.FromMilliseconds(300),
        BetweenGames = TimeSpan.FromSeconds(30),
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-turns-e2e-").FullName;
    private GameServerHandle _server = null!;
    private ConnectionSettings _previous = null!;
    private DesktopHttp? _http;
    private IDisposable? _social;

    public async Task InitializeAsync()
    {
        string database = Path.Combine(_folder, "economy.db");
        var settings = new ServerSettings { Port = 0, BindAddress = "127.0.0.1", DatabasePath = database, ServerName = Server, BotsEnabled = false };
        _server = await GameServerHost.StartAsync(settings, services => services.AddZephraEconomy(database).AddZephraDealer(new BotSettings { Enabled = false }, Quick));
        _previous = ConnectionSettings.Current;
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", _server.Port) with { ServerName = Server };
    }

    public async Task DisposeAsync()
    {
        ConnectionSettings.Current = _previous;
        ResetClientStatics();
        _social?.Dispose();
        _http?.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }

    /// <summary>The library client across the table: it plays blind whenever its turn comes and notes what the server says.</summary>
    private sealed class RivalPlayer(TestClient client)
    {
        private int _read;
        private bool _myTurn;
        private long _call = Boot;

        public List<JsonObject> Turns { get; } = [];

        public List<string> Seen { get; } = [];

        public JsonObject? Winner { get; private set; }

        public JsonArray? ShownCards { get; private set; }

        public void Pump()
        {
            client.Client.Update();
            var heard = client.Heard.All;
            for (; _read < heard.Count; _read++)
            {
                switch (heard[_read].Payload)
                {
                    case ChatEvent chat when chat.Sender == Server:
                        Read(chat.Message);
                        break;
                    case MoveEvent move when move.NextTurn == Rival:
                        _myTurn = true;
                        break;
                    case ValueTuple<string, string, string> started when heard[_read].Name == nameof(RecordingListener.onGameStarted) && started.Item3 == Rival:
                        _myTurn = true;
                        break;
                }
            }

            if (_myTurn)
            {
                _myTurn = false;
                client.Client.SendMove("3#" + new JsonObject { ["PlayerName"] = Rival, ["Action"] = "blind", ["Bet_Amount"] = _call }.ToJsonString());
            }
        }

        private void Read(string message)
        {
            if (message.StartsWith("115#", StringComparison.Ordinal))
            {
                var turn = (JsonObject)JsonNode.Parse(message[4..])!;
                Turns.Add(turn);
                _call = (long)turn["Call_Amount"]!;
            }
            else if (message.StartsWith("116#", StringComparison.Ordinal))
            {
                Seen.Add((string)JsonNode.Parse(message[4..])!["PlayerName"]!);
            }
            else if (message.StartsWith("118#", StringComparison.Ordinal))
            {
                Winner = (JsonObject)JsonNode.Parse(message[4..])!;
            }
            else if (message.StartsWith("134#", StringComparison.Ordinal))
            {
                ShownCards = (JsonArray)JsonNode.Parse(message[4..])!;
            }
        }
    }

    [Fact]
    public async Task The_user_plays_blind_sees_chaals_and_shows_through_the_table_and_the_table_ends_with_the_servers_winner()
    {
        using var rivalClient = new TestClient(Rival, _server.Port);
        Assert.Equal(ResultCode.Success, await rivalClient.ConnectAsync());
        var room = await rivalClient.CreateRoomAsync("LimitGame1700000000042", properties: new Dictionary<string, string>
        {
            ["TableType"] = "LimitGame",
            ["TableBootAmount"] = "Boot_500_fixed",
        });
        Assert.Equal(ResultCode.Success, await rivalClient.EnterRoomAsync(room));
        var rival = new RivalPlayer(rivalClient);

        var host = StartClient();
        bool Until(Func<bool> condition, string what, double seconds = 30)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                host.Step();
                rival.Pump();
                if (condition())
                {
                    return true;
                }

                Thread.Sleep(3);
            }

            Assert.Fail($"timed out waiting for {what} (server {ServerBalance()}, seat {GamePlayScript.instance?.MySeat?.GetPlayerBalance()}, wallet {UserDetails.ballance})");
            return false;
        }

        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.Click("Login/LoginPanel/GuestButton"));
        Until(() => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0", "the lobby");
        long start = ServerBalance();
        Assert.True(host.Click("Lobby/GameTypes/LimitTile"));
        Assert.True(host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));

        var table = GamePlayScript.instance!;
        Until(() => table.isGameScreenActive && ServerSession.currentRoomId == room && table.MySeat is not null, "the rival's table");
        var me = table.MySeat!;
        const string bar = "GamePlay/TableContent/ActionBar/";

        // The rival sat first and deals, so the first turn is mine.
        Until(() => MyTurnWith(table, table.BlindBtn), "my first turn");
        Assert.Equal(Boot, table.getCurrentBetlAmount());
        Assert.True(host.Click(bar + "BlindBtn"));

        Until(() => rival.Turns.Count == 2 && MyTurnWith(table, table.BlindBtn), "my second turn");
        Assert.True(host.Click("GamePlay/TableContent/Seat0/SeenBtn"));
        Until(() => me.isSeenPlayer() && Zephra.Client.Table.Card.TryParse(me.card_one!.Picture, out _, out _), "my own cards");
        Assert.Equal(2 * Boot, table.getCurrentBetlAmount());
        Assert.Equal("Chaal", host.GetText(bar + "BlindBtn/Caption"));
        Assert.True(host.Click(bar + "BlindBtn"));

        Until(() => rival.Turns.Count == 4 && MyTurnWith(table, table.ShowBtn), "my turn with show");
        Assert.True(host.Click(bar + "ShowBtn"));

        // The winner's crown comes up on the seat the server names.
        Until(() => rival.Winner is not null && SeatWithCrown(table) is not null, "the winner");
        string winner = (string)rival.Winner!["PlayerName"]!;
        Assert.Equal(winner, SeatWithCrown(table)!.GetPlayerName());
        Assert.False((bool)rival.Winner["IsDirectWinner"]!);

        Assert.Equal(
            [(DeviceId, "blind", Boot), (Rival, "blind", Boot), (DeviceId, "chaal", 2 * Boot), (Rival, "blind", Boot), (DeviceId, "show", 2 * Boot)],
            rival.Turns.Select(t => ((string)t["PlayerName"]!, (string)t["Action"]!, (long)t["Bet_Amount"]!)));
        Assert.Equal([DeviceId], rival.Seen);

        // Both hands lie open on my table as the server showed them.
        var rivalSeat = table.getPlayerManager().getPlayerByName(Rival)!;
        var rivalHand = rival.ShownCards!.Select(e => e!["CardsAndHand"]!).Single(c => (string)c["PlayerName"]! == Rival);
        Until(() => rivalSeat.card_three!.Picture == (string)rivalHand["Card3"]!, "the rival's cards");
        Assert.Equal((string)rivalHand["Card1"]!, rivalSeat.card_one!.Picture);
        Assert.Equal((string)rivalHand["Card2"]!, rivalSeat.card_two!.Picture);

        // My balance is the one the server keeps: 3,000 of mine (boot included) in a pot of 4,500.
        long expected = start + (winner == DeviceId ? 1_500 : -3_000);
        Until(() => ServerBalance() == expected && me.GetPlayerBalance() == expected, $"the balance {expected}");
    }

    private static bool MyTurnWith(GamePlayScript table, SceneObject? button) =>
        GamePlayScript.currentUser == DeviceId && !table.isTurnSubmit
        && button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { IsClickable: true };

    private static Player? SeatWithCrown(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()!).FirstOrDefault(p => p.winnerTextObject is { ActiveSelf: true });

    private long ServerBalance() => _server.Services.GetRequiredService<IWalletStore>().FindWallet(DeviceId)?.Chips ?? -1;

    private HeadlessHost StartClient()
    {
        ResetClientStatics();
        var host = new HeadlessHost();
        var services = host.Services;
        var log = new MemoryLog();
        services.Log = log;
        _http = new DesktopHttp(host.Scene.Dispatcher, log);
        services.Http = _http;
        services.Native = new NativeServices(host.Scene, new MemoryClipboard(), DeviceId, versionCode: 73, internetProbe: () => true);
        _social = FrontendStartup.Configure(host.Scene, _folder);
        host.Scene.Builder = scene =>
        {
            LoadingScreenBuilder.Build(scene.Root);
            FrontendScene.Build(scene);
        };
        host.Scene.LoadScene();
        return host;
    }

    private static void ResetClientStatics()
    {
        ServerSession.instance = null;
        ServerSession.username = "";
        ServerSession.currentRoomId = "";
        ServerSession.isFbLogin = false;
        LoginScript.instance = null;
        LobbyScript.instance = null;
        LoadingScript.instance = null;
        RoomListScript.instance = null;
        PopupView.instance = null;
        GamePlayScript.instance = null;
        GamePlayScript.currentUser = "";
        LoadAlertScript.Instant = null;
        CardDistributeAnim.instance = null;
        SoundManager.instance = null;
        UserDetails.AndroidId = "";
        UserDetails.userType = 2;
        UserDetails.displayName = "";
        UserDetails.displayPictureUrl = "";
        UserDetails.ballance = 100000;
        UserDetails.tableLockCode = Zephra.Client.Frontend.LockCode.Initial;
    }
}
