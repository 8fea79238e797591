/*
 * Checks that unfinished games and private table codes belong to the store owner holding them, so
 * one server process can close what a departed one left behind and leave the rest alone. Each test
 * opens stores with different owner names on one temporary database, stakes or issues codes
 * through them, closes by owner name, then compares wallets, owner lists or ledger rows. The tests
 * sit in an abstract class that takes a factory; the two sealed classes at the end run them on
 * SQLite and PostgreSQL.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

/// <summary>
/// Games owned per server process, run against each database (the classes at the end): several
/// stores with owners of their own on one database, as the silos of a cluster hold them.
/// </summary>
public abstract class GameOwnershipTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts on a
    /// database of its own.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    public void Dispose()
    {
        _economy.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task ClosingAGoneOwnersGamesLeavesAnotherOwnersOpenGameInPlay()
    {
        using var a = _economy.OpenAs("silo-a");
        using var b = _economy.OpenAs("silo-b");
        foreach (var player in new[] { "p", "q", "r" })
        {
            await a.EnsureAccountAsync(player);
        }
        await a.StakeAsync("a-open", "p", 1_000, "a1");
        await a.StakeAsync("a-open", "q", 2_000, "a2");
        await a.StakeAsync("a-decided", "p", 500, "a3");
        await a.StakeAsync("a-decided", "q", 500, "a4");
        // The outcome is recorded but not settled, so the game still counts as unfinished and its
        // pot of 1,000 is still to be paid.
        await a.RecordGameOutcomeAsync("a-decided", [new Payout("q", 1_000)]);
        await b.StakeAsync("b-open", "r", 3_000, "b1");
        await b.StakeAsync("b-open", "p", 3_000, "b2");

        Assert.Equal(["silo-a", "silo-b"], await b.OpenGameOwnersAsync());
        Assert.Equal(0, await b.CloseUnfinishedGamesOfAsync(["silo-c"]));
        // The count covers both ways of closing: one refund (a-open) and one payout of a recorded
        // outcome (a-decided).
        Assert.Equal(2, await b.CloseUnfinishedGamesOfAsync(["silo-a"]));

        // a-open refunded, a-decided paid to its recorded winner, b-open untouched.
        Assert.Equal(100_000 - 500 - 3_000, (await b.FindWalletAsync("p"))!.Chips);
        // q staked 2,000 and 500, got the 2,000 back and won the pot of 1,000, which makes
        // 100,500.
        Assert.Equal(100_000 + 500, (await b.FindWalletAsync("q"))!.Chips);
        Assert.Equal(["silo-b"], await b.OpenGameOwnersAsync());
        Assert.Equal(0, await b.CloseUnfinishedGamesOfAsync(["silo-a"]));
        // A closed game takes no more stakes, not even from the store that opened it and under a
        // new key.
        Assert.False((await a.StakeAsync("a-open", "p", 100, "a-late")).Accepted);

        Assert.True((await b.StakeAsync("b-open", "r", 1_000, "b3")).Accepted);
        // The pot is 3,000 + 3,000 + 1,000 = 7,000, so p goes from 96,500 to 103,500 and r stays
        // down the 4,000 it staked.
        await b.SettleGameAsync("b-open", [new Payout("p", 7_000)], "b-settle");
        Assert.Equal(100_000 - 500 + 4_000, (await a.FindWalletAsync("p"))!.Chips);
        Assert.Equal(100_000 - 4_000, (await a.FindWalletAsync("r"))!.Chips);
        Assert.Empty(await a.OpenGameOwnersAsync());
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task AStoresStartUpCloseTakesOnlyItsOwnGamesAndRowsWithoutAnOwnerAreLocals()
    {
        using var silo = _economy.OpenAs("silo-a");
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.StakeAsync("old", "p", 1_000, "k1");
        await silo.StakeAsync("silo-game", "p", 2_000, "k2");
        // What the migration leaves on a game from before owners were recorded.
        _economy.Sql("UPDATE games SET held_by = NULL WHERE game_id = 'old'");

        Assert.Equal([IGameOwnership.Local, "silo-a"], await silo.OpenGameOwnersAsync());
        // Only the row without an owner is refunded here; silo-a's game stays open, so p is still
        // down 2,000.
        Assert.Equal(1, await _economy.Store.RefundUnfinishedGamesAsync());
        Assert.Equal(["silo-a"], await silo.OpenGameOwnersAsync());
        Assert.Equal(100_000 - 2_000, (await silo.FindWalletAsync("p"))!.Chips);
        Assert.Equal(1, await silo.RefundUnfinishedGamesAsync());
        Assert.Equal(100_000, (await silo.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task TwoProcessesClosingOneGoneOwnersGamesAtOncePayEachGameOnce()
    {
        const int Games = 24;
        var players = Enumerable.Range(0, 6).Select(i => $"p{i}").ToArray();
        // Disposing the store closes none of its games: they stay open under silo-gone for the
        // other two stores to find.
        using (var gone = _economy.OpenAs("silo-gone"))
        {
            foreach (var player in players)
            {
                await gone.EnsureAccountAsync(player);
            }
            for (var g = 0; g < Games; g++)
            {
                // Neighbours in the ring of six play each other, so the two closers meet on shared
                // wallets as well as on the same games.
                var (first, second) = (players[g % players.Length], players[(g + 1) % players.Length]);
                await gone.StakeAsync($"g{g}", first, 1_000, $"s{g}a");
                await gone.StakeAsync($"g{g}", second, 1_000, $"s{g}b");
                if (g % 3 == 0)
                {
                    await gone.RecordGameOutcomeAsync($"g{g}", [new Payout(first, 2_000)]);
                }
            }
        }
        using var x = _economy.OpenAs("silo-x");
        using var y = _economy.OpenAs("silo-y");

        var closed = await Task.WhenAll(
            Task.Run(() => x.CloseUnfinishedGamesOfAsync(["silo-gone"])),
            Task.Run(() => y.CloseUnfinishedGamesOfAsync(["silo-gone"])));

        // How the games split between the two calls depends on timing, so only the range is
        // checked. The ledger counts below, 8 settled and 16 cancelled, show that no game was paid
        // twice.
        Assert.All(closed, c => Assert.InRange(c, 0, Games));
        Assert.Empty(await x.OpenGameOwnersAsync());
        Assert.Equal(Games / 3, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'settle'"));
        Assert.Equal(Games - (Games / 3), _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'cancel'"));
        // Every game took 1,000 from two players; each decided one paid 2,000 to its first.
        var expected = players.ToDictionary(p => p, _ => 100_000L);
        // Decided games are 0, 3, 6 and so on: p0 and p3 each win four (104,000), p1 and p4 each
        // lose four (96,000), and p2 and p5 end at 100,000.
        for (var g = 0; g < Games; g++)
        {
            if (g % 3 == 0)
            {
                expected[players[g % players.Length]] += 1_000;
                expected[players[(g + 1) % players.Length]] -= 1_000;
            }
        }
        foreach (var (player, chips) in expected)
        {
            Assert.Equal(chips, (await y.FindWalletAsync(player))!.Chips);
        }
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task AGoneOwnersPrivateCodesAreFreedAndOnlyThose()
    {
        using var a = _economy.OpenAs("silo-a");
        using var b = _economy.OpenAs("silo-b");
        var claimed = (await a.IssuePrivateTableCodeAsync("u1"))!.Value;
        Assert.True(await a.ClaimPrivateTableCodeAsync(claimed, "u1", "room-1"));
        var unclaimed = (await a.IssuePrivateTableCodeAsync("u2"))!.Value;
        // Issued on one process, claimed by a table on another: the table's process holds it.
        var moved = (await a.IssuePrivateTableCodeAsync("u3"))!.Value;
        Assert.True(await b.ClaimPrivateTableCodeAsync(moved, "u3", "room-3"));
        var kept = (await b.IssuePrivateTableCodeAsync("u4"))!.Value;

        Assert.Equal(["silo-a", "silo-b"], await b.PrivateCodeOwnersAsync());
        // The two are the claimed code and the one that was only issued; the moved code has
        // counted under silo-b since its claim.
        Assert.Equal(2, await b.ReleasePrivateCodesOfAsync(["silo-a"]));

        Assert.False(await b.IsPrivateTableCodeOpenAsync(claimed));
        Assert.False(await b.IsPrivateTableCodeOpenAsync(unclaimed));
        Assert.True(await b.IsPrivateTableCodeOpenAsync(moved));
        Assert.True(await b.IsPrivateTableCodeOpenAsync(kept));
        Assert.Equal(["silo-b"], await a.PrivateCodeOwnersAsync());
    }

    /// <summary>
    /// Empty, blank, and one character over the longest length allowed.
    /// </summary>
    public static TheoryData<string> BadOwners => new() { "", " ", new string('o', IGameOwnership.MaxOwnerLength + 1) };

    [Theory]
    [MemberData(nameof(BadOwners))]
    public async Task AnOwnerNoStoreCanKeepIsRefused(string owner)
    {
        Assert.ThrowsAny<ArgumentException>(() => _economy.OpenAs(owner).Dispose());
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _economy.Store.CloseUnfinishedGamesOfAsync([owner]));
        await Assert.ThrowsAnyAsync<ArgumentException>(() => _economy.Store.ReleasePrivateCodesOfAsync([owner]));
        Assert.ThrowsAny<ArgumentException>(() => new EconomyDatabase(EconomyProvider.Sqlite, "x.db") { Owner = owner });
    }
}

public sealed class SqliteGameOwnershipTests() : GameOwnershipTests(TempEconomy.Sqlite);

[Collection(PostgresCollection.Name)]
public sealed class PostgresGameOwnershipTests(PostgresServer server) : GameOwnershipTests(server.Economy);
