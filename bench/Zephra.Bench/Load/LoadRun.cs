using System.Diagnostics;
using System.Globalization;

namespace Zephra.Bench.Load;

/// <summary>
/// One target driven by one kind of client: sign in, seat, load, measure, in that order. With the
/// game server's <paramref name="database"/>, full games also read its chips once the tables are seated.
/// </summary>
public sealed class LoadRun(LoadOptions options, LoadTarget target, ClientKind kind, IServerSample? server, string? database, ILoadClient[] clients, ILoadClient[] warmers)
{
    private const int SetUpConcurrency = 64;
    private const int SenderTasks = 4;

    /// <summary>A Limit table with the 500 boot, as the game's lobby asks for it.</summary>
    private static readonly Dictionary<string, string> LimitTable = new(StringComparer.Ordinal)
    {
        ["TableType"] = "LimitGame",
        ["TableBootAmount"] = "Boot_500_fixed",
    };

    private UpdatePump[] _pumps = [];

    public async Task<RunFigures> ExecuteAsync()
    {
        var figures = new RunFigures
        {
            Workload = options.Workload,
            Target = target,
            Client = kind,
            Clients = clients.Length,
            LoadAverage = LoadBench.LoadAverage(),
            WarmUp = string.Create(CultureInfo.InvariantCulture, $"{warmers.Length} sign-ins + {options.WarmUpSettleSeconds} s"),
            ArrivalSeconds = options.Arrival,
        };
        _pumps = StartPumps();
        if ((await ForEachLimitedAsync(warmers, c => c.ConnectAsync())).Any(r => r != 0))
        {
            Console.Error.WriteLine($"{target}/{kind}: a warm-up sign-in was refused");
            return figures;
        }

        await Task.Delay(TimeSpan.FromSeconds(options.WarmUpSettleSeconds));
        var rssBefore = server?.ResidentBytes();
        var cpuBefore = server?.CpuTime();
        var results = await ForEachLimitedAsync(clients, c => c.ConnectAsync());
        figures.Connected = results.Count(r => r == 0);
        if (figures.Connected < clients.Length)
        {
            Console.Error.WriteLine($"{target}/{kind}: {clients.Length - figures.Connected} of {clients.Length} sign-ins refused or failed");
            return figures;
        }

        if (server is not null)
        {
            figures.SignInCpuMicros = (server.CpuTime() - cpuBefore!.Value).TotalMicroseconds / figures.Connected;
        }

        // Tables seated over a span play while the later ones arrive: their moves count from here.
        var seatingStarted = Stopwatch.GetTimestamp();
        if (options.Workload == "idle")
        {
            await Task.Delay(TimeSpan.FromSeconds(3)); // let the server settle after the sign-in burst
        }
        else
        {
            await SeatAsync();
            if (options.Workload == "games" && database is not null)
            {
                figures.ChipsAtStart = ChipBooks.Read(database);
            }
        }

        if (server is not null)
        {
            figures.MemoryPerConnectionBytes = (server.ResidentBytes() - rssBefore!.Value) / (double)figures.Connected;
        }

        if (options.Workload != "idle")
        {
            await LoadAsync(figures, seatingStarted);
        }

        figures.Dropped = clients.Count(c => c.Dropped);
        return figures;
    }

    public async Task StopAsync()
    {
        await Task.WhenAll(clients.Concat(warmers).Select(c => c.CloseAsync()));
        await Task.Delay(300);
        StopPumps();
        foreach (var c in clients.Concat(warmers))
        {
            c.Dispose();
        }
    }

