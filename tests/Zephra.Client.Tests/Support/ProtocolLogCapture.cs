/*
 * Swaps itself in as the static ProtocolLog.Target and puts the previous target back on Dispose,
 * so nested captures must be disposed in reverse order. Levels are not kept.
 */
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Support;

/// <summary>Collects the protocol layer's diagnostic lines while it is alive.</summary>
internal sealed class ProtocolLogCapture : IDisposable, ILog
{
    private readonly ILog _previous;

    public ProtocolLogCapture()
    {
        _previous = ProtocolLog.Target;
        ProtocolLog.Target = this;
    }

    public List<string> Lines { get; } = [];

    public void Write(LogLevel level, string message) => Lines.Add(message);

    public void Dispose() => ProtocolLog.Target = _previous;
}
