/*
 * Pins the client's wire vocabulary to literal names and numbers, so that a renamed or renumbered
 * constant fails here before it breaks talk with the server. The Codes table is the expected list
 * and CodeFields collects the actual one by reflection; one test compares them row by row, another
 * as whole sets. The remaining tests fix tag keys, enumeration names, strict name parsing, digit
 * group tables and the library's result and state numbers.
 */
using System.Reflection;
using Zephra.Client.Protocol;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Tests.Protocol;

public class GameConstantTests
{
    // Field name and number of every message code, as the server speaks them.
    public static TheoryData<string, int> Codes => new()
    {
        { "BROADCAST_PURCHASE_BALANCE", 133 }, { "RESPONSE_FOR_JOIN_ROOM", 1 }, { "RESPONSE_FOR_JOIN_NEW_PLAYER", 112 },
        { "BROADCAST_PLAYER_CARDS", 134 }, { "BROADCAST_TO_PASS_GIFT", 37 }, { "BROADCAST_GAME_PLAYERS_INFO", 114 },
        { "RESPONSE_FOR_GAME_STATUS", 113 }, { "RESPONSE_TABLE_INFO", 26 }, { "BROADCAST_TURN_DATA", 115 },
        { "BROADCAST_SHOW_DATA", 116 }, { "BROADCAST_SIDESHOW_ALLOW_STATUS", 124 }, { "BROADCAST_SHOW_BUTTON_ACTIVE", 123 },
        { "RESPONSE_FOR_SEEN_CARDS", 14 }, { "BROADCAST_SHOW_RESPONSE", 122 }, { "BROADCAST_SIDE_SHOW_REQUEST", 119 },
        { "BROADCAST_FORCE_SIDE_SHOW_REQUEST", 131 }, { "BROADCAST_SIDE_SHOW_RESPONSE", 120 }, { "BROADCAST_SIDE_SHOW_RESULT", 121 },
        { "BROADCAST_WINNER", 118 }, { "BROADCAST_PASS_WINNER_POT", 132 }, { "RESULT_USER_LEFT_ROOM", 11 },
        { "BROADCAST_SIDE_SHOW_CANCEL", 125 }, { "BROADCAST_SHOW_ALL", 126 }, { "BROADCAST_GAME_FINISHED", 127 },
        { "BROADCAST_TURN_SUBMITED", 128 }, { "RESPONSE_FOR_FORCED_LEAVE", 25 }, { "RESPONSE_FOR_PURE_LUCK", 35 },
        { "BROADCAST_FOR_STACK", 135 }, { "RESPONSE_FOR_BOOTED_OUT", 32 }, { "RESPONCE_FOR_ACTION", 13 },
        { "BROADCAST_CHAAL_LIMIT_REACHED", 129 }, { "RESPONSE_FOR_SYNCHRONIZE_DETAILS", 28 }, { "BROADCAST_CHAT_MSG", 130 },
        { "RESPONSE_FOR_TABLE_BONUS", 31 },
        { "REQUEST_FOR_ACTION", 3 }, { "REQUEST_TO_SEND_CHAT_MSG", 29 }, { "REQUEST_FOR_TABLE_BONUS", 30 },
        { "REQUEST_TO_PASS_GIFT", 36 },
        { "REQUEST_FOR_NEW_GAME", 4 }, { "RESPONCE_FOR_BET", 5 }, { "RESPONCE_FOR_CARD_DISTRIBUTE", 6 },
        { "RESPONCE_FOR_JOIN_DEALER", 7 }, { "RESPONCE_FOR_RESULT", 9 }, { "RESPONCE_GAME_FINISH", 10 },
        { "RESPONCE_FOR_BOOT", 12 }, { "RESPONCE_FOR_SHOW_EVENT", 15 }, { "RESPONCE_FOR_CARD_SHOW", 16 },
        { "RESPONCE_FOR_ALL_SEEN", 18 }, { "RESPONCE_FOR_SIDE_SHOW", 19 }, { "REQUEST_FOR_DISPLAY_NAME", 20 },
        { "RESPONSE_FOR_UPDATED_PLAYERID", 21 }, { "RESPONSE_FOR_PAUSED_EVENT_FOR_SIDESHOW", 22 },
        { "RESPONSE_FOR_DEALERID", 23 }, { "RESPONSE_FOR_SIDESHOW_ACTIVE_PLAYERS", 24 },
        { "REQUEST_FOR_SYNCHRONIZE_DETAILS", 27 }, { "REQUEST_FOR_REFRREL_CHIPS", 33 },
        { "RESPONSE_FOR_REFRREL_CHIPS", 34 }, { "BROADCAST_PACKED_DATA", 117 },
        // This server's own extensions: the provable deal.
        { "BROADCAST_FAIR_COMMITMENT", 140 }, { "BROADCAST_FAIR_REVEAL", 141 }, { "REQUEST_FAIR_SEED", 40 },
    };

