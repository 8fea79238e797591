/*
 * Drives one WebSocket connection with hand-written JSON frames and times the stamped chat lines
 * that come back. ConnectAsync comes first, since it opens the socket and starts ReceiveLoopAsync,
 * the only reader. That loop records stamped chats in Latencies and hands a matching answer to the
 * request waiting in _pending. Sign-in, room creation and entry go through RequestAsync one at a
 * time, and none may overlap a chat still being sent. CloseAsync runs before Dispose, so that the
 * end of the loop is not taken for a drop.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zephra.Bench.Load;

/// <summary>
/// A plain WebSocket speaking the multiplayer frames by hand: the yardstick for the library client,
/// and the one client that drives both the game server and the bare fan-out server.
/// </summary>
public sealed class RawClient(int index, string userName, Uri url) : ILoadClient
{
    private readonly ClientWebSocket _socket = new();
    private readonly object _gate = new();
    /// <summary>
    /// Holds one request only: a second one started early would replace the first, which would then
    /// wait until its timeout. Guarded by _gate, as the caller sets it and the receive loop clears
    /// it.
    /// </summary>
    private (string Op, TaskCompletionSource<string> Answer)? _pending;
    /// <summary>
    /// Starts out completed so that the first SendStampedChat passes its check.
    /// </summary>
    private Task _sending = Task.CompletedTask;
    private Task _receiving = Task.CompletedTask;
    private bool _closing;

    public int Index { get; } = index;

    public string UserName { get; } = userName;

    public LatencySamples Latencies { get; } = new();

    /// <summary>
    /// Counts whole messages, set-up answers included, so a rate needs the difference between two
    /// readings.
    /// </summary>
    public long FramesReceived { get; private set; }

    public long Sent { get; private set; }

    public bool Dropped { get; private set; }

    /// <summary>
    /// Returns the answer's "r" byte; LoadRun takes 0 as signed in and anything else as refused.
    /// </summary>
    public async Task<byte> ConnectAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _socket.ConnectAsync(url, timeout.Token);
        // Must run before the request below, because only this loop can complete its answer.
        _receiving = Task.Run(ReceiveLoopAsync);
        var auth = JsonSerializer.Serialize(LoadWire.AuthData(UserName));
        // Serialize adds the quotes and escapes, so the frame inserts the value without quotes of
        // its own.
        var user = JsonSerializer.Serialize(UserName);
        return Result(await RequestAsync("connect", $$"""{"v":1,"op":"connect","user":{{user}},"auth":{{auth}},"key":"bench","allow":15}"""));
    }

    public async Task<string> CreateRoomAsync(string name, IReadOnlyDictionary<string, string> properties)
    {
        var frame = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["v"] = 1,
            ["op"] = "createRoom",
            ["name"] = name,
            ["owner"] = UserName,
            ["max"] = LoadWire.MembersPerRoom,
            ["turn"] = LoadWire.TurnTimeSeconds,
            ["props"] = properties,
        });
        var answer = await RequestAsync("createRoom", frame);
        Expect(answer, "createRoom");
        using var document = JsonDocument.Parse(answer);
        return document.RootElement.GetProperty("rm").GetProperty("id").GetString()!;
    }

    public async Task EnterAsync(string roomId)
    {
        var room = JsonSerializer.Serialize(roomId);
        Expect(await RequestAsync("subRoom", $$"""{"v":1,"op":"subRoom","room":{{room}}}"""), "subRoom");
        Expect(await RequestAsync("joinRoom", $$"""{"v":1,"op":"joinRoom","room":{{room}}}"""), "joinRoom");
    }

    /// <summary>
    /// A skipped call leaves Sent unchanged, so it does not raise the number of deliveries
    /// expected.
    /// </summary>
    public void SendStampedChat()
    {
        // One send at a time on a socket; at these rates the previous one is long done.
        if (!_sending.IsCompleted || _socket.State != WebSocketState.Open)
        {
            return;
        }

        var frame = Encoding.UTF8.GetBytes($$"""{"v":1,"op":"chat","text":{{JsonSerializer.Serialize(LoadWire.StampedChat())}}}""");
        // Not awaited, so one slow socket does not hold up the other clients of the same sender
        // task; CloseAsync awaits the last one.
        _sending = _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        Sent++;
    }

    public async Task CloseAsync()
    {
        // Set before the socket closes, because the receive loop reads it as it ends.
        _closing = true;
        try
        {
            // Lets the last chat finish before the close frame goes out; if that send failed, its
            // exception surfaces here and meets the filter below.
            await _sending;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or InvalidOperationException)
        {
            // Closing anyway.
        }
    }

    public void Dispose() => _socket.Dispose();

    private async Task<string> RequestAsync(string op, string frame)
    {
        // Without this option the waiting caller could resume inside TrySetResult, on the receive
        // loop and with _gate held.
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            // Registered before the send, so even an immediate answer finds its request.
            _pending = (op, answer);
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, timeout.Token);
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Each fragment is written after the previous ones: 1000 bytes and then 200
                    // leave length at 1200.
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && length < buffer.Length);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }

                // Taken before decoding, so the latency leaves out the client's own parsing.
                var now = Stopwatch.GetTimestamp();
                FramesReceived++;
                var text = Encoding.UTF8.GetString(buffer, 0, length);
                if (LoadWire.TryReadStamp(text, out var sentAt))
                {
                    Latencies.Add(now, LoadWire.MicrosSince(sentAt, now));
                    continue;
                }

                lock (_gate)
                {
                    // Matches the raw text, so the answer must have no space after the colon; the
                    // closing quote keeps a longer op with the same beginning from matching.
                    if (_pending is { } p && text.Contains("\"op\":\"" + p.Op + "\"", StringComparison.Ordinal))
                    {
                        _pending = null;
                        p.Answer.TrySetResult(text);
                    }
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            // Reported below as a drop unless the bench was closing.
        }

        // A close frame from the server also ends up here, and counts as a drop unless CloseAsync
        // had begun.
        Dropped = !_closing;
    }

    private static byte Result(string answer)
    {
        using var document = JsonDocument.Parse(answer);
        // An answer without "r" becomes 255, which callers treat as a refusal.
        return document.RootElement.TryGetProperty("r", out var r) ? r.GetByte() : byte.MaxValue;
    }

    private void Expect(string answer, string step)
    {
        var result = Result(answer);
        if (result != 0)
        {
            throw new InvalidOperationException($"{UserName}: {step} answered {result}");
        }
    }
}
