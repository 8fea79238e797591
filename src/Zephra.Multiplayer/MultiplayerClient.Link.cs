using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

public sealed partial class MultiplayerClient
{
    /// <summary>Largest frame accepted from the server (room lists can be long).</summary>
    private const int MaxServerFrameBytes = 1024 * 1024;

    /// <summary>Frames waiting to be written; a request beyond this answers "connection error".</summary>
    private const int OutboxCapacity = 8192;

    /// <summary>One WebSocket and its send, receive and ping loops.</summary>
    private sealed class Link(MultiplayerClient owner)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly ConcurrentQueue<byte[]> _outbox = new();
        private readonly byte[] _receiveBuffer = new byte[1024];
        private readonly TaskCompletionSource _disconnectAnswered = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Frames in the outbox, and 1 while one thread writes them: whoever turns it from 0 to 1
        // writes. It starts at 1, held by the handshake, so requests queued meanwhile wait for it.
        private int _queued;
        private int _writing = 1;
        private volatile bool _closed;

        // True once a frame other than a ping answer arrived since the last ping.
        private bool _heard;

        /// <summary>
        /// Queues a frame; false when the link is closed or the outbox is full. When no write is
        /// under way the calling thread writes it at once (a write that cannot finish at once goes
        /// on on the pool), so a request costs no hand-off to another thread.
        /// </summary>
        public bool TrySend(byte[] frame)
        {
            if (_closed)
            {
                return false;
            }

            if (Interlocked.Increment(ref _queued) > OutboxCapacity)
            {
                Interlocked.Decrement(ref _queued);
                return false;
            }

            _outbox.Enqueue(frame);
            if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            {
                _ = WriteQueuedAsync();
            }

            return true;
        }

        public async Task RunAsync(Frame hello, bool recovery)
        {
            try
            {
                _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(5);
                _socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(10);
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    timeout.CancelAfter(HandshakeTimeout);
                    await _socket.ConnectAsync(owner.ServerUri(), timeout.Token).ConfigureAwait(false);
                    await _socket.SendAsync(FrameCodec.Encode(hello), WebSocketMessageType.Text, true, timeout.Token).ConfigureAwait(false);
                    var (message, problem) = await ReceiveFrameAsync(readNotices: false, timeout.Token).ConfigureAwait(false);
                    var answer = message as Frame;
                    problem = answer is null ? problem ?? "closed during handshake"
                        : answer.Op != hello.Op ? $"unexpected '{answer.Op}' during handshake"
                        : FrameValidator.CheckFromServer(answer);
                    if (answer is null || problem is not null)
                    {
                        owner.OnHandshakeFailed(this, recovery, problem ?? "");
                        Abort();
                        return;
                    }

                    if (!owner.OnHandshakeAnswer(this, answer, recovery))
                    {
                        await CloseAsync().ConfigureAwait(false);
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
            {
                owner.OnHandshakeFailed(this, recovery, ex.Message);
                Abort();
                return;
            }

            // The handshake's hold on the writer passes to the first write.
            _ = WriteQueuedAsync();
            _ = PingLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
        }

        public async Task WaitForDisconnectAnswerAsync(TimeSpan timeout)
        {
            try
            {
                await _disconnectAnswered.Task.WaitAsync(timeout).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // The server did not answer in time; the socket is closed anyway.
            }
        }

        public async Task CloseAsync()
        {
            _closed = true;
            try
            {
                if (_socket.State == WebSocketState.Open)
                {
                    using var timeout = new CancellationTokenSource(DisconnectTimeout);
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
            {
                // Already gone: nothing left to close politely.
            }

            Abort();
        }

        public void Abort()
        {
            _closed = true;
            _disconnectAnswered.TrySetResult();
            _stop.Cancel();
            _socket.Abort();
            _socket.Dispose();
        }

        private async Task ReceiveLoopAsync()
        {
            string reason = "closed by server";
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // No token: Abort ends a pending read, and a token would be registered and
                    // unregistered on every read.
                    var (message, problem) = await ReceiveFrameAsync(readNotices: true, CancellationToken.None).ConfigureAwait(false);
                    if (message is null)
                    {
                        if (problem is null)
                        {
                            break;
                        }

                        owner.Log("dropped frame from server: " + problem);
                        continue;
                    }

                    if (message is not Frame { Op: WireOps.Ping })
                    {
                        Volatile.Write(ref _heard, true);
                    }

                    if (message is Frame { Op: WireOps.Disconnect })
                    {
                        _disconnectAnswered.TrySetResult();
                        continue;
                    }

                    if (!owner.OnMessage(message))
                    {
                        // Update is not keeping up: drop the socket rather than lose events
                        // silently; the session can be recovered and the game catches up then.
                        reason = $"event queue full ({owner.EventQueueCapacity} events waiting for Update)";
                        break;
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                reason = ex.Message;
            }

            _disconnectAnswered.TrySetResult();
            var status = _socket.CloseStatus;
            owner.OnLinkLost(this, status, status is null ? reason : $"{reason} ({(int)status} {_socket.CloseStatusDescription})");
            Abort();
        }

        /// <summary>
        /// Reads one message: (a frame, or with <paramref name="readNotices"/> a chat or move event
        /// read straight from the bytes, null), or (null, reason) for a bad one, or (null, null)
        /// when the socket closed.
        /// </summary>
        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<(object? Message, string? Problem)> ReceiveFrameAsync(bool readNotices, CancellationToken ct)
        {
            // Most frames fit the link's own buffer; a longer one borrows a bigger buffer for a moment.
            var buffer = _receiveBuffer;
            var length = 0;
            var oversized = false;
            try
            {
                while (true)
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length >= MaxServerFrameBytes)
                        {
                            oversized = true;
                            length = 0;
                        }
                        else
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            if (buffer != _receiveBuffer)
                            {
                                ArrayPool<byte>.Shared.Return(buffer);
                            }

                            buffer = bigger;
                        }
                    }

                    var result = await _socket.ReceiveAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return (null, null);
                    }

                    length += result.Count;
                    if (result.EndOfMessage)
                    {
                        break;
                    }
                }

                if (oversized)
                {
                    return (null, "frame too large");
                }

                var bytes = buffer.AsSpan(0, length);
                if (readNotices && NoticeReader.TryRead(bytes, out var notice))
                {
                    return (notice, null);
                }

                return FrameCodec.TryDecode(bytes, out var frame, out var error) ? (frame, null) : (null, error);
            }
            finally
            {
                if (buffer != _receiveBuffer)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }

