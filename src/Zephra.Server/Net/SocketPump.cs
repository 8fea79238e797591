using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>What a <see cref="SocketPump"/> hands the frames that pass its checks to.</summary>
internal interface IFrameHandler
{
    /// <summary>The user, for log lines, once the handshake named one.</summary>
    string? UserName { get; }

    /// <summary>True once a session is open: from then on the handshake deadline no longer applies.</summary>
    bool SessionOpen { get; }

    /// <summary>Handles one frame; frames come one at a time, in order.</summary>
    ValueTask HandleAsync(Frame frame, CancellationToken ct);

    /// <summary>The socket ended; <paramref name="deliberate"/> when one side closed it on purpose.</summary>
    Task EndedAsync(bool deliberate);
}

/// <summary>
/// The transport of one client socket: reads whole frames and checks them at the edge (size,
/// flood rate, JSON, version, operation, members) before handing them on; writes go through a
/// queue bounded in frames and in bytes, drained by one writer at a time. A client that lets the
/// queue fill, or whose socket takes no bytes for <see cref="ServerSettings.SendProgressSeconds"/>,
/// is disconnected. Answers to the client's keep-alive pings skip the queue (they wait only for the
/// frame being written), so a backlog never makes a live link look dead.
/// </summary>
/// <remarks>
/// There is no send loop waiting on the queue: the thread that queues a frame on an idle socket
/// becomes its writer and writes at once, which spares a thread-pool hop a frame (a chat line
/// reaches five sockets from the room's loop). Only a write the socket does not take at once, or a
/// backlog longer than <see cref="InlineWrites"/>, moves the draining to the thread pool; the
/// writer role passes on only when the queue is empty, so frames leave in the order they were
/// queued, one write at a time.
/// </remarks>
internal sealed class SocketPump : IFrameSink
{
    /// <summary>Close status when the server ends the session on purpose; the client does not try to recover.</summary>
    public const WebSocketCloseStatus SessionEndedStatus = (WebSocketCloseStatus)MultiplayerClient.SessionEndedCloseStatus;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    /// <summary>Ping answers that may wait at once; a client pinging faster than it reads loses the extra ones.</summary>
    private const int MaxUrgent = 8;

    /// <summary>Frames the queuing thread writes itself before it hands the rest of a backlog to the thread pool.</summary>
    private const int InlineWrites = 8;

    /// <summary>Frames one thread-pool turn writes before it yields the thread to other work.</summary>
    private const int PoolWrites = 64;

    private readonly WebSocket _socket;
    private readonly ServerSettings _settings;
    private readonly ILogger _log;
    private readonly ConcurrentQueue<byte[]> _outbox = new();
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int _maxQueuedFrames;
    private readonly CancellationTokenSource _stop = new();
    private readonly FloodGate _flood;
    private readonly string _remote;
    private readonly TimeProvider _time;
    private readonly SendQueueMeter _meter;
    private ConcurrentQueue<byte[]>? _urgent;
    private readonly long _maxQueuedBytes;
    private readonly TimeSpan _progressTimeout;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";
    private volatile bool _closing;
    private volatile bool _ended;
    private long _queuedBytes;
    private int _queuedFrames;

    // 1 while one thread owns the socket's writes; stays 1 once the writer has retired.
    private int _writing;
    private volatile bool _retired;
    private long _sendStartedAt;
    private ITimer? _watchdog;
    private IFrameHandler? _handler;

