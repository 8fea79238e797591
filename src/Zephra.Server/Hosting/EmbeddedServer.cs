using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zephra.Server;

/// <summary>The server hosted inside the game client.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// Starts on <see cref="ServerSettings.Port"/> (8000 by default) and, when that port is taken,
    /// on a free port instead; <paramref name="log"/> is told which. The settings are not changed.
    /// </summary>
    public static async Task<GameServerHandle> StartAsync(ServerSettings settings, Action<IServiceCollection>? configure = null, ILogger? log = null, CancellationToken ct = default)
    {
        try
        {
            var handle = await GameServerHost.StartAsync(settings, configure, ct).ConfigureAwait(false);
            log?.LogInformation("Embedded server on port {Port}", handle.Port);
            return handle;
        }
        catch (IOException ex) when (settings.Port != 0)
        {
            log?.LogWarning("Port {Port} is taken ({Message}); using a free port", settings.Port, ex.Message);
            var fallback = settings.Clone();
            fallback.Port = 0;
            var handle = await GameServerHost.StartAsync(fallback, configure, ct).ConfigureAwait(false);
            log?.LogInformation("Embedded server on port {Port}", handle.Port);
            return handle;
        }
    }
}
