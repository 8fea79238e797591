using Zephra.Server.Game;

namespace Zephra.Server.Economy;

/// <summary>
/// The lobby's lock code: one decimal digit per boot button (digit positions from
/// <see cref="BootCatalogue"/>, counted from the units digit as 0), where 1 locks the button and
/// 0 leaves it open.
/// </summary>
public static class LockCode
{
    /// <summary>
    /// The lock code for <paramref name="balance"/>: a boot is locked while the balance is below
    /// <paramref name="balanceMultiple"/> times the boot. The smallest boot of the catalogue is never
    /// locked, so a player with any chips can still sit down where the client's own balance check
    /// allows it. Boots without a lock digit (Pure Luck, private tables) are not in the code.
    /// </summary>
    public static long For(long balance, long balanceMultiple)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(balanceMultiple);
        var smallest = long.MaxValue;
        foreach (var boot in BootCatalogue.All)
        {
            smallest = Math.Min(smallest, boot.Amount);
        }

        long code = 0;
        foreach (var boot in BootCatalogue.All)
        {
            if (boot.LockDigit is not int digit || boot.Amount == smallest)
            {
                continue;
            }
            if (!CanAfford(balance, boot.Amount, balanceMultiple))
            {
                code += Pow10(digit);
            }
        }
        return code;
    }

    /// <summary>Whether digit <paramref name="digit"/> of <paramref name="code"/> is 1, read the way the lobby reads it.</summary>
    public static bool IsLocked(long code, int digit) => code / Pow10(digit) % 10 == 1;

    private static bool CanAfford(long balance, long boot, long multiple)
    {
        // The product can pass long.MaxValue for the largest boots with a large multiple.
        return boot == 0 || balance / boot >= multiple;
    }

    private static long Pow10(int exponent)
    {
        long value = 1;
        for (var i = 0; i < exponent; i++)
        {
            value *= 10;
        }
        return value;
    }
}
