/*
 * Checks the message format shared by requests and replies: a code ending in the separator,
 * followed directly by the payload. Matches selects a message by its code, PayloadOf cuts the code
 * off, and ParseObject or ParseArray turns the rest into JSON, with ObjectsOf walking an array's
 * objects. Compose builds the same form for sending. Unreadable payloads must come back empty with
 * one log line, never as an exception or null.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Support;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

public class ProtocolFrameTests
{
    /// <summary>
    /// Codes are passed with their separator, which keeps "11#" from matching "112#": the third
    /// characters, # and 2, differ. A message shorter than the code simply does not match.
    /// </summary>
    [Theory]
    [InlineData("112#{\"PlayerName\":\"bob\"}", "112#", true)]
    [InlineData("112#{\"PlayerName\":\"bob\"}", "1#", false)]
    [InlineData("112#{\"PlayerName\":\"bob\"}", "11#", false)]
    [InlineData("11#bob", "11#", true)]
    [InlineData("11#bob", "1#", false)]
    [InlineData("1#[]", "1#", true)]
    [InlineData("1", "1#", false)]
    [InlineData("", "1#", false)]
    [InlineData("LIVE_STATUS:ok", "LIVE_STATUS", true)]
    [InlineData("live_status", "LIVE_STATUS", false)]
    public void MatchesIsAnOrdinalPrefixTest(string message, string code, bool expected) =>
        Assert.Equal(expected, ProtocolFrame.Matches(message, code));

    /// <summary>
    /// The candidates include codes whose digits begin 112, namely 1 and 11, so a comparison of
    /// digits alone would select more than one.
    /// </summary>
    [Fact]
    public void NewPlayerMessageIsTakenOnlyByItsOwnCode()
    {
        string message = RESPONSE_FOR_JOIN_NEW_PLAYER + "{\"PlayerName\":\"bob\",\"SeatIndex\":2}";
        string[] candidates = [RESPONSE_FOR_JOIN_ROOM, RESULT_USER_LEFT_ROOM, RESPONSE_FOR_JOIN_NEW_PLAYER, BROADCAST_GAME_PLAYERS_INFO];

        Assert.Equal([RESPONSE_FOR_JOIN_NEW_PLAYER], candidates.Where(code => ProtocolFrame.Matches(message, code)));
    }

    /// <summary>
    /// Only the first code is removed, so "11#11#bob" keeps its second "11#" and separators inside
    /// the payload survive. The last row asks for a code the message does not carry and gets empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("11#bob", "11#", "bob")]
    [InlineData("11#11#bob", "11#", "11#bob")]
    [InlineData("130#{\"Chat_Msg\":\"11#\"}", "130#", "{\"Chat_Msg\":\"11#\"}")]
    [InlineData("127#", "127#", "")]
    [InlineData("12#x", "127#", "")]
    public void PayloadIsTheTextAfterTheLeadingCodeOnly(string message, string code, string payload) =>
        Assert.Equal(payload, ProtocolFrame.PayloadOf(message, code));

    [Fact]
    public void RequestsAreTheCodeImmediatelyFollowedByThePayload()
    {
        var action = new JsonObject
        {
            [TAG_PLAYER_NAME] = "a1b2",
            [TAG_ACTION] = PLAYER_ACTION_IN_GAME.chaal.ToString(),
            [TAG_BET_AMOUNT] = 12_000_000_000L,
        };

        Assert.Equal("30#", ProtocolFrame.Compose(REQUEST_FOR_TABLE_BONUS));
        Assert.Equal("29#hello # there", ProtocolFrame.Compose(REQUEST_TO_SEND_CHAT_MSG, "hello # there"));
        // Properties are written in the order they were added. The amount is larger than an int
        // can hold and must appear as plain digits.
        Assert.Equal("3#{\"PlayerName\":\"a1b2\",\"Action\":\"chaal\",\"Bet_Amount\":12000000000}", ProtocolFrame.Compose(REQUEST_FOR_ACTION, action));
    }

    /// <summary>
    /// Valid JSON of the wrong shape is refused like broken text: an array, or the literal null,
    /// which must not reach the caller as a null reference. A repeated property name spoils the
    /// whole object, even one level down.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"PlayerName\":\"a\",\"PlayerName\":\"b\"}")]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}")]
    [InlineData("{\"a\":1} trailing")]
    public void AnUnreadableObjectPayloadIsEmptyWithOneLine(string payload)
    {
        using var log = new ProtocolLogCapture();

        var obj = ProtocolFrame.ParseObject(payload);

        Assert.Empty(obj);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[")]
    [InlineData("\"text\"")]
    public void AnUnreadableArrayPayloadIsEmptyWithOneLine(string payload)
    {
        using var log = new ProtocolLogCapture();

        Assert.Empty(ProtocolFrame.ParseArray(payload));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void ObjectsOfSkipsElementsThatAreNotObjects()
    {
        using var log = new ProtocolLogCapture();
        var array = ProtocolFrame.ParseArray("[{\"PlayerName\":\"a\"},3,null,{\"PlayerName\":\"b\"}]");

        // ToList runs the lazy query once, so the lines for skipped elements are written before
        // they are counted and are not written twice.
        var names = ProtocolFrame.ObjectsOf(array).Select(o => o.ReadText(TAG_PLAYER_NAME)).ToList();

        Assert.Equal(["a", "b"], names);
        // One line for the number 3 and one for the null; the objects around them keep their
        // order.
        Assert.Equal(2, log.Lines.Count);
    }
}
