using System.Diagnostics;
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// A headless player on our multiplayer library, as the game uses it: requests from any thread,
/// events only inside <see cref="MultiplayerClient.Update"/> on a pump thread. With a
/// <see cref="TablePlayer"/> it also plays the hands dealt to it.
/// </summary>
public sealed class LibraryClient : ILoadClient,
    IConnectionRequestListener, IRoomRequestListener, IZoneRequestListener, INotifyListener, IChatRequestListener, ITurnBasedRoomListener
{
    private TaskCompletionSource<byte> _connected = NewSource<byte>();
    private TaskCompletionSource<RoomEvent> _created = NewSource<RoomEvent>();
    private TaskCompletionSource<RoomEvent> _subscribed = NewSource<RoomEvent>();
    private TaskCompletionSource<RoomEvent> _joined = NewSource<RoomEvent>();
    private bool _closing;

    public LibraryClient(int index, string userName, string host, int port, bool play)
    {
        Index = index;
        UserName = userName;
        Client.Initialize("bench", host, port);
        Client.SetRecoveryAllowance(15);
        Client.AddConnectionRequestListener(this);
        Client.AddRoomRequestListener(this);
        Client.AddZoneRequestListener(this);
        Client.AddNotificationListener(this);
        Client.AddChatRequestListener(this);
        Client.AddTurnBasedRoomListener(this);
        if (play)
        {
            Player = new TablePlayer(userName, Client.SendChat, Client.SendMove, index);
        }
    }

    public int Index { get; }

    public string UserName { get; }

    public MultiplayerClient Client { get; } = new();

    public TablePlayer? Player { get; }

    public LatencySamples Latencies { get; } = new();

    public long FramesReceived { get; private set; }

    public long Sent { get; private set; }

    public bool Dropped { get; private set; }

    /// <summary>The dealer's name, as the sender of its table messages; set before play.</summary>
    public string DealerName { get; set; } = "ZephraDealer";

    public async Task<byte> ConnectAsync()
    {
        _connected = NewSource<byte>();
        Client.Connect(UserName, LoadWire.AuthData(UserName));
        return await _connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async Task<string> CreateRoomAsync(string name, IReadOnlyDictionary<string, string> properties)
    {
        _created = NewSource<RoomEvent>();
        Client.CreateTurnRoom(name, UserName, LoadWire.MembersPerRoom, properties.ToDictionary(), LoadWire.TurnTimeSeconds);
        var created = await _created.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Expect(created.Result, "createRoom");
        return created.Data!.Id;
    }

    public async Task EnterAsync(string roomId)
    {
        _subscribed = NewSource<RoomEvent>();
        Client.SubscribeRoom(roomId);
        Expect((await _subscribed.Task.WaitAsync(TimeSpan.FromSeconds(30))).Result, "subRoom");
        _joined = NewSource<RoomEvent>();
        Client.JoinRoom(roomId);
        Expect((await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30))).Result, "joinRoom");
    }

    public void SendStampedChat()
    {
        Client.SendChat(LoadWire.StampedChat());
        Sent++;
    }

    public Task CloseAsync()
    {
        _closing = true;
        Client.Disconnect();
        return Task.CompletedTask;
    }

    public void Dispose() => Client.Dispose();

    public void onChatReceived(ChatEvent e)
    {
        var now = Stopwatch.GetTimestamp();
        FramesReceived++;
        if (LoadWire.TryReadStamp(e.Message, out var sentAt))
        {
            Latencies.Add(now, LoadWire.MicrosSince(sentAt, now));
        }
        else if (e.Sender == DealerName)
        {
            Player?.OnDealerMessage(e.Message);
        }
    }

    public void onMoveCompleted(MoveEvent e)
    {
        FramesReceived++;
        Player?.OnNextTurn(e.NextTurn);
    }

    public void onGameStarted(string sender, string roomId, string nextTurn)
    {
        FramesReceived++;
        Player?.OnNextTurn(nextTurn);
    }

    public void onConnectDone(ConnectEvent e)
    {
        FramesReceived++;
        if (e.Result is ResultCode.Success)
        {
            _connected.TrySetResult(e.Result);
        }
        else if (!_connected.TrySetResult(e.Result) && !_closing)
        {
            // A later connect event is the connection lost while the load ran.
            Dropped = true;
        }
    }

    public void onCreateRoomDone(RoomEvent e) => _created.TrySetResult(e);

    public void onSubscribeRoomDone(RoomEvent e) => _subscribed.TrySetResult(e);

    public void onJoinRoomDone(RoomEvent e) => _joined.TrySetResult(e);

    public void onLog(string message) => Console.Error.WriteLine($"{UserName}: {message}");

    public void onGameStopped(string sender, string roomId) => FramesReceived++;

    public void onUserJoinedRoom(RoomData room, string userName) => FramesReceived++;

    public void onUserLeftRoom(RoomData room, string userName) => FramesReceived++;

    public void onSendChatDone(byte result) => FramesReceived++;

    public void onSendMoveDone(byte result) => FramesReceived++;

    public void onDisconnectDone(ConnectEvent e) { }
    public void onInitUDPDone(byte result) { }
    public void onUnSubscribeRoomDone(RoomEvent e) { }
    public void onLeaveRoomDone(RoomEvent e) { }
    public void onGetLiveRoomInfoDone(LiveRoomInfoEvent e) { }
    public void onSetCustomRoomDataDone(LiveRoomInfoEvent e) { }
    public void onUpdatePropertyDone(LiveRoomInfoEvent e) { }
    public void onLockPropertiesDone(byte result) { }
    public void onUnlockPropertiesDone(byte result) { }
    public void onDeleteRoomDone(RoomEvent e) { }
    public void onGetAllRoomsDone(AllRoomsEvent e) { }
    public void onGetOnlineUsersDone(AllUsersEvent e) { }
    public void onGetLiveUserInfoDone(LiveUserInfoEvent e) { }
    public void onSetCustomUserDataDone(LiveUserInfoEvent e) { }
    public void onGetMatchedRoomsDone(MatchedRoomsEvent e) { }
    public void onInvokeZoneRPCDone(RPCEvent e) { }
    public void onInvokeRoomRPCDone(RPCEvent e) { }
    public void onRoomCreated(RoomData room) { }
    public void onRoomDestroyed(RoomData room) { }
    public void onUserLeftLobby(LobbyData lobby, string userName) { }
    public void onUserJoinedLobby(LobbyData lobby, string userName) { }
    public void onPrivateChatReceived(string sender, string message) { }
    public void onUpdatePeersReceived(UpdateEvent e) { }
    public void onUserChangeRoomProperty(RoomData room, string sender, IReadOnlyDictionary<string, string> properties) { }
    public void onUserPaused(string locationId, bool isLobby, string userName) { }
    public void onUserResumed(string locationId, bool isLobby, string userName) { }
    public void onSendPrivateChatDone(byte result) { }
    public void onStartGameDone(byte result) { }
    public void onStopGameDone(byte result) { }
    public void onGetMoveHistoryDone(byte result, IReadOnlyList<MoveEvent> history) { }

    private static TaskCompletionSource<T> NewSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Expect(byte result, string step)
    {
        if (result != ResultCode.Success)
        {
            throw new InvalidOperationException($"{UserName}: {step} answered {result}");
        }
    }
}
