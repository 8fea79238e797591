using System.Net;
using System.Net.Sockets;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>A loopback TCP relay in front of the server, so that a test can kill live sockets the way a lost network does.</summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private volatile int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<(Socket Client, Socket Server, Task ServerToClient)> _pairs = [];
    private readonly HashSet<Socket> _keepOpen = [];
    private readonly Task _accepting;
    private volatile bool _silent;

    public TcpRelay(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Relays connections made from now on to <paramref name="port"/> (another server behind the same address).</summary>
    public void RetargetTo(int port) => _targetPort = port;

    /// <summary>From now on swallows every byte in both directions and keeps every socket open: a network that stops carrying anything without a close.</summary>
    public void GoSilent() => _silent = true;

    /// <summary>Resets every relayed connection on both sides; new connections are still relayed.</summary>
    public void KillAll() => Kill(serverSideToo: true);

    /// <summary>
    /// Resets only the client's side, the way a phone losing its network does: the server keeps a
    /// socket that looks alive until it tries to use it. Returns a task that completes once the
    /// server has closed those sockets.
    /// </summary>
    public Task KillClientSide() => Kill(serverSideToo: false);

    private Task Kill(bool serverSideToo)
    {
        lock (_lock)
        {
            foreach (var (client, server, _) in _pairs)
            {
                if (serverSideToo)
                {
                    Reset(server);
                }
                else
                {
                    _keepOpen.Add(server);
                }

                Reset(client);
            }

            var closed = Task.WhenAll(_pairs.Select(p => p.ServerToClient));
            _pairs.Clear();
            return closed;
        }
    }

    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }

        socket.Close();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        KillAll();
        try
        {
            await _accepting;
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var inbound = await _listener.AcceptSocketAsync(_stop.Token);
            var outbound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await outbound.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            _ = PumpAsync(inbound, outbound, towardsServer: true);
            var serverToClient = PumpAsync(outbound, inbound, towardsServer: false);
            lock (_lock)
            {
                _pairs.Add((inbound, outbound, serverToClient));
            }
        }
    }

    private async Task PumpAsync(Socket from, Socket to, bool towardsServer)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (read == 0)
                {
                    break;
                }

                if (_silent)
                {
                    continue;
                }

                await to.SendAsync(buffer.AsMemory(0, read), SocketFlags.None);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Killed or closed.
        }

        bool keepServerOpen;
        lock (_lock)
        {
            keepServerOpen = towardsServer && _keepOpen.Contains(to);
        }

        if (!keepServerOpen)
        {
            try
            {
                to.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
        }

        if (!towardsServer)
        {
            from.Close();
        }
    }
}
