using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephra.Bench.Load;

/// <summary>
/// A headless player's simple strategy at a real table: one blind turn, then see, then chaal at the
/// seen stake or pack now and then, and show once two players are left. Reads only what the dealer
/// tells every player (status, players, turns); the latency is from its own move to the dealer's
/// "115#" broadcast of it.
/// </summary>
public sealed class TablePlayer(string user, Action<string> sendChat, Action<string> sendMove, int seed)
{
    private const double PackChance = 0.3;

    private readonly Random _random = new(seed);
    private long _call;
    private int _active;
    private bool _seen;
    private int _blindTurns;
    private bool _countNextPlayers;
    private long _moveSentAt;

    public LatencySamples MoveLatencies { get; } = new();

    public long GamesEnded { get; private set; }

    /// <summary>A dealer message to this table ("113#", "114#", "115#", ...).</summary>
    public void OnDealerMessage(string text)
    {
        if (text.StartsWith("113#", StringComparison.Ordinal))
        {
            var status = Node(text, 4);
            switch ((string?)status?["GameStatus"])
            {
                case "startGame":
                    _seen = false;
                    _blindTurns = 0;
                    _countNextPlayers = true;
                    break;
                case "bootRound":
                    _call = (long?)status!["BootAmount"] ?? _call;
                    break;
                case "stopGame":
                    GamesEnded++;
                    break;
            }
        }
        else if (text.StartsWith("114#", StringComparison.Ordinal) && _countNextPlayers)
        {
            _countNextPlayers = false;
            _active = Node(text, 4)?.AsArray().Count(p => (string?)p?["StatusInGame"] == "blind") ?? 0;
        }
        else if (text.StartsWith("115#", StringComparison.Ordinal) && Node(text, 4) is { } turn)
        {
            _call = (long?)turn["Call_Amount"] ?? _call;
            if ((string?)turn["Action"] == "packed")
            {
                _active--;
            }

            if ((string?)turn["PlayerName"] == user && _moveSentAt != 0)
            {
                var now = Stopwatch.GetTimestamp();
                MoveLatencies.Add(now, LoadWire.MicrosSince(_moveSentAt, now));
                _moveSentAt = 0;
            }
        }
    }

    /// <summary>The game (or the last move) named the next player.</summary>
    public void OnNextTurn(string next)
    {
        if (next != user || _call <= 0)
        {
            return;
        }

        if (!_seen && _blindTurns < 1)
        {
            _blindTurns++;
            Move("blind", _call);
            return;
        }

        if (!_seen)
        {
            _seen = true;
            sendChat(Action("seen", null));
        }

        if (_active == 2)
        {
            Move("show", 2 * _call);
        }
        else if (_random.NextDouble() < PackChance)
        {
            Move("packed", null);
        }
        else
        {
            Move("chaal", 2 * _call);
        }
    }

    private void Move(string action, long? amount)
    {
        _moveSentAt = Stopwatch.GetTimestamp();
        sendMove(Action(action, amount));
    }

    private string Action(string action, long? amount)
    {
        var body = new JsonObject { ["PlayerName"] = user, ["Action"] = action };
        if (amount is { } a)
        {
            body["Bet_Amount"] = a;
        }

        return "3#" + body.ToJsonString();
    }

    private static JsonNode? Node(string text, int codeLength)
    {
        try
        {
            return JsonNode.Parse(text.AsSpan(codeLength).ToString());
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
