using Zephra.Server;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// The real server with the dealer (named "TestDealer", house bots off) and the SQLite economy in a
/// fresh temporary folder that is deleted when the server is disposed.
/// </summary>
public sealed class DealerServer : IAsyncDisposable
{
    private readonly string _folder;

    private DealerServer(string folder, GameServerHandle handle)
    {
        _folder = folder;
        Handle = handle;
    }

    public GameServerHandle Handle { get; }

    public int Port => Handle.Port;

    public IServiceProvider Services => Handle.Services;

    /// <param name="folderPrefix">Prefix of the temporary folder, to tell test runs apart on disk.</param>
    /// <param name="timings">The table's pauses; the dealer's defaults when null.</param>
    public static async Task<DealerServer> StartAsync(string folderPrefix, TableTimings? timings = null)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var database = Path.Combine(folder, "economy.db");
        var handle = await TestServer.StartAsync(
            s => s.ServerName = "TestDealer",
            services => services.AddZephraEconomy(database).AddZephraDealer(new BotSettings { Enabled = false }, timings));
        return new DealerServer(folder, handle);
    }

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        TempFolder.Delete(_folder);
    }
}
