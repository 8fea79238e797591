using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Protocol;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The table's extras between the real client scene and library clients at the real server: chat
/// lines in seat bubbles (and not while muted), a gift to everybody paid from the sender's wallet,
/// and the sound switch silencing every cue of a game.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class TableExtrasEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e7a1b2c3d4e5f8";
    private const long Boot = 500;
    private const string Content = "GamePlay/TableContent/";

    /// <summary>No game starts by itself, so balances move only by what a test does.</summary>
    private static readonly TableTimings Quiet = DealerServer.QuickTimings with { FirstStart = TimeSpan.FromMinutes(10) };

    private ClientScene _scene = null!;
    private HeadlessHost _host = null!;
    private FrameDriver _frames = null!;
    private readonly List<BlindRival> _rivals = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var rival in _rivals)
        {
            rival.Client.Dispose();
        }

        await _scene.DisposeAsync();
    }

    private async Task<GamePlayScript> SitDownWithRivals(TableTimings timings, bool rivalsPlay, params string[] rivals)
    {
        _scene = await ClientScene.StartAsync("zephra-extras-e2e-", DeviceId, timings);
        string? room = null;
        foreach (string name in rivals)
        {
            var client = await _scene.ConnectPlayerAsync(name);
            if (room is null)
            {
                room = await client.OpenLimit500Async();
            }
            else
            {
                Assert.Equal(ResultCode.Success, await client.EnterRoomAsync(room));
            }

            _rivals.Add(new BlindRival(client, Boot) { PlaysBlind = rivalsPlay });
        }

        _host = _scene.StartClient();
        _frames = new FrameDriver(_host, () =>
        {
            foreach (var rival in _rivals)
            {
                rival.Pump();
            }
        });
        _frames.SignInAsGuest();
        _frames.ChooseLimit500();
        var table = GamePlayScript.instance!;
        Until(
            () => table.isGameScreenActive && ServerSession.currentRoomId == room && table.MySeat is not null
                && rivals.All(r => table.getPlayerManager().getPlayerByName(r) is { gameObject.ActiveSelf: true }),
            "the rivals' table");
        return table;
    }

    private void Until(Func<bool> condition, string what, double seconds = 30) => _frames.Until(condition, what, seconds);

    private string Bubble(GamePlayScript table, string user) =>
        _host.GetText(table.getPlayerManager().getPlayerByName(user)!.messageBox!.Path + "/MessageText") ?? string.Empty;

    [Fact]
    public async Task AChatLineFromAnotherClientShowsInItsSeatBubbleAndNotWhileMutedAndMineReachesIt()
    {
        var table = await SitDownWithRivals(Quiet, rivalsPlay: false, "dev-chatter");
        var rival = _rivals[0];
        var rivalSeat = table.getPlayerManager().getPlayerByName(rival.Name)!;

        // The table's clock shows the server's date and time, split at the space.
        Until(() => System.Text.RegularExpressions.Regex.IsMatch(_host.GetText(Content + "DateAndTime/Date") ?? "", @"^\d{4}-\d{2}-\d{2}$")
            && System.Text.RegularExpressions.Regex.IsMatch(_host.GetText(Content + "DateAndTime/Time") ?? "", @"^\d{2}:\d{2}:\d{2}$"), "the server's clock");
        Assert.False(_host.IsVisible(Content + "ClockSpinner"));

        rival.Client.Client.SendChat("29#Good luck all");
        Until(() => rivalSeat.messageBox!.ActiveSelf && Bubble(table, rival.Name) == "Good luck all", "the rival's line in its bubble");

        // Muted through the chat panel: the next line reaches this client but stays out of the bubble.
        Assert.True(_host.Click(Content + "ChatButton"));
        Assert.True(_host.Click(Content + "ChattingPanel/MuteRow/MuteToggle"));
        _host.Step(Player.ChatBubbleSeconds + 0.5);
        Assert.False(rivalSeat.messageBox!.ActiveSelf);
        rival.Client.Client.SendChat("29#You cannot see this");
        Until(() => rival.Chats.Any(c => (string)c["Chat_Msg"]! == "You cannot see this"), "the server's broadcast of the muted line");
        _host.Step(0.5);
        Assert.False(rivalSeat.messageBox.ActiveSelf);
        Assert.NotEqual("You cannot see this", Bubble(table, rival.Name));

        // My own preset still shows on my seat, and the other client hears it from the server.
        Assert.True(_host.Click(Content + "ChattingPanel/PresetButtons/Preset1"));
        string preset = Chattting.PresetLines[1];
        Until(() => rival.Chats.Any(c => (string)c["PlayerName"]! == DeviceId && (string)c["Chat_Msg"]! == preset), "my line at the other client");
        Until(() => table.MySeat!.messageBox!.ActiveSelf && Bubble(table, DeviceId) == preset, "my line in my own bubble");
    }

    [Fact]
    public async Task AGiftToAllChargesTheSenderOnTheServerAndLandsOnEveryOtherSeat()
    {
        var table = await SitDownWithRivals(Quiet, rivalsPlay: false, "dev-gift-a", "dev-gift-b");
        long before = _scene.ServerBalance();
        var gift = GiftCatalogue.Find("bear")!;

        var seatB = table.getPlayerManager().getPlayerByName("dev-gift-b")!;
        Assert.True(_host.Click(seatB.gameObject.Path + "/GiftIcon"));
        Assert.True(_host.Click(Content + "GiftPicker/Bg/SendToAll/Toggle"));
        Assert.True(_host.Click(Content + "GiftPicker/Bg/Items/Gift_bear"));

        // Both flights leave together, one to each other seat, none to mine.
        var layer = _host.Find(Content + "GiftPanel/GamePlay")!;
        Until(() => layer.ChildCount == 2, "the two gift flights");
        var targets = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GetComponent<GiftMoveAnim>()!.target).ToList();
        Assert.Equal(
            _rivals.Select(r => table.getPlayerManager().getPlayerByName(r.Name)!.getGiftAnimTargetObject()).ToHashSet(),
            targets.ToHashSet());
        var flights = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GetComponent<GiftMoveAnim>()!).ToList();
        Until(() => flights.All(f => f.IsLanded), "the landings");
        Assert.All(flights, f => Assert.Equal(f.target!.WorldPosition, f.Owner.WorldPosition));

        // The server took the price once from my wallet; my seat and both rivals see the new balance.
        Until(() => _scene.ServerBalance() == before - gift.Price, "the server's charge");
        Until(() => table.MySeat!.GetPlayerBalance() == before - gift.Price, "my seat's balance");
        Until(() => _rivals.All(r => r.Gifts.Count == 1), "the broadcast at both rivals");
        Assert.All(_rivals, r => Assert.Equal(
            (DeviceId, "All", "bear", before - gift.Price),
            ((string)r.Gifts[0]["PlayerName"]!, (string)r.Gifts[0]["RecieverName"]!, (string)r.Gifts[0]["GiftName"]!, (long)r.Gifts[0]["BalanceChips"]!)));
        Until(() => layer.ChildCount == 0, "the gifts going away");
    }

    [Fact]
    public async Task SoundSwitchedOffAtTheTableSilencesEveryCueOfTheRestOfTheGame()
    {
        var table = await SitDownWithRivals(DealerServer.QuickTimings, rivalsPlay: true, "dev-noisy");
        var audio = (SilentAudio)_host.Services.Audio;
        var rival = _rivals[0];

        // Sound is on from the start: sitting down and dealing are heard.
        Until(() => audio.Played.Contains(table.clip_distribute_card), "the dealing sound");
        Assert.Contains(table.clip_player_sit, audio.Played);

        Assert.True(_host.Click(Content + "MenuButton"));
        Assert.True(_host.Click(Content + "MenuPanel/MenuBg/SoundSwitch/Switch"));
        Assert.True(_host.Click(Content + "MenuPanel/MenuBg/CloseButton"));
        Assert.Equal("false", _host.Services.Preferences.GetString("IsSoundOn"));
        audio.Played.Clear();

        // The rest of the game: a blind, a gift landing on my seat, the rival's blind, my pack and the pot to the rival.
        Until(() => GamePlayScript.currentUser == DeviceId && !table.isTurnSubmit && table.BlindBtn is { ActiveInHierarchy: true }, "my first turn");
        Assert.True(_host.Click(Content + "ActionBar/BlindBtn"));
        rival.Client.Client.SendChat("36#" + new JsonObject { ["PurchasedChips"] = GiftPrices.PriceOf(GiftPrices.Tomato), ["RecieverName"] = DeviceId, ["GiftName"] = GiftPrices.Tomato }.ToJsonString());
        Until(() => rival.Turns.Count >= 2 && GamePlayScript.currentUser == DeviceId && !table.isTurnSubmit, "my second turn");
        Assert.True(_host.Click(Content + "ActionBar/PackedBtn"));
        Until(() => rival.Winner is not null && rival.Gifts.Count == 1, "the rival's win and the gift");
        _host.Step(3);

        Assert.Empty(audio.Played);
        Assert.Empty(((SilentVibration)_host.Services.Vibration).Requests);
    }
}