    /// <summary>
    /// Rooms of five: the first of each five creates a Limit table, then all five subscribe and join
    /// it. Table r of N is seated <see cref="LoadOptions.Arrival"/> x r / N seconds after the first
    /// (all at once for 0), so the tables' games run out of step as they do when players arrive.
    /// </summary>
    private async Task SeatAsync()
    {
        var rooms = clients.Length / LoadWire.MembersPerRoom;
        var span = TimeSpan.FromSeconds(options.Arrival);
        var started = Stopwatch.GetTimestamp();
        using var limit = new SemaphoreSlim(SetUpConcurrency);
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(async r =>
        {
            var wait = span * r / rooms - Stopwatch.GetElapsedTime(started);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }

            await RunLimitedAsync(limit, async () =>
            {
                var group = clients.AsSpan(r * LoadWire.MembersPerRoom, LoadWire.MembersPerRoom).ToArray();
                var room = await group[0].CreateRoomAsync("LimitGame" + r.ToString(CultureInfo.InvariantCulture), LimitTable);
                foreach (var member in group)
                {
                    await member.EnterAsync(room);
                }

                return 0;
            });
        }));
    }

    /// <summary>
    /// The warm-up and the measured window begin once every table is seated, so the steady figures
    /// hold all of them; "from the first second" counts from <paramref name="firstSeated"/>, the
    /// first table's seating.
    /// </summary>
    private async Task LoadAsync(RunFigures figures, long firstSeated)
    {
        var warmUp = TimeSpan.FromSeconds(options.WarmUpSeconds);
        var measured = TimeSpan.FromSeconds(options.Seconds);
        var seated = Stopwatch.GetTimestamp();
        var steadyFrom = seated + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        var end = steadyFrom + (long)(measured.TotalSeconds * Stopwatch.Frequency);
        var senders = options.Workload == "chat" ? StartSenders(warmUp + measured) : [];
        await Task.Delay(warmUp);
        var before = Snapshot.Take(server, clients);
        await Task.Delay(measured);
        var after = Snapshot.Take(server, clients);
        await Task.WhenAll(senders);
        await Task.Delay(TimeSpan.FromSeconds(2)); // the last lines in flight
        StopPumps();
        var samples = options.Workload == "games"
            ? clients.OfType<LibraryClient>().Select(c => c.Player!.MoveLatencies).ToArray()
            : clients.Select(c => c.Latencies).ToArray();
        var all = LatencySamples.SortedMicros(samples, firstSeated, long.MaxValue);
        var steady = LatencySamples.SortedMicros(samples, steadyFrom, end);
        figures.SetLatencies(all, steady);
        figures.Seconds = measured.TotalSeconds;
        figures.MessagesPerSecond = (after.Frames - before.Frames) / measured.TotalSeconds;
        figures.GamesPerSecond = (after.Games - before.Games) / measured.TotalSeconds;
        if (options.Workload == "chat")
        {
            figures.ChatsSent = clients.Sum(c => c.Sent);
            figures.Delivered = samples.Sum(s => s.Count);
            figures.DeliveriesPerSecond = steady.Length / measured.TotalSeconds;
        }
        else
        {
            figures.DeliveriesPerSecond = figures.MessagesPerSecond;
        }

        var deliveries = figures.DeliveriesPerSecond * measured.TotalSeconds;
        if (deliveries > 0)
        {
            figures.ClientCpuPerDeliveryMicros = (after.ClientCpu - before.ClientCpu).TotalMicroseconds / deliveries;
            if (server is not null)
            {
                figures.ServerCpuPerDeliveryMicros = (after.ServerCpu - before.ServerCpu).TotalMicroseconds / deliveries;
            }
        }
    }

    /// <summary>Each client chats every 1/rate seconds, the clients spread evenly over the interval.</summary>
    private Task[] StartSenders(TimeSpan duration)
    {
        var interval = TimeSpan.FromSeconds(1 / options.ChatsPerClientPerSecond);
        return Enumerable.Range(0, SenderTasks).Select(s => Task.Run(async () =>
        {
            var share = clients.Where(c => c.Index % SenderTasks == s).ToArray();
            var started = Stopwatch.GetTimestamp();
            var next = share.Select((_, i) => interval * i / share.Length).ToArray();
            while (Stopwatch.GetElapsedTime(started) < duration)
            {
                var now = Stopwatch.GetElapsedTime(started);
                for (var i = 0; i < share.Length; i++)
                {
                    if (next[i] <= now)
                    {
                        share[i].SendStampedChat();
                        next[i] += interval;
                    }
                }

                await Task.Delay(1);
            }
        })).ToArray();
    }

    /// <summary>
    /// Pump threads for the library clients, each client in one pump's share: Update runs as soon
    /// as a client has events (see <see cref="UpdatePump"/>), so the figures are the library's own
    /// cost and not a frame loop's wait.
    /// </summary>
    private UpdatePump[] StartPumps()
    {
        var library = clients.OfType<LibraryClient>().ToArray();
        if (library.Length == 0)
        {
            return [];
        }

        var pumps = Enumerable.Range(0, options.Pumps).Select(n => new UpdatePump(n, options.PumpsOnPool)).ToArray();
        foreach (var c in library)
        {
            pumps[c.Index % pumps.Length].Attach(c.Client);
        }

        return pumps;
    }

    /// <summary>Stops every pump; from then on no listener runs, so the clients' figures can be read.</summary>
    private void StopPumps()
    {
        foreach (var pump in _pumps)
        {
            pump.Stop();
        }

        _pumps = [];
    }

    private static async Task<T[]> ForEachLimitedAsync<TItem, T>(IEnumerable<TItem> items, Func<TItem, Task<T>> step)
    {
        using var limit = new SemaphoreSlim(SetUpConcurrency);
        return await Task.WhenAll(items.Select(item => RunLimitedAsync(limit, () => step(item))));
    }

    private static async Task<T> RunLimitedAsync<T>(SemaphoreSlim limit, Func<Task<T>> step)
    {
        await limit.WaitAsync();
        try
        {
            return await step();
        }
        finally
        {
            limit.Release();
        }
    }

    private readonly record struct Snapshot(TimeSpan ServerCpu, TimeSpan ClientCpu, long Frames, long Games)
    {
        public static Snapshot Take(IServerSample? server, ILoadClient[] clients) => new(
            server?.CpuTime() ?? TimeSpan.Zero,
            Process.GetCurrentProcess().TotalProcessorTime,
            clients.Sum(c => c.FramesReceived),
            // Every seat hears the end of a game; the first of each five counts it.
            clients.OfType<LibraryClient>().Where(c => c.Index % LoadWire.MembersPerRoom == 0).Sum(c => c.Player?.GamesEnded ?? 0));
    }
}
