using System.Globalization;

namespace Zephra.Protocol;

/// <summary>
/// What a display name may hold, for the profile editor and the server that stores it: letters
/// (any script, with their marks), decimal digits, spaces and ".-_'", no space at either end.
/// Lengths are each side's own rule.
/// </summary>
public static class DisplayNames
{
    /// <summary>Whether a display name may hold <paramref name="c"/>.</summary>
    public static bool IsAllowedChar(char c) =>
        c is ' ' or '.' or '-' or '_' or '\''
        || char.GetUnicodeCategory(c) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.DecimalDigitNumber;

    /// <summary>A non-empty name of allowed characters with no space at either end (any length).</summary>
    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Trim().Length == name.Length
        && name.All(IsAllowedChar);
}
