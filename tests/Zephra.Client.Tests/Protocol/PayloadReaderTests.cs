/*
 * Fixes how JSON values from the server are read: a usable value comes back in the requested kind,
 * while a missing or unsuitable one gives an empty value and one log line instead of an exception.
 * The tests parse a small object, open a log capture, read through the extension methods and then
 * check both the value and the number of lines. The general readers go through the Read helper,
 * chosen by Kind; the chip and count readers add range limits and have their own classes.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

public class PayloadReaderTests
{
    /// <summary>
    /// Lets one theory cover several readers, since the rows can name a reader by value; Read turns
    /// the name into the call.
    /// </summary>
    public enum Kind { Text, Int, Long, Double, Bool, Object }

    [Theory]
    [InlineData(Kind.Text, "")]
    [InlineData(Kind.Int, 0)]
    [InlineData(Kind.Long, 0L)]
    [InlineData(Kind.Double, 0d)]
    [InlineData(Kind.Bool, false)]
    public void AnAbsentTagReadsEmptyWithExactlyOneLine(Kind kind, object empty)
    {
        var obj = ProtocolFrame.ParseObject("{\"PlayerName\":\"bob\",\"CardsAndHand\":{\"Card1\":\"ace_spade\"}}");
        // Opened after parsing, so the lines counted come from the read alone.
        using var log = new ProtocolLogCapture();

        Assert.Equal(empty, Read(obj, kind, TAG_HAND_RANK));
        Assert.Single(log.Lines);
        Assert.Contains(TAG_HAND_RANK, log.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// A value is not forced into the requested kind: 11111111111 is beyond int's 2147483647, 2.5
    /// is not whole, and "true" or 1 is not a boolean. The 0 in the object row is only a filler,
    /// because an attribute cannot hold a JsonObject.
    /// </summary>
    [Theory]
    [InlineData("{\"HandRank\":null}", Kind.Text, "")]
    [InlineData("{\"HandRank\":{}}", Kind.Text, "")]
    [InlineData("{\"UserType\":\"guest\"}", Kind.Int, 0)]
    [InlineData("{\"LockCode\":11111111111}", Kind.Int, 0)]
    [InlineData("{\"SeatIndex\":2.5}", Kind.Int, 0)]
    [InlineData("{\"IsDirectWinner\":\"true\"}", Kind.Bool, false)]
    [InlineData("{\"IsDirectWinner\":1}", Kind.Bool, false)]
    [InlineData("{\"BonusRemainTime\":\"5\"}", Kind.Double, 0d)]
    [InlineData("{\"CardsAndHand\":[1]}", Kind.Object, 0)]
    public void AValueOfAnotherKindReadsEmptyWithOneLine(string json, Kind kind, object empty)
    {
        var obj = ProtocolFrame.ParseObject(json);
        // Each row has exactly one property, so its name serves as the tag and need not be
        // repeated in the row.
        string tag = obj.Single().Key;
        using var log = new ProtocolLogCapture();

        object value = Read(obj, kind, tag);

        // An empty object is recognised by having no properties, as it cannot be compared with the
        // row's filler.
        if (kind == Kind.Object)
        {
            Assert.Empty((JsonObject)value);
        }
        else
        {
            Assert.Equal(empty, value);
        }

        Assert.Single(log.Lines);
    }

    /// <summary>
    /// What counts is the number's value, not its spelling: 500.0 and 5e2 are whole and read as
    /// 500. A number may be read as text, 12 giving "12", although quoted digits are not read as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"UserType\":2}", Kind.Int, 2)]
    [InlineData("{\"UserType\":\"guest\"}", Kind.Text, "guest")]
    [InlineData("{\"LockCode\":11111111111}", Kind.Long, 11111111111L)]
    [InlineData("{\"Bet_Amount\":-9223372036854775808}", Kind.Long, long.MinValue)]
    [InlineData("{\"Bet_Amount\":500.0}", Kind.Long, 500L)]
    [InlineData("{\"Bet_Amount\":5e2}", Kind.Int, 500)]
    [InlineData("{\"BonusRemainTime\":1234.5}", Kind.Double, 1234.5)]
    [InlineData("{\"BonusRemainTime\":-3}", Kind.Double, -3d)]
    [InlineData("{\"IsDirectWinner\":true}", Kind.Bool, true)]
    [InlineData("{\"PlayerName\":12}", Kind.Text, "12")]
    [InlineData("{\"Chat_Msg\":\"11#\\u00e9 \\\"hi\\\"\"}", Kind.Text, "11#\u00e9 \"hi\"")]
    public void PresentValuesReadByKindWithoutALine(string json, Kind kind, object expected)
    {
        var obj = ProtocolFrame.ParseObject(json);
        using var log = new ProtocolLogCapture();

        Assert.Equal(expected, Read(obj, kind, obj.Single().Key));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A JsonObject built in code holds .NET values instead of parsed JSON, and the platform does
    /// not convert between number types when such a value is fetched. The readers must do it: here
    /// an int is read as long, a long as int and an int as double.
    /// </summary>
    [Fact]
    public void ValuesBuiltInCodeReadLikeParsedOnes()
    {
        var obj = new JsonObject { [TAG_BET_AMOUNT] = 250, [TAG_SEAT_INDEX] = 3L, [TAG_BONUS_REMAIN_TIME] = 10 };

        Assert.Equal(250L, obj.ReadLong(TAG_BET_AMOUNT));
        Assert.Equal(3, obj.ReadInt(TAG_SEAT_INDEX));
        Assert.Equal(10d, obj.ReadDouble(TAG_BONUS_REMAIN_TIME));
    }

    /// <summary>
    /// Presence is separate from usability: a null or an empty string still counts as present.
    /// Names are case-sensitive, and asking writes no line even when the answer is no.
    /// </summary>
    [Fact]
    public void HasTellsPresenceWhateverTheValue()
    {
        var obj = ProtocolFrame.ParseObject("{\"Is_Hammer_Show\":null,\"PlayerName\":\"\"}");
        using var log = new ProtocolLogCapture();

        Assert.True(obj.Has(TAG_IS_HAMMER_SHOW));
        Assert.True(obj.Has(TAG_PLAYER_NAME));
        Assert.False(obj.Has("playername"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Reading the inner object first is what makes its tags reachable; the readers look only at
    /// the object they are called on.
    /// </summary>
    [Fact]
    public void NestedHandIsReadThroughItsTag()
    {
        var obj = ProtocolFrame.ParseObject("{\"CardsAndHand\":{\"Card1\":\"ace_spade\",\"HandRank\":\"Trail\"}}");

        var hand = obj.ReadObject(TAG_CARD_HAND);

        Assert.Equal("ace_spade", hand.ReadText(TAG_CARD_1));
        Assert.Equal("Trail", hand.ReadText(TAG_HAND_RANK));
    }

    /// <summary>
    /// Returns the result boxed, so that one theory can compare different types. Any kind without
    /// its own arm falls through to the object reader.
    /// </summary>
    private static object Read(JsonObject obj, Kind kind, string tag) => kind switch
    {
        Kind.Text => obj.ReadText(tag),
        Kind.Int => obj.ReadInt(tag),
        Kind.Long => obj.ReadLong(tag),
        Kind.Double => obj.ReadDouble(tag),
        Kind.Bool => obj.ReadBool(tag),
        _ => obj.ReadObject(tag),
    };
}

/// <summary>
/// Checks the limits of chip amounts, from 0 up to and including PayloadReader.MaxChips. An amount
/// outside them becomes 0 and is not cut to the nearest limit: 1000000000000001, one above the cap,
/// reads as 0.
/// </summary>
public class ChipAmountReaderTests
{
    /// <summary>
    /// The row 1e19 is whole but larger than a long can hold, so it must be refused without an
    /// overflow error.
    /// </summary>
    [Theory]
    [InlineData("{\"BalanceChips\":0}", 0L, 0)]
    [InlineData("{\"BalanceChips\":123456789}", 123_456_789L, 0)]
    [InlineData("{\"BalanceChips\":1000000000000000}", PayloadReader.MaxChips, 0)]
    [InlineData("{\"BalanceChips\":1000000000000001}", 0L, 1)]
    [InlineData("{\"BalanceChips\":-1}", 0L, 1)]
    [InlineData("{\"BalanceChips\":9223372036854775807}", 0L, 1)]
    [InlineData("{\"BalanceChips\":-9223372036854775808}", 0L, 1)]
    [InlineData("{\"BalanceChips\":1e19}", 0L, 1)]
    [InlineData("{\"BalanceChips\":\"500\"}", 0L, 1)]
    public void AChipAmountIsAWholeNumberFromZeroToTheCap(string json, long expected, int lines)
    {
        var obj = ProtocolFrame.ParseObject(json);
        using var log = new ProtocolLogCapture();

        Assert.Equal(expected, obj.ReadChips("BalanceChips"));
        // The line count tells a real 0, which logs nothing, from a refused amount, which also
        // reads as 0 but logs one line.
        Assert.Equal(lines, log.Lines.Count);
    }
}

/// <summary>
/// Checks that a count covers the non-negative half of int: 2147483647 is kept, while 2147483648
/// and negative numbers read as 0 with one line each.
/// </summary>
public class CountReaderTests
{
    [Theory]
    [InlineData("{\"Player_Gold\":0}", 0, 0)]
    [InlineData("{\"Player_Gold\":2147483647}", int.MaxValue, 0)]
    [InlineData("{\"Player_Gold\":-1}", 0, 1)]
    [InlineData("{\"Player_Gold\":-9000000}", 0, 1)]
    [InlineData("{\"Player_Gold\":2147483648}", 0, 1)]
    public void ACountIsAWholeNumberFromZero(string json, int expected, int lines)
    {
        var obj = ProtocolFrame.ParseObject(json);
        using var log = new ProtocolLogCapture();

        Assert.Equal(expected, obj.ReadCount("Player_Gold"));
        Assert.Equal(lines, log.Lines.Count);
    }
}
