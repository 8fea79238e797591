/*
 * Pins down the client's command line: what is accepted, which options result and what is refused.
 * Parse returns an outcome holding Options, HelpRequested and Error; a usable line gives options,
 * an unusable one only a message, and a help request no error. ParseServer is also called
 * directly, with its message as an out parameter, and Program.Main is called for its exit codes.
 * Options and their parts compare by value, so the tests can check whole objects at once.
 */
using Zephra.Client.App.Cli;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.App;

public class ClientOptionsParserTests
{
    [Fact]
    public void NoArgumentsPlaysOnTheEmbeddedServerWithTheDefaultProfile()
    {
        var outcome = ClientOptionsParser.Parse([]);
        var options = Assert.IsType<ClientOptions>(outcome.Options);
        Assert.True(options.Server.Embedded);
        // The embedded server has an endpoint as well: the loopback host, with port 8000 unless
        // told otherwise.
        Assert.Equal(("127.0.0.1", 8000), (options.Server.Host, options.Server.Port));
        Assert.Equal("default", options.ProfileName);
        Assert.Null(options.ScreenshotDir);
        Assert.Null(options.ExitAfterSeconds);
        Assert.Null(options.GalleryDir);
    }

    [Fact]
    public void EveryFlagIsReadInBothSpellings()
    {
        var spaced = ClientOptionsParser.Parse(["--server", "games.example:9000", "--profile", "alice_2", "--screenshot-dir", "/tmp/s", "--exit-after", "2.5", "--gallery", "out"]).Options!;
        var joined = ClientOptionsParser.Parse(["--server=games.example:9000", "--profile=alice_2", "--screenshot-dir=/tmp/s", "--exit-after=2.5", "--gallery=out"]).Options!;
        // Since the two results are equal, the checks below on the spaced form hold for the joined
        // form too.
        Assert.Equal(spaced, joined);
        Assert.Equal(new ServerEndpoint(false, "games.example", 9000), spaced.Server);
        Assert.Equal("alice_2", spaced.ProfileName);
        Assert.Equal("/tmp/s", spaced.ScreenshotDir);
        Assert.Equal(2.5, spaced.ExitAfterSeconds);
        Assert.Equal("out", spaced.GalleryDir);
    }

    [Fact]
    public void FrameStatsIsASwitchThatTakesNoValue()
    {
        // Another flag follows --frame-stats directly. If the switch took a value it would swallow
        // --demo and leave "table" as a stray word.
        var options = ClientOptionsParser.Parse(["--frame-stats", "--demo", "table", "--exit-after", "3"]).Options!;
        Assert.True(options.FrameStats);
        Assert.Equal(("table", 3.0), (options.Demo, options.ExitAfterSeconds));
        Assert.False(ClientOptionsParser.Parse([]).Options!.FrameStats);
    }

    /// <summary>
    /// Port 0 is accepted for the embedded server, though host:0 is refused for a remote one. An
    /// IPv6 host needs brackets to part it from the port, and they are removed from the result.
    /// </summary>
    [Theory]
    [InlineData("embedded", true, "127.0.0.1", 8000)]
    [InlineData("embedded:0", true, "127.0.0.1", 0)]
    [InlineData("embedded:8100", true, "127.0.0.1", 8100)]
    [InlineData("127.0.0.1:8001", false, "127.0.0.1", 8001)]
    [InlineData("localhost:65535", false, "localhost", 65535)]
    [InlineData("[::1]:8000", false, "::1", 8000)]
    public void ServerValuesNameTheEndpoint(string value, bool embedded, string host, int port)
    {
        var endpoint = ClientOptionsParser.ParseServer(value, out string? error);
        Assert.Null(error);
        Assert.Equal(new ServerEndpoint(embedded, host, port), endpoint);
    }

