using Zephra.Server.Economy;

namespace Zephra.Server.Tests.Economy;

public sealed class LockCodeTests
{
    [Theory]
    // Multiple 4: the 5,000 boots need 20,000, the 50,000 boots 200,000, and so on. The 500 boots are never locked.
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 13, 14, 15, 16 })]
    [InlineData(19_999, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 13, 14, 15, 16 })]
    [InlineData(20_000, new[] { 2, 3, 4, 5, 7, 8, 9, 10, 13, 14, 15, 16 })]
    [InlineData(100_000, new[] { 2, 3, 4, 5, 7, 8, 9, 10, 13, 14, 15, 16 })]
    [InlineData(2_000_000, new[] { 4, 5, 9, 10, 15, 16 })]
    [InlineData(40_000_000, new int[0])]
    [InlineData(long.MaxValue, new int[0])]
    public void ABootIsLockedWhileTheBalanceIsBelowFourBoots(long balance, int[] lockedDigits)
    {
        var code = LockCode.For(balance, 4);

        var locked = Enumerable.Range(0, 17).Where(digit => LockCode.IsLocked(code, digit));
        Assert.Equal(lockedDigits, locked);
        // Every digit is 0 or 1, so the client's digit test reads exactly these.
        Assert.All(code.ToString(System.Globalization.CultureInfo.InvariantCulture), c => Assert.True(c is '0' or '1'));
    }
}
