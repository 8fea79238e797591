/*
 * Runs a whole table in a simulated room over a wallet store that can be told to fail, and checks
 * what happens to seats, boots and payouts. Table() wires the parts together; a test then sets
 * Failing to the name of a store method, drives the room, and reads wallets, inboxes and recorded
 * error lines. A user enters by AddMember, then OnUserJoined, then RunReady, which lets pending
 * store answers reach the game. The waiting loops count simulated tenths of a second, not real
 * time. Balances stay readable during a failure, because FindWalletAsync goes straight to the
 * inner store.
 */
using Microsoft.Extensions.Logging;
using Zephra.Protocol;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>A wallet store that fails: the room game logs the failure, answers as the store would have refused, and goes on.</summary>
public sealed class StoreFailureTests
{
    /// <summary>
    /// Both joins go to the same room and game, so the second half shows that a failed account call
    /// leaves the table able to seat the next player.
    /// </summary>
    [Fact]
    public void AJoinWhoseWalletCannotBeOpenedIsNotSeatedAndTheNextJoinIs()
    {
        var (wallets, errors, room, game) = Table();
        wallets.Failing = nameof(IWalletStore.EnsureAccountAsync);
        room.AddMember("dev1");
        game.OnUserJoined("dev1");
        room.RunReady();

        Assert.Null(game.Table.SeatOf("dev1"));
        Assert.Contains(errors, e => e.Contains("no wallet for dev1", StringComparison.Ordinal));

        // Null equals no operation name, so from here on the calls reach the inner store.
        wallets.Failing = null;
        room.AddMember("dev2");
        game.OnUserJoined("dev2");
        room.RunReady();
        Assert.NotNull(game.Table.SeatOf("dev2"));
    }

    [Fact]
    public async Task BootStakesTheStoreCannotTakeAreRefusedAndNoChipsMove()
    {
        var (wallets, errors, room, game) = Table();
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }

        // Set once both players are seated. The loop then allows at most 600 steps of 0.1 s, one
        // simulated minute, and stops at the first logged stake error.
        wallets.Failing = nameof(IWalletStore.StakeAsync);
        for (var i = 0; i < 600 && !errors.Exists(e => e.Contains("stake of", StringComparison.Ordinal)); i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        // The 500 comes from Boot_500_fixed. The text stops at "dev" because the stake of either
        // player may be the one that is logged.
        Assert.Contains(errors, e => e.Contains("stake of 500 for dev", StringComparison.Ordinal));
        Assert.Equal(100_000, (await wallets.FindWalletAsync("dev1"))!.Chips);
        Assert.Equal(100_000, (await wallets.FindWalletAsync("dev2"))!.Chips);
    }

    [Theory]
    [InlineData(nameof(IWalletStore.RecordGameOutcomeAsync))]
    [InlineData(nameof(IWalletStore.SettleGameAsync))]
    public async Task APayoutTheStoreCannotTakeHoldsTheHandUntilTheStoreIsBackThenPaysTheWinnerOnce(string failing)
    {
        var (wallets, errors, room, game) = Table();
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }
        // Once somebody is on turn both boots are in: each wallet holds 100,000 - 500 = 99,500 and
        // the pot is 1,000.
        for (var i = 0; i < 600 && game.Table.TurnUser is null; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }
        // Whoever is on turn packs, so the test does not depend on who acts first; the one player
        // left is the winner.
        var loser = game.Table.TurnUser!;
        var winner = loser == "dev1" ? "dev2" : "dev1";

