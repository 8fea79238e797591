/*
 * Feeds one table a long random run of server traffic and checks it after each message. Each step
 * draws a move, a turn-time answer or a chat message, most of them damaged by PayloadFuzzer;
 * Deliver pushes it through the scripted client and turns an exception into a failure that names
 * seed and step. The step then looks for the log line that certain kinds of damage must leave, and
 * CheckTable tests the table's invariants. The table is kept for the whole run, so a failure may
 * depend on many earlier messages. All choices come from the one fuzzer, so adding, removing or
 * reordering a draw changes everything that follows for a given seed.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using Zephra.Client.Tests.Support;
using static Zephra.Client.Tests.Table.TableFixture;

namespace Zephra.Client.Tests.Table;

/// <summary>
/// Seeded fuzzing of the table's receiver: a stream of well-formed table messages, moves and
/// turn-time answers, most of them spoiled, delivered through the scripted library into a table
/// screen built by the game's own builder. No handler may throw, every dropped message is named in
/// the log and the table stays consistent after every message.
/// </summary>
public sealed class DispatcherFuzzTests
{
    /// <summary>
    /// Messages per seed; with eight seeds this makes 3,200, besides the opening snapshots.
    /// </summary>
    private const int Steps = 400;
    /// <summary>
    /// Five players, this client first; FullTable seats them by index, on seats 0 to 4.
    /// </summary>
    private static readonly string[] Names = [Me, "p1", "p2", "p3", "p4"];
    private static readonly string[] Statuses = ["startGame", "bootRound", "cardDistribution", "bettingRound", "sideShow", "winnerDeclaration", "stopGame"];

    /// <summary>
    /// Each seed is a test case of its own with a new table, so a failing one can be run alone.
    /// </summary>
    public static TheoryData<int> Seeds => [11, 23, 37, 41, 59, 67, 73, 89];

    /// <summary>A well-formed message: its code, its payload (null: none) and whether the handler reads the payload as JSON.</summary>
    private sealed record Message(string Code, JsonNode? Payload, bool Json = true);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void SpoiledServerMessagesNeverThrowAndLeaveTheTableConsistent(int seed)
    {
        using var t = new TableFixture();
        using var log = new ProtocolLogCapture();
        var fuzz = new PayloadFuzzer(seed);
        // The first message is a full, undamaged table, so that later moves and turns have seated
        // players to act on. It uses Deliver's default labels, seed 0 and step -1.
        Deliver(t, () => t.Client.QueueChat(TableFixture.Server, "1#" + FullTable(fuzz).ToJsonString(), Room));

        var trail = new Queue<string>();
        for (int step = 0; step < Steps; step++)
        {
            // Remembers the log's length, so that the check below counts just the lines this step
            // has added.
            int lines = log.Lines.Count;
            string what;
            bool named = false;
            string? code = null;
            // A draw of 0 gives a move and 1 a turn-time answer; every other value gives a chat
            // message, which is where most handlers are reached.
            switch (fuzz.Next(10))
            {
                case 0:
                    {
                        string next = fuzz.Pick(Names);
                        what = "move to " + next;
                        Deliver(t, () => t.Client.QueueMove("p1", "{}", next, Room), seed, step, what);
                        break;
                    }
                case 1:
                    {
                        var answer = TurnTime(fuzz);
                        // Either the valid answer or a damaged copy. Damaged answers must not
                        // throw, but no log line is demanded for them.
                        string text = fuzz.Next(2) == 0 ? answer.ToJsonString() : fuzz.SpoilText(answer.ToJsonString());
                        what = "turn-time answer " + text;
                        Deliver(t, () => t.Client.QueueRoomRpcDone(Room, RemoteProcedures.TURN_REMAINING_TIME, text), seed, step, what);
                        break;
                    }
                default:
                    {
                        var message = Pick(fuzz);
                        // A draw of 0 sends the message intact; 1, 2 and 3 damage it. The intact
                        // ones keep the game moving, so damaged messages meet varied table states.
                        bool spoil = fuzz.Next(4) > 0;
                        // A message without payload is the bare code, since appending null adds
                        // nothing.
                        string text = spoil ? fuzz.Spoil(message.Code, message.Payload) : message.Code + message.Payload?.ToJsonString();
                        // LastSpoil describes the latest damage, so it is read after Spoil and
                        // only when this message was damaged; otherwise it would belong to an
                        // earlier one.
                        what = spoil ? $"{Shorten(text)} ({fuzz.LastSpoil})" : Shorten(text);
                        Deliver(t, () => t.Client.QueueChat(TableFixture.Server, text, Room), seed, step, what);
                        if (spoil && fuzz.LastSpoil is "unknown code")
                        {
                            // With an unknown code no handler's name can be expected, so the log
                            // must quote the start of the text itself, up to 16 characters.
                            named = true;
                            code = text.Length <= 16 ? text : text[..16];
                        }
                        else if (spoil && message.Json && fuzz.LastSpoil is "cut off" or "random bytes")
                        {
                            // A payload cut off or replaced by random bytes must be logged with
                            // its code in brackets, such as [115#]. Messages whose handler does
                            // not read JSON are exempt, and other kinds of damage carry no such
                            // demand.
                            named = true;
                            code = "[" + message.Code + "]";
                        }
                        break;
                    }
            }

            if (named)
            {
                Assert.True(log.Lines.Skip(lines).Any(l => l.Contains(code!, StringComparison.Ordinal)),
                    $"seed {seed} step {step}: {what} left no log line naming {code}");
            }
            // Keeps the last six messages for the failure text. The current one is added before
            // the check, so it comes last in the list.
            trail.Enqueue(what);
            if (trail.Count > 6)
            {
                trail.Dequeue();
            }

            CheckTable(t, $"seed {seed} step {step} after:\n  " + string.Join("\n  ", trail));
        }
    }

    private static void Deliver(TableFixture t, Action queue, int seed = 0, int step = -1, string what = "the snapshot")
    {
        // Queueing alone runs no handler, so it stays outside the try; the handlers run in Update.
        queue();
        try
        {
            t.Client.Update();
            // Also steps the scene, so that work a handler has started, not just the handler
            // itself, gets the chance to fail under this message's name.
            t.Host.Step(0.25);
        }
        catch (Exception e)
        {
            // The whole exception goes into the text, stack trace included, because the new
            // exception does not carry it as an inner one.
            throw new Xunit.Sdk.XunitException($"seed {seed} step {step}: {what} threw {e}");
        }
    }

    /// <summary>The table's invariants: what a player could see or press that no server state explains.</summary>
    internal static void CheckTable(TableFixture t, string when)
    {
        // Starts from the seats the registry counts as taken; each must have a Player component.
        var shown = t.Registry.getTotalRoomPlayers().Select(s => s.GetComponent<Zephra.Client.Seat.Player>()!).ToList();
        Assert.True(shown.Count <= GameConstant.MAX_PLAYERS_ON_TABLE, $"{when}: {shown.Count} seats shown");
        var names = shown.Select(s => s.GetPlayerName()).ToList();
        Assert.True(names.All(n => n.Length > 0), $"{when}: a shown seat has no player");
        // Names are compared by exact characters, so "p1" and "P1" would count as two players.
        Assert.True(names.Distinct(StringComparer.Ordinal).Count() == names.Count, $"{when}: one player on two seats ({string.Join(", ", names)})");
        foreach (var seat in shown)
        {
            Assert.True(seat.GetPlayerBalance() >= 0, $"{when}: {seat.GetPlayerName()} has {seat.GetPlayerBalance()} chips");
        }
        Assert.True(t.Table.getTotalTableChips() >= 0, $"{when}: the pot holds {t.Table.getTotalTableChips()}");
        Assert.True(t.Table.getCurrentCallAmount() >= 0, $"{when}: the call amount is {t.Table.getCurrentCallAmount()}");
        if (!GamePlayScript.IsMyTurn)
        {
            // Out of turn a press may only tick an advance choice; it never sends an action.
            int moves = Actions(t).Count;
            // Presses the real buttons, so the check itself acts on the table: a ticked advance
            // choice stays for the messages that follow. A button the table does not have is
            // skipped.
            foreach (var button in new[] { t.Table.PackedBtn, t.Table.BlindBtn })
            {
                if (button is not null)
                {
                    t.Host.Scene.Input.Click(button);
                }
            }
            // Skips the actions counted before the presses. With three sent before and four now,
            // one is left over and the check fails, naming it.
            var sent = Actions(t).Skip(moves).ToList();
            Assert.True(sent.Count == 0, $"{when}: a press out of turn sent {string.Join(", ", sent)}");
        }
    }

    /// <summary>Action requests sent so far, as moves or as room chat.</summary>
    private static List<string> Actions(TableFixture t) => t.Client.Calls
        .Where(c => c.Name is "SendMove" || (c.Name is "SendChat" && c[0] is string text && text.StartsWith("3#", StringComparison.Ordinal)))
        .Select(c => (string)c[0]!)
        .ToList();

    /// <summary>
    /// Keeps failure texts readable: at most 80 characters of the message, then three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";

    private static JsonArray FullTable(PayloadFuzzer fuzz)
    {
        var players = new JsonArray();
        for (int s = 0; s < Names.Length; s++)
        {
            // The chips are drawn before the status, at 1,000 or more, so every player starts with
            // a positive balance.
            players.Add(PlayerJson(Names[s], s, balance: 1_000 + fuzz.Next(50_000), status: fuzz.Pick(new[] { "blind", "seen", "packed", "waitingForGame" })));
        }
        return players;
    }

    /// <summary>
    /// The fields are drawn independently, so the dealer's index and name may contradict each
    /// other. The answer is well formed all the same, and the table has to cope with it.
    /// </summary>
    private static JsonObject TurnTime(PayloadFuzzer fuzz) => new()
    {
        ["PlayerName"] = fuzz.Pick(Names),
        ["RemainTime"] = fuzz.Next(25),
        ["DealerIndex"] = fuzz.Next(5),
        ["DealerName"] = fuzz.Pick(Names),
        ["Table_Chips"] = fuzz.Next(10_000),
    };

    /// <summary>
    /// Amounts are whole hundreds: a draw of 3 makes the call 400. The balance and the table chips
    /// are unrelated to earlier turns, and the cards are this client's whichever player is named.
    /// </summary>
    private static JsonObject Turn(PayloadFuzzer fuzz, string action) => new()
    {
        ["PlayerName"] = fuzz.Pick(Names),
        ["Action"] = action,
        ["Call_Amount"] = 100 * (1 + fuzz.Next(5)),
        ["BalanceChips"] = fuzz.Next(20_000),
        ["Bet_Amount"] = 100 * (1 + fuzz.Next(10)),
        ["Table_Chips"] = fuzz.Next(50_000),
        ["CardsAndHand"] = TableFixture.Cards(Me, "ace_spade", "king_heart", "two_club", "High card"),
    };

    private static Message Pick(PayloadFuzzer fuzz)
    {
        // Both names are drawn on every call, even for messages that use neither. They can be
        // equal, so a player may be asked for a side show against himself.
        string name = fuzz.Pick(Names);
        string other = fuzz.Pick(Names);
        // Repeated numbers act as weights: 115# has four of the draws and 113# three, as they
        // drive the game along. For 112#, p5 is a player outside Names, arriving at a table that
        // may be full, while p3 may be seated already. New nodes are built on each call, which a
        // JsonNode needs because it can have just one parent. Json: false marks the messages that
        // the log check for broken JSON leaves out.
        return fuzz.Next(32) switch
        {
            0 => new("1#", FullTable(fuzz)),
            1 => new("112#", PlayerJson(fuzz.Pick(new[] { "p3", "p5" }), fuzz.Next(5), status: "waitingForGame")),
            2 => new("134#", new JsonArray { PlayerJson(name, 1, cards: TableFixture.Cards(name, "ace_spade", "king_heart", "two_club", "Pair")) }),
            3 => new("37#", new JsonObject { ["PlayerName"] = name, ["RecieverName"] = fuzz.Pick(new[] { "All", other }), ["GiftName"] = "gift_rose", ["BalanceChips"] = fuzz.Next(10_000) }),
            4 => new("114#", new JsonArray { PlayerJson(name, fuzz.Next(5), status: fuzz.Pick(new[] { "blind", "seen", "packed" })) }),
            5 or 6 or 7 => new("113#", new JsonObject { ["GameStatus"] = fuzz.Pick(Statuses), ["DealerIndex"] = fuzz.Next(5), ["DealerName"] = name, ["BootAmount"] = 100 }),
            8 => new("26#", new JsonObject { ["MaximumBlind"] = 4, ["BootAmount"] = 100, ["MaxChaalAmount"] = 12_800, ["MaxPotAmount"] = 102_400, ["Table_Chips"] = fuzz.Next(5_000) }),
            9 or 10 or 11 or 12 => new("115#", Turn(fuzz, fuzz.Pick(new[] { "blind", "chaal", "show", "sideShow", "packed", "seen", "forceSideShow" }))),
            13 => new("116#", new JsonObject { ["PlayerName"] = name, ["CardsAndHand"] = TableFixture.Cards(name, "ace_spade", "king_heart", "two_club", "High card") }),
            14 => new("124#", new JsonArray { new JsonObject { ["PlayerName"] = name } }),
            15 => new("123#", null, Json: false),
            16 => new("14#", new JsonObject { ["PlayerName"] = Me, ["CardsAndHand"] = TableFixture.Cards(Me, "ace_spade", "king_heart", "two_club", "High card") }),
            17 => new("122#", new JsonObject { ["Show_Requester"] = name, ["Show_Reciever"] = other }),
            18 => new("119#", new JsonObject { ["SideShowRequestorPlayer"] = name, ["SideShowRecieverPlayer"] = other }),
            19 => new("120#", new JsonObject { ["SideShowRequestorPlayer"] = name, ["SideShowRecieverPlayer"] = other, ["RequestResponse"] = fuzz.Next(2) == 0, ["Is_Hammer_Show"] = true }),
            20 => new("121#", new JsonObject { ["SideShowRequestorPlayer"] = name, ["SideShowRecieverPlayer"] = other, ["WinnerPlayer"] = other, ["WinnerPlayerHand"] = "Pair" }),
            21 => new("118#", new JsonObject { ["PlayerName"] = name, ["WinningChips"] = fuzz.Next(10_000), ["PlayerChips"] = fuzz.Next(10_000), ["IsDirectWinner"] = fuzz.Next(2) == 0, ["HandRank"] = "Pair" }),
            22 => new("132#", new JsonObject { ["PlayerName"] = name, ["WinningChips"] = fuzz.Next(10_000), ["PlayerChips"] = fuzz.Next(10_000), ["IsDirectWinner"] = fuzz.Next(2) == 0 }),
            23 => new("11#", JsonValue.Create(fuzz.Pick(new[] { "p1", "p2", "p3" })), Json: false),
            24 => new(fuzz.Pick(new[] { "125#", "126#", "127#", "128#", "129#" }), null, Json: false),
            25 => new("35#", new JsonObject { ["Min_Blind"] = 100, ["Max_Blind"] = 1_000 }),
            26 => new("135#", new JsonObject { ["Stack"] = 100 * (1 + fuzz.Next(10)) }),
            27 => new("13#", new JsonObject { ["Player_Hammer"] = fuzz.Next(5) }),
            28 => new("28#", new JsonObject { ["Call_Amount"] = 100 * (1 + fuzz.Next(10)) }),
            29 => new("130#", new JsonObject { ["PlayerName"] = name, ["Chat_Msg"] = "hello" }),
            30 => new("31#", new JsonObject { ["PlayerName"] = name, ["BalanceChips"] = fuzz.Next(20_000), ["Player_Game_Count"] = fuzz.Next(10), ["FREE_CHIPS"] = 500, ["FREE_GOLD"] = 1 }),
            _ => new("133#", new JsonObject { ["PlayerName"] = name, ["BalanceChips"] = fuzz.Next(20_000) }),
        };
    }
}
