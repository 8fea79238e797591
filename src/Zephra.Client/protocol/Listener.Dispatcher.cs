/*
 * Turns the server's room chat into calls on the table screen. onChatReceived drops what is not
 * for it, then walks TableMessages, and the first entry whose code matches gets the text after the
 * code as its payload. A handler reads names and amounts from that payload, finds seats by name
 * through the ITableScreen it was given, and tells the screen or the seats what to show. Handlers
 * that need the lobby, a coroutine or the listener's other methods run on the Listener; the rest
 * are static and work only from their arguments and ServerSession.username. A name without a seat
 * usually means the message, or that player's part of it, is passed over.
 */
using System.Text.Json.Nodes;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// The single entry point of the server's table messages: sender check, the live-status notice,
// then the codes in their fixed order of testing.
public sealed partial class Listener
{
    /// <summary>
    /// Takes the listener as an argument because TableMessages is static and its lambdas have no
    /// instance to capture. The table is already known to be non-null. Where an entry parses the
    /// payload in its argument list, parsing is over before the handler touches the screen.
    /// </summary>
    private delegate void TableMessageHandler(Listener listener, ITableScreen table, string payload);

    /// <summary>
    /// The codes in the order they are tested. Every code ends in "#" and no code is the prefix of
    /// another, so the order only matters for speed and for readers who compare it with the protocol.
    /// </summary>
    private static readonly (string Code, TableMessageHandler Handle)[] TableMessages =
    [
        (GameConstant.BROADCAST_PURCHASE_BALANCE, (l, t, p) => l.OnPurchaseBalance(t, Object(p))),
        (GameConstant.RESPONSE_FOR_JOIN_ROOM, (l, t, p) => l.OnJoinSnapshot(t, Array(p))),
        (GameConstant.RESPONSE_FOR_JOIN_NEW_PLAYER, (l, t, p) => l.OnNewPlayer(GameConstant.RESPONSE_FOR_JOIN_NEW_PLAYER + p, p)),
        (GameConstant.BROADCAST_PLAYER_CARDS, (l, t, p) => l.OnSetPlayersCards(Array(p))),
        (GameConstant.BROADCAST_TO_PASS_GIFT, (l, t, p) => OnGiftPassed(t, Object(p))),
        (GameConstant.BROADCAST_GAME_PLAYERS_INFO, (l, t, p) => l.OnUpdatePlayersInfo(Array(p))),
        (GameConstant.RESPONSE_FOR_GAME_STATUS, (l, t, p) => { l.updateGameStatus(Object(p)); l.ExecuteCurrentRound(); }),
        (GameConstant.RESPONSE_TABLE_INFO, (l, t, p) => l.setTableInformation(Object(p))),
        (GameConstant.BROADCAST_TURN_DATA, (l, t, p) => l.handleUserTurn(Object(p))),
        (GameConstant.BROADCAST_SHOW_DATA, (l, t, p) => OnSeenBroadcast(t, Object(p))),
        (GameConstant.BROADCAST_SIDESHOW_ALLOW_STATUS, (l, t, p) => OnSideShowAllowed(t, Array(p))),
        (GameConstant.BROADCAST_SHOW_BUTTON_ACTIVE, (l, t, p) => OnShowAllowed(t)),
        (GameConstant.RESPONSE_FOR_SEEN_CARDS, (l, t, p) => t.setPlayerCards(Object(p))),
        (GameConstant.BROADCAST_SHOW_RESPONSE, (l, t, p) => OnShowCalled(t, Object(p))),
        (GameConstant.BROADCAST_SIDE_SHOW_REQUEST, (l, t, p) => OnSideShowRequested(t, Object(p))),
        (GameConstant.BROADCAST_FORCE_SIDE_SHOW_REQUEST, (l, t, p) => OnForceSideShowRequested(t, Object(p))),
        (GameConstant.BROADCAST_SIDE_SHOW_RESPONSE, (l, t, p) => OnSideShowAnswered(t, Object(p))),
        (GameConstant.BROADCAST_SIDE_SHOW_RESULT, (l, t, p) => l.OnSideShowResult(t, Object(p))),
        (GameConstant.BROADCAST_WINNER, (l, t, p) => OnWinner(t, p)),
        (GameConstant.BROADCAST_PASS_WINNER_POT, (l, t, p) => OnPassWinnerPot(t, Object(p))),
        (GameConstant.RESULT_USER_LEFT_ROOM, (l, t, p) => OnUserLeft(t, p)),
        (GameConstant.BROADCAST_SIDE_SHOW_CANCEL, (l, t, p) => OnSideShowCancelled(t)),
        (GameConstant.BROADCAST_SHOW_ALL, (l, t, p) => { }),
        (GameConstant.BROADCAST_GAME_FINISHED, (l, t, p) => { t.ResetPlayersForNewGame(); t.SetWaitingState(true); }),
        (GameConstant.BROADCAST_TURN_SUBMITED, (l, t, p) => t.ResetAllPlayerTimer()),
        (GameConstant.RESPONSE_FOR_FORCED_LEAVE, (l, t, p) => l.OnForcedLeave(t, p)),
        (GameConstant.RESPONSE_FOR_PURE_LUCK, (l, t, p) => OnPureLuckBlinds(t, Object(p))),
        (GameConstant.BROADCAST_FOR_STACK, (l, t, p) => t.SetCurrentCallAmount(Object(p).ReadChips(GameConstant.TAG_STACK))),
        (GameConstant.RESPONSE_FOR_BOOTED_OUT, (l, t, p) => l.OnBootedOut(t)),
        (GameConstant.RESPONCE_FOR_ACTION, (l, t, p) => t.SetHammerCount(Object(p).ReadCount(GameConstant.TAG_PLAYER_HAMMER))),
        (GameConstant.BROADCAST_CHAAL_LIMIT_REACHED, (l, t, p) => t.disablePlusButtonToBlockChaalAmount()),
        (GameConstant.RESPONSE_FOR_SYNCHRONIZE_DETAILS, (l, t, p) => OnSynchronizeDetails(t, Object(p))),
        (GameConstant.BROADCAST_CHAT_MSG, (l, t, p) => OnChatLine(t, Object(p))),
        (GameConstant.RESPONSE_FOR_TABLE_BONUS, (l, t, p) => OnTableBonus(t, Object(p))),
    ];

