using Raylib_cs;
using Zephra.Client.App.Art;
using Zephra.Client.App.Cli;

namespace Zephra.Client.App;

public static class Program
{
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

        var folders = ProfileFolders.For(options.ProfileName);
        using var log = new Host.ClientLog(folders.DataDir);
        log.Write($"Zephra Teen Patti starting: server {options.Server}, profile '{options.ProfileName}'");
        using var host = new Host.DesktopHost(options, log);
        host.Open();

        var clock = new Platform.SystemClock();
        var vibration = new Host.DesktopVibration(clock);
        var services = new Platform.Services
        {
            Log = new Host.ClientLogAdapter(log),
            Audio = new Host.DesktopAudio(host.Sound),
            Vibration = vibration,
            Clipboard = new Host.DesktopClipboard(),
        };
        services.Set(options);
        var scene = new Platform.Scene(clock, services, services.Log) { Builder = ClientSceneBuilder.Build };
        ClientSceneBuilder.LoadingComplete += () => host.Screenshot("loading");
        scene.LoadScene();
        var renderer = new Host.SceneRenderer { Displacement = obj => vibration.For(obj, scene) ?? System.Numerics.Vector2.Zero };
        return host.Run(new Host.ToolkitScene(scene, renderer));
    }
}
