/*
 * Feeds damaged, contradictory or extreme server messages to a table and checks that its state
 * stays usable: one named player per seat, no overflowing amounts, no balance below zero. Messages
 * go in through the fixture's Send, as raw text or with a JSON payload, and the results are read
 * from the seats and the table's totals. The last theory captures the protocol log instead, to
 * check that a message which cannot be used is named there.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;
using static Zephra.Client.Tests.Table.TableFixture;

namespace Zephra.Client.Tests.Table;

/// <summary>Faults that spoiled server messages used to cause, each kept as its own case.</summary>
public sealed class SpoiledMessageTests
{
    /// <summary>
    /// Reads the names from the seat objects in the registry, so a nameless or doubled seat appears
    /// as an extra entry.
    /// </summary>
    private static List<string> ShownNames(TableFixture t) =>
        t.Registry.getTotalRoomPlayers().Select(s => s.GetComponent<Zephra.Client.Seat.Player>()!.GetPlayerName()).ToList();

    /// <summary>
    /// Each row pairs a message with the names that may be seated afterwards. The table starts with
    /// me at seat 0 and p1 at seat 1, and no row may add a name to those two.
    /// </summary>
    public static TheoryData<string, string[]> SeatingMessages => new()
    {
        // A new-player message without a readable player seated a nameless seat.
        { "112#", [Me, "p1"] },
        { "112#{}", [Me, "p1"] },
        { "112#" + PlayerJson("", 2).ToJsonString(), [Me, "p1"] },
        // A player already seated and announced again at another seat sat on both.
        { "112#" + PlayerJson("p1", 3).ToJsonString(), [Me, "p1"] },
        // A player given the local user's seat index took the local user's seat.
        { "112#" + PlayerJson("p5", 0).ToJsonString(), [Me, "p1"] },
    };

    [Theory]
    [MemberData(nameof(SeatingMessages))]
    public void ASeatAlwaysHoldsOneNamedPlayerAndTheLocalSeatStaysMine(string message, string[] names)
    {
        using var t = new TableFixture();
        t.Join(0, ("p1", 1, "blind"));

        t.Send(message);

        // Both sides are sorted, so seating order does not matter, but a name seated twice still
        // fails.
        Assert.Equal(names.Order(StringComparer.Ordinal), ShownNames(t).Order(StringComparer.Ordinal));
        Assert.Equal(Me, t.Seat(0).GetPlayerName());
    }

    [Fact]
    public void ASnapshotThatListsAPlayerTwiceSeatsThePlayerOnce()
    {
        using var t = new TableFixture();
        // p1 is listed at seats 1 and 3; the later entry wins, so p1 must be found at seat 3.
        t.Send("1#", new JsonArray { PlayerJson(Me, 0), PlayerJson("p1", 1), PlayerJson("p1", 3) });

        Assert.Single(ShownNames(t), n => n == "p1");
        Assert.Equal("p1", t.Seat(3).GetPlayerName());
    }

    /// <summary>
    /// The last row carries long.MaxValue. Out-of-range amounts are not cut down to a limit but
    /// read as 0.
    /// </summary>
    [Theory]
    [InlineData("28#", "{\"Call_Amount\":-9000000}")]
    [InlineData("135#", "{\"Stack\":-1}")]
    [InlineData("135#", "{\"Stack\":9223372036854775807}")]
    public void ANegativeOrHugeCallAmountReadsAsNone(string code, string payload)
    {
        using var t = new TableFixture();
        t.JoinFullTable();

        t.Send(code + payload);

        Assert.Equal(0, t.Table.getCurrentCallAmount());
    }

    [Fact]
    public void AHugeBetNeitherOverflowsThePotNorTheSeenStake()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("bettingRound");
        var turn = new JsonObject
        {
            ["PlayerName"] = "p1",
            ["Action"] = "chaal",
            ["Call_Amount"] = long.MaxValue,
            ["BalanceChips"] = 5_000,
            ["Bet_Amount"] = long.MaxValue,
            ["Table_Chips"] = long.MaxValue,
        };

        // Sent twice because adding long.MaxValue to itself wraps round to -2 in unchecked
        // arithmetic. Stake, call and stated pot are all that large, and both totals must come out
        // as 0.
        t.Send("115#", turn);
        t.Send("115#", turn);

        Assert.Equal(0, t.Table.getTotalTableChips());
        Assert.Equal(0, t.Table.getCurrentCallAmount());
    }

    [Fact]
    public void ABootAboveMyStatedBalanceLeavesMyBalanceAtZero()
    {
        using var t = new TableFixture();
        t.Send("1#", new JsonArray { PlayerJson(Me, 0, balance: 300), PlayerJson("p1", 1) });

        // 300 - 500 would be -200, so the balance stops at 0. The pot still counts the full boot
        // for both players: 2 x 500 = 1,000.
        t.Status("bootRound", new JsonObject { ["BootAmount"] = 500 });

        Assert.Equal(0, t.Seat(0).GetPlayerBalance());
        Assert.Equal(1_000, t.Table.getTotalTableChips());
    }

    /// <summary>
    /// Covers an unknown code, a known code without its "#", JSON cut short or malformed, and a
    /// field holding an array where a plain value belongs.
    /// </summary>
    [Theory]
    [InlineData("999#{}", "no handler for 999#{}")]
    [InlineData("11", "no handler for 11")]
    [InlineData("115#{\"PlayerName\":", "[115#] Payload is not valid JSON")]
    [InlineData("1#[{]", "[1#] Payload is not valid JSON")]
    [InlineData("113#{\"GameStatus\":[1]}", "[113#] JSON tag \"GameStatus\"")]
    public void ADroppedOrUnreadableMessageIsNamedInTheLog(string message, string line)
    {
        using var t = new TableFixture();
        // Capturing has to begin before the message is sent, or its log line would be missed.
        using var log = new ProtocolLogCapture();

        t.Send(message);

        Assert.Contains(log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }
}
