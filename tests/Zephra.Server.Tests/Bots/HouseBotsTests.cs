/*
 * Exercises house bots at a table driven by a simulated clock: when they sit down, how long they
 * think, when they give up seats and how their wallets are refilled. Tests build a harness through
 * WithBots, seat people by name, then advance the clock in small steps and inspect the table.
 * People pack on their turns where a test needs the hand to move on. Loops have a step limit, so a
 * table that stalls fails an assertion instead of hanging.
 */
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;
using Zephra.Server.Tests.Game;

namespace Zephra.Server.Tests.Bots;

public class HouseBotsTests
{
    private static TableHarness WithBots(string tableType = "LimitGame", string boot = "Boot_500_fixed", bool enabled = true) =>
        new(tableType, boot, bots: new BotSettings { Enabled = enabled });

    /// <summary>
    /// The query is lazy and reads the seats anew at each enumeration; call ToList to keep a
    /// snapshot while the table moves on.
    /// </summary>
    private static IEnumerable<Seat> BotSeats(TableHarness h) => h.Table.SeatedPlayers.Where(s => HouseAccounts.IsHouseBot(s.User));

    [Fact]
    public void BotsSitDownWhenOnePersonHasWaitedAFewSeconds()
    {
        var h = WithBots();
        h.Join("alice");
        // The two steps bracket the wait: nobody at 2.9 seconds, all three bots by 3.1.
        h.Advance(2.9);
        Assert.Empty(BotSeats(h));
        h.Advance(0.2);
        var bots = BotSeats(h).ToList();
        Assert.Equal(3, bots.Count);
        Assert.All(bots, b =>
        {
            Assert.Matches("^bot_[a-z]+[0-9]*$", b.User);
            Assert.Matches("^pic[1-9]$", b.Profile.PictureRef);
            Assert.Matches("^[A-Z][a-z]+$", b.Profile.DisplayName);
        });
        Assert.Equal(3, bots.Select(b => b.Profile.DisplayName).Distinct().Count());
        // Checks what alice was told as well as the table's own state: three of the "112#"
        // messages sent to her must name a bot.
        Assert.Equal(3, h.All("alice", "112#").Count(p => ((string)p["PlayerName"]!).StartsWith("bot_", StringComparison.Ordinal)));
        // A game follows.
        h.RunToBetting();
        Assert.Equal(4, h.Table.SeatedPlayers.Count(s => s.DealtIn));
    }

    [Theory]
    [InlineData("LimitGame", "Boot_500_fixed", false)]
    [InlineData("Private", "Boot_500_fixed", true)]
    public void NoBotsWhenSwitchedOffOrAtPrivateTables(string tableType, string boot, bool enabled)
    {
        var h = WithBots(tableType, boot, enabled);
        h.Join("alice");
        h.Advance(30);
        Assert.Empty(BotSeats(h));
    }

    [Fact]
    public void BotsActWithHumanLikePauses()
    {
        var h = WithBots();
        h.Join("alice");
        h.Advance(3.1);
        var pauses = new List<double>();
        (string User, long Serial, DateTimeOffset Since)? botTurn = null;
        // At 0.01 seconds a step, the limit allows about 200 simulated seconds to collect twenty
        // pauses.
        for (var i = 0; i < 20_000 && pauses.Count < 20; i++)
        {
            var user = h.Table.TurnUser;
            // The serial is compared as well as the user, because the turn can come back to the
            // same bot and would otherwise be measured as one long pause.
            if (botTurn is { } turn && (user != turn.User || h.Table.TurnSerial != turn.Serial))
            {
                pauses.Add((h.Room.Clock.GetUtcNow() - turn.Since).TotalSeconds);
                botTurn = null;
            }
            // This comes after the check above so that, when one bot's turn ends and another's
            // begins in the same step, the new turn is timed at once.
            if (botTurn is null && user is not null && HouseAccounts.IsHouseBot(user))
            {
                botTurn = (user, h.Table.TurnSerial, h.Room.Clock.GetUtcNow());
            }
            if (user == "alice")
            {
                // Alice packs without the clock moving, so her turns add nothing to the measured
                // times.
                h.Move("alice", "packed");
                continue;
            }
            h.Advance(0.01);
        }
        // Without this check, a run that collected few or no pauses could still pass the range
        // check below.
        Assert.Equal(20, pauses.Count);
        // From 1 s up to 4 s, plus half a pause more after seeing first; never instant, never the time-out.
        Assert.All(pauses, s => Assert.InRange(s, 0.99, 6.02));
    }

