/*
 * Drives an `IEconomyStore` through its public calls and checks wallets, return values and the
 * books after them. The abstract class holds the tests, and the two sealed classes at the end
 * supply the database through an `EconomyFactory`. A typical test creates accounts, stakes chips
 * into a game, then settles, cancels or reopens, and finally calls `AssertBooksBalance`, which
 * expects an empty audit. Accounts must exist before they can stake, and a new request needs a new
 * idempotency key, because a known key replays its first outcome or throws. Where a public call
 * can't show the effect, the tests read or change the tables with raw SQL.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

/// <summary>The wallet store's behaviour, run against each database (the classes at the end).</summary>
public abstract class WalletStoreTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initialiser gives every
    /// case, each row of a theory included, its own empty database. That is why tests can reuse
    /// short names such as "p", "g" and "k" without meeting each other's rows.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    /// <summary>
    /// Called by xUnit after each case, failed ones included. It closes whichever store `_economy`
    /// holds at that time, so a test that calls `Reopen` needn't dispose the new store itself.
    /// </summary>
    public void Dispose()
    {
        _economy.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The second call must find the account and not grant again: both return 100,000 chips, 10
    /// gold and 1 hammer. Looking up a name that was never created gives null, so a lookup doesn't
    /// create an account.
    /// </summary>
    [Fact]
    public async Task NewWalletGetsTheStartingGrantOnce()
    {
        var first = await _economy.Store.EnsureAccountAsync("dev01");
        var again = await _economy.Store.EnsureAccountAsync("dev01");

        Assert.Equal(new PlayerWallet("dev01", 100_000, 10, 1), first);
        Assert.Equal(first, again);
        Assert.Equal(first, await _economy.Store.FindWalletAsync("dev01"));
        Assert.Null(await _economy.Store.FindWalletAsync("nobody"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// In each row the stakes equal the payouts plus the house's share. In the third, 700 + 200 +
    /// 100 = 1,000 is staked and 990 is paid, which leaves 10; in the last nobody is paid and the
    /// whole pot of 900 goes to the house.
    /// </summary>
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
    public async Task SettlementPaysWinnersAndTheHouseKeepsTheRest(long[] stakes, long[] payouts, long houseTake)
    {
        string[] players = ["a", "b", "c"];
        foreach (var player in players)
        {
            await _economy.Store.EnsureAccountAsync(player);
        }
        for (var i = 0; i < players.Length; i++)
        {
            // A zero in the stakes means that the player sits the game out, so no stake is sent
            // for them. In the second row "c" is such a player and still appears in the settlement
            // with a payout of 0, which the store must accept.
            if (stakes[i] > 0)
            {
                Assert.True((await _economy.Store.StakeAsync("g1", players[i], stakes[i], $"s{i}")).Accepted);
            }
        }

        await _economy.Store.SettleGameAsync("g1", players.Select((p, i) => new Payout(p, payouts[i])).ToList(), "settle-g1");

        for (var i = 0; i < players.Length; i++)
        {
            // For "c" in the third row this is 100,000 - 100 + 990 = 100,890.
            Assert.Equal(100_000 - stakes[i] + payouts[i], (await _economy.Store.FindWalletAsync(players[i]))!.Chips);
        }
        // `COALESCE` turns the null that `SUM` gives over no rows into 0, so the check also holds
        // when a settlement leaves nothing to the house and writes no posting for it. The filter
        // on 'settle' keeps the house's side of the starting grants out of the sum.
        Assert.Equal(houseTake, _economy.SqlInt64(
            "SELECT COALESCE(SUM(p.amount), 0) FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id WHERE t.kind = 'settle' AND p.account = 'house'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The limits around a wallet of 100,000: the whole balance may be staked, leaving 0, while one
    /// chip more is refused. A refusal is a normal result, not an exception, and carries the
    /// unchanged balance.
    /// </summary>
    [Theory]
    [InlineData(100_000, true, 0)]
    [InlineData(99_999, true, 1)]
    [InlineData(100_001, false, 100_000)]
    public async Task StakeIsRefusedWhenTheWalletIsShort(long amount, bool accepted, long balanceAfter)
    {
        await _economy.Store.EnsureAccountAsync("p");

        var result = await _economy.Store.StakeAsync("g", "p", amount, "k");

        Assert.Equal(new StakeResult(accepted, balanceAfter), result);
        Assert.Equal(balanceAfter, (await _economy.Store.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Two refusals which have nothing to do with the balance: the game "g" has been settled, and
    /// "ghost" has no account. Fresh keys are used, since repeating "k1" would return the first
    /// stake's acceptance and not test the closed game.
    /// </summary>
    [Fact]
    public async Task StakeFromUnknownPlayerOrIntoClosedGameIsRefused()
    {
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.StakeAsync("g", "p", 100, "k1");
        await _economy.Store.SettleGameAsync("g", [new Payout("p", 100)], "settle");

        Assert.False((await _economy.Store.StakeAsync("g", "p", 100, "k2")).Accepted);
        Assert.False((await _economy.Store.StakeAsync("g2", "ghost", 100, "k3")).Accepted);
        Assert.Equal(100_000, (await _economy.Store.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Each operation runs twice with the key "again". The second run must give an equal result,
    /// leave the wallets as the first run left them and add no second ledger transaction. For
    /// "stake", p goes from 99,000 to 98,500 once and stays there.
    /// </summary>
    [Theory]
    [InlineData("stake")]
    [InlineData("settle")]
    [InlineData("transfer")]
    [InlineData("cancel")]
    [InlineData("top-up")]
    public async Task RepeatedIdempotencyKeyChangesNothingAndReturnsTheFirstOutcome(string operation)
    {
        var store = _economy.Store;
        await store.EnsureAccountAsync("p");
        await store.EnsureAccountAsync("q");
        // Both stakes go into one pot of 2,000, so that the "settle" case has 2,000 to pay out and
        // the "cancel" case has something to return.
        await store.StakeAsync("g", "p", 1_000, "stake-p");
        await store.StakeAsync("g", "q", 1_000, "stake-q");

        async Task<object?> Run() => operation switch
        {
            "stake" => await store.StakeAsync("g", "p", 500, "again"),
            "settle" => await Settle(),
            "transfer" => await store.TransferAsync("p", 2_500, 1, 0, "gift", "again"),
            "cancel" => await store.CancelGameAsync("g", "again"),
            _ => await store.TopUpBotAsync("bot1", 50_000, "again"),
        };
        // Settling yields no value, so a constant stands in for the outcome. For this case the
        // comparison of results only shows that the repeat doesn't throw; the snapshot and the
        // ledger count prove the rest.
        async Task<object> Settle()
        {
            await store.SettleGameAsync("g", [new Payout("p", 2_000)], "again");
            return "settled";
        }

        var first = await Run();
        // Taken between the two runs, because the first run is meant to move chips and only the
        // second must not.
        var wallets = await Snapshot();
        var second = await Run();

        Assert.Equal(first, second);
        Assert.Equal(wallets, await Snapshot());
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'again'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The refusal itself is remembered under its key. After the grant the wallet holds 400,000 and
    /// could pay the 200,000, yet "charge-1" still answers null. A caller that wants to try again
    /// after a refusal therefore needs a new key.
    /// </summary>
    [Fact]
    public async Task ARefusedRequestRepeatedLaterIsStillRefused()
    {
        await _economy.Store.EnsureAccountAsync("p");
        Assert.Null(await _economy.Store.TransferAsync("p", -200_000, 0, 0, "charge", "charge-1"));
        await _economy.Store.TransferAsync("p", 300_000, 0, 0, "grant", "grant-1");

        Assert.Null(await _economy.Store.TransferAsync("p", -200_000, 0, 0, "charge", "charge-1"));
        Assert.Equal(400_000, (await _economy.Store.FindWalletAsync("p"))!.Chips);
    }

    /// <summary>
    /// A key belongs to one exact request. A different amount conflicts, and so does a different
    /// operation, which shows that stakes and transfers share one set of keys. Only the first stake
    /// counts: 100,000 - 100 = 99,900.
    /// </summary>
    [Fact]
    public async Task ReusingAKeyForADifferentRequestThrowsAndChangesNothing()
    {
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.StakeAsync("g", "p", 100, "k");

        await Assert.ThrowsAsync<IdempotencyConflictException>(() => _economy.Store.StakeAsync("g", "p", 200, "k"));
        await Assert.ThrowsAsync<IdempotencyConflictException>(() => _economy.Store.TransferAsync("p", 5, 0, 0, "x", "k"));
        Assert.Equal(99_900, (await _economy.Store.FindWalletAsync("p"))!.Chips);
    }

    /// <summary>
    /// Each row asks for one more than the starting grant holds of a single asset: 100,000 chips,
    /// 10 gold, 1 hammer. A shortage in any of the three must refuse the transfer as a whole.
    /// </summary>
    [Theory]
    [InlineData(-100_001, 0, 0)]
    [InlineData(0, -11, 0)]
    [InlineData(0, 0, -2)]
    public async Task TransferThatWouldGoNegativeIsRefused(long chips, int gold, int hammers)
    {
        var before = await _economy.Store.EnsureAccountAsync("p");

        Assert.Null(await _economy.Store.TransferAsync("p", chips, gold, hammers, "charge", "k"));
        Assert.Equal(before, await _economy.Store.FindWalletAsync("p"));
        // An unknown user is refused with null even for a grant, so a transfer doesn't open an
        // account.
        Assert.Null(await _economy.Store.TransferAsync("ghost", 10, 0, 0, "grant", "k2"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Amounts are signed from the player's side, and one transfer can take some assets and give
    /// others: 100,000 - 40,000 chips, 10 + 5 gold, 1 - 1 hammers. Reaching exactly 0 hammers is
    /// allowed. The house must have a posting for each of the three assets under the same key.
    /// </summary>
    [Fact]
    public async Task TransferMovesEveryAssetAgainstTheHouse()
    {
        await _economy.Store.EnsureAccountAsync("p");

        var after = await _economy.Store.TransferAsync("p", -40_000, 5, -1, "mixed", "k");

        Assert.Equal(new PlayerWallet("p", 60_000, 15, 0), after);
        Assert.Equal(3, _economy.SqlInt64(
            "SELECT COUNT(DISTINCT asset) FROM ledger_postings p JOIN ledger_txns t ON t.id = p.txn_id WHERE t.idem_key = 'k' AND p.account = 'house'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Faulty settlements throw, unlike refused stakes and transfers, which return a result. The
    /// pot is 1,000, so a payout of 1,001 is too much, while the 10 for "ghost" would fit and fails
    /// only because there is no such account.
    /// </summary>
    [Fact]
    public async Task SettlementBeyondThePotOrOfAClosedGameThrowsAndChangesNothing()
    {
        var store = _economy.Store;
        await store.EnsureAccountAsync("p");
        await store.StakeAsync("g", "p", 1_000, "s");

        await Assert.ThrowsAsync<ArgumentException>(() => store.SettleGameAsync("g", [new Payout("p", 1_001)], "k1"));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => store.SettleGameAsync("g", [new Payout("ghost", 10)], "k2"));
        Assert.Equal(99_000, (await store.FindWalletAsync("p"))!.Chips);

        // Succeeds only if the two failed attempts left the game open and its pot whole.
        await store.SettleGameAsync("g", [new Payout("p", 1_000)], "k3");
        // Once settled, the game can't be settled again under a new key, not even with a payout of
        // 0, and can't be cancelled either.
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.SettleGameAsync("g", [new Payout("p", 0)], "k4"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.CancelGameAsync("g", "k5"));
        Assert.Equal(100_000, (await store.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Several stakes by one player add up: p gets back 500 + 1,500 and q gets 700, so the call
    /// returns 2,700. The second call repeats the key and must return the same total without paying
    /// again. Cancelling a game without stakes returns 0 and doesn't throw.
    /// </summary>
    [Fact]
    public async Task CancelledGameReturnsEachStakeToItsPayer()
    {
        var store = _economy.Store;
        await store.EnsureAccountAsync("p");
        await store.EnsureAccountAsync("q");
        await store.StakeAsync("g", "p", 500, "p1");
        await store.StakeAsync("g", "p", 1_500, "p2");
        await store.StakeAsync("g", "q", 700, "q1");

        Assert.Equal(2_700, await store.CancelGameAsync("g", "cancel"));
        Assert.Equal(2_700, await store.CancelGameAsync("g", "cancel"));

        Assert.Equal(100_000, (await store.FindWalletAsync("p"))!.Chips);
        Assert.Equal(100_000, (await store.FindWalletAsync("q"))!.Chips);
        Assert.Equal(0, await store.CancelGameAsync("never-staked", "cancel-2"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The returned count is of games, not of stakes or players: "open-1" and "open-2" make 2,
    /// while the settled "done" is left alone. A second call finds nothing to do, and a refunded
    /// game is closed, so the late stake is refused.
    /// </summary>
    [Fact]
    public async Task UnfinishedGamesAreRefundedAtTheNextStartOnly()
    {
        var store = _economy.Store;
        foreach (var player in new[] { "p", "q" })
        {
            await store.EnsureAccountAsync(player);
        }
        await store.StakeAsync("open-1", "p", 5_000, "a");
        await store.StakeAsync("open-1", "q", 5_000, "b");
        await store.StakeAsync("open-2", "p", 500, "c");
        await store.StakeAsync("done", "q", 1_000, "d");
        await store.SettleGameAsync("done", [new Payout("q", 1_000)], "e");

        // `Reopen` closes the old store, so the local variable must be replaced before any further
        // call.
        store = _economy.Reopen();

        Assert.Equal(2, await store.RefundUnfinishedGamesAsync());
        Assert.Equal(0, await store.RefundUnfinishedGamesAsync());
        Assert.Equal(100_000, (await store.FindWalletAsync("p"))!.Chips);
        Assert.Equal(100_000, (await store.FindWalletAsync("q"))!.Chips);
        Assert.False((await store.StakeAsync("open-1", "p", 100, "late")).Accepted);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Recording fixes who will be paid before any chips move. From then on the store accepts the
    /// same outcome again but rejects another outcome, a cancellation or a settlement that differs
    /// from the record.
    /// </summary>
    [Fact]
    public async Task AGameWhoseOutcomeWasRecordedIsPaidAtTheNextStartAndNeverCalledOff()
    {
        var store = _economy.Store;
        foreach (var player in new[] { "p", "q" })
        {
            await store.EnsureAccountAsync(player);
        }
        await store.StakeAsync("decided", "p", 5_000, "a");
        await store.StakeAsync("decided", "q", 5_000, "b");
        await store.RecordGameOutcomeAsync("decided", [new Payout("q", 10_000)]);
        await store.RecordGameOutcomeAsync("decided", [new Payout("q", 10_000)]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.RecordGameOutcomeAsync("decided", [new Payout("p", 10_000)]));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.CancelGameAsync("decided", "cancel"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.SettleGameAsync("decided", [new Payout("p", 10_000)], "wrong"));
        // No stake was made in "other", so its pot can't cover even one chip and the outcome is
        // turned down when it is recorded, not later at payout.
        await Assert.ThrowsAsync<ArgumentException>(() => store.RecordGameOutcomeAsync("other", [new Payout("p", 1)]));

        // The server stops before the payout: the restart pays the recorded winner.
        store = _economy.Reopen();
        // The paid game counts as one here although nothing is refunded. p stays at 100,000 -
        // 5,000 and q ends at 95,000 + 10,000. Afterwards the game is closed, so recording the
        // same outcome, which was harmless before, now throws.
        Assert.Equal(1, await store.RefundUnfinishedGamesAsync());
        Assert.Equal(95_000, (await store.FindWalletAsync("p"))!.Chips);
        Assert.Equal(105_000, (await store.FindWalletAsync("q"))!.Chips);
        Assert.Equal(0, await store.RefundUnfinishedGamesAsync());
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.RecordGameOutcomeAsync("decided", [new Payout("q", 10_000)]));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The amount is a minimum to reach, not a sum to add. The first call creates the bot with
    /// 50,000; after the stake it holds 5,000 and gets 45,000; with a minimum of 20,000 it already
    /// has enough and keeps its 50,000. An account opened through `EnsureAccountAsync` is rejected
    /// with an exception.
    /// </summary>
    [Fact]
    public async Task BotsAreToppedUpToTheMinimumAndPeopleNeverAre()
    {
        var store = _economy.Store;

        Assert.Equal(50_000, (await store.TopUpBotAsync("bot1", 50_000, "t1")).Chips);
        await store.StakeAsync("g", "bot1", 45_000, "s");
        Assert.Equal(50_000, (await store.TopUpBotAsync("bot1", 50_000, "t2")).Chips);
        Assert.Equal(50_000, (await store.TopUpBotAsync("bot1", 20_000, "t3")).Chips);

        await store.EnsureAccountAsync("person");
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.TopUpBotAsync("person", 1_000_000, "t4"));
        Assert.Equal(100_000, (await store.FindWalletAsync("person"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// The idempotency record must last as well as the balances. Repeating the stake after the
    /// reopen returns the first result, 98,000 chips left, and doesn't take another 2,000.
    /// </summary>
    [Fact]
    public async Task CommittedMovementsSurviveAReopen()
    {
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.StakeAsync("g", "p", 2_000, "s");
        await _economy.Store.TransferAsync("p", 0, 0, 3, "hammer", "h");

        var store = _economy.Reopen();

        Assert.Equal(new PlayerWallet("p", 98_000, 10, 4), await store.FindWalletAsync("p"));
        Assert.Equal(new StakeResult(true, 98_000), await store.StakeAsync("g", "p", 2_000, "s"));
    }

    /// <summary>
    /// Each update breaks a different check: a wallet that no longer matches its postings, a pot
    /// that no longer matches its stakes, and a transaction whose postings no longer cancel out.
    /// The audit must report all three in one run, so it can't stop at the first fault. The test
    /// ends without `AssertBooksBalance` because the books are now wrong on purpose.
    /// </summary>
    [Fact]
    public async Task AuditFindsBooksThatWereChangedBehindTheLedger()
    {
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.StakeAsync("g", "p", 2_000, "s");
        _economy.AssertBooksBalance();

        _economy.Sql("UPDATE wallets SET chips = chips + 1 WHERE user_name = 'p'");
        _economy.Sql("UPDATE games SET pot = 0");
        // Only the positive postings of the oldest transaction are raised, so they outweigh the
        // negative ones.
        _economy.Sql("UPDATE ledger_postings SET amount = amount + 5 WHERE txn_id = (SELECT MIN(id) FROM ledger_txns) AND amount > 0");

        var faults = await _economy.Store.AuditLedgerAsync();
        Assert.Contains(faults, f => f.StartsWith("transaction", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("wallet of 'p'", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("game 'g'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares the store after 400 parallel games with a plain sequential calculation. A player
    /// sits in 150 games and wins 50 of them, so nobody can run short and each stake must be
    /// accepted: 100,000 - 15,000 + 14,500 = 99,500.
    /// </summary>
    [Fact]
    public async Task ConcurrentStakesAndSettlementsKeepTheSums()
    {
        var store = _economy.Store;
        string[] players = [.. Enumerable.Range(0, 8).Select(i => $"p{i}")];
        foreach (var player in players)
        {
            await store.EnsureAccountAsync(player);
        }
        const int Games = 400;

        // Each game: three players stake 100 each, the first of them wins 290, the house keeps 10.
        await Parallel.ForAsync(0, Games, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (game, _) =>
        {
            // Steps of 3 among 8 players give three different seats: game 7 takes p7, p2 and p5.
            // Different seats matter because the stake key is made of game and seat, and a
            // repeated seat would replay its first stake.
            var seats = Enumerable.Range(0, 3).Select(s => players[(game + s * 3) % players.Length]).ToArray();
            foreach (var seat in seats)
            {
                Assert.True((await store.StakeAsync($"g{game}", seat, 100, $"g{game}:{seat}")).Accepted);
            }
            await store.SettleGameAsync($"g{game}", [new Payout(seats[0], 290)], $"g{game}:settle");
        });

        var expected = players.ToDictionary(p => p, _ => 100_000L);
        for (var game = 0; game < Games; game++)
        {
            // Must stay the same formula as in the parallel part, or the expected balances belong
            // to other players.
            var seats = Enumerable.Range(0, 3).Select(s => players[(game + s * 3) % players.Length]).ToArray();
            foreach (var seat in seats)
            {
                expected[seat] -= 100;
            }
            expected[seats[0]] += 290;
        }
        foreach (var player in players)
        {
            Assert.Equal(expected[player], (await store.FindWalletAsync(player))!.Chips);
        }
        // The house pays the starting grants, so its balance is negative: 400 x 10 - 8 x 100,000 =
        // -796,000.
        Assert.Equal(Games * 10L - players.Length * 100_000L, _economy.SqlInt64(
            "SELECT SUM(amount) FROM ledger_postings WHERE account = 'house' AND asset = 'chips'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// With 1,000 chips and 64 different stakes of 100, exactly 10 can succeed whatever their
    /// order. If the balance were checked and reduced in separate steps, two stakes could both pass
    /// on the same chips and the count would exceed 10.
    /// </summary>
    [Fact]
    public async Task ConcurrentStakesNeverOverdrawAWallet()
    {
        var store = _economy.Store;
        await store.EnsureAccountAsync("p");
        await store.TransferAsync("p", -99_000, 0, 0, "down to 1000", "down");

        var accepted = 0;
        await Parallel.ForAsync(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            // The stakes are spread over four games, so the limit has to come from the wallet and
            // not from one game's pot.
            if ((await store.StakeAsync($"g{i % 4}", "p", 100, $"k{i}")).Accepted)
            {
                Interlocked.Increment(ref accepted);
            }
        });

        Assert.Equal(10, accepted);
        Assert.Equal(0, (await store.FindWalletAsync("p"))!.Chips);
        _economy.AssertBooksBalance();
    }

    /// <summary>The store with "rich", whose wallet is filled to the brim of a 64-bit pot, and "p", a fresh player.</summary>
    private async Task<IEconomyStore> RichAndPlayerAsync()
    {
        var store = _economy.Store;
        await store.EnsureAccountAsync("rich");
        // The starting 100,000 plus this amount is exactly `long.MaxValue`, so a single further
        // chip for "rich" overflows.
        await store.TransferAsync("rich", long.MaxValue - 100_000, 0, 0, "to the brim", "brim");
        await store.EnsureAccountAsync("p");
        return store;
    }

    /// <summary>
    /// The pot starts at `long.MaxValue` - 500. The stake of 500 fills it exactly, and the stake of
    /// 1 no longer fits. p has chips enough for both, so the second fails because of the pot and
    /// not the wallet.
    /// </summary>
    [Fact]
    public async Task AStakeThatWouldOverflowThePotThrowsAndTakesNothing()
    {
        var store = await RichAndPlayerAsync();
        Assert.True((await store.StakeAsync("g", "rich", long.MaxValue - 500, "big")).Accepted);

        // Issued together: where they share a transaction, the failing stake must not take the other down.
        var fits = store.StakeAsync("g", "p", 500, "fits");
        var overflows = store.StakeAsync("g", "p", 1, "overflow");

        Assert.Equal(new StakeResult(true, 99_500), await fits);
        await Assert.ThrowsAsync<OverflowException>(() => overflows);
        Assert.Equal(99_500, (await store.FindWalletAsync("p"))!.Chips);
        Assert.Equal(long.MaxValue, _economy.SqlInt64("SELECT pot FROM games WHERE game_id = 'g'"));
        // A failed request leaves no ledger transaction under its key, unlike a refused one, whose
        // answer is remembered.
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'overflow'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Even numbers are transfers that must succeed, odd ones are settlements that must fail, mixed
    /// so that both kinds can land in the same transaction. Integer division gives each settlement
    /// its own game: 1 goes to g0, 3 to g1 and 31 to g15.
    /// </summary>
    [Fact]
    public async Task ARequestThatFailsHalfwayLeavesNoTraceAndSparesTheRequestsCommittedWithIt()
    {
        var store = await RichAndPlayerAsync();
        await Task.WhenAll(Enumerable.Range(0, 16).Select(i => store.StakeAsync($"g{i}", "p", 100, $"stake{i}")));

        // Paying the full wallet overflows only after the settlement has written its first rows.
        var outcomes = new bool[32];
        await Parallel.ForAsync(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            if (i % 2 == 0)
            {
                // Each iteration writes only its own slot of the array, so no lock is needed.
                outcomes[i] = await store.TransferAsync("p", 1, 0, 0, "small", $"small{i}") is not null;
                return;
            }
            var error = await Record.ExceptionAsync(() => store.SettleGameAsync($"g{i / 2}", [new Payout("rich", 100)], $"overflow{i}"));
            outcomes[i] = error is OverflowException;
        });

        Assert.All(outcomes, Assert.True);
        // p paid 16 stakes of 100 and received 16 transfers of 1, which makes 98,416. The pots
        // must still hold the 1,600, since no settlement went through.
        Assert.Equal(100_000 - 1_600 + 16, (await store.FindWalletAsync("p"))!.Chips);
        Assert.Equal(long.MaxValue, (await store.FindWalletAsync("rich"))!.Chips);
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key LIKE 'overflow%'"));
        Assert.Equal(1_600, _economy.SqlInt64("SELECT SUM(pot) FROM games WHERE state = 0"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Must cover each wallet that the repeated operations can touch. "bot1" exists only in the
    /// top-up case and is null otherwise, which compares equal as well.
    /// </summary>
    private async Task<Dictionary<string, PlayerWallet?>> Snapshot()
    {
        var snapshot = new Dictionary<string, PlayerWallet?>();
        foreach (var user in new[] { "p", "q", "bot1" })
        {
            snapshot[user] = await _economy.Store.FindWalletAsync(user);
        }
        return snapshot;
    }
}

/// <summary>
/// Supplies the factory and nothing else; xUnit runs the inherited tests through it, as the
/// abstract base can't be run on its own.
/// </summary>
public sealed class SqliteWalletStoreTests() : WalletStoreTests(TempEconomy.Sqlite);

/// <summary>
/// The collection lets xUnit hand in the shared `PostgresServer`, and tests of one collection don't
/// run in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresWalletStoreTests(PostgresServer server) : WalletStoreTests(server.Economy);
