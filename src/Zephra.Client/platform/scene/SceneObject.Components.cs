namespace Zephra.Client.Platform;

public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];

    /// <summary>The components in the order they were added. The list is live.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Adds a new component. When the object is part of a scene a behaviour's Awake runs at once,
    /// then OnEnable when the object is active in hierarchy.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T { Owner = this };
        AttachComponent(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The existing component of type <typeparamref name="T"/>, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                list.Add(match);
            }
        }

        return list;
    }

    /// <summary>
    /// Components of type <typeparamref name="T"/> on this object and its descendants, in tree
    /// order. Inactive objects are skipped (with their subtrees) unless <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in this subtree, in tree order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            var found = p.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys one component now: OnDisable and OnDestroy for a behaviour, then removal.</summary>
    public static void DestroyComponent(Component? component) => component?.DestroyComponent();

    internal void SyncComponents()
    {
        // Index loop: a hook may add components to this object.
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].Sync();
        }
    }

    internal void RemoveComponentEntry(Component component)
    {
        _components.Remove(component);
        Scene?.MarkStructureChanged();
    }

    private void AttachComponent(Component component)
    {
        _components.Add(component);
        Scene?.MarkStructureChanged();
        component.Sync();
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                list.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(list, includeInactive);
        }
    }
}
