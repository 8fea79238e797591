/*
 * Builds settings for a loopback server without bots and passes them, with any extra service
 * registrations, to GameServerHost, which returns the running handle.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephra.Server;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>Starts the real server on a free loopback port.</summary>
public static class TestServer
{
    public static Task<GameServerHandle> StartAsync(Action<ServerSettings>? tune = null, Action<IServiceCollection>? services = null)
    {
        var settings = new ServerSettings { Port = 0, BindAddress = "127.0.0.1", BotsEnabled = false, DatabasePath = "" };
        // Runs after the defaults, so a test can override each of them.
        tune?.Invoke(settings);
        return GameServerHost.StartAsync(settings, services);
    }
}
