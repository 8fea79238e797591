using Microsoft.Extensions.Logging;
using Orleans;
using Zephra.Server.Net;

namespace Zephra.Server.Cluster;

/// <summary>
/// A session of the cluster (see <see cref="ISessionGrain"/>). Placed anywhere, so it usually
/// outlives the gateway that holds the session; lost with its own silo, after which that session
/// can be recovered only through its own gateway.
/// </summary>
internal sealed class SessionGrain(ILogger<SessionGrain> log) : Grain, ISessionGrain
{
    private SessionTicket? _ticket;

    public Task Open(SessionTicket ticket)
    {
        _ticket = ticket;
        return Task.CompletedTask;
    }

    public Task Close(MemberAddress holder)
    {
        if (_ticket is not null && SameSession(_ticket.Holder, holder))
        {
            _ticket = null;
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public async Task<(SessionTicket Ticket, SessionPlace Place)?> Claim(string token, MemberAddress claimer)
    {
        if (_ticket is not { } ticket || !SecretText.Proves(token, ticket.TokenHash))
        {
            return null;
        }

        SessionPlace? place;
        try
        {
            place = await ticket.Holder.Inbox.HandOver((int)this.GetPrimaryKeyLong());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The holder's silo is gone, and the session's rooms and seat with it, as far as they were there.
            log.LogInformation(ex, "Session {Id} of {User}: its gateway cannot hand it over", this.GetPrimaryKeyLong(), ticket.UserName);
            place = null;
        }

        if (place is null)
        {
            _ticket = null;
            DeactivateOnIdle();
            return null;
        }

        _ticket = ticket with { Holder = claimer };
        return (_ticket, place);
    }

    public static bool SameSession(MemberAddress a, MemberAddress b) => a.SessionId == b.SessionId && a.Inbox.Equals(b.Inbox);
}

/// <summary>The account's current session in the cluster (see <see cref="IAccountSessionGrain"/>).</summary>
internal sealed class AccountSessionGrain : Grain, IAccountSessionGrain
{
    private MemberAddress? _current;

    public Task<MemberAddress?> Claim(MemberAddress session)
    {
        var previous = _current;
        _current = session;
        return Task.FromResult(previous is not null && !SessionGrain.SameSession(previous, session) ? previous : null);
    }

    public Task Release(MemberAddress session)
    {
        if (_current is not null && SessionGrain.SameSession(_current, session))
        {
            _current = null;
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }
}
