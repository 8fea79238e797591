/*
 * Exercises the chip bookkeeping done around a load run, against a SQLite file in a temporary
 * folder. PlayAsync fills the file through the server's own economy store and closes it; ChipBooks
 * then reads it, and the damage theory alters it with raw SQL between two readings. The last test
 * has LoadBench run a short load and judges the figures it returns. xUnit creates a new instance
 * per test case, so the folder is not shared, and Dispose removes it.
 */
using Microsoft.Data.Sqlite;
using Zephra.Bench.Load;
using Zephra.Server.Economy;

namespace Zephra.Bench.Tests;

/// <summary>
/// The soak's chip check: the books of a real economy database (wallets, house, open pots) read at
/// both ends of a run, a damaged database found out, and a short real run of full games that ends
/// with its books intact.
/// </summary>
public sealed class ChipCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zephra-chips-").FullName;

    private string Database => Path.Combine(_folder, "economy.db");

    /// <summary>
    /// Each row holds a label, the SQL to run and the drift expected, which is the total at the end
    /// minus the total at the start. The last row expects 0: deleting a player's posting leaves
    /// wallets, house and pots as they were, so only the audit can notice it.
    /// </summary>
    public static TheoryData<string, string, long> Damage => new()
    {
        { "nothing", "", 0 },
        { "a wallet gains chips", "UPDATE wallets SET chips = chips + 7 WHERE user_name = 'ana'", 7 },
        { "an open pot loses chips", "UPDATE games SET pot = pot - 7 WHERE game_id = 'open-game'", -7 },
        { "a house posting changes", "UPDATE ledger_postings SET amount = amount + 7 WHERE rowid = (SELECT MIN(rowid) FROM ledger_postings WHERE account = 'house')", 7 },
        { "a stake's wallet side is lost", "DELETE FROM ledger_postings WHERE account = 'player:ana' AND amount < 0", 0 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task DriftAndAuditTellSoundBooksFromDamagedOnes(string what, string damage, long drift)
    {
        await PlayAsync();
        // The first reading has to precede the damage, or both readings would agree and the drift
        // would be 0.
        var figures = new RunFigures { Workload = "games", Clients = 0, ChipsAtStart = ChipBooks.Read(Database) };
        if (damage.Length > 0)
        {
            Execute(damage);
        }

        figures.RecordChipsAtEnd(ChipBooks.Read(Database), await ChipBooks.AuditAsync(Database));

        Assert.True(drift == figures.ChipDrift, $"{what}: drift {figures.ChipDrift}, expected {drift}");
        // The audit must report a fault for every damaging row, including the one whose drift is
        // 0, and none for the untouched books.
        Assert.Equal(damage.Length == 0, figures.LedgerFaults.Count == 0);
        Assert.Equal(damage.Length == 0, figures.Healthy);
    }

    [Fact]
    public async Task BooksCountWalletsHouseAndOpenPots()
    {
        await PlayAsync();

        var books = ChipBooks.Read(Database);

        // Only open-game counts, with stakes of 200 and 100; done-game has paid out its whole pot.
        Assert.Equal(300, books.OpenPots);
        Assert.True(books.Wallets > 0);
        // With chips in wallets and pots, a zero total means the house stands below zero by the
        // same amount.
        Assert.Equal(0, books.Total);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(null)] // seated over one game's length
    public async Task AShortRunOfFullGamesKeepsItsBooks(double? arrival)
    {
        // A pause scale of 0.05 plays at twenty times the normal pace, so games can finish within
        // three measured seconds.
        var options = new LoadOptions { Workload = "games", Rooms = 2, WarmUpSeconds = 1, Seconds = 3, PauseScale = 0.05, ArrivalSeconds = arrival };

        var figures = await LoadBench.RunOneAsync(options, LoadTarget.Game, ClientKind.Library);

        // Two rooms make ten connections, five to a table.
        Assert.Equal(10, figures.Connected);
        Assert.Equal(0, figures.Dropped);
        Assert.True(figures.GamesPerSecond > 0, "no game finished in the run");
        // A missing first reading fails here too, because comparing null with > gives false.
        Assert.True(figures.ChipsAtStart?.Wallets > 0, "the books were not read at the start");
        Assert.NotNull(figures.ChipsAtEnd);
        Assert.Equal(0, figures.ChipDrift);
        Assert.Empty(figures.LedgerFaults);
        Assert.True(figures.Healthy);
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are disposed, and Windows
        // refuses to delete an open file, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Two players with their starting grants, a settled game and a game still open with 300 in its pot.</summary>
    private async Task PlayAsync()
    {
        // Disposing the store on return closes it before a test reads or damages the file.
        using var store = EconomyStartup.Open(Database, new EconomyRules(), TimeProvider.System);
        foreach (var name in new[] { "ana", "ben" })
        {
            await store.EnsureAccountAsync(name);
        }

        // Checking Accepted makes a refused stake fail here, not later as a puzzling total.
        Assert.True((await store.StakeAsync("done-game", "ana", 100, "stake-1")).Accepted);
        Assert.True((await store.StakeAsync("done-game", "ben", 100, "stake-2")).Accepted);
        // The payout of 200 equals the two stakes of 100, so nothing stays in this pot.
        await store.SettleGameAsync("done-game", [new Payout("ben", 200)], "settle-1");
        Assert.True((await store.StakeAsync("open-game", "ana", 200, "stake-3")).Accepted);
        Assert.True((await store.StakeAsync("open-game", "ben", 100, "stake-4")).Accepted);
    }

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // ExecuteNonQuery returns the number of rows changed; zero would mean the WHERE clause
        // matched nothing and the case tested sound books.
        Assert.True(command.ExecuteNonQuery() > 0, "the damage changed nothing");
    }
}
