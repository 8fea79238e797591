using System.Globalization;

namespace Zephra.Client.Protocol;

/// <summary>
/// The protocol's vocabulary: message codes, JSON tags, enumerations whose names travel as values,
/// action codes, the multiplayer library's result codes and connection states, and shared constants.
/// Every field is set once, when the class is first used, and never changes afterwards.
/// </summary>
public static partial class GameConstant
{
    /// <summary>Ends every message code: a code is the decimal text of its number followed by this.</summary>
    public const string DATA_SEPRATOR = "#";

    // Server to client, in the order the dispatcher tests them.
    public static readonly string BROADCAST_PURCHASE_BALANCE = Code(133);
    public static readonly string RESPONSE_FOR_JOIN_ROOM = Code(1);
    public static readonly string RESPONSE_FOR_JOIN_NEW_PLAYER = Code(112);
    public static readonly string BROADCAST_PLAYER_CARDS = Code(134);
    public static readonly string BROADCAST_TO_PASS_GIFT = Code(37);
    public static readonly string BROADCAST_GAME_PLAYERS_INFO = Code(114);
    public static readonly string RESPONSE_FOR_GAME_STATUS = Code(113);
    public static readonly string RESPONSE_TABLE_INFO = Code(26);
    public static readonly string BROADCAST_TURN_DATA = Code(115);
    public static readonly string BROADCAST_SHOW_DATA = Code(116);
    public static readonly string BROADCAST_SIDESHOW_ALLOW_STATUS = Code(124);
    public static readonly string BROADCAST_SHOW_BUTTON_ACTIVE = Code(123);
    public static readonly string RESPONSE_FOR_SEEN_CARDS = Code(14);
    public static readonly string BROADCAST_SHOW_RESPONSE = Code(122);
    public static readonly string BROADCAST_SIDE_SHOW_REQUEST = Code(119);
    public static readonly string BROADCAST_FORCE_SIDE_SHOW_REQUEST = Code(131);
    public static readonly string BROADCAST_SIDE_SHOW_RESPONSE = Code(120);
    public static readonly string BROADCAST_SIDE_SHOW_RESULT = Code(121);
    public static readonly string BROADCAST_WINNER = Code(118);
    public static readonly string BROADCAST_PASS_WINNER_POT = Code(132);
    public static readonly string RESULT_USER_LEFT_ROOM = Code(11);
    public static readonly string BROADCAST_SIDE_SHOW_CANCEL = Code(125);
    public static readonly string BROADCAST_SHOW_ALL = Code(126);
    public static readonly string BROADCAST_GAME_FINISHED = Code(127);
    public static readonly string BROADCAST_TURN_SUBMITED = Code(128);
    public static readonly string RESPONSE_FOR_FORCED_LEAVE = Code(25);
    public static readonly string RESPONSE_FOR_PURE_LUCK = Code(35);
    public static readonly string BROADCAST_FOR_STACK = Code(135);
    public static readonly string RESPONSE_FOR_BOOTED_OUT = Code(32);
    public static readonly string RESPONCE_FOR_ACTION = Code(13);
    public static readonly string BROADCAST_CHAAL_LIMIT_REACHED = Code(129);
    public static readonly string RESPONSE_FOR_SYNCHRONIZE_DETAILS = Code(28);
    public static readonly string BROADCAST_CHAT_MSG = Code(130);
    public static readonly string RESPONSE_FOR_TABLE_BONUS = Code(31);

    // Client to server.
    public static readonly string REQUEST_FOR_ACTION = Code(3);
    public static readonly string REQUEST_TO_SEND_CHAT_MSG = Code(29);
    public static readonly string REQUEST_FOR_TABLE_BONUS = Code(30);
    public static readonly string REQUEST_TO_PASS_GIFT = Code(36);

