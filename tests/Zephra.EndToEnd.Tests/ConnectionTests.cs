/*
 * Checks how a client signs in, loses its connection, recovers it and is refused, by playing
 * library clients against a real server that each test starts for itself. Where a test needs a
 * network fault, the client connects through a relay that can cut or silence the traffic while the
 * server keeps running. Results arrive as listener events, which the tests await by callback name,
 * often from a second client in the same room that shows what other players see. Two helpers at
 * the end seat a pair of clients and retry a recovery.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Lobby;
using Zephra.Server.Tests.Net;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Some test names quote result codes by number: 5 is ConnectionError, 6 UnknownError, 8
/// SuccessRecovered, 9 ConnectionErrorRecoverable and 15 DuplicateSocialLogin.
/// </summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// Each row holds a label, the sign-in text and the expected result. The rows at 72 and 73 pin
    /// the lowest accepted version from both sides. The row with version 10 and marker "x" breaks
    /// two rules at once and expects UpdateRequired, so the version has to be judged before the
    /// marker: an outdated client must hear that it needs an update, not that its sign-in is bad.
    /// </summary>
    public static TheoryData<string, string, byte> ConnectCases() => new()
    {
        { "accepted", TestClient.AuthData("dev1"), ResultCode.Success },
        { "wrong client marker", TestClient.AuthData("dev1", valid: "Zephra8"), ResultCode.AuthError },
        { "marker of another length", TestClient.AuthData("dev1", valid: "Zephra"), ResultCode.AuthError },
        { "PlayerName differs", TestClient.AuthData("dev1", playerName: "dev2"), ResultCode.AuthError },
        { "DeviceId differs", TestClient.AuthData("dev1", deviceId: "dev2"), ResultCode.AuthError },
        { "not JSON", "dev1", ResultCode.AuthError },
        { "JSON array", "[1,2]", ResultCode.AuthError },
        { "VersionCode missing", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7"}""", ResultCode.AuthError },
        { "VersionCode as text", """{"PlayerName":"dev1","DeviceId":"dev1","Valid":"Zephra7","VersionCode":"80"}""", ResultCode.AuthError },
        { "VersionCode below minimum", TestClient.AuthData("dev1", versionCode: 72), ResultCode.UpdateRequired },
        { "VersionCode at minimum", TestClient.AuthData("dev1", versionCode: 73), ResultCode.Success },
        { "old version with a wrong marker asks for the update", TestClient.AuthData("dev1", versionCode: 10, valid: "x"), ResultCode.UpdateRequired },
        { "Facebook sign-in without the Facebook id", TestClient.AuthData("dev1", userType: "fb", userToken: ""), ResultCode.AuthError },
    };

    [Theory]
    [MemberData(nameof(ConnectCases))]
    public async Task ConnectAnswersWithTheResultOfTheAuthenticationCheck(string why, string authData, byte expected)
    {
        await using var server = await TestServer.StartAsync();
        using var client = new TestClient("dev1", server.Port);

        var result = await client.ConnectAsync(authData);

        // Assert.True is used instead of Assert.Equal so that a failure names the row through its
        // label.
        Assert.True(expected == result, $"{why}: expected {expected}, got {result}");
        var state = expected == ResultCode.Success ? ConnectionState.Connected : ConnectionState.Disconnected;
        // The state is polled, so the test does not depend on it having changed by the moment the
        // result was delivered.
        await Eventually(() => client.Client.GetConnectionState() == state);
        // A session id other than zero must exist exactly when the sign-in succeeded; a refused
        // client keeps 0.
        Assert.Equal(expected == ResultCode.Success, client.Client.GetSessionId() != 0);
    }

    [Theory]
    [InlineData("0f3a9c2e-41b7-4d2a-8", ResultCode.Success)]
    [InlineData("another-app-key", ResultCode.AuthError)]
    public async Task AServerWithAnAppKeyAcceptsOnlyThatKey(string serverKey, byte expected)
    {
        // The client is built the same way for both rows and only the server's key changes, so the
        // accepted row holds the key the client sends by default.
        await using var server = await TestServer.StartAsync(s => s.AppKey = serverKey);
        using var client = new TestClient("dev1", server.Port);

        Assert.Equal(expected, await client.ConnectAsync());
    }

    [Fact]
    public async Task ASocialAccountConnectedFromAnotherDeviceIsRefusedWith15()
    {
        await using var server = await TestServer.StartAsync();
        using var first = new TestClient("deviceA", server.Port);
        using var second = new TestClient("deviceB", server.Port);
        using var otherAccount = new TestClient("deviceC", server.Port);
        // Two separate accounts are needed: the second device is refused on Asha's account while
        // the third gets in with Ravi's, which shows that the refusal follows the account and not
        // social sign-in as such.
        var (asha, ashaToken) = await TestCredentials.SocialAccountAsync(server.Port, "Asha");
        var (ravi, raviToken) = await TestCredentials.SocialAccountAsync(server.Port, "Ravi");

        Assert.Equal(ResultCode.Success, await first.ConnectSocialAsync(asha, ashaToken));
        // The first device is still connected here, and that is what makes this sign-in a
        // duplicate.
        Assert.Equal(ResultCode.DuplicateSocialLogin, await second.ConnectSocialAsync(asha, ashaToken));
        Assert.Equal(ResultCode.Success, await otherAccount.ConnectSocialAsync(ravi, raviToken));

        // The device that holds the account may connect again: that replaces its own session.
        using var again = new TestClient("deviceA", server.Port);
        Assert.Equal(ResultCode.Success, await again.ConnectSocialAsync(asha, ashaToken));
    }

    [Fact]
    public async Task ASecondConnectOfTheSameUserReplacesTheFirstSession()
    {
        await using var server = await TestServer.StartAsync();
        // The owner stays in the room throughout, as the witness who hears that the replaced
        // session gave up its place.
        using var owner = new TestClient("host", server.Port);
        using var first = new TestClient("dev1", server.Port);
        using var second = new TestClient("dev1", server.Port);
        Assert.Equal(ResultCode.Success, await owner.ConnectAsync());
        var room = await owner.CreateRoomAsync("LimitGame1");
        Assert.Equal(ResultCode.Success, await owner.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await first.ConnectAsync());
        Assert.Equal(ResultCode.Success, await first.EnterRoomAsync(room));

        Assert.Equal(ResultCode.Success, await second.ConnectAsync());

        // The old socket is closed as ended by the server: no recovery is offered.
        var ended = await first.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));
        Assert.Equal(ResultCode.ConnectionError, ended.Result);
        Assert.Equal(ConnectionState.Disconnected, first.Client.GetConnectionState());
        // Replacing a session opens a new one under a new id, unlike a recovery, which keeps the
        // old id.
        Assert.NotEqual(first.Client.GetSessionId(), second.Client.GetSessionId());

        // The old session left its room.
        var left = await owner.WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom));
        Assert.Equal("dev1", left.User);
        owner.Client.GetLiveRoomInfo(room);
        var info = await owner.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // The second session has signed in but entered no room, so dev1 must be missing from the
        // list although that user is online.
        Assert.Equal(["host"], info.JoinedUsers!);
    }

    [Fact]
    public async Task AKilledSocketIsReportedAs9AndRecoveredAs8WithTheRoomKept()
    {
        await using var server = await TestServer.StartAsync();
        await using var relay = new TcpRelay(server.Port);
        // Only the dropper goes through the relay. The watcher is connected directly, so cutting
        // the relay leaves it able to report what the room sees.
        using var dropper = new TestClient("dropper", relay.Port);
        using var watcher = new TestClient("watcher", server.Port);
        var room = await BothInNewRoomAsync(dropper, watcher, "LimitGame2");
        // Remembered before the cut, to prove later that recovery resumed this session and did not
        // open another.
        var session = dropper.Client.GetSessionId();

        relay.KillAll();

        var dropped = await dropper.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, dropped.Result);
        Assert.Equal(ConnectionState.Disconnected, dropper.Client.GetConnectionState());
        // Waiting for the pause makes sure the server has noticed the drop before recovery begins;
        // the next test covers the opposite order.
        await watcher.WaitFor<(string Room, string User)>(nameof(RecordingListener.onUserPaused), p => p.User == "dropper");

        dropper.Client.RecoverConnection();
        // Recovery is asynchronous: the state turns to Recovering at once, and the result comes
        // later as another onConnectDone.
        Assert.Equal(ConnectionState.Recovering, dropper.Client.GetConnectionState());
        var recovered = await dropper.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));

        Assert.Equal(ResultCode.SuccessRecovered, recovered.Result);
        Assert.Equal(ConnectionState.Connected, dropper.Client.GetConnectionState());
        Assert.Equal(session, dropper.Client.GetSessionId());
        await watcher.WaitFor<(string Room, string User)>(nameof(RecordingListener.onUserResumed), p => p.User == "dropper");

        // Still a member: its chat reaches the room, and the room still lists it.
        dropper.Client.SendChat("back again");
        var chat = await watcher.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "back again");
        Assert.Equal("dropper", chat.Sender);
        watcher.Client.GetLiveRoomInfo(room);
        var info = await watcher.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone));
        // The comparison includes order. The helper seats the watcher first, so finding the
        // dropper still second fits a seat that was kept.
        Assert.Equal(["watcher", "dropper"], info.JoinedUsers!);
    }

    [Fact]
    public async Task RecoveryBeforeTheServerNoticedTheDropKeepsTheSessionWhenTheOldSocketCloses()
    {
        await using var server = await TestServer.StartAsync();
        await using var relay = new TcpRelay(server.Port);
        using var dropper = new TestClient("dropper", relay.Port);
        using var watcher = new TestClient("watcher", server.Port);
        var room = await BothInNewRoomAsync(dropper, watcher, "LimitGame4");

        // Cuts the client's side first and keeps a task for the closing of the old socket. It is
        // awaited only after the recovery, so the late close meets a session that already runs on
        // a new socket and must not pause or end it.
        var oldSocketClosed = relay.KillClientSide();
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, (await dropper.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        Assert.Equal(ResultCode.SuccessRecovered, await RecoverAsGameDoesAsync(dropper));
        await oldSocketClosed.WaitAsync(TestClient.Patience);

        dropper.Client.SendChat("still seated");
        Assert.Equal("dropper", (await watcher.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "still seated")).Sender);
        watcher.Client.GetLiveRoomInfo(room);
        Assert.Equal(["watcher", "dropper"], (await watcher.WaitFor<LiveRoomInfoEvent>(nameof(RecordingListener.onGetLiveRoomInfoDone))).JoinedUsers!);
        Assert.Equal(ConnectionState.Connected, dropper.Client.GetConnectionState());
        // Checked last, after the room has answered twice since the old socket closed, so that a
        // wrongful departure had time to reach the watcher.
        Assert.DoesNotContain(watcher.Heard.All, h => h.Name == nameof(RecordingListener.onUserLeftRoom));
    }

    [Fact]
    public async Task RecoveryAfterTheAllowanceIsRefusedAndTheSessionIsForgotten()
    {
        // Time on this clock moves only when the test advances it, so the recovery allowance can
        // run out without a real wait.
        var clock = new ManualTimeProvider();
        await using var server = await TestServer.StartAsync(
            s => s.FloodLimitPerSecond = 0,
            services => services.AddSingleton<TimeProvider>(clock));
        await using var relay = new TcpRelay(server.Port);
        using var dropper = new TestClient("dropper", relay.Port, recoverySeconds: 15);
        using var watcher = new TestClient("watcher", server.Port);
        var room = await BothInNewRoomAsync(dropper, watcher, "LimitGame3");

        relay.KillAll();
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, (await dropper.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        // The pause must be seen before the clock moves. If the clock were advanced before the
        // server noticed the drop, the allowance would start from the later time and not run out.
        await watcher.WaitFor<(string Room, string User)>(nameof(RecordingListener.onUserPaused), p => p.User == "dropper");

        // One second more than the 15 the dropper was given for recovery.
        clock.Advance(TimeSpan.FromSeconds(16));

        // The server ends the session: the user leaves the room.
        var left = await watcher.WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom));
        Assert.Equal("dropper", left.User);
        dropper.Client.RecoverConnection();
        var refused = await dropper.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));
        // The session no longer exists, so the answer is AuthError and not the recoverable code,
        // which would invite another attempt.
        Assert.Equal(ResultCode.AuthError, refused.Result);
        Assert.Equal(ConnectionState.Disconnected, dropper.Client.GetConnectionState());
    }

    [Fact]
    public async Task DisconnectEndsTheSessionAndALaterRecoveryHasNothingToRestore()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new TestClient("dev1", server.Port);
        Assert.Equal(ResultCode.Success, await client.ConnectAsync());

        client.Client.Disconnect();
        Assert.Equal(ResultCode.Success, (await client.WaitFor<ConnectEvent>(nameof(RecordingListener.onDisconnectDone))).Result);
        Assert.Equal(ConnectionState.Disconnected, client.Client.GetConnectionState());
        // A second Disconnect on a closed connection must raise no event; the Assert.Single below
        // counts on exactly one onDisconnectDone.
        client.Client.Disconnect();
        client.Client.RecoverConnection();

        Assert.Equal(ResultCode.AuthError, (await client.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result);
        Assert.Single(client.Heard.All, h => h.Name == nameof(RecordingListener.onDisconnectDone));
        await Eventually(() => client.Client.GetConnectionState() == ConnectionState.Disconnected);
    }

    [Fact]
    public async Task TheRoundTripIsMeasuredOnceConnected()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new TestClient("dev1", server.Port);
        // -1 means that nothing has been measured yet, which keeps it apart from a genuine round
        // trip of 0 ms.
        Assert.Equal(-1, client.Client.GetMeasuredRoundTripMillis());

        Assert.Equal(ResultCode.Success, await client.ConnectAsync());

        await Eventually(() => client.Client.GetMeasuredRoundTripMillis() >= 0);
        // Patience serves as a generous upper bound: the check is that the figure is plausible,
        // not that the connection is fast.
        Assert.InRange(client.Client.GetMeasuredRoundTripMillis(), 0, (int)TestClient.Patience.TotalMilliseconds);
    }

    [Fact]
    public async Task AServerThatFallsSilentWithoutClosingIsReportedAsALostConnection()
    {
        await using var server = await TestServer.StartAsync();
        await using var relay = new TcpRelay(server.Port);
        using var client = new TestClient("dev1", relay.Port);
        Assert.Equal(ResultCode.Success, await client.ConnectAsync());

        // No close reaches the client here, so it has to conclude from the silence itself that the
        // connection is lost, and do so within the time WaitFor allows.
        relay.GoSilent();

        var lost = await client.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, lost.Result);
        Assert.Equal(ConnectionState.Disconnected, client.Client.GetConnectionState());
        Assert.Contains(client.Heard.Logs, l => l.StartsWith("connection lost: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnUnreachableServerAnswers5AndRequestsWhileDisconnectedAnswer5OnTheNextUpdate()
    {
        int port;
        // Starting a server and disposing of it yields a port that was valid a moment ago and on
        // which that server no longer listens.
        await using (var server = await TestServer.StartAsync())
        {
            port = server.Port;
        }

        using var client = new TestClient("dev1", port);
        Assert.Equal(ResultCode.ConnectionError, await client.ConnectAsync());

        client.Client.SendChat("hello");
        client.Client.InvokeZoneRPC("sendPlayerDetailsToUserRpc", "dev1", 2, "dev1", "dev1");
        // Nothing may be delivered inside the request call itself. Answers wait for Update, so a
        // game hears its callbacks at the point it chooses, even when the request failed locally.
        Assert.DoesNotContain(client.Heard.All, h => h.Name == nameof(RecordingListener.onSendChatDone));
        client.Client.Update();

        Assert.Contains(client.Heard.All, h => h.Name == nameof(RecordingListener.onSendChatDone) && (byte)h.Payload == ResultCode.ConnectionError);
        var rpc = (RPCEvent)client.Heard.All.Single(h => h.Name == nameof(RecordingListener.onInvokeZoneRPCDone)).Payload;
        // The failed answer still carries the name of the called method, so the caller can tell
        // which request it belongs to; the other two texts are empty.
        Assert.Equal(new RPCEvent(ResultCode.ConnectionError, "sendPlayerDetailsToUserRpc", "", ""), rpc);
    }

    [Fact]
    public async Task AUserNameTheServerCannotAcceptIsRefusedAtOnceAndAFailingListenerDoesNotStopDelivery()
    {
        await using var server = await TestServer.StartAsync();
        // A name of 200 characters is beyond what sign-in accepts. The client therefore stays
        // disconnected, and its chats below are answered locally with the next Update.
        using var client = new TestClient(new string('u', 200), server.Port);
        client.Client.AddChatRequestListener(new ThrowingChatListener());

        Assert.Equal(ResultCode.AuthError, await client.ConnectAsync());
        Assert.Equal(ConnectionState.Disconnected, client.Client.GetConnectionState());

        client.Client.SendChat("one");
        client.Client.SendChat("two");
        client.Client.Update();
        // Two chats must give two recorded answers and two logged failures. This shows that the
        // exception from one listener neither keeps the other from hearing the event nor stops the
        // second event from being delivered.
        Assert.Equal(2, client.Heard.All.Count(h => h.Name == nameof(RecordingListener.onSendChatDone)));
        Assert.Equal(2, client.Heard.Logs.Count(l => l.StartsWith("listener failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Stands for a bug in a game's own callback. Only the chat answer throws, because that is the
    /// event the test provokes.
    /// </summary>
    private sealed class ThrowingChatListener : IChatRequestListener
    {
        public void onSendChatDone(byte result) => throw new InvalidOperationException("listener bug");

        public void onSendPrivateChatDone(byte result)
        {
        }
    }

    /// <summary>
    /// Polls every 5 ms until the condition holds and fails the test once the client's Patience has
    /// passed. The condition is tested before the deadline, so one that already holds passes
    /// without a delay. It calls no Update, so it suits state that changes without event delivery.
    /// </summary>
    internal static async Task Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            await Task.Delay(5);
        }
    }

    /// <summary>Connects both clients and seats them in a new room that <paramref name="watcher"/> creates.</summary>
    [Fact]
    public async Task AClientThatStopsCallingUpdateIsDroppedRecoverablyWhenItsEventQueueFillsAndLosesNothingQueued()
    {
        await using var server = await TestServer.StartAsync();
        // A capacity of 4 lets a handful of answers overflow the queue.
        using var client = new TestClient("slow", server.Port, eventQueueCapacity: 4);
        Assert.Equal(ResultCode.Success, await client.ConnectAsync());
        var session = client.Client.GetSessionId();

        // Ten answers come back while nobody calls Update: four fit, the fifth drops the socket.
        for (var i = 0; i < 10; i++)
        {
            client.Client.GetLiveLobbyInfo();
        }
        // The loop only reads the connection state. Waiting for an event here would deliver queued
        // events, empty the queue and prevent the overflow under test.
        var deadline = DateTime.UtcNow + TestClient.Patience;
        while (client.Client.GetConnectionState() != ConnectionState.Disconnected && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }
        // The loop also ends when time runs out, so this line tells a real drop from a timeout.
        Assert.Equal(ConnectionState.Disconnected, client.Client.GetConnectionState());

        var dropped = await client.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone));
        Assert.Equal(ResultCode.ConnectionErrorRecoverable, dropped.Result);
        var names = client.Heard.All.Select(h => h.Name).ToList();
        // The first onConnectDone belongs to the successful sign-in, so the last one marks the
        // drop. Counting the lobby answers ahead of it shows that the four queued ones were
        // delivered, and delivered before the news of the loss.
        var lost = names.LastIndexOf(nameof(RecordingListener.onConnectDone));
        Assert.Equal(4, names.Take(lost).Count(n => n == nameof(RecordingListener.onGetLiveLobbyInfoDone)));
        Assert.Contains(client.Heard.Logs, l => l.Contains("event queue full", StringComparison.Ordinal));

        Assert.Equal(ResultCode.SuccessRecovered, await RecoverAsGameDoesAsync(client));
        Assert.Equal(session, client.Client.GetSessionId());
        // A fresh request after the recovery shows that the queue accepts events again.
        client.Client.GetLiveLobbyInfo();
        Assert.Equal(ResultCode.Success, (await client.WaitFor<LiveLobbyInfoEvent>(nameof(RecordingListener.onGetLiveLobbyInfoDone))).Result);
    }

    /// <summary>
    /// Interface names are passed instead of types, so the test's name shows which store failed.
    /// </summary>
    public static TheoryData<string> FailingStores() => [nameof(IAccountDirectory), nameof(IDeviceSecrets)];

    [Theory]
    [MemberData(nameof(FailingStores))]
    public async Task ASignInTheAccountStoreFailsToRecordIsAnswered6AndOpensNoSession(string failingStore)
    {
        await using var server = await TestServer.StartAsync(services: s =>
        {
            if (failingStore == nameof(IDeviceSecrets))
            {
                // DispatchProxy creates an object at run time that implements the interface and
                // sends its calls to FailingStore.Invoke, so no failing class has to be written
                // for each interface.
                s.AddSingleton(System.Reflection.DispatchProxy.Create<IDeviceSecrets, FailingStore>());
            }
            else
            {
                s.AddSingleton(System.Reflection.DispatchProxy.Create<IAccountDirectory, FailingStore>());
            }
        });
        using var client = new TestClient("unlucky", server.Port);

        Assert.Equal(ResultCode.UnknownError, await client.ConnectAsync());

        Assert.Equal(ConnectionState.Disconnected, client.Client.GetConnectionState());
        // Asks the server itself, since a client that shows Disconnected would not reveal a
        // session left behind on the other side.
        Assert.False(server.Services.GetRequiredService<ISessionPresence>().IsSignedIn("unlucky"));
    }

    /// <summary>An account store whose every call fails, as a broken disk would make it.</summary>
    public class FailingStore : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// The exception is thrown whatever method is called, so the test does not depend on which
        /// store call the sign-in makes first.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
            throw new IOException("disk gone");
    }

    /// <summary>
    /// Signs both clients in, lets the watcher create and enter a room, then seats the dropper, and
    /// returns the room's id. The watcher enters first, so tests that compare the member list
    /// expect the order watcher, dropper.
    /// </summary>
    private static async Task<string> BothInNewRoomAsync(TestClient dropper, TestClient watcher, string roomName)
    {
        Assert.Equal(ResultCode.Success, await dropper.ConnectAsync());
        Assert.Equal(ResultCode.Success, await watcher.ConnectAsync());
        var room = await watcher.CreateRoomAsync(roomName);
        Assert.Equal(ResultCode.Success, await watcher.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await dropper.EnterRoomAsync(room));
        return room;
    }

    /// <summary>
    /// Recovers the way the game does: a 9 means the server could not be reached yet (a busy machine
    /// can miss the first attempt), so try again a moment later, a few times at most.
    /// </summary>
    private static async Task<byte> RecoverAsGameDoesAsync(TestClient client)
    {
        // Starts as the recoverable code so that the loop runs at least once.
        byte result = ResultCode.ConnectionErrorRecoverable;
        // Only a 9 leads to another try; success or a refusal such as AuthError ends the loop at
        // once. Five attempts with 300 ms before all but the first add at most 1.2 seconds of
        // pauses.
        for (var attempt = 0; attempt < 5 && result == ResultCode.ConnectionErrorRecoverable; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(300));
            }
            client.Client.RecoverConnection();
            result = (await client.WaitFor<ConnectEvent>(nameof(RecordingListener.onConnectDone))).Result;
        }
        // After five failed attempts this is still 9, so the caller's own assertion reports the
        // failure.
        return result;
    }
}
