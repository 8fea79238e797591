using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Turns;

/// <summary>
/// A full table (me at server seat 0, "p1" to "p4" beside me) in its betting round, with my
/// balance and the call as a test sets them, and the requests sent so far forgotten.
/// </summary>
internal sealed class TurnRig : IDisposable
{
    public TurnRig(string tableType = "LimitGame", string boot = "Boot_5000", string myStatus = "blind", long balance = 10_000, long call = 100)
    {
        T = new TableFixture(tableType, boot);
        T.JoinFullTable(myStatus);
        T.Status("bettingRound");
        Me.SetPlayerBalance(balance);
        Table.SetCurrentCallAmount(call);
        T.Client.ClearCalls();
    }

    public TableFixture T { get; }

    public GamePlayScript Table => T.Table;

    public Player Me => T.Seat(0);

    public Listener Listener => T.Listener;

    /// <summary>The texts of the moves sent, in order.</summary>
    public List<string> Moves => T.Client.CallsTo("SendMove").Select(c => (string)c[0]!).ToList();

    /// <summary>The texts of the room chat messages sent, in order.</summary>
    public List<string> Chats => T.Client.CallsTo("SendChat").Select(c => (string)c[0]!).ToList();

    /// <summary>Every action request sent, move or chat, in order, as its action name.</summary>
    public List<string> Actions => T.Client.Calls
        .Where(c => c.Name is "SendMove" or "SendChat")
        .Select(c => Request((string)c[0]!).ReadText("Action"))
        .ToList();

    /// <summary>The object of a "3#" request.</summary>
    public static JsonObject Request(string text)
    {
        Assert.StartsWith("3#", text);
        return (JsonObject)JsonNode.Parse(text[2..])!;
    }

    /// <summary>The move notice that names <paramref name="next"/> as the player to act.</summary>
    public void MoveTo(string next) => Listener.onMoveCompleted(new MoveEvent("p4", "{}", next, TableFixture.Room));

    /// <summary>My turn starts through a move notice.</summary>
    public void MyTurn() => MoveTo(TableFixture.Me);

    /// <summary>The server reports one action ("115#").</summary>
    public void Turn(string player, string action, long call = 100, long balance = 9_000, long bet = 100, long pot = 1_000) =>
        T.Send("115#", new JsonObject
        {
            ["Action"] = action,
            ["PlayerName"] = player,
            ["Call_Amount"] = call,
            ["BalanceChips"] = balance,
            ["Bet_Amount"] = bet,
            ["Table_Chips"] = pot,
        });

    public Toggle Toggle(SceneObject? button) => GamePlayScript.ToggleOf(button)!;

    public static bool Pressable(SceneObject? button) => GamePlayScript.IsInteractable(button);

    public static bool ToggleShown(SceneObject? button) => GamePlayScript.ToggleObject(button)!.ActiveSelf;

    public string StakeText => T.Host.GetText("GamePlay/TableContent/ActionBar/RaiseSetbar/Stake")!;

    public void Dispose() => T.Dispose();
}