    // Reserved: neither sent nor handled by this client.
    public static readonly string REQUEST_FOR_NEW_GAME = Code(4);
    public static readonly string RESPONCE_FOR_BET = Code(5);
    public static readonly string RESPONCE_FOR_CARD_DISTRIBUTE = Code(6);
    public static readonly string RESPONCE_FOR_JOIN_DEALER = Code(7);
    public static readonly string RESPONCE_FOR_RESULT = Code(9);
    public static readonly string RESPONCE_GAME_FINISH = Code(10);
    public static readonly string RESPONCE_FOR_BOOT = Code(12);
    public static readonly string RESPONCE_FOR_SHOW_EVENT = Code(15);
    public static readonly string RESPONCE_FOR_CARD_SHOW = Code(16);
    public static readonly string RESPONCE_FOR_ALL_SEEN = Code(18);
    public static readonly string RESPONCE_FOR_SIDE_SHOW = Code(19);
    public static readonly string REQUEST_FOR_DISPLAY_NAME = Code(20);
    public static readonly string RESPONSE_FOR_UPDATED_PLAYERID = Code(21);
    public static readonly string RESPONSE_FOR_PAUSED_EVENT_FOR_SIDESHOW = Code(22);
    public static readonly string RESPONSE_FOR_DEALERID = Code(23);
    public static readonly string RESPONSE_FOR_SIDESHOW_ACTIVE_PLAYERS = Code(24);
    public static readonly string REQUEST_FOR_SYNCHRONIZE_DETAILS = Code(27);
    public static readonly string REQUEST_FOR_REFRREL_CHIPS = Code(33);
    public static readonly string RESPONSE_FOR_REFRREL_CHIPS = Code(34);
    public static readonly string BROADCAST_PACKED_DATA = Code(117);

    /// <summary>Start of the server's reply to "I AM ALIVE"; it has no code and no separator.</summary>
    public const string LIVE_STATUS_PREFIX = "LIVE_STATUS";

    /// <summary>Room chat text posted when the table screen comes back from the background.</summary>
    public const string I_AM_ALIVE = "I AM ALIVE";

    /// <summary>Seats per room, given to the server when a room is created.</summary>
    public const int MAX_PLAYERS_ON_TABLE = 5;

    /// <summary>Seconds per turn, given to the server when a room is created.</summary>
    public const int TURN_TIME = 20;

    // Action codes. Only the two side-show answers are used by this client.
    public const int ACTION_CALL = 1;
    public const int ACTION_PACKED = 2;
    public const int ACTION_RAISE = 3;
    public const int ACTION_SIDE_SHOW = 5;
    public const int ACTION_SEEN = 6;
    public const int ACTION_TIMEOUT = 7;
    public const int ACTION_PASS = 8;
    public const int ACTION_SHOW = 9;
    public const int ACTION_SIDE_SHOW_ACCEPTED = 10;
    public const int ACTION_SIDE_SHOW_REJECTED = 11;
    public const int ACTION_ALL_IN = 12;

    // Game state numbers (reserved).
    public const int STOPPED = 71;
    public const int RUNNING = 72;
    public const int PAUSED = 73;
    public const int RESUMED = 74;
    public const int FINISHED = 75;
    public const int SHOW = 76;

    // Digit-group sizes for number formatting; 1 to 4 are chosen by the amount's size, 5 to 7 are reserved.
    public static readonly IReadOnlyList<int> indSizes1 = [3, 1];
    public static readonly IReadOnlyList<int> indSizes2 = [3, 2, 1];
    public static readonly IReadOnlyList<int> indSizes3 = [3, 2, 2, 1];
    public static readonly IReadOnlyList<int> indSizes4 = [3, 2, 2, 2, 1];
    public static readonly IReadOnlyList<int> indSizes5 = [3, 2, 2, 2, 2, 1];
    public static readonly IReadOnlyList<int> indSizes6 = [3, 2, 2, 2, 2, 2, 1];
    public static readonly IReadOnlyList<int> indSizes7 = [3, 2, 2, 2, 2, 2, 2, 1];

    /// <summary>Address of the default square profile picture (a deployment setting).</summary>
    public static string DEFAULT_PROFILEURL => ConnectionSettings.Current.DEFAULT_PROFILEURL;

    private static string Code(int number) => number.ToString(CultureInfo.InvariantCulture) + DATA_SEPRATOR;
}
