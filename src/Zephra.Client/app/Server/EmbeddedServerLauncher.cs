using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Zephra.Client.App.Cli;
using Zephra.Server;

namespace Zephra.Client.App.Server;

/// <summary>
/// Hosts the game server (tables, wallets, house bots) inside the client on the loopback address,
/// with its database in the profile's data folder. Uses the endpoint's port, or a free one when that
/// port is taken, so a second client on the same machine still starts.
/// </summary>
public sealed class EmbeddedServerLauncher(ServerEndpoint endpoint, string dataDirectory, Action<string> log) : IGameServerLauncher
{
    private GameServerHandle? _server;
    private ServerEndpoint? _planned;

    /// <summary>File name of the embedded server's database inside the data folder.</summary>
    public const string DatabaseFileName = "server.db";

    public ServerEndpoint Plan()
    {
        if (_planned is { } planned)
        {
            return planned;
        }

        var address = IPAddress.TryParse(endpoint.Host, out var parsed) ? parsed : IPAddress.Loopback;
        // Port 0 asks for any free port; it is chosen here too, so that the screens know it.
        int port = endpoint.Port;
        if (port == 0 || !CanListen(address, port, out _))
        {
            CanListen(address, 0, out port);
            if (endpoint.Port != 0)
            {
                log($"embedded server: port {endpoint.Port} is taken, using {port}");
            }
        }
        _planned = endpoint with { Port = port };
        return _planned;
    }

    public async Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken)
    {
        var planned = Plan();
        Directory.CreateDirectory(dataDirectory);
        var settings = new ServerSettings
        {
            BindAddress = planned.Host,
            Port = planned.Port,
            DatabasePath = Path.Combine(dataDirectory, DatabaseFileName),
        };
        _server = await EmbeddedServer.StartAsync(settings, services =>
        {
            services.AddZephraTables(settings);
            // The client owns the process: its own quit-signal handling stops the server after the
            // scene has quit, so the host must not stop it on SIGTERM or SIGINT behind its back.
            services.AddSingleton<IHostLifetime, ClientOwnedLifetime>();
        }, ct: cancellationToken).ConfigureAwait(false);
        if (_server.Port != planned.Port)
        {
            log($"embedded server: port {planned.Port} was taken meanwhile, using {_server.Port}");
        }
        log($"embedded server: listening on {_server.Host}:{_server.Port}, database {settings.DatabasePath}");
        return planned with { Port = _server.Port };
    }

    /// <summary>Whether a listener can take <paramref name="port"/> now (0: any port; <paramref name="bound"/> is the one taken).</summary>
    private static bool CanListen(IPAddress address, int port, out int bound)
    {
        var probe = new TcpListener(address, port) { ExclusiveAddressUse = true };
        try
        {
            probe.Start();
            bound = ((IPEndPoint)probe.LocalEndpoint).Port;
            return true;
        }
        catch (SocketException)
        {
            bound = 0;
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is { } server)
        {
            _server = null;
            await server.DisposeAsync().ConfigureAwait(false);
            log("embedded server: stopped");
        }
    }
}

/// <summary>A host lifetime that listens to no signal: the embedded server stops when the client disposes it.</summary>
internal sealed class ClientOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
