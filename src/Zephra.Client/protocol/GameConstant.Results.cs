namespace Zephra.Client.Protocol;

// The multiplayer library's result codes and connection states, as this client tests them.
public static partial class GameConstant
{
    /// <summary>Success of any connection, room or lobby request.</summary>
    public const byte RESULT_SUCCESS = 0;

    /// <summary>Connect: the server refused the authentication data.</summary>
    public const byte RESULT_AUTH_ERROR = 1;

    /// <summary>Join, subscribe, live room information: the room no longer exists or cannot be entered.</summary>
    public const byte RESULT_RESOURCE_NOT_FOUND = 2;

    /// <summary>The connection failed.</summary>
    public const byte RESULT_CONNECTION_ERROR = 5;

    /// <summary>Unknown error; the client retries.</summary>
    public const byte RESULT_UNKNOWN_ERROR = 6;

    /// <summary>Room search: too many results; the client creates a room.</summary>
    public const byte RESULT_SIZE_ERROR = 7;

    /// <summary>Connect: a dropped connection was restored with the same session.</summary>
    public const byte RESULT_SUCCESS_RECOVERED = 8;

    /// <summary>Connect: the connection dropped and may still be restored.</summary>
    public const byte RESULT_CONNECTION_ERROR_RECOVERABLE = 9;

    /// <summary>Connect: the server refuses this client version; an update is required.</summary>
    public const byte UPDATE_APP_NOTIFICATION = 11;

    /// <summary>Connect: the Facebook account is already signed in on another device.</summary>
    public const byte DUPLICATE_FB_ERROR = 15;

    public const byte CONNECTION_STATE_CONNECTED = 0;
    public const byte CONNECTION_STATE_CONNECTING = 1;
    public const byte CONNECTION_STATE_DISCONNECTED = 2;
    public const byte CONNECTION_STATE_DISCONNECTING = 3;
    public const byte CONNECTION_STATE_RECOVERING = 4;
}
