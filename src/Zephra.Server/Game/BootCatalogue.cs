using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

/// <summary>One boot a table type offers: the boot's name as it travels, its amount in chips, and
/// the digit of the lobby's lock code that locks it (null where the boot is never locked).</summary>
public sealed record BootOption(string TableType, string BootType, long Amount, int? LockDigit);

/// <summary>
/// The boots of every table type. Shared by the dealer (boot amounts) and the economy (lock codes),
/// so the two can never disagree. Names are the exact texts of the "TableType" and
/// "TableBootAmount" room properties.
/// </summary>
public static class BootCatalogue
{
    public static readonly IReadOnlyList<BootOption> All =
    [
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_500_fixed, 500, 0),
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_5000, 5_000, 1),
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_50000, 50_000, 2),
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_5Lacks, 500_000, 3),
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, 4),
        Option(GAME_TYPE.LimitGame, GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, 5),
        Option(GAME_TYPE.NoLimitGame, GAME_BOOT_TYPE.Boot_5000, 5_000, 6),
        Option(GAME_TYPE.NoLimitGame, GAME_BOOT_TYPE.Boot_50000, 50_000, 7),
        Option(GAME_TYPE.NoLimitGame, GAME_BOOT_TYPE.Boot_5Lacks, 500_000, 8),
        Option(GAME_TYPE.NoLimitGame, GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, 9),
        Option(GAME_TYPE.NoLimitGame, GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, 10),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_500_fixed, 500, 11),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_5000, 5_000, 12),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_50000, 50_000, 13),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_5Lacks, 500_000, 14),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, 15),
        Option(GAME_TYPE.Muflis, GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, 16),
        Option(GAME_TYPE.PureLuck, GAME_BOOT_TYPE.Boot_5Cr, 50_000_000, null),
        Option(GAME_TYPE.PureLuck, GAME_BOOT_TYPE.Boot_10Cr, 100_000_000, null),
        Option(GAME_TYPE.PureLuck, GAME_BOOT_TYPE.Boot_20Cr, 200_000_000, null),
        Option(GAME_TYPE.PureLuck, GAME_BOOT_TYPE.Boot_25Cr, 250_000_000, null),
        // Private tables are always created with the 500 fixed boot.
        Option(GAME_TYPE.Private, GAME_BOOT_TYPE.Boot_500_fixed, 500, null),
    ];

    /// <summary>The boot of <paramref name="tableType"/> named <paramref name="bootType"/>, or null when that table type does not offer it.</summary>
    public static BootOption? Find(string tableType, string bootType)
    {
        foreach (var option in All)
        {
            if (option.TableType == tableType && option.BootType == bootType)
            {
                return option;
            }
        }
        return null;
    }

    private static BootOption Option(GAME_TYPE tableType, GAME_BOOT_TYPE bootType, long amount, int? lockDigit) =>
        new(tableType.ToString(), bootType.ToString(), amount, lockDigit);
}
