namespace Zephra.Multiplayer;

/// <summary>
/// Result codes carried by every "done" event and by <see cref="ConnectEvent"/>. Values are bytes
/// and are the same on the wire, in the client library and in the game.
/// </summary>
public static class ResultCode
{
    /// <summary>The request succeeded.</summary>
    public const byte Success = 0;

    /// <summary>Connect: the authentication data was refused, or a recovery was refused.</summary>
    public const byte AuthError = 1;

    /// <summary>The room (or lobby) does not exist, is full, or cannot be entered.</summary>
    public const byte ResourceNotFound = 2;

    /// <summary>The request was malformed or names something the user may not act on.</summary>
    public const byte BadRequest = 4;

    /// <summary>The connection failed or the request could not be sent.</summary>
    public const byte ConnectionError = 5;

    /// <summary>An unexpected failure on the server; the caller may retry.</summary>
    public const byte UnknownError = 6;

    /// <summary>A search matched more rooms than one answer carries.</summary>
    public const byte ResultSizeError = 7;

    /// <summary>Connect: a dropped connection was recovered with the same session.</summary>
    public const byte SuccessRecovered = 8;

    /// <summary>Connect: the socket dropped; <see cref="IMultiplayerClient.RecoverConnection"/> may restore it within the allowance.</summary>
    public const byte ConnectionErrorRecoverable = 9;

    /// <summary>Connect: the server refuses this client version; an update is required.</summary>
    public const byte UpdateRequired = 11;

    /// <summary>Connect: the social account is already connected from another device.</summary>
    public const byte DuplicateSocialLogin = 15;
}

/// <summary>Connection states returned by <see cref="IMultiplayerClient.GetConnectionState"/>.</summary>
public static class ConnectionState
{
    public const byte Connected = 0;
    public const byte Connecting = 1;
    public const byte Disconnected = 2;
    public const byte Disconnecting = 3;
    public const byte Recovering = 4;
}
