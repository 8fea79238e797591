using Zephra.Client.Protocol;

namespace Zephra.Client.Tests.Support;

/// <summary>Collects the protocol layer's diagnostic lines while it is alive.</summary>
internal sealed class ProtocolLogCapture : IDisposable
{
    private readonly Action<string> _previous;

    public ProtocolLogCapture()
    {
        _previous = ProtocolLog.Sink;
        ProtocolLog.Sink = Lines.Add;
    }

    public List<string> Lines { get; } = [];

    public void Dispose() => ProtocolLog.Sink = _previous;
}
