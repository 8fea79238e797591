using System.Collections;
using System.Collections.Concurrent;

namespace Zephra.Client.Platform;

/// <summary>
/// Hands work from any thread to the main loop. Queued work runs at the start of the next frame,
/// in the order it was queued; work queued while the queue drains waits for the following frame.
/// The queue belongs to the scene's host and survives scene reloads.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Scene _scene;

    internal MainThreadDispatcher(Scene scene) => _scene = scene;

    /// <summary>Number of items waiting. Any thread.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main loop. Any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Queues a routine: on the main loop it is started on <paramref name="owner"/> (so the owner's
    /// StopCoroutine/StopAllCoroutines reach it) or, without an owner, as a scene-level routine.
    /// Its first step runs in the same frame's routine phase. Any thread.
    /// </summary>
    public void Enqueue(IEnumerator routine, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _queue.Enqueue(() =>
        {
            if (owner is null)
            {
                _scene.StartRoutine(routine);
            }
            else
            {
                owner.StartCoroutine(routine);
            }
        });
    }

    internal void Drain()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _scene.Log.Error("main-thread work", ex);
            }
        }
    }
}
