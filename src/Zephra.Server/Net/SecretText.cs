using System.Security.Cryptography;
using System.Text;

namespace Zephra.Server.Net;

internal static class SecretText
{
    /// <summary>Ordinal equality in time that does not depend on where the texts differ, for keys and tokens a client presents.</summary>
    public static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
