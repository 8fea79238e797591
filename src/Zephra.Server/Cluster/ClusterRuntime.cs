using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Zephra.Server.Net;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>
/// What a silo does for the cluster once it runs: it takes its block of session ids and
/// deliveries for its sessions,
/// publishes its rooms to the directory every second, and, at its start and whenever the
/// membership changes (and every few seconds besides), calls off the open games of silos that
/// are gone and opens their tables again. Started after the silo, stopped before it.
/// </summary>
internal sealed class ClusterRuntime(
    ClusterRooms clusterRooms,
    SessionRegistry sessions,
    RoomRegistry rooms,
    SiloIdentity silo,
    LostSilos lostSilos,
    ClusterTables tables,
    RemoteMembers remoteMembers,
    IGrainFactory grains,
    IClusterMembershipService membership,
    Npgsql.NpgsqlDataSource database,
    ILogger<ClusterRuntime> log) : BackgroundService
{
    private static readonly TimeSpan PublishEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(10);

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await using (var command = database.CreateCommand("SELECT nextval('cluster_session_blocks')"))
        {
            // Blocks come round again only after as many gateway starts as there are blocks.
            var number = (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
            sessions.UseIdBlock((int)((number - 1) % SessionRegistry.MaxIdBlock) + 1);
        }

        clusterRooms.Attach(sessions, rooms);
        await SweepAsync().ConfigureAwait(false);
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var watch = WatchMembershipAsync(stoppingToken);
        var lastSweep = DateTime.UtcNow;
        using var timer = new PeriodicTimer(PublishEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await PublishAsync().ConfigureAwait(false);
                if (DateTime.UtcNow - lastSweep >= SweepEvery)
                {
                    lastSweep = DateTime.UtcNow;
                    await SweepAsync().ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }

        await watch.ConfigureAwait(false);
    }

    private async Task PublishAsync()
    {
        try
        {
            await ClusterRooms.Directory(grains).Publish(silo.Name, [.. rooms.Running().Select(ClusterRooms.ListingOf)]).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning(ex, "This silo's rooms could not be published to the directory");
        }
    }

    private async Task WatchMembershipAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken).ConfigureAwait(false))
            {
                var dead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.Name).ToList();
                if (dead.Count > 0)
                {
                    clusterRooms.RoomsLost(dead);
                    remoteMembers.GatewaysLost(dead);
                }

                await SweepAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task SweepAsync()
    {
        try
        {
            await lostSilos.CloseAsync().ConfigureAwait(false);

            // After their games are closed: the tables of lost silos open again, empty, on a live one.
            foreach (var roomId in await tables.OrphansAsync().ConfigureAwait(false))
            {
                await grains.GetGrain<IRoomGrain>(roomId).Reopen().ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not OperationCanceledException)
        {
            log.LogError(ex, "What silos that are gone left could not be closed; tried again later");
        }
    }
}
