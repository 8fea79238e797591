/*
 * Pins down the texts for chip amounts, which use Indian digit grouping and the units k (1,000), L
 * (100,000) and Cr (10,000,000). Three methods differ in when they leave grouped digits for a
 * unit, and two styles, Table and Lobby, differ only for large crore amounts in the cases here.
 * The theories cover shared results, the style difference, rounding and negative amounts.
 */
using Zephra.Client.Seat;

namespace Zephra.Client.Tests.Seat;

public class ChipAmountFormatterTests
{
    // amount, displayChipsFormate, getCurrencyWithDenotaions, DisplayIndianCurrency: the same in both styles.
    public static TheoryData<long, string, string, string> BothStyles => new()
    {
        { 0, "0", "0", "0" },
        { 999, "999", "999", "999" },
        { 1_000, "1,000", "1k", "1,000" },
        { 1_234, "1,234", "1.23k", "1,234" },
        { 9_999, "9,999", "10k", "9,999" },
        { 12_500, "12,500", "12.5k", "12,500" },
        { 99_999, "99,999", "100k", "99,999" },
        { 100_000, "1,00,000", "1L", "1,00,000" },
        { 123_456, "1,23,456", "1.23L", "1,23,456" },
        { 999_999, "9,99,999", "10L", "9,99,999" },
        { 1_000_000, "10L", "10L", "10,00,000" },
        { 1_500_000, "15L", "15L", "15,00,000" },
        { 2_550_000, "25.5L", "25.5L", "25,50,000" },
        { 9_999_999, "100L", "100L", "99,99,999" },
        { 10_000_000, "1Cr", "1Cr", "1,00,00,000" },
        { 12_345_678, "1.23Cr", "1.23Cr", "1,23,45,678" },
        { 1_234_567_890, "123.46Cr", "123.46Cr", "1,23,45,67,890" },
        { 9_999_999_999, "1000Cr", "1000Cr", "9,99,99,99,999" },
        { 10_000_000_000, "1000Cr", "1000Cr", "1000Cr" },
        { 999_999_999_999, "100000Cr", "100000Cr", "100000Cr" },
        { 1_000_000_000_000, "1L Cr", "1L Cr", "1L Cr" },
        { 2_500_000_000_000, "2.5L Cr", "2.5L Cr", "2.5L Cr" },
        { 10_000_000_000_000_000, "10000L Cr", "10000L Cr", "10000L Cr" },
        { 20_000_000_000_000_000, "20000000000000k", "20000000000000k", "20000000000000k" },
    };

    /// <summary>
    /// The unit is chosen before rounding, so a value may round up to a full next unit without
    /// changing to it: 9,999,999 is 99.99999L and reads 100L, not 1Cr. Units start at 1,000 for
    /// getCurrencyWithDenotaions, at 1,000,000 for displayChipsFormate and at 10,000,000,000 for
    /// DisplayIndianCurrency. The last row shows that 20,000,000,000,000,000 is written in k again.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothStyles))]
    public void WorkedExamplesReadTheSameInBothStyles(long amount, string display, string denominated, string grouped)
    {
        foreach (var formatter in new[] { ChipAmountFormatter.Table, ChipAmountFormatter.Lobby })
        {
            Assert.Equal(display, formatter.displayChipsFormate(amount));
            Assert.Equal(denominated, formatter.getCurrencyWithDenotaions(amount));
            Assert.Equal(grouped, formatter.DisplayIndianCurrency(amount));
        }
    }

    /// <summary>
    /// From 10,000 crores the Table style rounds to a whole number: 123,456,700,000 is 12345.67Cr,
    /// shown as 12346Cr, while Lobby keeps both decimals. Just below, two decimals still apply, so
    /// 9999.495 reads 9999.5Cr.
    /// </summary>
    [Theory]
    [InlineData(123_456_700_000, ChipFormatStyle.Table, "12346Cr")]
    [InlineData(123_456_700_000, ChipFormatStyle.Lobby, "12345.67Cr")]
    [InlineData(100_000_000_000, ChipFormatStyle.Table, "10000Cr")]
    [InlineData(100_050_000_000, ChipFormatStyle.Table, "10005Cr")]
    [InlineData(100_050_000_000, ChipFormatStyle.Lobby, "10005Cr")]
    [InlineData(99_999_950_000, ChipFormatStyle.Table, "10000Cr")]
    [InlineData(99_994_950_000, ChipFormatStyle.Table, "9999.5Cr")]
    [InlineData(123_455_000_000, ChipFormatStyle.Table, "12346Cr")]
    [InlineData(123_455_000_000, ChipFormatStyle.Lobby, "12345.5Cr")]
    public void FiveDigitCroresLoseTheirDecimalsOnlyAtTheTable(long amount, ChipFormatStyle style, string expected)
    {
        // Attribute arguments must be constants, so the cases carry the style and the formatter is
        // looked up here.
        var formatter = style == ChipFormatStyle.Table ? ChipAmountFormatter.Table : ChipAmountFormatter.Lobby;
        Assert.Equal(expected, formatter.getCurrencyWithDenotaions(amount));
        Assert.Equal(expected, formatter.displayChipsFormate(amount));
        Assert.Equal(expected, formatter.DisplayIndianCurrency(amount));
    }

    /// <summary>
    /// 1,005 is 1.005k and must give 1.01. Rounding half to even would give 1k, and so would binary
    /// floating point, where 1.005 is stored slightly too low.
    /// </summary>
    [Theory]
    [InlineData(1_005, "1.01k")]
    [InlineData(1_015, "1.02k")]
    [InlineData(2_675_000, "26.75L")]
    [InlineData(100_500, "1.01L")]
    [InlineData(1_004, "1k")]
    public void HalfWayValuesRoundAwayFromZeroAtTheSecondDecimal(long amount, string expected) =>
        Assert.Equal(expected, ChipAmountFormatter.Table.getCurrencyWithDenotaions(amount));

    /// <summary>
    /// The unit follows the size without the sign: -1,234 gets a k, while -50 is too small for one.
    /// </summary>
    [Theory]
    [InlineData(-1_234, "-1,234", "-1.23k")]
    [InlineData(-50, "-50", "-50")]
    public void NegativeAmountsKeepTheirSignInFront(long amount, string display, string denominated)
    {
        Assert.Equal(display, ChipAmountFormatter.Table.displayChipsFormate(amount));
        Assert.Equal(denominated, ChipAmountFormatter.Table.getCurrencyWithDenotaions(amount));
    }
}
