using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;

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
    private const long Boot = 500;

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-turns-e2e-", DeviceId, DealerServer.QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public async Task TheUserPlaysBlindSeesChaalsAndShowsThroughTheTableAndTheTableEndsWithTheServersWinner()
    {
        var (rival, room) = await _scene.SeatBlindRivalAsync(Rival, Boot, "LimitGame1700000000042");
        using var rivalClient = rival.Client;

        var host = _scene.StartClient();
        var frames = new FrameDriver(host, rival.Pump)
        {
            Detail = () => $"server {_scene.ServerBalance()}, seat {GamePlayScript.instance?.MySeat?.GetPlayerBalance()}, wallet {UserDetails.ballance}",
        };
        void Until(Func<bool> condition, string what) => frames.Until(condition, what);

        frames.SignInAsGuest();
        long start = _scene.ServerBalance();
        frames.ChooseLimit500();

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
        Until(() => rival.Winner is not null && FrameDriver.SeatWithCrown(table) is not null, "the winner");
        string winner = (string)rival.Winner!["PlayerName"]!;
        Assert.Equal(winner, FrameDriver.SeatWithCrown(table)!.GetPlayerName());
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

    private static bool MyTurnWith(GamePlayScript table, SceneObject? button) => FrameDriver.TurnWith(DeviceId, table, button);
}
