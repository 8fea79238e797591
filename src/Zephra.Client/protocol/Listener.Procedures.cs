using System.Text.Json.Nodes;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

// Answers of the zone and room procedures, matched by procedure name (and room). The library's
// result code is not read: a failed call looks like an answer that changes nothing.
public sealed partial class Listener
{
    /// <summary>Seconds of a turn that the timer ring's fraction on a resumed turn is measured against.</summary>
    public const float TURN_RING_SECONDS = 20f;

    /// <summary>Answer word of a request the server did not accept from this user or token.</summary>
    public const string NOT_VALID_USER = "NOT_VALID_USER";

    /// <summary>Answer word of a referral claim that failed on the server's side.</summary>
    public const string TRY_AGAIN = "TRY_AGAIN";

    /// <summary>Answer word of a referral code that belongs to nobody.</summary>
    public const string CODE_NOT_EXIST = "CODE_NOT_EXIST";

    public const string NETWORK_ERROR_TEXT = "Network Error Try Again";
    public const string NO_SUCH_CODE_TEXT = "Refferel code does not exist";

    /// <summary>
    /// The lobby's answers, by procedure name; the screens that show them belong to the lobby and
    /// the free-chips panel. "NOT_VALID_USER" silences every answer but the referral claim's.
    /// </summary>
    public void onInvokeZoneRPCDone(RPCEvent e)
    {
        string answer = e.ReturnValue ?? string.Empty;
        var lobby = Lobby;
        using var about = ProtocolLog.About(e.Name);
        switch (e.Name)
        {
            case RemoteProcedures.SEND_PLAYER_DETAILS:
                OnPlayerDetails(answer);
                break;
            case RemoteProcedures.GET_BONUS:
                lobby?.OnBonusCollected(answer);
                break;
            case RemoteProcedures.GET_PRIVATE_TABLE_CODE:
                if (answer != NOT_VALID_USER && Number(e.Name, answer) is { } code)
                {
                    lobby?.CreateNewPrivateTableWithCode(code);
                }

                break;
            case RemoteProcedures.GET_REFERRAL_CHIPS:
                OnReferralChips(answer);
                break;
            case RemoteProcedures.GET_REF_MAIL_COUNT:
                OnMailCount(answer);
                break;
            case RemoteProcedures.GET_MAIL_BONUS:
                if (answer != NOT_VALID_USER && AnswerObject(e.Name, answer) is { } claimed)
                {
                    lobby?.setUserBallance(claimed.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
                    lobby?.OnCloseMailBox();
                    lobby?.OnClickMailBox();
                }

                break;
            case RemoteProcedures.GET_VIDEO_REWARD:
                OnVideoReward(answer);
                break;
            case RemoteProcedures.CLAIM_VIDEO_REWARD:
                OnVideoRewardClaimed(answer);
                break;
            case RemoteProcedures.REDEEM_GOLD_TO_HAMMER:
                OnGoldToHammer(answer);
                break;
            case RemoteProcedures.GET_HAND_HISTORY:
                Port<IHandHistoryScreen>()?.ShowHandHistory(ExtensionJson.Read(answer, Zephra.Protocol.Messages.HistoryMessageContext.Default.HandHistoryAnswer));
                break;
            case RemoteProcedures.GET_HAND_REPLAY:
                Port<IHandHistoryScreen>()?.PlayReplay(ExtensionJson.Read(answer, Zephra.Protocol.Messages.HistoryMessageContext.Default.HandReplayAnswer));
                break;
        }
    }

    /// <summary>The referral state first, then the lobby's wallet, bonus, lock code and event popup.</summary>
    private void OnPlayerDetails(string answer)
    {
        if (answer != NOT_VALID_USER && FreeChips is { } freeChips && JsonAnswer.Parse(answer) is { } details)
        {
            freeChips.setMyRefrrelCode(details.ReadInt(GameConstant.TAG_REFRREL_CODE));
            freeChips.setMyReffStatus(details.ReadInt(GameConstant.TAG_REF_STATUS));
        }

        Lobby?.OnPlayerDetails(answer);
    }

    private void OnReferralChips(string answer)
    {
        if (answer is TRY_AGAIN or NOT_VALID_USER)
        {
            Toast(NETWORK_ERROR_TEXT);
            return;
        }

        if (answer == CODE_NOT_EXIST)
        {
            Toast(NO_SUCH_CODE_TEXT);
            return;
        }

        if (AnswerObject(RemoteProcedures.GET_REFERRAL_CHIPS, answer) is not { } granted)
        {
            return;
        }

        var freeChips = FreeChips;
        freeChips?.setMyReffStatus(granted.ReadInt(GameConstant.TAG_REF_STATUS));
        Lobby?.setUserBallance(granted.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
        Lobby?.setUserGold(granted.ReadCount(GameConstant.TAG_PLAYER_GOLD));
        freeChips?.OnCloseEnterCodeWindow();
        freeChips?.ShowBonusSuccessWindow(granted.ReadChips(GameConstant.TAG_FREE_CHIPS), granted.ReadCount(GameConstant.TAG_FREE_GOLD));
    }

    // The mailbox, video and conversion requests put the loading overlay up before they are sent;
    // an answer that refuses the user takes it down again with a notice instead of leaving the
    // lobby covered.
    private void OnRefused()
    {
        HideLoading();
        Toast(NETWORK_ERROR_TEXT);
    }

    private void OnMailCount(string answer)
    {
        if (answer == NOT_VALID_USER)
        {
            OnRefused();
            return;
        }

        if (Number(RemoteProcedures.GET_REF_MAIL_COUNT, answer) is not { } count || count is < 0 or > int.MaxValue)
        {
            return;
        }

        FreeChips?.setMyRefMailCount((int)count);
        Lobby?.ShowMailBox((int)count);
    }

    private void OnVideoReward(string answer)
    {
        if (answer == NOT_VALID_USER)
        {
            OnRefused();
            return;
        }

        if (AnswerObject(RemoteProcedures.GET_VIDEO_REWARD, answer) is not { } reward)
        {
            return;
        }

        // An offer credits nothing, so it need not carry the balance; one that does is shown.
        if (reward.Has(GameConstant.TAG_BALANCE_CHIPS))
        {
            Lobby?.setUserBallance(reward.ReadChips(GameConstant.TAG_BALANCE_CHIPS));
        }

        int status = reward.ReadInt(GameConstant.TAG_STATUS);
        if (status != 0)
        {
            Lobby?.OnFailedToLoadVideoAfterLimit(status);
            return;
        }

        VideoReward?.ShowRewardedAd(reward.ReadChips(GameConstant.TAG_FREE_CHIPS));
    }

    // The claim of a video watched to the end: the credited balance and the reward window, or why not.
    private void OnVideoRewardClaimed(string answer)
    {
        if (answer is NOT_VALID_USER or TRY_AGAIN)
        {
            OnRefused();
            return;
        }

        if (AnswerObject(RemoteProcedures.CLAIM_VIDEO_REWARD, answer) is not { } credit)
        {
            HideLoading();
            return;
        }

        Lobby?.setUserBallance(credit.ReadLong(GameConstant.TAG_BALANCE_CHIPS));
        int status = credit.ReadInt(GameConstant.TAG_STATUS);
        if (status != 0)
        {
            Lobby?.OnFailedToLoadVideoAfterLimit(status);
            return;
        }

        Lobby?.OnShowPopUpForVedioRewardSuccess(credit.ReadLong(GameConstant.TAG_FREE_CHIPS));
    }

    private void OnGoldToHammer(string answer)
    {
        if (answer == NOT_VALID_USER)
        {
            OnRefused();
            return;
        }

        if (AnswerObject(RemoteProcedures.REDEEM_GOLD_TO_HAMMER, answer) is not { } wallet)
        {
            return;
        }

        HideLoading();
        Lobby?.setUserGold(wallet.ReadCount(GameConstant.TAG_PLAYER_GOLD));
        Lobby?.setUserHammer(wallet.ReadCount(GameConstant.TAG_PLAYER_HAMMER));
    }

    private void Toast(string text) => Scene?.Services.Native?.ShowToast(text);

    /// <summary>An answer that should be a whole decimal number; anything else is dropped with a log line (null).</summary>
    private static long? Number(string procedure, string answer)
    {
        if (long.TryParse(answer, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long value))
        {
            return value;
        }

        ProtocolLog.Line($"{procedure} : the answer is not a whole number; dropped");
        return null;
    }

    /// <summary>
    /// Room answers; only those for the current room count, so a late answer after a table switch
    /// leaves the new table alone.
    /// </summary>
    public void onInvokeRoomRPCDone(RPCEvent e)
    {
        if (!string.Equals(e.RoomId, ServerSession.currentRoomId, StringComparison.Ordinal))
        {
            ProtocolLog.Line($"onInvokeRoomRPCDone : {e.Name} answer for room {e.RoomId} dropped, the table is in {ServerSession.currentRoomId}");
            return;
        }

        using var about = ProtocolLog.About(e.Name);
        switch (e.Name)
        {
            case RemoteProcedures.TURN_REMAINING_TIME:
                OnTurnRemainingTime(e.ReturnValue);
                break;
            case RemoteProcedures.SYNCHRONIZE_ROOM:
                RemoteProcedures.OnUserTurnRemainingTimeRequest();
                break;
        }
    }

    /// <summary>
    /// The turn-time answer: dealer, pot and the running turn, whose ring resumes at the part of
    /// the turn the server says is left; then the table stops waiting for the connection.
    /// </summary>
    private void OnTurnRemainingTime(string returnText)
    {
        var table = TableScreen;
        if (table is null)
        {
            return;
        }

        if (AnswerObject(RemoteProcedures.TURN_REMAINING_TIME, returnText) is not { } answer)
        {
            return;
        }

        var round = table.Round;
        round.setDealerSeatIndex(answer.ReadInt(GameConstant.TAG_DEALER_INDEX));
        round.setDealerName(answer.ReadText(GameConstant.TAG_DEALER_NAME));
        table.SetCurrentDealer(round.getDealerName());
        table.SetTotalTableChips(answer.ReadChips(GameConstant.TAG_TOTAL_TABLE_CHIPS));

        string player = answer.ReadText(GameConstant.TAG_PLAYER_NAME);
        handleMove(player);
        long remaining = answer.ReadLong(GameConstant.TAG_REMAIN_TIME);
        if (remaining >= 1 && SeatOf(table, player) is { } seat)
        {
            seat.SetTurnImage(true);
            seat.setFilAmount(remaining / TURN_RING_SECONDS);
        }

        HideLoading();
        HideDisconnectingPanel();
    }

    /// <summary>An answer that should be a JSON object; any other text is dropped with a log line (null).</summary>
    private static JsonObject? AnswerObject(string procedure, string returnText)
    {
        if (JsonAnswer.Parse(returnText) is { } answer)
        {
            return answer;
        }

        ProtocolLog.Line($"{procedure} : the answer is not a JSON object; dropped");
        return null;
    }
}
