using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Configuration;
using Orleans.Hosting;
using Zephra.Server.Economy;
using Zephra.Server.Net;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>
/// Makes this server one silo of a cluster: Orleans with its membership in the economy's
/// PostgreSQL database, the room grains and directory, the gateway's side of the rooms, and the
/// games recorded as this silo's. Nothing of it exists unless <see cref="ServerSettings.Cluster"/> is set.
/// </summary>
internal static class ClusterHosting
{
    /// <summary>Refuses settings a cluster cannot run on (a SQLite database) with <see cref="InvalidOperationException"/>.</summary>
    public static void CheckSettings(ServerSettings settings, EconomyDatabase database)
    {
        if (settings.Cluster && database.Provider != EconomyProvider.Postgres)
        {
            throw new InvalidOperationException(
                "--cluster needs a PostgreSQL database shared by its silos (--db \"Host=...;Database=...\"), not the SQLite file " + database.Describe());
        }

        if (settings.Cluster && (settings.SiloPort is < 0 or > 65535 || string.IsNullOrWhiteSpace(settings.ClusterId)))
        {
            throw new InvalidOperationException($"--silo-port {settings.SiloPort} or --cluster-id '{settings.ClusterId}' cannot be used");
        }
    }

    /// <summary>Registers the silo and its parts; call after the economy and the tables are registered.</summary>
    public static IServiceCollection AddZephraCluster(this IServiceCollection services, ServerSettings settings, EconomyDatabase database)
    {
        CheckSettings(settings, database);
        var connectionString = database.Location;
        var advertised = AdvertisedAddress(settings);
        var siloPort = settings.SiloPort == 0 ? FreePort(advertised) : settings.SiloPort;

        services.AddSingleton(_ => NpgsqlDataSource.Create(connectionString));
        services.AddSingleton<Orleans.ILifecycleParticipant<Orleans.Runtime.ISiloLifecycle>>(_ => new ClusterSchemaInstaller(connectionString));
        services.AddLogging(logging => logging.AddFilter("Orleans", LogLevel.Warning));
        services.AddOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "zephra";
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = connectionString;
            });

            // Silos talk to silos only; players reach a silo through its WebSocket gateway, not Orleans' own.
            silo.ConfigureEndpoints(advertised, siloPort, gatewayPort: 0, listenOnAnyHostAddress: settings.AllInterfaces);

            // A killed silo is declared dead within about ten seconds, so its tables' players are not kept waiting.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            });
        });

        services.AddSingleton(provider => new SiloGames(
            provider.GetRequiredService<IEconomyStore>(),
            provider.GetRequiredService<NpgsqlDataSource>(),
            provider.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>(),
            settings,
            provider.GetRequiredService<ILogger<SiloGames>>()));
        services.AddSingleton<IWalletStore>(provider => provider.GetRequiredService<SiloGames>());
        services.AddSingleton<ClusterRooms>();
        services.AddSingleton<IRemoteRooms>(provider => provider.GetRequiredService<ClusterRooms>());
        services.AddSingleton<IRoomsElsewhere>(provider => provider.GetRequiredService<ClusterRooms>());
        services.AddHostedService<ClusterRuntime>();
        return services;
    }

    /// <summary>The address other silos reach this one at: the bound address, or this machine's first IPv4 address when listening everywhere.</summary>
    private static IPAddress AdvertisedAddress(ServerSettings settings)
    {
        if (!settings.AllInterfaces && IPAddress.TryParse(settings.BindAddress, out var bound) && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
        {
            return bound;
        }

        if (string.Equals(settings.BindAddress, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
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

    /// <summary>Creates the cluster's tables as the silo starts, before it reads its membership.</summary>
    private sealed class ClusterSchemaInstaller(string connectionString) : Orleans.ILifecycleParticipant<Orleans.Runtime.ISiloLifecycle>
    {
        public void Participate(Orleans.Runtime.ISiloLifecycle lifecycle) => lifecycle.Subscribe(
            nameof(ClusterSchemaInstaller),
            Orleans.ServiceLifecycleStage.RuntimeInitialize,
            ct => ClusterSchema.EnsureAsync(connectionString, ct));
    }
}
