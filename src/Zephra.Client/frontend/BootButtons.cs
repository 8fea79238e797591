using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// One boot button of a boot panel: the game type it opens, its boot type and amount, the name of
/// the button object inside the panel's "SelectBootPanel", and the digit of the lock code that
/// locks it (null for buttons that are never locked).
/// </summary>
public sealed record BootButton(GameConstant.GAME_TYPE GameType, GameConstant.GAME_BOOT_TYPE BootType, long Boot, string ButtonName, int? LockDigit)
{
    /// <summary>Path of the button below its panel.</summary>
    public string ButtonPath => "SelectBootPanel/" + ButtonName;

    /// <summary>Path of the button's lock mark below its panel.</summary>
    public string LockPath => ButtonPath + "/Lock";
}

/// <summary>Every boot button of the four boot panels, in the order the lock display walks them.</summary>
public static class BootButtons
{
    public static readonly IReadOnlyList<BootButton> All =
    [
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_500_fixed, 500, "Boot_500_Fixed_Btn", 0),
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_5000, 5_000, "Boot_5000_Btn", 1),
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_50000, 50_000, "Boot_50000_Btn", 2),
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_5Lacks, 500_000, "Boot_500000_Btn", 3),
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, "Boot_2500000_Btn", 4),
        new(GameConstant.GAME_TYPE.LimitGame, GameConstant.GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, "Boot_10000000_Btn", 5),
        new(GameConstant.GAME_TYPE.NoLimitGame, GameConstant.GAME_BOOT_TYPE.Boot_5000, 5_000, "Boot_5000_Btn", 6),
        new(GameConstant.GAME_TYPE.NoLimitGame, GameConstant.GAME_BOOT_TYPE.Boot_50000, 50_000, "Boot_50000_Btn", 7),
        new(GameConstant.GAME_TYPE.NoLimitGame, GameConstant.GAME_BOOT_TYPE.Boot_5Lacks, 500_000, "Boot_500000_Btn", 8),
        new(GameConstant.GAME_TYPE.NoLimitGame, GameConstant.GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, "Boot_2500000_Btn", 9),
        new(GameConstant.GAME_TYPE.NoLimitGame, GameConstant.GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, "Boot_10000000_Btn", 10),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_500_fixed, 500, "Boot_500_Fixed_Btn", 11),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_5000, 5_000, "Boot_5000_Btn", 12),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_50000, 50_000, "Boot_50000_Btn", 13),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_5Lacks, 500_000, "Boot_500000_Btn", 14),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_25Lacks, 2_500_000, "Boot_2500000_Btn", 15),
        new(GameConstant.GAME_TYPE.Muflis, GameConstant.GAME_BOOT_TYPE.Boot_1Cr, 10_000_000, "Boot_10000000_Btn", 16),
        new(GameConstant.GAME_TYPE.PureLuck, GameConstant.GAME_BOOT_TYPE.Boot_5Cr, 50_000_000, "Boot_5Cr_Btn", null),
        new(GameConstant.GAME_TYPE.PureLuck, GameConstant.GAME_BOOT_TYPE.Boot_10Cr, 100_000_000, "Boot_10Cr_Btn", null),
        new(GameConstant.GAME_TYPE.PureLuck, GameConstant.GAME_BOOT_TYPE.Boot_20Cr, 200_000_000, "Boot_20Cr_Btn", null),
        new(GameConstant.GAME_TYPE.PureLuck, GameConstant.GAME_BOOT_TYPE.Boot_25Cr, 250_000_000, "Boot_25Cr_Btn", null),
    ];

    /// <summary>The buttons of one game type's panel, top to bottom.</summary>
    public static IEnumerable<BootButton> Of(GameConstant.GAME_TYPE gameType) => All.Where(b => b.GameType == gameType);
}

/// <summary>The lock code's digit arithmetic: one decimal digit per boot button, 1 = locked.</summary>
public static class LockCode
{
    /// <summary>The code a run starts with: digits 0 to 10 locked (every Limit and No-limit boot), Muflis open.</summary>
    public const long Initial = 11111111111;

    /// <summary>The highest digit position a boot button uses.</summary>
    public const int HighestDigit = 16;

    /// <summary>The index that selects a digit: 10 to the power (position + 1); 10 for digit 0.</summary>
    public static long IndexOf(int digitPosition)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(digitPosition);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(digitPosition, HighestDigit);
        long index = 10;
        for (int i = 0; i < digitPosition; i++)
        {
            index *= 10;
        }
        return index;
    }

    /// <summary>
    /// The digit of <paramref name="code"/> selected by <paramref name="index"/>:
    /// (code mod index) / (index / 10), integer arithmetic. A negative code (never sent by the
    /// server) reads through its magnitude so that a digit is always 0 to 9.
    /// </summary>
    public static long Digit(long code, long index)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(index, 10);
        long rest = code % index;
        if (rest < 0)
        {
            rest = -rest;
        }
        return rest / (index / 10);
    }

    /// <summary>Whether the digit at <paramref name="digitPosition"/> locks its button (is exactly 1).</summary>
    public static bool IsLocked(long code, int digitPosition) => Digit(code, IndexOf(digitPosition)) == 1;
}
