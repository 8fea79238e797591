namespace Zephra.Protocol;

/// <summary>
/// The protocol's vocabulary, shared by client, server and bots: message codes, JSON tags,
/// enumerations whose names travel as values, action codes and table constants. The client's
/// <c>GameConstant</c> derives from this class so its names resolve here; the server imports it
/// with <c>using static</c>. Pure constants only: nothing here reads settings or state.
/// </summary>
public abstract partial class ProtocolVocabulary
{
    protected ProtocolVocabulary()
    {
    }

    /// <summary>Ends every message code: a code is the decimal text of its number followed by this.</summary>
    public const string DATA_SEPRATOR = "#";

    // Server to client, in the order the dispatcher tests them.
    public const string BROADCAST_PURCHASE_BALANCE = "133" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_JOIN_ROOM = "1" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_JOIN_NEW_PLAYER = "112" + DATA_SEPRATOR;
    public const string BROADCAST_PLAYER_CARDS = "134" + DATA_SEPRATOR;
    public const string BROADCAST_TO_PASS_GIFT = "37" + DATA_SEPRATOR;
    public const string BROADCAST_GAME_PLAYERS_INFO = "114" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_GAME_STATUS = "113" + DATA_SEPRATOR;
    public const string RESPONSE_TABLE_INFO = "26" + DATA_SEPRATOR;
    public const string BROADCAST_TURN_DATA = "115" + DATA_SEPRATOR;
    public const string BROADCAST_SHOW_DATA = "116" + DATA_SEPRATOR;
    public const string BROADCAST_SIDESHOW_ALLOW_STATUS = "124" + DATA_SEPRATOR;
    public const string BROADCAST_SHOW_BUTTON_ACTIVE = "123" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_SEEN_CARDS = "14" + DATA_SEPRATOR;
    public const string BROADCAST_SHOW_RESPONSE = "122" + DATA_SEPRATOR;
    public const string BROADCAST_SIDE_SHOW_REQUEST = "119" + DATA_SEPRATOR;
    public const string BROADCAST_FORCE_SIDE_SHOW_REQUEST = "131" + DATA_SEPRATOR;
    public const string BROADCAST_SIDE_SHOW_RESPONSE = "120" + DATA_SEPRATOR;
    public const string BROADCAST_SIDE_SHOW_RESULT = "121" + DATA_SEPRATOR;
    public const string BROADCAST_WINNER = "118" + DATA_SEPRATOR;
    public const string BROADCAST_PASS_WINNER_POT = "132" + DATA_SEPRATOR;
    public const string RESULT_USER_LEFT_ROOM = "11" + DATA_SEPRATOR;
    public const string BROADCAST_SIDE_SHOW_CANCEL = "125" + DATA_SEPRATOR;
    public const string BROADCAST_SHOW_ALL = "126" + DATA_SEPRATOR;
    public const string BROADCAST_GAME_FINISHED = "127" + DATA_SEPRATOR;
    public const string BROADCAST_TURN_SUBMITED = "128" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_FORCED_LEAVE = "25" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_PURE_LUCK = "35" + DATA_SEPRATOR;
    public const string BROADCAST_FOR_STACK = "135" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_BOOTED_OUT = "32" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_ACTION = "13" + DATA_SEPRATOR;
    public const string BROADCAST_CHAAL_LIMIT_REACHED = "129" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_SYNCHRONIZE_DETAILS = "28" + DATA_SEPRATOR;
    public const string BROADCAST_CHAT_MSG = "130" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_TABLE_BONUS = "31" + DATA_SEPRATOR;

    // Client to server.
    public const string REQUEST_FOR_ACTION = "3" + DATA_SEPRATOR;
    public const string REQUEST_TO_SEND_CHAT_MSG = "29" + DATA_SEPRATOR;
    public const string REQUEST_FOR_TABLE_BONUS = "30" + DATA_SEPRATOR;
    public const string REQUEST_TO_PASS_GIFT = "36" + DATA_SEPRATOR;

    // Reserved: neither sent nor handled by this client.
    public const string REQUEST_FOR_NEW_GAME = "4" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_BET = "5" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_CARD_DISTRIBUTE = "6" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_JOIN_DEALER = "7" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_RESULT = "9" + DATA_SEPRATOR;
    public const string RESPONCE_GAME_FINISH = "10" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_BOOT = "12" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_SHOW_EVENT = "15" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_CARD_SHOW = "16" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_ALL_SEEN = "18" + DATA_SEPRATOR;
    public const string RESPONCE_FOR_SIDE_SHOW = "19" + DATA_SEPRATOR;
    public const string REQUEST_FOR_DISPLAY_NAME = "20" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_UPDATED_PLAYERID = "21" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_PAUSED_EVENT_FOR_SIDESHOW = "22" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_DEALERID = "23" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_SIDESHOW_ACTIVE_PLAYERS = "24" + DATA_SEPRATOR;
    public const string REQUEST_FOR_SYNCHRONIZE_DETAILS = "27" + DATA_SEPRATOR;
    public const string REQUEST_FOR_REFRREL_CHIPS = "33" + DATA_SEPRATOR;
    public const string RESPONSE_FOR_REFRREL_CHIPS = "34" + DATA_SEPRATOR;
    public const string BROADCAST_PACKED_DATA = "117" + DATA_SEPRATOR;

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
}
