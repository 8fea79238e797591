namespace Zephra.Client.Protocol;

/// <summary>
/// The table the user chose, for the whole process: game type, boot type and the room properties
/// used to find or create its room. Outside this namespace the simple name meets the namespace
/// <c>Zephra.Client.Table</c> first, so other code names it through an alias
/// (<c>using TableChoice = Zephra.Client.Protocol.Table;</c>). Main-loop only.
/// </summary>
public static class Table
{
    // RunStatics puts these statics back between tests.
    static Table() => Platform.RunStatics.Own(typeof(Table));

    /// <summary>Seats at a table; the modulus of the seat rotation.</summary>
    public static int TOTAL_SEAT = 5;

    /// <summary>Name of the chosen game type ("LimitGame", "NoLimitGame", "Muflis", "Private", "PureLuck").</summary>
    public static string CURRENT_TABLE_SELECTED = "";

    /// <summary>Name of the chosen boot type ("Boot_500_fixed" ... "Boot_25Cr").</summary>
    public static string CURRENT_BOOT_SELECTED = "";

    /// <summary>Room properties keyed by room property name; replaced as a whole at each table choice.</summary>
    public static Dictionary<string, string> dict = new();

    /// <summary>Whether the chosen table is of the given game type.</summary>
    public static bool IsSelected(string gameType) => string.Equals(CURRENT_TABLE_SELECTED, gameType, StringComparison.Ordinal);

    /// <summary>
    /// Local seat position of a player: the table turned so that the local user sits at 0.
    /// Both indexes are server seat indexes; the result is always in 0 .. TOTAL_SEAT - 1.
    /// </summary>
    public static int GetLocalSeatPosition(int serverSeatIndex, int localUserServerSeatIndex)
    {
        int seats = TOTAL_SEAT;
        return (((serverSeatIndex - localUserServerSeatIndex) % seats) + seats) % seats;
    }

    /// <summary>Whether a server seat index names a real seat of this table.</summary>
    public static bool IsServerSeatIndex(int serverSeatIndex) => serverSeatIndex >= 0 && serverSeatIndex < TOTAL_SEAT;
}
