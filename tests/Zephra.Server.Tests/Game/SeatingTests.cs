/*
 * Follows players into and out of seats: who may sit, who waits, who is sent back and what the
 * others are told. Tests set wallet balances, join or leave through TableHarness and advance its
 * clock, then compare the table's phase and seats with the texts each user received. Mark and
 * Since cut a player's inbox at a moment, so that only later texts are compared. The last test
 * builds the room and game by hand, because its room properties describe no table.
 */
using Zephra.Server.Bots;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class SeatingTests
{
    /// <summary>
    /// Two rules apply. A lockable boot needs four times its amount, so 5,000 needs 20,000 and a
    /// shortfall gives 25#Limit. Otherwise the balance must be more than the boot itself: 500 chips
    /// fail at a 500 boot and 501 pass.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", "Boot_5000", 19_999, "25#Limit")]
    [InlineData("NoLimitGame", "Boot_50000", 199_999, "25#Limit")]
    [InlineData("Muflis", "Boot_5000", 19_999, "25#Limit")]
    [InlineData("LimitGame", "Boot_500_fixed", 500, "25#NotEnoughChips")]
    [InlineData("Private", "Boot_500_fixed", 500, "25#NotEnoughChips")]
    [InlineData("PureLuck", "Boot_5Cr", 50_000_000, "25#NotEnoughChips")]
    [InlineData("LimitGame", "Boot_5000", 20_000, null)]
    [InlineData("LimitGame", "Boot_500_fixed", 501, null)]
    [InlineData("Private", "Boot_500_fixed", 501, null)]
    public void JoinerWhoseBalanceDoesNotFitIsSentBack(string tableType, string boot, long chips, string? sentBack)
    {
        var h = new TableHarness(tableType, boot);
        h.Join("alice");
        // The balance is set before bob joins because the check happens on joining.
        h.Wallets.SetWallet("bob", chips);
        var aliceMark = h.Mark("alice");
        h.Join("bob");
        if (sentBack is null)
        {
            Assert.NotNull(h.Table.SeatOf("bob"));
            Assert.StartsWith("1#", h.TextsOf("bob")[0], StringComparison.Ordinal);
            Assert.DoesNotContain("bob", h.Room.RemovedUsers);
            return;
        }
        // Told first, then out of the room.
        Assert.Equal([sentBack], h.TextsOf("bob"));
        Assert.Contains("bob", h.Room.RemovedUsers);
        Assert.Null(h.Table.SeatOf("bob"));
        // Alice hears nothing of a joiner who never got a seat.
        Assert.Empty(h.Since("alice", aliceMark));
    }

    [Fact]
    public void GameStartsAFewSecondsAfterTheSecondPlayerSits()
    {
        var h = new TableHarness();
        h.Join("alice");
        // Time alone does not start a game; the wait of three seconds runs from the second
        // player's arrival.
        h.Advance(30);
        Assert.Equal(TablePhase.Idle, h.Table.Phase);
        h.Join("bob");
        h.Advance(2.9);
        Assert.Equal(TablePhase.Idle, h.Table.Phase);
        h.Advance(0.2);
        Assert.Equal(TablePhase.Starting, h.Table.Phase);
    }

    [Fact]
    public void PlayerWhoCanNoLongerPayTheBootIsSentBackAtTheNextStart()
    {
        var h = new TableHarness("Private", "Boot_500_fixed");
        h.Wallets.SetWallet("carol", 900);
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        // carol (balance 400 after the boot) cannot cover the call: she packs at her turn; the game goes on.
        h.Move("bob", "blind", 500);
        // Carol has packed by herself by now, so alice's pack leaves bob as the only player and
        // ends the game.
        h.Move("alice", "packed");
        Assert.Equal(TablePhase.Winner, h.Table.Phase);
        var aliceMark = h.Mark("alice");
        // The clock runs past the winner phase and the wait that follows, up to the next start.
        // Carol's 400 chips cannot pay a 500 boot there, so she goes and the two others are dealt
        // in.
        h.Advance(5 + 4);
        Assert.Equal(["25#NotEnoughChips"], h.TextsOf("carol").Where(t => t.StartsWith("25#", StringComparison.Ordinal)));
        Assert.Null(h.Table.SeatOf("carol"));
        Assert.Equal(["carol"], h.Room.RemovedUsers);
        Assert.Contains("11#carol", h.Since("alice", aliceMark).Select(d => d.Text));
        Assert.Equal(TablePhase.Starting, h.Table.Phase);
        Assert.Equal(2, h.Table.SeatedPlayers.Count(s => s.DealtIn));
    }

    [Fact]
    public void BootTheWalletRefusesSendsThePlayerBackAndTheOthersGetTheirBootsBack()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.Advance(3);
        Assert.Equal(TablePhase.Starting, h.Table.Phase);
        // Bob could pay when he sat down. Emptying his wallet after the start but before the boots
        // are taken makes the wallet itself refuse.
        h.Wallets.SetWallet("bob", 0);
        h.Advance(2);
        Assert.Equal("25#NotEnoughChips", h.TextsOf("bob")[^1]);
        Assert.Equal(["bob"], h.Room.RemovedUsers);
        Assert.Null(h.Table.SeatOf("bob"));
        Assert.Equal(TablePhase.Idle, h.Table.Phase);
        // Alice's 500 must be returned, because one player cannot play on: the table goes back to
        // idle and no pot may stay open.
        Assert.Equal(100_000, h.Balance("alice"));
        Assert.Equal(0, h.Wallets.ChipsInOpenPots());
        Assert.Equal("stopGame", (string)h.Last("alice", "113#")["GameStatus"]!);
    }

    [Fact]
    public void FullTableKeepsTheNextPlayerWaitingUntilASeatFrees()
    {
        var h = new TableHarness();
        h.Join("p1", "p2", "p3", "p4", "p5");
        // The table has five seats, so p6 stays in the room without one and gets no 1# seat text
        // yet.
        h.Join("p6");
        Assert.Null(h.Table.SeatOf("p6"));
        Assert.DoesNotContain(h.TextsOf("p6"), t => t.StartsWith("1#", StringComparison.Ordinal));
        Assert.Equal(["p6"], h.Table.WaitingForSeat);
        h.Leave("p3");
        var seat = h.Table.SeatOf("p6");
        // Seats count from 0, so p3 sat at index 2, and p6 takes exactly that place.
        Assert.Equal(2, seat!.Index);
        Assert.StartsWith("1#", h.TextsOf("p6").First(t => t.StartsWith("1#", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("p6", (string)h.Last("p1", "112#")["PlayerName"]!);
    }

    [Fact]
    public void WaitingPlayerWhoLeavesIsForgotten()
    {
        var h = new TableHarness();
        h.Join("p1", "p2", "p3", "p4", "p5", "p6");
        // P6 leaves the queue before a seat is free. When p1 then goes, the empty seat must not be
        // given to somebody who is no longer there.
        h.Leave("p6");
        h.Leave("p1");
        Assert.Empty(h.Table.WaitingForSeat);
        Assert.Null(h.Table.SeatOf("p6"));
    }

    [Fact]
    public void PlayerLeavingOnTheirTurnPacksAndPlayGoesOn()
    {
        var h = new TableHarness();
        h.Join("alice", "bob", "carol");
        h.RunToBetting();
        var mark = h.Mark("alice");
        h.Leave("bob");
        // The pack is announced before the departure, and the turn passes on only after both.
        Assert.Equal(["115#", "11#", "123#", "124#", "move>carol"], TableHarness.Codes(h.Since("alice", mark)));
        Assert.Equal("11#bob", h.Since("alice", mark)[1].Text);
        Assert.Equal("carol", h.Table.TurnUser);
    }

    [Fact]
    public void LastOpponentLeavingGivesADirectWin()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        h.RunToBetting();
        h.Move("bob", "blind", 500);
        var mark = h.Mark("bob");
        h.Leave("alice");
        Assert.Equal(["115#", "11#", "move>", "113#", "118#", "132#"], TableHarness.Codes(h.Since("bob", mark)));
        var winner = h.Last("bob", "118#");
        // The pot is two boots and bob's blind, 1,500. PlayerChips is bob's balance before the
        // win, 100,000 less 1,000, and the wallet afterwards holds 100,500. No cards are compared,
        // so the hand rank is empty and no 134# is sent.
        Assert.Equal(("bob", 1_500L, 99_000L, true, ""),
            ((string)winner["PlayerName"]!, (long)winner["WinningChips"]!, (long)winner["PlayerChips"]!, (bool)winner["IsDirectWinner"]!, (string)winner["HandRank"]!));
        Assert.Empty(h.All("bob", "134#"));
        Assert.Equal(100_500, h.Balance("bob"));
        Assert.Equal(99_500, h.Balance("alice"));
    }

    [Fact]
    public void JoiningAgainResendsTheTableWithoutASecondSeat()
    {
        var h = new TableHarness();
        h.Join("alice", "bob");
        // The second join stands for a client that comes back: it needs the table again, but must
        // keep its one seat.
        h.Settled(() => h.Game.OnUserJoined("bob"));
        Assert.Equal(2, h.TextsOf("bob").Count(t => t.StartsWith("1#", StringComparison.Ordinal)));
        Assert.Equal(2, h.Table.SeatedPlayers.Count());
    }

    [Fact]
    public async Task HouseBotNamesAreNotForPeople()
    {
        var h = new TableHarness();
        h.Join("alice", "bot_aarav");
        Assert.Null(h.Table.SeatOf("bot_aarav"));
        // Refusing the name must come before a wallet is made for it, or a person would own an
        // account that looks like a bot's.
        Assert.Null(await h.Wallets.FindWalletAsync("bot_aarav"));
    }

    /// <summary>
    /// The first two rows pair a known table type with a boot it does not offer, the third names an
    /// unknown type and the last has no type.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", "Boot_5Cr")]
    [InlineData("NoLimitGame", "Boot_500_fixed")]
    [InlineData("Poker", "Boot_500_fixed")]
    [InlineData(null, "Boot_500_fixed")]
    public void RoomThatNamesNoTableSendsJoinersBack(string? tableType, string boot)
    {
        var properties = new Dictionary<string, string> { ["TableBootAmount"] = boot };
        if (tableType is not null)
        {
            properties["TableType"] = tableType;
        }
        var room = new SimulatedRoomContext("r", properties, record: true);
        // The factory still returns a game for such a room. It sends joiners 25#Table and answers
        // procedure calls with null.
        var game = new TeenPattiRoomGameFactory(new TeenPattiServices(new InMemoryWalletStore())).Create(room);
        room.AddMember("alice");
        game.OnUserJoined("alice");
        room.RunReady();
        Assert.Equal("25#Table", Assert.Single(room.InboxOf("alice")).Text);
        Assert.Null(game.OnProcedure("alice", "onUserTurnRemainingTimeRequest", ["alice"]));
    }
}
