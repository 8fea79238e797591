/*
 * Public methods describe a request as a Frame and pass it to Send, which validates it, finds the
 * current link and queues the encoded bytes there. Procedure calls first go through SendProcedure,
 * which encodes their arguments. Nothing is returned to the caller: the outcome arrives at a
 * listener during a later Update, whether the server answered or Answer made the result here.
 */
using Zephra.Multiplayer.Wire;

namespace Zephra.Multiplayer;

// Requests: each becomes one frame in the link's outbox (written at once when no write is under
// way), or a local answer when it cannot leave this side.
public sealed partial class MultiplayerClient
{
    /// <summary>
    /// Sends nothing: it queues a connection error, which the next Update delivers through
    /// onInitUDPDone.
    /// </summary>
    public void InitUDP() => Enqueue(new Frame { Op = LocalOps.InitUdpDone, Result = ResultCode.ConnectionError });

    /// <summary>
    /// The frame gets its own copy of the properties. A null dictionary throws here, on the calling
    /// thread, instead of being answered through a listener.
    /// </summary>
    public void GetRoomsWithProperties(IDictionary<string, string> properties) =>
        Send(new Frame { Op = WireOps.MatchRooms, Properties = new Dictionary<string, string>(properties) });

    public void GetLiveRoomInfo(string roomId) => Send(new Frame { Op = WireOps.RoomInfo, RoomId = roomId });

    public void CreateTurnRoom(string name, string owner, int maxUsers, IDictionary<string, string> properties, int turnTimeSeconds) =>
        Send(new Frame
        {
            Op = WireOps.CreateRoom,
            Name = name,
            Owner = owner,
            MaxUsers = maxUsers,
            TurnTime = turnTimeSeconds,
            Properties = new Dictionary<string, string>(properties),
        });

    public void DeleteRoom(string roomId) => Send(new Frame { Op = WireOps.DeleteRoom, RoomId = roomId });

    public void SubscribeRoom(string roomId) => Send(new Frame { Op = WireOps.SubscribeRoom, RoomId = roomId });

    public void UnsubscribeRoom(string roomId) => Send(new Frame { Op = WireOps.UnsubscribeRoom, RoomId = roomId });

    public void JoinRoom(string roomId) => Send(new Frame { Op = WireOps.JoinRoom, RoomId = roomId });

    public void LeaveRoom(string roomId) => Send(new Frame { Op = WireOps.LeaveRoom, RoomId = roomId });

    /// <summary>
    /// A null removeKeys leaves Keys unset, while an empty list is passed on as an empty list.
    /// </summary>
    public void UpdateRoomProperties(string roomId, IDictionary<string, string> properties, IList<string>? removeKeys) =>
        Send(new Frame
        {
            Op = WireOps.SetProperties,
            RoomId = roomId,
            Properties = new Dictionary<string, string>(properties),
            Keys = removeKeys is null ? null : [.. removeKeys],
        });

    public void JoinLobby() => Send(new Frame { Op = WireOps.JoinLobby });

    public void LeaveLobby() => Send(new Frame { Op = WireOps.LeaveLobby });

    public void SubscribeLobby() => Send(new Frame { Op = WireOps.SubscribeLobby });

    public void UnsubscribeLobby() => Send(new Frame { Op = WireOps.UnsubscribeLobby });

    public void GetLiveLobbyInfo() => Send(new Frame { Op = WireOps.LobbyInfo });

    public void GetAllRooms() => Send(new Frame { Op = WireOps.AllRooms });

    public void GetOnlineUsers() => Send(new Frame { Op = WireOps.OnlineUsers });

    public void GetLiveUserInfo(string userName) => Send(new Frame { Op = WireOps.UserInfo, Name = userName });

    public void SendChat(string message) => Send(new Frame { Op = WireOps.Chat, Text = message });

    public void SendPrivateChat(string userName, string message) => Send(new Frame { Op = WireOps.PrivateChat, Name = userName, Text = message });

    /// <summary>
    /// The array is not copied, but Send encodes the frame before it returns, so later changes to
    /// the array do not reach the queued bytes.
    /// </summary>
    public void SendUpdatePeers(byte[] update) => Send(new Frame { Op = WireOps.UpdatePeers, Data = update });

    public void SendMove(string moveData) => Send(new Frame { Op = WireOps.Move, Text = moveData });

    public void GetMoveHistory() => Send(new Frame { Op = WireOps.MoveHistory });

    public void InvokeZoneRPC(string name, params object[] args) => SendProcedure(new Frame { Op = WireOps.ZoneRpc, Name = name }, args);

    public void InvokeRoomRPC(string roomId, string name, params object[] args) => SendProcedure(new Frame { Op = WireOps.RoomRpc, RoomId = roomId, Name = name }, args);

    private void SendProcedure(Frame call, object[] args)
    {
        // Null means that an argument had an unsupported type. The whole call is then refused,
        // with a log line followed by a BadRequest answer.
        var encoded = WireArguments.TryEncode(args);
        if (encoded is null)
        {
            Log($"{call.Name}: arguments must be string, int or long");
            Answer(call, ResultCode.BadRequest);
            return;
        }

        // Makes a copy of the frame with the arguments added, keeping the operation, name and room
        // id.
        Send(call with { Args = encoded });
    }

    /// <summary>Queues a request, or answers it locally when it cannot leave this side.</summary>
    private void Send(Frame request)
    {
        // Checked before the link is looked up, so a malformed request gets BadRequest even while
        // disconnected.
        var problem = FrameValidator.CheckRequest(request);
        if (problem is not null)
        {
            Log($"{request.Op}: not sent, {problem}");
            Answer(request, ResultCode.BadRequest);
            return;
        }

        // No link, a closed link and a full outbox all end in the same ConnectionError answer.
        // With 8192 frames waiting, the next one is refused. Success here means only that the
        // frame was queued, not that the server received it.
        var link = CurrentLink(requireConnected: true);
        if (link is null || !link.TrySend(FrameCodec.Encode(request)))
        {
            // Keeps the request's Op, so Dispatch picks the same callback as for a server answer.
            Answer(request, ResultCode.ConnectionError);
        }
    }

    /// <summary>Delivers a locally made answer to a request through the same path as the server's answers.</summary>
    private void Answer(Frame request, byte result) =>
        Enqueue(new Frame { Op = request.Op, Result = result, RoomId = request.RoomId, Name = request.Name, Text = "" });
}
