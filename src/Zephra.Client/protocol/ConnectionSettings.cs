using System.Globalization;

namespace Zephra.Client.Protocol;

/// <summary>
/// What a deployment supplies: where the game server is, the multiplayer service's app key, the
/// server's sender name, the client marker, and the web addresses the client fetches. The defaults
/// name the embedded server on 127.0.0.1:8000; start-up replaces <see cref="Current"/> (for example
/// with <see cref="ForServer"/>) before the session starts.
/// </summary>
public sealed record ConnectionSettings
{
    /// <summary>Port of the game server unless a deployment says otherwise.</summary>
    public const int DefaultPort = 8000;

    /// <summary>Host of the embedded game server.</summary>
    public const string DefaultHost = "127.0.0.1";

    // RunStatics puts these statics back between tests.
    static ConnectionSettings() => Platform.RunStatics.Own(typeof(ConnectionSettings));

    /// <summary>The settings in force for this run. Read on the main loop; set once at start-up.</summary>
    public static ConnectionSettings Current { get; set; } = ForServer(DefaultHost, DefaultPort);

    /// <summary>Identifies the game to the multiplayer service.</summary>
    public string AppKey { get; init; } = "7c1e4b9a-3f2d-4a6e-b";

    /// <summary>The game server's host address.</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>The game server's port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Sender name under which the game server posts its room chat; only its messages are dispatched.</summary>
    public string ServerName { get; init; } = "ZephraDealer";

    /// <summary>Seven-character marker sent as "Valid" in the authentication data; the server checks it.</summary>
    public string ClientMarker { get; init; } = "Zephra7";

    /// <summary>Page fetched by the reachability check; any answer without a transport error counts as reachable.</summary>
    public string ReachabilityUrl { get; init; } = string.Empty;

    /// <summary>Base address of the maker's web API ("/zrk/api/..." paths are appended).</summary>
    public string WebApiBaseUrl { get; init; } = string.Empty;

    /// <summary>The public-address lookup service, path "/json", answering a member "ip".</summary>
    public string AddressLookupUrl { get; init; } = string.Empty;

    /// <summary>Address of the default square profile picture.</summary>
    public string DEFAULT_PROFILEURL { get; init; } = string.Empty;

    /// <summary>The app's store listing, appended to invitation texts.</summary>
    public string StoreUrl { get; init; } = "https://play.google.com/store/apps/details?id=com.qorvix.zephragame";

    /// <summary>Where the settings panel's support e-mail goes.</summary>
    public string SupportEmail { get; init; } = "support@zephra-teenpatti.example";

    /// <summary>
    /// Settings for a game server at host:port that also serves the web API, the reachability page,
    /// the address lookup and the default picture (as the embedded and the stand-alone server do).
    /// </summary>
    public static ConnectionSettings ForServer(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        string authority = host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('[')
            ? $"[{host}]:{port.ToString(CultureInfo.InvariantCulture)}"
            : $"{host}:{port.ToString(CultureInfo.InvariantCulture)}";
        string web = "http://" + authority;
        return new ConnectionSettings
        {
            Host = host,
            Port = port,
            WebApiBaseUrl = web,
            ReachabilityUrl = web + "/ping",
            AddressLookupUrl = web + "/json",
            DEFAULT_PROFILEURL = web + "/pictures/default-profile.png",
        };
    }
}
