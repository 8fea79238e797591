/*
 * Checks the way from command line and environment to ServerSettings, and from there to the bot
 * delays and table timings. Program.ReadSettings takes the arguments directly, so no server has to
 * start. ServerComposition then turns the plain numbers into time spans, correcting bot delays
 * that make no sense and scaling the pauses of a game.
 */
namespace Zephra.Server.Tests.Net;

public sealed class ServerSettingsTests
{
    [Fact]
    public void DefaultsSuitTheShippedClient()
    {
        // No flags are given, but ZEPHRA_ environment variables are still read, so one set for the
        // test process could change these values.
        var settings = Program.ReadSettings([]);

        Assert.Equal(("127.0.0.1", 8000, false), (settings.BindAddress, settings.Port, settings.AllInterfaces));
        Assert.Equal(("Zephra7", 73, 50, 16 * 1024), (settings.ClientMarker, settings.MinimumVersionCode, settings.FloodLimitPerSecond, settings.MaxFrameBytes));
        Assert.Equal(1, settings.MaintenanceStatus);
    }

    /// <summary>
    /// Each row pairs arguments with a function that picks what to compare, a tuple where several
    /// settings matter. Values are compared as objects, so keep an expected literal in the
    /// property's own type. A switch such as --all-interfaces takes no value and must not swallow
    /// the --port after it. The RoomIdleSeconds row uses the full configuration key instead of a
    /// short flag.
    /// </summary>
    public static TheoryData<string[], Func<ServerSettings, object>, object> Flags() => new()
    {
        { ["--port", "9001"], s => s.Port, 9001 },
        { ["--bind", "0.0.0.0"], s => s.BindAddress, "0.0.0.0" },
        { ["--all-interfaces"], s => s.AllInterfaces, true },
        { ["--all-interfaces", "--port", "9002"], s => (s.AllInterfaces, s.Port), (true, 9002) },
        { ["--bots", "false"], s => s.BotsEnabled, false },
        { ["--db", "/tmp/z.db"], s => s.DatabasePath, "/tmp/z.db" },
        { ["--db-provider", "postgres", "--db", "Host=db;Database=z"], s => (s.DatabaseProvider, s.DatabasePath), ("postgres", "Host=db;Database=z") },
        { ["--server-name", "Dealer"], s => s.ServerName, "Dealer" },
        { ["--client-marker", "Marker1"], s => s.ClientMarker, "Marker1" },
        { ["--min-version", "90"], s => s.MinimumVersionCode, 90 },
        { ["--maintenance-status", "0", "--maintenance-seconds", "120", "--maintenance-message", "soon"], s => (s.MaintenanceStatus, s.MaintenanceSeconds, s.MaintenanceMessage), (0, 120, "soon") },
        { ["--flood-limit", "10"], s => s.FloodLimitPerSecond, 10 },
        { ["--app-key", "abc"], s => s.AppKey, "abc" },
        { ["--Server:RoomIdleSeconds=5"], s => s.RoomIdleSeconds, 5 },
        { ["--bot-fill-seconds", "0.5", "--bot-think-min", "0.1", "--bot-think-max", "0.2"], s => (s.BotFillDelaySeconds, s.BotThinkMinSeconds, s.BotThinkMaxSeconds), (0.5, 0.1, 0.2) },
        { ["--table-pause-scale", "0.25"], s => s.TablePauseScale, 0.25 },
        { ["--cluster", "--db", "Host=db;Database=z", "--silo-port", "0"], s => (s.Cluster, s.DatabasePath, s.SiloPort, s.ClusterId), (true, "Host=db;Database=z", 0, "zephra") },
        { ["--cluster", "--silo-port", "11111", "--cluster-id", "east"], s => (s.Cluster, s.SiloPort, s.ClusterId), (true, 11111, "east") },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void CommandLineFlagsSetTheSettings(string[] args, Func<ServerSettings, object> read, object expected)
    {
        Assert.Equal(expected, read(Program.ReadSettings(args)));
    }

    [Fact]
    public void EnvironmentVariablesSetTheSettingsAndFlagsWinOverThem()
    {
        // The double underscore stands for the colon in a configuration key, so this sets
        // Server:ServerName once the ZEPHRA_ prefix is removed.
        Environment.SetEnvironmentVariable("ZEPHRA_Server__ServerName", "FromEnvironment");
        try
        {
            Assert.Equal("FromEnvironment", Program.ReadSettings([]).ServerName);
            Assert.Equal("FromFlag", Program.ReadSettings(["--server-name", "FromFlag"]).ServerName);
        }
        finally
        {
            // Null removes the variable. It belongs to the whole process and would otherwise leak
            // into other tests.
            Environment.SetEnvironmentVariable("ZEPHRA_Server__ServerName", null);
        }
    }

    /// <summary>
    /// Negative and NaN delays become 0, and a maximum below the minimum is raised to it: 1, 2, 1
    /// comes out as 1, 2, 2.
    /// </summary>
    public static TheoryData<double, double, double, double, double, double> BotDelays() => new()
    {
        // fill, min, max as set -> fill, min, max in seconds as the bots get them
        { 3, 1, 4, 3, 1, 4 },
        { 0.2, 0.05, 0.1, 0.2, 0.05, 0.1 },
        { -1, double.NaN, -5, 0, 0, 0 },
        { 1, 2, 1, 1, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(BotDelays))]
    public void BotDelaysComeFromTheSettings(double fill, double min, double max, double fillSeconds, double minSeconds, double maxSeconds)
    {
        var bots = ServerComposition.BotsOf(new ServerSettings { BotFillDelaySeconds = fill, BotThinkMinSeconds = min, BotThinkMaxSeconds = max });

        Assert.Equal((fillSeconds, minSeconds, maxSeconds), (bots.FillDelay.TotalSeconds, bots.MinThink.TotalSeconds, bots.MaxThink.TotalSeconds));
    }

    [Fact]
    public void ThePauseScaleShortensTheStepsOfAGameButNotTheSideShowAnswer()
    {
        var normal = ServerComposition.TimingsOf(new ServerSettings());
        // The first three expected values are scaled by 0.1, so 0.45 stands for a normal 4.5
        // seconds, while the time to answer a side show stays at 10.
        var fast = ServerComposition.TimingsOf(new ServerSettings { TablePauseScale = 0.1 });

        Assert.Equal(Zephra.Server.Game.TableTimings.Default, normal);
        Assert.Equal((0.3, 0.45, 0.4, 10.0), (fast.FirstStart.TotalSeconds, fast.Dealing.TotalSeconds, fast.BetweenGames.TotalSeconds, fast.SideShowAnswer.TotalSeconds), new ApproxTuple());
    }

    /// <summary>
    /// Scaling doubles can leave rounding errors that exact tuple equality would reject, so
    /// differences below 1e-9 seconds count as equal.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(double, double, double, double)>
    {
        public bool Equals((double, double, double, double) x, (double, double, double, double) y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-9 && Math.Abs(x.Item2 - y.Item2) < 1e-9 && Math.Abs(x.Item3 - y.Item3) < 1e-9 && Math.Abs(x.Item4 - y.Item4) < 1e-9;

        /// <summary>
        /// Values that are equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((double, double, double, double) obj) => 0;
    }
}