    /// <summary>
    /// Room chat: only the server's own messages are acted on. Main loop, from the library's pump.
    /// </summary>
    public void onChatReceived(ChatEvent e)
    {
        // The match is exact and case-sensitive, and comes before the text is looked at, so a
        // player who types a valid code into the room chat triggers nothing.
        if (!string.Equals(e.Sender, ServerSession.SERVER_NAME, StringComparison.Ordinal))
        {
            return;
        }

        // A replayed hand carries its deal's commitment and reveal too: that game was checked when it
        // was played, so they are passed over rather than checked again or logged as unknown.
        if (IsReplaying ? DealWatcher.IsDealFrame(e.Message) : Deals.Observe(e.Message, this))
        {
            return;
        }

        // Read only after the deal check, so Deals.Observe still gets its frames while no table
        // screen exists. The local is handed to the handler, which keeps working on the same
        // screen even if it switches to the lobby halfway.
        var table = TableScreen;
        if (table is null)
        {
            Log("onChatReceived : no table screen for " + Describe(e.Message));
            return;
        }

        string message = e.Message;
        // Tested apart from TableMessages because only the prefix counts here: the rest of the
        // text is ignored and no payload is cut out.
        if (message.StartsWith(GameConstant.LIVE_STATUS_PREFIX, StringComparison.Ordinal))
        {
            OnLiveStatus(table);
            return;
        }

        // At most one handler runs per message, since the first match returns.
        foreach (var (code, handle) in TableMessages)
        {
            if (ProtocolFrame.Matches(message, code))
            {
                // The using block ends the log scope even when a handler throws; the exception
                // itself is not caught here and goes on to the caller.
                using (ProtocolLog.About(code))
                {
                    // The slice drops the code with its closing "#": for a code "AB#", the message
                    // "AB#{...}" gives "{...}". A message that is only the code gives an empty
                    // payload, which suits handlers that ignore it, such as OnShowAllowed.
                    handle(this, table, message[code.Length..]);
                }

                return;
            }
        }

        ProtocolLog.Line("onChatReceived : no handler for " + Describe(message) + "; dropped");
    }

    /// <summary>
    /// Read from the session at each use and not cached, so a changed username takes effect with
    /// the next message.
    /// </summary>
    private static string Me => ServerSession.username;

