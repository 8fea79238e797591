using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>
/// One client socket: reads frames, checks them at the edge (size, flood rate, JSON, version,
/// operation, members), performs the connect or recovery handshake and hands every later request
/// of its session to the <see cref="RequestRouter"/>. Writes go through a bounded queue drained by
/// one send loop; a client that lets the queue fill is disconnected.
/// </summary>
internal sealed class ClientConnection : IFrameSink
{
    /// <summary>Close status when the server ends the session on purpose; the client does not try to recover.</summary>
    public const WebSocketCloseStatus SessionEndedStatus = (WebSocketCloseStatus)MultiplayerClient.SessionEndedCloseStatus;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebSocket _socket;
    private readonly ZoneServices _zone;
    private readonly ILogger _log;
    private readonly Channel<byte[]> _outbox;
    private readonly CancellationTokenSource _stop = new();
    private readonly FloodGate _flood;
    private readonly string _remote;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";
    private volatile bool _closing;
    private Session? _session;

    public ClientConnection(WebSocket socket, string remote, ZoneServices zone)
    {
        _socket = socket;
        _remote = remote;
        _zone = zone;
        _log = zone.Loggers.CreateLogger("Zephra.Connections");
        _flood = new FloodGate(zone.Settings.FloodLimitPerSecond, zone.Time);
        _outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(16, zone.Settings.ConnectionQueueCapacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Queues a frame for the socket. A full queue means the client cannot keep up: it is disconnected.</summary>
    public void Send(byte[] frame)
    {
        if (_outbox.Writer.TryWrite(frame) || _closing)
        {
            return;
        }

        _log.LogWarning("Connection {Remote} ({User}) fell {Count} frames behind; disconnecting", _remote, _session?.UserName, _zone.Settings.ConnectionQueueCapacity);
        Abort();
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
        _outbox.Writer.TryComplete();
    }

    /// <summary>Runs the connection until the socket ends.</summary>
    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(() => Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping"));
        var sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            _log.LogDebug("Connection {Remote} ended: {Message}", _remote, ex.Message);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Connection {Remote} failed", _remote);
        }
        finally
        {
            var deliberate = _closing;
            _outbox.Writer.TryComplete();
            if (_session is { } session)
            {
                await _zone.Sessions.ConnectionEndedAsync(session, this, deliberate).ConfigureAwait(false);
            }

            _stop.CancelAfter(CloseGrace);
            await sending.ConfigureAwait(false);
            await DrainUntilClosedAsync().ConfigureAwait(false);
            _socket.Abort();
            _socket.Dispose();
        }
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
        _outbox.Writer.TryComplete();
        _stop.Cancel();
        _socket.Abort();
    }

    private async Task ReceiveLoopAsync()
    {
        var maxBytes = Math.Max(256, _zone.Settings.MaxFrameBytes);

        // An idle connection holds only a small buffer; a long frame borrows one of the full size.
        var small = new byte[Math.Min(1024, maxBytes)];
        byte[]? borrowed = null;
        try
        {
            using var handshakeTimeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            handshakeTimeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, _zone.Settings.ConnectTimeoutSeconds)));
            while (!_stop.IsCancellationRequested)
            {
                var token = _session is null ? handshakeTimeout.Token : _stop.Token;
                if (borrowed is not null)
                {
                    ArrayPool<byte>.Shared.Return(borrowed);
                    borrowed = null;
                }

                var (buffer, length, oversized, closed) = await ReceiveMessageAsync(small, maxBytes, token).ConfigureAwait(false);
                borrowed = buffer == small ? null : buffer;
                if (closed)
                {
                    return;
                }

                if (!_flood.Admit())
                {
                    _log.LogWarning("Connection {Remote} ({User}) sent more than {Limit} frames a second; closing", _remote, _session?.UserName, _zone.Settings.FloodLimitPerSecond);
                    Close(SessionEndedStatus, "too many frames");
                    return;
                }

                if (oversized)
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped a frame over {Max} bytes", _remote, _session?.UserName, maxBytes);
                    continue;
                }

