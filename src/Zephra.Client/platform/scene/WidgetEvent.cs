namespace Zephra.Client.Platform;

/// <summary>Implemented by per-object state that a copy must duplicate rather than share.</summary>
internal interface ICopyOnInstantiate
{
    object CopyForInstance();
}

/// <summary>
/// An ordered list of handlers. Invoking runs a snapshot of the list, so a handler may add or
/// remove handlers (the change applies from the next invocation). A handler that throws is logged
/// by the scene and the remaining handlers still run. Copies of an object get their own list
/// holding the same handlers.
/// </summary>
public sealed class WidgetEvent : ICopyOnInstantiate
{
    private readonly List<Action> _handlers = [];
    private Action[] _snapshot = [];
    private bool _dirty;

    public int Count => _handlers.Count;

    public void AddListener(Action handler)
    {
        _handlers.Add(handler);
        _dirty = true;
    }

    public void RemoveListener(Action handler) => _dirty |= _handlers.Remove(handler);

    public void RemoveAllListeners()
    {
        _handlers.Clear();
        _dirty = true;
    }

    /// <summary>Runs every handler in order; failures go to <paramref name="log"/>.</summary>
    public void Invoke(ILog? log = null)
    {
        if (_dirty)
        {
            _snapshot = [.. _handlers];
            _dirty = false;
        }

        foreach (var handler in _snapshot)
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                (log ?? NullLog.Instance).Error("event handler", ex);
            }
        }
    }

    object ICopyOnInstantiate.CopyForInstance()
    {
        var copy = new WidgetEvent();
        copy._handlers.AddRange(_handlers);
        copy._dirty = true;
        return copy;
    }
}

/// <summary>An ordered list of handlers taking one argument; same contract as <see cref="WidgetEvent"/>.</summary>
public sealed class WidgetEvent<T> : ICopyOnInstantiate
{
    private readonly List<Action<T>> _handlers = [];
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        _handlers.Add(handler);
        _dirty = true;
    }

    public void RemoveListener(Action<T> handler) => _dirty |= _handlers.Remove(handler);

    public void RemoveAllListeners()
    {
        _handlers.Clear();
        _dirty = true;
    }

    public void Invoke(T value, ILog? log = null)
    {
        if (_dirty)
        {
            _snapshot = [.. _handlers];
            _dirty = false;
        }

        foreach (var handler in _snapshot)
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                (log ?? NullLog.Instance).Error("event handler", ex);
            }
        }
    }

    object ICopyOnInstantiate.CopyForInstance()
    {
        var copy = new WidgetEvent<T>();
        copy._handlers.AddRange(_handlers);
        copy._dirty = true;
        return copy;
    }
}
