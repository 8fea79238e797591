namespace Zephra.Client.Platform;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>: a widget or a <see cref="Behaviour"/>.
/// Components are created only through <see cref="SceneObject.AddComponent{T}"/>; main thread only.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The scene of the owner, or null while the owner is not part of a scene.</summary>
    public Scene? Scene => Owner.Scene;

    /// <summary>True once the component or its owner has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Switched-off components are not drawn, hit or updated. Defaults to true.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner.OnComponentEnabledChanged();
        }
    }

    /// <summary>Enabled, not destroyed, and the owner is active in hierarchy inside a scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.IsLive;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Called when <see cref="IsActiveAndEnabled"/> changes (after Awake for behaviours).</summary>
    internal virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>Called once when the owner first becomes part of a scene.</summary>
    internal virtual void OnAttachedToScene()
    {
    }

    /// <summary>Called once when the component is destroyed (itself or with its owner).</summary>
    internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Runs on a fresh copy made by <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/>
    /// after the fields were copied; resets per-instance run-time state.
    /// </summary>
    internal virtual void OnCopied()
    {
    }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    private bool _attached;
    private bool _live;

    /// <summary>Brings attach and live state in line with the owner; runs the hooks that changed.</summary>
    internal void Sync()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!_attached && Owner.Scene is not null)
        {
            _attached = true;
            OnAttachedToScene();
        }

        bool live = IsActiveAndEnabled;
        if (live != _live)
        {
            _live = live;
            OnLiveChanged(live);
        }
    }

    internal void ResetCopiedState()
    {
        _attached = false;
        _live = false;
        IsDestroyed = false;
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_live)
        {
            _live = false;
            OnLiveChanged(false);
        }

        IsDestroyed = true;
        if (_attached)
        {
            OnDestroyed();
        }

        Owner.RemoveComponentEntry(this);
    }
}
