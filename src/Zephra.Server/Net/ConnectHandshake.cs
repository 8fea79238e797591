using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Zephra.Multiplayer;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>
/// The first frame of a socket: a connect (checked by the <see cref="ConnectAuthenticator"/>,
/// refused under a reserved name, proven by the <see cref="IdentityProof"/>, then signed in, then
/// given a session) or a recovery of
/// a dropped session. Anything else before it is dropped and logged. A refusal is answered and the
/// socket closed; an unproven connect is refused before it can touch the account or a live session.
/// </summary>
internal sealed partial class ConnectHandshake(ZoneServices zone, string remote, ILogger log)
{
    /// <summary>The address part of "address:port".</summary>
    private string Address => remote.LastIndexOf(':') is var colon and > 0 ? remote[..colon] : remote;

    /// <summary>Answers <paramref name="frame"/> on <paramref name="sink"/>; returns the session it opened or recovered, or null.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<Session?> RunAsync(Frame frame, IFrameSink sink)
    {
        switch (frame.Op)
        {
            case WireOps.Connect:
                return await ConnectAsync(frame, sink).ConfigureAwait(false);

            case WireOps.Recover:
                return await RecoverAsync(frame, sink).ConfigureAwait(false);

            default:
                log.LogWarning("Connection {Remote}: dropped {Op} before connect", remote, frame.Op);
                return null;
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<Session?> ConnectAsync(Frame frame, IFrameSink sink)
    {
        var outcome = zone.Authenticator.Check(frame.User!, frame.Auth!, frame.AppKey);
        var (result, reason) = (outcome.Result, outcome.Reason);
        var address = Address;
        string? issued = null;
        Session? session = null;
        if (result == ResultCode.Success && (zone.Identity.ReservedNameRefusal(frame.User!) ?? zone.SignIn.ReservedNameRefusal(frame.User!)) is { } reserved)
        {
            (result, reason) = (ResultCode.AuthError, reserved);
        }

        if (result == ResultCode.Success)
        {
            var proof = await zone.Identity.ProveAsync(frame, outcome, address, CancellationToken.None).ConfigureAwait(false);
            (result, reason) = (proof.Result, proof.Reason);
            if (proof.Proven)
            {
                (result, reason, issued) = await zone.SignIn.SignInAsync(frame.User!, outcome, proof).ConfigureAwait(false);
            }
        }

        if (result == ResultCode.Success)
        {
            (result, session) = await zone.Sessions.OpenAsync(frame.User!, outcome.SocialId, frame.Allowance ?? 0, sink, address).ConfigureAwait(false);
            reason = result == ResultCode.DuplicateSocialLogin ? AccountSignIn.DuplicateReason : reason;
        }

        if (session is null)
        {
            LogRefused(log, frame.User, remote, result, reason);

            // A secret issued before a later step refused still binds the device: it goes out with the refusal.
            sink.Send(FrameCodec.Encode(new Frame { Op = WireOps.Connect, Result = result, DeviceSecret = issued }));
            sink.Close(SocketPump.SessionEndedStatus, "connect refused");
            return null;
        }

        LogOpened(log, session.Id, session.UserName, remote, issued is null ? "" : "; device secret issued");
        sink.Send(SessionAnswer(WireOps.Connect, ResultCode.Success, session, issued));
        return session;
    }

    private async Task<Session?> RecoverAsync(Frame frame, IFrameSink sink)
    {
        var recovered = await zone.Sessions.RecoverAsync(frame.SessionId!.Value, frame.Token!, sink).ConfigureAwait(false);
        if (recovered is null)
        {
            log.LogInformation("Recovery of session {Id} from {Remote} refused", frame.SessionId, remote);
            sink.Send(FrameCodec.Encode(new Frame { Op = WireOps.Recover, Result = ResultCode.AuthError }));
            sink.Close(SocketPump.SessionEndedStatus, "recovery refused");
            return null;
        }

        log.LogInformation("Session {Id} of {User} recovered from {Remote}", recovered.Id, recovered.UserName, remote);
        sink.Send(SessionAnswer(WireOps.Recover, ResultCode.SuccessRecovered, recovered, null));
        await zone.Sessions.ResumeHandedOverAsync(recovered).ConfigureAwait(false);
        return recovered;
    }

    // Generated, so that a sign-in with these lines switched off formats and boxes nothing.
    [LoggerMessage(Level = LogLevel.Information, Message = "Connect of {User} from {Remote} refused with {Result}: {Reason}")]
    private static partial void LogRefused(ILogger log, string? user, string remote, byte result, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Session {Id} of {User} opened from {Remote}{Issued}")]
    private static partial void LogOpened(ILogger log, int id, string user, string remote, string issued);

    private static byte[] SessionAnswer(string op, byte result, Session session, string? issuedSecret) => FrameCodec.Encode(new Frame
    {
        Op = op,
        Result = result,
        SessionId = session.Id,
        Token = session.Token,
        Allowance = (int)session.Allowance.TotalSeconds,
        DeviceSecret = issuedSecret,
    });
}
