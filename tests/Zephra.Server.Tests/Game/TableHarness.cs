using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Server.Bots;
using Zephra.Server.Economy;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>Deals scripted hands: the first player in turn order gets the first hand, and so on; the rest of the deck follows.</summary>
internal sealed class ScriptedRandomness : ITableRandomness
{
    private readonly Queue<string[][]> _deals = new();
    private int _ids;

    /// <summary>Queues the hands of one game, in turn order (the seat after the dealer first).</summary>
    public void NextDeal(params string[] hands)
    {
        _deals.Enqueue(hands.Select(h => h.Split(' ')).ToArray());
    }

    public void NewServerSeed(Span<byte> seed) => seed.Fill((byte)_ids);

    public void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IReadOnlyList<ClientSeed> clientSeeds)
    {
        if (!_deals.TryDequeue(out var hands))
        {
            Deck.NewOrdered().CopyTo(deck);
            return;
        }
        var front = hands.SelectMany(h => h).Select(code => CardCode.TryParse(code, out var c) ? c : throw new ArgumentException(code)).ToList();
        var rest = Deck.NewOrdered().Where(c => !front.Contains(c));
        var ordered = front.Concat(rest).ToArray();
        ordered.CopyTo(deck);
    }

    public string NewGameId() => $"g{++_ids}";
}

/// <summary>One table in a simulated room with an in-memory wallet store and a manual clock; records what each member receives.</summary>
internal sealed class TableHarness
{
    public TableHarness(string tableType = "LimitGame", string bootType = "Boot_500_fixed", BotSettings? bots = null, long startingChips = 100_000, int turnSeconds = 20, ITableRandomness? randomness = null, Zephra.Server.History.IHandHistoryStore? history = null)
    {
        Wallets = new InMemoryWalletStore(startingChips);
        Bonus = new InMemoryTableBonusLedger(Wallets);
        Room = new SimulatedRoomContext("room-1", new Dictionary<string, string> { ["TableType"] = tableType, ["TableBootAmount"] = bootType }, turnSeconds, record: true);
        Services = new TeenPattiServices(Wallets)
        {
            Randomness = randomness ?? Deals,
            HandHistory = history,
            TableBonus = Bonus,
            Attachments = new HouseBotSeating(bots ?? new BotSettings { Enabled = false }, Roster),
            LoggerFactory = FailOnErrorLogger.Recording(LogLines),
        };
        var config = TableConfig.FromRoomProperties(Room.Properties, turnSeconds, TableTimings.Default)!;
        Game = new TeenPattiRoomGame(Room, config, Services);
    }

    public InMemoryWalletStore Wallets { get; }

    /// <summary>The room's log lines, information and up.</summary>
    public List<string> LogLines { get; } = [];

    /// <summary>The house bots' names this table leases.</summary>
    public BotRoster Roster { get; } = new();

    public InMemoryTableBonusLedger Bonus { get; }

    public ScriptedRandomness Deals { get; } = new();

    public SimulatedRoomContext Room { get; }

    public TeenPattiServices Services { get; }

    public TeenPattiRoomGame Game { get; }

    public TeenPattiTable Table => Game.Table;

    public void Join(params string[] users)
    {
        foreach (var user in users)
        {
            Room.AddMember(user);
            Game.OnUserJoined(user);
            Room.RunReady();
        }
    }

    public void Leave(string user)
    {
        Room.RemoveMember(user);
        Game.OnUserLeft(user);
        Room.RunReady();
    }

    public void Advance(double seconds) => Room.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Moves the clock on until the betting of the current game has started (at most a minute).</summary>
    public void RunToBetting()
    {
        for (var i = 0; i < 600 && Table.Phase != TablePhase.Betting; i++)
        {
            Advance(0.1);
        }
        Assert.Equal(TablePhase.Betting, Table.Phase);
    }

    /// <summary>A move, and the store's answers to what it asked for.</summary>
    public void Move(string user, string action, long? amount = null) => Settled(() => Game.OnMove(user, ActionText(user, action, amount)));

    public void Chat(string user, string text) => Settled(() => Game.OnChat(user, text));

    public void See(string user) => Settled(() => Game.OnChat(user, ActionText(user, "seen", null)));

    /// <summary>Runs <paramref name="call"/>, then the store answers it waits for (the simulated room's loop does so next).</summary>
    public void Settled(Action call)
    {
        call();
        Room.RunReady();
    }

    public static string ActionText(string user, string action, long? amount)
    {
        var body = new JsonObject { ["PlayerName"] = user, ["Action"] = action };
        if (amount is not null)
        {
            body["Bet_Amount"] = amount.Value;
        }
        return "3#" + body.ToJsonString();
    }

    // The in-memory store answers at once: its task is already complete.
    public long Balance(string user) => Wallets.FindWalletAsync(user).GetAwaiter().GetResult()!.Chips;

    /// <summary>The texts a member received, in order.</summary>
    public List<string> TextsOf(string user) =>
        Room.InboxOf(user).Where(d => d.Kind == RoomDeliveryKind.Text).Select(d => d.Text).ToList();

    /// <summary>Forgets what was received so far.</summary>
    public int Mark(string user) => Room.InboxOf(user).Count;

    public List<RoomDelivery> Since(string user, int mark) => Room.InboxOf(user).Skip(mark).ToList();

    /// <summary>The code of each text (or "move:next"/"start:next" for notices), in order.</summary>
    public static List<string> Codes(IEnumerable<RoomDelivery> deliveries) => deliveries.Select(d => d.Kind switch
    {
        RoomDeliveryKind.Move => $"move>{d.NextTurn}",
        RoomDeliveryKind.GameStarted => $"start>{d.NextTurn}",
        _ => CodeOf(d.Text),
    }).ToList();

    public static string CodeOf(string text)
    {
        var hash = text.IndexOf('#', StringComparison.Ordinal);
        return hash > 0 && hash <= 4 && text[..hash].All(char.IsAsciiDigit) ? text[..(hash + 1)] : text;
    }

    /// <summary>The JSON payload of the last text with <paramref name="code"/> that <paramref name="user"/> received.</summary>
    public JsonNode Last(string user, string code)
    {
        var text = TextsOf(user).Last(t => t.StartsWith(code, StringComparison.Ordinal));
        return JsonNode.Parse(text[code.Length..])!;
    }

    public List<JsonNode> All(string user, string code) =>
        TextsOf(user).Where(t => t.StartsWith(code, StringComparison.Ordinal)).Select(t => JsonNode.Parse(t[code.Length..])!).ToList();

    public static JsonSerializerOptions Json { get; } = new();
}