                if (!FrameCodec.TryDecode(buffer.AsSpan(0, length), out var frame, out var error))
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped frame, {Error}", _remote, _session?.UserName, error);
                    continue;
                }

                if (FrameValidator.CheckRequest(frame) is { } problem)
                {
                    _log.LogWarning("Connection {Remote} ({User}): dropped frame, {Problem}", _remote, _session?.UserName, problem);
                    continue;
                }

                if (_closing)
                {
                    continue;
                }

                if (_session is null)
                {
                    await HandshakeAsync(frame).ConfigureAwait(false);
                }
                else
                {
                    await _zone.Router.HandleAsync(_session, this, frame, _stop.Token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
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

    private async Task HandshakeAsync(Frame frame)
    {
        switch (frame.Op)
        {
            case WireOps.Connect:
                var outcome = _zone.Authenticator.Check(frame.User!, frame.Auth!, frame.AppKey);
                var (result, reason) = (outcome.Result, outcome.Reason);
                Session? session = null;
                if (result == ResultCode.Success)
                {
                    (result, reason) = await SignInAsync(frame.User!, outcome).ConfigureAwait(false);
                }

                if (result == ResultCode.Success)
                {
                    (result, session) = await _zone.Sessions.OpenAsync(frame.User!, outcome.SocialId, frame.Allowance ?? 0, this).ConfigureAwait(false);
                    reason = result == ResultCode.DuplicateSocialLogin ? DuplicateReason : reason;
                }

                if (session is null)
                {
                    _log.LogInformation("Connect of {User} from {Remote} refused with {Result}: {Reason}", frame.User, _remote, result, reason);
                    Send(FrameCodec.Encode(new Frame { Op = WireOps.Connect, Result = result }));
                    Close(SessionEndedStatus, "connect refused");
                    return;
                }

                _session = session;
                _log.LogInformation("Session {Id} of {User} opened from {Remote}", session.Id, session.UserName, _remote);
                Send(SessionAnswer(WireOps.Connect, ResultCode.Success, session));
                return;

            case WireOps.Recover:
                var recovered = await _zone.Sessions.RecoverAsync(frame.SessionId!.Value, frame.Token!, this).ConfigureAwait(false);
                if (recovered is null)
                {
                    _log.LogInformation("Recovery of session {Id} from {Remote} refused", frame.SessionId, _remote);
                    Send(FrameCodec.Encode(new Frame { Op = WireOps.Recover, Result = ResultCode.AuthError }));
                    Close(SessionEndedStatus, "recovery refused");
                    return;
                }

                _session = recovered;
                _log.LogInformation("Session {Id} of {User} recovered from {Remote}", recovered.Id, recovered.UserName, _remote);
                Send(SessionAnswer(WireOps.Recover, ResultCode.SuccessRecovered, recovered));
                return;

            default:
                _log.LogWarning("Connection {Remote}: dropped {Op} before connect", _remote, frame.Op);
                return;
        }
    }

    private const string DuplicateReason = "social account connected elsewhere";

    /// <summary>
    /// Creates or refreshes the account of an accepted connect. The duplicate social sign-in is
    /// looked at first so that a refused connect changes no account; the session registry checks it
    /// again, atomically, when it opens the session.
    /// </summary>
    private async Task<(byte Result, string Reason)> SignInAsync(string userName, AuthOutcome outcome)
    {
        if (outcome.SocialId is { } socialId && _zone.Sessions.IsSocialIdHeldByOther(socialId, userName))
        {
            return (ResultCode.DuplicateSocialLogin, DuplicateReason);
        }

        if (_zone.Accounts is not { } accounts)
        {
            return (ResultCode.Success, outcome.Reason);
        }

        // An account under a house bot's name would take that bot's wallet.
        if (Bots.BotRoster.IsBotAccount(userName))
        {
            return (ResultCode.AuthError, "the name is reserved for house bots");
        }

        try
        {
            return await accounts.OnSignedInAsync(userName, outcome.Kind, outcome.Token, outcome.DisplayName, outcome.PictureRef).ConfigureAwait(false) is null
                ? (ResultCode.AuthError, "the account refused the sign-in")
                : (ResultCode.Success, outcome.Reason);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Recording the sign-in of {User} failed", userName);
            return (ResultCode.UnknownError, "the account could not be recorded");
        }
    }

    private static byte[] SessionAnswer(string op, byte result, Session session) => FrameCodec.Encode(new Frame
    {
        Op = op,
        Result = result,
        SessionId = session.Id,
        Token = session.Token,
        Allowance = (int)session.Allowance.TotalSeconds,
    });

    private async Task SendLoopAsync()
    {
        try
        {
            while (await _outbox.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (_outbox.Reader.TryRead(out var frame))
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
                }
            }

            if (_closing && _socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, _stop.Token).ConfigureAwait(false);
                _stop.CancelAfter(CloseGrace);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The receive loop reports the end of the socket.
        }
    }
}
