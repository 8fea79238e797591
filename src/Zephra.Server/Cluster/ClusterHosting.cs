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

    /// <summary>
    /// Registers the silo and its parts; call after the economy (opened with <paramref name="silo"/>'s
    /// name as its owner) and the tables are registered.
    /// </summary>
    public static IServiceCollection AddZephraCluster(this IServiceCollection services, ServerSettings settings, EconomyDatabase database, SiloIdentity silo)
    {
        CheckSettings(settings, database);
        var connectionString = database.Location;
        services.AddSingleton(silo);
        services.AddSingleton(_ => NpgsqlDataSource.Create(connectionString));
        services.AddSingleton<Orleans.ILifecycleParticipant<Orleans.Runtime.ISiloLifecycle>>(_ => new ClusterSchemaInstaller(connectionString));
        // Orleans and the retry library under it report every retry of a call to a lost silo; what matters of that is logged here.
        services.AddLogging(logging => logging.AddFilter("Orleans", LogLevel.Warning).AddFilter("Polly", LogLevel.Critical));
        services.AddOrleans(builder =>
        {
            builder.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "zephra";
            });
            builder.Configure<SiloOptions>(o => o.SiloName = silo.Name);
            builder.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = connectionString;
            });

            // Silos talk to silos only; players reach a silo through its WebSocket gateway, not Orleans' own.
            builder.ConfigureEndpoints(silo.Address, silo.Port, gatewayPort: 0, listenOnAnyHostAddress: settings.AllInterfaces);

            // A killed silo is declared dead within about ten seconds, so its tables' players are not kept waiting.
            builder.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 3;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            });
        });

        services.AddSingleton<LostSilos>();
        services.AddSingleton<ClusterTables>();
        services.AddSingleton<RemoteMembers>();
        services.AddSingleton<ClusterRooms>();
        services.AddSingleton<IRemoteRooms>(provider => provider.GetRequiredService<ClusterRooms>());
        services.AddSingleton<IRoomsElsewhere>(provider => provider.GetRequiredService<ClusterRooms>());
        services.AddSingleton<IClusterSessions, ClusterSessions>();
        services.AddHostedService<ClusterRuntime>();
        return services;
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
