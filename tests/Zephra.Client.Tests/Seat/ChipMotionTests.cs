/*
 * Follows chips as they move on the table: a stake flying to the pot, the pot and balance texts
 * counting to a new value, and the pot flying to the winner. Server messages or direct seat calls
 * start the movements, and Host.Step advances them by a chosen time, so positions and texts can be
 * checked part-way. While a text counts it shows plain digits, and only the final value is
 * grouped. The step lengths depend on the flight times, so a change of those needs new steps here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

public class ChipMotionTests
{
    /// <summary>
    /// Body of a 115# message for one player's turn; only the name, the stake and the new pot vary
    /// between uses.
    /// </summary>
    private static JsonObject Turn(string name, long bet, long pot) => new()
    {
        ["Action"] = "chaal",
        ["PlayerName"] = name,
        ["Call_Amount"] = 100,
        ["BalanceChips"] = 5_000,
        ["Bet_Amount"] = bet,
        ["Table_Chips"] = pot,
    };

    private static string Pot(TableFixture t) => t.Table.TotalTableChips!.Value;

    [Fact]
    public void AStakeFliesToThePotEasingInAndOutThenThePotCountsInPlainDigitsToItsGroupedAmount()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.SetTotalTableChips(100_000);
        var seat = t.SeatOf("p2")!;
        var label = seat.MovingBetTextSet!;
        // Read before the message is sent, because the flight starts at the balance text and
        // Progress measures from there.
        var from = seat.playersBalance!.Owner.WorldPosition;
        t.Send("115#", Turn("p2", 1_234_467_890, 1_234_567_890));

        Assert.True(label.ActiveSelf);
        // The stake and the pot are chosen to read differently: 1,234,467,890 is 123.45Cr, while
        // the pot of 1,234,567,890 would be 123.46Cr.
        Assert.Equal("123.45Cr", label.GetChild(1).GetComponent<Text>()!.Value);
        var to = seat.chipsTargetPosition;
        float Progress() => Vector2.Distance(from, label.WorldPosition) / Vector2.Distance(from, to);

        // A quarter of the way in time is far less than a quarter of the way: the flight eases in.
        t.Host.Step(0.2);
        Assert.InRange(Progress(), 0.1f, 0.2f);
        t.Host.Step(0.2);
        // Half the distance after 0.4 seconds fits an easing that is the same at both ends of a
        // flight of about 0.8. The pot text must keep its old value until the stake lands.
        Assert.InRange(Progress(), 0.45f, 0.55f);
        Assert.Equal("1,00,000", Pot(t));

        t.Host.Step(0.45);
        Assert.False(label.ActiveSelf);
        Assert.Equal(seat.initPos, label.LocalPosition);
        var counted = new List<string>();
        // Samples the text once per frame, for longer than the count lasts, so that both the
        // running digits and the final text are caught.
        for (int i = 0; i < 40; i++)
        {
            counted.Add(Pot(t));
            t.Host.Step();
        }

        var during = counted.Where(c => c != "1,23,45,67,890").ToList();
        Assert.True(during.Count >= 20, "the count should take about half a second");
        Assert.All(during, c => Assert.Matches("^[0-9]+$", c));
        // Comparing the samples with their sorted copy shows that the count never runs backwards.
        Assert.Equal(during.Select(long.Parse).Order(), during.Select(long.Parse));
        Assert.Equal("1,23,45,67,890", Pot(t));
    }

    /// <summary>
    /// The target alone decides: up to 1,00,000 the text counts, also downwards as from 90,000 to
    /// 60,000, and from 1,00,001 it is shown at once.
    /// </summary>
    [Theory]
    [InlineData(50_000, 2_00_000, false, "2,00,000")]
    [InlineData(50_000, 1_00_001, false, "1,00,001")]
    [InlineData(50_000, 1_00_000, true, "1,00,000")]
    [InlineData(90_000, 60_000, true, "60,000")]
    public void TheLocalBalanceCountsToASmallAmountAndShowsALargeOneAtOnce(long from, long to, bool counts, string final)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var mine = t.Seat(0);
        mine.SetPlayerBalance(from);
        // Lets the count to the starting balance finish, so that the next one is seen on its own.
        t.Host.Step(1);

        mine.SetPlayerBalance(to);
        t.Host.Step(0.1);
        string early = mine.playersBalance!.Value;
        if (counts)
        {
            Assert.Matches("^[0-9]+$", early);
            // Plain digits could also be the finished value before grouping, so the text must
            // still differ from the target.
            Assert.NotEqual(to.ToString(System.Globalization.CultureInfo.InvariantCulture), early);
        }
        else
        {
            Assert.Equal(final, early);
        }

        t.Host.Step(0.5);
        Assert.Equal(final, mine.playersBalance.Value);
        Assert.Equal(to, Zephra.Client.Protocol.UserDetails.ballance);
    }

    [Fact]
    public void TheWinnersPotFliesToTheSeatAndTheBalanceLandsOnArrival()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var mine = t.Seat(0);
        mine.SetPlayerBalance(2_40_000);
        t.Host.Step(1);
        var pot = t.Table.MovingToatalChipsSet!;
        var rest = pot.LocalPosition;
        // The underscores only help reading. JSON numbers cannot contain them, so they are removed
        // from the whole message before it is sent.
        t.Send("132#{\"PlayerName\":\"me0001\",\"PlayerChips\":2_40_000,\"WinningChips\":8_500}".Replace("_", string.Empty));

        Assert.True(pot.ActiveSelf);
        Assert.False(t.Table.ToatalChipsSet!.ActiveSelf);
        Assert.Equal("8.5k", pot.GetChild(1).GetChild(0).GetComponent<Text>()!.Value);
        t.Host.Step(0.6);
        Assert.NotEqual(rest, pot.LocalPosition);
        Assert.Equal("2,40,000", mine.playersBalance!.Value);

        // After 0.6 seconds the pot is still on its way and the balance is old; after 1.3 it has
        // landed. Then 2,40,000 + 8,500 gives 2,48,500, a sum above 1,00,000 and therefore shown
        // without counting.
        t.Host.Step(0.7);
        Assert.False(pot.ActiveSelf);
        Assert.Equal(rest, pot.LocalPosition);
        Assert.Equal("2,48,500", mine.playersBalance.Value);
        Assert.Equal(0, mine.chips_end);
    }

    [Fact]
    public void AnotherWinnerGetsTheFlyingPotButNoBalanceText()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var winner = t.SeatOf("p3")!;
        t.Send("132#{\"PlayerName\":\"p3\",\"PlayerChips\":1000,\"WinningChips\":500}");
        t.Host.Step(1.3);
        Assert.False(t.Table.MovingToatalChipsSet!.ActiveSelf);
        // Other players' balances are not shown or stored on a win, so the text stays empty and
        // the value 0.
        Assert.Equal((string.Empty, 0L), (winner.playersBalance!.Value, winner.GetPlayerBalance()));
    }

    [Fact]
    public void APausedWinShowsTheWinningsButMovesNothing()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var mine = t.Seat(0);
        mine.SetPlayerBalance(9_000);
        t.Host.Step(1);
        var pot = t.Table.MovingToatalChipsSet!;
        var rest = pot.LocalPosition;
        GamePlayScript.LIVE_STATUS = GamePlayScript.LIVE_STATUS_PAUSE;

        mine.MoveWinnerChips(9_000, 1_000, pot);
        // Longer than the 1.3 seconds a normal win needs, so a pot still at rest was not merely
        // late. The balance stays at 9,000 and the 1,000 won is not added.
        t.Host.Step(2);

        Assert.True(pot.ActiveSelf);
        Assert.Equal("1k", pot.GetChild(1).GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(rest, pot.LocalPosition);
        Assert.False(t.Host.Scene.Tweens.IsTweening(pot));
        Assert.Equal((9_000L, "9,000"), (mine.GetPlayerBalance(), mine.playersBalance!.Value));
    }
}
