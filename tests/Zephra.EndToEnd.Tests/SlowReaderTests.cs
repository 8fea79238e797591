/*
 * Puts pressure on the server's send queues and checks who gets dropped, when, and what it costs.
 * Most tests pair a RawSocket, which receives only when the test asks it to, with a talker whose
 * lobby chat fills that socket's queue. Each test starts its own server with settings chosen so
 * that a single limit can act: queue size, send progress, connect deadline or private chat rate.
 * Results are read from SessionRegistry, SendQueueMeter and the captured log. LobbyReaderAsync and
 * LobbyTalkerAsync do the sign-in steps in the order the server needs.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server;
using Zephra.Server.Net;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Clients that stop reading cost the server a bounded number of queued bytes each and are
/// dropped; private chat cannot be used to fill somebody's queue.
/// </summary>
public sealed class SlowReaderTests
{
    /// <summary>
    /// 262,144 bytes for each connection, small enough for a few bursts of chat to overrun it.
    /// </summary>
    private const int QueueBytes = 256 * 1024;
    private const int Readers = 10;

    [Fact]
    public async Task TenClientsThatStopReadingCostBoundedQueuedBytesAndAreDropped()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.ConnectionQueueBytes = QueueBytes;
            s.SendProgressSeconds = 2;
            // Zero here, as in the other tests that send chat in bulk, so that the talker's bursts
            // are not held back by the flood limit.
            s.FloodLimitPerSecond = 0;
        });
        var sessions = server.Services.GetRequiredService<SessionRegistry>();
        var meter = server.Services.GetRequiredService<SendQueueMeter>();

        // Each reader subscribes to the lobby, then never reads again.
        var readers = new List<RawSocket>();
        for (var i = 0; i < Readers; i++)
        {
            var user = "stalled" + i.ToString(CultureInfo.InvariantCulture);
            var raw = await RawSocket.OpenAsync(server.WebSocketUrl);
            // Replace looks for the exact text "allow":15, so it has to keep in step with what
            // ConnectFrame writes; without a match the frame would go out unchanged.
            Assert.True(await raw.SendAsync(RawSocket.ConnectFrame(user).Replace("\"allow\":15", "\"allow\":0", StringComparison.Ordinal)));
            Assert.NotNull(await raw.ReceiveUntilAsync("\"op\":\"connect\""));
            Assert.True(await raw.SendAsync("""{"v":1,"op":"subLobby"}"""));
            Assert.NotNull(await raw.ReceiveUntilAsync("\"op\":\"subLobby\""));
            readers.Add(raw);
        }

        using var talker = new TestClient("talker", server.Port);
        Assert.Equal(ResultCode.Success, await talker.ConnectAsync());
        talker.Client.JoinLobby();
        await talker.WaitFor<LobbyEvent>(nameof(RecordingListener.onJoinLobbyDone));

        // Lobby chat of 15 000 characters to every reader, far more than their sockets hold.
        var line = new string('x', 15_000);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        var sent = 0;
        // A reader's position in the list is the number in its user name, so readers[3] is looked
        // up as "stalled3". The loop goes on until no reader has a session left.
        while (readers.Exists(r => sessions.Find(UserOf(readers.IndexOf(r))) is not null))
        {
            // One is taken off the session count for the talker, which stays connected.
            Assert.True(DateTime.UtcNow < deadline, $"readers still connected after {sent} lines: {sessions.Count - 1}");
            // Twenty lines of 15,000 characters make 300,000 bytes a round, more than one reader's
            // whole queue bound. The short delay after each round gives the server time to work.
            for (var i = 0; i < 20; i++, sent++)
            {
                talker.Client.SendChat(line);
            }
            talker.Client.Update();
            await Task.Delay(5);
        }

        // Each stalled connection held at most its queue bound (plus the frame that found it full).
        Assert.True(meter.PeakBytes <= Readers * (QueueBytes + 16 * 1024) + (256 * 1024), $"peak {meter.PeakBytes} bytes queued");
        var settle = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Dropped connections must give their bytes back to the meter, which can take a moment.
        // The loop ends either when little is left or after ten seconds, and the assertion after
        // it decides which it was.
        while (meter.QueuedBytes > 64 * 1024 && DateTime.UtcNow < settle)
        {
            talker.Client.Update();
            await Task.Delay(20);
        }
        Assert.True(meter.QueuedBytes <= 64 * 1024, $"{meter.QueuedBytes} bytes still queued after the readers were dropped");
        // The sender must not suffer for the readers that stalled.
        Assert.Equal(ConnectionState.Connected, talker.Client.GetConnectionState());
        readers.ForEach(r => r.Dispose());
    }

    [Fact]
    public async Task AReaderWhoseSocketTakesNoBytesIsDroppedByTimeLongBeforeItsQueueIsFull()
    {
        // Warning level is enough here, because the line that gives the reason for the drop is
        // looked up in this log at the end.
        var log = new ErrorLog(LogLevel.Warning);
        await using var server = await TestServer.StartAsync(
            s =>
            {
                // The queue bounds are set far out of reach: 300 lines of 15,000 characters are
                // about 4.5 million bytes against 268,435,456, and 300 frames against 100,000.
                // That leaves the two-second progress limit as the only one that can drop the
                // reader.
                s.ConnectionQueueBytes = 256L * 1024 * 1024;
                s.ConnectionQueueCapacity = 100_000;
                s.SendProgressSeconds = 2;
                s.FloodLimitPerSecond = 0;
            },
            services => services.AddLogging(l => l.AddProvider(log)));
        var sessions = server.Services.GetRequiredService<SessionRegistry>();
        using var reader = await LobbyReaderAsync(server, RawSocket.ConnectFrame("stuck").Replace("\"allow\":15", "\"allow\":0", StringComparison.Ordinal));
        using var talker = await LobbyTalkerAsync(server);

        // A few MB: more than the sockets hold, a hundredth of the queue bound; then nothing more.
        var chat = $$"""{"v":1,"op":"chat","text":"{{new string('x', 15_000)}}"}""";
        for (var i = 0; i < 300; i++)
        {
            Assert.True(await talker.SendAsync(chat));
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (sessions.Find("stuck") is not null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stalled reader is still connected");
            await Task.Delay(50);
        }

        // The session's end alone does not tell which limit acted. The log must name the lack of
        // progress and must not say that the reader fell behind.
        Assert.Contains(log.Errors, l => l.Contains("(stuck) took no bytes", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, l => l.Contains("(stuck) fell behind", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheConnectDeadlineClosesASilentSocketButNotAnIdleSession()
    {
        // One second to send a connect frame. Both sockets open under the same limit, but only one
        // of them signs in.
        await using var server = await TestServer.StartAsync(s => s.ConnectTimeoutSeconds = 1);
        using var silent = await RawSocket.OpenAsync(server.WebSocketUrl);
        using var idle = await RawSocket.OpenAsync(server.WebSocketUrl);
        Assert.True(await idle.SendAsync(RawSocket.ConnectFrame("idler")));
        Assert.NotNull(await idle.ReceiveUntilAsync("\"op\":\"connect\""));

        // Well past the deadline: the socket that never sent a connect has been closed.
        Assert.Null(await silent.ReceiveAsync());
        // The silent socket's close already took up the deadline, so this extra wait puts the idle
        // session clearly past it.
        await Task.Delay(TimeSpan.FromSeconds(1.5));

        // The signed-in one still answers.
        Assert.True(await idle.SendAsync("""{"v":1,"op":"ping","ts":77}"""));
        // The ts value comes back in the answer, so 77 ties the reply to this ping.
        Assert.NotNull(await idle.ReceiveUntilAsync("\"ts\":77"));
    }

    [Fact]
    public async Task APingAnswerOvertakesABacklogOfQueuedFrames()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.ConnectionQueueBytes = 256L * 1024 * 1024;
            s.ConnectionQueueCapacity = 100_000;
            // Long enough that the server does not drop the reader during the time it deliberately
            // reads nothing.
            s.SendProgressSeconds = 120;
            s.FloodLimitPerSecond = 0;
        });
        var meter = server.Services.GetRequiredService<SendQueueMeter>();
        using var reader = await LobbyReaderAsync(server, RawSocket.ConnectFrame("reader"));
        using var talker = await LobbyTalkerAsync(server);

        // Far more than the sockets' buffers hold waits in the reader's queue.
        const int Lines = 2_000;
        var chat = $$"""{"v":1,"op":"chat","text":"{{new string('x', 15_000)}}"}""";
        for (var i = 0; i < Lines; i++)
        {
            Assert.True(await talker.SendAsync(chat));
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // 10 MiB is about 700 lines of 15,000 characters. Waiting for that much proves there is a
        // real backlog before the ping is sent; otherwise the answer would have nothing to
        // overtake.
        while (meter.QueuedBytes < 10L * 1024 * 1024)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {meter.QueuedBytes} bytes queued");
            await Task.Delay(10);
        }

        Assert.True(await reader.SendAsync("""{"v":1,"op":"ping","ts":4242}"""));
        var before = 0;
        // Reads in arrival order and counts the chat lines that come before the ping's answer. A
        // null message means that the socket has closed, which also ends the loop.
        while (await reader.ReceiveAsync() is { } message && !message.Contains("\"ts\":4242", StringComparison.Ordinal))
        {
            before += message.Contains("\"op\":\"n:chat\"", StringComparison.Ordinal) ? 1 : 0;
        }

        // At most 1,699 of the 2,000 lines may come first, so the answer has to pass at least 301
        // of them.
        Assert.True(before < Lines - 300, $"the ping answer came after {before} of {Lines} queued lines");
    }

    [Fact]
    public async Task AClientThatLeavesIsLoggedAsHavingLeftNotAsASlowReader()
    {
        // Information level, because an ordinary departure is expected to be logged below the
        // warnings.
        var log = new ErrorLog(LogLevel.Information);
        await using var server = await TestServer.StartAsync(services: services => services.AddLogging(l => l.AddProvider(log)));
        using var ann = new TestClient("ann", server.Port);
        // Not declared with using, since disposing bob is the step under test. A recoverySeconds
        // of 0 fits a departure that is meant to be final.
        var bob = new TestClient("bob", server.Port, recoverySeconds: 0);
        Assert.Equal(ResultCode.Success, await ann.ConnectAsync());
        Assert.Equal(ResultCode.Success, await bob.ConnectAsync());
        var room = await ann.CreateRoomAsync("LimitGame1");
        Assert.Equal(ResultCode.Success, await ann.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await bob.EnterRoomAsync(room));

        // bob's socket closes while he is still in the room: his leave notices go to a socket that has ended.
        bob.Dispose();
        // ann's notice shows that the server has handled the departure, so the log can be checked
        // straight after it.
        Assert.Equal("bob", (await ann.WaitFor<(RoomData Room, string User)>(nameof(RecordingListener.onUserLeftRoom))).User);

        Assert.Contains(log.Errors, l => l.Contains("(bob) left", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, l => l.Contains("behind", StringComparison.Ordinal) || l.Contains("took no bytes", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PrivateChatIsLimitedInSizeAndRateWithDefinedAnswers()
    {
        // Sets 3 messages a second per sender, 4 a second to any one receiver, and 100 characters
        // per message.
        await using var server = await TestServer.StartAsync(s => (s.PrivateChatPerSecond, s.PrivateChatToOnePerSecond, s.PrivateChatMaxChars) = (3, 4, 100));
        using var ann = new TestClient("ann", server.Port);
        using var bob = new TestClient("bob", server.Port);
        using var cat = new TestClient("cat", server.Port);
        foreach (var client in new[] { ann, bob, cat })
        {
            Assert.Equal(ResultCode.Success, await client.ConnectAsync());
        }

        // One character over the limit. The refusal does not use up bob's allowance, as his next
        // three messages still succeed.
        bob.Client.SendPrivateChat("ann", new string('x', 101));
        Assert.Equal(ResultCode.BadRequest, await bob.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone)));

        // bob may send three a second; with cat's, ann may receive four.
        var answers = new List<byte>();
        for (var i = 0; i < 5; i++)
        {
            bob.Client.SendPrivateChat("ann", "hi " + i.ToString(CultureInfo.InvariantCulture));
            // Waits for each answer before the next send, so the answers line up with the messages
            // in order.
            answers.Add(await bob.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone)));
        }
        cat.Client.SendPrivateChat("ann", "hello");
        var fromCat = await cat.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone));
        cat.Client.SendPrivateChat("ann", "hello again");
        var fromCatAgain = await cat.WaitFor<byte>(nameof(RecordingListener.onSendPrivateChatDone));

        // bob's messages 0 to 2 pass and 3 and 4 get code 6. cat's first is the fourth to reach
        // ann and passes. cat's second is within cat's own three but would be ann's fifth, so it
        // is refused as well.
        Assert.Equal([0, 0, 0, 6, 6], answers.Select(a => (int)a));
        Assert.Equal((ResultCode.Success, ResultCode.UnknownError), (fromCat, fromCatAgain));
        Assert.Equal(4, (await Received(ann, 4)).Count);
    }

    /// <summary>
    /// Must build the same name as the loop that signs the readers in, or Find would return null
    /// and the readers would look dropped from the start.
    /// </summary>
    private static string UserOf(int reader) => "stalled" + reader.ToString(CultureInfo.InvariantCulture);

    private static async Task<List<(string, string)>> Received(TestClient client, int count)
    {
        var lines = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            lines.Add(await client.WaitFor<(string, string)>(nameof(RecordingListener.onPrivateChatReceived)));
        }
        return lines;
    }

    /// <summary>A socket signed in with <paramref name="connectFrame"/> that listens to the lobby's chat.</summary>
    private static async Task<RawSocket> LobbyReaderAsync(GameServerHandle server, string connectFrame)
    {
        var reader = await RawSocket.OpenAsync(server.WebSocketUrl);
        Assert.True(await reader.SendAsync(connectFrame));
        Assert.NotNull(await reader.ReceiveUntilAsync("\"op\":\"connect\""));
        Assert.True(await reader.SendAsync("""{"v":1,"op":"subLobby"}"""));
        Assert.NotNull(await reader.ReceiveUntilAsync("\"op\":\"subLobby\""));
        return reader;
    }

    /// <summary>"talker", signed in and in the lobby, where it may chat.</summary>
    private static async Task<RawSocket> LobbyTalkerAsync(GameServerHandle server)
    {
        var talker = await RawSocket.OpenAsync(server.WebSocketUrl);
        Assert.True(await talker.SendAsync(RawSocket.ConnectFrame("talker")));
        Assert.NotNull(await talker.ReceiveUntilAsync("\"op\":\"connect\""));
        Assert.True(await talker.SendAsync("""{"v":1,"op":"joinLobby"}"""));
        return talker;
    }
}
