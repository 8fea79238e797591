/*
 * Drives two library clients at a Limit table on a server started afresh for each test.
 * SitBothAtANewLimitTable connects and seats them, and the order of seating decides who deals and
 * who opens. From there the tests send moves, chats and room procedures through one client and
 * wait for the dealer's messages on either, told apart by the number before the #. One test
 * follows a whole game down to the stored wallets, the other checks that improper requests go
 * unanswered.
 */
using System.Text.Json.Nodes;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Protocol;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using static Zephra.EndToEnd.Tests.Support.DealerServer;

namespace Zephra.EndToEnd.Tests;

/// <summary>Library clients play Teen Patti against the real server with the dealer and the SQLite economy.</summary>
public sealed class DealerEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so InitializeAsync gives each one
    /// its own server; null! only holds until then.
    /// </summary>
    private DealerServer _server = null!;

    public async Task InitializeAsync() => _server = await DealerServer.StartAsync("zephra-dealer-e2e-", QuickTimings);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task TwoPlayersPlayAGameToTheEnd()
    {
        using var alice = new TestClient("dev-alice", _server.Port);
        using var bob = new TestClient("dev-bob", _server.Port);
        var room = await SitBothAtANewLimitTable(alice, bob, "LimitGame1700000000000");

        // Each joiner gets the table with itself in it; the first joiner also hears of the second.
        var aliceTable = Payload(await FromDealer(alice, "1#"), "1#").AsArray();
        Assert.Equal(["dev-alice"], aliceTable.Select(p => (string)p!["PlayerName"]!));
        var bobTable = Payload(await FromDealer(bob, "1#"), "1#").AsArray();
        Assert.Equal(["dev-alice", "dev-bob"], bobTable.Select(p => (string)p!["PlayerName"]!));
        // (Everybody hears of a newcomer, the newcomer too; its client ignores that one.)
        Assert.Equal("dev-bob", (string)Payload(await FromDealer(alice, "112#", "dev-bob"), "112#")["PlayerName"]!);
        Assert.Equal(64_000, (long)Payload(await FromDealer(bob, "26#"), "26#")["MaxChaalAmount"]!);

        // Asked before play begins, the turn query has nobody to name and answers with an empty
        // PlayerName; in the other test the same query names the opener.
        bob.Client.InvokeRoomRPC(room, "onUserTurnRemainingTimeRequest", "dev-bob");
        var turnTime = await bob.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeRoomRPCDone));
        Assert.Equal("", (string)JsonNode.Parse(turnTime.ReturnValue)!["PlayerName"]!);

        // alice sat first (seat 0) and deals; bob opens.
        var started = await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));
        Assert.Equal(("StartGame", room, "dev-bob"), started);
        // Each FromDealer call must yield the next unread 113# message, so the loop checks the
        // order of the four phases as well as their presence.
        foreach (var status in new[] { "startGame", "bootRound", "cardDistribution", "bettingRound" })
        {
            Assert.Equal(status, (string)Payload(await FromDealer(alice, "113#"), "113#")["GameStatus"]!);
        }

        bob.Client.SendMove(TableText("dev-bob", "blind", 500));
        var move = await alice.WaitFor<MoveEvent>(nameof(RecordingListener.onMoveCompleted));
        Assert.Equal(("dev-bob", "dev-alice"), (move.Sender, move.NextTurn));
        var turn = Payload(await FromDealer(alice, "115#"), "115#");
        // Two boots of 500 make 1,000, and bob's blind 500 brings Table_Chips to 1,500.
        Assert.Equal(("blind", 500L, 1_500L), ((string)turn["Action"]!, (long)turn["Bet_Amount"]!, (long)turn["Table_Chips"]!));

        // The turn is already alice's, so bob looks at his cards out of turn: the faces go to him
        // in 14#, while alice's 116# is read only for his name.
        bob.Client.SendChat(TableText("dev-bob", "seen", null));
        var own = Payload(await FromDealer(bob, "14#"), "14#")["CardsAndHand"]!;
        Assert.True(CardCode.TryParse((string)own["Card1"]!, out _));
        Assert.Equal("dev-bob", (string)Payload(await FromDealer(alice, "116#"), "116#")["PlayerName"]!);

        alice.Client.SendChat("29#  good luck ");
        Assert.Equal("good luck", (string)Payload(await FromDealer(bob, "130#"), "130#")["Chat_Msg"]!);

        // The pack leaves bob alone in the game, so he is the direct winner and both clients must
        // hear of the same 1,500.
        alice.Client.SendMove(TableText("dev-alice", "packed", null));
        foreach (var client in new[] { alice, bob })
        {
            var winner = Payload(await FromDealer(client, "118#"), "118#");
            Assert.Equal(("dev-bob", 1_500L, true), ((string)winner["PlayerName"]!, (long)winner["WinningChips"]!, (bool)winner["IsDirectWinner"]!));
            Assert.Equal(1_500, (long)Payload(await FromDealer(client, "132#"), "132#")["WinningChips"]!);
            await FromDealer(client, "127#");
        }
        // alice never saw bob's cards: nothing she received carries them, until the deal's reveal after the game.
        var bobCards = new[] { (string)own["Card1"]!, (string)own["Card2"]!, (string)own["Card3"]! };
        Assert.DoesNotContain(
            alice.Heard.All.Select(h => h.Payload).OfType<ChatEvent>().TakeWhile(e => !e.Message.StartsWith("141#", StringComparison.Ordinal)),
            e => bobCards.Any(c => e.Message.Contains(c, StringComparison.Ordinal)));

        var wallets = (IWalletStore)_server.Services.GetService(typeof(IWalletStore))!;
        // From 100,000 each, bob paid 500 boot and 500 blind and won 1,500, ending at 100,500;
        // alice lost only her boot. The two still sum to 200,000, so the pot is paid out whole.
        Assert.Equal(100_500, (await wallets.FindWalletAsync("dev-bob"))!.Chips);
        Assert.Equal(99_500, (await wallets.FindWalletAsync("dev-alice"))!.Chips);
    }

    [Fact]
    public async Task RequestsOutOfTurnOrForSomeoneElseGetNothing()
    {
        using var alice = new TestClient("dev-carol", _server.Port);
        using var bob = new TestClient("dev-dan", _server.Port);
        var room = await SitBothAtANewLimitTable(alice, bob, "LimitGame1700000000001");
        await bob.WaitFor<(string Sender, string Room, string Next)>(nameof(RecordingListener.onGameStarted));

        // Not carol's turn, and a procedure naming somebody else: dropped.
        alice.Client.SendMove(TableText("dev-carol", "blind", 500));
        alice.Client.InvokeRoomRPC(room, "handleSynchronizeRoom", "dev-dan");
        alice.Client.InvokeRoomRPC(room, "onUserTurnRemainingTimeRequest", "dev-carol");
        // The last request is the only valid one and serves as a fence: when its answer is the
        // first procedure result to arrive, the requests sent before it have had their chance, and
        // the absence checks below do not pass merely by looking too early.
        var answer = await alice.WaitFor<RPCEvent>(nameof(RecordingListener.onInvokeRoomRPCDone));
        Assert.Equal("onUserTurnRemainingTimeRequest", answer.Name);
        Assert.Equal("dev-dan", (string)JsonNode.Parse(answer.ReturnValue)!["PlayerName"]!);
        Assert.DoesNotContain(alice.Heard.All, h => h.Payload is RPCEvent { Name: "handleSynchronizeRoom" });
        Assert.DoesNotContain(alice.Heard.All, h => h.Payload is ChatEvent e && e.Message.StartsWith("115#", StringComparison.Ordinal));
        Assert.DoesNotContain(alice.Heard.All, h => h.Payload is ChatEvent e && e.Message.StartsWith("28#", StringComparison.Ordinal));
    }

    /// <summary>Connects both clients, lets <paramref name="first"/> create a Limit 500 room and seats them in that order.</summary>
    private static async Task<string> SitBothAtANewLimitTable(TestClient first, TestClient second, string roomName)
    {
        Assert.Equal(ResultCode.Success, await first.ConnectAsync());
        Assert.Equal(ResultCode.Success, await second.ConnectAsync());
        var room = await first.CreateRoomAsync(roomName, properties: Limit500);
        // The first client must be in the room before the second enters: the earlier one takes
        // seat 0 and deals, which gives the later one the opening turn that both tests count on.
        Assert.Equal(ResultCode.Success, await first.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await second.EnterRoomAsync(room));
        return room;
    }
}
