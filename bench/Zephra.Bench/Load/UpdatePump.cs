using System.Collections.Concurrent;
using Zephra.Multiplayer;

namespace Zephra.Bench.Load;

/// <summary>
/// Calls <see cref="MultiplayerClient.Update"/> for its share of the library clients as soon as
/// they have events, instead of polling every client on a timer: a client's
/// <see cref="MultiplayerClient.EventsWaiting"/> puts it on the ready list and, when the pump is
/// not running, queues one run on the thread pool (on the thread that received the frame, so
/// usually without waking another). One run at a time, so no client's listeners are ever called
/// from two threads at once.
/// </summary>
public sealed class UpdatePump : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<MultiplayerClient> _ready = new();

    // 1 while a run is queued or draining (or for good once stopped).
    private int _scheduled;
    private volatile bool _stopped;

    public void Attach(MultiplayerClient client) => client.EventsWaiting = () => Ready(client);

    /// <summary>Stops calling Update; when the task ends no run is in progress and none will start.</summary>
    public async Task StopAsync()
    {
        _stopped = true;
        while (Interlocked.CompareExchange(ref _scheduled, 1, 0) != 0)
        {
            await Task.Delay(1);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (!_stopped && _ready.TryDequeue(out var client))
            {
                client.Update();
            }

            Interlocked.Exchange(ref _scheduled, 0);

            // A client made ready after the drain and before the reset found the pump running: take it too.
            if (_stopped || _ready.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0)
            {
                return;
            }
        }
    }

    private void Ready(MultiplayerClient client)
    {
        _ready.Enqueue(client);
        if (Interlocked.Exchange(ref _scheduled, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: true);
        }
    }
}