    /// <summary>
    /// The rows cover these rules. A remote server needs a host without spaces and a port from 1 to
    /// 65535. A profile name may not be empty or contain a path. The exit time must be a number
    /// above zero. Flags may not be repeated, and switches take no value. --games, --table and
    /// --private-code need --autoplay, which excludes --demo; a code also needs the private table,
    /// and that table takes no --boot. Window sizes run from 320x180 to 7680x4320.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("stray")]
    [InlineData("--server", "host")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:70000")]
    [InlineData("--server", "host:80a")]
    [InlineData("--server", ":8000")]
    [InlineData("--server", "a b:8000")]
    [InlineData("--server", "::1:8000")]
    [InlineData("--server", "embedded:")]
    [InlineData("--server", "embedded:-1")]
    [InlineData("--server", "embedded:65536")]
    [InlineData("--profile", "../evil")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", "")]
    [InlineData("--exit-after", "0")]
    [InlineData("--exit-after", "-3")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--gallery")]
    [InlineData("--profile", "a", "--profile", "b")]
    [InlineData("--games", "2")]
    [InlineData("--table", "muflis")]
    [InlineData("--autoplay=yes")]
    [InlineData("--autoplay", "--games", "-1")]
    [InlineData("--autoplay", "--games", "many")]
    [InlineData("--autoplay", "--table", "private", "--boot", "500")]
    [InlineData("--autoplay", "--private-code", "123456")]
    [InlineData("--autoplay", "--table", "muflis", "--private-code", "123456")]
    [InlineData("--autoplay", "--table", "private", "--private-code", "12a456")]
    [InlineData("--autoplay", "--table", "private", "--private-code", "1234567890")]
    [InlineData("--table", "private", "--private-code", "123456")]
    [InlineData("--autoplay", "--boot", "123")]
    [InlineData("--autoplay", "--table", "nolimit", "--boot", "500")]
    [InlineData("--autoplay", "--demo", "table")]
    [InlineData("--frame-stats=yes")]
    [InlineData("--frame-stats", "--frame-stats")]
    [InlineData("--window-size", "1600")]
    [InlineData("--window-size", "1600x")]
    [InlineData("--window-size", "x900")]
    [InlineData("--window-size", "1600*900")]
    [InlineData("--window-size", "-1600x900")]
    [InlineData("--window-size", "1600x900x2")]
    [InlineData("--window-size", "319x180")]
    [InlineData("--window-size", "320x179")]
    [InlineData("--window-size", "7681x4320")]
    [InlineData("--window-size", "99999999999x900")]
    [InlineData("--window-size", "800x600", "--window-size", "1024x768")]
    public void UnusableCommandLinesAreRefusedWithAMessage(params string[] args)
    {
        var outcome = ClientOptionsParser.Parse(args);
        Assert.Null(outcome.Options);
        // A refusal must stay distinct from a help request, because the program ends with code 2
        // for the one and 0 for the other.
        Assert.False(outcome.HelpRequested);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    /// <summary>
    /// The smallest and largest rows lie exactly on the limits, which are inclusive; 319x180 and
    /// 7681x4320 are refused above. The x may be a capital, and 1280x720 is the default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--window-size", "1600x900" }, 1600, 900)]
    [InlineData(new[] { "--window-size=1024X768" }, 1024, 768)]
    [InlineData(new[] { "--window-size", "320x180" }, 320, 180)]
    [InlineData(new[] { "--window-size", "7680x4320", "--demo", "table" }, 7680, 4320)]
    public void TheWindowOpensAtTheSizeAsked(string[] args, int width, int height) =>
        Assert.Equal(new WindowSize(width, height), ClientOptionsParser.Parse(args).Options?.WindowSize);

    /// <summary>
    /// Left unsaid, the values are three games on the limit table with a boot of 500. Zero games is
    /// accepted, while -1 is refused above. --games may stand before --autoplay, so whether they
    /// belong together can only be judged once the whole line is read. The boots allowed depend on
    /// the table: nolimit takes 5000 but refuses 500. The private code is text, which keeps the
    /// leading zeros of 004213.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, 3, GameConstant.GAME_TYPE.LimitGame, 500L)]
    [InlineData(new[] { "--games", "1", "--autoplay" }, 1, GameConstant.GAME_TYPE.LimitGame, 500L)]
    [InlineData(new[] { "--autoplay", "--games=0" }, 0, GameConstant.GAME_TYPE.LimitGame, 500L)]
    [InlineData(new[] { "--autoplay", "--table", "nolimit", "--boot", "5000" }, 3, GameConstant.GAME_TYPE.NoLimitGame, 5000L)]
    [InlineData(new[] { "--autoplay", "--table=pureluck", "--boot=50000000" }, 3, GameConstant.GAME_TYPE.PureLuck, 50_000_000L)]
    [InlineData(new[] { "--autoplay", "--table", "muflis", "--server", "10.0.0.2:8000" }, 3, GameConstant.GAME_TYPE.Muflis, 500L)]
    [InlineData(new[] { "--autoplay", "--table", "private" }, 3, GameConstant.GAME_TYPE.Private, 500L)]
    [InlineData(new[] { "--autoplay", "--table", "private", "--private-code", "004213" }, 3, GameConstant.GAME_TYPE.Private, 500L, "004213")]
    public void AutoplayNamesItsGamesAndItsTable(string[] args, int games, GameConstant.GAME_TYPE table, long boot, string? privateCode = null)
    {
        var autoplay = ClientOptionsParser.Parse(args).Options?.Autoplay;
        // Comparing the whole object also catches a property that a row does not mention but the
        // parser set.
        Assert.Equal(new AutoplayOptions { Games = games, GameType = table, Boot = boot, PrivateCode = privateCode }, autoplay);
        // Without the flag there is no autoplay object at all, not one filled with defaults.
        Assert.Null(ClientOptionsParser.Parse([]).Options!.Autoplay);
    }

    /// <summary>
    /// The rows use only lines that yield no options: errors return 2 and help returns 0. The
    /// expected code comes first because a params array has to be the last parameter.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--exit-after", "never")]
    [InlineData(0, "--help")]
    public void TheProgramExitsWithTheUsageCode(int expected, params string[] args) =>
        Assert.Equal(expected, Zephra.Client.App.Program.Main(args));

    [Fact]
    public void AFlagInPlaceOfAValueIsReportedAsAMissingValue()
    {
        var outcome = ClientOptionsParser.Parse(["--gallery", "--exit-after", "3"]);
        // The wording is checked because a plain refusal would prove little: had --gallery taken
        // "--exit-after" as its folder, the leftover "3" would be refused as a stray word.
        Assert.Contains("needs a value", outcome.Error);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void HelpIsAskedFor(string flag)
    {
        // Help is honoured even after other valid flags, and no options are needed for it.
        var outcome = ClientOptionsParser.Parse(["--profile", "x", flag]);
        Assert.True(outcome.HelpRequested);
        Assert.Null(outcome.Error);
    }
}
