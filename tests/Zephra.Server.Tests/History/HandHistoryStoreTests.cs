/*
 * Runs one set of checks against hand history stores kept in memory, in a SQLite file and in a
 * PostgreSQL schema. The first base class holds what all three must do, the second adds what needs
 * data to outlive a store object, and the sealed classes at the end supply the store through
 * OpenStore. Tests take their stores from Make, which remembers the disposable ones so that
 * Dispose can close them. xUnit builds a new instance for each test, so each test gets its own
 * database or memory store.
 */
using Zephra.Protocol.Messages;
using Zephra.Server.History;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.History;

/// <summary>Every store gives the same answers: listing, totals, replays for players only, idempotent saves (the classes at the end).</summary>
public abstract class HandHistoryStoreTests : IDisposable
{
    /// <summary>
    /// Finish times and the now argument are millisecond counts, so ages are written as multiples
    /// of this.
    /// </summary>
    protected const long Day = HandStatistics.DayMs;
    /// <summary>
    /// A test may close one of these itself to play a restart, so a store's Dispose has to bear a
    /// second call.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    /// <summary>A store on this test's database: every call opens the same one again, as a restart or another process would.</summary>
    protected abstract IHandHistoryStore OpenStore();

    /// <summary>
    /// Tests call this instead of OpenStore, because a store opened directly would not be closed at
    /// the end.
    /// </summary>
    protected IHandHistoryStore Make()
    {
        var store = OpenStore();
        if (store is IDisposable owned)
        {
            _owned.Add(owned);
        }
        return store;
    }

    [Fact]
    public async Task HandsAreListedNewestFirstWithTheirTotals()
    {
        var store = Make();
        // Hands are placed 8 days, 3 days and half a day back, so that they fall on different
        // sides of the two windows over which net results are summed.
        var now = 100 * Day;
        await store.SaveAsync(Hand("g1", now - (8 * Day), pot: 9_000, ("alice", "Trail", 6, 500, 9_000), ("bob", "Pair", 2, 8_500, 0), ("bot_ravi", "Pair", 2, 0, 0)));
        await store.SaveAsync(Hand("g2", now - (3 * Day), pot: 2_000, ("alice", "Pair", 2, 1_000, 0), ("bob", "Color", 3, 1_000, 2_000)));
        await store.SaveAsync(Hand("g3", now - (Day / 2), pot: 3_000, ("alice", "Sequence", 4, 1_000, 3_000), ("bob", "Pair", 2, 2_000, 0)));
        await store.SaveAsync(Hand("g3", now, pot: 1, ("alice", "Pair", 2, 1, 1))); // same game again: ignored

        // The limit of 2 cuts the list but not the totals, which still count all three games.
        var alice = await store.HistoryAsync("alice", 2, now);
        Assert.Equal(["g3", "g2"], alice.Hands.Select(h => h.GameId));
        // The last two values are net results over a day and a longer window: g3 gives 3,000 -
        // 1,000 = 2,000, and g2 takes off 1,000 to leave 1,000. g1, 8 days old, is in neither.
        Assert.Equal(new HandStats(3, 2, 9_000, "Trail", 2_000, 1_000), alice.Stats);
        var bob = await store.HistoryAsync("bob", 10, now);
        // Bob lost g1 yet shows 9,000, so that value is the largest pot he played for, not his
        // largest win. Color is his best hand because its kind 3 beats the 2 of Pair.
        Assert.Equal(new HandStats(3, 1, 9_000, "Color", -2_000, -1_000), bob.Stats);
        Assert.Equal((1_000L, 2_000L), (bob.Hands[1].Staked, bob.Hands[1].Won));
        Assert.Equal(new HandStats(0, 0, 0, "", 0, 0), (await store.HistoryAsync("carol", 10, now)).Stats);
        // A house bot shows in its opponents' hands but keeps none of its own.
        Assert.Contains(alice.Hands.Length > 0 ? (await store.FindAsync("alice", "g1"))!.Players : [], p => p.User == "bot_ravi");
        Assert.Empty((await store.HistoryAsync("bot_ravi", 10, now)).Hands);
        Assert.Null(await store.FindAsync("bot_ravi", "g1"));
    }

