using Zephra.Client.App.Cli;

namespace Zephra.Client.App.Server;

/// <summary>
/// Makes a game server available before the client connects. The embedded launcher hosts the
/// server in this process; the remote launcher only names an already running one.
/// Planned and started once at start-up (the start may finish on another thread); disposed when the client quits.
/// </summary>
public interface IGameServerLauncher : IAsyncDisposable
{
    /// <summary>Where the client will connect, known before the server has started (the screens are built with it).</summary>
    ServerEndpoint Plan();

    /// <summary>Starts (or locates) the server and returns where the client must connect.</summary>
    Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken);
}

/// <summary>A server started elsewhere (--server HOST:PORT): nothing to start or stop.</summary>
public sealed class RemoteServerLauncher(ServerEndpoint endpoint) : IGameServerLauncher
{
    public ServerEndpoint Plan() => endpoint;

    public Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken) => Task.FromResult(endpoint);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Chooses the launcher for the parsed options.</summary>
public static class GameServerLaunchers
{
    /// <summary>The embedded server (data in <paramref name="dataDirectory"/>) or the named remote one.</summary>
    public static IGameServerLauncher For(ServerEndpoint endpoint, string dataDirectory, Action<string> log) =>
        endpoint.Embedded
            ? new EmbeddedServerLauncher(endpoint, dataDirectory, log)
            : new RemoteServerLauncher(endpoint);
}
