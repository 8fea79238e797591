/*
 * Plays games in a simulated room against an economy kept in a database, then checks that wallets,
 * game counts and the books agree. Each test sets up accounts, builds a room over the store
 * through `Table`, feeds it player messages and steps the room by hand, then reads the accounts
 * back from the store. `RunReady` follows each message before anything it changed is read. The
 * tests sit in the abstract class, and the sealed classes at the end only choose which database
 * supplies the economy.
 */
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Game;

/// <summary>The dealer against a durable economy store, wired as the server wires it; run against each database (the classes at the end).</summary>
public abstract class DurableStoreTests(EconomyFactory economies) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the factory runs once per test
    /// and `Dispose` releases that test's economy.
    /// </summary>
    private readonly TempEconomy _economy = economies();

    public void Dispose()
    {
        _economy.Dispose();
        GC.SuppressFinalize(this);
    }

    private (SimulatedRoomContext Room, TeenPattiRoomGame Game) Table(string tableType = "LimitGame", string boot = "Boot_500_fixed")
    {
        var store = _economy.Store;
        // Game, profiles and bonus ledger share one store, so the assertions read back what the
        // game itself wrote.
        var services = new TeenPattiServices(store)
        {
            Profiles = new AccountProfiles(store, new PictureAddresses()),
            TableBonus = new AccountTableBonusLedger(store, _economy.Rules),
            LockBalanceMultiple = _economy.Rules.LockBalanceMultiple,
            Attachments = new HouseBotSeating(new BotSettings(), new BotRoster()),
            LoggerFactory = FailOnErrorLogger.Factory,
        };
        var room = new SimulatedRoomContext("durable", new Dictionary<string, string> { ["TableType"] = tableType, ["TableBootAmount"] = boot }, record: true);
        return (room, (TeenPattiRoomGame)new TeenPattiRoomGameFactory(services).Create(room));
    }

    /// <summary>
    /// One account plays until the seventh game has started, then the room closes. The six finished
    /// games come off the account's ten and leave four; the seventh is cut short by `DisposeAsync`
    /// and costs none.
    /// </summary>
    [Fact]
    public async Task GamesWithBotsKeepTheBooksBalanced()
    {
        await _economy.Store.OnSignedInAsync("dev1", AccountKind.Guest, "dev1", "Asha", "pic4");
        var (room, game) = Table();
        room.AddMember("dev1");
        game.OnUserJoined("dev1");
        room.RunReady();
        // The first message to a joiner is the "1#" table snapshot; `[2..]` cuts off that code and
        // leaves the JSON array of players.
        var me = System.Text.Json.Nodes.JsonNode.Parse(room.InboxOf("dev1")[0].Text[2..])!.AsArray()[0]!;
        Assert.Equal(("Asha", "pic4", 2, 10), ((string)me["DisplayName"]!, (string)me["ProfilePicURL"]!, (int)me["UserType"]!, (int)me["Player_Game_Count"]!));

        var random = new Random(7);
        // The pass limit turns a table that never reaches the seventh game into a failed assertion
        // below instead of an endless loop.
        for (var i = 0; i < 200_000 && game.Table.GamesStarted <= 6; i++)
        {
            if (game.Table.ViewFor("dev1") is { MyTurn: true } view)
            {
                var choice = BotBrain.ChooseTurn(view, random);
                var text = TableHarness.ActionText("dev1", choice.Action, choice.Amount == 0 ? null : choice.Amount);
                // Seeing cards travels as chat and does not use up the turn, so the next pass
                // reads a fresh view and chooses again.
                if (choice.Action == "seen")
                {
                    game.OnChat("dev1", text);
                    room.RunReady();
                }
                else
                {
                    game.OnMove("dev1", text);
                    room.RunReady();
                }
                continue;
            }
            // A side show request reaches dev1 outside its own turn; it is refused here so that
            // play moves on.
            if (game.Table.ViewFor("dev1")?.SideShowAskedBy is not null)
            {
                game.OnChat("dev1", TableHarness.ActionText("dev1", "sideShowNo", null));
                room.RunReady();
                continue;
            }
            // With nothing for dev1 to answer, the room must have work of its own left; false here
            // means the game has stalled.
            Assert.True(room.RunNext());
        }
        Assert.True(game.Table.GamesStarted > 6);
        Assert.Equal(3, game.Table.SeatedPlayers.Count(s => HouseAccounts.IsHouseBot(s.User)));
        await game.DisposeAsync();
        _economy.AssertBooksBalance();
        // Closing the room has already settled the seventh game, so the store finds no unfinished
        // game to refund.
        Assert.Equal(0, await _economy.Store.RefundUnfinishedGamesAsync());
        Assert.Equal(10 - 6, (await _economy.Store.FindAccountAsync("dev1"))!.TableGamesLeft);
    }

    [Fact]
    public async Task ClosingTheRoomMidGameGivesTheStakesBack()
    {
        _economy.Guest("dev1");
        _economy.Guest("dev2");
        var (room, game) = Table("NoLimitGame", "Boot_5000");
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }
        for (var i = 0; i < 1000 && game.Table.Phase != TablePhase.Betting; i++)
        {
            room.RunNext();
        }
        game.OnMove("dev2", TableHarness.ActionText("dev2", "blind", 20_000));
        room.RunReady();
        // The stakes leave the wallet while the game runs: 5,000 boot plus the 20,000 blind bet.
        // Without this check the refund below could pass on chips that were never taken.
        Assert.Equal(100_000 - 25_000, (await _economy.Store.FindWalletAsync("dev2"))!.Chips);
        await game.DisposeAsync();
        Assert.Equal(100_000, (await _economy.Store.FindWalletAsync("dev1"))!.Chips);
        Assert.Equal(100_000, (await _economy.Store.FindWalletAsync("dev2"))!.Chips);
        _economy.AssertBooksBalance();
    }

    [Fact]
    public async Task TableBonusComesFromTheAccount()
    {
        _economy.Guest("dev1");
        _economy.Guest("dev2");
        var (room, game) = Table();
        foreach (var user in new[] { "dev1", "dev2" })
        {
            room.AddMember(user);
            game.OnUserJoined(user);
            room.RunReady();
        }
        // Each pass is one whole game: wait for betting, let the player on turn pack, then step
        // until the table is idle. Ten passes use up the account's ten games.
        for (var played = 0; played < 10; played++)
        {
            for (var i = 0; i < 1000 && game.Table.Phase != TablePhase.Betting; i++)
            {
                room.RunNext();
            }
            game.OnMove(game.Table.TurnUser!, TableHarness.ActionText(game.Table.TurnUser!, "packed", null));
            room.RunReady();
            for (var i = 0; i < 1000 && game.Table.Phase != TablePhase.Idle; i++)
            {
                room.RunNext();
            }
        }
        room.RunReady();
        Assert.Equal(0, (await _economy.Store.FindAccountAsync("dev1"))!.TableGamesLeft);
        var before = (await _economy.Store.FindWalletAsync("dev1"))!.Chips;
        game.OnChat("dev1", "30#");
        room.RunReady();
        var bonus = room.InboxOf("dev1").Last(d => d.Text.StartsWith("31#", StringComparison.Ordinal)).Text;
        // The balance sent to the client has to equal the stored balance before the claim plus the
        // bonus, and claiming also refills the count of games left.
        Assert.Contains($"\"BalanceChips\":{before + _economy.Rules.TableBonusChips}", bonus, StringComparison.Ordinal);
        Assert.Equal(_economy.Rules.TableBonusGames, (await _economy.Store.FindAccountAsync("dev1"))!.TableGamesLeft);
        _economy.AssertBooksBalance();
    }
}

public sealed class SqliteDurableStoreTests() : DurableStoreTests(TempEconomy.Sqlite);

/// <summary>
/// The collection shares one `PostgresServer` among its test classes and keeps them from running in
/// parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresDurableStoreTests(PostgresServer server) : DurableStoreTests(server.Economy);
