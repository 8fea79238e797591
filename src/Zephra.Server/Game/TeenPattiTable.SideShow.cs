/*
 * Runs a side show as a chain of store answers and timers, with play held until it ends. A request
 * first takes the stake, or a hammer and then the stake, and the table stays in the betting phase
 * until the store accepts. Then the turn is closed and the two seat indexes are kept in the game's
 * side show state, which is decided by the receiver's answer, by a timeout, or at once for a
 * hammer. A decision, or the departure of one of the two, leads back to betting through
 * ResumeAfterSideShow.
 */
using Zephra.Protocol;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// Side show (asked, answered within the time, or forced with a hammer) and its outcome.
public sealed partial class TeenPattiTable
{
    /// <summary>
    /// Checks the request and asks the store for payment; no turn, phase or chips change here. The
    /// receiver is fixed now by seat index and travels with the pending record together with the
    /// move data, because the answer arrives as a later command.
    /// </summary>
    private void AskSideShow(Seat seat, long amount, string moveData, bool hammer)
    {
        if (!IsTurnOf(seat))
        {
            Refuse(seat.User, "side show out of turn");
            return;
        }
        if (!CanAskSideShow(seat))
        {
            Refuse(seat.User, "side show not open");
            return;
        }
        var game = _game!;
        var stake = StakeRules.Stake(seen: true, game.Call);
        // The amount must match exactly, and a stake equal to the whole balance passes: with a
        // stake of 200, a request for 200 from a balance of 200 goes on, while 199 is refused.
        if (amount != stake || stake > seat.Balance)
        {
            Refuse(seat.User, $"side show stake {amount} (expected {stake})");
            return;
        }
        var receiver = _seats[PreviousActive(seat.Index)]!;
        if (!hammer)
        {
            TakeStake(seat, stake, StakePurpose.SideShow, s => s with { MoveData = moveData, ReceiverSeat = receiver.Index });
            return;
        }
        if (seat.Hammers < 1)
        {
            Refuse(seat.User, "no hammer");
            return;
        }
        // The hammer is taken before the stake, so two store answers are needed: HammerTaken
        // handles this one and sends the stake.
        RequestTransfer(seat.User, 0, 0, -1, "hammer side show", TransferPurpose.HammerForSideShow,
            t => t with { Stake = stake, MoveData = moveData, ReceiverSeat = receiver.Index });
    }

    /// <summary>The hammer is paid: the side show's stake follows; a turn that moved on meanwhile gets the hammer back.</summary>
    private void HammerTaken(PendingTransfer hammer, Economy.PlayerWallet? wallet)
    {
        if (wallet is null)
        {
            Refuse(hammer.User, "hammer refused by the wallet");
            return;
        }
        if (SeatOf(hammer.User) is not { } seat || !IsTurnOf(seat))
        {
            RequestTransfer(hammer.User, 0, 0, 1, "hammer refund", TransferPurpose.HammerRefund);
            return;
        }
        // Should the store refuse this stake, OnStakeAnswered gives the hammer back because of the
        // HammerSideShow purpose.
        TakeStake(seat, hammer.Stake, StakePurpose.HammerSideShow, s => s with { MoveData = hammer.MoveData, ReceiverSeat = hammer.ReceiverSeat });
    }

    /// <summary>
    /// Reached only from OnStakeAnswered, which has already added the stake to the pot and checked
    /// that the requester is seated and still has the turn.
    /// </summary>
    private void SideShowTaken(Seat requester, PendingStake stake)
    {
        var hammer = stake.Purpose == StakePurpose.HammerSideShow;
        var game = _game!;
        if (_seats[stake.ReceiverSeat] is not { IsActive: true } receiver)
        {
            // The other player left while the store took the stake: it stands as a seen stake.
            requester.CurBet = stake.Amount;
            requester.CurAction = "chaal";
            Broadcast(TableMessages.Turn(requester.User, "chaal", stake.Amount, game.Call, requester.Balance, game.Pot));
            Broadcast(TableMessages.TurnSubmitted);
            AfterAction(requester.Index, new TurnNotice(false, requester.User, stake.MoveData));
            return;
        }
        StartSideShow(requester, receiver, stake.Amount, stake.MoveData, hammer);
    }

