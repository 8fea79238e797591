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

    /// <summary>
    /// Plays out the hand in play of <paramref name="first"/> and <paramref name="second"/> (seen
    /// from <paramref name="first"/>'s dealer notices): the player whose turn is
    /// <paramref name="firstTurn"/> blinds 500, the other packs, and each of
    /// <paramref name="watchers"/> sees the opener take the pot of 1,500 (and, with
    /// <paramref name="untilReset"/>, the table reset after it). Returns the opener and the other.
    /// </summary>
    public static async Task<(TestClient Opener, TestClient Other)> BlindThenPackAsync(
        string firstTurn, TestClient first, TestClient second, IEnumerable<TestClient> watchers, bool untilReset = false)
    {
        while ((string)Payload(await FromDealer(first, "113#"), "113#")["GameStatus"]! != "bettingRound")
        {
        }

        var (opener, other) = firstTurn == first.UserName ? (first, second) : (second, first);
        opener.Client.SendMove(TableText(opener.UserName, "blind", 500));
        Assert.Equal(other.UserName, (await other.WaitFor<MoveEvent>(nameof(RecordingListener.onMoveCompleted), m => m.Sender == opener.UserName)).NextTurn);
        other.Client.SendMove(TableText(other.UserName, "packed", null));
        foreach (var client in watchers)
        {
            var winner = Payload(await FromDealer(client, "118#"), "118#");
            Assert.Equal((opener.UserName, 1_500L), ((string)winner["PlayerName"]!, (long)winner["WinningChips"]!));
            if (untilReset)
            {
                await FromDealer(client, "127#");
            }
        }

        return (opener, other);
    }

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        TempFolder.Delete(Folder);
    }
}
