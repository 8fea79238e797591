using System.Text.Json.Nodes;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// A library client across the table from the real client scene: pumped by the test's loop, it plays
/// blind whenever its turn comes (when <see cref="PlaysBlind"/>) and notes what the dealer (by the
/// server's name, <paramref name="dealerName"/>) says.
/// </summary>
public sealed class BlindRival(TestClient client, long boot, string dealerName = DealerServer.DealerName)
{
    private readonly DealerFeed _feed = new(client, dealerName);
    private bool _myTurn;
    private long _call = boot;

    public TestClient Client => client;

    public string Name => client.UserName;

    /// <summary>Plays blind on its turns; otherwise it only listens.</summary>
    public bool PlaysBlind { get; init; } = true;

    public List<JsonObject> Turns { get; } = [];

    public List<string> Seen { get; } = [];

    public JsonObject? Winner { get; private set; }

    public JsonArray? ShownCards { get; private set; }

    /// <summary>The chat lines the dealer broadcast ("130#").</summary>
    public List<JsonObject> Chats { get; } = [];

    /// <summary>The gifts the dealer broadcast ("37#").</summary>
    public List<JsonObject> Gifts { get; } = [];

    public void Pump()
    {
        if (_feed.Read(Read) is not null)
        {
            _myTurn = true;
        }

        if (_myTurn && PlaysBlind)
        {
            _myTurn = false;
            client.Client.SendMove("3#" + new JsonObject { ["PlayerName"] = Name, ["Action"] = "blind", ["Bet_Amount"] = _call }.ToJsonString());
        }
    }

    private void Read(string message)
    {
        if (message.StartsWith("115#", StringComparison.Ordinal))
        {
            var turn = (JsonObject)JsonNode.Parse(message[4..])!;
            Turns.Add(turn);
            _call = (long)turn["Call_Amount"]!;
        }
        else if (message.StartsWith("116#", StringComparison.Ordinal))
        {
            Seen.Add((string)JsonNode.Parse(message[4..])!["PlayerName"]!);
        }
        else if (message.StartsWith("118#", StringComparison.Ordinal))
        {
            Winner = (JsonObject)JsonNode.Parse(message[4..])!;
        }
        else if (message.StartsWith("134#", StringComparison.Ordinal))
        {
            ShownCards = (JsonArray)JsonNode.Parse(message[4..])!;
        }
        else if (message.StartsWith("130#", StringComparison.Ordinal))
        {
            Chats.Add((JsonObject)JsonNode.Parse(message[4..])!);
        }
        else if (message.StartsWith("37#", StringComparison.Ordinal))
        {
            Gifts.Add((JsonObject)JsonNode.Parse(message[3..])!);
        }
    }
}
