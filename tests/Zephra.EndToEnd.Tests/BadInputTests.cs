/*
 * Sends malformed, too many and too large frames to a running server, and malformed frames from a
 * scripted server to the client, to check that the harm stays with the one frame or connection.
 * Where others must not be disturbed, TwoInARoom first seats two ordinary clients, and a chat
 * passing from one to the other afterwards is the proof. Each server test starts its own server
 * and changes only the limit it is about.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests;

public sealed class BadInputTests
{
    [Fact]
    public async Task TenThousandRandomAndMalformedFramesLeaveTheServerServingEveryoneElse()
    {
        // The flood limit is off here so that every frame is parsed; the flood test covers the limit.
        var errors = new ErrorLog();
        // Collects what the server logs, so the test can also fail on an error that no client
        // would notice.
        await using var server = await TestServer.StartAsync(s => s.FloodLimitPerSecond = 0, services => services.AddLogging(l => l.AddProvider(errors)));
        var (keeper, partner, room) = await TwoInARoom(server.Port);
        // The fixed seed gives the same random sequence on every run, so a failure can be
        // repeated.
        var fuzz = new FrameFuzzer(new Random(20250301));
        var sockets = new RawSocket?[6];
        var connected = new bool[sockets.Length];

        for (var sent = 0; sent < 10_000; sent++)
        {
            var slot = sent % sockets.Length;
            // Matches both a slot not used yet and a socket that has closed since its last turn,
            // so a connection lost to garbage is replaced and the loop goes on.
            if (sockets[slot] is not { State: WebSocketState.Open })
            {
                sockets[slot]?.Dispose();
                sockets[slot] = await RawSocket.OpenAsync(server.WebSocketUrl);
                connected[slot] = false;

                // Half of the sockets open a real session first, so that garbage also reaches the request router.
                if (slot % 2 == 0 && await sockets[slot]!.SendAsync(RawSocket.ConnectFrame($"fuzz{slot}")))
                {
                    connected[slot] = await sockets[slot]!.ReceiveUntilAsync("\"op\":\"connect\"") is not null;
                }
            }

            var (payload, type, fragments) = fuzz.Next(room);
            // The result is ignored on purpose: a send may fail because the server has closed the
            // socket, and the slot's next turn then opens a new one.
            await sockets[slot]!.SendAsync(payload, type, fragments);
        }

        foreach (var s in sockets)
        {
            s?.Dispose();
        }

        Assert.Equal(ConnectionState.Connected, keeper.Client.GetConnectionState());
        keeper.Client.SendChat("still here");
        Assert.Equal("keeper", (await partner.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "still here")).Sender);

        // The first two clients only show that existing sessions survived; this one shows that
        // connecting and entering a room still work.
        using var newcomer = new TestClient("newcomer", server.Port);
        Assert.Equal(ResultCode.Success, await newcomer.ConnectAsync());
        Assert.Equal(ResultCode.Success, await newcomer.EnterRoomAsync(room));
        newcomer.Client.SendChat("hello all");
        Assert.Equal("newcomer", (await keeper.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "hello all")).Sender);

        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.True((await http.GetAsync(new Uri("/health", UriKind.Relative))).IsSuccessStatusCode);
        Assert.Empty(errors.Errors);
        keeper.Dispose();
        partner.Dispose();
    }

    [Fact]
    public async Task AConnectionThatFloodsIsClosedAndOthersAreNotDisturbed()
    {
        await using var server = await TestServer.StartAsync(s => s.FloodLimitPerSecond = 50);
        var (keeper, partner, _) = await TwoInARoom(server.Port);
        using var flooder = await RawSocket.OpenAsync(server.WebSocketUrl);
        Assert.True(await flooder.SendAsync(RawSocket.ConnectFrame("flooder")));
        Assert.NotNull(await flooder.ReceiveUntilAsync("\"op\":\"connect\""));

        // 200 pings are four times the 50 allowed per second. The loop ends early once a send
        // fails, as the server may close the connection midway.
        for (var i = 0; i < 200 && await flooder.SendAsync("""{"v":1,"op":"ping","ts":1}"""); i++)
        {
        }

        // Waiting for a text that never comes reads past the ping answers still queued until the
        // connection ends, which gives null. Only then can the close status be checked.
        Assert.Null(await flooder.ReceiveUntilAsync("never sent by the server"));
        Assert.Equal((WebSocketCloseStatus)MultiplayerClient.SessionEndedCloseStatus, flooder.CloseStatus);
        keeper.Client.SendChat("unaffected");
        Assert.Equal("keeper", (await partner.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived), c => c.Message == "unaffected")).Sender);
        keeper.Dispose();
        partner.Dispose();
    }

    [Fact]
    public async Task FramesOverTheSizeLimitAreDroppedAndTheConnectionGoesOn()
    {
        await using var server = await TestServer.StartAsync(s => s.MaxFrameBytes = 16 * 1024);
        using var raw = await RawSocket.OpenAsync(server.WebSocketUrl);
        Assert.True(await raw.SendAsync(RawSocket.ConnectFrame("big")));
        Assert.NotNull(await raw.ReceiveUntilAsync("\"op\":\"connect\""));

        // A chat outside any room is answered with 2, which shows whether the frame was read at all.
        await raw.SendAsync(ChatFrame((16 * 1024) + 1), fragments: 5);
        // Exactly 16384 bytes is still allowed, and the size counts for the whole message, not for
        // each fragment.
        await raw.SendAsync(ChatFrame(16 * 1024), fragments: 3);
        // The empty last fragment adds no bytes, so a frame already at the limit must still be
        // accepted.
        await raw.SendAsync(ChatFrame(16 * 1024), fragments: 2, emptyFinalFragment: true);
        // Answered in order, after the chats (a ping answer would skip the queue).
        await raw.SendAsync(Encoding.UTF8.GetBytes("""{"v":1,"op":"lobbyInfo"}"""));

        var answers = new List<string>();
        while (await raw.ReceiveAsync() is { } message && !message.Contains("\"op\":\"lobbyInfo\"", StringComparison.Ordinal))
        {
            answers.Add(message);
        }

        // Three chats went out, and only the one of 16385 bytes has no answer.
        Assert.Equal(2, answers.Count(a => a.Contains("\"op\":\"chat\"", StringComparison.Ordinal)));
        Assert.Equal(WebSocketState.Open, raw.State);
    }

    [Fact]
    public async Task MalformedOrUnexpectedFramesFromTheServerAreLoggedAndDropped()
    {
        // Each entry is wrong in its own way, among them plain text, version 9, an unknown op, a
        // chat without text or room, and an answer nobody asked for. All must be dropped without
        // ending the session.
        string[] garbage =
        [
            "not json at all",
            """{"v":9,"op":"n:chat","sender":"x","text":"t","room":"1"}""",
            """{"v":1,"op":"n:somethingNew"}""",
            """{"v":1,"op":"n:chat","sender":"x"}""",
            """{"v":1,"op":"joinRoom"}""",
            """{"v":1,"op":"connect","r":0,"sid":5,"tok":"again"}""",
            """{"v":1,"op":"n:move","sender":"x","text":"t","next":5,"room":"1"}""",
            "[]",
        ];
        // The valid chat is the end marker: the count of dropped frames is read right after it is
        // heard, so it has to come after all the garbage.
        await using var fake = await ScriptedServer.StartAsync(garbage, """{"v":1,"op":"n:chat","sender":"dealer","text":"1#[]","room":"7"}""");
        using var client = new TestClient("dev1", fake.Port);

        Assert.Equal(ResultCode.Success, await client.ConnectAsync());
        var chat = await client.WaitFor<ChatEvent>(nameof(RecordingListener.onChatReceived));

        Assert.Equal(new ChatEvent("dealer", "1#[]", "7", false), chat);
        Assert.Equal(garbage.Length, client.Heard.Logs.Count(l => l.StartsWith("dropped", StringComparison.Ordinal)));
        Assert.Equal(ConnectionState.Connected, client.Client.GetConnectionState());
    }

    /// <summary>
    /// Builds a chat frame of exactly the given size by padding the text with x. All characters are
    /// ASCII, so length equals bytes: head and tail take 30, which leaves 16354 for a frame of
    /// 16384. A size under 30 would throw.
    /// </summary>
    private static byte[] ChatFrame(int totalBytes)
    {
        // The space before the closing quotes is part of the text, since a raw string on one line
        // cannot end with a quote of its own.
        const string Head = """{"v":1,"op":"chat","text":" """;
        const string Tail = "\"}";
        return Encoding.UTF8.GetBytes(Head + new string('x', totalBytes - Head.Length - Tail.Length) + Tail);
    }

    /// <summary>
    /// Both clients must be connected before they enter, and the room must exist first. The caller
    /// owns the two clients and disposes them.
    /// </summary>
    private static async Task<(TestClient Keeper, TestClient Partner, string Room)> TwoInARoom(int port)
    {
        var keeper = new TestClient("keeper", port);
        var partner = new TestClient("partner", port);
        Assert.Equal(ResultCode.Success, await keeper.ConnectAsync());
        Assert.Equal(ResultCode.Success, await partner.ConnectAsync());
        var room = await keeper.CreateRoomAsync("LimitGame9");
        Assert.Equal(ResultCode.Success, await keeper.EnterRoomAsync(room));
        Assert.Equal(ResultCode.Success, await partner.EnterRoomAsync(room));
        return (keeper, partner, room);
    }
}
