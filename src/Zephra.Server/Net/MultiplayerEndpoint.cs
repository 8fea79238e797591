using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>The multiplayer WebSocket endpoint.</summary>
internal static class MultiplayerEndpoint
{
    public static void Map(WebApplication app, ServerSettings settings)
    {
        var keepAlive = TimeSpan.FromSeconds(Math.Max(1, settings.KeepAliveSeconds));
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = keepAlive,
            KeepAliveTimeout = 3 * keepAlive,
        });

        app.Map(WireProtocol.Path, async (HttpContext context, ZoneServices zone, IHostApplicationLifetime lifetime) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var remote = $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}";
            await new ClientConnection(socket, remote, zone).RunAsync(lifetime.ApplicationStopping).ConfigureAwait(false);
        });
    }
}
