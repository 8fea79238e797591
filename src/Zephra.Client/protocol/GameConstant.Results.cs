using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// The multiplayer library's result codes and connection states, named as this client tests them
// (0 success, 1, 2, 5 to 9, 11, 15; states 0 to 4).
public sealed partial class GameConstant
{
    /// <summary>Success of any connection, room or lobby request.</summary>
    public const byte RESULT_SUCCESS = ResultCode.Success;

    /// <summary>Connect: the server refused the authentication data.</summary>
    public const byte RESULT_AUTH_ERROR = ResultCode.AuthError;

    /// <summary>Join, subscribe, live room information: the room no longer exists or cannot be entered.</summary>
    public const byte RESULT_RESOURCE_NOT_FOUND = ResultCode.ResourceNotFound;

    /// <summary>The connection failed.</summary>
    public const byte RESULT_CONNECTION_ERROR = ResultCode.ConnectionError;

    /// <summary>Unknown error; the client retries.</summary>
    public const byte RESULT_UNKNOWN_ERROR = ResultCode.UnknownError;

    /// <summary>Room search: too many results; the client creates a room.</summary>
    public const byte RESULT_SIZE_ERROR = ResultCode.ResultSizeError;

    /// <summary>Connect: a dropped connection was restored with the same session.</summary>
    public const byte RESULT_SUCCESS_RECOVERED = ResultCode.SuccessRecovered;

    /// <summary>Connect: the connection dropped and may still be restored.</summary>
    public const byte RESULT_CONNECTION_ERROR_RECOVERABLE = ResultCode.ConnectionErrorRecoverable;

    /// <summary>Connect: the server refuses this client version; an update is required.</summary>
    public const byte UPDATE_APP_NOTIFICATION = ResultCode.UpdateRequired;

    /// <summary>Connect: the Facebook account is already signed in on another device.</summary>
    public const byte DUPLICATE_FB_ERROR = ResultCode.DuplicateSocialLogin;

    public const byte CONNECTION_STATE_CONNECTED = ConnectionState.Connected;
    public const byte CONNECTION_STATE_CONNECTING = ConnectionState.Connecting;
    public const byte CONNECTION_STATE_DISCONNECTED = ConnectionState.Disconnected;
    public const byte CONNECTION_STATE_DISCONNECTING = ConnectionState.Disconnecting;
    public const byte CONNECTION_STATE_RECOVERING = ConnectionState.Recovering;
}
