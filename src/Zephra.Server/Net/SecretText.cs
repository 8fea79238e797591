using System.Security.Cryptography;
using System.Text;

namespace Zephra.Server.Net;

internal static class SecretText
{
    /// <summary>Ordinal equality in time that does not depend on where the texts differ, for keys and tokens a client presents.</summary>
    public static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>A new secret of 256 random bits, as 64 lowercase hex digits.</summary>
    public static string NewSecret() => RandomNumberGenerator.GetHexString(64, lowercase: true);

    /// <summary>
    /// The SHA-256 of a secret, in hex: what is stored in place of the secret. A plain hash is enough
    /// because the secrets are random and long; nothing can be guessed from it.
    /// </summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether <paramref name="given"/> is the secret whose hash is <paramref name="storedHash"/>, compared in constant time.</summary>
    public static bool Proves(string? given, string storedHash) => given is not null && Same(Hash(given), storedHash);
}
