using System.Text;

namespace Zephra.Client.Platform;

/// <summary>
/// Where the profile keeps the secret the game server issued to this device at its first sign-in.
/// Whoever holds it can sign in as this device, so it is never logged. Thread-safe: the connection
/// library keeps a new secret from its own task.
/// </summary>
public interface IDeviceSecretStore
{
    /// <summary>The secret kept, or null when the device has none yet.</summary>
    string? Read();

    /// <summary>Keeps <paramref name="secret"/> in place of any earlier one.</summary>
    void Keep(string secret);
}

/// <summary>A secret kept for the life of the process only (tests, and a profile without a folder).</summary>
public sealed class MemoryDeviceSecret : IDeviceSecretStore
{
    private volatile string? _secret;

    public string? Read() => _secret;

    public void Keep(string secret) => _secret = secret;
}

/// <summary>
/// The secret in a file of the profile's folder, beside the device id: written atomically (see
/// <see cref="AtomicFile"/>) and, on Unix, readable by the user only. A file that cannot be read or
/// holds no usable secret reads as none (logged once per reading); a secret that cannot be written
/// is still kept in memory for this run (logged).
/// </summary>
public sealed class DeviceSecretFile(string path, ILog log) : IDeviceSecretStore
{
    /// <summary>Longest secret accepted from the file.</summary>
    public const int MaxLength = 128;

    private readonly Lock _lock = new();
    private string? _kept;

    public string? Read()
    {
        lock (_lock)
        {
            if (_kept is not null)
            {
                return _kept;
            }

            try
            {
                if (!File.Exists(path))
                {
                    return null;
                }

                var text = File.ReadAllText(path).Trim();
                if (text.Length is > 0 and <= MaxLength && text.All(c => c is > ' ' and < '\u007f'))
                {
                    return _kept = text;
                }

                log.Warn($"device secret file {path} holds no usable secret");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"device secret file {path} unreadable", ex);
            }

            return null;
        }
    }

    public void Keep(string secret)
    {
        lock (_lock)
        {
            _kept = secret;
            try
            {
                AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(secret), ownerOnly: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"device secret not stored in {path}; this device cannot sign in again after the run", ex);
            }
        }
    }
}
