using System.Text.Json.Nodes;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// A library client seated at the real dealer's table beside the real client scene: it keeps what
/// the dealer told it, knows when its turn comes (and who acted before it), and acts through the
/// requests a game client sends. What it does on its turn and when asked for a side show is up to
/// the test. Pumped by the test's loop, on the test's thread.
/// </summary>
public sealed class TablePlayer(TestClient client)
{
    private readonly DealerFeed _feed = new(client);
    private bool _turnPending;
    private bool _seenAsked;

    public TestClient Client { get; } = client;

    public string Name => Client.UserName;

    /// <summary>Every message the dealer sent this player, in order.</summary>
    public List<string> Heard { get; } = [];

    /// <summary>The current call, as the last turn message said.</summary>
    public long Call { get; private set; }

    /// <summary>This player's own cards once seen ("Card1" to "Card3" and "HandRank").</summary>
    public JsonObject? OwnCards { get; private set; }

    /// <summary>Who acted just before this player's turn came (empty when the game started with it).</summary>
    public string ActedBefore { get; private set; } = string.Empty;

    /// <summary>Called once per turn of this player, when the turn comes; returns false to be called again on the next pump.</summary>
    public Func<TablePlayer, bool>? OnTurn { get; set; }

    /// <summary>The answer to a side show asked of this player: "sideShowYes", "sideShowNo", or null to let the time run out.</summary>
    public string? SideShowAnswer { get; set; }

    public static TablePlayer Seated(TestClient client, long boot) => new(client) { Call = boot };

    public void Pump()
    {
        if (_feed.Read(Read) is { } actedBefore)
        {
            ActedBefore = actedBefore;
            _turnPending = true;
        }

        if (_turnPending && OnTurn is { } act && act(this))
        {
            _turnPending = false;
        }
    }

    private void Read(string message)
    {
        Heard.Add(message);
        if (message.StartsWith("115#", StringComparison.Ordinal))
        {
            Call = (long)JsonNode.Parse(message[4..])!["Call_Amount"]!;
        }
        else if (message.StartsWith("135#", StringComparison.Ordinal))
        {
            Call = (long)JsonNode.Parse(message[4..])!["Stack"]!;
        }
        else if (message.StartsWith("14#", StringComparison.Ordinal))
        {
            OwnCards = (JsonObject)JsonNode.Parse(message[3..])!["CardsAndHand"]!.DeepClone();
        }
        else if (message.StartsWith("119#", StringComparison.Ordinal) && SideShowAnswer is { } answer
            && (string?)JsonNode.Parse(message[4..])!["SideShowRecieverPlayer"] == Name)
        {
            Chat(answer);
        }
    }

    /// <summary>The dealer's messages with <paramref name="code"/>, as JSON objects.</summary>
    public IEnumerable<JsonObject> HeardObjects(string code) =>
        Heard.Where(m => m.StartsWith(code, StringComparison.Ordinal)).Select(m => (JsonObject)JsonNode.Parse(m[code.Length..])!);

    /// <summary>An action as a move of the turn-based room.</summary>
    public void Move(string action, long amount) =>
        Client.Client.SendMove("3#" + new JsonObject { ["PlayerName"] = Name, ["Action"] = action, ["Bet_Amount"] = amount }.ToJsonString());

    /// <summary>An action as room chat (seen and the side-show answers).</summary>
    public void Chat(string action) =>
        Client.Client.SendChat("3#" + new JsonObject { ["PlayerName"] = Name, ["Action"] = action }.ToJsonString());

    /// <summary>A turn: sees first (and finishes the turn on a later pump, once the cards are in), then chaals twice the call.</summary>
    public bool SeeThenChaal()
    {
        if (OwnCards is null)
        {
            SeeOnce();
            return false;
        }

        Move("chaal", 2 * Call);
        return true;
    }

    /// <summary>Asks to see, once per game.</summary>
    public void SeeOnce()
    {
        if (!_seenAsked)
        {
            _seenAsked = true;
            Chat("seen");
        }
    }

    /// <summary>A turn: a blind stake of the call.</summary>
    public bool Blind()
    {
        Move("blind", Call);
        return true;
    }
}
