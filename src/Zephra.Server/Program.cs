/*
 * Starts the server process, keeps it alive until a stop signal arrives, and reports the outcome
 * as an exit code. Main first turns the arguments into settings through ReadSettings, which relies
 * on ExpandSwitches to rewrite lone switches. It then checks the settings and the economy database
 * before the host is started, so a bad value or unusable database ends the run with one line on
 * stderr. The flag table serves both the parsing and the help text.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace Zephra.Server;

/// <summary>The stand-alone server: settings from appsettings.json, ZEPHRA_ environment variables and flags.</summary>
public static class Program
{
    /// <summary>
    /// Each value carries the "Server:" prefix because ReadSettings binds that section alone.
    /// Without an entry here, "--port 7000" would set a root key "port", which the binding never
    /// reads.
    /// </summary>
    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--bind"] = "Server:BindAddress",
        ["--all-interfaces"] = "Server:AllInterfaces",
        ["--port"] = "Server:Port",
        ["--app-key"] = "Server:AppKey",
        ["--server-name"] = "Server:ServerName",
        ["--client-marker"] = "Server:ClientMarker",
        ["--min-version"] = "Server:MinimumVersionCode",
        ["--maintenance-status"] = "Server:MaintenanceStatus",
        ["--maintenance-message"] = "Server:MaintenanceMessage",
        ["--maintenance-seconds"] = "Server:MaintenanceSeconds",
        ["--bots"] = "Server:BotsEnabled",
        ["--db"] = "Server:DatabasePath",
        ["--db-provider"] = "Server:DatabaseProvider",
        ["--bot-fill-seconds"] = "Server:BotFillDelaySeconds",
        ["--bot-think-min"] = "Server:BotThinkMinSeconds",
        ["--bot-think-max"] = "Server:BotThinkMaxSeconds",
        ["--table-pause-scale"] = "Server:TablePauseScale",
        ["--flood-limit"] = "Server:FloodLimitPerSecond",
        ["--max-frame-bytes"] = "Server:MaxFrameBytes",
        ["--max-recovery-seconds"] = "Server:MaxRecoverySeconds",
        ["--room-idle-seconds"] = "Server:RoomIdleSeconds",
        ["--log"] = "Server:ConsoleLogging",
        ["--min-pool-threads"] = "Server:MinPoolThreads",
        ["--cluster"] = "Server:Cluster",
        ["--silo-port"] = "Server:SiloPort",
        ["--cluster-id"] = "Server:ClusterId",
    };

    /// <summary>The exit code of a start refused because the economy database (SQLite or PostgreSQL) cannot be used.</summary>
    public const int UnusableDatabaseExit = 3;

    /// <summary>Flags that may stand alone and then mean "true".</summary>
    private static readonly HashSet<string> Switches = ["--all-interfaces", "--bots", "--log", "--cluster"];

    /// <summary>
    /// Returns 0 after help or a signalled stop, 2 for settings that cannot be read or fail their
    /// check, UnusableDatabaseExit for the database, and 1 for the other start failures caught
    /// below.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Answered before any setting is read, so help works even when the configuration is
        // broken.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Zephra game server. Options (also Server:<Name> in appsettings.json or ZEPHRA_Server__<Name>):");
            foreach (var (flag, key) in Flags)
            {
                Console.WriteLine($"  {flag,-24} {key}");
            }

            return 0;
        }

        ServerSettings settings;
        Economy.EconomyDatabase database;
        try
        {
            // The order matters: the database is derived from the settings, and the cluster check
            // needs both. A value that cannot be converted, such as text for a number, surfaces
            // here as an InvalidOperationException from the binder.
            settings = ReadSettings(args);
            database = ServerComposition.DatabaseOf(settings);
            Cluster.ClusterHosting.CheckSettings(settings, database);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine("Bad setting: " + ex.Message);
            return 2;
        }

        if (settings.MinPoolThreads > 0)
        {
            // Only ever raised: a smaller number than the runtime's own would just be ignored by it.
            ThreadPool.GetMinThreads(out var workers, out var io);
            // The two minimums are raised separately: with a setting of 16, a runtime minimum of 8
            // workers and 32 I/O threads becomes 16 and 32.
            ThreadPool.SetMinThreads(Math.Max(workers, settings.MinPoolThreads), Math.Max(io, settings.MinPoolThreads));
        }

        try
        {
            // An unusable database (either kind) is said in one line, before the host (and its logging) exists.
            await Economy.EconomyStartup.EnsureUsableAsync(database).ConfigureAwait(false);
        }
        catch (Economy.EconomyUnavailableException ex)
        {
            Console.Error.WriteLine("Cannot start: " + ex.Message);
            return UnusableDatabaseExit;
        }

        try
        {
            await using var server = await GameServerHost.StartAsync(settings, services => services.AddZephraTables(settings)).ConfigureAwait(false);
            Console.WriteLine($"Zephra game server on {server.BaseUrl} (multiplayer socket {server.WebSocketUrl})");
            var stop = new TaskCompletionSource();
            // Cancelling the default handling keeps the process alive long enough to dispose the
            // server on the way out. TrySetResult lets a repeated signal pass harmlessly. Both
            // registrations are disposed before the server, since disposal runs in reverse order
            // of declaration.
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
            await stop.Task.ConfigureAwait(false);
            Console.WriteLine("Stopping");
            return 0;
        }
        catch (Economy.EconomyUnavailableException ex)
        {
            // The database failed between the check and the host's own opening.
            Console.Error.WriteLine("Cannot start: " + ex.Message);
            return UnusableDatabaseExit;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine("Cannot start: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Builds the settings: appsettings.json, then environment, then the command line.</summary>
    public static ServerSettings ReadSettings(string[] args)
    {
        // A later source wins: port 5000 in the JSON file, ZEPHRA_Server__Port=6000 and "--port
        // 7000" give 7000. The JSON file is looked up beside the program, not in the working
        // directory, and may be absent.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ZEPHRA_")
            .AddCommandLine(ExpandSwitches(args), Flags)
            .Build();
        // Binding overwrites only what a source supplies; the rest keeps the defaults of
        // ServerSettings.
        var settings = new ServerSettings();
        configuration.GetSection("Server").Bind(settings);
        return settings;
    }

    /// <summary>
    /// The command-line provider takes the argument after a flag as its value, so "--bots --port
    /// 7000" would read "--port" as the value of "--bots". Rewriting it to "--bots=true --port
    /// 7000" keeps both.
    /// </summary>
    private static string[] ExpandSwitches(string[] args)
    {
        var expanded = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            // A switch at the very end also stands alone. "--bots false" is left as two arguments,
            // so a switch can still be turned off.
            var standsAlone = i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal);
            expanded.Add(Switches.Contains(args[i]) && standsAlone ? args[i] + "=true" : args[i]);
        }

        return [.. expanded];
    }
}
