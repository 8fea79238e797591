using Microsoft.Extensions.Hosting;
using Zephra.Server.Rooms;

namespace Zephra.Server;

/// <summary>
/// Closes every room when the host stops (SIGTERM, Ctrl+C, a test's stop), while the stores are
/// still open: each table calls its open game off and refunds it, or pays a decided one, before
/// the container disposes anything. Registered after the economy, so it stops before it.
/// </summary>
internal sealed class RoomsShutdown(RoomRegistry rooms) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken) => await rooms.DisposeAsync().ConfigureAwait(false);
}
