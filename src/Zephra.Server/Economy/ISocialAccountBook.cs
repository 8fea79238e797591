namespace Zephra.Server.Economy;

/// <summary>One account of the social sign-in stand-in: its public id, its display name and the SHA-256 (hex) of its access token.</summary>
public sealed record SocialAccount(string Id, string Name, string TokenHash);

/// <summary>
/// Where the social sign-in stand-in's accounts are kept: the economy's database, so every server
/// process on it knows every account. Accounts never change once added. Thread-safe.
/// </summary>
public interface ISocialAccountBook
{
    /// <summary>Adds <paramref name="account"/> durably; false (nothing stored) when its id or its token hash is taken.</summary>
    Task<bool> AddSocialAccountAsync(SocialAccount account);

    /// <summary>The account with this id, or null.</summary>
    Task<SocialAccount?> FindSocialAccountAsync(string id);

    /// <summary>The account whose access token hashes to <paramref name="tokenHash"/>, or null.</summary>
    Task<SocialAccount?> FindSocialAccountByTokenHashAsync(string tokenHash);

    /// <summary>Adds every account of <paramref name="accounts"/> whose id and token hash are both free, in one write; returns how many were added.</summary>
    Task<int> ImportSocialAccountsAsync(IReadOnlyList<SocialAccount> accounts);
}