        /// <summary>Writes the outbox until it is empty, then lets the writer go; called only by the thread that took it.</summary>
        private async Task WriteQueuedAsync()
        {
            try
            {
                while (true)
                {
                    while (_outbox.TryDequeue(out var frame))
                    {
                        Interlocked.Decrement(ref _queued);
                        // No token, as for reads: Abort ends a pending write.
                        await _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    }

                    Interlocked.Exchange(ref _writing, 0);

                    // A frame queued after the last look found the writer taken and left it to this one.
                    if (_outbox.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                    {
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The writer stays taken, so nothing more is written to this socket; the receive
                // loop notices the broken socket and reports it.
            }
        }

        /// <summary>
        /// Pings every <see cref="PingInterval"/> while the link is quiet; when frames arrived in
        /// that time, the next ping waits until <see cref="BusyPingInterval"/> after the last one.
        /// A ping on a busy link would be a sizeable share of its traffic, and the measurement only
        /// needs to stay fresh; finding a silent server is the WebSocket keep-alive's job.
        /// </summary>
        private async Task PingLoopAsync()
        {
            using var timer = new PeriodicTimer(PingInterval);
            try
            {
                while (true)
                {
                    Volatile.Write(ref _heard, false);
                    if (!TrySend(FrameCodec.Encode(new Frame { Op = WireOps.Ping, Timestamp = System.Diagnostics.Stopwatch.GetTimestamp() })))
                    {
                        return;
                    }

                    if (!await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                    {
                        return;
                    }

                    if (Volatile.Read(ref _heard))
                    {
                        // One wait for the rest, rather than a look every interval.
                        timer.Period = BusyPingInterval - PingInterval;
                        var ticked = await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false);
                        timer.Period = PingInterval;
                        if (!ticked)
                        {
                            return;
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // Link closed.
            }
        }
    }
}
