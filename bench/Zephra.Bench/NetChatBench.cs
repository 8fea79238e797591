/*
 * Drives a chat load through a server in the same process and prints throughput, latency and GC
 * pauses. RunAsync starts the pump threads before it seats the rooms, because every set-up step
 * awaits a task source that a listener completes while a pump calls Update. Sender tasks then put
 * a Stopwatch timestamp into each chat, and the receiving listener subtracts it from its own
 * reading, which works because both ends share one clock. The listeners' counters are plain fields
 * written on pump threads, so RunAsync reads them after joining those threads.
 */
using System.Diagnostics;
using System.Globalization;
using Zephra.Bench.Load;
using Zephra.Multiplayer;
using Zephra.Server;

namespace Zephra.Bench;

/// <summary>
/// Room chat under load: a server on a free loopback port, rooms of five connected library
/// clients, every client chatting at a steady rate. Reports delivered messages per second (each
/// chat reaches all five members) and the delivery latency from the send call to the listener.
/// Bounded: at most the given rooms and seconds, loopback only.
/// </summary>
public static class NetChatBench
{
    private const int MembersPerRoom = 5;

    /// <summary>
    /// Returns 2 for an option out of range and 0 after a full run; a set-up step that is refused
    /// ends the run with an exception.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rooms = BenchArgs.Option(args, "--rooms", 1000);
        var seconds = BenchArgs.Option(args, "--seconds", 10);
        var ratePerClient = BenchArgs.Option(args, "--rate", 2.5);
        var pumps = BenchArgs.Option(args, "--pumps", 2);
        // The rate must be above zero because StartSenders divides by it.
        if (rooms is < 1 or > 2000 || seconds is < 1 or > 120 || ratePerClient is <= 0 or > 40)
        {
            Console.Error.WriteLine("net: --rooms 1..2000, --seconds 1..120, --rate 0..40 chats per client per second");
            return 2;
        }

        // Thousands of new devices from one address: the limit of first sign-ins per address is off.
        await using var server = await GameServerHost.StartAsync(new ServerSettings { Port = 0, BotsEnabled = false, FirstSignInsPerAddress = 0 });
        Console.WriteLine($"server on port {server.Port}; {rooms} rooms x {MembersPerRoom} clients, {ratePerClient} chats/s each, {seconds} s measured");

        // ToArray fixes the members: each one creates a client, and a lazy sequence would build
        // new ones at every enumeration.
        var members = Enumerable.Range(0, rooms * MembersPerRoom).Select(i => new Member(i, server.Port)).ToArray();
        using var stop = new CancellationTokenSource();
        var pumpThreads = StartPumps(members, pumps, stop.Token);
        var setup = Stopwatch.StartNew();
        await SetUpRoomsAsync(members, rooms);
        Console.WriteLine($"set-up: {members.Length} clients connected and seated in {setup.Elapsed.TotalSeconds:F1} s");

        var warmUp = TimeSpan.FromSeconds(2);
        var measured = TimeSpan.FromSeconds(seconds);
        var clock = Stopwatch.StartNew();
        // The bounds are in Stopwatch ticks, the unit onChatReceived compares them with. With 10
        // seconds asked for, the window runs from 2 s to 12 s after this point.
        var windowStart = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var windowEnd = windowStart + (long)(measured.TotalSeconds * Stopwatch.Frequency);
        // Set before the first chat goes out, since the default window starts at long.MaxValue and
        // counts nothing.
        foreach (var m in members)
        {
            m.Listener.Window = (windowStart, windowEnd);
        }

        var senders = StartSenders(members, ratePerClient, warmUp + measured, stop.Token);
        await Task.Delay(warmUp);
        // Sampled around the second delay, so the GC differences cover about the span of the
        // window, though timed by Task.Delay and not by its tick bounds.
        var (gcBefore, pauseBefore) = (GC.CollectionCount(2), GC.GetTotalPauseDuration());
        await Task.Delay(measured);
        var (gcAfter, pauseAfter) = (GC.CollectionCount(2), GC.GetTotalPauseDuration());
        // Makes the Sent counts final and rethrows a failure from any sender.
        await Task.WhenAll(senders);
        await Task.Delay(TimeSpan.FromSeconds(2)); // let the last messages arrive
        stop.Cancel();
        // Once joined, the pumps call Update no more, so the counters read below have stopped
        // changing.
        foreach (var t in pumpThreads)
        {
            t.Join();
        }

