/*
 * Drives a SocketPump over real TCP, with the test as the WebSocket client at the far end.
 * LoopbackPair opens both ends, the pump writes to the server end, and ReadAsync puts whole
 * messages together at the client end. The SendQueueMeter given to the pump shows how many bytes
 * are still queued. One test covers order and completeness under contention, the other what Close
 * does to frames queued before and after it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Zephra.Server.Net;

namespace Zephra.Server.Tests.Net;

/// <summary>
/// The writes of one socket, queued from many threads at once over a real loopback connection:
/// whichever thread writes, every frame arrives once, each thread's frames in the order it queued
/// them, and the queue's byte count returns to zero.
/// </summary>
public sealed class SocketPumpWriteTests
{
    /// <summary>
    /// Also the length of the array of expected numbers, which is indexed by the thread number at
    /// the start of each frame.
    /// </summary>
    private const int Threads = 6;

    [Theory]
    [InlineData(2_000, 40, true)] // the reader keeps up: most writes finish at once, on the queuing threads
    [InlineData(1_500, 4_000, false)] // the reader starts only after everything is queued: writes wait, the pool drains
    public async Task FramesFromManyThreadsArriveOnceAndInTheOrderEachThreadQueuedThem(int perThread, int padding, bool readWhileSending)
    {
        using var pair = await LoopbackPair.OpenAsync();
        var meter = new SendQueueMeter();
        // Neither limit may be reached, or frames could be missing for another reason than the one
        // tested. The slow case queues 9,000 frames of about 4 KB, some 36 MB, against a limit of
        // 1 GiB.
        var settings = new ServerSettings { ConnectionQueueCapacity = Threads * perThread, ConnectionQueueBytes = 1L << 30 };
        var pump = new SocketPump(pair.Server, "test", settings, TimeProvider.System, meter, NullLogger.Instance);
        var pad = new string('x', padding);
        var total = Threads * perThread;

        // Null means that reading begins only after all senders are done, so the frames pile up
        // first.
        var reading = readWhileSending ? ReadAsync(pair.Client, total) : null;
        using var start = new Barrier(Threads);
        var senders = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(
            () =>
            {
                // Releases all six senders together for the most contention. Each blocks here,
                // which is why they run as LongRunning tasks instead of occupying pool threads.
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    // A frame reads like "3 17 xxx": thread, number, padding. The padding has no
                    // spaces, so splitting gives exactly three parts.
                    pump.Send(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{t} {i} {pad}")));
                }
            },
            TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(senders);
        var received = await (reading ?? ReadAsync(pair.Client, total));

        // Holds the number expected next from each thread. If frame 18 of thread 3 came before 17,
        // next[3] would still be 17 and the check would fail; a lost or repeated frame fails the
        // same way. Frames of different threads may mix freely.
        var next = new int[Threads];
        foreach (var text in received)
        {
            var parts = text.Split(' ');
            var thread = int.Parse(parts[0], CultureInfo.InvariantCulture);
            Assert.Equal(next[thread], int.Parse(parts[1], CultureInfo.InvariantCulture));
            Assert.Equal(padding, parts[2].Length);
            next[thread]++;
        }

        Assert.All(next, count => Assert.Equal(perThread, count));
        // The client can have the last frame before the pump has taken its bytes off the meter, so
        // the count gets up to five seconds to reach zero.
        var settle = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (meter.QueuedBytes != 0 && DateTime.UtcNow < settle)
        {
            await Task.Delay(10);
        }

        Assert.Equal(0, meter.QueuedBytes);
    }

    [Fact]
    public async Task AClosedSocketGetsTheQueuedFramesThenTheCloseAndNothingAfterIt()
    {
        using var pair = await LoopbackPair.OpenAsync();
        var meter = new SendQueueMeter();
        var pump = new SocketPump(pair.Server, "test", new ServerSettings(), TimeProvider.System, meter, NullLogger.Instance);
        pump.Send("first"u8.ToArray());
        pump.Send("second"u8.ToArray());
        pump.Close(WebSocketCloseStatus.NormalClosure, "bye");
        // Queued after Close, so it must neither reach the client nor stay counted in the meter.
        pump.Send("late"u8.ToArray());

        Assert.Equal(["first", "second"], await ReadAsync(pair.Client, 2));
        var buffer = new byte[64];
        // Had the late frame been written before the close, this receive would return text.
        var end = await pair.Client.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, end.MessageType);
        Assert.Equal("bye", pair.Client.CloseStatusDescription);
        Assert.Equal(0, meter.QueuedBytes);
    }

    private static async Task<List<string>> ReadAsync(WebSocket socket, int count)
    {
        var texts = new List<string>(count);
        var buffer = new byte[64 * 1024];
        // One deadline covers the whole call, so a missing frame ends in a cancellation and not in
        // a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (texts.Count < count)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // A message can arrive in pieces, and each is put after the bytes already read.
                // The buffer must hold a whole message, so frames above 64 KiB would need a larger
                // one.
                result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            texts.Add(Encoding.UTF8.GetString(buffer, 0, length));
        }

        return texts;
    }

    /// <summary>Both ends of a WebSocket over a loopback TCP connection on a free port.</summary>
    private sealed class LoopbackPair : IDisposable
    {
        private LoopbackPair(WebSocket server, WebSocket client)
        {
            Server = server;
            Client = client;
        }

        public WebSocket Server { get; }

        public WebSocket Client { get; }

        public static async Task<LoopbackPair> OpenAsync()
        {
            // Port 0 lets the system choose, and the chosen port is read back from LocalEndpoint.
            // Disposing the listener on return does not close the accepted connection.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var client = new TcpClient();
            var accepting = listener.AcceptTcpClientAsync();
            await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            var server = await accepting;
            // There is no HTTP upgrade here; the open streams are wrapped directly. The two roles
            // must be opposite, because a WebSocket client masks its frames and a server does not.
            return new LoopbackPair(
                WebSocket.CreateFromStream(server.GetStream(), new WebSocketCreationOptions { IsServer = true }),
                WebSocket.CreateFromStream(client.GetStream(), new WebSocketCreationOptions { IsServer = false }));
        }

        public void Dispose()
        {
            Server.Dispose();
            Client.Dispose();
        }
    }
}
