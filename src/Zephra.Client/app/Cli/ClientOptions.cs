namespace Zephra.Client.App.Cli;

/// <summary>Where the client finds its game server.</summary>
/// <param name="Embedded">True when the client hosts the server in its own process.</param>
/// <param name="Host">Host name or address to connect to (127.0.0.1 for the embedded server).</param>
/// <param name="Port">TCP port, 1 to 65535.</param>
public sealed record ServerEndpoint(bool Embedded, string Host, int Port)
{
    /// <summary>The port the game server listens on unless told otherwise.</summary>
    public const int DefaultPort = 8000;

    /// <summary>The embedded server on the loopback address and the default port.</summary>
    public static ServerEndpoint EmbeddedDefault { get; } = new(true, "127.0.0.1", DefaultPort);

    public override string ToString() => Embedded ? $"embedded ({Host}:{Port})" : $"{Host}:{Port}";
}

/// <summary>
/// The client's parsed command line. Immutable; read by start-up wiring and by any screen that
/// needs the server endpoint or the profile.
/// </summary>
public sealed record ClientOptions
{
    /// <summary>Profile used when none is given; it selects the default config and data folders.</summary>
    public const string DefaultProfile = "default";

    /// <summary>Game server to use; the embedded server by default.</summary>
    public ServerEndpoint Server { get; init; } = ServerEndpoint.EmbeddedDefault;

    /// <summary>Profile name (letters, digits, '-' and '_'); selects the folders of preferences, device id and logs.</summary>
    public string ProfileName { get; init; } = DefaultProfile;

    /// <summary>Folder for PNG screenshots taken at named moments and on F12; null takes none.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>Quit cleanly (exit code 0) after this many seconds of running; null runs until closed.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>When set, write every generated picture to this folder as PNG and exit instead of playing.</summary>
    public string? GalleryDir { get; init; }

    /// <summary>Time every frame's update and draw (frames drawn as fast as they go) and print the figures on exit.</summary>
    public bool FrameStats { get; init; }

    /// <summary>When "table", show a scripted five-player table instead of the game (no server is used).</summary>
    public string? Demo { get; init; }

    /// <summary>When set, the client plays by itself through its own buttons and exits when done.</summary>
    public AutoplayOptions? Autoplay { get; init; }

    /// <summary>The window's size when it opens; the player may resize it afterwards.</summary>
    public WindowSize WindowSize { get; init; } = WindowSize.Default;
}

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The design size: the game fills such a window without bars.</summary>
    public static readonly WindowSize Default = new(1280, 720);

    /// <summary>The smallest window the player can make (a quarter of the design size each way).</summary>
    public static readonly WindowSize Smallest = new(320, 180);

    /// <summary>The largest window --window-size opens (8K).</summary>
    public static readonly WindowSize Largest = new(7680, 4320);

    /// <summary>True when both sides lie between <see cref="Smallest"/> and <see cref="Largest"/>.</summary>
    public bool IsAllowed => Width >= Smallest.Width && Height >= Smallest.Height && Width <= Largest.Width && Height <= Largest.Height;

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What --autoplay plays: how many games at which table.</summary>
public sealed record AutoplayOptions
{
    /// <summary>Games played when --games is not given.</summary>
    public const int DefaultGames = 3;

    /// <summary>Games to see to their winner before leaving the table.</summary>
    public int Games { get; init; } = DefaultGames;

    /// <summary>The table type picked in the lobby.</summary>
    public Protocol.GameConstant.GAME_TYPE GameType { get; init; } = Protocol.GameConstant.GAME_TYPE.LimitGame;

    /// <summary>The boot amount picked on the table type's boot panel (a private table's is fixed at 500).</summary>
    public long Boot { get; init; } = 500;

    /// <summary>At a private table: the code of a friend's table to join; null creates a table of one's own.</summary>
    public string? PrivateCode { get; init; }
}
