using System.Collections.Concurrent;

namespace Zephra.Server.Cluster;

/// <summary>
/// Every member of this silo's rooms whose gateway is another silo, so that when the membership
/// declares a silo dead its members are taken as lost at once, not only at the next frame that
/// cannot reach them (a hand waiting on a dead player's turn sends none). Thread-safe.
/// </summary>
internal sealed class RemoteMembers
{
    private readonly ConcurrentDictionary<RemoteMember, byte> _members = new();

    public void Track(RemoteMember member) => _members.TryAdd(member, 0);

    public void Untrack(RemoteMember member) => _members.TryRemove(member, out _);

    /// <summary>The members held by gateways on <paramref name="silos"/> fail (see <see cref="RemoteMember.Fail"/>); ended members are let go.</summary>
    public void GatewaysLost(IReadOnlyCollection<string> silos)
    {
        foreach (var member in _members.Keys)
        {
            if (silos.Contains(member.Address.Silo))
            {
                _members.TryRemove(member, out _);
                member.Fail();
            }
            else if (member.Ended)
            {
                _members.TryRemove(member, out _);
            }
        }
    }
}