        var latencies = members.SelectMany(m => m.Listener.LatenciesMicros).Order().ToArray();
        var inWindow = members.Sum(m => m.Listener.DeliveredInWindow);
        var sent = members.Sum(m => m.Sent);
        var delivered = members.Sum(m => m.Listener.Delivered);
        // These totals include the warm-up; only the rate and the latencies are limited to the
        // window.
        Console.WriteLine($"sent {sent} chats, delivered {delivered} of {sent * MembersPerRoom} expected deliveries");
        // With the default options 5,000 clients x 2.5 chats x 5 members make 62,500 msg/s the
        // full rate.
        Console.WriteLine($"delivered per second (measured window): {inWindow / measured.TotalSeconds:F0} msg/s");
        Console.WriteLine($"latency p50 {Percentile(latencies, 0.50)} ms, p99 {Percentile(latencies, 0.99)} ms, max {Percentile(latencies, 1.0)} ms");
        // Collection counts and the first pause figure are totals since the process started; the
        // last two are differences over the window. Server and clients share the process, so the
        // pauses hit both.
        Console.WriteLine($"GC: server {System.Runtime.GCSettings.IsServerGC}, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all, {(pauseAfter - pauseBefore).TotalMilliseconds:F0} ms and {gcAfter - gcBefore} full collections while measured");

        foreach (var m in members)
        {
            m.Client.Disconnect();
        }

        await Task.Delay(500);
        foreach (var m in members)
        {
            m.Client.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// Seats room r with the five members from index r * 5, so room 2 gets 10 to 14. The first
    /// creates the room once all five are connected, then all five enter it, the creator included.
    /// The semaphore lets 64 rooms be in set-up at once.
    /// </summary>
    private static async Task SetUpRoomsAsync(Member[] members, int rooms)
    {
        using var limit = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(async r =>
        {
            await limit.WaitAsync();
            try
            {
                // Copied to an array because a span cannot be kept across the awaits below.
                var group = members.AsSpan(r * MembersPerRoom, MembersPerRoom).ToArray();
                await Task.WhenAll(group.Select(m => m.ConnectAsync()));
                var roomId = await group[0].CreateRoomAsync(r);
                await Task.WhenAll(group.Select(m => m.EnterAsync(roomId)));
            }
            finally
            {
                limit.Release();
            }
        }));
    }

    /// <summary>Threads that pump their share of the clients, as a game's frame loop would.</summary>
    private static Thread[] StartPumps(Member[] members, int count, CancellationToken stop)
    {
        var threads = new Thread[count];
        for (var t = 0; t < count; t++)
        {
            // The modulo gives each client to exactly one pump, so two pumps never update the same
            // client; with two pumps, pump 0 has the even indexes. ToArray runs the filter now,
            // while t still has this pump's number, as the closures share the loop variable.
            var share = members.Where(m => m.Index % count == t).ToArray();
            threads[t] = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    foreach (var m in share)
                    {
                        m.Client.Update();
                    }

                    // A frame loop, not a spin: about a millisecond between passes.
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "pump" + t };
            threads[t].Start();
        }

