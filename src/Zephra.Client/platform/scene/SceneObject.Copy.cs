using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zephra.Client.Platform;

public sealed partial class SceneObject
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopyFields = new();

    /// <summary>
    /// Makes a deep copy of <paramref name="original"/>: the object, all its descendants and all
    /// their components (behaviours included) with their field values. Fields of a copied component
    /// that refer to objects or components inside the original subtree (also inside lists and arrays)
    /// are pointed at the matching copies; references outside the subtree are kept. Handler lists
    /// (<see cref="WidgetEvent"/>) are duplicated. Run-time state (routines, started flags,
    /// animation progress) is not copied.
    /// <para>
    /// The copy goes last under <paramref name="parent"/>; null means the original's scene root
    /// (or stays detached when the original is detached). Local transform values are kept. Awake
    /// and OnEnable of the copy's behaviours run before this returns when the copy lands in a scene.
    /// Costs reflection over the copied components' fields.
    /// </para>
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot copy destroyed object '{original.Name}'");
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = original.CopyTree(map);
        foreach (var target in map.Values)
        {
            if (target is Component component)
            {
                RemapFields(component, map);
            }
        }

        foreach (var target in map.Values)
        {
            if (target is Component component)
            {
                component.OnCopied();
            }
        }

        parent ??= original.Scene?.Root;
        if (parent is not null)
        {
            copy.SetParent(parent);
        }
        else
        {
            copy.RefreshSubtree();
        }

        return copy;
    }

    /// <summary>Copies <paramref name="original"/> under <paramref name="parent"/> and centres the copy on <paramref name="worldPosition"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent, System.Numerics.Vector2 worldPosition)
    {
        var copy = Instantiate(original, parent);
        copy.WorldPosition = worldPosition;
        return copy;
    }

    private SceneObject CopyTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name)
        {
            Tag = Tag,
            _activeSelf = _activeSelf,
            LocalPosition = LocalPosition,
            Size = Size,
            Scale = Scale,
            Rotation = Rotation,
        };
        map[this] = copy;
        foreach (var component in _components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var c = component.ShallowCopy();
            c.Owner = copy;
            c.ResetCopiedState();
            copy._components.Add(c);
            map[component] = c;
        }

        foreach (var child in _children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = child.CopyTree(map);
            childCopy.Parent = copy;
            copy._children.Add(childCopy);
        }

        return copy;
    }

    private static void RemapFields(Component component, Dictionary<object, object> map)
    {
        foreach (var field in CopyFields.GetOrAdd(component.GetType(), FindCopyFields))
        {
            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }

            var replaced = RemapValue(value, field.FieldType, map);
            if (!ReferenceEquals(replaced, value))
            {
                field.SetValue(component, replaced);
            }
        }
    }

    private static object RemapValue(object value, Type fieldType, Dictionary<object, object> map)
    {
        if (value is SceneObject or Component)
        {
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        if (value is ICopyOnInstantiate copyable)
        {
            return copyable.CopyForInstance();
        }

        if (value is Array array && IsSceneReference(fieldType.GetElementType()))
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mapped))
                {
                    copy.SetValue(mapped, i);
                }
            }

            return copy;
        }

        if (value is IList list && fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list)
            {
                copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
            }

            return copy;
        }

        return value;
    }

    private static FieldInfo[] FindCopyFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = field.FieldType;
                bool wanted = IsSceneReference(ft)
                    || typeof(ICopyOnInstantiate).IsAssignableFrom(ft)
                    || (ft.IsArray && IsSceneReference(ft.GetElementType()))
                    || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsSceneReference(ft.GetGenericArguments()[0]));
                if (wanted)
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    private static bool IsSceneReference(Type? t) =>
        t is not null && (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t));
}
