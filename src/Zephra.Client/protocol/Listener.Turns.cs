using System.Text.Json.Nodes;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

using Zephra.Protocol;

// Turn notices of the turn-based room and a player's action as the server reports it: the seat,
// the pot and the call follow the server. When the turn comes to the local user, the client works
// out the stake, sees automatically after four blinds, restricts the controls the balance cannot
// cover and carries out the action chosen in advance.
public sealed partial class Listener
{
    /// <summary>Blind stakes after which the client sees for the user by itself.</summary>
    public const int BLINDS_BEFORE_AUTO_SEEN = StakeRules.MaxBlindTurns;

    /// <summary>Sender texts of a game-started notice that opens the first turn begin with this.</summary>
    public const string GAME_START_SENDER_PREFIX = "Start";

    /// <summary>Library notice of a move: the turn of the named next player starts, when that player is seated.</summary>
    public void onMoveCompleted(MoveEvent e)
    {
        var table = TableScreen;
        if (string.IsNullOrEmpty(e.NextTurn) || table?.SeatOf(e.NextTurn) is null)
        {
            return;
        }

        OnMoveEventCompelete(e);
    }

    /// <summary>Keeps the move as the last one and starts the next player's turn with the full local steps.</summary>
    public void OnMoveEventCompelete(MoveEvent move)
    {
        if (TableScreen is { } table)
        {
            table.lastMove = move;
        }

        StartTurn(move.NextTurn, gameStart: false);
    }

    /// <summary>Starts the turn the server named in its turn-time answer, with the full local steps.</summary>
    public void handleMove(string userName) => StartTurn(userName, gameStart: false);

    /// <summary>
    /// Library notice that the turn-based game started: from a sender beginning with "Start" it
    /// names the first turn, which starts with the reduced local steps (no vibration, no automatic
    /// seen, no advance choice).
    /// </summary>
    public void onGameStarted(string sender, string roomId, string nextTurn)
    {
        _ = roomId;
        if (!(sender ?? string.Empty).StartsWith(GAME_START_SENDER_PREFIX, StringComparison.Ordinal))
        {
            return;
        }

        string next = nextTurn ?? string.Empty;
        if (TableScreen is { } table)
        {
            table.currentUser = next;
        }

        StartTurn(next, gameStart: true);
    }

    /// <summary>
    /// The turn start shared by the three notices; nothing happens outside the betting round. The
    /// game start runs the reduced local steps, the other notices the full ones.
    /// </summary>
    private void StartTurn(string userName, bool gameStart)
    {
        var table = TableScreen;
        if (table is null || table.Round.getRoundStatus() != TableStatus.BettingRound)
        {
            return;
        }

        var mine = SeatOf(table, Me);
        bool iPlay = mine is not null && mine.getStatus() is not (TableStatus.Packed or TableStatus.WaitingForGame);
        if (gameStart && table.newGameStarted && iPlay)
        {
            table.newGameStarted = false;
            table.SetToggleDefault();
        }

        if (IsMe(userName) && mine is not null)
        {
            StartMyTurn(table, mine, iPlay, fullLocalSteps: !gameStart);
            return;
        }

        var seat = SeatOf(table, userName);
        if (seat is null)
        {
            return;
        }

        table.currentUser = userName;
        table.ResetAllPlayerTimer();
        seat.SetTurnImage(true);
        if (iPlay)
        {
            table.SetDefaultButtons(false);
        }
    }

    private void StartMyTurn(ITableScreen table, ITableSeat mine, bool iPlay, bool fullLocalSteps)
    {
        table.currentUser = Me;
        table.ResetAllPlayerTimer();
        mine.SetTurnImage(true);
        if (fullLocalSteps)
        {
            table.PlayVibration();
        }

        if (iPlay)
        {
            table.SetDefaultButtons(true);
        }

        // Pure Luck tables have no seen: the blinds go on and are never turned into a seen stake.
        if (fullLocalSteps && table.BlindCount == BLINDS_BEFORE_AUTO_SEEN && !Table.IsSelected(TableStatus.PureLuck))
        {
            table.SetAllSeen(true);
        }

        CalculateCurrentBetamount();
        if (fullLocalSteps)
        {
            AutoSeenAfterFourBlind();
        }

        CheckIsPlayerDontHaveEnoughMoneyToPlay();
        if (fullLocalSteps)
        {
            CarryOutAdvanceChoice(table);
        }
    }

