using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zephra.Server;

/// <summary>Starts the game server in this process: the multiplayer endpoint and the HTTP endpoints on one port.</summary>
public static class GameServerHost
{
    /// <summary>
    /// Starts a server with <paramref name="settings"/>. <paramref name="configure"/> may register
    /// services first: an <see cref="IRoomGameFactory"/>, an <see cref="IZoneProcedures"/>, a
    /// <see cref="TimeProvider"/> or logging providers; what it leaves out gets the plain defaults
    /// (rooms that relay chat and pass turns round-robin, zone procedures without answers, the
    /// system clock). Port 0 picks a free port; the handle tells which. Throws
    /// <see cref="IOException"/> when the port is taken.
    /// </summary>
    public static async Task<GameServerHandle> StartAsync(ServerSettings settings, Action<IServiceCollection>? configure = null, CancellationToken ct = default)
    {
        var bind = ResolveBindAddress(settings);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (settings.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.TimestampFormat = "HH:mm:ss ");
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
            // A start that fails (an unreachable database) is thrown to the caller, which reports it in
            // one line; the host would log it a second time with the whole stack.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (settings.AllInterfaces)
            {
                kestrel.ListenAnyIP(settings.Port);
            }
            else
            {
                kestrel.Listen(bind, settings.Port);
            }
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        builder.Services.AddSingleton(settings);
        configure?.Invoke(builder.Services);
        ServerComposition.AddCore(builder.Services);

        var app = builder.Build();
        ServerComposition.MapEndpoints(app, settings);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        var port = new Uri(address.Replace("[::]", "localhost", StringComparison.Ordinal).Replace("0.0.0.0", "localhost", StringComparison.Ordinal)).Port;
        var host = settings.AllInterfaces || bind.Equals(IPAddress.Any) ? "127.0.0.1" : bind.Equals(IPAddress.IPv6Any) ? "::1" : bind.ToString();
        app.Logger.LogInformation("Zephra game server listening on {Address} (port {Port})", address, port);
        var handle = new GameServerHandle(app, host, port);
        app.Services.GetRequiredService<Economy.PictureAddresses>().ServeAt(PublicAddressOf(settings, handle));
        return handle;
    }

    /// <summary>Where players reach the HTTP endpoints: <see cref="ServerSettings.PublicAddress"/>, or the address the server listens on.</summary>
    private static Uri PublicAddressOf(ServerSettings settings, GameServerHandle handle)
    {
        if (settings.PublicAddress.Length == 0)
        {
            return handle.BaseUrl;
        }

        return Uri.TryCreate(settings.PublicAddress, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException($"public address '{settings.PublicAddress}' is not an http or https address", nameof(settings));
    }

    private static IPAddress ResolveBindAddress(ServerSettings settings)
    {
        if (settings.Port is < 0 or > 65535)
        {
            throw new ArgumentException($"port {settings.Port} is out of range", nameof(settings));
        }

        if (string.Equals(settings.BindAddress, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return IPAddress.TryParse(settings.BindAddress, out var address)
            ? address
            : throw new ArgumentException($"bind address '{settings.BindAddress}' is not an IP address", nameof(settings));
    }
}

/// <summary>A running server. Dispose (or <see cref="StopAsync"/>) to stop it; rooms close and sockets are told.</summary>
public sealed class GameServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal GameServerHandle(WebApplication app, string host, int port)
    {
        _app = app;
        Host = host;
        Port = port;
        var hostText = host.Contains(':', StringComparison.Ordinal) ? $"[{host}]" : host;
        BaseUrl = new Uri($"http://{hostText}:{port}/");
        WebSocketUrl = new Uri($"ws://{hostText}:{port}{Multiplayer.Wire.WireProtocol.Path}");
    }

    /// <summary>The address clients on this machine connect to.</summary>
    public string Host { get; }

    /// <summary>The bound port (the free port picked when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Base of the HTTP endpoints, for example http://127.0.0.1:8000/.</summary>
    public Uri BaseUrl { get; }

    public Uri WebSocketUrl { get; }

    /// <summary>The server's services (maintenance state, registered games).</summary>
    public IServiceProvider Services => _app.Services;

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync(ct).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
