using System.Security.Cryptography;
using System.Text;

namespace Zephra.Client.Platform;

/// <summary>The device id of a profile: 16 lowercase hex digits from a cryptographic generator, kept in a file.</summary>
public static class DeviceIdentity
{
    public const int Length = 16;

    /// <summary>
    /// Reads the id kept at <paramref name="path"/>, or makes and stores a new one when the file is
    /// missing or does not hold a valid id (logged). When the new id cannot be stored it is still
    /// returned (logged), so the run goes on with it.
    /// </summary>
    public static string LoadOrCreate(string path, ILog log)
    {
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsValid(kept))
                {
                    return kept;
                }

                log.Warn($"device id file {path} holds no valid id; making a new one");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"device id file {path} unreadable", ex);
        }

        var id = RandomNumberGenerator.GetHexString(Length, lowercase: true);
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"device id not stored in {path}", ex);
        }

        return id;
    }

    public static bool IsValid(string? id) => id is { Length: Length } && id.All(char.IsAsciiHexDigit);
}
