/*
 * Runs a real Kestrel server in the test process whose /ws endpoint follows a fixed script, to
 * show how a client copes with bad server messages. StartAsync builds and starts it and returns
 * once its port is known. Each connection waits for one message, gets a successful connect reply
 * whatever that message said, then receives the frames in order. The caller disposes the server to
 * stop it.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>A stand-in server that accepts any connect and then sends a fixed list of frames, well-formed or not.</summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ScriptedServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }

    public static async Task<ScriptedServer> StartAsync(IEnumerable<string> garbage, string last)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so tests can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        // The list is built once, so every connection gets the same frames even if the source can
        // be enumerated only once. As last follows all the others, a client that has handled it
        // has been sent all the garbage too.
        var frames = garbage.Append(last).ToList();
        app.Map("/ws", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            await socket.ReceiveAsync(buffer, CancellationToken.None);
            await Send(socket, """{"v":1,"op":"connect","r":0,"sid":5,"tok":"t0k","allow":15}""");
            foreach (var frame in frames)
            {
                await Send(socket, frame);
            }

            try
            {
                // Reading on keeps the request open. If the handler returned after the last frame,
                // the socket would be disposed and the client would see a disconnect. A close
                // frame from the client changes the state and ends the loop.
                while (socket.State == System.Net.WebSockets.WebSocketState.Open)
                {
                    await socket.ReceiveAsync(buffer, context.RequestAborted);
                }
            }
            catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or OperationCanceledException)
            {
                // The client went away.
            }
        });
        await app.StartAsync();
        // The real port is known only after the start, when the server's address list holds it in
        // place of 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScriptedServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Each frame goes out as one complete text message, so only its content can be malformed, not
    /// the WebSocket framing.
    /// </summary>
    private static Task Send(System.Net.WebSockets.WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
}
