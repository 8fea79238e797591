namespace Zephra.Server.Tests.Net;

public sealed class ServerSettingsTests
{
    [Fact]
    public void Defaults_suit_the_shipped_client()
    {
        var settings = Program.ReadSettings([]);

        Assert.Equal(("127.0.0.1", 8000, false), (settings.BindAddress, settings.Port, settings.AllInterfaces));
        Assert.Equal(("Zephra7", 73, 50, 16 * 1024), (settings.ClientMarker, settings.MinimumVersionCode, settings.FloodLimitPerSecond, settings.MaxFrameBytes));
        Assert.Equal(1, settings.MaintenanceStatus);
    }

    public static TheoryData<string[], Func<ServerSettings, object>, object> Flags() => new()
    {
        { ["--port", "9001"], s => s.Port, 9001 },
        { ["--bind", "0.0.0.0"], s => s.BindAddress, "0.0.0.0" },
        { ["--all-interfaces"], s => s.AllInterfaces, true },
        { ["--all-interfaces", "--port", "9002"], s => (s.AllInterfaces, s.Port), (true, 9002) },
        { ["--bots", "false"], s => s.BotsEnabled, false },
        { ["--db", "/tmp/z.db"], s => s.DatabasePath, "/tmp/z.db" },
        { ["--server-name", "Dealer"], s => s.ServerName, "Dealer" },
        { ["--client-marker", "Marker1"], s => s.ClientMarker, "Marker1" },
        { ["--min-version", "90"], s => s.MinimumVersionCode, 90 },
        { ["--maintenance-status", "0", "--maintenance-seconds", "120", "--maintenance-message", "soon"], s => (s.MaintenanceStatus, s.MaintenanceSeconds, s.MaintenanceMessage), (0, 120, "soon") },
        { ["--flood-limit", "10"], s => s.FloodLimitPerSecond, 10 },
        { ["--app-key", "abc"], s => s.AppKey, "abc" },
        { ["--Server:RoomIdleSeconds=5"], s => s.RoomIdleSeconds, 5 },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Command_line_flags_set_the_settings(string[] args, Func<ServerSettings, object> read, object expected)
    {
        Assert.Equal(expected, read(Program.ReadSettings(args)));
    }

    [Fact]
    public void Environment_variables_set_the_settings_and_flags_win_over_them()
    {
        Environment.SetEnvironmentVariable("ZEPHRA_Server__ServerName", "FromEnvironment");
        try
        {
            Assert.Equal("FromEnvironment", Program.ReadSettings([]).ServerName);
            Assert.Equal("FromFlag", Program.ReadSettings(["--server-name", "FromFlag"]).ServerName);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZEPHRA_Server__ServerName", null);
        }
    }
}
