using System.Globalization;
using System.Text;

namespace Zephra.Server.Economy;

/// <summary>
/// What the server accepts as user names, tokens, display names and picture references. Display
/// names and pictures are shown to every other player at a table, so they are checked strictly
/// when a player edits them, and cleaned up (never refused) when they arrive with a sign-in.
/// </summary>
public static class ProfileRules
{
    public const int MaxUserNameLength = 64;
    public const int MaxTokenLength = 128;
    public const int MaxDisplayNameLength = 24;
    public const int MaxPictureAddressLength = 512;

    /// <summary>The built-in avatar every new account starts with.</summary>
    public const string DefaultPicture = "pic0";

    /// <summary>User names are device identifiers (or the server's bot names): letters, digits and "_.:-", 1 to 64 characters.</summary>
    public static bool IsValidUserName(string? userName) =>
        !string.IsNullOrEmpty(userName)
        && userName.Length <= MaxUserNameLength
        && userName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or ':' or '-');

    /// <summary>A social id or device token: visible ASCII without spaces, 1 to 128 characters.</summary>
    public static bool IsValidToken(string? token) =>
        !string.IsNullOrEmpty(token)
        && token.Length <= MaxTokenLength
        && token.All(c => c is > ' ' and < '\u007f');

    /// <summary>A display name as the profile editor may set it: 1 to 24 characters of letters, digits, spaces and ".-_'", no leading or trailing space.</summary>
    public static bool IsValidDisplayName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxDisplayNameLength
        && name.Trim().Length == name.Length
        && name.All(IsDisplayNameChar);

    /// <summary>A built-in avatar name ("pic" and 1 to 3 digits) or an absolute http(s) picture address without spaces.</summary>
    public static bool IsValidPictureRef(string? picture)
    {
        if (string.IsNullOrEmpty(picture))
        {
            return false;
        }
        if (picture.StartsWith("pic", StringComparison.Ordinal))
        {
            return picture.Length is > 3 and <= 6 && picture.Skip(3).All(char.IsAsciiDigit);
        }
        return picture.Length <= MaxPictureAddressLength
            && !picture.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            && Uri.TryCreate(picture, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
    }

    /// <summary>
    /// The display name to keep from a sign-in: the given name with unsupported characters dropped,
    /// runs of spaces collapsed and cut to the maximum length; when nothing is left, "Guest" and the
    /// last six characters of the user name (the client's own guest name for a 16-digit device id).
    /// </summary>
    public static string SignInDisplayName(string? name, string userName)
    {
        var cleaned = new StringBuilder();
        foreach (var c in name ?? string.Empty)
        {
            if (char.IsWhiteSpace(c))
            {
                if (cleaned.Length > 0 && cleaned[^1] != ' ')
                {
                    cleaned.Append(' ');
                }
            }
            else if (IsDisplayNameChar(c))
            {
                cleaned.Append(c);
            }
        }
        var text = cleaned.ToString();
        if (text.Length > MaxDisplayNameLength)
        {
            text = text[..MaxDisplayNameLength];
        }
        text = text.Trim();
        return text.Length > 0 ? text : "Guest" + userName[Math.Max(0, userName.Length - 6)..];
    }

    /// <summary>The picture to keep from a sign-in: the given reference when valid, else <see cref="DefaultPicture"/>.</summary>
    public static string SignInPicture(string? picture) => IsValidPictureRef(picture) ? picture! : DefaultPicture;

    private static bool IsDisplayNameChar(char c) => Zephra.Protocol.DisplayNames.IsAllowedChar(c);
}
