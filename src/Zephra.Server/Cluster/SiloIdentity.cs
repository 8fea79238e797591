using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Zephra.Server.Cluster;

/// <summary>
/// Who this silo is: the address and port other silos reach it at, and a name unique to this run
/// of it. The name is the silo's name in Orleans' membership table and the owner the economy
/// records on this silo's games and private codes, so a silo the membership has declared dead is
/// found in the economy by that name.
/// </summary>
internal sealed record SiloIdentity(string Name, IPAddress Address, int Port)
{
    /// <summary>The identity for <paramref name="settings"/>: a silo port of 0 takes a free one now.</summary>
    public static SiloIdentity For(ServerSettings settings)
    {
        var address = AdvertisedAddress(settings);
        var port = settings.SiloPort == 0 ? FreePort(address) : settings.SiloPort;
        return new SiloIdentity($"silo-{address}-{port}-{RandomNumberGenerator.GetHexString(12, lowercase: true)}", address, port);
    }

    /// <summary>The bound address, or this machine's first IPv4 address when listening everywhere.</summary>
    private static IPAddress AdvertisedAddress(ServerSettings settings)
    {
        if (string.Equals(settings.BindAddress, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        if (!settings.AllInterfaces && IPAddress.TryParse(settings.BindAddress, out var bound) && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
        {
            return bound;
        }

        return Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            ?? IPAddress.Loopback;
    }

    private static int FreePort(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
