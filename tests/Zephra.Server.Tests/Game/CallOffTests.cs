/*
 * Plays a three-seat table in simulated time and checks what happens when its rules throw or a
 * stake is slow. `Table` wires a `TeenPattiRoomGame` to two test doubles: `FaultingRandomness`
 * throws once on demand, and `HeldWallets` can delay stakes on their way to an in-memory store. A
 * logger collects error messages in a list. The tests seat the players, advance the room until the
 * wanted phase or fault is reached, and then compare the table, the store and the messages sent to
 * the players.
 */
using Microsoft.Extensions.Logging;
using Zephra.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>A table whose rules throw half-way through a game: the game is called off and the table starts clean.</summary>
public sealed class CallOffTests
{
    /// <summary>
    /// Must agree with the "TableBootAmount" option that `Table` gives the room.
    /// </summary>
    private const long Boot = 500;
    private static readonly string[] People = ["alice", "bob", "carol"];

    /// <summary>
    /// The fault is set for the moment when chips have left the wallets but no cards are out.
    /// Everything must be undone together: the stakes in the store, the table's own state and the
    /// balances shown to the players.
    /// </summary>
    [Fact]
    public async Task AFaultAfterTheBootsCallsTheGameOffRefundsEveryStakeTellsEverybodyAndTheNextGameDeals()
    {
        var (randomness, wallets, errors, room, game) = Table();
        foreach (var user in People)
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }

        // The deal after the boot round throws: every boot is in the store's pot by then.
        randomness.FailNextShuffle = true;
        // Remembers how many messages each player already has, so that the checks below see only
        // those sent from here on.
        var marks = People.ToDictionary(p => p, p => room.InboxOf(p).Count);
        // At most 600 steps of 0.1 seconds, one simulated minute. The bound turns a table that
        // never deals into a failed assertion rather than an endless loop.
        for (var i = 0; i < 600 && !randomness.Failed; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }
        Assert.True(randomness.Failed);
        // Proves that all three boots were really taken. Without it the refund checks would also
        // pass if the fault had come before any stake.
        Assert.Equal(People.Length, wallets.StakesTaken);
        room.RunReady();

        Assert.Contains(errors, e => e.Contains("the game is called off", StringComparison.Ordinal));
        Assert.Equal(TablePhase.Idle, game.Table.Phase);
        Assert.Null(game.Table.OpenGameId);
        Assert.Empty(game.Table.Pending);
        Assert.Equal(0, wallets.ChipsInOpenPots());
        Assert.All(await Balances(wallets), chips => Assert.Equal(100_000, chips));
        // The seat keeps its own copy of the balance, so it is checked apart from the store's
        // wallets.
        Assert.All(game.Table.SeatedPlayers, seat => Assert.Equal(100_000, seat.Balance));
        foreach (var person in People)
        {
            // The players learn it as they learn any called-off game: the game is over, the table waits, the seats as they are now.
            var codes = room.InboxOf(person).Skip(marks[person]).Select(d => TableHarness.CodeOf(d.Text)).ToList();
            // `IndexOf` gives -1 if the message is missing, which the next line reports by player.
            // The three codes must follow each other directly, as the checks below find the second
            // and third by position.
            var finished = codes.IndexOf("127#");
            Assert.True(finished >= 0, $"{person} was not told the game ended");
            Assert.Equal(["127#", "113#", "114#"], codes.Skip(finished).Take(3));
            Assert.Contains("stopGame", room.InboxOf(person).Skip(marks[person] + finished + 1).First().Text, StringComparison.Ordinal);
            var seats = room.InboxOf(person).Skip(marks[person] + finished + 2).First().Text;
            Assert.Contains("\"BalanceChips\":100000", seats, StringComparison.Ordinal);
            // 99,500 is the balance after the boot of 500; finding it would mean that the seats
            // were sent before the refund reached them.
            Assert.DoesNotContain("\"BalanceChips\":99500", seats, StringComparison.Ordinal);
        }

