/*
 * Runs the connection as a state machine in which Connect, RecoverConnection and Disconnect claim
 * the next state under the lock and do the socket work after releasing it. Each attempt gets its
 * own Link, whose handshake answer, failure or loss moves the state on only while that link is
 * still in _link. The session id, token and granted allowance from an accepted handshake outlive a
 * drop, which is what lets RecoverConnection resume the session. Outcomes are queued as events
 * rather than handed to listeners from here.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

// Connection life: connect, drop, recovery, disconnect. State changes happen under _gate; the
// current Link is the only one whose events count, so a late event of an old socket is ignored.
public sealed partial class MultiplayerClient
{
    /// <summary>Close status the server uses when it ends a session on purpose (replaced, flood, refused).</summary>
    public const int SessionEndedCloseStatus = 4000;

    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Bounds the wait for the server's answer to a Disconnect frame, so a silent server delays
    /// closing by about two seconds at most.
    /// </summary>
    private static readonly TimeSpan DisconnectTimeout = TimeSpan.FromSeconds(2);
    // Round-trip pings: every 2 s on a quiet link, every 8 s while frames arrive (see the ping loop).
    private static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan BusyPingInterval = TimeSpan.FromSeconds(8);

    private readonly Lock _gate = new();
    private string _appKey = "";
    private string _host = "127.0.0.1";
    private int _port = 8000;
    /// <summary>
    /// Sent with the next connect or recovery; changing it does not alter the allowance already
    /// granted to the running session.
    /// </summary>
    private int _askedAllowance;
    private byte _state = ConnectionState.Disconnected;
    /// <summary>
    /// Clearing this disowns the link: whatever it reports afterwards no longer changes the state.
    /// </summary>
    private Link? _link;
    private int _sessionId;
    /// <summary>
    /// Non-null means there is a session to present for recovery, or one in use.
    /// </summary>
    private string? _token;
    /// <summary>
    /// The server's figure, not the requested one; zero makes every drop final.
    /// </summary>
    private int _grantedAllowance;
    /// <summary>
    /// Stopwatch reading of the last recoverable drop. Failed recoveries leave it alone, so
    /// repeated attempts share one time window.
    /// </summary>
    private long _droppedAt;
    private int _rttMillis = -1;
    private IConnectCredentials? _credentials;

    public void Initialize(string appKey, string host, int port)
    {
        lock (_gate)
        {
            _appKey = appKey;
            _host = host;
            _port = port;
        }
    }

    public void SetConnectCredentials(IConnectCredentials? credentials) => Volatile.Write(ref _credentials, credentials);

    public void SetRecoveryAllowance(int seconds) => Volatile.Write(ref _askedAllowance, Math.Max(0, seconds));

    public byte GetConnectionState()
    {
        lock (_gate)
        {
            return _state;
        }
    }

    public int GetSessionId() => Volatile.Read(ref _sessionId);

    public int GetMeasuredRoundTripMillis() => Volatile.Read(ref _rttMillis);

    public void Connect(string userName, string authData)
    {
        Link link;
        Frame hello;

        // Read before taking the gate: a credential store may read a file.
        var credentials = Volatile.Read(ref _credentials);
        // An empty stored value is sent as null, the same as having none.
        var deviceSecret = NullIfEmpty(credentials?.DeviceSecret);
        var socialToken = NullIfEmpty(credentials?.SocialAccessToken);
        lock (_gate)
        {
            if (_state != ConnectionState.Disconnected)
            {
                Log($"Connect ignored: connection state is {_state}");
                return;
            }

            hello = new Frame
            {
                Op = WireOps.Connect,
                User = userName,
                Auth = authData,
                AppKey = _appKey,
                Allowance = _askedAllowance,
                DeviceSecret = deviceSecret,
                SocialToken = socialToken,
            };
            // Checked before any state changes, so a refused request leaves the client
            // disconnected and an earlier session's token intact.
            if (FrameValidator.CheckRequest(hello) is { } problem)
            {
                // The server would drop this frame unanswered; refuse it here at once.
                Log("Connect refused: " + problem);
                PostConnectResult(ResultCode.AuthError);
                return;
            }

            // A fresh connect gives up the old session; even if this attempt fails, that session
            // can no longer be recovered.
            _token = null;
            _state = ConnectionState.Connecting;
            link = _link = new Link(this);
        }

        // Started outside the gate because an async method runs on the caller's thread until its
        // first incomplete await.
        _ = link.RunAsync(hello, recovery: false);
    }

    public void RecoverConnection()
    {
        Link link;
        Frame hello;
        lock (_gate)
        {
            if (_state != ConnectionState.Disconnected || _token is null)
            {
                Log(_token is null ? "RecoverConnection: no session to recover" : $"RecoverConnection ignored: connection state is {_state}");
                // The token is also null while a connect is under way, so the state is tested
                // again: only an idle client gets a result here, and a running attempt reports its
                // own.
                if (_state == ConnectionState.Disconnected)
                {
                    PostConnectResult(ResultCode.AuthError);
                }

                return;
            }

            _state = ConnectionState.Recovering;
            link = _link = new Link(this);
            hello = new Frame { Op = WireOps.Recover, SessionId = _sessionId, Token = _token, Allowance = _askedAllowance };
        }

        _ = link.RunAsync(hello, recovery: true);
    }

    public void Disconnect()
    {
        Link? link;
        bool wasConnected;
        lock (_gate)
        {
            // Cleared before the early return, so calling Disconnect after a drop still abandons
            // recovery although no event follows.
            _token = null;
            if (_state is ConnectionState.Disconnected or ConnectionState.Disconnecting)
            {
                return;
            }

            wasConnected = _state == ConnectionState.Connected;
            link = _link;
            // Disowned before it is closed, so the closing socket is not reported as a lost
            // connection.
            _link = null;
            _state = ConnectionState.Disconnecting;
        }

        _ = FinishDisconnectAsync(link, wasConnected);
    }

    /// <summary>
    /// Aborts the socket without telling the server and queues no disconnect event.
    /// </summary>
    public void Dispose()
    {
        Link? link;
        lock (_gate)
        {
            link = _link;
            _link = null;
            _token = null;
            _state = ConnectionState.Disconnected;
        }

        link?.Abort();
    }

    private async Task FinishDisconnectAsync(Link? link, bool wasConnected)
    {
        if (link is not null)
        {
            if (wasConnected && link.TrySend(FrameCodec.Encode(new Frame { Op = WireOps.Disconnect })))
            {
                await link.WaitForDisconnectAnswerAsync(DisconnectTimeout).ConfigureAwait(false);
            }

            await link.CloseAsync().ConfigureAwait(false);
        }

        // The state stays Disconnecting until the socket is closed, which keeps Connect refused
        // meanwhile. It changes before the event is queued, so a listener may connect again from
        // onDisconnectDone.
        lock (_gate)
        {
            _state = ConnectionState.Disconnected;
        }

        Enqueue(new Frame { Op = LocalOps.DisconnectDone, Result = ResultCode.Success });
    }

    private Link? CurrentLink(bool requireConnected)
    {
        lock (_gate)
        {
            return requireConnected && _state != ConnectionState.Connected ? null : _link;
        }
    }

    private Uri ServerUri()
    {
        lock (_gate)
        {
            return new UriBuilder("ws", _host, _port, WireProtocol.Path).Uri;
        }
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>The handshake answered; returns false when the link is no longer current.</summary>
    private bool OnHandshakeAnswer(Link link, Frame answer, bool recovery)
    {
        var result = answer.Result ?? ResultCode.UnknownError;
        if (!recovery && answer.DeviceSecret is { Length: > 0 } issued)
        {
            // Kept whatever the result: the server has bound the account to this secret already.
            KeepIssuedSecret(issued);
        }

        // Each kind of handshake has its own success code: a recovery must answer 8, and a plain 0
        // there counts as a refusal.
        var accepted = result == (recovery ? ResultCode.SuccessRecovered : ResultCode.Success);
        lock (_gate)
        {
            if (_link != link)
            {
                return false;
            }

            if (accepted)
            {
                _state = ConnectionState.Connected;
                _sessionId = answer.SessionId ?? 0;
                _token = answer.Token;
                _grantedAllowance = answer.Allowance ?? 0;
            }
            else
            {
                _state = ConnectionState.Disconnected;
                _link = null;
                // A refused session cannot be tried again; for a plain connect the token was
                // already cleared at the start.
                if (recovery)
                {
                    _token = null;
                }
            }
        }

        PostConnectResult(result);
        return accepted;
    }

    private void KeepIssuedSecret(string secret)
    {
        try
        {
            // A failure to store the secret is logged and does not stop the handshake from
            // completing.
            Volatile.Read(ref _credentials)?.KeepDeviceSecret(secret);
        }
        catch (Exception ex)
        {
            Log("device secret not kept: " + ex.Message);
        }
    }

    /// <summary>The socket could not be opened or the handshake failed.</summary>
    private void OnHandshakeFailed(Link link, bool recovery, string reason)
    {
        byte result;
        lock (_gate)
        {
            if (_link != link)
            {
                return;
            }

            _link = null;
            _state = ConnectionState.Disconnected;
            // An unreachable server does not end the session while its window lasts. With 60
            // seconds granted, a failure 20 seconds after the drop gives 9 and keeps the token; at
            // 60 seconds it gives 5 and clears it.
            if (recovery && WithinAllowance())
            {
                result = ResultCode.ConnectionErrorRecoverable;
            }
            else
            {
                _token = null;
                result = ResultCode.ConnectionError;
            }
        }

        Log((recovery ? "recovery failed: " : "connect failed: ") + reason);
        PostConnectResult(result);
    }

    /// <summary>An established socket ended without Disconnect.</summary>
    private void OnLinkLost(Link link, WebSocketCloseStatus? status, string reason)
    {
        byte result;
        lock (_gate)
        {
            if (_link != link)
            {
                return;
            }

            _link = null;
            _state = ConnectionState.Disconnected;
            var endedByServer = status is not null && (int)status.Value == SessionEndedCloseStatus;
            // Recovery needs a token, a granted allowance and a close that was not deliberate;
            // status 4000 makes the loss final even with time granted.
            if (!endedByServer && _token is not null && _grantedAllowance > 0)
            {
                _droppedAt = Stopwatch.GetTimestamp();
                result = ResultCode.ConnectionErrorRecoverable;
            }
            else
            {
                _token = null;
                result = ResultCode.ConnectionError;
            }
        }

        Log("connection lost: " + reason);
        PostConnectResult(result);
    }

    private bool WithinAllowance() => Stopwatch.GetElapsedTime(_droppedAt).TotalSeconds < _grantedAllowance;

    /// <summary>Takes a frame or a notice event from the server; false when the event queue is full and the link must be dropped.</summary>
    private bool OnMessage(object message) => message is Frame f ? OnFrame(f) : TryEnqueueFromServer(message);

    /// <summary>
    /// Returns true even for a frame it discards, because false makes the caller drop the link.
    /// </summary>
    private bool OnFrame(Frame f)
    {
        var problem = FrameValidator.CheckFromServer(f);
        if (problem is not null)
        {
            Log($"dropped frame from server: {problem}");
            return true;
        }

        if (f.Op == WireOps.Ping)
        {
            // The timestamp is read as this process's own Stopwatch value, so the two machines'
            // clocks need not agree.
            var elapsed = Stopwatch.GetElapsedTime(f.Timestamp!.Value);
            // Clamped before the cast to keep it within int, with fractions cut off: 42.9 ms is
            // stored as 42.
            Volatile.Write(ref _rttMillis, (int)Math.Min(int.MaxValue, Math.Max(0, elapsed.TotalMilliseconds)));
            return true;
        }

        // Handshake answers belong to OnHandshakeAnswer; one arriving here must not reach the
        // event queue.
        if (f.Op is WireOps.Connect or WireOps.Recover)
        {
            Log($"dropped unexpected '{f.Op}' answer");
            return true;
        }

        return TryEnqueueFromServer(f);
    }
}
