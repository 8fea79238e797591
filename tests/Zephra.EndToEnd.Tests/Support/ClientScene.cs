using Microsoft.Extensions.DependencyInjection;
using Zephra.Client.App;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Multiplayer;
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

    /// <summary>The client's profile folder (its social accounts, its device secret), inside the server's temporary folder.</summary>
    public string ProfileFolder => Path.Combine(Server.Folder, "profile");

    /// <summary>Starts the server; <see cref="StartClient"/> points the client's connection settings at it.</summary>
    /// <param name="deviceId">The device the client signs in from.</param>
    /// <param name="bots">The house bots; none when null.</param>
    /// <param name="dealerName">The dealer's name, when a real client process plays at this server too.</param>
    public static async Task<ClientScene> StartAsync(string folderPrefix, string deviceId, TableTimings timings, BotSettings? bots = null,
        string dealerName = DealerServer.DealerName) =>
        new(await DealerServer.StartAsync(folderPrefix, timings, bots, dealerName: dealerName), deviceId);

    /// <summary>
    /// Builds and loads the client scene with the game's own builder, from fresh statics. Called
    /// again, it is a restart of the app: <paramref name="preferences"/> stand for what the last run
    /// stored (the previous run should have quit first).
    /// </summary>
    /// <param name="port">The port the client connects to instead of the server's (a closed one, for a server out of reach).</param>
    public HeadlessHost StartClient(IPreferences? preferences = null, int? port = null)
    {
        _social?.Dispose();
        _http?.Dispose();
        RunStatics.ResetAll();
        ConnectionSettings.Current = ConnectionSettings.ForServer("127.0.0.1", port ?? Server.Port) with { ServerName = Server.Name };
        var host = new HeadlessHost();
        var services = host.Services;
        if (preferences is not null)
        {
            services.Preferences = preferences;
        }

        var log = new MemoryLog();
        services.Log = log;
        _http = new DesktopHttp(host.Scene.Dispatcher, log);
        services.Http = _http;
        services.Native = new NativeServices(host.Scene, new MemoryClipboard(), _deviceId, versionCode: 73, internetProbe: () => true);
        services.DeviceSecret = new DeviceSecretFile(Path.Combine(ProfileFolder, "device-secret"), log);
        _social = FrontendStartup.Configure(host.Scene, ProfileFolder);
        host.Scene.Builder = ClientSceneBuilder.Build;
        host.Scene.LoadScene();
        return host;
    }

    /// <summary>A library player of <paramref name="userName"/>, connected to this scene's server.</summary>
    public async Task<TestClient> ConnectPlayerAsync(string userName)
    {
        var client = new TestClient(userName, Server.Port);
        Assert.Equal(ResultCode.Success, await client.ConnectAsync());
        return client;
    }

    /// <summary>A library player at a Limit table of its own with a boot of 500, playing blind on its turns; the caller disposes its client.</summary>
    public async Task<(BlindRival Rival, string Room)> SeatBlindRivalAsync(string userName, long boot, string roomName = "LimitGame1700000000077")
    {
        var client = await ConnectPlayerAsync(userName);
        return (new BlindRival(client, boot), await client.OpenLimit500Async(roomName));
    }

    /// <summary>The chips the server's wallet holds for the device; -1 before it has a wallet.</summary>
    /// <remarks>Read at once for the frame-by-frame waits of the tests; the store's read runs on the thread pool, so nothing here can deadlock.</remarks>
    public long ServerBalance() => ServerWallet()?.Chips ?? -1;

    /// <summary>The server's wallet of the device, or null before it has one.</summary>
    public PlayerWallet? ServerWallet() => Server.Services.GetRequiredService<IWalletStore>().FindWalletAsync(_deviceId).GetAwaiter().GetResult();

    /// <summary>The server's account of <paramref name="userName"/> (the device by default), or null.</summary>
    public Account? ServerAccount(string? userName = null) => Server.Services.GetRequiredService<IAccountStore>().FindAccountAsync(userName ?? _deviceId).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        RunStatics.ResetAll();
        _social?.Dispose();
        _http?.Dispose();
        await Server.DisposeAsync();
    }
}