    private void StartSideShow(Seat requester, Seat receiver, long stake, string moveData, bool hammer)
    {
        var game = _game!;
        requester.CurBet = stake;
        requester.CurAction = hammer ? nameof(PLAYER_ACTION_IN_GAME.forceSideShow) : nameof(PLAYER_ACTION_IN_GAME.sideShow);
        requester.TimeOutsInRow = 0;
        Broadcast(TableMessages.Turn(requester.User, requester.CurAction, stake, game.Call, requester.Balance, game.Pot));
        Broadcast(TableMessages.TurnSubmitted);
        // Clearing the turn and its timer token keeps a late turn timeout from acting on the
        // requester while the side show runs.
        _turnSeat = -1;
        Cancel(TableTimer.Turn);
        if (hammer)
        {
            Send(requester.User, TableMessages.HammerCount(requester.User, requester.Hammers));
        }
        // The state must be in place before DecideSideShow, which reads it straight away in the
        // hammer case.
        game.SideShow = new SideShowState(requester.Index, receiver.Index, hammer, moveData);
        _phase = TablePhase.SideShow;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.sideShow), Millis(Config.Timings.SideShowAnswer), null, Config.BootAmount));
        Broadcast(TableMessages.SideShowRequest(requester.User, receiver.User, hammer));
        if (hammer)
        {
            // A hammer leaves the receiver no choice, so no answer timer is started.
            DecideSideShow(accepted: true);
        }
        else
        {
            Schedule(TableTimer.SideShow, Config.Timings.SideShowAnswer);
        }
    }

    /// <summary>
    /// Only the receiver of a side show without a hammer may answer, and only once, since a
    /// decision moves the phase on.
    /// </summary>
    private void AnswerSideShow(Seat seat, bool yes)
    {
        if (_phase != TablePhase.SideShow || _game?.SideShow is not { Hammer: false } sideShow || sideShow.ReceiverSeat != seat.Index)
        {
            Refuse(seat.User, "no side show to answer");
            return;
        }
        Cancel(TableTimer.SideShow);
        DecideSideShow(yes);
    }

    private void OnSideShowUnanswered()
    {
        if (_phase == TablePhase.SideShow)
        {
            // Silence counts as a refusal.
            DecideSideShow(accepted: false);
        }
    }

    /// <summary>
    /// An accepted side show: the two players get each other's cards, everybody learns it was
    /// accepted, the two learn the winner and the winning hand, and the loser packs after a pause.
    /// </summary>
    private void DecideSideShow(bool accepted)
    {
        var sideShow = _game!.SideShow!;
        // Both seats are still occupied here: when either player leaves, LeaveGame cancels the
        // side show, which clears this state.
        var requester = _seats[sideShow.RequesterSeat]!;
        var receiver = _seats[sideShow.ReceiverSeat]!;
        if (!accepted)
        {
            // Refusal returns no chips; the requester's stake stays in the pot.
            Broadcast(TableMessages.SideShowResponse(requester.User, receiver.User, accepted: false, hammer: false));
            ResumeAfterSideShow();
            return;
        }
        var pair = new[] { requester, receiver };
        var cards = TableMessages.PlayerCards(pair);
        Send(requester.User, cards);
        Send(receiver.User, cards);
        Broadcast(TableMessages.SideShowResponse(requester.User, receiver.User, accepted: true, sideShow.Hammer));
        // The asker wins only with a strictly better hand.
        var winner = requester.Value > receiver.Value ? requester : receiver;
        var loser = winner == requester ? receiver : requester;
        var result = TableMessages.SideShowResult(requester.User, receiver.User, winner.User, winner.Value.HandRank);
        Send(requester.User, result);
        Send(receiver.User, result);
        // The rest of the table gets nulls in place of the winner and the hand, so the outcome
        // stays between the two until the loser packs.
        BroadcastExcept(TableMessages.SideShowResult(requester.User, receiver.User, null, null), [requester.User, receiver.User]);
        // The loser is stored because packing happens in a later command, when the phase timer
        // runs FinishSideShow.
        _game.SideShow = sideShow with { LoserSeat = loser.Index };
        _phase = TablePhase.SideShowResult;
        SchedulePhase(PhaseStep.FinishSideShow, Config.Timings.SideShowResult);
    }

    private void FinishSideShow()
    {
        if (_phase != TablePhase.SideShowResult || _game?.SideShow is not { } sideShow)
        {
            return;
        }
        if (_seats[sideShow.LoserSeat] is { IsActive: true } loser)
        {
            PackSeat(loser);
            AnnouncePack(loser);
        }
        ResumeAfterSideShow();
    }

    /// <summary>A side show ends early because one of its two players left: "125#" and play goes on.</summary>
    private void CancelSideShow()
    {
        // Either timer may be running, depending on whether the answer or the result pause was
        // awaited, so both are cancelled.
        Cancel(TableTimer.SideShow);
        Cancel(TableTimer.Phase);
        Broadcast(TableMessages.SideShowCancel);
        ResumeAfterSideShow();
    }

    /// <summary>
    /// Shared end of refused, finished and cancelled side shows. State and phase are reset before
    /// AfterAction so that it finds the table in ordinary betting.
    /// </summary>
    private void ResumeAfterSideShow()
    {
        var sideShow = _game!.SideShow!;
        _game.SideShow = null;
        _phase = TablePhase.Betting;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.bettingRound), 0, null, Config.BootAmount));
        // The requester may be the one who left, so the seat can be empty; play still continues
        // from that seat's index, with the move data of the original request.
        var requester = _seats[sideShow.RequesterSeat];
        AfterAction(sideShow.RequesterSeat, new TurnNotice(false, requester?.User ?? string.Empty, sideShow.MoveData));
    }
}
