namespace Zephra.Client.Protocol;

/// <summary>Diagnostic lines of the protocol layer.</summary>
internal static class ProtocolLog
{
    /// <summary>Where lines go; replaced by tests to observe them.</summary>
    public static Action<string> Sink { get; set; } = static line => Console.Error.WriteLine(line);

    public static void Line(string message) => Sink(message);
}
