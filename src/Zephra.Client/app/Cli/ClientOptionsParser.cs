/*
 * Turns the command-line arguments into one immutable options record, a help request or a single
 * error text. Parse walks the arguments once from left to right and passes each flag that has a
 * value to Apply, which returns a changed copy of the record or the old record with an error.
 * Rules that tie several flags together run after that walk, because flags may come in any order.
 * Server addresses and window sizes have parsers of their own, which work on plain strings.
 * Parsing stops at the first problem, so one run reports one error.
 */
using System.Globalization;
using System.Text;
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;

namespace Zephra.Client.App.Cli;

/// <summary>Outcome of parsing the command line: options to run with, a help request, or an error.</summary>
public sealed record ParseOutcome(ClientOptions? Options, bool HelpRequested, string? Error)
{
    /// <summary>Process exit code for a command line that cannot be used.</summary>
    public const int UsageErrorExitCode = 2;
}

/// <summary>
/// Hand-written parser of the client's flags. Accepts "--flag value" and "--flag=value"; every
/// flag may appear once. Pure and thread-safe.
/// </summary>
public static class ClientOptionsParser
{
    /// <summary>
    /// The defaults and limits in this text are typed in by hand: 8000, 3, 500, 1280x720 and the
    /// window range repeat constants and initial values of the options types. Changing one of those
    /// means changing it here too.
    /// </summary>
    public const string Usage =
        """
        Usage: Zephra.Client [options]

          --server embedded[:PORT]|HOST:PORT
                                       game server to play on (default: embedded, started in-process
                                       on port 8000; embedded:0 takes a free port)
          --profile NAME               profile of preferences and device id (letters, digits, '-', '_', '.')
          --screenshot-dir DIR         write PNG screenshots at named moments and on F12
          --exit-after SECONDS         quit cleanly after this many seconds
          --gallery DIR                write every generated picture to DIR/<name>.png, then exit
          --demo table                 show a scripted five-player table (screenshot moment "table")
          --demo tour                  sign in as a guest and walk through the lobby and boot panels
                                       (screenshot moments "signin", "lobby", "boot-limit", ...)
          --autoplay                   sign in as a guest, play --games games through the table's buttons,
                                       leave the table and exit (0 when every game ended with a winner)
          --games N                    games --autoplay plays (default 3; 0 only signs in and opens the lobby)
          --table TYPE                 table --autoplay picks: limit, nolimit, muflis, pureluck or private (default limit)
          --boot AMOUNT                boot --autoplay picks on that table's boot panel (default 500)
          --private-code CODE          with --table private: join the friend's private table with this code
                                       (without it, --autoplay creates one and logs its code)
          --window-size WIDTHxHEIGHT   size of the window when it opens, in pixels (default 1280x720,
                                       from 320x180 to 7680x4320); the window can be resized afterwards
          --frame-stats                draw frames as fast as they go, time each update and draw, and print
                                       median and p99 and the start-up moments on exit
          -h, --help                   show this help
        """;