        wallets.Failing = failing;
        game.OnMove(loser, TableHarness.ActionText(loser, "packed", null));
        room.RunReady();
        // Ten simulated seconds with the store still failing, enough for the payout to be sent
        // more than once.
        for (var i = 0; i < 100; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        // Held: nobody is told of a winner, no chip has moved, the decided payout waits.
        Assert.Contains(errors, e => e.Contains("no winner is announced until the payout is in", StringComparison.Ordinal));
        Assert.True(wallets.SettleAttempts > 1, "the payout was not sent again");
        Assert.Equal(TablePhase.Winner, game.Table.Phase);
        Assert.Equal(winner, game.Table.HeldSettlement!.Payouts.Single().UserName);
        Assert.Null(game.Table.OpenGameId);
        Assert.Empty(WinnerMessages(room, winner));
        // Still the balance after the boot: the pot of 1,000 has not been credited.
        Assert.Equal(99_500, (await wallets.FindWalletAsync(winner))!.Chips);

        wallets.Failing = null;
        for (var i = 0; i < 400 && game.Table.HeldSettlement is not null; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        Assert.Null(game.Table.HeldSettlement);
        // 99,500 + 1,000 = 100,500; a payout applied twice by the repeated attempts would give
        // 101,500.
        Assert.Equal(100_500, (await wallets.FindWalletAsync(winner))!.Chips);
        Assert.Equal(99_500, (await wallets.FindWalletAsync(loser))!.Chips);
        Assert.Equal(100_500, game.Table.SeatOf(winner)!.Balance);
        var announced = Assert.Single(WinnerMessages(room, winner));
        Assert.Contains("\"WinningChips\":1000", announced, StringComparison.Ordinal);
    }

    [Fact]
    public void ABootTheStoreFailsToTakeKeepsARichPlayerSeatedAndNeverSaysNotEnoughChips()
    {
        var (wallets, _, room, game) = Table();
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }

        wallets.Failing = nameof(IWalletStore.StakeAsync);
        for (var i = 0; i < 100; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        foreach (var user in new[] { "dev1", "dev2" })
        {
            Assert.NotNull(game.Table.SeatOf(user));
            Assert.DoesNotContain(room.InboxOf(user), d => d.Text.Contains("NotEnoughChips", StringComparison.Ordinal));
        }
        Assert.Empty(room.RemovedUsers);
        // Without a started game the checks above would pass trivially, since no boot would have
        // been asked for.
        Assert.True(game.Table.GamesStarted >= 1);
        Assert.NotEqual(TablePhase.Betting, game.Table.Phase);
    }

    /// <summary>
    /// Works on the recorded inbox, so it depends on the room being created with record: true.
    /// </summary>
    private static List<string> WinnerMessages(SimulatedRoomContext room, string winner) =>
        [.. room.InboxOf(winner).Select(d => d.Text).Where(t => t.StartsWith(ProtocolVocabulary.BROADCAST_WINNER, StringComparison.Ordinal))];

    /// <summary>
    /// Builds a fresh store, error list, room and game for one test. The house bots are disabled so
    /// that no other player takes a seat or acts, and the cast gives the tests access to the game's
    /// Table.
    /// </summary>
    private static (FlakyWallets Wallets, List<string> Errors, SimulatedRoomContext Room, TeenPattiRoomGame Game) Table()
    {
        var wallets = new FlakyWallets();
        var errors = new List<string>();
        var services = new TeenPattiServices(wallets)
        {
            Attachments = new HouseBotSeating(new BotSettings { Enabled = false }, new BotRoster()),
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(new ErrorRecorder(errors))),
        };
        var room = new SimulatedRoomContext("flaky", new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" }, record: true);
        return (wallets, errors, room, (TeenPattiRoomGame)new TeenPattiRoomGameFactory(services).Create(room));
    }

    /// <summary>An in-memory store whose <see cref="Failing"/> operation throws.</summary>
    private sealed class FlakyWallets : IWalletStore
    {
        private readonly InMemoryWalletStore _inner = new();

        /// <summary>
        /// Holds one method name at a time and is read again on each call, so a test can break and
        /// restore the store in the middle of a game.
        /// </summary>
        public string? Failing { get; set; }

        public Task<PlayerWallet> EnsureAccountAsync(string userName) => Run(nameof(EnsureAccountAsync), () => _inner.EnsureAccountAsync(userName));

        public Task<PlayerWallet?> FindWalletAsync(string userName) => _inner.FindWalletAsync(userName);

        public Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey) =>
            Run(nameof(StakeAsync), () => _inner.StakeAsync(gameId, userName, amount, idempotencyKey));

        public int SettleAttempts { get; private set; }

        /// <summary>
        /// Returns a plain Task, which the generic Run cannot wrap, so the check is written out.
        /// The attempt is counted before the outcome is known, so failed and successful calls both
        /// count.
        /// </summary>
        public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
        {
            SettleAttempts++;
            return nameof(SettleGameAsync) == Failing ? Task.FromException(Failure(nameof(SettleGameAsync))) : _inner.SettleGameAsync(gameId, payouts, idempotencyKey);
        }

        public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts)
        {
            // Counted only while this is the failing operation. Otherwise one payout that both
            // records and settles would count as two attempts and look like a retry.
            SettleAttempts += nameof(RecordGameOutcomeAsync) == Failing ? 1 : 0;
            return nameof(RecordGameOutcomeAsync) == Failing ? Task.FromException(Failure(nameof(RecordGameOutcomeAsync))) : _inner.RecordGameOutcomeAsync(gameId, payouts);
        }

        public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) =>
            Run(nameof(TransferAsync), () => _inner.TransferAsync(userName, chips, gold, hammers, reason, idempotencyKey));

        public Task<int> RefundUnfinishedGamesAsync() => _inner.RefundUnfinishedGamesAsync();

        public Task<long> CancelGameAsync(string gameId, string idempotencyKey) => Run(nameof(CancelGameAsync), () => _inner.CancelGameAsync(gameId, idempotencyKey));

        public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey) =>
            Run(nameof(TopUpBotAsync), () => _inner.TopUpBotAsync(userName, minimum, idempotencyKey));

        // The failure comes as the durable store's would: a faulted task, after the call returned.
        private Task<T> Run<T>(string operation, Func<Task<T>> call) =>
            operation == Failing ? Task.FromException<T>(Failure(operation)) : call();

        private static IOException Failure(string operation) => new($"{operation} failed: disk gone");
    }

    /// <summary>
    /// Logger and provider in one: CreateLogger returns this same object for every category, so all
    /// error messages land in the one list the test reads.
    /// </summary>
    private sealed class ErrorRecorder(List<string> errors) : ILogger, ILoggerProvider
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked here as well, because a caller may log without asking IsEnabled first.
            if (logLevel >= LogLevel.Error)
            {
                errors.Add(formatter(state, exception));
            }
        }

        public ILogger CreateLogger(string categoryName) => this;

        public void Dispose()
        {
        }
    }
}
