using Zephra.Client.App.Cli;

namespace Zephra.Client.App.Server;

/// <summary>
/// Makes a game server available before the client connects. The embedded launcher hosts the
/// server in this process; the remote launcher only names an already running one.
/// Called once on the main thread at start-up; disposed when the client quits.
/// </summary>
public interface IGameServerLauncher : IAsyncDisposable
{
    /// <summary>Starts (or locates) the server and returns where the client must connect.</summary>
    Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken);
}

/// <summary>A server started elsewhere (--server HOST:PORT): nothing to start or stop.</summary>
public sealed class RemoteServerLauncher(ServerEndpoint endpoint) : IGameServerLauncher
{
    public Task<ServerEndpoint> StartAsync(CancellationToken cancellationToken) => Task.FromResult(endpoint);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// Chooses the launcher for the parsed options. The embedded server's hosting registers its
/// factory in <see cref="EmbeddedFactory"/> during start-up wiring; until then embedded mode has
/// no launcher and the client runs without a server.
/// </summary>
public static class GameServerLaunchers
{
    /// <summary>Factory of the in-process server; null while no hosting is wired in. Main thread only.</summary>
    public static Func<ServerEndpoint, IGameServerLauncher>? EmbeddedFactory { get; set; }

    /// <summary>The launcher for <paramref name="endpoint"/>, or null when embedded hosting is not available.</summary>
    public static IGameServerLauncher? For(ServerEndpoint endpoint) =>
        endpoint.Embedded
            ? EmbeddedFactory?.Invoke(endpoint)
            : new RemoteServerLauncher(endpoint);
}
