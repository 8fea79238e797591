using System.Text.Json.Nodes;
using Zephra.Multiplayer;
using Zephra.Server;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// The real server with the dealer (named "TestDealer", house bots off unless given) and the economy
/// (a SQLite file in a fresh temporary folder that is deleted when the server is disposed, or a
/// given database); and what its tests share to read the dealer's table messages.
/// </summary>
public sealed class DealerServer : IAsyncDisposable
{
    /// <summary>The dealer's name: the sender of its table messages.</summary>
    public const string DealerName = "TestDealer";

    /// <summary>This server's dealer name (<see cref="DealerName"/> unless given at the start).</summary>
    public string Name { get; private init; } = DealerName;

    /// <summary>Room properties of a Limit table with a 500 boot.</summary>
    public static readonly Dictionary<string, string> Limit500 = new() { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" };

    /// <summary>Short pauses between the steps of a game so a test does not wait on the table's animations.</summary>
    public static readonly TableTimings QuickTimings = TableTimings.Default with
    {
        FirstStart = TimeSpan.FromMilliseconds(300),
        StartToBoot = TimeSpan.FromMilliseconds(100),
        BootToDeal = TimeSpan.FromMilliseconds(100),
        Dealing = TimeSpan.FromMilliseconds(100),
        Showdown = TimeSpan.FromMilliseconds(300),
        BetweenGames = TimeSpan.FromSeconds(30),
    };

    private DealerServer(string folder, GameServerHandle handle)
    {
        Folder = folder;
        Handle = handle;
    }

    public GameServerHandle Handle { get; }

    /// <summary>The temporary folder that holds the economy's database; deleted on dispose.</summary>
    public string Folder { get; }

    public int Port => Handle.Port;

    public IServiceProvider Services => Handle.Services;

    /// <param name="folderPrefix">Prefix of the temporary folder, to tell test runs apart on disk.</param>
    /// <param name="timings">The table's pauses; the dealer's defaults when null.</param>
    /// <param name="bots">The house bots; none when null.</param>
    /// <param name="database">The economy's database; a SQLite file in the temporary folder when null.</param>
    /// <param name="dealerName">The dealer's name; a real client process expects the name the real server has.</param>
    public static async Task<DealerServer> StartAsync(string folderPrefix, TableTimings? timings = null, BotSettings? bots = null, EconomyDatabase? database = null, string dealerName = DealerName)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        database ??= new EconomyDatabase(EconomyProvider.Sqlite, Path.Combine(folder, "economy.db"));
        var handle = await TestServer.StartAsync(
            s => s.ServerName = dealerName,
            services => services.AddZephraEconomy(database).AddZephraDealer(bots ?? new BotSettings { Enabled = false }, timings));
        return new DealerServer(folder, handle) { Name = dealerName };
    }

    /// <summary>The next dealer message to <paramref name="client"/> that starts with <paramref name="code"/> (and mentions <paramref name="mentioning"/>, when given).</summary>
    public static Task<ChatEvent> FromDealer(TestClient client, string code, string? mentioning = null) =>
        client.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), e => e.Sender == DealerName && e.Message.StartsWith(code, StringComparison.Ordinal)
            && (mentioning is null || e.Message.Contains(mentioning, StringComparison.Ordinal)));

    /// <summary>The JSON after the message's code.</summary>
    public static JsonNode Payload(ChatEvent e, string code) => JsonNode.Parse(e.Message[code.Length..])!;

    /// <summary>A table action as a client sends it ("3#" and the action's JSON).</summary>
    public static string TableText(string user, string action, long? amount)
    {
        var body = new JsonObject { ["PlayerName"] = user, ["Action"] = action };
        if (amount is not null)
        {
            body["Bet_Amount"] = amount.Value;
        }
        return "3#" + body.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        TempFolder.Delete(Folder);
    }
}
