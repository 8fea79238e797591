using System.Collections.Concurrent;
using System.Globalization;
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// A thread that calls <see cref="MultiplayerClient.Update"/> for its share of the library clients
/// as soon as they have events, instead of polling every client on a timer: a client's
/// <see cref="MultiplayerClient.EventsWaiting"/> puts it on the ready list and wakes the thread
/// when it sleeps. The thread sleeps only when no client is ready, so a busy pump is never woken,
/// and it sleeps without spinning first (a spinning wait costs more CPU than the wake it saves).
/// </summary>
public sealed class UpdatePump
{
    private readonly ConcurrentQueue<MultiplayerClient> _ready = new();
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);
    private readonly Thread _thread;

    // 1 while the thread sleeps or is about to; whoever turns it to 0 owns the wake-up.
    private int _sleeping;
    private volatile bool _stopped;

    public UpdatePump(int number)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "pump" + number.ToString(CultureInfo.InvariantCulture) };
        _thread.Start();
    }

    public void Attach(MultiplayerClient client) => client.EventsWaiting = () => Ready(client);

    /// <summary>Stops calling Update; when it returns the thread has ended.</summary>
    public void Stop()
    {
        _stopped = true;
        do
        {
            _wake.Set();
        }
        while (!_thread.Join(10));
        _wake.Dispose();
    }

    private void Ready(MultiplayerClient client)
    {
        _ready.Enqueue(client);

        // The fence orders the enqueue before the read, as the thread's exchange orders its flag before its look at the queue.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1)
        {
            _wake.Set();
        }
    }

    private void Run()
    {
        while (!_stopped)
        {
            while (!_stopped && _ready.TryDequeue(out var client))
            {
                client.Update();
            }

            // Reset before the flag goes up, so the Set of a producer that takes the flag is never lost.
            _wake.Reset();
            Interlocked.Exchange(ref _sleeping, 1);

            // A client made ready since the last look: take the wake-up back unless a producer already has.
            if (!_ready.IsEmpty && Interlocked.Exchange(ref _sleeping, 0) == 1)
            {
                continue;
            }

            _wake.Wait();
        }
    }
}
