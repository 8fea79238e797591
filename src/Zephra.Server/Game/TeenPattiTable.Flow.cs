using Zephra.Protocol;
using Zephra.Server.Economy;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// A game from the start to the payout: dealer, boots, deal, turns, time-outs, showdown, pot.
public sealed partial class TeenPattiTable
{
    /// <summary>How the next turn is announced: the game-started notice for the first turn, else the move notice.</summary>
    private readonly record struct TurnNotice(bool GameStart, string Sender, string MoveData);

    private void MaybeScheduleStart(TimeSpan delay)
    {
        if (_phase != TablePhase.Idle || _timerTokens[(int)TableTimer.Phase] != 0)
        {
            return;
        }
        if (SeatedPlayers.Count(s => s.Balance > Config.BootAmount) >= 2)
        {
            SchedulePhase(PhaseStep.StartGame, delay);
        }
    }

    private void StartGame()
    {
        if (_phase != TablePhase.Idle)
        {
            return;
        }
        foreach (var seat in SeatedPlayers.ToList())
        {
            if (seat.Balance <= Config.BootAmount)
            {
                SendAway(seat.User, TableMessages.ForcedLeave(NotEnoughChips));
                LeaveGame(seat, string.Empty);
            }
        }
        SeatWaitingPlayers();
        var players = SeatedPlayers.ToList();
        if (players.Count < 2)
        {
            return;
        }
        var dealer = NextSeated(_lastDealer);
        _lastDealer = dealer;
        _game = new GameRound(_randomness.NewGameId(), ++_gameNumber, dealer);
        OpenJournal();
        foreach (var seat in players)
        {
            seat.Hand = null;
            seat.CurBet = 0;
            seat.CurAction = "none";
            seat.BlindTurns = 0;
            seat.ChosenBlind = 0;
            seat.DealtIn = true;
            seat.Status = SeatStatus.blind;
        }
        _phase = TablePhase.Starting;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.startGame), Millis(Config.Timings.StartToBoot), _seats[dealer], Config.BootAmount));
        Broadcast(TableMessages.PlayersInfo(SeatedPlayers));
        SchedulePhase(PhaseStep.TakeBoots, Config.Timings.StartToBoot);
    }

    /// <summary>Every playing seat's boot goes to the store at once; the round goes on when the last answer is in.</summary>
    private void TakeBoots()
    {
        var payers = ActiveSeatsInTurnOrder();
        if (payers.Count == 0)
        {
            BootsTaken();
            return;
        }
        foreach (var seat in payers)
        {
            TakeStake(seat, Config.BootAmount, StakePurpose.Boot);
        }
    }

    /// <summary>
    /// A boot came back: paid, refused by the wallet (the player cannot cover it and is sent to the
    /// lobby with "NotEnoughChips"), or not looked at because the store failed (the player keeps
    /// the seat and sits this game out; nothing was taken and nothing untrue is said).
    /// </summary>
    private void BootAnswered(Seat? seat, bool accepted, bool storeFailed)
    {
        if (seat is { IsActive: true })
        {
            if (accepted)
            {
                seat.CurBet = Config.BootAmount;
                seat.CurAction = nameof(PLAYER_ACTION_IN_GAME.boot);
            }
            else if (storeFailed)
            {
                seat.Status = SeatStatus.waitingForGame;
                seat.DealtIn = false;
                Refuse(seat.User, "boot not taken: the store failed; sitting this game out");
            }
            else
            {
                seat.Status = SeatStatus.waitingForGame;
                seat.DealtIn = false;
                SendAway(seat.User, TableMessages.ForcedLeave(NotEnoughChips));
                LeaveGame(seat, string.Empty);
            }
        }
        if (!_pending.Values.Any(p => p is PendingStake { Purpose: StakePurpose.Boot }))
        {
            BootsTaken();
        }
    }

    private void BootsTaken()
    {
        var game = _game!;
        var active = ActiveSeatsInTurnOrder();
        if (active.Count < 2)
        {
            // Not enough players paid: the game is called off and every boot goes back.
            foreach (var seat in active)
            {
                seat.Balance += Config.BootAmount;
            }
            _out.Add(new CancelRequest(game.Id, $"{game.Id}:cancel"));
            game.Settled = true;
            FinishGame(countGame: false);
            return;
        }
        game.Call = Config.BootAmount;
        _phase = TablePhase.Boot;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.bootRound), Millis(Config.Timings.BootToDeal), null, Config.BootAmount));
        Broadcast(TableMessages.PlayersInfo(SeatedPlayers));
        CommitToDeal(active);
        SchedulePhase(PhaseStep.Deal, Config.Timings.BootToDeal);
    }

    private void Deal()
    {
        var deck = ShuffleCommittedDeck();
        var order = _game!.Fair!.DealOrder;
        for (var i = 0; i < order.Length; i++)
        {
            // Places follow the committed order; the place of a player who left since stays unused.
            if (SeatOf(order[i]) is not { IsActive: true } seat)
            {
                continue;
            }
            var hand = new[] { deck[3 * i], deck[(3 * i) + 1], deck[(3 * i) + 2] };
            seat.Hand = hand;
            seat.Value = HandEvaluator.Evaluate(hand[0], hand[1], hand[2], Config.Muflis);
        }
        var players = ActiveSeatsInTurnOrder();
        _phase = TablePhase.Dealing;
        var dealing = Config.PureLuck ? Config.Timings.PureLuckDealing : Config.Timings.Dealing;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.cardDistribution), Millis(dealing), null, Config.BootAmount));
        if (Config.PureLuck)
        {
            foreach (var seat in players)
            {
                var (min, max) = StakeRules.PureLuckBlindRange(Config.BootAmount, seat.Balance);
                Send(seat.User, TableMessages.PureLuckBlinds(seat.User, min, max));
            }
        }
        SchedulePhase(PhaseStep.StartBetting, dealing);
    }

    private void StartBetting()
    {
        var game = _game!;
        if (Config.PureLuck)
        {
            var chosen = ActiveSeatsInTurnOrder().Select(s => s.ChosenBlind).DefaultIfEmpty(0).Max();
            if (chosen > game.Call)
            {
                game.Call = chosen;
                Broadcast(TableMessages.Stack(chosen));
            }
        }
        _phase = TablePhase.Betting;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.bettingRound), 0, null, Config.BootAmount));
        BeginTurn(NextActive(game.DealerSeat), new TurnNotice(true, string.Empty, string.Empty));
    }

    private void BeginTurn(int index, TurnNotice notice)
    {
        var seat = _seats[index]!;
        if (!Config.Limits.SeeingAllowed && seat.BlindTurns >= Config.Limits.MaxBlindTurns)
        {
            // Nobody can see here: after the last blind round everybody left shows.
            if (!notice.GameStart)
            {
                _out.Add(new MoveNotice(notice.Sender, notice.MoveData, string.Empty));
            }
            Showdown(null);
            return;
        }
        if (seat.Balance < MinimumStake(seat))
        {
            // Packing is all this player could do; do it rather than wait out the clock.
            PackSeat(seat);
            AnnouncePack(seat);
            var next = notice.GameStart ? notice : new TurnNotice(false, seat.User, TableMessages.ActionRequest(seat.User, nameof(PLAYER_ACTION_IN_GAME.packed)));
            AfterAction(index, next);
            return;
        }
        _turnSeat = index;
        _turnSerial++;
        _turnStartedMs = _now;
        Schedule(TableTimer.Turn, TimeSpan.FromSeconds(Config.TurnSeconds));
        SendPermissions(seat);
        if (notice.GameStart)
        {
            _out.Add(new GameStartedNotice("StartGame", seat.User));
        }
        else
        {
            _out.Add(new MoveNotice(notice.Sender, notice.MoveData, seat.User));
        }
    }

    /// <summary>"123#" while two players are left; "124#" naming the player to act when a side show is open to them.</summary>
    private void SendPermissions(Seat toAct)
    {
        if (ActiveCount() == 2)
        {
            Broadcast(TableMessages.ShowActive);
        }
        Broadcast(TableMessages.SideShowAllowed(CanAskSideShow(toAct) ? [toAct.User] : []));
    }

    private bool CanAskSideShow(Seat seat)
    {
        if (!Config.Limits.SeeingAllowed || seat.Status != SeatStatus.seen || ActiveCount() <= 2)
        {
            return false;
        }
        return _seats[PreviousActive(seat.Index)]?.Status == SeatStatus.seen;
    }

    private long MinimumStake(Seat seat) => StakeRules.Stake(seat.Status == SeatStatus.seen, _game!.Call);

    /// <summary>After a turn ended: the pot goes to the last player left, to a showdown at the pot limit, or the turn moves on.</summary>
    private void AfterAction(int fromSeat, TurnNotice notice)
    {
        _turnSeat = -1;
        Cancel(TableTimer.Turn);
        var active = ActiveSeatsInTurnOrder();
        var potLimit = Config.Limits.MaxPot > 0 && _game!.Pot >= Config.Limits.MaxPot;
        if (active.Count <= 1 || potLimit)
        {
            if (!notice.GameStart)
            {
                _out.Add(new MoveNotice(notice.Sender, notice.MoveData, string.Empty));
            }
            if (active.Count == 1)
            {
                DirectWin(active[0]);
            }
            else if (active.Count == 0)
            {
                PayOut([], direct: true);
            }
            else
            {
                Showdown(null);
            }
            return;
        }
        BeginTurn(NextActive(fromSeat), notice);
    }

    private void OnTurnTimedOut()
    {
        if (_phase != TablePhase.Betting || _turnSeat < 0 || _seats[_turnSeat] is not { } seat)
        {
            return;
        }
        if (IsWaitingOn(seat.User))
        {
            // The player acted in time; the store is still taking the stake.
            Schedule(TableTimer.Turn, StoreGrace);
            return;
        }
        seat.TimeOutsInRow++;
        PackSeat(seat);
        AnnouncePack(seat);
        Broadcast(TableMessages.TurnSubmitted);
        var notice = new TurnNotice(false, seat.User, TableMessages.ActionRequest(seat.User, nameof(PLAYER_ACTION_IN_GAME.packed)));
        if (seat.TimeOutsInRow >= HouseRules.TimeOutsBeforeRemoval)
        {
            SendAway(seat.User, TableMessages.BootedOut);
            _seats[seat.Index] = null;
            Broadcast(TableMessages.UserLeft(seat.User));
            SeatWaitingPlayers();
        }
        AfterAction(seat.Index, notice);
    }

    /// <summary>Everybody still in shows; <paramref name="requester"/> is the player who asked (they lose an exact tie), null at the pot limit.</summary>
    private void Showdown(Seat? requester)
    {
        _turnSeat = -1;
        Cancel(TableTimer.Turn);
        Cancel(TableTimer.SideShow);
        var players = ActiveSeatsInTurnOrder();
        _phase = TablePhase.Winner;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.winnerDeclaration), Millis(Config.Timings.Showdown), null, Config.BootAmount));
        List<Seat> winners;
        if (requester is not null)
        {
            var other = players.First(p => p != requester);
            Broadcast(TableMessages.ShowCalled(requester.User, other.User));
            winners = [requester.Value > other.Value ? requester : other];
        }
        else
        {
            var best = players.Max(p => p.Value);
            winners = players.Where(p => p.Value == best).ToList();
        }
        Broadcast(TableMessages.PlayerCards(players));
        PayOut(winners, direct: false);
    }

    private void DirectWin(Seat winner)
    {
        _phase = TablePhase.Winner;
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.winnerDeclaration), Millis(Config.Timings.Showdown), null, Config.BootAmount));
        PayOut([winner], direct: true);
    }

    /// <summary>
    /// Decides each winner's share (an odd chip goes to the first winner in turn order) and sends
    /// the payout to the store; the winners are announced once the store has taken it.
    /// </summary>
    private void PayOut(List<Seat> winners, bool direct)
    {
        var game = _game!;
        var payouts = new List<Payout>(winners.Count);
        if (winners.Count > 0)
        {
            var share = game.Pot / winners.Count;
            var odd = game.Pot - (share * winners.Count);
            for (var i = 0; i < winners.Count; i++)
            {
                payouts.Add(new Payout(winners[i].User, share + (i == 0 ? odd : 0)));
            }
        }
        var ranks = winners.Select(w => direct ? string.Empty : w.Value.HandRank).ToList();
        SendSettlement(new PendingSettlement(++_nextTicket, game.Id, payouts, direct, ranks, $"{game.Id}:settle"));
    }

    private void SendSettlement(PendingSettlement settlement)
    {
        _game!.Outcome = settlement;
        _pending[settlement.Ticket] = settlement;
        _out.Add(new SettleRequest(settlement.Ticket, settlement.GameId, settlement.Payouts, settlement.IdempotencyKey));
    }

    /// <summary>
    /// The store paid: the winners are announced and credited on their seats. It failed: the hand
    /// is held (the table shows the winner declaration and waits) and sent again after a back-off.
    /// </summary>
    private void OnSettleAnswered(PendingSettlement settlement, bool paid)
    {
        if (_game is not { } game || game.Id != settlement.GameId || game.Settled)
        {
            return;
        }
        if (!paid)
        {
            var delay = TimeSpan.FromTicks(Math.Min(
                SettlementBackOffLimit.Ticks,
                SettlementBackOff.Ticks << Math.Min(settlement.Attempt - 1, 16)));
            SchedulePhase(PhaseStep.RetrySettlement, delay);
            return;
        }
        game.Settled = true;
        for (var i = 0; i < settlement.Payouts.Count; i++)
        {
            var (user, amount) = (settlement.Payouts[i].UserName, settlement.Payouts[i].Chips);
            if (SeatOf(user) is not { } winner)
            {
                continue; // left while the store paid; the chips are in their wallet all the same
            }
            var before = winner.Balance;
            winner.Balance += amount;
            Broadcast(TableMessages.Winner(user, amount, before, settlement.Direct, settlement.HandRanks[i]));
            Broadcast(TableMessages.PassPot(user, before, amount, settlement.Direct));
        }
        SchedulePhase(PhaseStep.FinishGame, Config.Timings.Showdown);
    }

    private void RetrySettlement()
    {
        if (HeldSettlement is { } held)
        {
            SendSettlement(held with { Ticket = ++_nextTicket, Attempt = held.Attempt + 1 });
        }
    }

    private void FinishGame(bool countGame)
    {
        RevealDeal();
        Broadcast(TableMessages.GameFinished);
        CloseJournal();
        var played = SeatedPlayers.Where(s => s.DealtIn).ToList();
        if (countGame && played.Count > 0)
        {
            _out.Add(new TableGameCounted(_game!.Id, played.Select(s => s.User).ToList()));
            foreach (var seat in played)
            {
                seat.GameCount = Math.Max(0, seat.GameCount - 1);
            }
        }
        ResetAfterGame();
        Broadcast(TableMessages.Status(nameof(ROUND_STATUS.stopGame), Millis(Config.Timings.BetweenGames), null, Config.BootAmount));
        SeatWaitingPlayers();
        Broadcast(TableMessages.PlayersInfo(SeatedPlayers));
        MaybeScheduleStart(Config.Timings.BetweenGames);
    }

    /// <summary>Every seat waits for the next game, no game is open and no timer runs.</summary>
    private void ResetAfterGame()
    {
        foreach (var seat in SeatedPlayers)
        {
            seat.Status = SeatStatus.waitingForGame;
            seat.Hand = null;
            seat.DealtIn = false;
            seat.CurBet = 0;
            seat.CurAction = "none";
            seat.BlindTurns = 0;
            seat.ChosenBlind = 0;
        }
        _game = null;
        _journal = null;
        _turnSeat = -1;
        Cancel(TableTimer.Turn);
        Cancel(TableTimer.SideShow);
        Cancel(TableTimer.Phase);
        _phase = TablePhase.Idle;
    }

    private static void PackSeat(Seat seat)
    {
        seat.Status = SeatStatus.packed;
        seat.CurAction = nameof(PLAYER_ACTION_IN_GAME.packed);
    }

    private void AnnouncePack(Seat seat) =>
        Broadcast(TableMessages.Turn(seat.User, nameof(PLAYER_ACTION_IN_GAME.packed), 0, _game?.Call ?? 0, seat.Balance, _game?.Pot ?? 0));

    private int ActiveCount()
    {
        var count = 0;
        foreach (var seat in _seats)
        {
            if (seat is { IsActive: true })
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Active players starting from the seat after the dealer.</summary>
    private List<Seat> ActiveSeatsInTurnOrder()
    {
        var start = _game?.DealerSeat ?? -1;
        var list = new List<Seat>(HouseRules.Seats);
        for (var i = 1; i <= HouseRules.Seats; i++)
        {
            if (_seats[(start + i + HouseRules.Seats) % HouseRules.Seats] is { IsActive: true } seat)
            {
                list.Add(seat);
            }
        }
        return list;
    }

    private int NextActive(int from)
    {
        for (var i = 1; i <= HouseRules.Seats; i++)
        {
            var index = (from + i) % HouseRules.Seats;
            if (_seats[index] is { IsActive: true })
            {
                return index;
            }
        }
        return -1;
    }

    private int PreviousActive(int from)
    {
        for (var i = 1; i < HouseRules.Seats; i++)
        {
            var index = (from - i + HouseRules.Seats) % HouseRules.Seats;
            if (_seats[index] is { IsActive: true })
            {
                return index;
            }
        }
        return from;
    }

    private int NextSeated(int from)
    {
        for (var i = 1; i <= HouseRules.Seats; i++)
        {
            var index = ((from + i) % HouseRules.Seats + HouseRules.Seats) % HouseRules.Seats;
            if (_seats[index] is not null)
            {
                return index;
            }
        }
        return -1;
    }
}
