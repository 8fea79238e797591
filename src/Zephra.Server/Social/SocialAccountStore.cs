using System.Security.Cryptography;
using System.Text;
using Zephra.Server.Economy;

namespace Zephra.Server.Social;

/// <summary>
/// The accounts of the social sign-in stand-in. These are local accounts of this server, not a
/// social network's: a client creates one with a display name and gets an id and an access token
/// back. Only a SHA-256 hash of each token is kept. The accounts live in an
/// <see cref="ISocialAccountBook"/>: the economy's database, so that every server process on it
/// knows every account, or memory (<see cref="MemorySocialAccountBook"/>) for a server without one.
/// Thread-safe.
/// </summary>
public sealed class SocialAccountStore(ISocialAccountBook book)
{
    /// <summary>Longest display name accepted, in characters.</summary>
    public const int MaxNameLength = 24;

    /// <summary>Fresh ids tried before a creation gives up; a fifteen-digit id is taken twice in a row only by a broken random source.</summary>
    private const int IdAttempts = 8;

    /// <summary>
    /// Creates an account for <paramref name="name"/> (trimmed; 1 to <see cref="MaxNameLength"/>
    /// characters, no control characters). Returns the account and its access token, which is never
    /// stored and cannot be read back; null when the name is not acceptable. The account is stored
    /// before the task completes; a store that fails fails the task, and nothing is created.
    /// </summary>
    public async Task<(SocialAccount Account, string Token)?> CreateAsync(string? name)
    {
        var clean = CleanName(name);
        if (clean is null)
        {
            return null;
        }
        for (var attempt = 0; attempt < IdAttempts; attempt++)
        {
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            // Fifteen digits, not starting with 0, like the numeric ids players know from social networks.
            var id = RandomNumberGenerator.GetInt32(1, 10).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + RandomNumberGenerator.GetString("0123456789", 14);
            var account = new SocialAccount(id, clean, HashToken(token));
            if (await book.AddSocialAccountAsync(account).ConfigureAwait(false))
            {
                return (account, token);
            }
        }
        throw new InvalidOperationException("No free social account id was found.");
    }

    /// <summary>The account whose access token this is, or null.</summary>
    public async Task<SocialAccount?> FindByTokenAsync(string? token) =>
        string.IsNullOrEmpty(token) ? null : await book.FindSocialAccountByTokenHashAsync(HashToken(token)).ConfigureAwait(false);

    /// <summary>The account with this id, or null.</summary>
    public Task<SocialAccount?> FindByIdAsync(string id) => book.FindSocialAccountAsync(id);

    /// <summary>The accepted form of a display name, or null when it cannot be one.</summary>
    public static string? CleanName(string? name)
    {
        if (name is null)
        {
            return null;
        }
        var trimmed = name.Trim();
        if (trimmed.Length == 0 || trimmed.Length > MaxNameLength || trimmed.Any(char.IsControl))
        {
            return null;
        }
        return trimmed;
    }

    /// <summary>How an access token is kept: the lower-case hex of its SHA-256.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