    /// <summary>
    /// Each row looks its field up by name, so a renamed constant fails on the missing dictionary
    /// key and a renumbered one on the comparison. Row 140, for example, must hold the text "140#".
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void CodeFieldHoldsItsNumberAndTheSeparator(string field, int number)
    {
        Assert.Equal($"{number}#", CodeFields()[field]);
    }

    /// <summary>
    /// Works in both directions: a code added to the vocabulary without a row in Codes fails, and
    /// so does a row whose constant is gone. The row-by-row test alone would miss the first case.
    /// </summary>
    [Fact]
    public void CodesAreTheFullSetDistinctAndNoneIsAPrefixOfAnother()
    {
        var codes = CodeFields();
        var expected = Codes.Select(row => (string)row[0]).ToHashSet();

        // Both sides are sorted because reflection promises no order of fields; only the names are
        // compared here.
        Assert.Equal(expected.Order(), codes.Keys.Order());
        Assert.Equal(codes.Count, codes.Values.Distinct().Count());
        // Messages are recognised by the text they start with, so a code that began another code
        // would also take that code's messages. The closing separator prevents it: "11" begins
        // "112", but "11#" does not begin "112#".
        foreach (var (field, code) in codes)
        {
            // No sign, no leading zero and a single separator at the end, so each number has one
            // spelling.
            Assert.Matches("^[1-9][0-9]*#$", code);
            foreach (var (other, otherCode) in codes)
            {
                // A code starts with itself, so the pair of a field with itself is left out by
                // name. Two fields with equal values would still be caught.
                Assert.False(other != field && otherCode.StartsWith(code, StringComparison.Ordinal), $"{code} ({field}) is a prefix of {otherCode} ({other})");
            }
        }
    }

    /// <summary>
    /// The right-hand literals are the keys as they travel, including the trailing space in
    /// "PackedPlayer " and spellings that differ from the constant's name. Tidying a constant would
    /// make lookups miss the server's key.
    /// </summary>
    [Theory]
    [InlineData(TAG_PACKED_PLAYER, "PackedPlayer ")]
    [InlineData(TAG_STACK_AMOUNT, "Call_Amount")]
    [InlineData(TAG_RECIEVER_NAME, "RecieverName")]
    [InlineData(TAG_SIDESHOW_LOSSER, "SideShow_Looser")]
    [InlineData(TAG_REFRREL_CODE, "RefrrelCode")]
    [InlineData(TAG_PLAYER, "Player_Name")]
    public void MisleadingTagsKeepTheirExactKeys(string tag, string key) => Assert.Equal(key, tag);

    /// <summary>
    /// Members are sent by name, so the spelling and case in these lists are part of the protocol.
    /// The position in a list is the member's number, starting at 0.
    /// </summary>
    [Theory]
    [InlineData(typeof(PLAYER_ACTION_IN_GAME), "boot,blind,seen,chaal,packed,blindShow,passed,show,sideShow,sideShowYes,sideShowNo,forceSideShow")]
    [InlineData(typeof(PLAYER_STATUS_IN_GAME), "waitingForGame,readyForGame,blind,seen,packed")]
    [InlineData(typeof(ROUND_STATUS), "startGame,bootRound,cardDistribution,bettingRound,sideShow,winnerDeclaration,stopGame")]
    [InlineData(typeof(GAME_TYPE), "LimitGame,NoLimitGame,Muflis,Private,PureLuck")]
    [InlineData(typeof(GAME_BOOT_TYPE), "Boot_500_fixed,Boot_5000,Boot_50000,Boot_5Lacks,Boot_25Lacks,Boot_1Cr,Boot_5Cr,Boot_10Cr,Boot_20Cr,Boot_25Cr")]
    [InlineData(typeof(ROOM_PROPERTIES), "TableType,TableCode,TableBootAmount")]
    [InlineData(typeof(USER_TYPE), "fb,google,guest")]
    public void EnumerationNamesInNumberOrderAreWhatTravels(Type enumType, string names)
    {
        var values = Enum.GetValues(enumType).Cast<object>().OrderBy(Convert.ToInt32).ToList();
        Assert.Equal(names.Split(','), values.Select(v => v.ToString()));
        // The numbers must run from 0 without gaps or repeats. Two members sharing number 3 would
        // give 0, 1, 2, 3, 3 against the expected 0, 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(0, values.Count), values.Select(Convert.ToInt32));
    }

