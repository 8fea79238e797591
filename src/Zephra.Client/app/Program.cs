using Raylib_cs;
using Zephra.Client.App.Art;
using Zephra.Client.App.Cli;

namespace Zephra.Client.App;

public static class Program
{
    /// <summary>The client's version code, sent to the server with every connection.</summary>
    public const int VersionCode = 73;

    public static int Main(string[] args)
    {
        var outcome = ClientOptionsParser.Parse(args);
        if (outcome.HelpRequested)
        {
            Console.WriteLine(ClientOptionsParser.Usage);
            return 0;
        }
        if (outcome.Options is not { } options)
        {
            Console.Error.WriteLine(outcome.Error);
            return ParseOutcome.UsageErrorExitCode;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.GalleryDir is { } gallery)
            return Gallery.Write(gallery, new RaylibGlyphSource(FontFiles.Regular, FontFiles.Bold), Console.Out);

        var paths = new Platform.ProfilePaths(options.ProfileName);
        using var log = new Host.ClientLog(paths.DataDirectory);
        log.Write($"Zephra Teen Patti starting: server {options.Server}, profile '{options.ProfileName}'");
        using var host = new Host.DesktopHost(options, log);
        host.Open();

        // The server must be listening before the first screen can sign in; the demo table needs none.
        var launcher = options.Demo != "table" ? Server.GameServerLaunchers.For(options.Server, paths.DataDirectory, log.Write) : null;
        if (launcher is not null && !StartServer(launcher, log))
        {
            return 1;
        }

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
        using var http = new Platform.DesktopHttp(scene.Dispatcher, toolkitLog);
        services.Http = http;
        services.Native = new Platform.NativeServices(scene, clipboard, Platform.DeviceIdentity.LoadOrCreate(paths.DeviceIdFile, toolkitLog), VersionCode);
        using var frontend = Frontend.FrontendStartup.Configure(scene, paths.ConfigDirectory);
        if (options.Autoplay is null)
            ClientSceneBuilder.LoadingComplete += () => host.Screenshot("loading");
        scene.LoadScene();
        var autoplay = options.Autoplay is { } plan ? Autoplay.AutoplayDriver.Attach(scene, plan, host.Screenshot) : null;
        var renderer = new Host.SceneRenderer(Host.Theme.Game) { Displacement = obj => vibration.For(obj, scene) ?? System.Numerics.Vector2.Zero };
        try
        {
            int code = host.Run(new Host.ToolkitScene(scene, renderer));
            return autoplay is null ? code : Autoplay.AutoplayDriver.ExitCodeAfterWindow(autoplay, log.Write);
        }
        finally
        {
            launcher?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static bool StartServer(Server.IGameServerLauncher launcher, Host.ClientLog log)
    {
        try
        {
            var endpoint = launcher.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            Protocol.ConnectionSettings.Current = Protocol.ConnectionSettings.ForServer(endpoint.Host, endpoint.Port);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Write($"embedded server: could not start ({ex.Message})");
            Console.Error.WriteLine($"The game server could not start: {ex.Message}");
            return false;
        }
    }
}
