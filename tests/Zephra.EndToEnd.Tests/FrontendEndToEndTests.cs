using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Bots;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The real client scene in the headless host against the real server with its dealer, economy and
/// house bots: from the loading bar to a lobby showing the server's wallet, to a Limit table with
/// bots, one whole game to its winner, and back to the lobby with the balance the server holds.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class FrontendEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e0a1b2c3d4e5f6";

    // Short pauses so the game does not wait on the table's animations; bots think briefly.
    private static readonly TableTimings Quick = TableTimings.Default with
    {
        FirstStart = TimeSpan.FromMilliseconds(500),
        StartToBoot = TimeSpan.FromMilliseconds(200),
        BootToDeal = TimeSpan.FromMilliseconds(200),
        Dealing = TimeSpan.FromMilliseconds(200),
        Showdown = TimeSpan.FromMilliseconds(300),
        BetweenGames = TimeSpan.FromSeconds(20),
    };

    private static readonly BotSettings QuickBots = new()
    {
        FillDelay = TimeSpan.FromMilliseconds(300),
        MinThink = TimeSpan.FromMilliseconds(50),
        MaxThink = TimeSpan.FromMilliseconds(200),
    };

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-frontend-e2e-", DeviceId, Quick, QuickBots);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public void AGuestSignsInPlaysAGameWithHouseBotsAndReturnsToTheLobbyWithTheServersBalance()
    {
        var host = _scene.StartClient();

        // The bar fills on the frame clock, then the sign-in screen shows.
        host.Step(LoadingScreenLayout.LoadingTime + 0.5);
        Assert.False(host.IsVisible("LoadingScreen"));
        Assert.True(host.IsVisible("Login/LoginPanel"));

        Assert.True(host.Click("Login/LoginPanel/GuestButton"));
        Assert.True(StepUntil(host, () => host.IsVisible("Lobby") && host.GetText("Lobby/Header/ChipsPill/Amount") != "0"), "the lobby did not show a wallet");
        long startBalance = _scene.ServerBalance();
        Assert.Equal(startBalance, UserDetails.ballance);
        Assert.Equal(LobbyScript.displayChipsFormate(startBalance), host.GetText("Lobby/Header/ChipsPill/Amount"));
        Assert.Equal(GuestIdentity.NameFor(DeviceId), host.GetText("Lobby/Header/ProfileName"));
        Assert.False(host.Find("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn/Lock")!.ActiveSelf);

        // A new guest is greeted by the celebration popup over the lobby; a player closes it first.
        if (host.IsVisible("Lobby/CelebratePopUp"))
        {
            Assert.True(host.Click("Lobby/CelebratePopUp/Bg/OkButton"));
        }

        Assert.True(host.Click("Lobby/GameTypes/LimitTile"));
        Assert.True(host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn"));
        var table = GamePlayScript.instance!;
        Assert.True(StepUntil(host, () => table.isGameScreenActive && table.getPlayerManager().getTotalRoomPlayers().Count >= 2),
            "no table with house bots");
        Assert.False(host.IsVisible("Lobby"));
        Assert.Equal("LimitGame", Zephra.Client.Protocol.Table.CURRENT_TABLE_SELECTED);
        Assert.Contains(table.getPlayerManager().getTotalRoomPlayers(), seat => seat.GetComponent<Player>()!.GetPlayerName() != DeviceId);

        // One whole game: the statuses the client copies from the server run from the deal to the winner.
        var seen = new List<string>();
        bool finished = StepUntil(host, () =>
        {
            string status = table.getRoundManager().getRoundStatus();
            if (seen.Count == 0 || seen[^1] != status)
            {
                seen.Add(status);
            }

            PressCallWhenItIsMyTurn(host, table);
            return seen.Contains(TableStatus.BettingRound) && status is TableStatus.WinnerDeclaration or TableStatus.StopGame && seen.IndexOf(TableStatus.BettingRound) < seen.Count - 1;
        }, seconds: 120);
        Assert.True(finished, "the game did not reach its winner; statuses seen: " + string.Join(", ", seen));
        host.Step(1.0);

        // Back to the lobby, which asks for the details again and shows what the server holds now.
        table.OnClickExitFromLobbyScreen();
        Assert.True(StepUntil(host, () => host.IsVisible("Lobby") && !table.isGameScreenActive), "did not return to the lobby");
        // The winner's payout is written after the winner is declared, so on a busy machine the
        // server's balance may still move while the lobby loads: compare with what it holds now.
        long endBalance = _scene.ServerBalance();
        Assert.True(StepUntil(host, () =>
        {
            endBalance = _scene.ServerBalance();
            return host.GetText("Lobby/Header/ChipsPill/Amount") == LobbyScript.displayChipsFormate(endBalance);
        }), $"the lobby shows {host.GetText("Lobby/Header/ChipsPill/Amount")}, the server holds {endBalance}");
        Assert.NotEqual(startBalance, endBalance);
        Assert.Equal(endBalance, UserDetails.ballance);

        host.Quit();
        Assert.True(StepUntil(host, () => ServerSession.Client is null || ServerSession.Client.GetConnectionState() == GameConstant.CONNECTION_STATE_DISCONNECTED));
    }

    /// <summary>Plays a chaal or blind whenever the table offers the local user the call button.</summary>
    private static void PressCallWhenItIsMyTurn(HeadlessHost host, GamePlayScript table)
    {
        if (table.BlindBtn is { ActiveInHierarchy: true } button && button.GetComponent<Button>() is { IsClickable: true })
        {
            host.Click(button.Path);
        }
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 30) => new FrameDriver(host).TryUntil(condition, seconds);

}
