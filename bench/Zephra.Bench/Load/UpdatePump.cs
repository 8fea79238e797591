using System.Collections.Concurrent;
using System.Globalization;
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// Calls <see cref="MultiplayerClient.Update"/> for its share of the library clients as soon as
/// they have events, instead of polling every client on a timer: a client's
/// <see cref="MultiplayerClient.EventsWaiting"/> puts it on the ready list. Each client belongs to
/// one pump, so its Update never runs on two threads at once. Two ways to run:
/// <list type="bullet">
/// <item>On a thread of its own (the default), like a game's own loop: the signal wakes the
/// thread when it sleeps. It sleeps only when no client is ready, so a busy pump is never woken,
/// and without spinning first (a spinning wait costs more CPU than the wake it saves). Every wake
/// of a sleeping thread is a context switch the figures include.</item>
/// <item>On the thread pool: the signal queues the pump as one work item (at most one at a time)
/// on the signalling thread's local queue, and the item updates every ready client and ends. No
/// thread sleeps or is woken for it, so the figures are the library's own hand-off (queue, signal,
/// Update) without the cost of waking a thread of the game's.</item>
/// </list>
/// </summary>
public sealed class UpdatePump : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<MultiplayerClient> _ready = new();
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);
    private readonly Thread? _thread;

    // Own thread: 1 while the thread sleeps or is about to; whoever turns it to 0 owns the wake-up.
    private int _sleeping;

    // Pool: 1 from the queueing of a work item until it has found the ready list empty.
    private int _scheduled;
    private volatile bool _stopped;

    public UpdatePump(int number, bool onPool)
    {
        if (!onPool)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "pump" + number.ToString(CultureInfo.InvariantCulture) };
            _thread.Start();
        }
    }

    public void Attach(MultiplayerClient client) => client.EventsWaiting = () => Ready(client);

    /// <summary>Stops calling Update; when it returns no Update runs any more.</summary>
    public void Stop()
    {
        _stopped = true;
        Interlocked.MemoryBarrier();
        if (_thread is null)
        {
            // A work item queued from here on finds the pump stopped and updates nobody.
            while (Volatile.Read(ref _scheduled) == 1)
            {
                Thread.Sleep(1);
            }
        }
        else
        {
            do
            {
                _wake.Set();
            }
            while (!_thread.Join(10));
        }

        _wake.Dispose();
    }

    /// <summary>The pool's entry: updates ready clients until none is left.</summary>
    public void Execute()
    {
        do
        {
            UpdateReady();
            Interlocked.Exchange(ref _scheduled, 0);

            // A client made ready after the last look and before the flag went down queued no
            // item (it found the flag up): take the flag back and update it here.
        }
        while (!_stopped && !_ready.IsEmpty && Interlocked.Exchange(ref _scheduled, 1) == 0);
    }

    private void Ready(MultiplayerClient client)
    {
        _ready.Enqueue(client);
        if (_thread is null)
        {
            if (Interlocked.Exchange(ref _scheduled, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: true);
            }

            return;
        }

        // The fence orders the enqueue before the read, as the thread's exchange orders its flag before its look at the queue.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1)
        {
            _wake.Set();
        }
    }

    private void UpdateReady()
    {
        while (!_stopped && _ready.TryDequeue(out var client))
        {
            client.Update();
        }
    }

    private void Run()
    {
        while (!_stopped)
        {
            UpdateReady();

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
