/*
 * Wraps a ClientWebSocket so that a test controls the exact bytes, message type and fragmentation
 * it sends, and can read the raw text that comes back. OpenAsync connects and hands the instance
 * to the caller, who must dispose it; a test that needs a session sends ConnectFrame first. Each
 * connect, send and receive has its own TestClient.Patience limit. Sending reports a lost
 * connection as false and receiving reports it as null, so tests can assert on it without catching
 * exceptions.
 */
using System.Net.WebSockets;
using System.Text;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>A bare WebSocket to the server, for sending what the library never would.</summary>
public sealed class RawSocket : IDisposable
{
    private readonly ClientWebSocket _socket = new();

    public WebSocketState State => _socket.State;

    /// <summary>
    /// Stays null until the server's close frame has arrived, so a connection that merely drops
    /// leaves no status here.
    /// </summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<RawSocket> OpenAsync(Uri url)
    {
        var raw = new RawSocket();
        using var timeout = new CancellationTokenSource(TestClient.Patience);
        await raw._socket.ConnectAsync(url, timeout.Token);
        return raw;
    }

    /// <summary>
    /// AuthData already returns JSON text; serializing that string again quotes and escapes it, so
    /// "auth" is a string holding JSON, not a nested object. The user name is inserted unescaped
    /// and must not contain quotes or backslashes.
    /// </summary>
    public static string ConnectFrame(string user) =>
        $$"""{"v":1,"op":"connect","user":"{{user}}","auth":{{System.Text.Json.JsonSerializer.Serialize(TestClient.AuthData(user))}},"allow":15}""";

    /// <summary>Sends bytes as one message, or as several fragments; false when the socket is no longer open.</summary>
    public async Task<bool> SendAsync(byte[] payload, WebSocketMessageType type = WebSocketMessageType.Text, int fragments = 1, bool emptyFinalFragment = false)
    {
        if (_socket.State != WebSocketState.Open)
        {
            return false;
        }

        try
        {
            using var timeout = new CancellationTokenSource(TestClient.Patience);
            // Integer division can yield one fragment more than asked: 26 bytes in 4 fragments
            // gives size 6, so 6, 6, 6, 6 and 2 are sent. The inner Max guards against dividing by
            // zero, the outer one against a step of zero.
            var size = Math.Max(1, payload.Length / Math.Max(1, fragments));
            // The offset == 0 test lets an empty payload through once, so it still goes out as one
            // empty message.
            for (var offset = 0; offset < payload.Length || offset == 0; offset += size)
            {
                var count = Math.Min(size, payload.Length - offset);
                var last = offset + count >= payload.Length;
                // With emptyFinalFragment the last data fragment leaves the message open, and the
                // empty send below ends it.
                await _socket.SendAsync(payload.AsMemory(offset, count), type, last && !emptyFinalFragment, timeout.Token);
                if (last)
                {
                    if (emptyFinalFragment)
                    {
                        await _socket.SendAsync(ReadOnlyMemory<byte>.Empty, type, true, timeout.Token);
                    }

                    break;
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public Task<bool> SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>The next text message, or null once the server closed the socket.</summary>
    public async Task<string?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        using var timeout = new CancellationTokenSource(TestClient.Patience);
        try
        {
            while (true)
            {
                // Fragments are appended behind one another and decoded only once the message is
                // complete, because a UTF-8 character may be split between two of them.
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return null;
                }

                length += result.Count;
                if (result.EndOfMessage)
                {
                    return Encoding.UTF8.GetString(buffer, 0, length);
                }
            }
        }
        catch (WebSocketException)
        {
            // Only a broken connection becomes null. When the time limit passes, the
            // OperationCanceledException reaches the caller, so silence is not mistaken for a
            // close.
            return null;
        }
    }

    /// <summary>Reads messages until one contains <paramref name="fragment"/>; null when the socket closed first.</summary>
    public async Task<string?> ReceiveUntilAsync(string fragment)
    {
        // Messages that do not match are dropped and cannot be read again. The time limit restarts
        // with each message, so a talkative server can keep this waiting longer than one limit.
        while (await ReceiveAsync() is { } message)
        {
            if (message.Contains(fragment, StringComparison.Ordinal))
            {
                return message;
            }
        }

        return null;
    }

    public void Dispose()
    {
        // Abort drops the connection without a close handshake, so disposing does not wait for the
        // server.
        _socket.Abort();
        _socket.Dispose();
    }
}
