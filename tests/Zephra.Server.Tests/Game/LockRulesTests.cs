using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class LockRulesTests
{
    [Theory]
    [InlineData(4_999, 500, true)]
    [InlineData(5_000, 500, false)]
    [InlineData(49_999, 5_000, true)]
    [InlineData(50_000, 5_000, false)]
    [InlineData(0, 500, true)]
    [InlineData(-1, 500, true)]
    [InlineData(long.MaxValue, 10_000_000, false)]
    public void BootLockedBelowTenBoots(long balance, long boot, bool locked)
    {
        Assert.Equal(locked, LockRules.IsLocked(balance, boot));
    }

    [Theory]
    // Starting grant: Limit 500 and 5,000, No-limit 5,000, Muflis 500 and 5,000 open; the rest locked.
    [InlineData(100_000, 11110011110111100)]
    [InlineData(0, 11111111111111111)]
    [InlineData(99_999_999, 10000010000100000)]
    [InlineData(100_000_000, 0)]
    [InlineData(4_999, 11111111111111111)]
    [InlineData(5_000, 11111011111111110)]
    public void LockCodeHasADigitPerLockedBoot(long balance, long code)
    {
        Assert.Equal(code, LockRules.LockCode(balance));
    }

    [Fact]
    public void LockCodeDigitsFollowTheCatalogue()
    {
        const long balance = 60_000;
        var code = LockRules.LockCode(balance);
        foreach (var option in BootCatalogue.All.Where(o => o.LockDigit is not null))
        {
            var index = (long)Math.Pow(10, option.LockDigit!.Value + 1);
            var digit = code % index / (index / 10);
            Assert.Equal(LockRules.IsLocked(balance, option.Amount) ? 1 : 0, digit);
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
