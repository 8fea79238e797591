using Zephra.Protocol;

using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>What a table is: its boot (and so its type), limits, step timings and turn time.</summary>
public sealed record TableConfig(BootOption Boot, TableLimits Limits, TableTimings Timings, int TurnSeconds)
{
    public string TableType => Boot.TableType;

    public long BootAmount => Boot.Amount;

    public bool Muflis => Boot.TableType == nameof(GAME_TYPE.Muflis);

    public bool PureLuck => Boot.TableType == nameof(GAME_TYPE.PureLuck);

    public bool Private => Boot.TableType == nameof(GAME_TYPE.Private);

    /// <summary>
    /// The room's own properties ("TableType", "TableBootAmount" and a private table's "TableCode"):
    /// what a joiner learned of the table when it found the room.
    /// </summary>
    public IReadOnlyDictionary<string, string> RoomProperties { get; init; } = new Dictionary<string, string>();

    /// <summary>A boot is locked for a joiner whose balance is below this many boots.</summary>
    public long LockBalanceMultiple { get; init; } = LockRules.DefaultBalanceMultiple;

    /// <summary>
    /// The table a room's properties ask for ("TableType", "TableBootAmount"), or null when the
    /// catalogue offers no such boot. A turn time outside 5..120 seconds falls back to 20.
    /// </summary>
    public static TableConfig? FromRoomProperties(IReadOnlyDictionary<string, string> properties, int turnSeconds, TableTimings timings)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!properties.TryGetValue(nameof(ROOM_PROPERTIES.TableType), out var tableType) || !properties.TryGetValue(nameof(ROOM_PROPERTIES.TableBootAmount), out var bootType))
        {
            return null;
        }
        var boot = BootCatalogue.Find(tableType, bootType);
        if (boot is null)
        {
            return null;
        }
        var turn = turnSeconds is >= 5 and <= 120 ? turnSeconds : HouseRules.DefaultTurnSeconds;
        var room = Enum.GetNames<ROOM_PROPERTIES>()
            .Where(properties.ContainsKey)
            .ToDictionary(name => name, name => properties[name], StringComparer.Ordinal);
        return new TableConfig(boot, StakeRules.LimitsFor(boot.TableType, boot.BootType, boot.Amount), timings, turn) { RoomProperties = room };
    }
}
