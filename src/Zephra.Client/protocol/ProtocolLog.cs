using Zephra.Client.Platform;

namespace Zephra.Client.Protocol;

/// <summary>
/// Diagnostic lines of the protocol layer (absent tags, unreadable payloads, connection results).
/// They go to the log of the scene whose <see cref="ServerSession"/> was created last; before that
/// they are dropped. Main loop only.
/// </summary>
public static class ProtocolLog
{
    // RunStatics puts these statics back between tests.
    static ProtocolLog() => RunStatics.Own(typeof(ProtocolLog));

    /// <summary>Where lines go; the session sets its scene's log when it is created.</summary>
    public static ILog Target { get; set; } = NullLog.Instance;

    public static void Line(string message) => Target.Info(message);

    public static void Warning(string message) => Target.Warn(message);
}
