namespace Zephra.Server.Game;

/// <summary>
/// Which boots a player may sit down at. A boot is locked while the player's balance is too small
/// for it: below <see cref="BalanceMultiple"/> times the boot. Only boots with a lock digit in
/// <see cref="BootCatalogue"/> are ever locked (Pure Luck and private tables never are). Shared by
/// the dealer (seating) and the lobby (the "LockCode" of the player details). Pure, thread-safe.
/// </summary>
public static class LockRules
{
    /// <summary>A boot opens once the balance reaches this many boots.</summary>
    public const long BalanceMultiple = 10;

    /// <summary>True when a balance of <paramref name="balance"/> chips is too small for a boot of <paramref name="boot"/> chips.</summary>
    public static bool IsLocked(long balance, long boot)
    {
        // Division instead of multiplication: no overflow for any boot.
        return balance / BalanceMultiple < boot;
    }

    /// <summary>True when <paramref name="option"/> has a lock digit and is locked for <paramref name="balance"/>.</summary>
    public static bool IsLocked(long balance, BootOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return option.LockDigit is not null && IsLocked(balance, option.Amount);
    }

    /// <summary>
    /// The lobby's lock code for a balance: one decimal digit per lock digit of the catalogue,
    /// counted from the units digit as digit 0; a digit is 1 when its boot is locked, else 0.
    /// </summary>
    public static long LockCode(long balance)
    {
        long code = 0;
        foreach (var option in BootCatalogue.All)
        {
            if (option.LockDigit is int digit && IsLocked(balance, option.Amount))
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