    /// <summary>
    /// The refused rows include texts that the platform's Enum.TryParse accepts: "3" as the number
    /// of seen, " seen" after trimming, and "seen,packed" as a combination of both values. A parser
    /// that only wrapped it would fail here.
    /// </summary>
    [Theory]
    [InlineData("seen", true, PLAYER_STATUS_IN_GAME.seen)]
    [InlineData("waitingForGame", true, PLAYER_STATUS_IN_GAME.waitingForGame)]
    [InlineData("3", false, default(PLAYER_STATUS_IN_GAME))]
    [InlineData("Seen", false, default(PLAYER_STATUS_IN_GAME))]
    [InlineData(" seen", false, default(PLAYER_STATUS_IN_GAME))]
    [InlineData("seen,packed", false, default(PLAYER_STATUS_IN_GAME))]
    [InlineData("", false, default(PLAYER_STATUS_IN_GAME))]
    [InlineData(null, false, default(PLAYER_STATUS_IN_GAME))]
    public void NamesParseOnlyWhenExact(string? text, bool ok, PLAYER_STATUS_IN_GAME expected)
    {
        // The returned flag matters because a refusal leaves the default value, which is number 0
        // and therefore equals waitingForGame. The value alone could not tell a refusal from that
        // name.
        Assert.Equal(ok, TryParseName(text, out PLAYER_STATUS_IN_GAME value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void DigitGroupTables()
    {
        IReadOnlyList<int>[] tables = [indSizes1, indSizes2, indSizes3, indSizes4, indSizes5, indSizes6, indSizes7];
        for (int i = 0; i < tables.Length; i++)
        {
            // Table i is a 3, then i twos, then a 1: the first is [3, 1], the third [3, 2, 2, 1].
            Assert.Equal([3, .. Enumerable.Repeat(2, i), 1], tables[i]);
        }

        // The tables are shared statics, so a write must be refused. The cast reaches the
        // indexer's setter, which a bare array would allow and a read-only collection answers with
        // NotSupportedException.
        Assert.Throws<NotSupportedException>(() => ((IList<int>)indSizes2)[0] = 9);
    }

    // The client's names for the library's numbers must keep meaning what the connection handlers test.
    [Theory]
    [InlineData("RESULT_SUCCESS", RESULT_SUCCESS, 0)]
    [InlineData("RESULT_AUTH_ERROR", RESULT_AUTH_ERROR, 1)]
    [InlineData("RESULT_RESOURCE_NOT_FOUND", RESULT_RESOURCE_NOT_FOUND, 2)]
    [InlineData("RESULT_CONNECTION_ERROR", RESULT_CONNECTION_ERROR, 5)]
    [InlineData("RESULT_UNKNOWN_ERROR", RESULT_UNKNOWN_ERROR, 6)]
    [InlineData("RESULT_SIZE_ERROR", RESULT_SIZE_ERROR, 7)]
    [InlineData("RESULT_SUCCESS_RECOVERED", RESULT_SUCCESS_RECOVERED, 8)]
    [InlineData("RESULT_CONNECTION_ERROR_RECOVERABLE", RESULT_CONNECTION_ERROR_RECOVERABLE, 9)]
    [InlineData("UPDATE_APP_NOTIFICATION", UPDATE_APP_NOTIFICATION, 11)]
    [InlineData("DUPLICATE_FB_ERROR", DUPLICATE_FB_ERROR, 15)]
    [InlineData("CONNECTION_STATE_CONNECTED", CONNECTION_STATE_CONNECTED, 0)]
    [InlineData("CONNECTION_STATE_DISCONNECTED", CONNECTION_STATE_DISCONNECTED, 2)]
    [InlineData("CONNECTION_STATE_DISCONNECTING", CONNECTION_STATE_DISCONNECTING, 3)]
    [InlineData("CONNECTION_STATE_RECOVERING", CONNECTION_STATE_RECOVERING, 4)]
    public void LibraryNumbersAreTheOnesTheClientTests(string name, byte value, int expected) => Assert.True(expected == value, $"{name} is {value}");

    /// <summary>
    /// Collects public string constants, keyed by field name, and treats each one as a message code
    /// unless its name starts with TAG_ or is one of the three listed exceptions. A new string
    /// constant that is not a code therefore needs that prefix or a place among the exceptions, or
    /// the full-set test fails. FlattenHierarchy is needed to see constants declared in a base
    /// class.
    /// </summary>
    private static Dictionary<string, string> CodeFields() =>
        // The codes are constants of the shared vocabulary, reached through GameConstant.
        typeof(GameConstant)
            .GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => f.FieldType == typeof(string) && f.IsLiteral && !f.Name.StartsWith("TAG_", StringComparison.Ordinal)
                && f.Name is not (nameof(DATA_SEPRATOR) or nameof(LIVE_STATUS_PREFIX) or nameof(I_AM_ALIVE)))
            .ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);
}