        // The next game deals normally: boots taken, cards dealt, a turn started.
        for (var i = 0; i < 600 && game.Table.Phase != TablePhase.Betting; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }
        Assert.Equal(TablePhase.Betting, game.Table.Phase);
        // The called-off game counts as started, so the next is the second.
        Assert.Equal(2, game.Table.GamesStarted);
        Assert.All(game.Table.SeatedPlayers, seat => Assert.NotNull(seat.Hand));
        Assert.All(await Balances(wallets), chips => Assert.Equal(100_000 - Boot, chips));
        // Expected to be 0 although the wallets hold chips, so it is a net figure and not a sum of
        // wallets. It would differ if a refund had created or lost chips.
        Assert.Equal(0, wallets.ChipsInExistence());
    }

    /// <summary>
    /// Here no game id is handed out, so there is no stake to refund and no game to end. The error
    /// is logged in the same way, but the players get no "127#", and the later game is counted as
    /// the first.
    /// </summary>
    [Fact]
    public void AFaultBeforeAnyGameIsOpenIsDroppedAndTheTableStillStartsItsNextGame()
    {
        var (randomness, wallets, errors, room, game) = Table();
        // Set before anybody joins, as an id may be asked for once enough players are seated.
        randomness.FailNextGameId = true;
        foreach (var user in People)
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }

        for (var i = 0; i < 600 && game.Table.Phase != TablePhase.Betting; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        Assert.True(randomness.Failed);
        Assert.Contains(errors, e => e.Contains("the game is called off", StringComparison.Ordinal));
        Assert.Equal(TablePhase.Betting, game.Table.Phase);
        Assert.Equal(1, game.Table.GamesStarted);
        Assert.DoesNotContain(room.InboxOf("alice"), d => d.Text.StartsWith("127#", StringComparison.Ordinal));
        Assert.Equal(0, wallets.ChipsInExistence());
    }

    /// <summary>
    /// While a stake is on its way the table lists it in `Pending` and keeps the turn where it is.
    /// The turn moves on only when the store has answered.
    /// </summary>
    [Fact]
    public void AStakeWithTheStoreIsVisibleAsAPlainRecordAndHoldsThePlayersNextAction()
    {
        var (_, wallets, errors, room, game) = Table();
        foreach (var user in People)
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }
        for (var i = 0; i < 600 && game.Table.Phase != TablePhase.Betting; i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }
        var turn = game.Table.TurnUser!;
        // Switched on only after the boots have been taken; otherwise they would be held too and
        // betting wouldn't start.
        wallets.Hold = true;
        game.OnMove(turn, TableHarness.ActionText(turn, "blind", Boot));
        var stake = Assert.IsType<PendingStake>(Assert.Single(game.Table.Pending));
        Assert.Equal((turn, Boot, StakePurpose.Bet, "blind"), (stake.User, stake.Amount, stake.Purpose, stake.Action));

        // A second action while the first stake is with the store is refused; the turn stays.
        game.OnMove(turn, TableHarness.ActionText(turn, "packed", null));
        Assert.Equal(turn, game.Table.TurnUser);
        Assert.Single(game.Table.Pending);

        wallets.Release();
        room.RunReady();
        Assert.Empty(game.Table.Pending);
        Assert.NotEqual(turn, game.Table.TurnUser);
        // The status comes from the "blind" move, so the refused "packed" wasn't kept and applied
        // later.
        Assert.Equal(SeatStatus.blind, game.Table.SeatOf(turn)!.Status);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Reads the store and not the table's copy, in the order of `People`. The null-forgiving
    /// operator relies on the players having joined, and so having an account.
    /// </summary>
    private static async Task<long[]> Balances(IWalletStore wallets)
    {
        var chips = new long[People.Length];
        for (var i = 0; i < People.Length; i++)
        {
            chips[i] = (await wallets.FindWalletAsync(People[i]))!.Chips;
        }
        return chips;
    }

    /// <summary>
    /// The doubles are returned next to the game so that a test can set a fault or a hold after the
    /// table is built. Every call makes a new set, so the tests share no state.
    /// </summary>
    private static (FaultingRandomness Randomness, HeldWallets Wallets, List<string> Errors, SimulatedRoomContext Room, TeenPattiRoomGame Game) Table()
    {
        var randomness = new FaultingRandomness();
        var wallets = new HeldWallets();
        var errors = new List<string>();
        var services = new TeenPattiServices(wallets)
        {
            Randomness = randomness,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(new ErrorList(errors))),
        };
        var room = new SimulatedRoomContext("faulty", new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" }, record: true);
        return (randomness, wallets, errors, room, (TeenPattiRoomGame)new TeenPattiRoomGameFactory(services).Create(room));
    }

    /// <summary>The production randomness seam, made to throw in one shuffle.</summary>
    private sealed class FaultingRandomness : ITableRandomness
    {
        /// <summary>
        /// Numbers the games g1, g2 and so on. A call that throws uses up no number.
        /// </summary>
        private int _ids;

        public bool FailNextShuffle { get; set; }

        public bool FailNextGameId { get; set; }

        /// <summary>
        /// Stays true after the fault, unlike the two flags, so a loop can use it as its end
        /// condition.
        /// </summary>
        public bool Failed { get; private set; }

        public void NewServerSeed(Span<byte> seed) => CryptoTableRandomness.Instance.NewServerSeed(seed);

        /// <summary>
        /// The flag is cleared before the throw, so exactly one shuffle fails and the next game is
        /// dealt by the real randomness.
        /// </summary>
        public void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IReadOnlyList<ClientSeed> clientSeeds)
        {
            if (FailNextShuffle)
            {
                FailNextShuffle = false;
                Failed = true;
                throw new InvalidOperationException("the shuffle broke");
            }
            CryptoTableRandomness.Instance.Shuffle(deck, serverSeed, clientSeeds);
        }

        public string NewGameId()
        {
            if (FailNextGameId)
            {
                FailNextGameId = false;
                Failed = true;
                throw new InvalidOperationException("no game id");
            }
            return $"g{++_ids}";
        }
    }

    /// <summary>An in-memory store whose stakes can be held back, as a slow disk would, until released.</summary>
    private sealed class HeldWallets : IWalletStore
    {
        private readonly InMemoryWalletStore _inner = new();
        /// <summary>
        /// Can be completed only once: after `Release` later stakes pass straight through, even
        /// though `Hold` is still true. The option keeps the waiting stakes from running inside the
        /// call to `Release`.
        /// </summary>
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Changed with `Interlocked` and read with `Volatile`, because a stake may finish on
        /// another thread than the test's.
        /// </summary>
        private int _stakesTaken;

        public bool Hold { get; set; }

        public int StakesTaken => Volatile.Read(ref _stakesTaken);

        public void Release() => _released.TrySetResult();

        public long ChipsInOpenPots() => _inner.ChipsInOpenPots();

        public long ChipsInExistence() => _inner.ChipsInExistence();

        public Task<PlayerWallet> EnsureAccountAsync(string userName) => _inner.EnsureAccountAsync(userName);

        public Task<PlayerWallet?> FindWalletAsync(string userName) => _inner.FindWalletAsync(userName);

        /// <summary>
        /// The wait comes before the inner store is called, so a held stake hasn't taken any chips
        /// yet. Only accepted stakes are counted.
        /// </summary>
        public async Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey)
        {
            if (Hold)
            {
                await _released.Task;
            }
            var result = await _inner.StakeAsync(gameId, userName, amount, idempotencyKey);
            if (result.Accepted)
            {
                Interlocked.Increment(ref _stakesTaken);
            }
            return result;
        }

        /// <summary>
        /// Settlements, like the other calls below, aren't delayed; `Hold` affects stakes alone.
        /// </summary>
        public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey) => _inner.SettleGameAsync(gameId, payouts, idempotencyKey);

        public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts) => _inner.RecordGameOutcomeAsync(gameId, payouts);

        public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) =>
            _inner.TransferAsync(userName, chips, gold, hammers, reason, idempotencyKey);

        public Task<int> RefundUnfinishedGamesAsync() => _inner.RefundUnfinishedGamesAsync();

        public Task<long> CancelGameAsync(string gameId, string idempotencyKey) => _inner.CancelGameAsync(gameId, idempotencyKey);

        public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey) => _inner.TopUpBotAsync(userName, minimum, idempotencyKey);
    }

    /// <summary>
    /// One object is both the provider and the logger of every category, so errors from all of them
    /// end up in the list the test passed in.
    /// </summary>
    private sealed class ErrorList(List<string> errors) : ILogger, ILoggerProvider
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        /// <summary>
        /// Stores only the formatted message, which is why the tests search for text and not for an
        /// exception. The lock is there because loggers may be called from several threads.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(formatter(state, exception));
                }
            }
        }

        public ILogger CreateLogger(string categoryName) => this;

        public void Dispose()
        {
        }
    }
}
