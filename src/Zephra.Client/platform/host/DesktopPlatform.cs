namespace Zephra.Client.Platform;

/// <summary>Settings of the desktop platform; every field has a working default.</summary>
public sealed record DesktopSettings
{
    /// <summary>Profile folder name (<c>--profile</c>); see <see cref="ProfilePaths"/>.</summary>
    public string Profile { get; init; } = ProfilePaths.DefaultProfile;

    /// <summary>The client's version code sent to the server.</summary>
    public int VersionCode { get; init; } = 73;

    /// <summary>Time limit of one HTTP request.</summary>
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Answers "is the internet available"; default: any network interface is up.</summary>
    public Func<bool>? InternetProbe { get; init; }

    /// <summary>The system clipboard (the window host's); default an in-memory one.</summary>
    public IClipboard? Clipboard { get; init; }

    public IAudio? Audio { get; init; }

    public IVibration? Vibration { get; init; }

    /// <summary>Reads environment variables (tests); default the process environment.</summary>
    public Func<string, string?>? Environment { get; init; }
}

/// <summary>
/// The desktop wiring of the toolkit: a <see cref="SystemClock"/>, the profile's log file,
/// preferences file and device id, HTTP, native services and a scene using them. The window host
/// sets <see cref="Scene.Builder"/>, calls <see cref="Scene.LoadScene"/>, then once per frame feeds
/// input to <see cref="Scene.Input"/> and calls <see cref="Scene.Frame"/>.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly FileLog _fileLog;
    private readonly DesktopHttp _http;

    private DesktopPlatform(DesktopSettings settings)
    {
        Paths = new ProfilePaths(settings.Profile, settings.Environment);
        _fileLog = new FileLog(Paths.LogFile);
        Memory = new MemoryLog();
        var log = new CompositeLog(_fileLog, Memory);
        var clipboard = settings.Clipboard ?? new MemoryClipboard();
        Services = new Services
        {
            Log = log,
            Preferences = new JsonFilePreferences(Paths.PreferencesFile, log),
            Clipboard = clipboard,
            Audio = settings.Audio ?? new SilentAudio(),
            Vibration = settings.Vibration ?? new SilentVibration(),
            DeviceSecret = new DeviceSecretFile(Paths.DeviceSecretFile, log),
        };
        Clock = new SystemClock();
        Scene = new Scene(Clock, Services);
        _http = new DesktopHttp(Scene.Dispatcher, log, settings.HttpTimeout);
        Services.Http = _http;
        Services.Native = new NativeServices(Scene, clipboard, DeviceIdentity.LoadOrCreate(Paths.DeviceIdFile, log), settings.VersionCode, settings.InternetProbe);
        log.Info($"platform ready: profile '{Paths.Profile}', config {Paths.ConfigDirectory}");
    }

    public ProfilePaths Paths { get; }

    public SystemClock Clock { get; }

    public Services Services { get; }

    public Scene Scene { get; }

    /// <summary>The in-memory copy of the log (for an on-screen log window).</summary>
    public MemoryLog Memory { get; }

    /// <exception cref="ArgumentException">The profile name is not a plain folder name.</exception>
    public static DesktopPlatform Create(DesktopSettings? settings = null) => new(settings ?? new DesktopSettings());

    public void Dispose()
    {
        Services.Preferences.Save();
        _http.Dispose();
        _fileLog.Dispose();
    }
}
