using Zephra.Client.Platform;

namespace Zephra.Client.Protocol;

/// <summary>
/// Diagnostic lines of the protocol layer (absent tags, unreadable payloads, connection results).
/// They go to the log of the scene whose <see cref="ServerSession"/> was created last; before that
/// they are dropped. While a message or an answer is handled, every line names it, so that a
/// line about an unreadable value says which message it came from. Main loop only.
/// </summary>
public static class ProtocolLog
{
    // RunStatics puts these statics back between tests.
    static ProtocolLog() => RunStatics.Own(typeof(ProtocolLog));

    private static string? _about;

    /// <summary>Where lines go; the session sets its scene's log when it is created.</summary>
    public static ILog Target { get; set; } = NullLog.Instance;

    public static void Line(string message) => Target.Info(Named(message));

    public static void Warning(string message) => Target.Warn(Named(message));

    /// <summary>
    /// Names the message or answer being handled (a code such as "115#" or a procedure name) in
    /// every line until the returned scope is disposed.
    /// </summary>
    public static Scope About(string what)
    {
        var scope = new Scope(_about);
        _about = what;
        return scope;
    }

    private static string Named(string message) => _about is null ? message : $"[{_about}] {message}";

    /// <summary>Restores the name that was in force before <see cref="About"/>.</summary>
    public readonly struct Scope(string? previous) : IDisposable
    {
        public void Dispose() => _about = previous;
    }
}
