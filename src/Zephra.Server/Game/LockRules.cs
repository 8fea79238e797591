using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>
/// Which boots a player may sit down at. A boot is locked while the player's balance is below
/// <c>multiple</c> times the boot (by default <see cref="DefaultBalanceMultiple"/>); the smallest
/// boot of the catalogue is never locked, so anybody with chips has a table to go to. Only boots
/// with a lock digit in <see cref="BootCatalogue"/> are ever locked (Pure Luck and private tables
/// never are). Shared by the dealer (seating) and the lobby ("LockCode"). Pure, thread-safe.
/// </summary>
public static class LockRules
{
    /// <summary>The economy's default: a boot opens once the balance reaches four boots.</summary>
    public const long DefaultBalanceMultiple = StakeRules.UnlockBalanceInBoots;

    private static readonly long SmallestBoot = BootCatalogue.All.Min(b => b.Amount);

    /// <summary>True when a balance of <paramref name="balance"/> chips is too small for a boot of <paramref name="boot"/> chips.</summary>
    public static bool IsLocked(long balance, long boot, long multiple = DefaultBalanceMultiple)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(multiple);
        if (boot <= SmallestBoot)
        {
            return false;
        }
        // Division instead of multiplication: no overflow for any boot or multiple.
        return balance / boot < multiple;
    }

    /// <summary>True when <paramref name="option"/> has a lock digit and is locked for <paramref name="balance"/>.</summary>
    public static bool IsLocked(long balance, BootOption option, long multiple = DefaultBalanceMultiple)
    {
        ArgumentNullException.ThrowIfNull(option);
        return option.LockDigit is not null && IsLocked(balance, option.Amount, multiple);
    }

    /// <summary>
    /// The lobby's lock code for a balance: one decimal digit per lock digit of the catalogue,
    /// counted from the units digit as digit 0; a digit is 1 when its boot is locked, else 0.
    /// </summary>
    public static long LockCode(long balance, long multiple = DefaultBalanceMultiple)
    {
        long code = 0;
        foreach (var option in BootCatalogue.All)
        {
            if (option.LockDigit is int digit && IsLocked(balance, option.Amount, multiple))
            {
                code += Pow10(digit);
            }
        }
        return code;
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
