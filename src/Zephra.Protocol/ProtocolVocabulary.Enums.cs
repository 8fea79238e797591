namespace Zephra.Protocol;

// Enumeration values travel as their names (ToString()), never as their numbers; parse them back
// with ProtocolVocabulary.TryParseName, which accepts exact names only.
public abstract partial class ProtocolVocabulary
{
    /// <summary>The "Action" values of table requests and turn messages.</summary>
    public enum PLAYER_ACTION_IN_GAME
    {
        boot = 0,
        blind = 1,
        seen = 2,
        chaal = 3,
        packed = 4,
        blindShow = 5,
        passed = 6,
        show = 7,
        sideShow = 8,
        sideShowYes = 9,
        sideShowNo = 10,
        forceSideShow = 11,
    }

    /// <summary>The "StatusInGame" values and a seat's stored status.</summary>
    public enum PLAYER_STATUS_IN_GAME
    {
        waitingForGame = 0,
        readyForGame = 1,
        blind = 2,
        seen = 3,
        packed = 4,
    }

    /// <summary>The "GameStatus" values of the status message.</summary>
    public enum ROUND_STATUS
    {
        startGame = 0,
        bootRound = 1,
        cardDistribution = 2,
        bettingRound = 3,
        sideShow = 4,
        winnerDeclaration = 5,
        stopGame = 6,
    }

    /// <summary>Table types; the room property "TableType".</summary>
    public enum GAME_TYPE
    {
        LimitGame = 0,
        NoLimitGame = 1,
        Muflis = 2,
        Private = 3,
        PureLuck = 4,
    }

    /// <summary>Boot choices; the room property "TableBootAmount".</summary>
    public enum GAME_BOOT_TYPE
    {
        Boot_500_fixed = 0,
        Boot_5000 = 1,
        Boot_50000 = 2,
        Boot_5Lacks = 3,
        Boot_25Lacks = 4,
        Boot_1Cr = 5,
        Boot_5Cr = 6,
        Boot_10Cr = 7,
        Boot_20Cr = 8,
        Boot_25Cr = 9,
    }

    /// <summary>Room property keys.</summary>
    public enum ROOM_PROPERTIES
    {
        TableType = 0,
        TableCode = 1,
        TableBootAmount = 2,
    }

    /// <summary>Sign-in kind: the client stores the number and sends the name.</summary>
    public enum USER_TYPE
    {
        fb = 0,
        google = 1,
        guest = 2,
    }

    /// <summary>Mobile network kinds, numbered like the platform's telephony constants.</summary>
    public enum NETWORK_TYPE
    {
        NETWORK_TYPE_UNKNOWN = 0,
        NETWORK_TYPE_GPRS = 1,
        NETWORK_TYPE_EDGE = 2,
        NETWORK_TYPE_UMTS = 3,
        NETWORK_TYPE_CDMA = 4,
        NETWORK_TYPE_EVDO_0 = 5,
        NETWORK_TYPE_EVDO_A = 6,
        NETWORK_TYPE_1xRTT = 7,
        NETWORK_TYPE_HSDPA = 8,
        NETWORK_TYPE_HSUPA = 9,
        NETWORK_TYPE_HSPA = 10,
        NETWORK_TYPE_IDEN = 11,
        NETWORK_TYPE_EVDO_B = 12,
        NETWORK_TYPE_LTE = 13,
        NETWORK_TYPE_EHRPD = 14,
        NETWORK_TYPE_HSPAP = 15,
        NETWORK_TYPE_GSM = 16,
        NETWORK_TYPE_TD_SCDMA = 17,
        NETWORK_TYPE_IWLAN = 18,
    }

    /// <summary>
    /// Reads an enumeration value from its travelling name: exact, case-sensitive, names only.
    /// Numbers ("3"), other casings, padded or combined names are refused, unlike <see cref="Enum.TryParse{TEnum}(string?, out TEnum)"/>.
    /// </summary>
    public static bool TryParseName<TEnum>(string? name, out TEnum value) where TEnum : struct, Enum
    {
        if (!string.IsNullOrEmpty(name) && Enum.IsDefined(typeof(TEnum), name))
        {
            value = Enum.Parse<TEnum>(name, ignoreCase: false);
            return true;
        }
        value = default;
        return false;
    }
}
