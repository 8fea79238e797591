/*
 * Drives one headless client and two library players through three side-show cases: accepted,
 * refused and hammer. Each test starts with SitDownThree, which fills the scene, host, frame
 * driver and player fields. It then sets OnTurn (and SideShowAnswer where needed) on the library
 * players before the user's own first move. Until advances the client's frames and pumps both
 * library players, so the game is carried forward by waiting on a condition rather than by
 * sleeping. The checks compare what the user's table shows with the raw messages each library
 * player heard, which are told apart by a numeric prefix such as "119#".
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Side shows at the real dealer's Limit table between the real client scene and two library
/// clients: the user asks and answers only through the table's buttons and prompt; what each
/// player is told is what the server sent them.
/// </summary>
[Collection(ClientSceneCollection.Name)]
public sealed class SideShowEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Also the user's player name: turn owners, message fields and the wallet lookup are all
    /// compared with this value.
    /// </summary>
    private const string DeviceId = "e2e5d1e2s3h4o5w6";
    private const long Boot = 500;
    /// <summary>
    /// Ends with a slash because button names are appended directly: Bar + "BlindBtn" gives the
    /// full scene path.
    /// </summary>
    private const string Bar = "GamePlay/TableContent/ActionBar/";
    private const string Prompt = "GamePlay/TableContent/SideShowPraposalSet";
    private const string Wait = "GamePlay/TableContent/SideShowRequestedTimer";

    // Time for the third player to sit down before the first game starts.
    private static readonly TableTimings Timings = DealerServer.QuickTimings with
    {
        FirstStart = TimeSpan.FromSeconds(2),
        SideShowResult = TimeSpan.FromMilliseconds(600),
    };

    private ClientScene _scene = null!;
    /// <summary>
    /// This field and the three after it stay null until SitDownThree runs, so DisposeAsync uses
    /// null-conditional calls on the players in case the set-up failed earlier.
    /// </summary>
    private HeadlessHost _host = null!;
    private FrameDriver _frames = null!;
    private TablePlayer _first = null!;
    private TablePlayer _second = null!;

    public async Task InitializeAsync() => _scene = await ClientScene.StartAsync("zephra-sideshow-e2e-", DeviceId, Timings);

    public async Task DisposeAsync()
    {
        _first?.Client.Dispose();
        _second?.Client.Dispose();
        await _scene.DisposeAsync();
    }

    /// <summary>
    /// The table is a static instance, as are currentUser and UserDetails, so tests that use the
    /// client scene share one xUnit collection and do not run in parallel.
    /// </summary>
    private GamePlayScript Table => GamePlayScript.instance!;

    private Player Me => Table.MySeat!;

    private IEnumerable<TablePlayer> Others => [_first, _second];

    /// <summary>A table of three: a library player waiting in its room, the user through the lobby, a second library player last.</summary>
    private async Task SitDownThree()
    {
        // The first player opens the room and its id is kept, so the test can later prove that the
        // lobby brought the user to this very room.
        var first = await _scene.ConnectPlayerAsync("dev-asha");
        string room = await first.OpenLimit500Async();
        _first = TablePlayer.Seated(first, Boot);
        // Connected now but not yet in the room. It enters only after the user has a seat, which
        // fixes the order of arrival as first player, user, second player.
        var second = await _scene.ConnectPlayerAsync("dev-bela");
        _second = TablePlayer.Seated(second, Boot);

        _host = _scene.StartClient();
        // The callback runs the library players along with the client's frames; without it they
        // would not react while the test waits on the client.
        _frames = new FrameDriver(_host, () =>
        {
            foreach (var other in Others.Where(o => o is not null))
            {
                other.Pump();
            }
        });
        _frames.SignInAsGuest();
        _frames.ChooseLimit500();
        Until(() => Table.isGameScreenActive && ServerSession.currentRoomId == room && Table.MySeat is not null, "my seat at the table");
        Assert.Equal(ResultCode.Success, await second.EnterRoomAsync(room));
        // Waits on the client's own player list, since the server's success answer to the second
        // player does not show that the user's table has drawn the newcomer.
        Until(() => Table.getPlayerManager().getTotalRoomPlayers().Count == 3, "three players at my table");
    }

    private void Until(Func<bool> condition, string what, double seconds = 30) => _frames.Until(condition, what, seconds);

    private bool MyTurnWith(string button) =>
        GamePlayScript.currentUser == DeviceId && !Table.isTurnSubmit
        && _host.Find(Bar + button) is { ActiveInHierarchy: true } b && b.GetComponent<Button>() is { IsClickable: true };

    /// <summary>My first turn: I see my cards and chaal.</summary>
    private void SeeAndChaal()
    {
        Until(() => MyTurnWith("BlindBtn"), "my first turn");
        Assert.True(_host.Click("GamePlay/TableContent/Seat0/SeenBtn"));
        // The picture must parse as a card, which "card_back" does not, so this waits until the
        // real cards have arrived. The same BlindBtn then places the chaal, because the hand is
        // seen by now.
        Until(() => Me.isSeenPlayer() && Zephra.Client.Table.Card.TryParse(Me.card_one!.Picture, out _, out _), "my own cards");
        Assert.True(_host.Click(Bar + "BlindBtn"));
    }

    private static string[] CardsOf(JsonNode cards) => [(string)cards["Card1"]!, (string)cards["Card2"]!, (string)cards["Card3"]!];

    /// <summary>
    /// Returns the three pictures in the same order as the JSON overload, so the two results can be
    /// compared as sequences.
    /// </summary>
    private static string?[] CardsOf(Player seat) => [seat.card_one!.Picture, seat.card_two!.Picture, seat.card_three!.Picture];

    /// <summary>
    /// Single throws when no library player has the name, so a message that names the user where
    /// another player is expected fails the test here.
    /// </summary>
    private TablePlayer Named(string name) => Others.Single(o => o.Name == name);

    [Fact]
    public async Task AnAcceptedSideShowOpensTheTwoHandsToEachOtherOnlyAndTheLoserPacks()
    {
        await SitDownThree();
        foreach (var other in Others)
        {
            // Both library players see their cards and chaal, and both are ready to accept,
            // because the test learns only from the 119# message which of them is asked.
            other.OnTurn = p => p.SeeThenChaal();
            other.SideShowAnswer = "sideShowYes";
        }

        SeeAndChaal();
        Until(() => MyTurnWith("SideShowBtn"), "my turn with side show");
        Assert.True(_host.Click(Bar + "SideShowBtn"));
        // Checked with no frame in between, so the click itself must open the waiting timer.
        Assert.True(_host.IsVisible(Wait));

        Until(() => _first.HeardObjects("119#").Any(), "the request at the table");
        var receiver = Named((string)_first.HeardObjects("119#").Single()["SideShowRecieverPlayer"]!);
        var third = Others.Single(o => o != receiver);
        var receiverSeat = Table.getPlayerManager().getPlayerByName(receiver.Name)!;

        // I see the receiver's hand as the server dealt it, and the receiver gets mine.
        Until(() => CardsOf(receiverSeat).SequenceEqual(CardsOf(receiver.OwnCards!)), "the receiver's cards on my table");
        Assert.False(_host.IsVisible(Wait));
        Until(() => receiver.HeardObjects("121#").Any() && third.HeardObjects("121#").Any(), "the result");
        // The four characters of "134#" are cut off before parsing. Single also proves that the
        // receiver got the pair of hands exactly once.
        var pairCards = receiver.Heard.Where(m => m.StartsWith("134#", StringComparison.Ordinal)).Select(m => (JsonArray)JsonNode.Parse(m[4..])!).Single();
        var mine = pairCards.Select(e => e!["CardsAndHand"]!).Single(c => (string)c["PlayerName"]! == DeviceId);
        Assert.Equal(CardsOf(Me), CardsOf(mine));

        // The third player hears that it was accepted and that it ended, and nothing of either hand.
        Assert.DoesNotContain(third.Heard, m => m.StartsWith("134#", StringComparison.Ordinal));
        Assert.True((bool)third.HeardObjects("120#").Single()["RequestResponse"]!);
        // The third player's result has no winner, while the receiver's copy, read below, names
        // one.
        Assert.Null(third.HeardObjects("121#").Single()["WinnerPlayer"]);
        Assert.DoesNotContain(CardsOf(Me)[0]!, string.Join("|", third.Heard));

        var result = receiver.HeardObjects("121#").Single();
        string winner = (string)result["WinnerPlayer"]!;
        // Only the two hands compared can lose: if the winner is the user the loser is the
        // receiver, otherwise it is the user.
        string loser = winner == DeviceId ? receiver.Name : DeviceId;
        if (winner != DeviceId)
        {
            Until(() => receiverSeat.resultInfoText!.Value == (string)result["WinnerPlayerHand"]!, "the winning hand on the receiver's seat");
        }

        Until(() => Table.getPlayerManager().getPlayerByName(loser)!.getStatus() == "packed", "the loser packed on my table");
        Until(() => third.HeardObjects("115#").Any(t => (string)t["PlayerName"]! == loser && (string)t["Action"]! == "packed"), "the loser packed at the third seat");
    }

    [Fact]
    public async Task ASideShowAskedOfMeIsRefusedFromThePromptAndNobodySeesACard()
    {
        await SitDownThree();
        foreach (var other in Others)
        {
            // The lambda is evaluated at each turn: the player whose predecessor was the user
            // tries to ask for a side show, and the other one simply plays blind.
            other.OnTurn = p => p.ActedBefore == DeviceId ? AskSideShow(p) : p.Blind();
        }

        SeeAndChaal();
        Until(() => _host.IsVisible(Prompt), "the side-show prompt");
        var requester = Named((string)_first.HeardObjects("119#").Single()["SideShowRequestorPlayer"]!);
        Assert.Equal(DeviceId, requester.ActedBefore);
        Assert.Equal("Allow sideshow request from Guest " + requester.Name + " ?", _host.GetText(Prompt + "/SideShowPraposalText"));
        Assert.True(_host.Click(Prompt + "/RejectButton"));
        Assert.False(_host.IsVisible(Prompt));

        Until(() => requester.HeardObjects("120#").Any(), "the answer");
        Assert.False((bool)requester.HeardObjects("120#").Single()["RequestResponse"]!);
        // Neither a pair of hands (134#) nor a result (121#) may reach anyone after a refusal; in
        // the accepted case both messages occur.
        Assert.All(Others, o => Assert.DoesNotContain(o.Heard, m => m.StartsWith("134#", StringComparison.Ordinal) || m.StartsWith("121#", StringComparison.Ordinal)));
        Assert.Equal("seen", Me.getStatus());
        Assert.Equal("card_back", Table.getPlayerManager().getPlayerByName(requester.Name)!.card_one!.Picture);
    }

    // The player after me: sees, and once the dealer opens side show to it, asks me for one.
    private static bool AskSideShow(TablePlayer player)
    {
        // False means no move was made yet, either because the cards have not arrived or because
        // the latest 124# does not name this player. Only the last 124# counts, since an earlier
        // one may describe a former state. Last throws if none was heard, so one must have come by
        // the time the cards are there.
        player.SeeOnce();
        if (player.OwnCards is null || !player.Heard.Last(m => m.StartsWith("124#", StringComparison.Ordinal)).Contains(player.Name, StringComparison.Ordinal))
        {
            return false;
        }

        // The stake is twice the player's current call, so a call of 1000 sends 2000.
        player.Move("sideShow", 2 * player.Call);
        return true;
    }

    [Fact]
    public async Task AHammerSideShowCostsMeAHammerAndTheOtherPlayerIsNotAsked()
    {
        await SitDownThree();
        foreach (var other in Others)
        {
            other.OnTurn = p => p.SeeThenChaal();
        }

        var wallet = _scene.Server.Services.GetRequiredService<IWalletStore>();
        // Read before any move as the base for the final check. It must be above zero, because the
        // test spends one, and the client's own copy must start out equal.
        int hammers = (await wallet.FindWalletAsync(DeviceId))!.Hammers;
        Assert.True(hammers > 0);
        Assert.Equal(hammers, UserDetails.userHammer);

        SeeAndChaal();
        Until(() => MyTurnWith("HammerSideShowBtn"), "my turn with the hammer side show");
        Assert.True(_host.Click(Bar + "HammerSideShowBtn"));
        Assert.False(_host.IsVisible(Wait));

        Until(() => Others.All(o => o.HeardObjects("121#").Any()), "the result");
        // No 119# means that nobody was asked; the 131# message takes its place and names both
        // sides.
        Assert.All(Others, o => Assert.DoesNotContain(o.Heard, m => m.StartsWith("119#", StringComparison.Ordinal)));
        var forced = _first.HeardObjects("131#").Single();
        Assert.Equal(DeviceId, (string)forced["SideShowRequestorPlayer"]!);
        var receiver = Named((string)forced["SideShowRecieverPlayer"]!);
        Assert.True(receiver.HeardObjects("120#").Single().ContainsKey("Is_Hammer_Show"));
        Assert.Contains(receiver.Heard, m => m.StartsWith("134#", StringComparison.Ordinal));

        // The store is read directly once the result is out, whereas the client's count and its
        // label are waited for, because they change only as frames run.
        Assert.Equal(hammers - 1, (await wallet.FindWalletAsync(DeviceId))!.Hammers);
        Until(() => UserDetails.userHammer == hammers - 1 && _host.GetText("GamePlay/TableContent/HammerObject/Count") == (hammers - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "my hammer count");
    }
}
