/*
 * Pins the pure rules behind guest sign-in and the boot buttons by feeding fixed values to
 * GuestIdentity, LockCode and BootButtons, with no scene or host. A lock code is read as a decimal
 * number whose digits, counted from the right starting at 0, each lock one button. The last two
 * tests tie those digits to the button list, and the button list to the server's boot catalogue.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Frontend;

public class GuestAndLockTests
{
    [Theory]
    [InlineData("0123456789abcdef", "Guestabcdef")]
    [InlineData("0123456789", "Guest")]
    [InlineData("0123456789a", "Guesta")]
    [InlineData("12345", "Guest12345")]
    [InlineData("", "Guest")]
    public void GuestNameTakesTheDeviceIdFromItsEleventhCharacter(string deviceId, string expected)
    {
        // Ids of ten characters or fewer are the edge: exactly ten leaves bare "Guest", while the
        // shorter "12345" is kept whole.
        Assert.Equal(expected, GuestIdentity.NameFor(deviceId));
    }

    [Theory]
    [InlineData(0, 10L)]
    [InlineData(1, 100L)]
    [InlineData(16, 100_000_000_000_000_000L)]
    public void DigitIndexIsTenToThePositionPlusOne(int position, long index)
    {
        Assert.Equal(index, LockCode.IndexOf(position));
    }

    /// <summary>
    /// In 29,876,543,210 digit 1 is 1 and digit 10 is 2, so only button 1 locks.
    /// </summary>
    public static TheoryData<long, int[]> LockedDigitsByCode => new()
    {
        { 10, [1] },
        { 1, [0] },
        { 0, [] },
        { 29_876_543_210, [1] },
        { LockCode.Initial, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { 11_111_111_111_111_111, Enumerable.Range(0, 17).ToArray() },
        { 10_000_000_000_000_000, [16] },
    };

    [Theory]
    [MemberData(nameof(LockedDigitsByCode))]
    public void OnlyDigitsEqualToOneLock(long code, int[] lockedDigits)
    {
        var locked = Enumerable.Range(0, LockCode.HighestDigit + 1).Where(d => LockCode.IsLocked(code, d));
        Assert.Equal(lockedDigits, locked);
    }

    [Fact]
    public void EveryLockableButtonHasItsOwnDigitAndPureLuckHasNone()
    {
        // Equality here is by sequence, so the buttons must also be listed in ascending digit
        // order, 0 to 16.
        var digits = BootButtons.All.Where(b => b.LockDigit is not null).Select(b => b.LockDigit!.Value).ToList();
        Assert.Equal(Enumerable.Range(0, 17), digits);
        Assert.All(BootButtons.Of(GameConstant.GAME_TYPE.PureLuck), b => Assert.Null(b.LockDigit));
        Assert.DoesNotContain(BootButtons.Of(GameConstant.GAME_TYPE.NoLimitGame), b => b.BootType == GameConstant.GAME_BOOT_TYPE.Boot_500_fixed);
    }

    [Fact]
    public void ClientBootsAgreeWithTheServerCatalogue()
    {
        foreach (var button in BootButtons.All)
        {
            var option = Zephra.Server.Game.BootCatalogue.Find(button.GameType.ToString(), button.BootType.ToString());
            Assert.NotNull(option);
            Assert.Equal(option.Amount, button.Boot);
            Assert.Equal(option.LockDigit, button.LockDigit);
        }
    }
}
