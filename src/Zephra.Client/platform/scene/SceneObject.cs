namespace Zephra.Client.Platform;

/// <summary>
/// A node of the scene: a name, a parent, ordered children (draw order = child order, later
/// children on top), an active flag, a transform and components. Main thread only.
/// <para>
/// An object made with <c>new SceneObject(name)</c> is detached: it belongs to no scene, and
/// its behaviours stay dormant until it is placed under an object of a scene (then Awake, and
/// OnEnable when active, run for the whole subtree in tree order).
/// </para>
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _destroying;

    /// <summary>Creates a detached object.</summary>
    public SceneObject(string name) => Name = name;

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent)
        : this(name) => SetParent(parent);

    internal SceneObject(string name, Scene scene)
        : this(name)
    {
        Scene = scene;
        IsSceneRoot = true;
    }

    public string Name { get; set; }

    /// <summary>A free label for grouping objects (empty by default).</summary>
    public string Tag { get; set; } = "";

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object is part of; null while detached or after destruction.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>True once destroyed; a destroyed object is detached and inert.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was requested inside a frame or input event and waits for its end.</summary>
    internal bool IsPendingDestroy { get; set; }

    public int ChildCount => _children.Count;

    /// <summary>The children in draw order. The list is live; copy it before changing the hierarchy while iterating.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The child at <paramref name="index"/>; throws <see cref="ArgumentOutOfRangeException"/> when there is none.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (0 when there is no parent).</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null)
            {
                return;
            }

            var siblings = Parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            Scene?.MarkStructureChanged();
        }
    }

    /// <summary>Moves this object to the end of its parent's children (drawn on top).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves this object to the start of its parent's children (drawn first).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active. O(1).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Active in hierarchy, part of a scene and not being destroyed: updated, drawn and hit.</summary>
    internal bool IsLive => _activeInHierarchy && Scene is not null && !IsDestroyed && !_destroying;

    /// <summary>
    /// Shows or hides the object and its subtree. Behaviours that become live or stop being live
    /// get OnEnable/OnDisable at once, in tree order; deactivation also stops their routines.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshSubtree();
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null detaches it) at <paramref name="index"/>
    /// (default: last). Local transform values are kept unless <paramref name="keepWorldPosition"/>.
    /// Throws when the move would make a cycle.
    /// </summary>
    public void SetParent(SceneObject? parent, int index = -1, bool keepWorldPosition = false)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsSceneRoot)
        {
            throw new InvalidOperationException("the scene's top objects cannot be moved");
        }

        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"cannot move '{Name}' under destroyed object '{parent.Name}'");
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of itself or of its own descendant");
            }
        }

        var world = WorldPosition;
        var oldScene = Scene;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            var list = parent._children;
            list.Insert(index < 0 || index > list.Count ? list.Count : index, this);
        }

        var newScene = parent?.Scene;
        if (newScene != oldScene)
        {
            SetSceneRecursive(newScene);
        }

        if (keepWorldPosition)
        {
            WorldPosition = world;
        }

        oldScene?.MarkStructureChanged();
        newScene?.MarkStructureChanged();
        RefreshSubtree();
    }

    /// <summary>Creates a new empty child (last in draw order).</summary>
    public SceneObject AddChild(string name) => new(name, this);

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/' ("Bg/FreeChipsText"),
    /// relative to this object; inactive objects are found too. The first child with a matching
    /// name is taken at each step. An empty path returns this object.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (current is not null && !rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (segment.IsEmpty)
            {
                continue;
            }

            current = current.FindChild(segment);
        }

        return current;
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The first object named <paramref name="name"/> in this subtree (this object included), depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var child in _children)
        {
            var found = child.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The path of this object below the scene's roots ("LobbyScreen/Bg/Play"), as <see cref="Scene.Find"/> takes it.</summary>
    public string Path => Parent is null || Parent.IsSceneRoot ? Name : $"{Parent.Path}/{Name}";

    /// <summary>True for the scene's own top objects (<see cref="Scene.Root"/>, <see cref="Scene.Overlay"/>).</summary>
    public bool IsSceneRoot { get; private init; }

    /// <summary>True when <paramref name="other"/> is this object or one of its ancestors.</summary>
    public bool IsSelfOrDescendantOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => Path;

    /// <summary>Destroys <paramref name="obj"/>: at the end of the current frame or input event when called inside one, otherwise at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Scene is { } scene)
        {
            scene.Destroy(obj);
        }
        else
        {
            obj.DestroyNow();
        }
    }

    internal void RefreshSubtree()
    {
        bool parentActive = Parent?._activeInHierarchy ?? true;
        var nodes = CollectSubtree();
        foreach (var node in nodes)
        {
            node._activeInHierarchy = node._activeSelf && (node == this ? parentActive : node.Parent!._activeInHierarchy);
        }

        Scene?.MarkStructureChanged();
        foreach (var node in nodes)
        {
            node.SyncComponents();
        }
    }

    internal void OnComponentEnabledChanged()
    {
        Scene?.MarkStructureChanged();
        SyncComponents();
    }

    /// <summary>Destroys the subtree now: OnDisable for live behaviours, then OnDestroy, then detaches it.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        var nodes = CollectSubtree();
        foreach (var node in nodes)
        {
            node._destroying = true;
        }

        foreach (var node in nodes)
        {
            node.SyncComponents();
        }

        foreach (var node in nodes)
        {
            foreach (var component in node._components.ToArray())
            {
                component.DestroyComponent();
            }
        }

        var scene = Scene;
        Parent?._children.Remove(this);
        Parent = null;
        foreach (var node in nodes)
        {
            node.IsDestroyed = true;
            node.Scene = null;
        }

        scene?.MarkStructureChanged();
    }

    private List<SceneObject> CollectSubtree()
    {
        var list = new List<SceneObject>();
        AddSubtree(list);
        return list;
    }

    private void AddSubtree(List<SceneObject> list)
    {
        list.Add(this);
        foreach (var child in _children)
        {
            child.AddSubtree(list);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }
}
