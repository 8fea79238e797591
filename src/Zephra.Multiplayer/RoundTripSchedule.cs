namespace Zephra.Multiplayer;

/// <summary>
/// When the client pings the server to measure the round trip (<see cref="IMultiplayerClient.GetMeasuredRoundTripMillis"/>).
/// </summary>
/// <remarks>
/// The ping loop looks every <see cref="QuietIntervalSeconds"/>. A quiet link is pinged at every
/// look; while frames arrive, only every <see cref="BusyIntervalLooks"/> looks, since a ping is then
/// a sizeable share of the link's traffic and the measurement needs only to stay fresh. Finding a
/// silent server is not the pings' job: the WebSocket's keep-alive does that whatever they do.
/// </remarks>
internal static class RoundTripSchedule
{
    /// <summary>Seconds between the ping loop's looks, and between pings on a quiet link.</summary>
    public const int QuietIntervalSeconds = 2;

    /// <summary>Looks between pings while frames arrive: a measurement at most 8 seconds old.</summary>
    public const int BusyIntervalLooks = 4;

    /// <summary>
    /// Whether to ping at this look, given whether any frame (ping answers aside) arrived since the
    /// last look and how many looks have passed since the last ping (this one included).
    /// </summary>
    public static bool IsPingDue(bool framesArrived, int looksSincePing) => !framesArrived || looksSincePing >= BusyIntervalLooks;
}
