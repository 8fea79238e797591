using System.Security.Cryptography;
using System.Text;

namespace Zephra.Server.Net;

internal static class SecretText
{
    /// <summary>Texts up to this many UTF-8 bytes are compared and hashed on the stack (keys, tokens and secrets are far shorter).</summary>
    private const int StackBytes = 512;

    /// <summary>Ordinal equality in time that does not depend on where the texts differ, for keys and tokens a client presents.</summary>
    public static bool Same(string given, string expected)
    {
        var givenLength = Encoding.UTF8.GetByteCount(given);
        var expectedLength = Encoding.UTF8.GetByteCount(expected);
        var givenBytes = givenLength <= StackBytes ? stackalloc byte[givenLength] : new byte[givenLength];
        var expectedBytes = expectedLength <= StackBytes ? stackalloc byte[expectedLength] : new byte[expectedLength];
        Encoding.UTF8.GetBytes(given, givenBytes);
        Encoding.UTF8.GetBytes(expected, expectedBytes);
        return CryptographicOperations.FixedTimeEquals(givenBytes, expectedBytes);
    }

    /// <summary>A new secret of 256 random bits, as 64 lowercase hex digits.</summary>
    public static string NewSecret() => RandomNumberGenerator.GetHexString(64, lowercase: true);

    /// <summary>
    /// The SHA-256 of a secret, in hex: what is stored in place of the secret. A plain hash is enough
    /// because the secrets are random and long; nothing can be guessed from it.
    /// </summary>
    public static string Hash(string secret)
    {
        var length = Encoding.UTF8.GetByteCount(secret);
        var bytes = length <= StackBytes ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(secret, bytes);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Whether <paramref name="given"/> is the secret whose hash is <paramref name="storedHash"/>, compared in constant time.</summary>
    public static bool Proves(string? given, string storedHash) => given is not null && Same(Hash(given), storedHash);
}