    private static bool IsMe(string name) => string.Equals(name, ServerSession.username, StringComparison.Ordinal);

    private static JsonObject Object(string payload) => ProtocolFrame.ParseObject(payload);

    private static JsonArray Array(string payload) => ProtocolFrame.ParseArray(payload);

    /// <summary>
    /// Keeps long payloads out of the log: 16 characters come back whole, while 17 are cut to the
    /// first 16 plus "...".
    /// </summary>
    private static string Describe(string message) => message.Length <= 16 ? message : message[..16] + "...";

    /// <summary>
    /// Null means that nobody of that name is seated, so callers must test the result or use a
    /// null-conditional call.
    /// </summary>
    private static ITableSeat? SeatOf(ITableScreen table, string name) => table.SeatOf(name);

    /// <summary>
    /// The request goes out last, after the old status and animations are cleared, so this method
    /// cannot wipe what the request brings.
    /// </summary>
    private void OnLiveStatus(ITableScreen table)
    {
        table.ResetLiveStatus();
        table.ClearAnim();
        RemoteProcedures.OnUserTurnRemainingTimeRequest();
    }

    /// <summary>
    /// Sets another player's balance to the amount sent; it is a new total, not a difference. The
    /// local player's own purchase is skipped here.
    /// </summary>
    private void OnPurchaseBalance(ITableScreen table, JsonObject obj)
    {
        string name = obj.ReadText(GameConstant.TAG_PLAYER_NAME);
        if (IsMe(name))
        {
            return;
        }

        SeatOf(table, name)?.SetPlayerBalance(obj.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
    }

    /// <summary>
    /// The joined flag is set last, so it is not raised if adding the players throws.
    /// </summary>
    private void OnJoinSnapshot(ITableScreen table, JsonArray players)
    {
        table.SetWaitingState(true);
        addMySelfAndAllPlayerToGame(players);
        table.isSuccessfullyJoined = true;
    }

    /// <summary>
    /// Gets the code put back in front of the payload, so the test below sees the text as it was
    /// received. The payload is parsed only when that test lets it through.
    /// </summary>
    private void OnNewPlayer(string message, string payload)
    {
        // The whole text is tested, so a display name that mentions the local user is dropped too.
        if (message.Contains(Me, StringComparison.Ordinal))
        {
            return;
        }

        addNewPlayerToGame(Object(payload));
    }

    private static void OnGiftPassed(ITableScreen table, JsonObject obj)
    {
        var sender = SeatOf(table, obj.ReadText(GameConstant.TAG_PLAYER_NAME));
        if (sender is null)
        {
            return;
        }

        string receiverName = obj.ReadText(GameConstant.TAG_RECIEVER_NAME);
        string giftName = obj.ReadText(GameConstant.TAG_GIFT_NAME);
        // The sender's balance is updated before the receiver is looked up, so a gift to someone
        // no longer seated still corrects the balance and only the animation is left out.
        sender.SetPlayerBalance(obj.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
        if (string.Equals(receiverName, "All", StringComparison.Ordinal))
        {
            table.ShowGiftPass(giftName, sender, table.RoomSeats());
            return;
        }

        var receiver = SeatOf(table, receiverName);
        if (receiver is not null)
        {
            table.ShowGiftPass(giftName, sender, [receiver]);
        }
    }

    /// <summary>
    /// Both branches need the seat marked as seen first. After that the local player gets the cards
    /// from the same object, while for anyone else only the seen button and a sound follow.
    /// </summary>
    private static void OnSeenBroadcast(ITableScreen table, JsonObject obj)
    {
        string name = obj.ReadText(GameConstant.TAG_PLAYER_NAME);
        var seat = SeatOf(table, name);
        if (seat is null)
        {
            return;
        }

        seat.setStatus(TableStatus.Seen);
        seat.setSeenPlayer(true);
        if (IsMe(name))
        {
            table.showPlayerCards(obj);
            return;
        }

        seat.SetSeenBtn(true);
        table.PlayClip(table.clip_otherseen);
    }

    /// <summary>My seat, when it exists and takes part in the current game.</summary>
    private static ITableSeat? MyPlayingSeat(ITableScreen table)
    {
        var mine = SeatOf(table, Me);
        if (mine is null)
        {
            return null;
        }

        string status = mine.getStatus();
        return status is TableStatus.Packed or TableStatus.WaitingForGame ? null : mine;
    }

    /// <summary>
    /// The array lists the players who may ask for a side show. The button goes on if the local
    /// name is among them and off if it is not, so an empty array turns it off. Without a playing
    /// seat the button stays as it was.
    /// </summary>
    private static void OnSideShowAllowed(ITableScreen table, JsonArray allowed)
    {
        if (MyPlayingSeat(table) is null)
        {
            return;
        }

        foreach (var element in ProtocolFrame.ObjectsOf(allowed))
        {
            if (IsMe(element.ReadText(GameConstant.TAG_PLAYER_NAME)))
            {
                table.ActiveSideShowButton();
                return;
            }
        }

        table.DeActiveSideShowButton();
    }

    private static void OnShowAllowed(ITableScreen table)
    {
        var mine = MyPlayingSeat(table);
        // An all-in player is left out entirely: neither button changes and the advance choice
        // stays.
        if (mine is null || mine.getPlayerAllIn())
        {
            return;
        }

        table.ActiveShowButton();
        if (table.isSideShowToggleActive())
        {
            // An advance choice of side show becomes an advance choice of show.
            table.SetShowToggle(true);
        }

        // Comes after the toggle has been read above, so turning the button off cannot affect that
        // test.
        table.DeActiveSideShowButton();
    }

    private static void OnShowCalled(ITableScreen table, JsonObject obj) =>
        table.PlayShowAnimation(obj.ReadText(GameConstant.TAG_SHOW_REQUESTER), obj.ReadText(GameConstant.TAG_SHOW_RECIEVER));

    /// <summary>
    /// Callers unpack this pair by position, and both parts are strings: swapping them would still
    /// compile but would reverse the roles in every side-show handler.
    /// </summary>
    private static (string Requester, string Receiver) SideShowPair(JsonObject obj) =>
        (obj.ReadText(GameConstant.TAG_SIDE_SHOW_REQUESTOR_PLAYER), obj.ReadText(GameConstant.TAG_SIDE_SHOW_RECIEVER_PLAYER));

    /// <summary>
    /// The animation plays at every table that gets the message, but the prompt to answer opens
    /// only for the player who was asked.
    /// </summary>
    private static void OnSideShowRequested(ITableScreen table, JsonObject obj)
    {
        var (requester, receiver) = SideShowPair(obj);
        if (IsMe(receiver))
        {
            table.ActvateSideShowSetup(requester);
        }

        table.playSideShowAnimation(requester, receiver);
    }

    /// <summary>
    /// Never opens the answer prompt, even when the local player is the receiver; a forced request
    /// only plays its animation.
    /// </summary>
    private static void OnForceSideShowRequested(ITableScreen table, JsonObject obj)
    {
        var (requester, receiver) = SideShowPair(obj);
        table.playForceSideShowAnimation(requester, receiver);
    }

    /// <summary>
    /// Clears all room seats instead of two named ones, so OnSideShowCancelled, whose message gives
    /// it no names, can use it too.
    /// </summary>
    private static void StopSideShowHighlights(ITableScreen table)
    {
        foreach (var seat in table.RoomSeats())
        {
            seat.StopSideShowPlayerAnim();
        }
    }

    private static void OnSideShowAnswered(ITableScreen table, JsonObject obj)
    {
        // The answer ends the request whoever gave it (the server answers for a receiver who let
        // its time run out), so a prompt still open here must not send a late answer of its own.
        table.HideSideShowProposal();
        StopSideShowHighlights(table);
        var (requesterName, receiverName) = SideShowPair(obj);
        var requester = SeatOf(table, requesterName);
        var receiver = SeatOf(table, receiverName);
        if (obj.Has(GameConstant.TAG_IS_HAMMER_SHOW))
        {
            receiver?.ShowHammerIcon();
            requester?.HideHammerIcon();
        }

        if (obj.ReadBool(GameConstant.TAG_REQUEST_RESPONSE))
        {
            table.PlayClip(table.clip_sideshow_accept);
            table.ShowSideShowDecision(receiver, GameConstant.ACTION_SIDE_SHOW_ACCEPTED, requester);
            table.HideSideShowRequestedTimer();
            // Only the two players involved get to see the cards. Onlookers get just the sound and
            // the decision.
            if (IsMe(requesterName) || IsMe(receiverName))
            {
                table.ShowCardOfPlayer(requester, false);
                table.ShowCardOfPlayer(receiver, false);
            }

            return;
        }

        table.PlayClip(table.clip_sideshow_reject);
        table.ShowSideShowDecision(receiver, GameConstant.ACTION_SIDE_SHOW_REJECTED, requester);
        table.HideSideShowRequestedTimer();
    }

    private void OnSideShowResult(ITableScreen table, JsonObject obj)
    {
        var (requesterName, receiverName) = SideShowPair(obj);
        var requester = SeatOf(table, requesterName);
        var receiver = SeatOf(table, receiverName);
        table.PlayClip(table.clip_sideshow_won);
        // Onlookers stop here, having heard only the sound; the hands and the winner's result are
        // for the two players involved.
        if (!IsMe(requesterName) && !IsMe(receiverName))
        {
            return;
        }

        string winnerName = obj.ReadText(GameConstant.TAG_WINNER_PLAYER);
        table.ShowCardOfPlayer(SeatOf(table, winnerName), true);
        table.SetSideShowWinnerPlayerResult(winnerName, obj.ReadText(GameConstant.TAG_WINNER_PLAYER_HAND), true);
        StartCoroutine(CloseSideShowCards(table, requester, receiver, requesterName, receiverName));
    }

    /// <summary>Two seconds after a side-show result, the other player's cards go face down again.</summary>
    private static System.Collections.IEnumerator CloseSideShowCards(
        ITableScreen table, ITableSeat? requester, ITableSeat? receiver, string requesterName, string receiverName)
    {
        yield return new Zephra.Client.Platform.WaitForSeconds(2f);
        if (IsMe(receiverName))
        {
            CloseOpponentCards(table, requester, requesterName);
        }
        else if (IsMe(requesterName))
        {
            CloseOpponentCards(table, receiver, receiverName);
        }
    }

    private static void CloseOpponentCards(ITableScreen table, ITableSeat? other, string otherName)
    {
        if (other is null)
        {
            return;
        }

        other.SetBackCard(true);
        // The status is read after the wait, so a player who packed in those two seconds does not
        // get the seen button back.
        if (other.getStatus() == TableStatus.Seen)
        {
            other.SetSeenBtn(true);
        }

        table.SetSideShowWinnerPlayerResult(otherName, string.Empty, false);
    }

    /// <summary>
    /// Takes the raw payload, unlike most handlers, so that a message dropped in the background is
    /// not even parsed.
    /// </summary>
    private static void OnWinner(ITableScreen table, string payload)
    {
        // A winner that arrives while the app is in the background is dropped for good; the
        // resynchronisation after the resume shows the table as it now stands.
        if (table.IsInBackground)
        {
            return;
        }

        var obj = Object(payload);
        long winnings = obj.ReadChips(GameConstant.TAG_WINNING_CHIPS);
        bool direct = obj.ReadBool(GameConstant.TAG_IS_DIRECT_WINNER);
        string winnerName = obj.ReadText(GameConstant.TAG_PLAYER_NAME);
        var winner = SeatOf(table, winnerName);
        // The chips sent do not yet include the pot, so both are added for display: 500 chips and
        // winnings of 1200 show as 1700.
        long shownBalance = winnings + obj.ReadChips(GameConstant.TAG_PLAYER_CHIPS);
        // A direct winner's cards stay hidden and the hand text is empty. If the winner has no
        // seat here, the other branch runs instead: all active seats are shown, none as winner,
        // and no result is set.
        if (direct && winner is not null)
        {
            winner.SetSeenBtn(false);
            table.SetPlayerResult(winnerName, shownBalance, string.Empty);
        }
        else
        {
            foreach (var seat in table.ActiveSeats())
            {
                table.ShowCardOfPlayer(seat, ReferenceEquals(seat, winner));
            }

            if (winner is not null)
            {
                table.SetPlayerResult(winnerName, shownBalance, obj.ReadText(GameConstant.TAG_HAND_RANK));
            }
        }

        table.SetButtonsIntractive(false);
    }

    private static void OnPassWinnerPot(ITableScreen table, JsonObject obj)
    {
        string winnerName = obj.ReadText(GameConstant.TAG_PLAYER_NAME);
        var winner = SeatOf(table, winnerName);
        if (winner is null)
        {
            return;
        }

        // Repeats a step of OnWinner, so the button also goes away when that message was dropped
        // in the background.
        if (obj.ReadBool(GameConstant.TAG_IS_DIRECT_WINNER))
        {
            winner.SetSeenBtn(false);
        }

        table.MoveWinnerPot(winnerName, obj.ReadChips(GameConstant.TAG_PLAYER_CHIPS), obj.ReadChips(GameConstant.TAG_WINNING_CHIPS));
    }

    /// <summary>
    /// The payload is the bare user name, not JSON. An open side-show request from that player is
    /// ended before the player is removed from the table.
    /// </summary>
    private static void OnUserLeft(ITableScreen table, string userName)
    {
        if (IsMe(userName))
        {
            return;
        }

        table.EndSideShowRequestFrom(userName);
        table.RemovePlayerFromGame(userName);
    }

    private static void OnSideShowCancelled(ITableScreen table)
    {
        table.StopSideShowAnimations();
        table.HideSideShowRequestedTimer();
        table.HideSideShowProposal();
        StopSideShowHighlights(table);
    }

    /// <summary>
    /// Leaves the table first, even when there is no lobby to explain why. The payload is a bare
    /// word: exactly "Limit" opens the locked panel, and any other word, including "limit" or an
    /// empty one, shows the popup about chips.
    /// </summary>
    private void OnForcedLeave(ITableScreen table, string word)
    {
        table.SwitchToLobbyScreen();
        var lobby = Lobby;
        if (lobby is null)
        {
            return;
        }

        if (string.Equals(word, "Limit", StringComparison.Ordinal))
        {
            lobby.LockedPanel?.SetActive(true);
        }
        else
        {
            lobby.ShowNotEnoughChipsPopup();
        }
    }

    private static void OnPureLuckBlinds(ITableScreen table, JsonObject obj)
    {
        table.ShowPureLuckBlinds(obj.ReadChips(GameConstant.TAG_MIN_BLIND), obj.ReadChips(GameConstant.TAG_MAX_BLIND_CHOICE));
    }

    /// <summary>
    /// The lobby is looked up after the switch; without one the player still leaves the table, only
    /// without the panel.
    /// </summary>
    private void OnBootedOut(ITableScreen table)
    {
        table.SwitchToLobbyScreen();
        Lobby?.ShowBootedOutPanel();
    }

    /// <summary>
    /// The call amount is set for everyone, seated or not. The waiting state is only ever switched
    /// on here, and only for a packed local player; a missing seat compares as not packed.
    /// </summary>
    private static void OnSynchronizeDetails(ITableScreen table, JsonObject obj)
    {
        table.SetCurrentCallAmount(obj.ReadChips(GameConstant.TAG_STACK_AMOUNT));
        if (SeatOf(table, Me)?.getStatus() == TableStatus.Packed)
        {
            table.SetWaitingState(true);
        }
    }

    private static void OnChatLine(ITableScreen table, JsonObject obj)
    {
        string name = obj.ReadText(GameConstant.TAG_PLAYER_NAME);
        var seat = SeatOf(table, name);
        if (seat is null)
        {
            return;
        }

        // Muting hides other players' lines only: with the chat muted, the local player's own line
        // still appears at the seat.
        bool muted = table.IsChatMuted;
        if (IsMe(name) || !muted)
        {
            seat.setChatMessage(obj.ReadText(GameConstant.TAG_PUBLIC_CHAT_MSG));
        }
    }

    private static void OnTableBonus(ITableScreen table, JsonObject obj)
    {
        var seat = SeatOf(table, obj.ReadText(GameConstant.TAG_PLAYER_NAME));
        if (seat is null)
        {
            return;
        }

        // The balance sent is a total that replaces the one shown. The free chips read below go
        // only to the popup and are not added to it.
        seat.SetPlayerBalance(obj.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
        seat.setPlayerGameCount(obj.ReadCount(GameConstant.TAG_PLAYER_GAME_COUNT));
        table.SetBonusGameCount();
        table.ShowTableBonusPopUp(obj.ReadChips(GameConstant.TAG_FREE_CHIPS), obj.ReadCount(GameConstant.TAG_FREE_GOLD));
    }
}
