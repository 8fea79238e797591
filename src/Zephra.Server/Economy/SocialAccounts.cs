namespace Zephra.Server.Economy;

/// <summary>The checks every <see cref="ISocialAccountBook"/> makes before it stores an account.</summary>
internal static class SocialAccounts
{
    /// <summary>Longest id or display name kept; the stand-in issues fifteen digits and names of at most 24 characters.</summary>
    public const int MaxFieldLength = 64;

    /// <summary>Throws for an account no book keeps: a missing or overlong id or name, a token hash that is not a SHA-256 in hex.</summary>
    public static void Require(SocialAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentException.ThrowIfNullOrWhiteSpace(account.Id, nameof(account));
        ArgumentException.ThrowIfNullOrWhiteSpace(account.Name, nameof(account));
        if (account.Id.Length > MaxFieldLength || account.Name.Length > MaxFieldLength)
        {
            throw new ArgumentException($"A social account's id and name are at most {MaxFieldLength} characters.", nameof(account));
        }
        if (account.TokenHash is not { Length: 64 } hash || !hash.All(char.IsAsciiHexDigit))
        {
            throw new ArgumentException("A social account's token hash is a SHA-256 in hex.", nameof(account));
        }
    }
}
