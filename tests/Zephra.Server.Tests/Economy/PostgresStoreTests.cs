/*
 * Races several PostgreSQL stores on one schema against each other and checks that the database
 * ends as if each request had run once. The first tests start the same or competing calls on two
 * stores together, then compare the answers with wallets, ledger rows and the balance of the
 * books. The later ones control timing instead: a separate blocker connection locks a wallet row,
 * a store's write is left waiting on it, and the test then cuts the connection, overfills the
 * store or closes it. The lock is rolled back before the waiting write is awaited, since that
 * write cannot finish earlier.
 */
using Npgsql;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Postgres;

namespace Zephra.Server.Tests.Economy;

/// <summary>
/// What only a shared database asks of the store: several server processes (here, several store
/// instances with pools of their own on one schema) writing the same rows at once, and starting
/// at once.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresServer server) : IDisposable
{
    /// <summary>
    /// The cast gives access to Open and ConnectionString, which the base type returned by the
    /// fixture does not promise.
    /// </summary>
    private readonly PostgresTempEconomy _economy = (PostgresTempEconomy)server.Economy();

    public void Dispose() => _economy.Dispose();

    [Fact]
    public async Task TwoServersStakingFromOneAccountNeverOverdrawItNorLoseAnUpdate()
    {
        using var other = _economy.Open();
        IEconomyStore[] silos = [_economy.Store, other];
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.TransferAsync("p", -90_000, 0, 0, "down to 10000", "down");

        // Each server stakes 100 at a time into four games and pays the account 1 chip now and
        // then; a lost update would leave the wallet off the sum of its postings.
        var accepted = new int[silos.Length];
        var granted = new int[silos.Length];
        // Each server makes 48 tips and 192 stake attempts. The attempts ask for 38,400 chips in
        // all against 10,096 available, so many must be refused, and the balance check is really
        // put under pressure.
        await Task.WhenAll(silos.Select((silo, s) => Parallel.ForAsync(0, 240, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (i, _) =>
        {
            if (i % 5 == 0)
            {
                // The server number is part of the key, so equal steps on the two servers are
                // separate requests and not repeats of one.
                Assert.NotNull(await silo.TransferAsync("p", 1, 0, 0, "tip", $"tip:{s}:{i}"));
                // Up to twelve loop bodies per server run at once, so a plain increment could lose
                // counts and spoil the sums below.
                Interlocked.Increment(ref granted[s]);
            }
            else if ((await silo.StakeAsync($"g{i % 4}", "p", 100, $"stake:{s}:{i}")).Accepted)
            {
                Interlocked.Increment(ref accepted[s]);
            }
        })));

        var chips = (await other.FindWalletAsync("p"))!.Chips;
        // Less than one stake may be left: with all 96 tips in, 100 accepted stakes leave 96
        // chips.
        Assert.InRange(chips, 0, 99);
        Assert.Equal(10_000 + granted.Sum() - 100L * accepted.Sum(), chips);
        // No game is settled here, so the pots must hold exactly what the wallet paid in.
        Assert.Equal(100L * accepted.Sum(), _economy.SqlInt64("SELECT COALESCE(SUM(pot), 0) FROM games WHERE state = 0"));
        Assert.True(accepted.All(a => a > 0), "both servers took stakes");
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task ARequestRepeatedOnAnotherServerAtTheSameMomentHasOneOutcome()
    {
        using var other = _economy.Open();
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.EnsureAccountAsync("q");

        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            // Both calls are started before either is awaited, so the same key is under way on
            // both servers together.
            var first = _economy.Store.StakeAsync("g", i % 2 == 0 ? "p" : "q", 1_000, $"k{i}");
            var second = other.StakeAsync("g", i % 2 == 0 ? "p" : "q", 1_000, $"k{i}");
            return (await first, await second);
        }));
        await Task.WhenAll(_economy.Store.SettleGameAsync("g", [new Payout("p", 5_000)], "settle"), other.SettleGameAsync("g", [new Payout("p", 5_000)], "settle"));

        // The whole result is compared, balance included: a repeat has to report the outcome of
        // the run that took effect, even if other stakes have changed the wallet since.
        Assert.All(outcomes, o => Assert.Equal(o.Item1, o.Item2));
        Assert.Equal(40, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'stake'"));
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'settle'"));
        // Of the 40 keys, 20 are p's and 20 are q's, so each stakes 20,000 once, and only p
        // receives the single 5,000 payout.
        Assert.Equal(100_000 - 20_000 + 5_000, (await other.FindWalletAsync("p"))!.Chips);
        Assert.Equal(100_000 - 20_000, (await other.FindWalletAsync("q"))!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task OneNewPlayerSigningInOnTwoServersAtOnceGetsOneAccountAndOneGrant()
    {
        using var other = _economy.Open();

        var accounts = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            (i % 2 == 0 ? _economy.Store : other).OnSignedInAsync("dev1", AccountKind.Guest, "dev1", "Asha", "pic1")));

        // Each of the eight calls must return the account that was stored; a second account
        // created in the race would show up as a different referral code.
        Assert.All(accounts, a => Assert.Equal(accounts[0]!.ReferralCode, a!.ReferralCode));
        Assert.Equal(new PlayerWallet("dev1", 100_000, 10, 1), await other.FindWalletAsync("dev1"));
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE kind = 'open'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task TwoServersRacingForOneCodeOneDeviceAndOneOutcomeEachHaveOneWinner()
    {
        using var other = _economy.Open();
        IEconomyStore[] silos = [_economy.Store, other];
        var code = (await _economy.Store.IssuePrivateTableCodeAsync("owner"))!.Value;
        await _economy.Store.EnsureAccountAsync("p");
        await _economy.Store.EnsureAccountAsync("q");
        await _economy.Store.StakeAsync("g", "p", 1_000, "p1");
        await other.StakeAsync("g", "q", 1_000, "q1");

        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => silos[i % 2].ClaimPrivateTableCodeAsync(code, "owner", $"room-{i}")));
        var binds = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => silos[i % 2].TryBindSecretHashAsync("dev1", $"hash-{i}")));
        // Each call brings its own name and hash, so the stored pair reveals which call won and
        // whether both values came from the same one.
        var firstSignIns = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => silos[i % 2].OnFirstSignedInAsync("dev2", AccountKind.Guest, "dev2", $"Name {i}", null, $"hash-{i}")));
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            // Calls 0 to 3 name p and 4 to 7 name q, alternating between servers, so each server
            // submits both outcomes. A refusal becomes null and drops out of the winner check.
            try
            {
                await silos[i % 2].RecordGameOutcomeAsync("g", [new Payout(i < 4 ? "p" : "q", 2_000)]);
                return i < 4 ? "p" : "q";
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }));

        Assert.Single(claims, c => c);
        var bound = Array.IndexOf(binds, true);
        Assert.Single(binds, b => b);
        Assert.Equal($"hash-{bound}", await other.FindSecretHashAsync("dev1"));
        var signedIn = Array.FindIndex(firstSignIns, f => f.SecretBound);
        Assert.Single(firstSignIns, f => f.SecretBound);
        // A call that loses the first sign-in gets no account back, so it cannot go on as the
        // player whose secret another call has bound.
        Assert.All(firstSignIns.Where(f => !f.SecretBound), f => Assert.Null(f.Account));
        Assert.Equal(($"hash-{signedIn}", $"Name {signedIn}"), (await other.FindSecretHashAsync("dev2"), (await other.FindAccountAsync("dev2"))!.DisplayName));
        // Whichever outcome was recorded first stands; the same outcome again is accepted, another one refused.
        var winner = Assert.Single(outcomes.Where(o => o is not null).Distinct());
        // Once an outcome is recorded the game can no longer be called off, because its pot
        // already belongs to the winner.
        await Assert.ThrowsAsync<InvalidOperationException>(() => other.CancelGameAsync("g", "call-off"));
        // Both servers settle under one key; the winner staked 1,000 and gets 2,000 once, ending
        // at 101,000, where a double payout would give 103,000.
        await Task.WhenAll(silos.Select(s => s.SettleGameAsync("g", [new Payout(winner!, 2_000)], "settle")));
        Assert.Equal(101_000, (await other.FindWalletAsync(winner!))!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task ServersStartingTogetherMigrateOnceAndANewerSchemaIsRefused()
    {
        // The schema inside _economy was migrated when its store was opened, so this test needs an
        // untouched one.
        var fresh = await server.Server.NewSchemaAsync();
        var stores = Enumerable.Range(0, 4).Select(_ => new PostgresEconomyStore(fresh, new EconomyRules(), TimeProvider.System)).ToList();
        try
        {
            var applied = await Task.WhenAll(stores.Select(s => s.MigrateAsync()));

            // Each version once, whichever server ran it.
            Assert.Equal(PostgresSchema.CurrentVersion, applied.Sum());
            Assert.Equal(0, await stores[0].MigrateAsync());
            Assert.Equal(100_000, (await stores[1].EnsureAccountAsync("p")).Chips);

            // Recording a version above the current one makes the database look as if a newer
            // server had already upgraded it.
            await using (var connection = new NpgsqlConnection(fresh + ";Pooling=false"))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES (99)", connection);
                await command.ExecuteNonQueryAsync();
            }
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => stores[2].MigrateAsync());
            Assert.Contains("schema version 99", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            stores.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task AWriteWhoseConnectionIsCutIsRunAgainOnce()
    {
        await _economy.Store.EnsureAccountAsync("p");
        await using var blocker = new NpgsqlConnection(_economy.ConnectionString + ";Pooling=false");
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await Execute(blocker, hold, "SELECT chips FROM wallets WHERE user_name = 'p' FOR UPDATE");

        // The stake waits for the wallet's lock; its connection is then cut under it.
        var stake = _economy.Store.StakeAsync("g", "p", 500, "cut");
        long waiting = 0;
        // The loop ends at the first nonzero count, so the repeat of the write is not cut as well.
        for (var i = 0; i < 200 && waiting == 0; i++)
        {
            await Task.Delay(25);
            // The query text has to match how the store reads a wallet under lock. If that
            // statement is reworded, nothing is found here and the check for one cut connection
            // fails.
            waiting = Convert.ToInt64(await Execute(blocker, hold,
                "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND query LIKE 'SELECT chips, gold, hammers FROM wallets%'"),
                System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(1, waiting);
        await hold.RollbackAsync();

        // The cut run left nothing behind and the repeat charged 500 once; the caller sees a
        // normal result, not the lost connection.
        Assert.Equal(new StakeResult(true, 99_500), await stake);
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'cut'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task AWriteBeyondTheCapacityIsRefusedAtOnceAndStoresNothing()
    {
        await _economy.Store.EnsureAccountAsync("p");
        using var store = new PostgresEconomyStore(_economy.ConnectionString, _economy.Rules, _economy.Clock, capacity: 1);
        await using var blocker = new NpgsqlConnection(_economy.ConnectionString + ";Pooling=false");
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await Execute(blocker, hold, "SELECT chips FROM wallets WHERE user_name = 'p' FOR UPDATE");

        // The first write waits for the wallet's lock and fills the store's one place.
        var waiting = store.StakeAsync("g", "p", 500, "first");
        // Gives the first write time to take the only place; without the wait the transfer might
        // get it instead.
        await Task.Delay(200);
        // The row lock is still held at this point, so a transfer that was let in would have to
        // wait for it. Getting the exception before the rollback shows that the refusal does not
        // depend on the lock.
        await Assert.ThrowsAsync<EconomyBusyException>(() => store.TransferAsync("p", 7, 0, 0, "gift", "refused"));
        await hold.RollbackAsync();

        Assert.Equal(new StakeResult(true, 99_500), await waiting);
        Assert.Equal(0, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'refused'"));
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task AStoreClosingAsTheServerStopsLetsItsWritesInFlightCommitFirst()
    {
        await _economy.Store.EnsureAccountAsync("p");
        // Not declared with using, because closing this store is the step under test.
        var store = new PostgresEconomyStore(_economy.ConnectionString, _economy.Rules, _economy.Clock);
        await using var blocker = new NpgsqlConnection(_economy.ConnectionString + ";Pooling=false");
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await Execute(blocker, hold, "SELECT chips FROM wallets WHERE user_name = 'p' FOR UPDATE");

        // The stake waits for the wallet's lock while the store is told to close.
        var stake = store.StakeAsync("g", "p", 500, "in-flight");
        await Task.Delay(200);
        // Turned into a Task so its completion can be checked now and awaited later.
        var closing = store.DisposeAsync().AsTask();
        await Task.Delay(200);
        Assert.False(closing.IsCompleted);
        // Once closing has begun new writes are turned away, while the one already running is
        // still waited for.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.TransferAsync("p", 7, 0, 0, "gift", "late"));
        // The lock must go before closing is awaited: closing waits for the stake, and the stake
        // waits for this lock.
        await hold.RollbackAsync();
        await closing;

        Assert.Equal(new StakeResult(true, 99_500), await stake);
        Assert.Equal(1, _economy.SqlInt64("SELECT COUNT(*) FROM ledger_txns WHERE idem_key = 'in-flight'"));
        _economy.AssertBooksBalance();
    }

    /// <summary>
    /// Runs the statement inside the caller's transaction, so a row lock taken by FOR UPDATE lasts
    /// until that transaction is rolled back.
    /// </summary>
    private static async Task<object?> Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        return await command.ExecuteScalarAsync();
    }
}
