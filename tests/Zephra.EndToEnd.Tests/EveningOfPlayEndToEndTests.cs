using System.Diagnostics;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Bots;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// An evening of play through the real screens against the real server and its house bots, every
/// press hit-tested: a social sign-in, the lobby, a Limit game to its winner, back to the lobby and
/// over to a Muflis table, a connection lost in the middle of a game and recovered (the table is
/// cleared and rebuilt from the server: the seat, the cards and the pot come back), that game to its
/// winner, the lobby again and the sign-out to the sign-in screen. The connection runs through a
/// loopback relay that can cut it.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class EveningOfPlayEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2eevening000001";

    private static readonly TableTimings Quick = DealerServer.QuickTimings with { BetweenGames = TimeSpan.FromSeconds(1) };

    private static readonly BotSettings QuickBots = new()
    {
        FillDelay = TimeSpan.FromMilliseconds(300),
        MinThink = TimeSpan.FromMilliseconds(50),
        MaxThink = TimeSpan.FromMilliseconds(200),
    };

    private ClientScene _scene = null!;
    private TcpRelay _relay = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _scene = await ClientScene.StartAsync("zephra-evening-e2e-", DeviceId, Quick, QuickBots);
        _relay = new TcpRelay(_scene.Server.Port);
    }

    public async Task DisposeAsync()
    {
        await _relay.DisposeAsync();
        await _scene.DisposeAsync();
    }

    private GamePlayScript Table => GamePlayScript.instance!;

    [Fact]
    public void SignInTwoTableTypesASwitchALostAndRecoveredConnectionMidGameBackToTheLobbyAndSignOut()
    {
        _host = _scene.StartClient(port: _relay.Port);

        // Sign in with a social account made on the sign-in screen.
        _host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.True(_host.Click("Login/LoginPanel/SocialButton"));
        Until(() => _host.IsVisible("SocialSignIn"), "the social sign-in panel");
        Assert.True(_host.Type("SocialSignIn/Bg/NewName", "Asha Rao"));
        Assert.True(_host.Click("SocialSignIn/Bg/CreateButton"));
        Until(() => _host.IsVisible("Lobby") && _host.GetText("Lobby/Header/ChipsPill/Amount") is { Length: > 0 } chips && chips != "0", "the lobby with the wallet");
        Assert.Equal(LobbyScript.SIGN_OUT_LABEL, _host.GetText("Lobby/BottomBar/FbButton/" + _host.Find("Lobby/BottomBar/FbButton")!.GetChild(0).Name));
        CloseGreeting();

        // A Limit table: one game to its winner.
        Sit(GAME_TYPE.LimitGame);
        string limitRoom = ServerSession.currentRoomId;
        PlayToTheWinner();

        // A switch of tables: to the lobby, then a Muflis table.
        BackToTheLobby();
        Sit(GAME_TYPE.Muflis);
        Assert.NotEqual(limitRoom, ServerSession.currentRoomId);
        Assert.Equal(nameof(GAME_TYPE.Muflis), Zephra.Client.Protocol.Table.CURRENT_TABLE_SELECTED);

        // In the middle of a game, on the local player's turn with the cards seen: the connection drops.
        Until(() => Dealt() && MyTurn(), "the local player's turn at the Muflis table", 90);
        // The see button is pressed once the deal's flying cards have cleared it, as a player would.
        var see = Table.MySeat!.SeenBtn!;
        Until(() => _host.Scene.Input.Aim(see.GetComponent<Selectable>()!).Reaches, "the see button clear of the deal");
        Assert.True(_host.Click(see.Path));
        Until(() => Table.MySeat!.isSeenPlayer() && Card.TryParse(Table.MySeat.card_one?.Picture, out _, out _), "the local player's cards face up");
        // The pot counts up to its amount; it is read once the count has settled.
        _host.Step(3.0);
        var me = Table.MySeat!;
        var seat = (me.getSeatIndex(), me.GetPlayerName());
        string[] cards = Cards(me);
        long pot = Table.getTotalTableChips();
        Assert.True(pot > 0);
        Assert.Equal(pot, Shown());
        string room = ServerSession.currentRoomId;

        _relay.KillAll();
        Until(() => Recovering, "the client noticing the lost connection");
        Until(() => !Recovering && ServerSession.Client?.GetConnectionState() == GameConstant.CONNECTION_STATE_CONNECTED, "the connection recovered", 60);

        // The table was cleared and rebuilt from the server: the same room, seat, cards and pot.
        // The pot is the server's: at least what it was (the others may have bet while the client was
        // away), shown once its count settles.
        Wait(() => Table.MySeat is { } mine && mine.GetPlayerName() == seat.Item2 && Cards(mine).SequenceEqual(cards)
            && Table.getTotalTableChips() >= pot && Shown() == Table.getTotalTableChips(), 20);
        Assert.True(Table.MySeat is not null, "no seat after the recovery\n" + RecentLog());
        Assert.Equal(cards, Cards(Table.MySeat!));
        Assert.InRange(Table.getTotalTableChips(), pot, long.MaxValue);
        Assert.Equal(Table.getTotalTableChips(), Shown());
        Assert.True(Table.isGameScreenActive);
        Assert.Equal(room, ServerSession.currentRoomId);
        Assert.Equal(seat, (Table.MySeat!.getSeatIndex(), Table.MySeat.GetPlayerName()));
        Assert.False(_host.IsVisible("Lobby"));

        // The game goes on to its winner, then the lobby and the sign-out.
        PlayToTheWinner();
        BackToTheLobby();
        Assert.True(Wait(() => UserDetails.ballance == _scene.ServerBalance(), 10), $"lobby {UserDetails.ballance}, server {_scene.ServerBalance()}");
        Assert.True(_host.Click("Lobby/BottomBar/FbButton"));
        Until(() => _host.IsVisible("Login/LoginPanel") && !_host.IsVisible("Lobby"), "the sign-in screen after the sign-out");
        Assert.False(ServerSession.isFbLogin);
        Until(() => ServerSession.Client is null || ServerSession.Client.GetConnectionState() == GameConstant.CONNECTION_STATE_DISCONNECTED, "the disconnect");
    }

    /// <summary>The pot the table shows, as a number.</summary>
    private long Shown() => long.Parse(Table.TotalTableChips!.Value.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);

    private static bool Recovering => ServerSession.instance?.listen?.recoverFlag == true;

    private static string[] Cards(Player seat) => [seat.card_one?.Picture ?? "", seat.card_two?.Picture ?? "", seat.card_three?.Picture ?? ""];

    private void CloseGreeting()
    {
        _host.Step(0.3);
        if (_host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(_host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        }
    }

    private void Sit(GAME_TYPE type)
    {
        string tile = type == GAME_TYPE.LimitGame ? "LimitTile" : "MuflisTile";
        Assert.True(_host.Click("Lobby/GameTypes/" + tile));
        var panel = LobbyScript.instance!.PanelOf(type)!;
        var boot = BootButtons.Of(type).First(b => b.Boot == 500);
        Until(() => panel.ActiveInHierarchy, $"the {type} boot panel");
        Assert.True(_host.Click(panel.Find(boot.ButtonPath)!.Path));
        Until(() => Table.isGameScreenActive && Table.MySeat is not null && ServerSession.currentRoomId.Length > 0, $"a seat at a {type} table");
        Assert.False(_host.IsVisible("Lobby"));
    }

    private static bool Dealt() =>
        GamePlayScript.GAME_STATUS is TableStatus.BettingRound && GamePlayScript.instance!.MySeat?.getStatus() is TableStatus.Blind or TableStatus.Seen;

    private bool MyTurn() =>
        GamePlayScript.IsMyTurn && !Table.isTurnSubmit && Table.BlindBtn?.GetComponent<Button>() is { IsClickable: true } && Table.BlindBtn.ActiveInHierarchy;

    /// <summary>Plays chaal (or blind) on every turn of the running or next game until a seat wears the winner's ribbon.</summary>
    private void PlayToTheWinner()
    {
        Until(() =>
        {
            if (MyTurn())
            {
                _host.Click(Table.BlindBtn!.Path);
            }

            return Dealt() || GamePlayScript.GAME_STATUS == TableStatus.BettingRound;
        }, "a game under way", 90);
        Until(() =>
        {
            if (MyTurn())
            {
                _host.Click(Table.BlindBtn!.Path);
            }

            return Table.listUserObject.Any(s => s.GetComponent<Player>()?.winnerTextObject is { ActiveInHierarchy: true });
        }, "the winner of the game", 120);
    }

    private void BackToTheLobby()
    {
        Until(() => _host.IsVisible("GamePlay/TableContent/MenuButton"), "the table's menu button");
        Assert.True(_host.Click("GamePlay/TableContent/MenuButton"));
        Until(() => Table.MenuPanel is { ActiveInHierarchy: true }, "the table's menu");
        Assert.True(_host.Click(Table.MenuPanel!.Find("MenuBg/LobbyButton")!.Path));
        Until(() => !Table.isGameScreenActive && _host.IsVisible("Lobby") && LoadAlertScript.Instant is not { Owner.ActiveInHierarchy: true }, "the lobby");
    }

    // Frames run on the manual clock while the server and the library work in real time.
    private bool Wait(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            _host.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(4);
        }

        return false;
    }

    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        if (!Wait(condition, seconds))
        {
            Assert.Fail($"no {what} within {seconds} s\n" + RecentLog());
        }
    }

    private string RecentLog() => string.Join("\n", _host.Log!.Entries.TakeLast(40).Select(e => e.Message));
}
