/*
 * Turns the callback-style multiplayer client into awaitable steps for a load run. A request that
 * needs an answer installs a new completion source, sends, and waits; the matching handler
 * completes that source when a pump thread delivers the event. Connecting comes first, then
 * creating a room where one is needed, entering it, chatting and closing. The same handlers count
 * frames, time stamped chat lines and pass dealer messages and turns to the table player, if there
 * is one.
 */
using System.Diagnostics;
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// A headless player on our multiplayer library, as the game uses it: requests from any thread,
/// events only inside <see cref="MultiplayerClient.Update"/> on a pump thread. With a
/// <see cref="TablePlayer"/> it also plays the hands dealt to it.
/// </summary>
public sealed class LibraryClient : LibraryListener, ILoadClient
{
    private TaskCompletionSource<byte> _connected = NewSource<byte>();
    private TaskCompletionSource<RoomEvent> _created = NewSource<RoomEvent>();
    private TaskCompletionSource<RoomEvent> _subscribed = NewSource<RoomEvent>();
    private TaskCompletionSource<RoomEvent> _joined = NewSource<RoomEvent>();
    /// <summary>
    /// Set before the disconnect is requested, so onConnectDone can tell a wanted close from a lost
    /// connection.
    /// </summary>
    private bool _closing;

    public LibraryClient(int index, string userName, string host, int port, bool play)
    {
        Index = index;
        UserName = userName;
        Client.Initialize("bench", host, port);
        Client.SetRecoveryAllowance(15);
        // Registered in the constructor, so the handlers are in place before ConnectAsync can
        // trigger the first event.
        ListenTo(Client);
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

    /// <summary>
    /// Hands a refusal back as its result code, which the caller must check; only 30 seconds of
    /// silence throws, as a TimeoutException.
    /// </summary>
    public async Task<byte> ConnectAsync()
    {
        // The new source must be in place before the request goes out: a quick answer would
        // otherwise complete the old one and leave this wait to time out.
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
        // Data is read only after Expect has thrown for every result but Success.
        return created.Data!.Id;
    }

    /// <summary>
    /// The join is sent only once the subscription has succeeded; a refusal of either step throws
    /// with that step's name.
    /// </summary>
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

    public override void onChatReceived(ChatEvent e)
    {
        // Taken before any other work, so counting and parsing don't add to the measured latency.
        var now = Stopwatch.GetTimestamp();
        FramesReceived++;
        if (LoadWire.TryReadStamp(e.Message, out var sentAt))
        {
            Latencies.Add(now, LoadWire.MicrosSince(sentAt, now));
        }
        else if (e.Sender == DealerName)
        {
            // Reached only by unstamped lines from the dealer; unstamped chat from other senders
            // is counted and otherwise ignored.
            Player?.OnDealerMessage(e.Message);
        }
    }

    public override void onMoveCompleted(MoveEvent e)
    {
        FramesReceived++;
        Player?.OnNextTurn(e.NextTurn);
    }

    /// <summary>
    /// Supplies the first turn of a game; onMoveCompleted supplies the following ones.
    /// </summary>
    public override void onGameStarted(string sender, string roomId, string nextTurn)
    {
        FramesReceived++;
        Player?.OnNextTurn(nextTurn);
    }

    /// <summary>
    /// TrySetResult returns false once the source is completed, so a failure code that arrives
    /// after the connect was answered marks a drop, unless closing has begun. A first failure just
    /// becomes ConnectAsync's result.
    /// </summary>
    public override void onConnectDone(ConnectEvent e)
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

    public override void onCreateRoomDone(RoomEvent e) => _created.TrySetResult(e);

    public override void onSubscribeRoomDone(RoomEvent e) => _subscribed.TrySetResult(e);

    public override void onJoinRoomDone(RoomEvent e) => _joined.TrySetResult(e);

    public override void onLog(string message) => Console.Error.WriteLine($"{UserName}: {message}");

    public override void onGameStopped(string sender, string roomId) => FramesReceived++;

    public override void onUserJoinedRoom(RoomData room, string userName) => FramesReceived++;

    public override void onUserLeftRoom(RoomData room, string userName) => FramesReceived++;

    public override void onSendChatDone(byte result) => FramesReceived++;

    public override void onSendMoveDone(byte result) => FramesReceived++;

    /// <summary>
    /// Continuations run asynchronously so that code awaiting an answer doesn't run inside the
    /// handler and hold up the pump thread.
    /// </summary>
    private static TaskCompletionSource<T> NewSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Expect(byte result, string step)
    {
        if (result != ResultCode.Success)
        {
            throw new InvalidOperationException($"{UserName}: {step} answered {result}");
        }
    }
}
