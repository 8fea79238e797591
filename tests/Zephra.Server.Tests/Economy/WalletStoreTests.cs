using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

public sealed class WalletStoreTests : IDisposable
{
    private readonly TempEconomy _economy = new();

    public void Dispose() => _economy.Dispose();

    [Fact]
    public void NewWalletGetsTheStartingGrantOnce()
    {
        var first = _economy.Store.EnsureAccount("dev01");
        var again = _economy.Store.EnsureAccount("dev01");

        Assert.Equal(new PlayerWallet("dev01", 100_000, 10, 1), first);
        Assert.Equal(first, again);
        Assert.Equal(first, _economy.Store.FindWallet("dev01"));
        Assert.Null(_economy.Store.FindWallet("nobody"));
        _economy.AssertBooksBalance();
    }

    public static TheoryData<long[], long[], long> Settlements => new()
    {
        // stakes of a, b, c; payouts to a, b, c; chips the house keeps
        { [500, 500, 500], [1_500, 0, 0], 0 },
        { [1_000, 1_000, 0], [1_000, 1_000, 0], 0 },
        { [700, 200, 100], [0, 0, 990], 10 },
        { [300, 300, 300], [0, 0, 0], 900 },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void SettlementPaysWinnersAndTheHouseKeepsTheRest(long[] stakes, long[] payouts, long houseTake)
    {
        string[] players = ["a", "b", "c"];
        foreach (var player in players)
        {
            _economy.Store.EnsureAccount(player);
        }
        for (var i = 0; i < players.Length; i++)
        {
            if (stakes[i] > 0)
            {
                Assert.True(_economy.Store.Stake("g1", players[i], stakes[i], $"s{i}").Accepted);
            }
        }

        _economy.Store.SettleGame("g1", players.Select((p, i) => new Payout(p, payouts[i])).ToList(), "settle-g1");

        for (var i = 0; i < players.Length; i++)
        {
            Assert.Equal(100_000 - stakes[i] + payouts[i], _economy.Store.FindWallet(players[i])!.Chips);
        }
        Assert.Equal(houseTake, _economy.SqlInt64(
            "SELECT COALESCE(SUM(p.amount), 0) FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id WHERE t.kind = 'settle' AND p.account = 'house'"));
        _economy.AssertBooksBalance();
    }

    [Theory]
    [InlineData(100_000, true, 0)]
    [InlineData(99_999, true, 1)]
    [InlineData(100_001, false, 100_000)]
    public void StakeIsRefusedWhenTheWalletIsShort(long amount, bool accepted, long balanceAfter)
    {
        _economy.Store.EnsureAccount("p");

        var result = _economy.Store.Stake("g", "p", amount, "k");

        Assert.Equal(new StakeResult(accepted, balanceAfter), result);
        Assert.Equal(balanceAfter, _economy.Store.FindWallet("p")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void StakeFromUnknownPlayerOrIntoClosedGameIsRefused()
    {
        _economy.Store.EnsureAccount("p");
        _economy.Store.Stake("g", "p", 100, "k1");
        _economy.Store.SettleGame("g", [new Payout("p", 100)], "settle");

        Assert.False(_economy.Store.Stake("g", "p", 100, "k2").Accepted);
        Assert.False(_economy.Store.Stake("g2", "ghost", 100, "k3").Accepted);
        Assert.Equal(100_000, _economy.Store.FindWallet("p")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Theory]
    [InlineData("stake")]
    [InlineData("settle")]
    [InlineData("transfer")]
    [InlineData("cancel")]
    [InlineData("top-up")]
    public void RepeatedIdempotencyKeyChangesNothingAndReturnsTheFirstOutcome(string operation)
    {
        var store = _economy.Store;
        store.EnsureAccount("p");
        store.EnsureAccount("q");
        store.Stake("g", "p", 1_000, "stake-p");
        store.Stake("g", "q", 1_000, "stake-q");

        object? Run() => operation switch
        {
            "stake" => store.Stake("g", "p", 500, "again"),
            "settle" => Settle(),
            "transfer" => store.Transfer("p", 2_500, 1, 0, "gift", "again"),
            "cancel" => store.CancelGame("g", "again"),
            _ => store.TopUpBot("bot1", 50_000, "again"),
        };
        object Settle()
        {
            store.SettleGame("g", [new Payout("p", 2_000)], "again");
            return "settled";
        }

        var first = Run();
        var wallets = Snapshot();
        var second = Run();

        Assert.Equal(first, second);
        Assert.Equal(wallets, Snapshot());
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'again'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void ARefusedRequestRepeatedLaterIsStillRefused()
    {
        _economy.Store.EnsureAccount("p");
        Assert.Null(_economy.Store.Transfer("p", -200_000, 0, 0, "charge", "charge-1"));
        _economy.Store.Transfer("p", 300_000, 0, 0, "grant", "grant-1");

        Assert.Null(_economy.Store.Transfer("p", -200_000, 0, 0, "charge", "charge-1"));
        Assert.Equal(400_000, _economy.Store.FindWallet("p")!.Chips);
    }

    [Fact]
    public void ReusingAKeyForADifferentRequestThrowsAndChangesNothing()
    {
        _economy.Store.EnsureAccount("p");
        _economy.Store.Stake("g", "p", 100, "k");

        Assert.Throws<IdempotencyConflictException>(() => _economy.Store.Stake("g", "p", 200, "k"));
        Assert.Throws<IdempotencyConflictException>(() => _economy.Store.Transfer("p", 5, 0, 0, "x", "k"));
        Assert.Equal(99_900, _economy.Store.FindWallet("p")!.Chips);
    }

    [Theory]
    [InlineData(-100_001, 0, 0)]
    [InlineData(0, -11, 0)]
    [InlineData(0, 0, -2)]
    public void TransferThatWouldGoNegativeIsRefused(long chips, int gold, int hammers)
    {
        var before = _economy.Store.EnsureAccount("p");

        Assert.Null(_economy.Store.Transfer("p", chips, gold, hammers, "charge", "k"));
        Assert.Equal(before, _economy.Store.FindWallet("p"));
        Assert.Null(_economy.Store.Transfer("ghost", 10, 0, 0, "grant", "k2"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void TransferMovesEveryAssetAgainstTheHouse()
    {
        _economy.Store.EnsureAccount("p");

        var after = _economy.Store.Transfer("p", -40_000, 5, -1, "mixed", "k");

        Assert.Equal(new PlayerWallet("p", 60_000, 15, 0), after);
        Assert.Equal(3, _economy.SqlInt64(
            "SELECT COUNT(DISTINCT asset) FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id WHERE t.idem_key = 'k' AND p.account = 'house'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void SettlementBeyondThePotOrOfAClosedGameThrowsAndChangesNothing()
    {
        var store = _economy.Store;
        store.EnsureAccount("p");
        store.Stake("g", "p", 1_000, "s");

        Assert.Throws<ArgumentException>(() => store.SettleGame("g", [new Payout("p", 1_001)], "k1"));
        Assert.Throws<KeyNotFoundException>(() => store.SettleGame("g", [new Payout("ghost", 10)], "k2"));
        Assert.Equal(99_000, store.FindWallet("p")!.Chips);

        store.SettleGame("g", [new Payout("p", 1_000)], "k3");
        Assert.Throws<InvalidOperationException>(() => store.SettleGame("g", [new Payout("p", 0)], "k4"));
        Assert.Throws<InvalidOperationException>(() => store.CancelGame("g", "k5"));
        Assert.Equal(100_000, store.FindWallet("p")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void CancelledGameReturnsEachStakeToItsPayer()
    {
        var store = _economy.Store;
        store.EnsureAccount("p");
        store.EnsureAccount("q");
        store.Stake("g", "p", 500, "p1");
        store.Stake("g", "p", 1_500, "p2");
        store.Stake("g", "q", 700, "q1");

        Assert.Equal(2_700, store.CancelGame("g", "cancel"));
        Assert.Equal(2_700, store.CancelGame("g", "cancel"));

        Assert.Equal(100_000, store.FindWallet("p")!.Chips);
        Assert.Equal(100_000, store.FindWallet("q")!.Chips);
        Assert.Equal(0, store.CancelGame("never-staked", "cancel-2"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void UnfinishedGamesAreRefundedAtTheNextStartOnly()
    {
        var store = _economy.Store;
        foreach (var player in new[] { "p", "q" })
        {
            store.EnsureAccount(player);
        }
        store.Stake("open-1", "p", 5_000, "a");
        store.Stake("open-1", "q", 5_000, "b");
        store.Stake("open-2", "p", 500, "c");
        store.Stake("done", "q", 1_000, "d");
        store.SettleGame("done", [new Payout("q", 1_000)], "e");

        store = _economy.Reopen();

        Assert.Equal(2, store.RefundUnfinishedGames());
        Assert.Equal(0, store.RefundUnfinishedGames());
        Assert.Equal(100_000, store.FindWallet("p")!.Chips);
        Assert.Equal(100_000, store.FindWallet("q")!.Chips);
        Assert.False(store.Stake("open-1", "p", 100, "late").Accepted);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void BotsAreToppedUpToTheMinimumAndPeopleNeverAre()
    {
        var store = _economy.Store;

        Assert.Equal(50_000, store.TopUpBot("bot1", 50_000, "t1").Chips);
        store.Stake("g", "bot1", 45_000, "s");
        Assert.Equal(50_000, store.TopUpBot("bot1", 50_000, "t2").Chips);
        Assert.Equal(50_000, store.TopUpBot("bot1", 20_000, "t3").Chips);

        store.EnsureAccount("person");
        Assert.Throws<InvalidOperationException>(() => store.TopUpBot("person", 1_000_000, "t4"));
        Assert.Equal(100_000, store.FindWallet("person")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void CommittedMovementsSurviveAReopen()
    {
        _economy.Store.EnsureAccount("p");
        _economy.Store.Stake("g", "p", 2_000, "s");
        _economy.Store.Transfer("p", 0, 0, 3, "hammer", "h");

        var store = _economy.Reopen();

        Assert.Equal(new PlayerWallet("p", 98_000, 10, 4), store.FindWallet("p"));
        Assert.Equal(new StakeResult(true, 98_000), store.Stake("g", "p", 2_000, "s"));
    }

    [Fact]
    public void AuditFindsBooksThatWereChangedBehindTheLedger()
    {
        _economy.Store.EnsureAccount("p");
        _economy.Store.Stake("g", "p", 2_000, "s");
        _economy.AssertBooksBalance();

        _economy.Sql("UPDATE wallets SET chips = chips + 1 WHERE user_name = 'p'");
        _economy.Sql("UPDATE games SET pot = 0");
        _economy.Sql("UPDATE ledger_postings SET amount = amount + 5 WHERE rowid = 1");

        var faults = _economy.Store.AuditLedger();
        Assert.Contains(faults, f => f.StartsWith("transaction", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("wallet of 'p'", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("game 'g'", StringComparison.Ordinal));
    }

    [Fact]
    public void ConcurrentStakesAndSettlementsKeepTheSums()
    {
        var store = _economy.Store;
        string[] players = [.. Enumerable.Range(0, 8).Select(i => $"p{i}")];
        foreach (var player in players)
        {
            store.EnsureAccount(player);
        }
        const int Games = 400;

        // Each game: three players stake 100 each, the first of them wins 290, the house keeps 10.
        Parallel.For(0, Games, new ParallelOptions { MaxDegreeOfParallelism = 12 }, game =>
        {
            var seats = Enumerable.Range(0, 3).Select(s => players[(game + s * 3) % players.Length]).ToArray();
            foreach (var seat in seats)
            {
                Assert.True(store.Stake($"g{game}", seat, 100, $"g{game}:{seat}").Accepted);
            }
            store.SettleGame($"g{game}", [new Payout(seats[0], 290)], $"g{game}:settle");
        });

        var expected = players.ToDictionary(p => p, _ => 100_000L);
        for (var game = 0; game < Games; game++)
        {
            var seats = Enumerable.Range(0, 3).Select(s => players[(game + s * 3) % players.Length]).ToArray();
            foreach (var seat in seats)
            {
                expected[seat] -= 100;
            }
            expected[seats[0]] += 290;
        }
        foreach (var player in players)
        {
            Assert.Equal(expected[player], store.FindWallet(player)!.Chips);
        }
        Assert.Equal(Games * 10L - players.Length * 100_000L, _economy.SqlInt64(
            "SELECT SUM(amount) FROM ledger_postings WHERE account = 'house' AND asset = 'chips'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void ConcurrentStakesNeverOverdrawAWallet()
    {
        var store = _economy.Store;
        store.EnsureAccount("p");
        store.Transfer("p", -99_000, 0, 0, "down to 1000", "down");

        var accepted = 0;
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            if (store.Stake($"g{i % 4}", "p", 100, $"k{i}").Accepted)
            {
                Interlocked.Increment(ref accepted);
            }
        });

        Assert.Equal(10, accepted);
        Assert.Equal(0, store.FindWallet("p")!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public void ARequestThatFailsHalfwayLeavesNoTraceAndSparesTheRequestsCommittedWithIt()
    {
        var store = _economy.Store;
        store.EnsureAccount("rich");
        store.Transfer("rich", long.MaxValue - 100_000, 0, 0, "to the brim", "brim");
        store.EnsureAccount("p");
        Parallel.For(0, 16, i => store.Stake($"g{i}", "p", 100, $"stake{i}"));

        // Paying the full wallet overflows only after the settlement has written its first rows.
        var outcomes = new bool[32];
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            if (i % 2 == 0)
            {
                outcomes[i] = store.Transfer("p", 1, 0, 0, "small", $"small{i}") is not null;
                return;
            }
            var error = Record.Exception(() => store.SettleGame($"g{i / 2}", [new Payout("rich", 100)], $"overflow{i}"));
            outcomes[i] = error is OverflowException;
        });

        Assert.All(outcomes, Assert.True);
        Assert.Equal(100_000 - 1_600 + 16, store.FindWallet("p")!.Chips);
        Assert.Equal(long.MaxValue, store.FindWallet("rich")!.Chips);
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key LIKE 'overflow%'"));
        Assert.Equal(1_600, _economy.SqlInt64("SELECT SUM(pot) FROM games WHERE state = 0"));
        _economy.AssertBooksBalance();
    }

    private Dictionary<string, PlayerWallet?> Snapshot() =>
        new[] { "p", "q", "bot1" }.ToDictionary(p => p, p => _economy.Store.FindWallet(p));
}
