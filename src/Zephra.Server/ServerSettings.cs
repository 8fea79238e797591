namespace Zephra.Server;

/// <summary>
/// Everything an operator can set. Bound from the "Server" section of appsettings.json, from
/// environment variables (ZEPHRA_Server__Port=8000) and from command-line flags (--port 8000).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Address to listen on; 127.0.0.1 by default. "0.0.0.0" or <see cref="AllInterfaces"/> listens everywhere.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Listen on every interface (IPv4 and IPv6) instead of <see cref="BindAddress"/>.</summary>
    public bool AllInterfaces { get; set; }

    /// <summary>Port of the multiplayer endpoint and the web API; 0 picks a free port.</summary>
    public int Port { get; set; } = 8000;

    /// <summary>App key the clients must send; empty accepts any key.</summary>
    public string AppKey { get; set; } = "";

    /// <summary>Sender name under which the server posts room chat (the game's dealer messages).</summary>
    public string ServerName { get; set; } = "ZephraDealer";

    /// <summary>The "Valid" marker the client puts into its authentication data.</summary>
    public string ClientMarker { get; set; } = "Zephra7";

    /// <summary>Lowest accepted "VersionCode"; older clients are told to update (result 11).</summary>
    public int MinimumVersionCode { get; set; } = 73;

    /// <summary>"status" of the maintenance answer: 1 open, 0 under maintenance (with a countdown), anything else closed.</summary>
    public int MaintenanceStatus { get; set; } = 1;

    public string MaintenanceMessage { get; set; } = "";

    /// <summary>Seconds from start-up until the maintenance ends; the answer counts down from it.</summary>
    public int MaintenanceSeconds { get; set; }

    /// <summary>House bots fill tables.</summary>
    public bool BotsEnabled { get; set; } = true;

    /// <summary>Seconds a table must have exactly one person before house bots sit down.</summary>
    public double BotFillDelaySeconds { get; set; } = 3;

    /// <summary>Shortest a house bot thinks before acting, in seconds.</summary>
    public double BotThinkMinSeconds { get; set; } = 1;

    /// <summary>Longest a house bot thinks before acting, in seconds (at least the shortest).</summary>
    public double BotThinkMaxSeconds { get; set; } = 4;

    /// <summary>
    /// Scales the dealer's pauses between the steps of a game (start, boot, dealing, showdown,
    /// between games); 1 is the normal pace, 0.1 ten times faster. Turn time and the side-show
    /// answer time are not scaled.
    /// </summary>
    public double TablePauseScale { get; set; } = 1;

    /// <summary>
    /// Where accounts and wallets live: a SQLite file, or a PostgreSQL connection string
    /// ("Host=...;Database=..."); see <see cref="DatabaseProvider"/>.
    /// </summary>
    public string DatabasePath { get; set; } = "zephra.db";

    /// <summary>"sqlite", "postgres", or empty: a <see cref="DatabasePath"/> that begins with "Host=" is PostgreSQL, anything else SQLite.</summary>
    public string DatabaseProvider { get; set; } = "";

    /// <summary>
    /// Run as one silo of a cluster: rooms, matchmaking and sessions are shared with the other
    /// processes of <see cref="ClusterId"/> on the same PostgreSQL <see cref="DatabasePath"/>.
    /// </summary>
    public bool Cluster { get; set; }

    /// <summary>Port the silos of the cluster talk to each other on; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>Name of the cluster: the silos with the same name on one database form one cluster.</summary>
    public string ClusterId { get; set; } = "zephra";

    /// <summary>Frames a connection may send per second; a connection sending more is closed.</summary>
    public int FloodLimitPerSecond { get; set; } = 50;

    /// <summary>Largest accepted frame in bytes; larger frames are dropped and logged.</summary>
    public int MaxFrameBytes { get; set; } = Multiplayer.Wire.WireLimits.DefaultMaxFrameBytes;

    /// <summary>Longest recovery allowance granted, whatever a client asks for.</summary>
    public int MaxRecoverySeconds { get; set; } = 60;

    /// <summary>A room with no joined user for this long closes.</summary>
    public int RoomIdleSeconds { get; set; } = 60;

    /// <summary>Requests waiting in one room's queue; a request beyond it is refused with result 6.</summary>
    public int RoomQueueCapacity { get; set; } = 1024;

    /// <summary>Frames waiting to be written to one connection; a client that falls this far behind is disconnected.</summary>
    public int ConnectionQueueCapacity { get; set; } = 4096;

    /// <summary>Bytes waiting to be written to one connection (at least 64 KiB); a client that falls this far behind is disconnected.</summary>
    public long ConnectionQueueBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Seconds one write to a client may take; a socket that takes nothing for this long is dropped.</summary>
    public int SendProgressSeconds { get; set; } = 20;

    /// <summary>Seconds between the server's WebSocket pings to each socket; a socket that answers none for three times as long is dropped.</summary>
    public int KeepAliveSeconds { get; set; } = 5;

    /// <summary>Seconds a new socket may take to send its connect frame.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Rooms the server holds at most; creating more is refused with result 6.</summary>
    public int MaxRooms { get; set; } = 20000;

    /// <summary>Longest private chat message in characters; a longer one is refused with result 4.</summary>
    public int PrivateChatMaxChars { get; set; } = 500;

    /// <summary>Private messages one user may send a second (0 = no limit); more are refused with result 6.</summary>
    public int PrivateChatPerSecond { get; set; } = 5;

    /// <summary>Private messages one user may receive a second, from everybody together (0 = no limit); more are refused with result 6.</summary>
    public int PrivateChatToOnePerSecond { get; set; } = 10;

    /// <summary>Live rooms one account may have created at a time; a further create is refused with result 4.</summary>
    public int MaxRoomsPerUser { get; set; } = 8;

    /// <summary>
    /// Thread-pool threads (worker and I/O) ready from the start; 0 leaves the runtime's default (one a
    /// core). The pool otherwise adds threads slowly when a burst of players arrives at a fresh server.
    /// </summary>
    public int MinPoolThreads { get; set; }

    /// <summary>Write log lines to the console.</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>
    /// First sign-ins (a device that has no secret yet, which makes a new account) one address may
    /// make at once; one more is earned every <see cref="FirstSignInRefillSeconds"/>. 0 turns the
    /// limit off. A connect beyond it is refused with result 1.
    /// </summary>
    public int FirstSignInsPerAddress { get; set; } = 30;

    public int FirstSignInRefillSeconds { get; set; } = 120;

    /// <summary>Social stand-in accounts one address may create at once (one more every <see cref="SocialAccountRefillSeconds"/>); 0 turns the limit off. Beyond it the answer is 429.</summary>
    public int SocialAccountsPerAddress { get; set; } = 10;

    public int SocialAccountRefillSeconds { get; set; } = 360;

    /// <summary>Referral code entries one device may make at once (one more every <see cref="ReferralClaimRefillSeconds"/>); 0 turns the limit off. Beyond it the answer is "TRY_AGAIN".</summary>
    public int ReferralClaimsPerDevice { get; set; } = 5;

    /// <summary>Referral code entries all the devices of one address may make at once; 0 turns the limit off.</summary>
    public int ReferralClaimsPerAddress { get; set; } = 10;

    public int ReferralClaimRefillSeconds { get; set; } = 600;

    /// <summary>
    /// The address players reach this server's HTTP endpoints at (for example
    /// "https://games.example.com"); picture addresses must point there. Empty: the address the
    /// server listens on.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>A copy for another instance (the embedded server's port fallback).</summary>
    public ServerSettings Clone() => (ServerSettings)MemberwiseClone();
}
