using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Zephra.Client.App.Cli;
using Zephra.Server;

namespace Zephra.Client.App.Server;

/// <summary>
/// Hosts the game server (tables, wallets, house bots) inside the client on the loopback address,
/// with its database in the profile's data folder. Asks for the endpoint's port and takes a free
/// one when that port is taken, so a second client on the same machine still starts.
/// </summary>
public sealed class EmbeddedServerLauncher(ServerEndpoint endpoint, string dataDirectory, Action<string> log) : IGameServerLauncher
{
    private GameServerHandle? _server;

    /// <summary>File name of the embedded server's database inside the data folder.</summary>
    public const string DatabaseFileName = "server.db";

    public async Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(dataDirectory);
        var settings = new ServerSettings
        {
            BindAddress = endpoint.Host,
            Port = endpoint.Port,
            DatabasePath = Path.Combine(dataDirectory, DatabaseFileName),
        };
        _server = await EmbeddedServer.StartAsync(settings, services =>
        {
            services.AddZephraTables(settings);
            // The client owns the process: its own quit-signal handling stops the server after the
            // scene has quit, so the host must not stop it on SIGTERM or SIGINT behind its back.
            services.AddSingleton<IHostLifetime, ClientOwnedLifetime>();
        }, ct: cancellationToken).ConfigureAwait(false);
        if (_server.Port != endpoint.Port)
        {
            log($"embedded server: port {endpoint.Port} is taken, using {_server.Port}");
        }
        log($"embedded server: listening on {_server.Host}:{_server.Port}, database {settings.DatabasePath}");
        return endpoint with { Port = _server.Port };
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