    [Fact]
    public async Task AReplayHoldsOnlyWhatThatPlayerReceived()
    {
        var store = Make();
        var hand = Hand("g1", 1_000, 500, ("alice", "Pair", 2, 0, 0), ("bob", "Pair", 2, 0, 0)) with
        {
            Steps =
            [
                new HandStep(0, HandStep.TextKind, "113#all"),
                new HandStep(5, HandStep.TextKind, "14#alice", To: "alice"),
                new HandStep(6, HandStep.TextKind, "14#bob", To: "bob"),
                new HandStep(7, HandStep.TextKind, "130#not-bob", Except: ["bob"]),
                new HandStep(9, HandStep.MoveKind, "3#", Sender: "alice", Next: "bob"),
            ],
        };
        await store.SaveAsync(hand);
        // A step with To reaches that user alone, one with Except skips those named, and one with
        // neither reaches both players. Alice therefore loses only bob's "14#" line, while bob
        // loses alice's and the one that excepts him.
        var replay = (await store.FindAsync("alice", "g1"))!.ReplayFor("alice")!;
        Assert.Equal(["113#all", "14#alice", "130#not-bob", "3#"], replay.Steps.Select(s => s.Text));
        Assert.Equal(["113#all", "14#bob", "3#"], (await store.FindAsync("bob", "g1"))!.ReplayFor("bob")!.Steps.Select(s => s.Text));
        // Someone who did not play the hand gets the same null as for an unknown game id.
        Assert.Null(await store.FindAsync("carol", "g1"));
        Assert.Null(await store.FindAsync("alice", "nope"));
    }

    /// <summary>
    /// Virtual so that a subclass can remove its storage once the stores on it are closed.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds a finished hand from a few values per player. Winners are derived from Won above
    /// zero, so a player given Won 0 is never listed as one; the cards are the same for all and
    /// have no bearing on the rank passed in.
    /// </summary>
    protected static HandRecord Hand(string id, long finished, long pot, params (string User, string Rank, int Kind, long Staked, long Won)[] players) => new(
        id, "LimitGame", 500, finished - 10, finished, pot,
        players.Select(p => new HandPlayer(p.User, ["ace_spade", "ace_heart", "ace_club"], p.Rank, p.Kind, p.Staked, p.Won)).ToArray(),
        [], [], players.Where(p => p.Won > 0).Select(p => new HandWinnerEntry(p.User, p.Won, p.Rank)).ToArray(), null, null, []);
}

/// <summary>What the database stores add: retention, and hands that outlive the store that saved them.</summary>
public abstract class DurableHandHistoryStoreTests : HandHistoryStoreTests
{
    [Fact]
    public async Task OldHandsBeyondTheNewestGoWhileTheLastDaysStay()
    {
        var store = Make();
        var now = 100 * Day;
        // Twenty more than the store keeps, so exactly the twenty old hands have to go. The index
        // is added to the time, which makes g0 the oldest and the last index the newest.
        var total = HandStatistics.KeepNewest + 20;
        for (var i = 0; i < total; i++)
        {
            // The first 20 are older than the kept days; the rest are within them.
            var at = i < 20 ? now - (20 * Day) + i : now - Day + i;
            await store.SaveAsync(Hand($"g{i}", at, 10, ("alice", "Pair", 2, 1, 0)));
        }
        Assert.Equal(HandStatistics.KeepNewest, (await store.HistoryAsync("alice", 1000, now)).Stats.GamesPlayed);
        Assert.Null(await store.FindAsync("alice", "g0"));
        Assert.NotNull(await store.FindAsync("alice", $"g{total - 1}"));
    }

