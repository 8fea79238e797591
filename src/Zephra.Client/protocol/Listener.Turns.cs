using System.Text.Json.Nodes;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

using Zephra.Client.Table;

// Turn notices of the turn-based room, and a player's action as the server reports it: the seat,
// the pot and the call follow the server. Turn starts and the balance rules come with the turn handling.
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

    /// <summary>One player's betting action ("115#"); a player without a seat is ignored entirely.</summary>
    public void handleUserTurn(JsonObject turn)
    {
        var table = GamePlayScript.instance;
        string name = turn.ReadText(GameConstant.TAG_PLAYER_NAME);
        var seat = table?.getPlayerManager().getPlayerByName(name);
        if (table is null || seat is null)
        {
            return;
        }

        string action = turn.ReadText(GameConstant.TAG_ACTION);
        if (seat.IsLocalSeat && action == nameof(GameConstant.PLAYER_ACTION_IN_GAME.blind))
        {
            table.BlindCount++;
        }

        switch (action)
        {
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.blind):
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.chaal):
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.show):
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.sideShow):
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.forceSideShow):
                long call = turn.ReadLong(GameConstant.TAG_STACK_AMOUNT);
                seat.SetBetText(seat.isSeenPlayer() ? 2 * call : call);
                seat.SetPlayerBalance(turn.ReadLong(GameConstant.TAG_BALANCE_CHIPS));
                table.UpdateTotalTableChips(turn.ReadLong(GameConstant.TAG_BET_AMOUNT), name, turn.ReadLong(GameConstant.TAG_TOTAL_TABLE_CHIPS));
                table.SetCurrentCallAmount(call);
                break;
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.packed):
                string before = seat.getStatus();
                seat.setStatus(TableStatus.Packed);
                seat.setPacked(true);
                table.PlayClip(table.clip_pack);
                seat.SetTurnImageHide(false);
                if (seat.IsLocalSeat)
                {
                    if (before == TableStatus.Seen)
                    {
                        table.ShowCardOfPlayer(seat, false);
                    }

                    table.SetWaitingState(true);
                }

                break;
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.seen):
                seat.setStatus(TableStatus.Seen);
                seat.setSeenPlayer(true);
                if (seat.IsLocalSeat)
                {
                    table.showPlayerCards(turn);
                }
                else
                {
                    seat.SetSeenBtn(true);
                }

                break;
        }
    }
}
