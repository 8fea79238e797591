/*
 * Turns one player's request text into a change of the game. OnAction parses it, finds the seat
 * and passes it to the method for that action. Bet and Show only check and hand over to TakeStake;
 * the chips are asked of the wallet store, and BetTaken and ShowTaken finish the move from the
 * PendingStake, so whatever they need later must be put into it beforehand. Pack and See move no
 * chips and take effect at once. Refused requests change nothing, and all of it works on the
 * table's shared phase, turn seat and current game.
 */
using System.Text.Json;
using Zephra.Protocol;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// The "3#" actions: blind, chaal, show, pack, seen. Every stake is checked against the rules,
// the turn and the balance before it is taken.
public sealed partial class TeenPattiTable
{
    private void OnAction(string user, string text)
    {
        if (!TryReadAction(text, out var action, out var amount))
        {
            Refuse(user, "malformed action");
            return;
        }
        if (SeatOf(user) is not { } seat)
        {
            Refuse(user, "not seated");
            return;
        }
        // The outstanding stake was checked against the current call, balance and turn, so a
        // second move now would be judged on values about to change. Seeing costs nothing and
        // needs no turn, so it may pass; even a pack has to wait.
        if (IsWaitingOn(user) && action != "seen")
        {
            Refuse(user, "a stake of this player is still with the store");
            return;
        }
        switch (action)
        {
            case nameof(PLAYER_ACTION_IN_GAME.seen):
                See(seat);
                break;
            case nameof(PLAYER_ACTION_IN_GAME.sideShowYes):
            case nameof(PLAYER_ACTION_IN_GAME.sideShowNo):
                AnswerSideShow(seat, action == nameof(PLAYER_ACTION_IN_GAME.sideShowYes));
                break;
            case nameof(PLAYER_ACTION_IN_GAME.blind):
            case nameof(PLAYER_ACTION_IN_GAME.chaal):
                Bet(seat, action, amount, text);
                break;
            case nameof(PLAYER_ACTION_IN_GAME.show):
                Show(seat, amount, text);
                break;
            case nameof(PLAYER_ACTION_IN_GAME.sideShow):
                AskSideShow(seat, amount, text, hammer: false);
                break;
            case nameof(PLAYER_ACTION_IN_GAME.forceSideShow):
                AskSideShow(seat, amount, text, hammer: true);
                break;
            case nameof(PLAYER_ACTION_IN_GAME.packed):
                Pack(seat, text);
                break;
            default:
                Refuse(user, $"unknown action '{action}'");
                break;
        }
    }

