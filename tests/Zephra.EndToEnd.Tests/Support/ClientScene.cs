using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// The real client scene (loading bar, sign-in, lobby, table) in the headless host, pointed at a
/// <see cref="DealerServer"/> of its own. The client keeps its session and screens in statics, so
/// tests using this belong to <see cref="ClientSceneCollection"/>; starting the client and disposing
/// put every run-wide static back through <see cref="RunStatics"/>.
/// </summary>
public sealed class ClientScene : IAsyncDisposable
{
    private readonly string _deviceId;
    private DesktopHttp? _http;
    private IDisposable? _social;

    private ClientScene(DealerServer server, string deviceId)
    {
        Server = server;
        _deviceId = deviceId;
    }

    public DealerServer Server { get; }

    /// <summary>Starts the server; <see cref="StartClient"/> points the client's connection settings at it.</summary>
    /// <param name="deviceId">The device the client signs in from.</param>
    /// <param name="bots">The house bots; none when null.</param>
    public static async Task<ClientScene> StartAsync(string folderPrefix, string deviceId, TableTimings timings, BotSettings? bots = null) =>
        new(await DealerServer.StartAsync(folderPrefix, timings, bots), deviceId);

    /// <summary>Builds and loads the client scene with the game's own builder, from fresh statics; call once per instance.</summary>
    /// <param name="port">The port the client connects to instead of the server's (a closed one, for a server out of reach).</param>
    public HeadlessHost StartClient(int? port = null)
    {
        RunStatics.ResetAll();
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", port ?? Server.Port) with { ServerName = DealerServer.DealerName };
        var host = new HeadlessHost();
        var services = host.Services;
        var log = new MemoryLog();
        services.Log = log;
        _http = new DesktopHttp(host.Scene.Dispatcher, log);
        services.Http = _http;
        services.Native = new NativeServices(host.Scene, new MemoryClipboard(), _deviceId, versionCode: 73, internetProbe: () => true);
        _social = FrontendStartup.Configure(host.Scene, Server.Folder);
        host.Scene.Builder = ClientSceneBuilder.Build;
        host.Scene.LoadScene();
        return host;
    }

    /// <summary>The chips the server's wallet holds for the device; -1 before it has a wallet.</summary>
    public long ServerBalance() => Server.Services.GetRequiredService<IWalletStore>().FindWallet(_deviceId)?.Chips ?? -1;

    public async ValueTask DisposeAsync()
    {
        RunStatics.ResetAll();
        _social?.Dispose();
        _http?.Dispose();
        await Server.DisposeAsync();
    }
}
