using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Zephra.Multiplayer.Wire;

namespace Zephra.Server.Net;

/// <summary>The multiplayer WebSocket endpoint.</summary>
internal static class MultiplayerEndpoint
{
    public static void Map(WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(5),
            KeepAliveTimeout = TimeSpan.FromSeconds(15),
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