    /// <summary>Presses the first action chosen in advance, in the order chaal, pack, show, side show, then clears the choices.</summary>
    private static void CarryOutAdvanceChoice(ITableScreen table)
    {
        (Func<bool> IsOn, Action Press)[] choices =
        [
            (table.isChaalToggleActive, table.OnCallButtonPressed),
            (table.isPackToggleActive, table.OnFoldButtonPressed),
            (table.isShowToggleActive, table.OnShowButtonPressed),
            (table.isSideShowToggleActive, table.OnSideShowButtonPressed),
        ];
        foreach (var (isOn, press) in choices)
        {
            if (isOn())
            {
                press();
                table.SetToggleDefault();
                return;
            }
        }
    }

    /// <summary>The local user's stake for this turn: the call while blind, twice the call once seen or about to be.</summary>
    public void CalculateCurrentBetamount()
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        bool seen = table.getAllSeen() || (SeatOf(table, Me)?.isSeenPlayer() ?? false);
        long call = table.getCurrentCallAmount();
        table.setCurrentBetAmount(StakeRules.Stake(seen, call));
    }

    /// <summary>After the fourth blind: sees for the user, who is a seen player from now on, and starts the blind count again.</summary>
    public void AutoSeenAfterFourBlind()
    {
        var table = TableScreen;
        if (table is null || !table.getAllSeen())
        {
            return;
        }

        table.OnSeenButtonPressed();
        SeatOf(table, Me)?.setStatus(TableStatus.Seen);
        table.SetAllSeen(false);
        table.BlindCount = 0;
    }

    /// <summary>
    /// Restricts the controls when the balance cannot cover a full stake: a seen player needs twice
    /// the call, a blind one the call; a player just switched to seen who covers the call but not
    /// twice the call keeps the chaal and loses only the show.
    /// </summary>
    public void CheckIsPlayerDontHaveEnoughMoneyToPlay()
    {
        var table = TableScreen;
        var mine = table is null ? null : SeatOf(table, Me);
        if (table is null || mine is null)
        {
            return;
        }

        long balance = mine.GetPlayerBalance();
        long call = table.getCurrentCallAmount();
        if (StakeRules.Covers(balance, seen: true, call))
        {
            return;
        }

        if (mine.isSeenPlayer() || !StakeRules.Covers(balance, seen: false, call))
        {
            hideUnAlowedButtons();
            return;
        }

        if (mine.getStatus() == TableStatus.Seen)
        {
            table.DisableShow();
        }
    }

    /// <summary>Leaves only pack to a user who cannot cover a full stake, and marks the seat all-in.</summary>
    public void hideUnAlowedButtons()
    {
        var table = TableScreen;
        var mine = table is null ? null : SeatOf(table, Me);
        if (table is null || mine is null)
        {
            return;
        }

        mine.setPlayerAllIn(true);
        mine.SetSideShow(false);
        table.RestrictToPack();
    }

    /// <summary>One player's betting action ("115#"); a player without a seat is ignored entirely.</summary>
    public void handleUserTurn(JsonObject turn)
    {
        var table = TableScreen;
        string name = turn.ReadText(GameConstant.TAG_PLAYER_NAME);
        var seat = table?.SeatOf(name);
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
                long call = turn.ReadChips(GameConstant.TAG_STACK_AMOUNT);
                seat.SetBetText(StakeRules.Stake(seat.isSeenPlayer(), call));
                seat.SetPlayerBalance(turn.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
                table.UpdateTotalTableChips(turn.ReadChips(GameConstant.TAG_BET_AMOUNT), name, turn.ReadChips(GameConstant.TAG_TOTAL_TABLE_CHIPS));
                table.SetCurrentCallAmount(call);
                break;
            case nameof(GameConstant.PLAYER_ACTION_IN_GAME.packed):
                string before = seat.getStatus();
                seat.setStatus(TableStatus.Packed);
                seat.setPacked(true);
                table.EndSideShowRequestFrom(name);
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
