using System.Text.Json.Nodes;
using Zephra.Client.Frontend;
using Zephra.Multiplayer;

namespace Zephra.Client.Protocol;

using Zephra.Client.Table;

// Answers of the zone and room procedures, matched by procedure name (and room). The library's
// result code is not read: a failed call looks like an answer that changes nothing.
public sealed partial class Listener
{
    /// <summary>Seconds of a turn that the timer ring's fraction on a resumed turn is measured against.</summary>
    public const float TURN_RING_SECONDS = 20f;

    public void onInvokeZoneRPCDone(RPCEvent e)
    {
        switch (e.Name)
        {
            case RemoteProcedures.SEND_PLAYER_DETAILS:
                LobbyScript.instance?.OnPlayerDetails(e.ReturnValue);
                break;
            case RemoteProcedures.GET_BONUS:
                LobbyScript.instance?.OnBonusCollected(e.ReturnValue);
                break;
        }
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
        var table = GamePlayScript.instance;
        if (table is null)
        {
            return;
        }

        if (AnswerObject(RemoteProcedures.TURN_REMAINING_TIME, returnText) is not { } answer)
        {
            return;
        }

        var round = table.getRoundManager();
        round.setDealerSeatIndex(answer.ReadInt(GameConstant.TAG_DEALER_INDEX));
        round.setDealerName(answer.ReadText(GameConstant.TAG_DEALER_NAME));
        table.SetCurrentDealer(round.getDealerName());
        table.SetTotalTableChips(answer.ReadLong(GameConstant.TAG_TOTAL_TABLE_CHIPS));

        string player = answer.ReadText(GameConstant.TAG_PLAYER_NAME);
        handleMove(player);
        long remaining = answer.ReadLong("RemainTime");
        if (remaining >= 1 && SeatOf(table, player) is { } seat)
        {
            seat.SetTurnImage(true);
            seat.setFilAmount(remaining / TURN_RING_SECONDS);
        }

        HideLoading();
        HideDisconnectingPanel();
    }

    private static readonly System.Text.Json.JsonDocumentOptions AnswerOptions = new() { AllowDuplicateProperties = false };

    /// <summary>An answer that should be a JSON object; any other text is dropped with a log line (null).</summary>
    private static JsonObject? AnswerObject(string procedure, string returnText)
    {
        try
        {
            if (JsonNode.Parse(returnText, documentOptions: AnswerOptions) is JsonObject answer)
            {
                return answer;
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }

        ProtocolLog.Line($"{procedure} : the answer is not a JSON object; dropped");
        return null;
    }
}