    [Fact]
    public void BotsLeaveWithTheLastPerson()
    {
        var h = WithBots();
        h.Join("alice");
        h.Advance(3.1);
        h.RunToBetting();
        h.Leave("alice");
        h.Advance(1);
        Assert.Empty(h.Table.SeatedPlayers);
        // Their names are free again for other tables: every first name is leased without a suffix.
        var names = Enumerable.Range(0, 30).Select(_ => h.Roster.Lease([]).UserName).ToList();
        // The leases are not returned, so thirty different names are drawn. A digit at the end
        // would show that a plain name was still held by a bot that had left.
        Assert.All(names, n => Assert.Matches("^bot_[a-z]+$", n));
    }

    [Fact]
    public void ASecondPersonKeepsTheBotsAndAThirdTakesABotsSeatBetweenGames()
    {
        var h = WithBots();
        h.Join("alice");
        h.Advance(3.1);
        h.Join("bob");
        Assert.Equal(3, BotSeats(h).Count());
        Assert.NotNull(h.Table.SeatOf("bob"));
        h.RunToBetting();
        h.Join("carol");
        // Alice, bob and three bots already fill five seats, so carol has to wait for one.
        Assert.Null(h.Table.SeatOf("carol"));
        // A bot still in the hand keeps its seat until the game is over (or it packs).
        for (var i = 0; i < 2000 && h.Table.SeatOf("carol") is null; i++)
        {
            // Both people pack at once, which leaves the hand to the bots and brings its end
            // closer.
            if (h.Table.TurnUser is "alice" or "bob")
            {
                h.Move(h.Table.TurnUser, "packed");
            }
            h.Advance(0.1);
        }
        Assert.NotNull(h.Table.SeatOf("carol"));
        Assert.Equal(2, BotSeats(h).Count());
        Assert.Contains(h.TextsOf("carol"), t => t.StartsWith("1#", StringComparison.Ordinal));
    }

    [Fact]
    public void BotShortOfChipsIsToppedUpByTheHouseBetweenGames()
    {
        var h = WithBots();
        h.Join("alice");
        h.Advance(3.1);
        var bot = BotSeats(h).First().User;
        // The boot of this table is 500, so the floor is 500 times the default number of boots.
        var minimum = 500 * new BotSettings().TopUpInBoots;
        Assert.True(h.Balance(bot) >= minimum);
        h.Wallets.SetWallet(bot, 1_000);
        // Read after the wallet is set to 1,000, so that the comparison at the end sees just what
        // the house pays from here on.
        var houseBefore = h.Wallets.HouseChips;
        h.RunToBetting();
        for (var i = 0; i < 3000 && h.Table.Phase != TablePhase.Idle; i++)
        {
            if (h.Table.TurnUser == "alice")
            {
                h.Move("alice", "packed");
            }
            h.Advance(0.1);
        }
        // One more step after the table turns idle gives the room a chance to do its work between
        // games.
        h.Advance(0.1);
        // The bot may also have given up its seat, in which case its balance need not reach the
        // floor.
        Assert.True(h.Balance(bot) >= minimum || h.Table.SeatOf(bot) is null);
        Assert.True(h.Wallets.HouseChips < houseBefore);
        Assert.Equal(0, h.Wallets.ChipsInExistence());
    }

    [Fact]
    public void BotOnlyTablesPlayOnAndKeepEveryChip()
    {
        var report = BotOnlySimulation.Run(tables: 14, gamesPerTable: 30, workers: 2);
        Assert.Equal(0, report.StuckTables);
        Assert.Equal(14 * 30, report.GamesFinished);
        Assert.Equal(0, report.ChipsInExistence);
        Assert.Equal(0, report.ErrorsLogged);
    }
}