    /// <summary>
    /// The outcome carries either options, the help request or an error. Arguments are judged in
    /// order, so "--help --bogus" asks for help while "--bogus --help" reports the unknown option.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        // Holds the flag names given so far, without their values. It finds repeats, and after the
        // loop it tells a flag that was typed from a default that merely has the same value.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help")
            {
                return new ParseOutcome(null, true, null);
            }

            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so a value may itself contain '='. "--games=3" has it at
            // index 7 and gives "--games" and "3"; "--=3" has it at index 2, stays whole and is
            // then refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                return Fail($"unknown option '{arg}'");
            }

            // The name has lost its value by now, so "--games 3 --games=4" counts as a repeat.
            if (!seen.Add(name))
            {
                return Fail($"option '{name}' given more than once");
            }

            if (IsSwitch(name))
            {
                // "--autoplay=" is refused here too, because its value is empty rather than null.
                if (value is not null)
                {
                    return Fail($"option '{name}' takes no value");
                }

                // Whatever switch is not --frame-stats lands in the autoplay branch, so a third
                // switch needs a case of its own here. Existing autoplay options are kept: in
                // "--games 5 --autoplay" the 5 has already been stored and must survive.
                options = name == "--frame-stats"
                    ? options with { FrameStats = true }
                    : options with { Autoplay = options.Autoplay ?? new AutoplayOptions() };
                continue;
            }

            if (value is null)
            {
                // A following argument that starts with "--" is taken for the next flag, not for a
                // value; such a value has to be written as "--flag=value". A single dash passes,
                // so "--games -5" reaches the number check and fails there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"option '{name}' needs a value");
                }

                // Moves the loop index on as well, so the value is not read again as a flag.
                value = args[++i];
            }

            string? error;
            (options, error) = Apply(options, name, value);
            if (error is not null)
            {
                return Fail(error);
            }
        }
        // Apply creates the autoplay options for these flags even without --autoplay, so a
        // non-null Autoplay does not show that the switch was given; the set of seen names does.
        // When several are given, the one named is the first in the array's order, not the first
        // typed.
        if (!seen.Contains("--autoplay") && AutoplayFlags.FirstOrDefault(seen.Contains) is { } lone)
        {
            return Fail($"option '{lone}' needs --autoplay");
        }

        if (options.Autoplay is { PrivateCode: not null, GameType: not GameConstant.GAME_TYPE.Private })
        {
            return Fail("--private-code needs --table private");
        }

        // Looks at the seen names because Boot is 500 by default: the value alone could not tell
        // an explicit "--boot 500" from no flag.
        if (options.Autoplay is { GameType: GameConstant.GAME_TYPE.Private } && seen.Contains("--boot"))
        {
            return Fail("a private table's boot is fixed at 500; --boot cannot be used with --table private");
        }

        // The default boot of 500 is checked as well, so a table type without a 500 button needs
        // an explicit --boot. Private tables are left out, as their boot is not picked from these
        // buttons.
        if (options.Autoplay is { } autoplay && autoplay.GameType != GameConstant.GAME_TYPE.Private
            && !BootButtons.Of(autoplay.GameType).Any(b => b.Boot == autoplay.Boot))
        {
            // The name lookup cannot miss: the game type is either the default limit table or a
            // key that --table took from the same dictionary.
            return Fail($"the {TableNames[autoplay.GameType]} table has no boot of {autoplay.Boot}; it offers "
                + string.Join(", ", BootButtons.Of(autoplay.GameType).Select(b => b.Boot.ToString(CultureInfo.InvariantCulture))));
        }

        if (options.Autoplay is not null && options.Demo is not null)
        {
            return Fail("--autoplay and --demo cannot be used together");
        }

        return new ParseOutcome(options, false, null);
    }

    /// <summary>
    /// The flags whose values Apply stores in the autoplay options. A new one must be listed here
    /// too, or giving it alone would switch autoplay on.
    /// </summary>
    private static readonly string[] AutoplayFlags = ["--games", "--table", "--boot", "--private-code"];

    /// <summary>The table types --table names, by their flag value.</summary>
    private static readonly IReadOnlyDictionary<GameConstant.GAME_TYPE, string> TableNames = new Dictionary<GameConstant.GAME_TYPE, string>
    {
        [GameConstant.GAME_TYPE.LimitGame] = "limit",
        [GameConstant.GAME_TYPE.NoLimitGame] = "nolimit",
        [GameConstant.GAME_TYPE.Muflis] = "muflis",
        [GameConstant.GAME_TYPE.PureLuck] = "pureluck",
        [GameConstant.GAME_TYPE.Private] = "private",
    };

    /// <summary>
    /// Names are compared exactly, including case. A new flag needs an entry here and, if it takes
    /// a value, a case in Apply; a switch must also be added to IsSwitch.
    /// </summary>
    private static bool IsKnown(string name) =>
        name is "--server" or "--profile" or "--screenshot-dir" or "--exit-after" or "--gallery" or "--demo"
            or "--autoplay" or "--games" or "--table" or "--boot" or "--private-code" or "--frame-stats"
            or "--window-size";

    /// <summary>Flags that take no value.</summary>
    private static bool IsSwitch(string name) => name is "--autoplay" or "--frame-stats";

    /// <summary>
    /// On success the error is null and the options are a copy with one setting changed; on failure
    /// the options come back as they were, with the text to show.
    /// </summary>
    private static (ClientOptions, string?) Apply(ClientOptions options, string name, string value)
    {
        switch (name)
        {
            case "--server":
                var endpoint = ParseServer(value, out string? serverError);
                return endpoint is null ? (options, serverError) : (options with { Server = endpoint }, null);
            case "--profile":
                return IsValidProfile(value)
                    ? (options with { ProfileName = value }, null)
                    : (options, $"profile name '{value}' must be 1 to 64 letters, digits, '-', '_' or '.', not starting with '.'");
            case "--screenshot-dir":
                return string.IsNullOrWhiteSpace(value) ? (options, "--screenshot-dir needs a folder") : (options with { ScreenshotDir = value }, null);
            case "--gallery":
                return string.IsNullOrWhiteSpace(value) ? (options, "--gallery needs a folder") : (options with { GalleryDir = value }, null);
            case "--exit-after":
                // This number style allows fractions and exponents, so "0.5" and "1e3" both work.
                // The finiteness test is needed because "NaN" parses and is not caught by "seconds
                // <= 0".
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                    || !double.IsFinite(seconds) || seconds <= 0)
                {
                    return (options, $"--exit-after needs a positive number of seconds, not '{value}'");
                }

                return (options with { ExitAfterSeconds = seconds }, null);
            case "--games":
                // NumberStyles.None takes digits alone: signs, spaces and separators fail, and so
                // does a number too large for an int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games is < 0 or > 1000)
                {
                    return (options, $"--games needs a whole number from 0 to 1000, not '{value}'");
                }

                return (options with { Autoplay = (options.Autoplay ?? new AutoplayOptions()) with { Games = games } }, null);
            case "--table":
                // With no match this yields a default pair, whose key is still an enum value and
                // so cannot signal a miss; the null name does.
                var type = TableNames.FirstOrDefault(t => t.Value == value);
                return type.Value is null
                    ? (options, $"--table knows only {string.Join(", ", TableNames.Values)}, not '{value}'")
                    : (options with { Autoplay = (options.Autoplay ?? new AutoplayOptions()) with { GameType = type.Key } }, null);
            case "--boot":
                // Only the form is checked here. Whether the table offers this amount has to wait
                // until the loop is done, since --table may come later.
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long boot) || boot < 1)
                {
                    return (options, $"--boot needs a whole number of chips, not '{value}'");
                }

                return (options with { Autoplay = (options.Autoplay ?? new AutoplayOptions()) with { Boot = boot } }, null);
            case "--private-code":
                // The code the private-table panel's digits field takes: one to nine digits.
                return value.Length is < 1 or > 9 || !value.All(char.IsAsciiDigit)
                    ? (options, $"--private-code needs the table's code in digits, not '{value}'")
                    : (options with { Autoplay = (options.Autoplay ?? new AutoplayOptions()) with { PrivateCode = value } }, null);
            case "--window-size":
                return ParseWindowSize(value) is { } size
                    ? (options with { WindowSize = size }, null)
                    : (options, $"--window-size needs WIDTHxHEIGHT in pixels, from {WindowSize.Smallest} to {WindowSize.Largest}, not '{value}'");
            case "--demo":
                return value is "table" or "tour" ? (options with { Demo = value }, null) : (options, $"--demo knows only 'table' and 'tour', not '{value}'");
            // Reached only if IsKnown accepts a flag that has no case here.
            default:
                return (options, $"unknown option '{name}'");
        }
    }

    /// <summary>Parses "embedded", "HOST:PORT" or "[IPv6]:PORT"; null with an error text otherwise.</summary>
    public static ServerEndpoint? ParseServer(string value, out string? error)
    {
        error = null;
        if (value == "embedded")
        {
            return ServerEndpoint.EmbeddedDefault;
        }

        if (value.StartsWith("embedded:", StringComparison.Ordinal))
        {
            // Port 0 lets the system pick a free port (tests, several clients on one machine).
            string embeddedPort = value["embedded:".Length..];
            // Digits alone are parsed, so no negative number can arise and the upper bound is
            // enough. "embedded:" leaves an empty text, which fails.
            if (!int.TryParse(embeddedPort, NumberStyles.None, CultureInfo.InvariantCulture, out int chosen) || chosen > 65535)
            {
                error = $"embedded server port '{embeddedPort}' must be a number from 0 to 65535";
                return null;
            }
            return ServerEndpoint.EmbeddedDefault with { Port = chosen };
        }

        string host;
        string portText;
        if (value.StartsWith('['))
        {
            int close = value.IndexOf(']', StringComparison.Ordinal);
            // A value below 2 covers both a missing ']' (-1) and empty brackets (1). The length
            // test must come before the index. For "[::1]:8000" the bracket closes at 4, the host
            // is "::1" and the port text starts at 6.
            if (close < 2 || close + 1 >= value.Length || value[close + 1] != ':')
            {
                error = $"server '{value}' is not embedded, HOST:PORT or [ADDRESS]:PORT";
                return null;
            }
            host = value[1..close];
            portText = value[(close + 2)..];
        }
        else
        {
            int colon = value.LastIndexOf(':');
            // Refuses a missing colon (-1), an empty host (0) and more than one colon: in
            // "::1:8000" the port could not be told from the address, so such an address needs
            // brackets.
            if (colon <= 0 || value.IndexOf(':', StringComparison.Ordinal) != colon)
            {
                error = $"server '{value}' is not embedded, HOST:PORT or [ADDRESS]:PORT";
                return null;
            }
            host = value[..colon];
            portText = value[(colon + 1)..];
        }

        // Catches pieces of a URL, such as "user@host:80" or "host/path:80". The name is not
        // looked up here.
        if (host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '@' or '?' or '#'))
        {
            error = $"server host '{host}' is not a host name or address";
            return null;
        }
        // Port 0 is refused here, unlike for the embedded server, because it names no port a
        // client could connect to.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            error = $"server port '{portText}' must be a number from 1 to 65535";
            return null;
        }
        return new ServerEndpoint(false, host, port);
    }

    /// <summary>Parses "WIDTHxHEIGHT" (an 'x' or 'X' between two whole numbers) within the allowed sizes; null otherwise.</summary>
    public static WindowSize? ParseWindowSize(string value)
    {
        int x = value.IndexOfAny(['x', 'X']);
        // The 'x' must have something before it, and both sides must be plain digits. "1280x"
        // fails on its empty second half, and "1280x720x2" on "720x2", as the split is at the
        // first 'x'.
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            return null;
        }

        // Both limits are included: 320x180 passes and 319x180 gives null.
        var size = new WindowSize(width, height);
        return size.IsAllowed ? size : null;
    }

    /// <summary>A profile names a folder, so only a short plain name is accepted (the profile paths' own rule).</summary>
    public static bool IsValidProfile(string name) => Platform.ProfilePaths.IsValidProfileName(name);

    /// <summary>
    /// Adds the program prefix, a full stop and the help hint, so messages passed in should not end
    /// with a full stop themselves.
    /// </summary>
    private static ParseOutcome Fail(string message)
    {
        var text = new StringBuilder("zephra: ").Append(message).Append(". Try --help.");
        return new ParseOutcome(null, false, text.ToString());
    }
}
