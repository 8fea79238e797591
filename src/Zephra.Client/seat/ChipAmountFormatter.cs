using System.Globalization;

namespace Zephra.Client.Seat;

/// <summary>The two house styles of chip amounts; they differ only for crore values of five digits.</summary>
public enum ChipFormatStyle
{
    /// <summary>Seats and betting controls: 10,000 Cr and above lose their decimals.</summary>
    Table,

    /// <summary>Lobby wallet and the popups that borrow the lobby's formatter.</summary>
    Lobby,
}

/// <summary>
/// Turns a chip count into the Indian-style text players read: grouped digits (1,23,456) and the
/// compact denominations k, L, Cr and L Cr. Stateless and allocation-light; safe from any thread.
/// </summary>
public sealed class ChipAmountFormatter
{
    private const long Thousand = 1_000;
    private const long Lakh = 100_000;
    private const long Crore = 10_000_000;
    private const long LakhCrore = 1_000_000_000_000;
    private const long LakhCroreTop = 10_000_000_000_000_000;
    private const long GroupedTop = 9_999_999_999;

    /// <summary>The style used by the seat views and the table's controls.</summary>
    public static readonly ChipAmountFormatter Table = new(ChipFormatStyle.Table);

    /// <summary>The style used by the lobby and its popups.</summary>
    public static readonly ChipAmountFormatter Lobby = new(ChipFormatStyle.Lobby);

    private ChipAmountFormatter(ChipFormatStyle style) => Style = style;

    public ChipFormatStyle Style { get; }

    /// <summary>General display form: plain below 1,000, grouped below 10 lakh, denominated above.</summary>
    public string displayChipsFormate(long amount)
    {
        if (amount < 0)
        {
            return Negative(amount, displayChipsFormate);
        }

        if (amount < Thousand)
        {
            return Plain(amount);
        }

        return amount < 1_000_000 ? DisplayIndianCurrency(amount) : getCurrencyWithDenotaions(amount);
    }

    /// <summary>Grouped digits (9,99,99,99,999) up to 9,999,999,999; denominated above.</summary>
    public string DisplayIndianCurrency(long amount)
    {
        if (amount < 0)
        {
            return Negative(amount, DisplayIndianCurrency);
        }

        if (amount < Thousand)
        {
            return Plain(amount);
        }

        return amount <= GroupedTop ? GroupIndian(amount) : getCurrencyWithDenotaions(amount);
    }

    /// <summary>Compact form from 1,000 up: at most two decimals and the suffix (1.23k, 25.5L, 1L Cr).</summary>
    public string getCurrencyWithDenotaions(long amount)
    {
        if (amount < 0)
        {
            return Negative(amount, getCurrencyWithDenotaions);
        }

        if (amount < Thousand)
        {
            return Plain(amount);
        }

        // The row is chosen from the exact amount; rounding comes afterwards (9,999,999 -> 100L).
        (long divisor, string suffix) = amount switch
        {
            >= LakhCrore and <= LakhCroreTop => (LakhCrore, "L Cr"),
            >= Crore and < LakhCrore => (Crore, "Cr"),
            >= Lakh and < Crore => (Lakh, "L"),
            _ => (Thousand, "k"),
        };

        // Decimal division by a power of ten is exact, so half-way cases round away from zero as
        // written rather than by the accident of a binary fraction.
        decimal value = (decimal)amount / divisor;
        int decimals = Style == ChipFormatStyle.Table && suffix == "Cr" && value >= 10_000m ? 0 : 2;
        decimal rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        return rounded.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }

    private static string Plain(long amount) => amount.ToString(CultureInfo.InvariantCulture);

    // Callers never pass negative amounts; should one arrive, it reads as the minus sign before the
    // positive form rather than as a garbled group.
    private static string Negative(long amount, Func<long, string> format) =>
        amount == long.MinValue ? Plain(amount) : "-" + format(-amount);

    /// <summary>Last three digits, then groups of two from the right (1,23,45,678).</summary>
    private static string GroupIndian(long amount)
    {
        string digits = Plain(amount);
        int head = digits.Length - 3;
        if (head <= 0)
        {
            return digits;
        }

        var text = new System.Text.StringBuilder(digits.Length + (digits.Length / 2));
        int first = head % 2 == 0 ? 2 : 1;
        text.Append(digits, 0, first);
        for (int i = first; i < head; i += 2)
        {
            text.Append(',').Append(digits, i, 2);
        }

        text.Append(',').Append(digits, head, 3);
        return text.ToString();
    }
}
