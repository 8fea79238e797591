namespace Zephra.Server.Economy;

/// <summary>
/// The secret each device was issued at its first sign-in, kept as a hash. A later connect under
/// the device's user name must present the secret. Thread-safe; each call is one durable step.
/// </summary>
public interface IDeviceSecrets
{
    /// <summary>The hash bound to <paramref name="userName"/>, or null when the device has none yet.</summary>
    Task<string?> FindSecretHashAsync(string userName);

    /// <summary>Binds <paramref name="secretHash"/> to <paramref name="userName"/> unless a hash is bound already (first come wins); true when this call bound it.</summary>
    Task<bool> TryBindSecretHashAsync(string userName, string secretHash);
}

/// <summary>Device secrets of a server without a database: kept for the life of the process.</summary>
public sealed class InMemoryDeviceSecrets : IDeviceSecrets
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _hashes = new(StringComparer.Ordinal);

    public Task<string?> FindSecretHashAsync(string userName) => Task.FromResult(_hashes.GetValueOrDefault(userName));

    public Task<bool> TryBindSecretHashAsync(string userName, string secretHash) => Task.FromResult(_hashes.TryAdd(userName, secretHash));
}
