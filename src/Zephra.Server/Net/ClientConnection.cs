using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>
/// One client socket, put together from its parts: the <see cref="SocketPump"/> (transport, frame
/// limits, flood control, the bounded send queue), the <see cref="ConnectHandshake"/> (connect or
/// recovery, with sign-in) for the first frame, and the <see cref="RequestRouter"/> for every later
/// request of the session.
/// </summary>
internal sealed class ClientConnection : IFrameHandler
{
    private readonly ZoneServices _zone;
    private readonly SocketPump _pump;
    private readonly ConnectHandshake _handshake;
    private Session? _session;

    public ClientConnection(WebSocket socket, string remote, ZoneServices zone)
    {
        _zone = zone;
        var log = zone.Loggers.CreateLogger("Zephra.Connections");
        _pump = new SocketPump(socket, remote, zone.Settings, zone.Time, zone.SendQueues, log);
        _handshake = new ConnectHandshake(zone, remote, log);
    }

    public string? UserName => _session?.UserName;

    public bool SessionOpen => _session is not null;

    /// <summary>Runs the connection until the socket ends.</summary>
    public Task RunAsync(CancellationToken serverStopping) => _pump.RunAsync(this, serverStopping);

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    async ValueTask IFrameHandler.HandleAsync(Frame frame, CancellationToken ct)
    {
        if (_session is null)
        {
            _session = await _handshake.RunAsync(frame, _pump).ConfigureAwait(false);
        }
        else
        {
            await _zone.Router.HandleAsync(_session, _pump, frame, ct).ConfigureAwait(false);
        }
    }

    async Task IFrameHandler.EndedAsync(bool deliberate)
    {
        if (_session is { } session)
        {
            await _zone.Sessions.ConnectionEndedAsync(session, _pump, deliberate).ConfigureAwait(false);
        }
    }
}