    public SocketPump(WebSocket socket, string remote, ServerSettings settings, TimeProvider time, SendQueueMeter meter, ILogger log)
    {
        _socket = socket;
        _remote = remote;
        _settings = settings;
        _time = time;
        _meter = meter;
        _log = log;
        _maxQueuedBytes = Math.Max(64 * 1024, settings.ConnectionQueueBytes);
        _progressTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.SendProgressSeconds));
        _flood = new FloodGate(settings.FloodLimitPerSecond, time);
        _maxQueuedFrames = Math.Max(16, settings.ConnectionQueueCapacity);

        // Stopping aborts the socket, which ends a write that waits. Writes so take no token of their
        // own: a write with a cancellable token takes the socket's slow path (a registration, a task).
        _stop.Token.UnsafeRegister(static socket => ((WebSocket)socket!).Abort(), socket);
    }

    /// <summary>
    /// Queues a frame for the socket, and writes it at once when no other write is under way. A full
    /// queue (in frames or in bytes) means the client cannot keep up: it is disconnected. Frames for
    /// a socket that has ended or is closing are dropped.
    /// </summary>
    public void Send(byte[] frame)
    {
        if (_closing || _ended)
        {
            return;
        }

        var queued = Interlocked.Add(ref _queuedBytes, frame.Length);
        var frames = Interlocked.Increment(ref _queuedFrames);
        if (queued <= _maxQueuedBytes && frames <= _maxQueuedFrames)
        {
            _meter.Add(frame.Length);
            _outbox.Enqueue(frame);
            if (_retired)
            {
                ReleaseQueued(); // the writer is gone: nothing will take this frame
                return;
            }

            Pump();
            return;
        }

        Interlocked.Add(ref _queuedBytes, -frame.Length);
        Interlocked.Decrement(ref _queuedFrames);
        if (_closing || _ended)
        {
            return; // the socket ended while this frame was on its way
        }

        _log.LogWarning(
            "Connection {Remote} ({User}) fell behind: {Bytes} bytes in {Frames} frames unread (limits {MaxBytes} bytes, {MaxFrames} frames); disconnecting",
            _remote, _handler?.UserName, queued - frame.Length, frames - 1, _maxQueuedBytes, _settings.ConnectionQueueCapacity);
        Abort();
    }

    /// <summary>Sends a keep-alive answer ahead of the queued frames.</summary>
    private void SendUrgent(byte[] frame)
    {
        // Only the receive loop calls this, so the queue is made once, for the first ping.
        var urgent = _urgent ??= new ConcurrentQueue<byte[]>();
        if (_closing || _ended || urgent.Count >= MaxUrgent)
        {
            return;
        }

        urgent.Enqueue(frame);
        Pump();
    }

    /// <summary>Sends what is queued, then closes with <paramref name="status"/>. Safe to call more than once, from any thread.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (_closing)
        {
            return;
        }

        _closeStatus = status;
        _closeReason = reason.Length > 100 ? reason[..100] : reason;
        _closing = true;
        Pump();
    }

    /// <summary>Runs the socket until it ends, handing every checked frame to <paramref name="handler"/>.</summary>
    public async Task RunAsync(IFrameHandler handler, CancellationToken serverStopping)
    {
        _handler = handler;
        using var stopping = serverStopping.Register(() => Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));
        try
        {
            await ReceiveLoopAsync(handler).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            if (_closing)
            {
                _log.LogDebug("Connection {Remote} ended: {Message}", _remote, ex.Message);
            }
            else
            {
                _log.LogInformation("Connection {Remote} ({User}) left without a close: {Message}", _remote, handler.UserName, ex.Message);
            }
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Connection {Remote} failed", _remote);
        }
        finally
        {
            var deliberate = _closing;
            _ended = true;
            Pump();
            await handler.EndedAsync(deliberate).ConfigureAwait(false);
            _stop.CancelAfter(CloseGrace);
            await _writerDone.Task.ConfigureAwait(false);
            _watchdog?.Dispose();
            await DrainUntilClosedAsync().ConfigureAwait(false);
            _socket.Abort();
            _socket.Dispose();
            ReleaseQueued();
        }
    }

    /// <summary>Whatever is still queued once the writer has retired is dropped; the meter forgets it.</summary>
    private void ReleaseQueued()
    {
        while (_outbox.TryDequeue(out var frame))
        {
            Interlocked.Decrement(ref _queuedFrames);
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            _meter.Remove(frame.Length);
        }

        _urgent?.Clear();
    }

    /// <summary>A write that has not finished within the progress time-out: the client takes nothing, so it is dropped.</summary>
    private void CheckProgress()
    {
        var started = Interlocked.Read(ref _sendStartedAt);
        if (started == 0 || _ended)
        {
            return;
        }

        var waited = _time.GetElapsedTime(started);
        if (waited < _progressTimeout)
        {
            try
            {
                _watchdog?.Change(_progressTimeout - waited, Timeout.InfiniteTimeSpan);
            }
            catch (ObjectDisposedException)
            {
                // The socket ended meanwhile; nothing is left to watch.
            }

            return;
        }

        _log.LogWarning(
            "Connection {Remote} ({User}) took no bytes for {Seconds} s ({Bytes} bytes waiting); disconnecting",
            _remote, _handler?.UserName, _progressTimeout.TotalSeconds, Interlocked.Read(ref _queuedBytes));
        Abort();
    }

    /// <summary>
    /// After our close frame, reads (and ignores) what the client still sends until its close
    /// arrives, so that the socket is not reset while the client is still reading our last frames.
    /// </summary>
    private async Task DrainUntilClosedAsync()
    {
        if (_socket.State != WebSocketState.CloseSent)
        {
            return;
        }

        var scratch = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            while (_socket.State == WebSocketState.CloseSent)
            {
                await _socket.ReceiveAsync(scratch.AsMemory(), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The grace period ended or the client went away.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private void Abort()
    {
        _closing = true;
        _stop.Cancel();
        _socket.Abort();
        Pump();
    }

    private async Task ReceiveLoopAsync(IFrameHandler handler)
    {
        var maxBytes = Math.Max(256, _settings.MaxFrameBytes);

        // An idle connection holds only a small buffer; a long frame borrows one of the full size.
        var small = new byte[Math.Min(1024, maxBytes)];
        byte[]? borrowed = null;
        CancellationTokenSource? handshakeTimeout = null;
        try
        {
            handshakeTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            handshakeTimeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, _settings.ConnectTimeoutSeconds)));
            while (!_stop.IsCancellationRequested)
            {
                if (handshakeTimeout is not null && handler.SessionOpen)
                {
                    // An idle session keeps no deadline (its timer and link) for the rest of its life.
                    handshakeTimeout.Dispose();
                    handshakeTimeout = null;
                }

                var token = handshakeTimeout?.Token ?? _stop.Token;
                if (borrowed is not null)
                {
                    ArrayPool<byte>.Shared.Return(borrowed);
                    borrowed = null;
                }

                var (buffer, length, oversized, closed) = await ReceiveMessageAsync(small, maxBytes, token).ConfigureAwait(false);
                borrowed = buffer == small ? null : buffer;
                if (closed)
                {
                    if (!_closing)
                    {
                        _log.LogInformation("Connection {Remote} ({User}) left", _remote, handler.UserName);
                    }

                    return;
                }

                if (!_flood.Admit())
                {
                    _log.LogWarning("Connection {Remote} ({User}) sent more than {Limit} frames a second; closing", _remote, handler.UserName, _settings.FloodLimitPerSecond);
                    Close(SessionEndedStatus, "too many frames");
                    return;
                }

                if (oversized)
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped a frame over {Max} bytes", _remote, handler.UserName, maxBytes);
                    continue;
                }

                if (!FrameCodec.TryDecode(buffer.AsSpan(0, length), out var frame, out var error))
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped frame, {Error}", _remote, handler.UserName, error);
                    continue;
                }

                if (FrameValidator.CheckRequest(frame) is { } problem)
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped frame, {Problem}", _remote, handler.UserName, problem);
                    continue;
                }

                if (_closing)
                {
                    continue;
                }

                if (frame.Op == WireOps.Ping && handler.SessionOpen)
                {
                    SendUrgent(FrameCodec.Encode(new Frame { Op = WireOps.Ping, Timestamp = frame.Timestamp }));
                    continue;
                }

                await handler.HandleAsync(frame, _stop.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            handshakeTimeout?.Dispose();
            if (borrowed is not null)
            {
                ArrayPool<byte>.Shared.Return(borrowed);
            }
        }
    }

    /// <summary>
    /// Reads one whole message into <paramref name="small"/>, or into a pooled buffer of
    /// <paramref name="maxBytes"/> when it does not fit (the caller returns that one); any part beyond
    /// <paramref name="maxBytes"/> is read and discarded.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(byte[] Buffer, int Length, bool Oversized, bool Closed)> ReceiveMessageAsync(byte[] small, int maxBytes, CancellationToken ct)
    {
        var buffer = small;
        var length = 0;
        var oversized = false;
        byte[]? discard = null;
        try
        {
            while (true)
            {
                // Once the limit is reached, further bytes go to a scratch buffer: an empty final
                // fragment still means the frame fits, anything more means it is too large.
                Memory<byte> target;
                if (oversized || length == maxBytes)
                {
                    discard ??= ArrayPool<byte>.Shared.Rent(4096);
                    target = discard;
                }
                else
                {
                    if (length == buffer.Length)
                    {
                        var big = ArrayPool<byte>.Shared.Rent(maxBytes);
                        buffer.AsSpan(0, length).CopyTo(big);
                        buffer = big;
                    }

                    target = buffer.AsMemory(length, Math.Min(buffer.Length, maxBytes) - length);
                }

                var result = await _socket.ReceiveAsync(target, ct).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return (buffer, 0, false, true);
                }

                if (oversized || length == maxBytes)
                {
                    oversized |= result.Count > 0;
                }
                else
                {
                    length += result.Count;
                }

                if (result.EndOfMessage)
                {
                    return (buffer, oversized ? 0 : length, oversized, false);
                }
            }
        }
        finally
        {
            if (discard is not null)
            {
                ArrayPool<byte>.Shared.Return(discard);
            }
        }
    }

    /// <summary>
    /// Becomes the writer when nobody is, and drains the queue on this thread; otherwise the
    /// writer at work takes the new frame (it gives the role up only after seeing the queue empty).
    /// </summary>
    private void Pump()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            Drain(InlineWrites);
        }
    }

    /// <summary>
    /// Writes queued frames while the socket takes them at once, as the writer. Returns when the
    /// queue is empty (giving the role up), when a write has to wait (its completion goes on
    /// draining), or after <paramref name="budget"/> frames (a thread-pool turn goes on).
    /// </summary>
    private void Drain(int budget)
    {
        while (true)
        {
            if (budget-- <= 0)
            {
                // A long backlog goes on in a thread-pool turn, so the thread that queued the frame
                // (a room's loop, a receive loop) is not held by a client's backlog.
                ThreadPool.UnsafeQueueUserWorkItem(static pump => pump.Drain(PoolWrites), this, preferLocal: false);
                return;
            }

            if (!TryTakeNext(out var frame, out var queued))
            {
                if (_closing || _ended)
                {
                    _ = FinishAsync();
                    return;
                }

                // Give the role up, then look again: a frame queued meanwhile found the role taken.
                Interlocked.Exchange(ref _writing, 0);
                if (!HasWork() || Interlocked.CompareExchange(ref _writing, 1, 0) != 0)
                {
                    return;
                }

                continue;
            }

            ValueTask writing;
            try
            {
                writing = WriteAsync(frame);
            }
            catch (Exception ex)
            {
                WriteFailed(ex, frame, queued);
                return;
            }

            // The socket's writes complete at once without a pooled source behind them, so a
            // completed one needs no awaiting; one that waits or failed is awaited (the outcome observed).
            if (!writing.IsCompletedSuccessfully)
            {
                _ = AwaitWriteAsync(writing, frame, queued);
                return;
            }

            Written(frame, queued);
        }
    }

    private bool HasWork() => !_outbox.IsEmpty || _urgent is { IsEmpty: false } || _closing || _ended;

    /// <summary>The next frame to write: a ping answer first; <paramref name="queued"/> when it came from the bounded queue.</summary>
    private bool TryTakeNext(out byte[] frame, out bool queued)
    {
        if (_urgent is { } urgent && urgent.TryDequeue(out frame!))
        {
            queued = false;
            return true;
        }

        if (_outbox.TryDequeue(out frame!))
        {
            Interlocked.Decrement(ref _queuedFrames);
            queued = true;
            return true;
        }

        queued = false;
        return false;
    }

    private async Task AwaitWriteAsync(ValueTask writing, byte[] frame, bool queued)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            WriteFailed(ex, frame, queued);
            return;
        }

        Written(frame, queued);
        Drain(PoolWrites);
    }

    /// <summary>A write failed: the socket takes no more frames (the receive loop reports its end).</summary>
    private void WriteFailed(Exception ex, byte[] frame, bool queued)
    {
        if (!IsSocketEnd(ex))
        {
            _log.LogError(ex, "Connection {Remote} ({User}): a write failed", _remote, _handler?.UserName);
            Abort();
        }

        Written(frame, queued);
        Retire();
    }

    /// <summary>A frame left the queue (written, or lost with the socket): the byte bound and the meter forget it.</summary>
    private void Written(byte[] frame, bool queued)
    {
        if (queued)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            _meter.Remove(frame.Length);
        }
    }

    /// <summary>The queue is empty and the socket is closing or has ended: our close frame goes out after the last frame.</summary>
    private async Task FinishAsync()
    {
        try
        {
            if (_closing && _socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, _stop.Token).ConfigureAwait(false);
                _stop.CancelAfter(CloseGrace);
            }
        }
        catch (Exception ex) when (IsSocketEnd(ex))
        {
            // The receive loop reports the end of the socket.
        }
        finally
        {
            Retire();
        }
    }

    /// <summary>No more writes on this socket: the role stays taken, and what is still queued is dropped once the socket is gone.</summary>
    private void Retire()
    {
        _retired = true;
        Interlocked.MemoryBarrier();
        _writerDone.TrySetResult();
    }

    private static bool IsSocketEnd(Exception ex) => ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException;

    /// <summary>
    /// Writes one frame. Most writes finish at once (the socket takes the bytes); only one that
    /// has to wait arms the watchdog, so a write that never ends drops the client, and an idle
    /// connection has no timer ticking.
    /// </summary>
    private ValueTask WriteAsync(byte[] frame)
    {
        var writing = _socket.SendAsync(new ReadOnlyMemory<byte>(frame), WebSocketMessageType.Text, true, CancellationToken.None);
        return writing.IsCompleted ? writing : WatchedAsync(writing);
    }

    private async ValueTask WatchedAsync(ValueTask writing)
    {
        Interlocked.Exchange(ref _sendStartedAt, _time.GetTimestamp());
        _watchdog ??= _time.CreateTimer(_ => CheckProgress(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _watchdog.Change(_progressTimeout, Timeout.InfiniteTimeSpan);
        try
        {
            await writing.ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Exchange(ref _sendStartedAt, 0);
            _watchdog.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }
}
