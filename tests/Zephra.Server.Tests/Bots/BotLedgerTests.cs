/*
 * Runs bot-only games against a real database and checks the books from two independent sides.
 * GrantCountingStore wraps the wallet store and adds up what the house hands out as callers see
 * it, while SQL queries read what the database recorded. The two totals must agree, so a chip lost
 * or made in either place shows. The abstract class holds the test, and the two sealed classes at
 * the end run it on SQLite and PostgreSQL.
 */
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Bots;

/// <summary>A thousand bot-only games through the real rules and a durable store: not a chip appears or vanishes. Run against each database (the classes at the end).</summary>
public abstract class BotLedgerTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a run has its own database, which Dispose
    /// removes from use afterwards.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    public void Dispose()
    {
        _economy.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void AThousandBotGamesKeepTheBooksToTheChip()
    {
        var store = new GrantCountingStore(_economy.Store);

        var report = BotOnlySimulation.Run(store, tables: 40, gamesPerTable: 25, workers: 8);

        // 40 tables of 25 games make the 1,000 finished games expected here.
        Assert.Equal((0, 1_000L, 0L), (report.StuckTables, report.GamesFinished, report.ErrorsLogged));
        _economy.AssertBooksBalance();
        // Nothing starts in a bot's wallet: all it holds came from the house's top-ups, and pots pay out whole.
        var wallets = _economy.SqlInt64("SELECT COALESCE(SUM(chips), 0) FROM wallets");
        // The house account goes negative as it grants: after handing out 5,000 chips it stands at
        // -5,000, which is why the three sums below cancel to zero.
        var house = _economy.SqlInt64("SELECT COALESCE(SUM(amount), 0) FROM ledger_postings WHERE account = 'house' AND asset = 'chips'");
        // Stakes in a game still open have left the wallets without being paid out, so leaving
        // them out would make the total fall short.
        var inPots = _economy.SqlInt64("SELECT COALESCE(SUM(pot), 0) FROM games WHERE state = 0");
        Assert.True(store.Granted > 0);
        Assert.Equal(store.Granted, wallets + inPots);
        Assert.Equal(0, wallets + inPots + house);
        Assert.True(_economy.SqlInt64("SELECT COUNT(*) FROM games WHERE state = 1") >= 1_000);
        // Counts games closed more than once, including one that was both settled and cancelled.
        Assert.Equal(0, _economy.SqlInt64(
            "SELECT COUNT(*) FROM (SELECT game_id FROM ledger_txns WHERE kind IN ('settle', 'cancel') GROUP BY game_id HAVING COUNT(*) > 1) AS twice"));
    }

    /// <summary>Adds up what the house hands out, as the callers see it (outside the ledger), and passes everything on.</summary>
    private sealed class GrantCountingStore(IWalletStore inner) : IWalletStore
    {
        private long _granted;

        public long Granted => Interlocked.Read(ref _granted);

        public async Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey)
        {
            // A bot without a wallet counts as holding zero, so its whole first balance is a
            // grant. The difference is exact only while nothing else changes this wallet between
            // the two calls.
            var before = (await inner.FindWalletAsync(userName))?.Chips ?? 0;
            var after = await inner.TopUpBotAsync(userName, minimum, idempotencyKey);
            Interlocked.Add(ref _granted, after.Chips - before);
            return after;
        }

        public async Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey)
        {
            var after = await inner.TransferAsync(userName, chips, gold, hammers, reason, idempotencyKey);
            // A null result means nothing was moved, so nothing is counted.
            if (after is not null)
            {
                Interlocked.Add(ref _granted, chips);
            }
            return after;
        }

        public Task<PlayerWallet> EnsureAccountAsync(string userName) => inner.EnsureAccountAsync(userName);

        public Task<PlayerWallet?> FindWalletAsync(string userName) => inner.FindWalletAsync(userName);

        public Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey) => inner.StakeAsync(gameId, userName, amount, idempotencyKey);

        public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey) => inner.SettleGameAsync(gameId, payouts, idempotencyKey);

        public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts) => inner.RecordGameOutcomeAsync(gameId, payouts);

        public Task<int> RefundUnfinishedGamesAsync() => inner.RefundUnfinishedGamesAsync();

        public Task<long> CancelGameAsync(string gameId, string idempotencyKey) => inner.CancelGameAsync(gameId, idempotencyKey);
    }
}

public sealed class SqliteBotLedgerTests() : BotLedgerTests(TempEconomy.Sqlite);

[Collection(PostgresCollection.Name)]
public sealed class PostgresBotLedgerTests(PostgresServer server) : BotLedgerTests(server.Economy);