    /// <summary>Reads "3#" + {"Action": name, "Bet_Amount": n}; "PlayerName" is not trusted and not read.</summary>
    internal static bool TryReadAction(string text, out string action, out long amount)
    {
        // The out values count only when the result is true: a bad amount returns false after the
        // action has already been filled in.
        action = string.Empty;
        amount = 0;
        if (!text.StartsWith(REQUEST_FOR_ACTION, StringComparison.Ordinal))
        {
            return false;
        }
        try
        {
            // Nesting deeper than four levels, like an empty or broken body, raises JsonException
            // and ends up as false below.
            using var document = JsonDocument.Parse(text.AsMemory(REQUEST_FOR_ACTION.Length), new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(TAG_ACTION, out var actionElement)
                || actionElement.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            action = actionElement.GetString() ?? string.Empty;
            // A missing amount is fine and stays 0, as packing or seeing needs none. One that is
            // present must be a whole number within Int64, so "100" in quotes or 1.5 rejects the
            // whole request.
            if (root.TryGetProperty(TAG_BET_AMOUNT, out var amountElement)
                && (amountElement.ValueKind != JsonValueKind.Number || !amountElement.TryGetInt64(out amount)))
            {
                return false;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// False for everyone while a side show is open, since the phase is then no longer Betting even
    /// if the turn seat is unchanged.
    /// </summary>
    private bool IsTurnOf(Seat seat) => _phase == TablePhase.Betting && _turnSeat == seat.Index;

    private void Bet(Seat seat, string action, long amount, string moveData)
    {
        if (!IsTurnOf(seat))
        {
            Refuse(seat.User, $"{action} out of turn");
            return;
        }
        var blind = seat.Status == SeatStatus.blind;
        // The action name must match the seat's state: "blind" only from a blind seat, "chaal"
        // only from one that is not.
        if (blind != (action == nameof(PLAYER_ACTION_IN_GAME.blind)))
        {
            Refuse(seat.User, $"{action} by a {TableMessages.SeatStatusName(seat.Status)} player");
            return;
        }
        if (blind && StakeRules.MustSee(Config.Limits, seat.BlindTurns))
        {
            Refuse(seat.User, "blind turns used up: must see");
            return;
        }
        if (amount > seat.Balance)
        {
            Refuse(seat.User, $"stake {amount} above the balance");
            return;
        }
        var game = _game!;
        // The smallest stake depends on the seat: with a call of 100, a blind player owes 100 and
        // a seen player 200.
        var minimum = StakeRules.Stake(seen: !blind, game.Call);
        if (!StakeRules.TryRaiseFactor(amount, minimum, Config.Limits, out var factor))
        {
            Refuse(seat.User, $"stake {amount} does not fit a call of {game.Call}");
            return;
        }
        // The call is kept in blind terms, so it grows by the factor and not to the amount paid: a
        // factor of 2 on a call of 100 gives 200, whoever raised.
        var newCall = game.Call * factor;
        // Only a raise is held to the limit; matching the current call (factor 1) passes, so a
        // player is not shut out by a call already made.
        if (factor > 1 && StakeRules.AboveChaalLimit(newCall, Config.Limits.MaxChaal))
        {
            Refuse(seat.User, $"stake {amount} above the chaal limit");
            return;
        }
        TakeStake(seat, amount, StakePurpose.Bet, s => s with { Action = action, MoveData = moveData, NewCall = newCall, Blind = blind });
    }

    /// <summary>
    /// Completes a bet once its stake is taken. The new call must be stored before the turn
    /// message, the limit check and AfterAction, which follow from it.
    /// </summary>
    private void BetTaken(Seat seat, PendingStake stake)
    {
        var game = _game!;
        game.Call = stake.NewCall;
        // Uses the state recorded when the bet was made, because the player may have seen the
        // cards while the stake was with the store; it still counts as a blind turn.
        if (stake.Blind)
        {
            seat.BlindTurns++;
        }
        seat.CurBet = stake.Amount;
        seat.CurAction = stake.Action;
        seat.TimeOutsInRow = 0;
        Broadcast(TableMessages.Turn(seat.User, stake.Action, stake.Amount, game.Call, seat.Balance, game.Pot));
        Broadcast(TableMessages.TurnSubmitted);
        AnnounceChaalLimit();
        AfterAction(seat.Index, new TurnNotice(false, seat.User, stake.MoveData));
    }

    /// <summary>"129#" once per game, when the next raise would take a seen stake above the chaal limit.</summary>
    private void AnnounceChaalLimit()
    {
        var game = _game!;
        if (game.ChaalLimitAnnounced || !Config.Limits.RaisingAllowed || Config.Limits.MaxChaal <= 0)
        {
            return;
        }
        // Looks one raise ahead of the call just set, so players hear of the limit before a raise
        // is refused.
        if (StakeRules.AboveChaalLimit(StakeRules.Raised(game.Call), Config.Limits.MaxChaal))
        {
            game.ChaalLimitAnnounced = true;
            Broadcast(TableMessages.ChaalLimitReached);
        }
    }

    private void Show(Seat seat, long amount, string moveData)
    {
        if (!IsTurnOf(seat))
        {
            Refuse(seat.User, "show out of turn");
            return;
        }
        if (ActiveCount() != 2)
        {
            Refuse(seat.User, "show with more than two players left");
            return;
        }
        var game = _game!;
        var stake = MinimumStake(seat);
        // A show cannot raise: the amount must equal the minimum stake exactly, and the call stays
        // as it is.
        if (amount != stake || stake > seat.Balance)
        {
            Refuse(seat.User, $"show stake {amount} (expected {stake})");
            return;
        }
        TakeStake(seat, stake, StakePurpose.Show, s => s with { MoveData = moveData });
    }

    private void ShowTaken(Seat seat, PendingStake stake)
    {
        var game = _game!;
        seat.CurBet = stake.Amount;
        seat.CurAction = nameof(PLAYER_ACTION_IN_GAME.show);
        seat.TimeOutsInRow = 0;
        Broadcast(TableMessages.Turn(seat.User, nameof(PLAYER_ACTION_IN_GAME.show), stake.Amount, game.Call, seat.Balance, game.Pot));
        Broadcast(TableMessages.TurnSubmitted);
        // No seat has index -1, so nobody can act any more, and the turn timer is stopped before
        // the showdown begins.
        _turnSeat = -1;
        Cancel(TableTimer.Turn);
        _out.Add(new MoveNotice(seat.User, stake.MoveData, string.Empty));
        Showdown(seat);
    }

    private void Pack(Seat seat, string moveData)
    {
        if (!IsTurnOf(seat))
        {
            Refuse(seat.User, "pack out of turn");
            return;
        }
        // Packing by request is a sign of presence, so the run of time-outs starts again from
        // zero.
        seat.TimeOutsInRow = 0;
        PackSeat(seat);
        AnnouncePack(seat);
        Broadcast(TableMessages.TurnSubmitted);
        AfterAction(seat.Index, new TurnNotice(false, seat.User, moveData));
    }

    /// <summary>Seeing is allowed at any time once the cards are dealt; the cards go to that player alone.</summary>
    private void See(Seat seat)
    {
        if (!Config.Limits.SeeingAllowed)
        {
            Refuse(seat.User, "nobody sees on this table");
            return;
        }
        // Needs a blind seat holding cards, so a second request, a packed player or one not dealt
        // in is refused.
        if (seat.Status != SeatStatus.blind || seat.Hand is null
            || _phase is not (TablePhase.Dealing or TablePhase.Betting or TablePhase.SideShow or TablePhase.SideShowResult))
        {
            Refuse(seat.User, "nothing to see");
            return;
        }
        seat.Status = SeatStatus.seen;
        seat.CurAction = nameof(PLAYER_ACTION_IN_GAME.seen);
        Send(seat.User, TableMessages.OwnCards(seat));
        Broadcast(TableMessages.Seen(seat.User));
        // After a show is taken the turn seat is -1, which must not be used as an index.
        if (_phase == TablePhase.Betting && _turnSeat >= 0 && _seats[_turnSeat] is { } toAct)
        {
            // Seeing can open a side show for the player to act.
            SendPermissions(toAct);
        }
    }
}
