namespace Zephra.Client.App;

/// <summary>
/// The game's scene with its desktop services, built and loaded. Needs no window, so start-up builds
/// it on a worker thread while the window opens; from then on it belongs to the main thread.
/// Disposing it releases the web client and the social sign-in's connection.
/// </summary>
internal sealed class ClientSceneSetup : IDisposable
{
    private readonly IDisposable _http;
    private readonly IDisposable _frontend;

    private ClientSceneSetup(Platform.Scene scene, Platform.Services services, Host.DesktopVibration vibration, IDisposable http, IDisposable frontend)
    {
        Scene = scene;
        Services = services;
        Vibration = vibration;
        _http = http;
        _frontend = frontend;
    }

    public Platform.Scene Scene { get; }

    public Platform.Services Services { get; }

    public Host.DesktopVibration Vibration { get; }

    /// <param name="serverStart">The embedded server's start, which the web requests wait for; null for a remote server.</param>
    public static ClientSceneSetup Build(Cli.ClientOptions options, Platform.ProfilePaths paths, Host.ClientLog log, Host.DesktopHost host, Task? serverStart)
    {
        var clock = new Platform.SystemClock();
        var vibration = new Host.DesktopVibration(clock);
        var toolkitLog = new Host.ClientLogAdapter(log);
        var clipboard = new Host.DesktopClipboard();
        var services = new Platform.Services
        {
            Log = toolkitLog,
            Preferences = new Platform.JsonFilePreferences(paths.PreferencesFile, toolkitLog),
            Audio = new Host.DesktopAudio(host.Sound),
            Vibration = vibration,
            Clipboard = clipboard,
            DeviceSecret = new Platform.DeviceSecretFile(
                paths.DeviceSecretFileFor(options.Server.Embedded ? null : $"{options.Server.Host}:{options.Server.Port}"), toolkitLog),
        };
        services.Set(options);
        services.Set(paths);
        Action<Platform.Scene> builder = options.Demo == "table" ? Table.DemoTable.Build : ClientSceneBuilder.Build;
        var scene = new Platform.Scene(clock, services, services.Log) { Builder = builder };
        Table.DemoTable.Ready += () => host.Screenshot("table");
        Table.DemoTable.Moment += moment => host.Screenshot(moment);
        if (options.Demo == "tour")
        {
            ClientSceneBuilder.Screens.Add(Frontend.Screens.FrontendTour.Attach);
            Frontend.Screens.FrontendTour.Moment += moment => host.Screenshot(moment);
        }

        var http = new Platform.DesktopHttp(scene.Dispatcher, toolkitLog, ready: serverStart);
        services.Http = http;
        services.Native = new Platform.NativeServices(scene, clipboard, Platform.DeviceIdentity.LoadOrCreate(paths.DeviceIdFile, toolkitLog), Program.VersionCode);
        var frontend = Frontend.FrontendStartup.Configure(scene, paths.ConfigDirectory);
        if (options.Autoplay is null)
        {
            ClientSceneBuilder.LoadingComplete += () => host.Screenshot("loading");
        }

        scene.LoadScene();
        return new ClientSceneSetup(scene, services, vibration, http, frontend);
    }

    public void Dispose()
    {
        _frontend.Dispose();
        _http.Dispose();
    }
}
