/*
 * Checks when a balance is too small for a boot, and the decimal code that tells the lobby which
 * boots are locked. IsLocked decides a single boot, and LockCode packs those answers into one
 * number with a digit of 0 or 1 per lockable boot. The tests probe both sides of each edge and
 * hold the two forms, and the economy's own version, to the same answers.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class LockRulesTests
{
    /// <summary>
    /// Four times 5,000 is 20,000, and exactly that balance already opens the boot; one chip less
    /// does not. A negative balance is simply too small.
    /// </summary>
    [Theory]
    [InlineData(19_999, 5_000, true)]
    [InlineData(20_000, 5_000, false)]
    [InlineData(199_999, 50_000, true)]
    [InlineData(200_000, 50_000, false)]
    [InlineData(0, 5_000, true)]
    [InlineData(-1, 5_000, true)]
    // The smallest boot is never locked: anybody with chips has a table.
    [InlineData(0, 500, false)]
    [InlineData(long.MaxValue, 10_000_000, false)]
    public void BootLockedBelowFourBoots(long balance, long boot, bool locked)
    {
        Assert.Equal(locked, LockRules.IsLocked(balance, boot));
    }

    [Fact]
    public void EveryLockableBootOpensAtTheBalanceTheLobbyShows()
    {
        // The 500 boot has no edge to test, since it is open at a balance of 0.
        foreach (var option in BootCatalogue.All.Where(o => o.LockDigit is not null && o.Amount > 500))
        {
            long opens = Zephra.Protocol.StakeRules.BalanceToUnlock(option.Amount);
            Assert.True(LockRules.IsLocked(opens - 1, option), option.BootType + " below " + opens);
            Assert.False(LockRules.IsLocked(opens, option), option.BootType + " at " + opens);
        }
    }

    /// <summary>
    /// Ten times 5,000 moves the edge to 50,000. A multiple of 0 puts it at 0, so even an empty
    /// balance opens the boot.
    /// </summary>
    [Theory]
    [InlineData(49_999, 5_000, 10, true)]
    [InlineData(50_000, 5_000, 10, false)]
    [InlineData(0, 5_000, 0, false)]
    public void MultipleIsTheEconomysSetting(long balance, long boot, long multiple, bool locked)
    {
        Assert.Equal(locked, LockRules.IsLocked(balance, boot, multiple));
    }

    /// <summary>
    /// The code changes only where a boot opens: 0 and 19,999 give the same number, and so do
    /// 20,000 and 100,000. At 40,000,000, four times the 10,000,000 boot, nothing is locked.
    /// </summary>
    [Theory]
    // The starting grant opens the 500 and 5,000 boots of every kind.
    [InlineData(100_000, 11110011110111100)]
    [InlineData(0, 11111011111111110)]
    [InlineData(19_999, 11111011111111110)]
    [InlineData(20_000, 11110011110111100)]
    [InlineData(39_999_999, 10000010000100000)]
    [InlineData(40_000_000, 0)]
    public void LockCodeHasADigitPerLockedBoot(long balance, long code)
    {
        Assert.Equal(code, LockRules.LockCode(balance));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    public void LobbyAndTablesAgreeOnEveryBoot(long multiple)
    {
        // The lobby's code (economy) and the table's check (dealer) must never disagree.
        foreach (var balance in new long[] { 0, 1, 499, 500, 19_999, 20_000, 100_000, 1_999_999, 9_999_999, 39_999_999, 40_000_000, 99_999_999, 100_000_000, long.MaxValue })
        {
            Assert.Equal(Zephra.Server.Economy.LockCode.For(balance, multiple), LockRules.LockCode(balance, multiple));
        }
    }

    [Fact]
    public void LockCodeDigitsFollowTheCatalogue()
    {
        // This balance opens the 5,000 boots, which need 20,000, but not the 50,000 ones, which
        // need 200,000, so both digit values occur.
        const long balance = 60_000;
        var code = LockRules.LockCode(balance);
        foreach (var option in BootCatalogue.All.Where(o => o.LockDigit is not null))
        {
            // LockDigit counts from the right, starting at 0. For digit 3 the index is 10,000, and
            // code % 10,000 / 1,000 leaves just that digit.
            var index = (long)Math.Pow(10, option.LockDigit!.Value + 1);
            var digit = code % index / (index / 10);
            Assert.Equal(LockRules.IsLocked(balance, option) ? 1 : 0, digit);
        }
    }

    [Fact]
    public void PureLuckAndPrivateBootsAreNeverLocked()
    {
        foreach (var option in BootCatalogue.All.Where(o => o.TableType is "PureLuck" or "Private"))
        {
            Assert.False(LockRules.IsLocked(0, option));
        }
    }
}