        return threads;
    }

    /// <summary>Each client chats every 1/rate seconds, the clients spread evenly over the interval.</summary>
    private static Task[] StartSenders(Member[] members, double ratePerClient, TimeSpan duration, CancellationToken stop)
    {
        var interval = TimeSpan.FromSeconds(1 / ratePerClient);
        const int SenderCount = 4;
        return Enumerable.Range(0, SenderCount).Select(s => Task.Run(async () =>
        {
            var share = members.Where(m => m.Index % SenderCount == s).ToArray();
            var started = Stopwatch.GetTimestamp();
            // First due times: at 2.5 chats/s the interval is 400 ms, so in a share of 1,250
            // clients each starts 0.32 ms after the one before.
            var next = share.Select((_, i) => interval * i / share.Length).ToArray();
            while (!stop.IsCancellationRequested && Stopwatch.GetElapsedTime(started) < duration)
            {
                var now = Stopwatch.GetElapsedTime(started);
                for (var i = 0; i < share.Length; i++)
                {
                    if (next[i] <= now)
                    {
                        share[i].SendChat();
                        // Counted from the due time and not from now, so a late pass does not
                        // lower the average rate; a client several intervals behind catches up by
                        // one chat a pass.
                        next[i] += interval;
                    }
                }

                await Task.Delay(1);
            }
        })).ToArray();
    }

    /// <summary>
    /// Needs ascending input. The index is p times the count, rounded down and capped at the last:
    /// of 5 samples p50 takes index 2, and p 1.0 gives 5, capped to 4, the maximum. No samples give
    /// "-".
    /// </summary>
    private static string Percentile(long[] sortedMicros, double p) =>
        sortedMicros.Length == 0 ? "-" : (sortedMicros[(int)Math.Min(sortedMicros.Length - 1, Math.Floor(p * sortedMicros.Length))] / 1000.0).ToString("F2", CultureInfo.InvariantCulture);

    private sealed class Member
    {
        private static readonly string Padding = new('x', 40);

        public Member(int index, int port)
        {
            Index = index;
            UserName = "bench" + index.ToString(CultureInfo.InvariantCulture);
            Client.Initialize("bench", "127.0.0.1", port);
            Client.SetRecoveryAllowance(15);
            // Attached before Connect is called, so the listener is there when the answer comes.
            Listener.ListenTo(Client);
        }

        public int Index { get; }

        public string UserName { get; }

        public MultiplayerClient Client { get; } = new();

        public BenchListener Listener { get; } = new();

        /// <summary>
        /// Incremented without a lock because the index split in StartSenders gives each member to
        /// one sender task.
        /// </summary>
        public long Sent { get; private set; }

        public async Task ConnectAsync()
        {
            // The two dollar signs make double braces the holes, so the JSON's own single braces
            // stay literal.
            var auth = $$"""{"DisplayName":"{{UserName}}","PlayerName":"{{UserName}}","UserToken":"{{UserName}}","UserType":"guest","DeviceId":"{{UserName}}","ImeiId":"Android","VersionCode":80,"IpAddress":"","Valid":"Zephra7","ProfilePicURL":"pic0"}""";
            Client.Connect(UserName, auth);
            Expect(await Listener.Connected.Task, "connect");
        }

        public async Task<string> CreateRoomAsync(int number)
        {
            Client.CreateTurnRoom("LimitGame" + number.ToString(CultureInfo.InvariantCulture), UserName, MembersPerRoom, new Dictionary<string, string> { ["TableType"] = "LimitGame" }, 20);
            var created = await Listener.Created.Task;
            Expect(created.Result, "create room");
            // Data is read only after Expect has accepted the result.
            return created.Data!.Id;
        }

        /// <summary>
        /// Subscribes, then joins, each step awaiting its answer. The task sources complete only
        /// once, so a second call would see the old answers at once.
        /// </summary>
        public async Task EnterAsync(string roomId)
        {
            Client.SubscribeRoom(roomId);
            Expect(await Listener.Subscribed.Task, "subscribe");
            Client.JoinRoom(roomId);
            Expect(await Listener.Joined.Task, "join");
        }

        public void SendChat()
        {
            // Gives "29#", the send time, "|" and 40 filler characters; onChatReceived reads the
            // number between "#" and "|", so both must change together.
            Client.SendChat("29#" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + "|" + Padding);
            Sent++;
        }

        private void Expect(byte result, string step)
        {
            if (result != ResultCode.Success)
            {
                throw new InvalidOperationException($"{UserName}: {step} answered {result}");
            }
        }
    }

    /// <summary>Completes the set-up steps and measures chat deliveries; called only on its client's pump thread.</summary>
    private sealed class BenchListener : LibraryListener
    {
        private readonly List<long> _latencies = [];

        /// <summary>
        /// Continuations run asynchronously so that the set-up code awaiting this does not run
        /// inside Update on the pump thread and hold up the pump's other clients.
        /// </summary>
        public TaskCompletionSource<byte> Connected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource<RoomEvent> Created { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource<byte> Subscribed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource<byte> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Start is inclusive and End exclusive, both in Stopwatch ticks.
        /// </summary>
        public (long Start, long End) Window { get; set; } = (long.MaxValue, long.MaxValue);

        public long Delivered { get; private set; }

        public long DeliveredInWindow { get; private set; }

        public IEnumerable<long> LatenciesMicros => _latencies;

        public override void onChatReceived(ChatEvent e)
        {
            // Read first, so that parsing does not count as latency.
            var now = Stopwatch.GetTimestamp();
            var bar = e.Message.IndexOf('|', StringComparison.Ordinal);
            // The prefix has no bar, so a bar that is found stands at index 3 or later and the
            // slice length is never negative; "29#|" gives an empty slice, which fails to parse.
            if (!e.Message.StartsWith("29#", StringComparison.Ordinal) || bar < 0 || !long.TryParse(e.Message.AsSpan(3, bar - 3), CultureInfo.InvariantCulture, out var sentAt))
            {
                return;
            }

            Delivered++;
            if (now >= Window.Start && now < Window.End)
            {
                DeliveredInWindow++;
                // Multiplies before dividing, or whole-number division would cut the result to
                // full seconds: 25,000 ticks at 10 MHz give 2,500 microseconds.
                _latencies.Add((now - sentAt) * 1_000_000 / Stopwatch.Frequency);
            }
        }

        /// <summary>
        /// TrySetResult, here and below, ignores a repeated event where SetResult would throw on
        /// the pump thread.
        /// </summary>
        public override void onConnectDone(ConnectEvent e) => Connected.TrySetResult(e.Result);

        public override void onCreateRoomDone(RoomEvent e) => Created.TrySetResult(e);

        public override void onSubscribeRoomDone(RoomEvent e) => Subscribed.TrySetResult(e.Result);

        public override void onJoinRoomDone(RoomEvent e) => Joined.TrySetResult(e.Result);

        public override void onLog(string message) => Console.Error.WriteLine("client: " + message);
    }
}
