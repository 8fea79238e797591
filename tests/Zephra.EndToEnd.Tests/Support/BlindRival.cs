using System.Diagnostics;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// A library client across the table from the real client scene: it plays blind whenever its turn
/// comes and notes what the server says (turns, seen notices, the winner, the shown cards).
/// </summary>
internal sealed class BlindRival(TestClient client, string name, long boot)
{
    private const string Server = DealerServer.DealerName;
    private int _read;
    private bool _myTurn;
    private long _call = boot;

    public List<JsonObject> Turns { get; } = [];

    public List<string> Seen { get; } = [];

    public JsonObject? Winner { get; private set; }

    public JsonArray? ShownCards { get; private set; }

    public void Pump()
    {
        client.Client.Update();
        var heard = client.Heard.All;
        for (; _read < heard.Count; _read++)
        {
            switch (heard[_read].Payload)
            {
                case ChatEvent chat when chat.Sender == Server:
                    Read(chat.Message);
                    break;
                case MoveEvent move when move.NextTurn == name:
                    _myTurn = true;
                    break;
                case ValueTuple<string, string, string> started when heard[_read].Name == nameof(RecordingListener.onGameStarted) && started.Item3 == name:
                    _myTurn = true;
                    break;
            }
        }

        if (_myTurn)
        {
            _myTurn = false;
            client.Client.SendMove("3#" + new JsonObject { ["PlayerName"] = name, ["Action"] = "blind", ["Bet_Amount"] = _call }.ToJsonString());
        }
    }

    /// <summary>Runs the client's frames and the rival until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void Until(HeadlessHost host, Func<bool> condition, string what, Func<string> state, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            Pump();
            if (condition())
            {
                return;
            }

            Thread.Sleep(3);
        }

        Assert.Fail($"timed out waiting for {what} ({state()})");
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
    }
}
