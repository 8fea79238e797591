using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>What a player watching the real table screen waits for.</summary>
internal static class TableWatch
{
    /// <summary>It is <paramref name="user"/>'s turn, nothing is sent yet, and <paramref name="button"/> can be pressed.</summary>
    public static bool MyTurnWith(GamePlayScript table, SceneObject? button, string user) =>
        GamePlayScript.currentUser == user && !table.isTurnSubmit
        && button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { IsClickable: true };

    /// <summary>The seat that shows the winner's crown, or null.</summary>
    public static Player? SeatWithCrown(GamePlayScript table) =>
        table.listUserObject.Select(s => s.GetComponent<Player>()!).FirstOrDefault(p => p.winnerTextObject is { ActiveSelf: true });
}
