using Orleans;
using Zephra.Server.Net;

namespace Zephra.Server.Cluster;

/// <summary>
/// The gateway's side of the cluster's sessions: each session opened here is recorded in its
/// <see cref="ISessionGrain"/> (for a recovery through another gateway) and made its account's
/// one session (<see cref="IAccountSessionGrain"/>, which ends a session of the same user on
/// another gateway: only a proven connect reaches this, as the one-process server's replacement).
/// </summary>
internal sealed class ClusterSessions(IGrainFactory grains, ClusterRooms gateway) : IClusterSessions
{
    public async Task OpenedAsync(Session session)
    {
        var address = gateway.AddressOf(session);
        await grains.GetGrain<ISessionGrain>(session.Id).Open(new SessionTicket(
            session.UserName, SecretText.Hash(session.Token), session.SocialId, (int)session.Allowance.TotalSeconds, session.Address, address)).ConfigureAwait(false);
        if (await grains.GetGrain<IAccountSessionGrain>(session.UserName).Claim(address).ConfigureAwait(false) is { } previous)
        {
            await previous.Inbox.End(previous.SessionId, "replaced by a newer connection").ConfigureAwait(false);
        }
    }

    public async Task EndedAsync(Session session)
    {
        var address = gateway.AddressOf(session);
        await grains.GetGrain<ISessionGrain>(session.Id).Close(address).ConfigureAwait(false);
        await grains.GetGrain<IAccountSessionGrain>(session.UserName).Release(address).ConfigureAwait(false);
    }

    public async Task<HandedOverSession?> RecoverAsync(int sessionId, string token)
    {
        var claimer = gateway.AddressOf(sessionId, "");
        if (await grains.GetGrain<ISessionGrain>(sessionId).Claim(token, claimer).ConfigureAwait(false) is not var (ticket, place))
        {
            return null;
        }

        return new HandedOverSession(
            ticket.UserName,
            ticket.SocialId,
            TimeSpan.FromSeconds(ticket.AllowanceSeconds),
            ticket.Address,
            new Whereabouts(place.JoinedRoom, place.JoinedRooms, place.SubscribedRooms, InLobby: false, LobbySubscribed: false));
    }
}
