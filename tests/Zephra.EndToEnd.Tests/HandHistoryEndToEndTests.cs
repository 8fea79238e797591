/*
 * Plays one hand with a headless client against a scripted rival, then checks that several
 * accounts of it agree: what the rival heard, the client's own deal check, the history answer, the
 * ledger in the server's database and the replay. The steps are strictly ordered, because each
 * wait holds until the state that the next click needs is there. Limits, cards and winner are
 * copied into locals during the hand, since the replay later runs on the same table screen. Which
 * side wins is left to the deal, so the assertions accept either outcome but demand the amount
 * that belongs to it.
 */
using Microsoft.Data.Sqlite;
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Protocol.Fairness;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// The real client plays one hand against a library client at the real server; the table marks the
/// deal verified, the lobby's hand history lists the hand with that mark and the amounts the
/// ledger booked, and its replay on the table screen deals the same cards, takes the same actions
/// and crowns the same winner.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class HandHistoryEndToEndTests : IAsyncLifetime
{
    private const string DeviceId = "e2e7a1b2c3d4e5f9";
    private const string Rival = "dev-rival-h";
    private const long Boot = 500;
    private const string Bar = "GamePlay/TableContent/ActionBar/";
    private const string Limits = "GamePlay/TableContent/PotDetailsPanel/";

    private ClientScene _scene = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-history-e2e-", DeviceId, DealerServer.QuickTimings);

    public async Task DisposeAsync() => await _scene.DisposeAsync();

    [Fact]
    public async Task APlayedHandIsVerifiedListedWithTheLedgersAmountsAndReplayedAsItWasPlayed()
    {
        // The rival sits down first, so the client's later choice of a Limit table can be checked
        // to land in this very room.
        var (rival, room) = await _scene.SeatBlindRivalAsync(Rival, Boot);
        using var rivalClient = rival.Client;

        var host = _scene.StartClient();
        // The driver is handed the rival's pump because the waits below also depend on the rival's
        // turns and winner.
        var frames = new FrameDriver(host, rival.Pump);
        void Until(Func<bool> condition, string what, double seconds = 30) => frames.Until(condition, what, seconds);

        frames.SignInAsGuest();
        frames.ChooseLimit500();

        var table = GamePlayScript.instance!;
        Until(() => table.isGameScreenActive && ServerSession.currentRoomId == room && table.MySeat is not null, "the rival's table");
        // Reads the labels afresh on each call and turns a missing text into an empty one, so the
        // wait can test the length without a null check.
        string[] LimitsShown() => [host.GetText(Limits + "MaxChaalText") ?? string.Empty, host.GetText(Limits + "MaxPotText") ?? string.Empty];
        Until(() => LimitsShown()[0].Length > 0, "the table's limits");
        var limits = LimitsShown();
        var me = table.MySeat!;
        Until(() => MyTurnWith(table, table.BlindBtn), "my first turn");
        Assert.True(host.Click(Bar + "BlindBtn"));
        // Turns holds both players' actions, so two means one blind each. Waiting for the count as
        // well as the button keeps the first turn's button from passing for the second's.
        Until(() => rival.Turns.Count == 2 && MyTurnWith(table, table.BlindBtn), "my second turn");
        Assert.True(host.Click("GamePlay/TableContent/Seat0/SeenBtn"));
        // Being marked as seen is not enough: the picture must also parse as a card before it is
        // worth recording.
        Until(() => me.isSeenPlayer() && Card.TryParse(me.card_one!.Picture, out _, out _), "my own cards");
        Assert.True(host.Click(Bar + "BlindBtn"));
        // Four turns are two full rounds; the show is the fifth action and ends the hand.
        Until(() => rival.Turns.Count == 4 && MyTurnWith(table, table.ShowBtn), "my turn with show");
        Assert.True(host.Click(Bar + "ShowBtn"));
        Until(() => rival.Winner is not null && FrameDriver.SeatWithCrown(table) is not null, "the winner");
        // Winner and rival cards come from what the rival's client received, which makes them
        // independent of the client under test.
        var winner = (string)rival.Winner!["PlayerName"]!;
        string[] myCards = [me.card_one!.Picture!, me.card_two!.Picture!, me.card_three!.Picture!];
        var rivalHand = rival.ShownCards!.Select(e => e!["CardsAndHand"]!).Single(c => (string)c["PlayerName"]! == Rival);
        string[] rivalCards = [(string)rivalHand["Card1"]!, (string)rivalHand["Card2"]!, (string)rivalHand["Card3"]!];

        // The deal is checked when the game ends, and the table says so.
        var listener = host.Scene.Root.FindChild(ServerSession.LISTENER_OBJECT_NAME)!.GetComponent<Listener>()!;
        Until(() => listener.Deals.LastVerdict is not null, "the deal check");
        var verdict = listener.Deals.LastVerdict!;
        // The verdict is tested first because its problems explain a failure better than the label
        // text does.
        Assert.True(verdict.State != FairState.Mismatch, string.Join("; ", verdict.Problems));
        Assert.True(host.IsVisible("GamePlay/TableContent/DealCheck"));
        Assert.StartsWith("Deal verified", host.GetText("GamePlay/TableContent/DealCheck/Line"), StringComparison.Ordinal);

        // Back in the lobby, the hand heads the history.
        Assert.True(host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(host.Click("GamePlay/TableContent/MenuPanel/MenuBg/LobbyButton"));
        Until(() => host.IsVisible("Lobby") && !table.isGameScreenActive, "the lobby again");
        // A look at a No-limit table on the way, so that its limits are the last the table screen showed.
        Assert.True(host.Click("Lobby/GameTypes/NoLimitTile"));
        Assert.True(host.Click("Lobby/NoLimitSelectBootPanel/SelectBootPanel/Boot_5000_Btn"));
        Until(() => table.isGameScreenActive && LimitsShown()[0] == "No Limit", "the No-limit table's limits");
        Assert.True(host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(host.Click("GamePlay/TableContent/MenuPanel/MenuBg/LobbyButton"));
        Until(() => host.IsVisible("Lobby") && !table.isGameScreenActive, "the lobby after the No-limit table");
        Assert.True(host.Click("Lobby/HandHistoryButton"));
        var panel = host.Scene.Root.FindChild("HandHistory")!.GetComponent<HandHistoryPanel>()!;
        Until(() => panel.Answer is not null, "the hand history");
        // The first entry must be the game just checked, so this also pins that the latest hand
        // leads the list.
        var hand = panel.Answer!.Hands[0];
        Assert.Equal(verdict.GameId, hand.GameId);
        const string row = "HandHistory/HistoryPanel/Bg/Row0/";
        Assert.StartsWith("VERIFIED", host.GetText(row + "Mark"), StringComparison.Ordinal);
        Assert.Equal(myCards, hand.Own.Cards);
        Assert.Equal(winner, hand.Winners.Single().PlayerName);
        // The helper returns net before staked, while the comparison below puts staked first.
        var (ledgerNet, ledgerStaked) = LedgerOf(hand.GameId, DeviceId);
        Assert.Equal((ledgerStaked, ledgerNet), (hand.Staked, hand.Net));
        // A win brings 1,500 and a loss costs 3,000: the two sides pay in different amounts, so
        // the figures are not mirror images.
        Assert.Equal(winner == DeviceId ? 1_500 : -3_000, hand.Net);
        Assert.StartsWith(hand.Net > 0 ? "+" : "-", host.GetText(row + "Result"), StringComparison.Ordinal);

        // The replay deals, plays and crowns on the real table screen.
        Assert.True(host.Click(row + "ReplayButton"));
        var replay = table.Owner.GetComponent<HandReplay>()!;
        // Without the step count test, a replay that has not loaded its steps would pass at once
        // as zero of zero.
        Until(() => replay.IsPlaying && replay.StepCount > 0 && replay.StepsPlayed == replay.StepCount, "the whole replay", seconds: 60);
        Assert.True(host.IsVisible("GamePlay/TableContent/ReplayBanner"));
        // The replayed table's limits, as its players saw them, not those of the table open last.
        Assert.Equal(limits, LimitsShown());
        // The seat is looked up again, so the cards read are those of the replayed table.
        var replayMe = table.MySeat!;
        Assert.Equal(myCards, new[] { replayMe.card_one!.Picture!, replayMe.card_two!.Picture!, replayMe.card_three!.Picture! });
        var replayRival = table.getPlayerManager().getPlayerByName(Rival)!;
        // The rival's cards are waited for separately, as the end of the steps does not by itself
        // prove that they are face up.
        Until(() => replayRival.card_three!.Picture == rivalCards[2], "the rival's cards in the replay");
        Assert.Equal(rivalCards, new[] { replayRival.card_one!.Picture!, replayRival.card_two!.Picture!, replayRival.card_three!.Picture! });
        Until(() => FrameDriver.SeatWithCrown(table) is not null, "the replay's winner");
        Assert.Equal(winner, FrameDriver.SeatWithCrown(table)!.GetPlayerName());
        // Compares name, action and amount in order, so a missing, extra or swapped action fails.
        Assert.Equal(
            rival.Turns.Select(t => ((string)t["PlayerName"]!, (string)t["Action"]!, (long)t["Bet_Amount"]!)),
            hand.Actions.Select(a => (a.PlayerName, a.Action, a.BetAmount)));

        Assert.True(host.Click("GamePlay/TableContent/ReplayBanner/Bar/CloseReplayButton"));
        Until(() => host.IsVisible("Lobby") && !replay.IsPlaying && !listener.IsReplaying, "the lobby after the replay");
    }

    /// <summary>The chips the ledger moved for <paramref name="user"/> in the game: in and out of their account, and what they paid in.</summary>
    private (long Net, long Staked) LedgerOf(string gameId, string user)
    {
        // Read-only mode keeps the test from changing the server's data, and without pooling the
        // file handle is released on dispose.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_scene.Server.Folder, "economy.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Negative postings are payments in. Postings of -3,000 and 4,500 give a net of 1,500 and
        // a stake of 3,000; with no postings COALESCE gives zeros instead of nulls.
        command.CommandText = """
            SELECT COALESCE(SUM(p.amount), 0), COALESCE(SUM(CASE WHEN p.amount < 0 THEN -p.amount ELSE 0 END), 0)
            FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id
            WHERE t.game_id = @game AND p.account = @account AND p.asset = 'chips'
            """;
        command.Parameters.AddWithValue("@game", gameId);
        command.Parameters.AddWithValue("@account", "player:" + user);
        using var reader = command.ExecuteReader();
        // An aggregate without GROUP BY yields exactly one row, so the result of Read needs no
        // check.
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    private static bool MyTurnWith(GamePlayScript table, SceneObject? button) => FrameDriver.TurnWith(DeviceId, table, button);
}