    [Fact]
    public async Task EveryHandOfABurstSavedAtOnceIsKept()
    {
        var store = Make();
        // Many tables end their hands together: the writer puts them into shared commits, none is lost.
        await Task.WhenAll(Enumerable.Range(0, 300).Select(i => store.SaveAsync(Hand($"g{i}", 1_000 + i, 10, ($"p{i % 30}", "Pair", 2, 1, 0)))));
        // Hand i belongs to player i % 30, so each player has 300 / 30 = 10 hands. Newest first,
        // p4 reads g274, g244 and so on down to g4, which is p + 270 - 30k for k from 0 to 9.
        for (var p = 0; p < 30; p++)
        {
            var history = await store.HistoryAsync($"p{p}", 100, 2_000);
            Assert.Equal(10, history.Stats.GamesPlayed);
            Assert.Equal(Enumerable.Range(0, 10).Select(k => $"g{p + 270 - (30 * k)}"), history.Hands.Select(h => h.GameId));
        }
    }

    [Fact]
    public async Task HandsAreKeptAcrossARestartAndSeenByAnotherStoreOnTheDatabase()
    {
        var first = Make();
        await first.SaveAsync(Hand("g1", 5, 100, ("alice", "Trail", 6, 50, 100)));
        (first as IDisposable)?.Dispose();

        // Opened only after the first store is closed, so the hand can come from nowhere but the
        // database.
        var second = Make();
        var hand = Assert.Single((await second.HistoryAsync("alice", 5, 10)).Hands);
        Assert.Equal(("g1", 50L, 100L), (hand.GameId, hand.Staked, hand.Won));
    }

    [Fact]
    public async Task OneGameSavedByTwoStoresAtOnceIsKeptOnce()
    {
        var (a, b) = (Make(), Make());
        // Makes 40 saves for 20 games, one from each store per game. Task.Run starts them on pool
        // threads, so both stores can be writing the same game id at the same moment.
        var saves = Enumerable.Range(0, 20).SelectMany(i => new[] { a, b }.Select(store => Task.Run(() =>
            store.SaveAsync(Hand($"g{i}", 1_000 + i, 100, ("alice", "Pair", 2, 50, 100), ("bob", "Pair", 2, 50, 0))))));
        await Task.WhenAll(saves);

        var alice = await b.HistoryAsync("alice", 100, 2_000);
        // Totals and list are checked apart, since a game counted twice could show in one and not
        // in the other.
        Assert.Equal(20, alice.Stats.GamesPlayed);
        Assert.Equal(20, alice.Hands.Select(h => h.GameId).Distinct().Count());
        Assert.Equal(20, (await a.HistoryAsync("bob", 100, 2_000)).Hands.Length);
    }
}

public sealed class MemoryHandHistoryStoreTests : HandHistoryStoreTests
{
    /// <summary>
    /// One object per test, handed out on each call: its hands live only in memory, so this class
    /// skips the checks for durable stores.
    /// </summary>
    private readonly InMemoryHandHistoryStore _store = new();

    protected override IHandHistoryStore OpenStore() => _store;
}

public sealed class SqliteHandHistoryStoreTests : DurableHandHistoryStoreTests
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zephra-hands-").FullName;

    /// <summary>
    /// The path is the same on each call, so a second store opens the file the first one wrote.
    /// </summary>
    protected override IHandHistoryStore OpenStore() => new SqliteHandHistoryStore(Path.Combine(_dir, "hands.db"));

    public override void Dispose()
    {
        // Stores are closed before their directory is deleted, since an open database file can
        // block the deletion.
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>
/// Tests in one xUnit collection share its fixture, here the server, and do not run in parallel
/// with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresHandHistoryStoreTests(PostgresServer server) : DurableHandHistoryStoreTests
{
    /// <summary>
    /// A schema of its own keeps one test's hands out of another's. The call blocks because a field
    /// initializer cannot await.
    /// </summary>
    private readonly string _schema = server.Server.NewSchemaAsync().GetAwaiter().GetResult();

    protected override IHandHistoryStore OpenStore() => new PostgresHandHistoryStore(_schema);
}
