using System.Diagnostics;
using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;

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
    private const string Server = DealerServer.DealerName;
    private const long Boot = 500;

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-turns-e2e-", DeviceId, DealerServer.QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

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
        using var rivalClient = new TestClient(Rival, _scene.Server.Port);
        Assert.Equal(ResultCode.Success, await rivalClient.ConnectAsync());
        var room = await rivalClient.CreateRoomAsync("LimitGame1700000000042", properties: new Dictionary<string, string>
        {
            ["TableType"] = "LimitGame",
            ["TableBootAmount"] = "Boot_500_fixed",
        });
        Assert.Equal(ResultCode.Success, await rivalClient.EnterRoomAsync(room));
        var rival = new RivalPlayer(rivalClient);

        var host = _scene.StartClient();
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

            Assert.Fail($"timed out waiting for {what} (server {_scene.ServerBalance()}, seat {GamePlayScript.instance?.MySeat?.GetPlayerBalance()}, wallet {UserDetails.ballance})");
            return false;
        }

        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.Click("Login/LoginPanel/GuestButton"));
        Until(() => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0", "the lobby");
        long start = _scene.ServerBalance();
        // A new guest is greeted by the celebration popup over the lobby; a player closes it first.
        if (host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        }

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
        Until(() => _scene.ServerBalance() == expected && me.GetPlayerBalance() == expected, $"the balance {expected}");
    }

    private static bool MyTurnWith(GamePlayScript table, SceneObject? button) =>
        GamePlayScript.currentUser == DeviceId && !table.isTurnSubmit
        && button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { IsClickable: true };

    private static Player? SeatWithCrown(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()!).FirstOrDefault(p => p.winnerTextObject is { ActiveSelf: true });
}
