using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// Sitting down, waiting for a seat, leaving, and the snapshots a joiner gets.
public sealed partial class TeenPattiTable
{
    private void OnJoined(PlayerJoined joined)
    {
        if (SeatOf(joined.User) is { } seated)
        {
            // Joined again (a new connection of the same user): the table as it stands.
            SendTableTo(seated.User);
            return;
        }
        if (_waitingForSeat.Any(j => j.User == joined.User))
        {
            return;
        }
        var free = Array.IndexOf(_seats, null);
        if (free < 0)
        {
            _waitingForSeat.Add(joined);
            Refuse(joined.User, "table full: waiting for a seat");
            return;
        }
        TrySeat(joined, free);
    }

    /// <summary>Seats the player at <paramref name="index"/>, or sends them back when the boot is locked or beyond their balance.</summary>
    private void TrySeat(PlayerJoined joined, int index)
    {
        var balance = joined.Wallet.Chips;
        if (LockRules.IsLocked(balance, Config.Boot, Config.LockBalanceMultiple))
        {
            SendAway(joined.User, TableMessages.ForcedLeave(LockedWord));
            return;
        }
        if (balance <= Config.BootAmount)
        {
            SendAway(joined.User, TableMessages.ForcedLeave(NotEnoughChips));
            return;
        }
        var seat = new Seat(index, joined.User, joined.Profile)
        {
            Balance = balance,
            Gold = joined.Wallet.Gold,
            Hammers = joined.Wallet.Hammers,
            GameCount = Math.Max(0, joined.GameCount),
        };
        _seats[index] = seat;
        SendTableTo(seat.User);
        // Everybody else learns of the newcomer; the newcomer's own client ignores it.
        Broadcast(TableMessages.NewPlayer(seat));
        MaybeScheduleStart(Config.Timings.FirstStart);
    }

    /// <summary>The join snapshot, the limits and, during a game, where it stands.</summary>
    private void SendTableTo(string user)
    {
        // The room's properties reached the joiner with the room itself; only the texts are sent.
        foreach (var text in JoinTexts(user))
        {
            Send(user, text);
        }
        if (_phase is TablePhase.Betting or TablePhase.SideShow or TablePhase.SideShowResult or TablePhase.Winner)
        {
            Send(user, TableMessages.Status(StatusNameOfPhase(), 0, null, Config.BootAmount));
        }
    }

    /// <summary>
    /// The texts a joiner is sent on sitting down: the seats (with <paramref name="viewer"/>'s own
    /// cards once seen) and the limits. The room's properties (<see cref="TableConfig.RoomProperties"/>)
    /// it learned when it found the room. A hand's journal opens with both, so that its replay
    /// starts from the table a joiner would see.
    /// </summary>
    private string[] JoinTexts(string viewer) =>
        [TableMessages.JoinSnapshot(SeatedPlayers, viewer), TableMessages.TableInfo(Config.Limits, Config.BootAmount, _game?.Pot ?? 0)];

    private void OnLeft(string user)
    {
        _waitingForSeat.RemoveAll(j => j.User == user);
        if (SeatOf(user) is not { } seat)
        {
            return;
        }
        LeaveGame(seat, TableMessages.ActionRequest(user, nameof(PLAYER_ACTION_IN_GAME.packed)));
        SeatWaitingPlayers();
    }

    /// <summary>
    /// Takes a seat away (the player left or was removed): an active player packs first, then the
    /// game goes on without them.
    /// </summary>
    private void LeaveGame(Seat seat, string moveData)
    {
        var index = seat.Index;
        var wasActive = _game is not null && seat.IsActive;
        var wasTurn = _phase == TablePhase.Betting && _turnSeat == index;
        var sideShow = _game?.SideShow;
        var inSideShow = sideShow is not null && (sideShow.RequesterSeat == index || sideShow.ReceiverSeat == index)
            && _phase is TablePhase.SideShow or TablePhase.SideShowResult;
        if (wasActive)
        {
            PackSeat(seat);
            AnnouncePack(seat);
        }
        _seats[index] = null;
        Broadcast(TableMessages.UserLeft(seat.User));
        if (!wasActive)
        {
            return;
        }
        switch (_phase)
        {
            case TablePhase.Boot or TablePhase.Dealing:
                EndIfOneLeft();
                break;
            case TablePhase.Betting:
                if (wasTurn)
                {
                    AfterAction(index, new TurnNotice(false, seat.User, moveData));
                }
                else
                {
                    EndIfOneLeft();
                }
                break;
            case TablePhase.SideShow or TablePhase.SideShowResult:
                if (inSideShow)
                {
                    CancelSideShow();
                }
                else
                {
                    EndIfOneLeft();
                }
                break;
        }
    }

    /// <summary>Gives free seats to those waiting, first come first.</summary>
    private void SeatWaitingPlayers()
    {
        while (_waitingForSeat.Count > 0)
        {
            var free = Array.IndexOf(_seats, null);
            if (free < 0)
            {
                return;
            }
            var next = _waitingForSeat[0];
            _waitingForSeat.RemoveAt(0);
            TrySeat(next, free);
        }
    }

    private void EndIfOneLeft()
    {
        var active = ActiveSeatsInTurnOrder();
        if (active.Count == 1)
        {
            _turnSeat = -1;
            Cancel(TableTimer.Turn);
            DirectWin(active[0]);
        }
    }
}
