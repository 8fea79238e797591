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
        {
            return Gallery.Write(gallery, new RaylibGlyphSource(FontFiles.Regular, FontFiles.Bold), Console.Out);
        }

        if ((Host.StartupChecks.Server(options.Server, Host.StartupChecks.ServerTimeout)
            ?? Host.StartupChecks.Display(Environment.GetEnvironmentVariable, Host.StartupChecks.CanOpenX11Display)) is { } problem)
        {
            Console.Error.WriteLine(problem.Sentence);
            return problem.ExitCode;
        }

        Host.Prejit.Start(typeof(Program).Assembly, "Zephra.Client.Platform", "Zephra.Client.Frontend", "Zephra.Client.App.Host", "Zephra.Client.Table", "Zephra.Client.Seat");
        var paths = new Platform.ProfilePaths(options.ProfileName);
        using var log = new Host.ClientLog(paths.DataDirectory);
        log.Write($"Zephra Teen Patti starting: server {options.Server}, profile '{options.ProfileName}'");

        // The embedded server starts while the window opens: the sign-in screen needs it only once
        // the loading bar is full. The demo table needs none.
        var launcher = options.Demo != "table" ? Server.GameServerLaunchers.For(options.Server, paths.DataDirectory, log.Write) : null;
        Task<Cli.ServerEndpoint>? serverStart = null;
        if (launcher is not null)
        {
            var planned = launcher.Plan();
            Protocol.ConnectionSettings.Current = Protocol.ConnectionSettings.ForServer(planned.Host, planned.Port);
            serverStart = Task.Run(() => launcher.StartAsync(CancellationToken.None));
        }

        using var host = new Host.DesktopHost(options, log);
        // The scene needs no window, so it is built while the window opens.
        var building = Task.Run(() => ClientSceneSetup.Build(options, paths, log, host, serverStart));
        if (!host.Open())
        {
            // Said in one sentence below whatever became of the scene's building.
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
            if (building.IsCompletedSuccessfully)
            {
                building.GetAwaiter().GetResult().Dispose();
            }

            StopServer(launcher, serverStart);
            var windowProblem = Host.StartupChecks.WindowFailed(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            log.Stop(windowProblem.Sentence);
            return windowProblem.ExitCode;
        }

        using var setup = building.GetAwaiter().GetResult();
        var scene = setup.Scene;
        var services = setup.Services;
        int? serverFailure = null;
        serverStart?.ContinueWith(start => scene.Dispatcher.Enqueue(() =>
        {
            if (!ServerStarted(start, log))
            {
                serverFailure = Host.StartupChecks.ServerExitCode;
                scene.RequestQuit();
            }
        }), TaskScheduler.Default);
        var autoplay = options.Autoplay is { } plan ? Autoplay.AutoplayDriver.Attach(scene, plan, host.Screenshot, () => host.Textures.IsComplete) : null;
        var vibration = setup.Vibration;
        var renderer = new Host.SceneRenderer(Host.Theme.Game) { Displacement = obj => vibration.For(obj, scene) ?? System.Numerics.Vector2.Zero };
        try
        {
            int code = host.Run(new Host.ToolkitScene(scene, renderer));
            return serverFailure ?? (autoplay is null ? code : Autoplay.AutoplayDriver.ExitCodeAfterWindow(autoplay, log.Write));
        }
        finally
        {
            // Stopping the embedded server calls off its open games; the preferences are written
            // last so that a change made while quitting is kept too.
            StopServer(launcher, serverStart);
            services.Preferences.Save();
        }
    }

    /// <summary>On the main loop once the embedded server's start is over: false (said in one sentence) when it failed.</summary>
    private static bool ServerStarted(Task<Cli.ServerEndpoint> start, Host.ClientLog log)
    {
        if (start.Exception?.GetBaseException() is { } failure)
        {
            log.Stop($"zephra: the game server could not start ({failure.Message}).");
            return false;
        }

        // Another program may have taken the planned port in the meantime.
        if (start.Result.Port != Protocol.ConnectionSettings.Current.Port)
        {
            Protocol.ConnectionSettings.Current = Protocol.ConnectionSettings.ForServer(start.Result.Host, start.Result.Port);
        }

        return true;
    }

    /// <summary>Stops the embedded server once its start is over, whether it succeeded or not.</summary>
    private static void StopServer(Server.IGameServerLauncher? launcher, Task? serverStart)
    {
        if (launcher is null)
        {
            return;
        }

        ((IAsyncResult?)serverStart)?.AsyncWaitHandle.WaitOne();
        launcher.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
