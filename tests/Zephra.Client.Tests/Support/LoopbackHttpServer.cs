/*
 * Runs a listener loop in the background from construction until Dispose, and serves each accepted
 * connection on its own task. A request's path is looked up in the scripted replies, the head and
 * body are written, and the connection is closed. The stop token ends accepts, reads, writes and
 * stalls alike.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zephra.Client.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on a free loopback port that answers each path with a scripted
/// reply: status, body, and optionally a stall after the headers. One request per connection.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start; Url reads it from
    /// there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Reply> _replies;

    public sealed record Reply(int Status, byte[] Body, TimeSpan Stall = default);

    public LoopbackHttpServer(Dictionary<string, Reply> replies)
    {
        _replies = replies;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        // Cancelling comes first, so pending work sees the stop before the socket and the token
        // source go away.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled reply does not hold up other connections.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                // "GET /a HTTP/1.1" gives "/a"; a closed connection or a line without a space
                // gives "/".
                string path = (await reader.ReadLineAsync(_stop.Token))?.Split(' ') is [_, var p, ..] ? p : "/";
                // Skips the headers up to the blank line; a request body is not read.
                while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 })
                {
                }
                var reply = _replies.GetValueOrDefault(path) ?? new Reply(404, []);
                // There is no Content-Length, so the client knows the body has ended when the
                // connection closes.
                var head = $"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                // The head goes out before the stall, so the client waits for the body rather than
                // the headers.
                await stream.FlushAsync(_stop.Token);
                if (reply.Stall > TimeSpan.Zero)
                {
                    await Task.Delay(reply.Stall, _stop.Token);
                }

                await stream.WriteAsync(reply.Body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client gave up (a time-out or a body above its limit).
            }
        }
    }
}
