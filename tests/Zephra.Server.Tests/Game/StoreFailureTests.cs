using Microsoft.Extensions.Logging;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>A wallet store that fails: the room game logs the failure, answers as the store would have refused, and goes on.</summary>
public sealed class StoreFailureTests
{
    [Fact]
    public void A_join_whose_wallet_cannot_be_opened_is_not_seated_and_the_next_join_is()
    {
        var (wallets, errors, room, game) = Table();
        wallets.Failing = nameof(IWalletStore.EnsureAccount);
        room.AddMember("dev1");
        game.OnUserJoined("dev1");

        Assert.Null(game.Table.SeatOf("dev1"));
        Assert.Contains(errors, e => e.Contains("no wallet for dev1", StringComparison.Ordinal));

        wallets.Failing = null;
        room.AddMember("dev2");
        game.OnUserJoined("dev2");
        Assert.NotNull(game.Table.SeatOf("dev2"));
    }

    [Fact]
    public void Boot_stakes_the_store_cannot_take_are_refused_and_no_chips_move()
    {
        var (wallets, errors, room, game) = Table();
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
        }

        wallets.Failing = nameof(IWalletStore.Stake);
        for (var i = 0; i < 600 && !errors.Exists(e => e.Contains("stake of", StringComparison.Ordinal)); i++)
        {
            room.Advance(TimeSpan.FromSeconds(0.1));
        }

        Assert.Contains(errors, e => e.Contains("stake of 500 for dev", StringComparison.Ordinal));
        Assert.Equal(100_000, wallets.FindWallet("dev1")!.Chips);
        Assert.Equal(100_000, wallets.FindWallet("dev2")!.Chips);
    }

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

        public string? Failing { get; set; }

        public PlayerWallet EnsureAccount(string userName) => Run(nameof(EnsureAccount), () => _inner.EnsureAccount(userName));

        public PlayerWallet? FindWallet(string userName) => _inner.FindWallet(userName);

        public StakeResult Stake(string gameId, string userName, long amount, string idempotencyKey) =>
            Run(nameof(Stake), () => _inner.Stake(gameId, userName, amount, idempotencyKey));

        public void SettleGame(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey) =>
            Run(nameof(SettleGame), () => { _inner.SettleGame(gameId, payouts, idempotencyKey); return 0; });

        public PlayerWallet? Transfer(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) =>
            Run(nameof(Transfer), () => _inner.Transfer(userName, chips, gold, hammers, reason, idempotencyKey));

        public int RefundUnfinishedGames() => _inner.RefundUnfinishedGames();

        public long CancelGame(string gameId, string idempotencyKey) => Run(nameof(CancelGame), () => _inner.CancelGame(gameId, idempotencyKey));

        public PlayerWallet TopUpBot(string userName, long minimum, string idempotencyKey) =>
            Run(nameof(TopUpBot), () => _inner.TopUpBot(userName, minimum, idempotencyKey));

        private T Run<T>(string operation, Func<T> call) =>
            operation == Failing ? throw new IOException($"{operation} failed: disk gone") : call();
    }

    private sealed class ErrorRecorder(List<string> errors) : ILogger, ILoggerProvider
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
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
