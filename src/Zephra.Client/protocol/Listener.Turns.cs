using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Turn notices of the turn-based room.
public sealed partial class Listener
{
    public void onMoveCompleted(MoveEvent e)
    {
        // The move notice comes here: the next-turn user's turn starts when that user is seated.
    }

    public void onGameStarted(string sender, string roomId, string nextTurn)
    {
        // The game-started notice comes here: the first turn starts with the reduced local steps.
    }
}
