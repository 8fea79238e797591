using Zephra.Server.Economy;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// Requests to the store as plain records, their answers matched back by ticket, and the call-off
// that returns the table to a clean state when a command fails half-way.
public sealed partial class TeenPattiTable
{
    /// <summary>Whether a stake (or the hammer that opens one) of <paramref name="user"/> is still with the store.</summary>
    private bool IsWaitingOn(string user)
    {
        foreach (var work in _pending.Values)
        {
            if (work.User == user && work is PendingStake or PendingTransfer { Purpose: TransferPurpose.HammerForSideShow })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends a stake of the current game to the store; its answer comes back as <see cref="StakeAnswered"/>.</summary>
    private void TakeStake(Seat seat, long amount, StakePurpose purpose, Func<PendingStake, PendingStake>? details = null)
    {
        var game = _game!;
        var stake = new PendingStake(++_nextTicket, game.Id, seat.User, amount, purpose, $"{game.Id}:stake:{++game.StakeSequence}");
        stake = details is null ? stake : details(stake);
        _pending[stake.Ticket] = stake;
        _out.Add(new StakeRequest(stake.Ticket, stake.GameId, stake.User, stake.Amount, stake.IdempotencyKey));
    }

    /// <summary>A movement between the house and <paramref name="user"/>; answered by <see cref="TransferAnswered"/>.</summary>
    private void RequestTransfer(string user, long chips, int gold, int hammers, string reason, TransferPurpose purpose, Func<PendingTransfer, PendingTransfer>? details = null)
    {
        var transfer = new PendingTransfer(++_nextTicket, user, chips, gold, hammers, reason, purpose, $"{_tableId}:{reason}:{++_transferSequence}");
        transfer = details is null ? transfer : details(transfer);
        _pending[transfer.Ticket] = transfer;
        _out.Add(new TransferRequest(transfer.Ticket, user, chips, gold, hammers, reason, transfer.IdempotencyKey));
    }

    private void RequestTableBonus(Seat seat)
    {
        var claim = new PendingTableBonus(++_nextTicket, seat.User, $"{_tableId}:table bonus:{++_transferSequence}");
        _pending[claim.Ticket] = claim;
        _out.Add(new TableBonusRequest(claim.Ticket, seat.User, claim.IdempotencyKey));
    }

    private void OnStakeAnswered(PendingStake stake, StakeAnswered answer)
    {
        var seat = SeatOf(stake.User);
        if (seat is not null)
        {
            seat.Balance = answer.BalanceAfter;
        }
        if (stake.Purpose == StakePurpose.HammerSideShow && !answer.Accepted)
        {
            RequestTransfer(stake.User, 0, 0, 1, "hammer refund", TransferPurpose.HammerRefund);
        }
        if (_game is not { } game || game.Id != stake.GameId)
        {
            return; // the game ended while the store answered; a call-off returns what it took
        }
        if (answer.Accepted)
        {
            // Whatever happens to the player, the chips are in the store's pot: the table's pot holds them too.
            game.Pot += stake.Amount;
            game.Staked[stake.User] = game.Staked.GetValueOrDefault(stake.User) + stake.Amount;
        }
        if (stake.Purpose == StakePurpose.Boot)
        {
            BootAnswered(seat, answer.Accepted, answer.StoreFailed);
            return;
        }
        if (seat is null || !IsTurnOf(seat))
        {
            return; // the player left, or the turn moved on while the stake was with the store
        }
        if (!answer.Accepted)
        {
            Refuse(seat.User, "stake refused by the wallet");
            return;
        }
        switch (stake.Purpose)
        {
            case StakePurpose.Bet:
                BetTaken(seat, stake);
                break;
            case StakePurpose.Show:
                ShowTaken(seat, stake);
                break;
            case StakePurpose.SideShow or StakePurpose.HammerSideShow:
                SideShowTaken(seat, stake);
                break;
        }
    }

    private void OnTransferAnswered(PendingTransfer transfer, PlayerWallet? wallet)
    {
        if (wallet is not null && SeatOf(transfer.User) is { } seat)
        {
            seat.Balance = wallet.Chips;
            seat.Gold = wallet.Gold;
            seat.Hammers = wallet.Hammers;
        }
        switch (transfer.Purpose)
        {
            case TransferPurpose.Gift:
                GiftAnswered(transfer, wallet);
                break;
            case TransferPurpose.HammerForSideShow:
                HammerTaken(transfer, wallet);
                break;
        }
    }

    private void OnTableBonusAnswered(PendingTableBonus claim, TableBonusResult? result)
    {
        if (result is not null && SeatOf(claim.User) is { } seat)
        {
            seat.Balance = result.Wallet.Chips;
            seat.Gold = result.Wallet.Gold;
            seat.Hammers = result.Wallet.Hammers;
            seat.GameCount = result.GamesLeft;
        }
        TableBonusAnswered(claim.User, result);
    }

    /// <summary>Notes what a failing command must put back: the seats' balances and whether the pot was already paid.</summary>
    private void RememberBeforeCommand()
    {
        for (var i = 0; i < _seats.Length; i++)
        {
            _balancesBefore[i] = _seats[i]?.Balance;
        }
        _settledBefore = _game is { } game && (game.Settled || game.Outcome is not null);
    }

    /// <summary>
    /// The last command threw half-way: its output is dropped and the game is called off. Every
    /// stake goes back through the store (unless the pot was paid out by an earlier command), the
    /// players learn it as they learn any called-off game ("127#", "113#" "stopGame", "112#" with the
    /// balances after the refund), waits for the store are forgotten, and the next game is
    /// scheduled as after any game.
    /// </summary>
    public IReadOnlyList<TableEvent> CallOffAfterFault(long nowMs)
    {
        var output = new List<TableEvent>();
        _out = output;
        _now = nowMs;
        var game = _game;
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is { } seat && _balancesBefore[i] is { } before)
            {
                seat.Balance = before;
            }
        }
        if (game is null)
        {
            // No game to call off: the failed command is dropped, and the next start is not lost with it.
            MaybeScheduleStart(Config.Timings.BetweenGames);
            RememberBeforeCommand();
            return output;
        }
        _pending.Clear();
        if (game.Outcome is { } decided && !game.Settled)
        {
            // The winner is decided: the payout is sent once more rather than the stakes called back
            // (a restart pays a recorded outcome all the same).
            _out.Add(new SettleRequest(++_nextTicket, decided.GameId, decided.Payouts, decided.IdempotencyKey));
        }
        if (!_settledBefore)
        {
            if (game.StakeSequence > 0)
            {
                _out.Add(new CancelRequest(game.Id, $"{game.Id}:cancel"));
            }
            foreach (var (user, chips) in game.Staked)
            {
                if (SeatOf(user) is { } payer)
                {
                    payer.Balance += chips;
                }
            }
            game.Settled = true;
        }
        try
        {
            FinishGame(countGame: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The ordinary end of a game failed too: keep the refund, reset by hand, and say only that the game is over.
            output.RemoveAll(kept => kept is not CancelRequest);
            ResetAfterGame();
            Broadcast(TableMessages.GameFinished);
            Broadcast(TableMessages.Status(nameof(ROUND_STATUS.stopGame), Millis(Config.Timings.BetweenGames), null, Config.BootAmount));
        }
        RememberBeforeCommand();
        return output;
    }
}
