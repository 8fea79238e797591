namespace Zephra.Client.Platform;

/// <summary>
/// The platform services a scene's controllers reach through <see cref="Scene.Services"/>. Every
/// slot starts with an in-memory or silent stand-in, so tests replace only what they look at. The
/// desktop host fills the real implementations before the first load. Set on the main thread.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _extra = [];

    public ILog Log { get; set; } = new MemoryLog();

    public IPreferences Preferences { get; set; } = new MemoryPreferences();

    public IHttp Http { get; set; } = new OfflineHttp();

    public IAudio Audio { get; set; } = new SilentAudio();

    public IVibration Vibration { get; set; } = new SilentVibration();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Device id, toasts, dialogs, share... Null until the host sets one (see <see cref="NativeServices"/>).</summary>
    public INativeServices? Native { get; set; }

    public ISocialSignIn? SocialSignIn { get; set; }

    /// <summary>The secret the game server issued to this device; the desktop host keeps it in the profile folder.</summary>
    public IDeviceSecretStore DeviceSecret { get; set; } = new MemoryDeviceSecret();

    public IRewardedVideo? RewardedVideo { get; set; }

    /// <summary>Other services by type (the multiplayer client and the like).</summary>
    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;

    /// <summary>
    /// Registers a screen's port unless one is registered already: the first screen of its kind
    /// built in the scene serves, as long as it lives (see <see cref="Release{T}"/>).
    /// </summary>
    public void Claim<T>(T service) where T : class => _extra.TryAdd(typeof(T), service);

    /// <summary>Takes a port back when it is still the registered one; a later registration stays.</summary>
    public void Release<T>(T service) where T : class
    {
        if (_extra.TryGetValue(typeof(T), out var value) && ReferenceEquals(value, service))
        {
            _extra.Remove(typeof(T));
        }
    }
}
