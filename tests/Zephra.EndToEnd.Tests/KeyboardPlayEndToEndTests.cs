using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// A whole game played from the keyboard alone, through the real screens against the real server:
/// Tab and Enter sign in as a guest, close the greeting and choose the table; the table's keys play
/// blind, see, chaal and show; the server's winner and wallet are what the table ends with.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class KeyboardPlayEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e7a1b2c3d4e5k8";
    private const string Rival = "dev-keys-rival";
    private const long Boot = 500;

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-keys-e2e-", DeviceId, DealerServer.QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public async Task AWholeGameIsPlayedFromTheKeyboardAlone()
    {
        var (rival, room) = await _scene.SeatBlindRivalAsync(Rival, Boot);
        using var rivalClient = rival.Client;

        var host = _scene.StartClient();
        var frames = new FrameDriver(host, rival.Pump)
        {
            Detail = () => $"server {_scene.ServerBalance()}, seat {GamePlayScript.instance?.MySeat?.GetPlayerBalance()}, focus {host.Scene.Input.FocusedWidget?.Owner.Path}",
        };
        void Until(Func<bool> condition, string what) => frames.Until(condition, what);

        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(host.TabTo("Login/LoginPanel/GuestButton"));
        Assert.True(host.PressKey(Key.Enter));
        Until(() => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0", "the lobby");
        long start = _scene.ServerBalance();

        // A new guest is greeted over the lobby; Escape closes the greeting (and is no back key then).
        if (host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(host.PressKey(Key.Escape));
            Assert.False(host.IsVisible("Lobby/CelebratePopUp"));
        }

        Assert.Equal(0, host.Scene.Overlays.DialogCount);
        Assert.True(host.TabTo("Lobby/GameTypes/LimitTile"));
        Assert.True(host.PressKey(Key.Enter));
        Assert.True(host.TabTo("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));
        Assert.True(host.PressKey(Key.Enter));

        var table = GamePlayScript.instance!;
        Until(() => table.isGameScreenActive && ServerSession.currentRoomId == room && table.MySeat is not null, "the rival's table");
        var me = table.MySeat!;

        // The rival sat first and deals, so the first turn is mine: C plays blind.
        Until(() => MyTurnWith(table, table.BlindBtn), "my first turn");
        Assert.True(host.PressKey(Key.C));

        // S sees the cards, then C plays chaal at twice the call.
        Until(() => rival.Turns.Count == 2 && MyTurnWith(table, table.BlindBtn), "my second turn");
        Assert.True(host.PressKey(Key.S));
        Until(() => me.isSeenPlayer() && Card.TryParse(me.card_one!.Picture, out _, out _), "my own cards");
        Assert.Equal("Chaal", host.GetText("GamePlay/TableContent/ActionBar/BlindBtn/Caption"));
        Assert.True(host.PressKey(Key.C));

        // W asks for the show.
        Until(() => rival.Turns.Count == 4 && MyTurnWith(table, table.ShowBtn), "my turn with show");
        Assert.True(host.PressKey(Key.W));

        Until(() => rival.Winner is not null && FrameDriver.SeatWithCrown(table) is not null, "the winner");
        string winner = (string)rival.Winner!["PlayerName"]!;
        Assert.Equal(winner, FrameDriver.SeatWithCrown(table)!.GetPlayerName());
        Assert.Equal(
            [(DeviceId, "blind", Boot), (Rival, "blind", Boot), (DeviceId, "chaal", 2 * Boot), (Rival, "blind", Boot), (DeviceId, "show", 2 * Boot)],
            rival.Turns.Select(t => ((string)t["PlayerName"]!, (string)t["Action"]!, (long)t["Bet_Amount"]!)));
        Assert.Equal([DeviceId], rival.Seen);

        long expected = start + (winner == DeviceId ? 1_500 : -3_000);
        Until(() => _scene.ServerBalance() == expected && me.GetPlayerBalance() == expected, $"the balance {expected}");
    }

    private static bool MyTurnWith(GamePlayScript table, SceneObject? button) => FrameDriver.TurnWith(DeviceId, table, button);
}
