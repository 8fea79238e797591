using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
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

        // The services are resolved once here: a handler with service parameters would open a
        // request scope for every socket and keep it for the socket's whole life.
        var zone = app.Services.GetRequiredService<ZoneServices>();
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        app.Map(WireProtocol.Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var remote = $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}";
            await new ClientConnection(socket, remote, zone).RunAsync(stopping).ConfigureAwait(false);
        });
    }
}
