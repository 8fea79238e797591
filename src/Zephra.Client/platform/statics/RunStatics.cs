using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zephra.Client.Platform;

/// <summary>How long a static's value is meant to live.</summary>
public enum StaticLifetime
{
    /// <summary>The whole run: survives scene reloads; put back only by <see cref="RunStatics.ResetAll"/>.</summary>
    Run,

    /// <summary>One scene load (a screen's <c>instance</c>): put back by every scene reload as well.</summary>
    Scene,
}

/// <summary>
/// The one owner of the client's mutable statics. Each type that keeps state in statics registers
/// it where it is declared, normally with one line in its static constructor:
/// <c>static UserDetails() => RunStatics.Own(typeof(UserDetails));</c>, which remembers every
/// mutable static field, auto-property and event of the type as its initialisers left it and puts
/// it back on reset. Statics that need more than their first value back (a cache to empty, a client
/// to drop) register an explicit reset with <see cref="Register"/>. A scene reload puts back the
/// <see cref="StaticLifetime.Scene"/> ones; tests call <see cref="ResetAll"/> between cases.
/// Registration is thread-safe (a static constructor may run on any thread); resets run on the
/// main thread.
/// </summary>
public static class RunStatics
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly object Gate = new();
    private static readonly Dictionary<FieldInfo, Entry> Entries = [];

    /// <summary>
    /// Takes ownership of every mutable static of <paramref name="type"/> (non-readonly fields, auto-property
    /// backing fields, event fields, and readonly fields holding a list or dictionary) at its current value,
    /// which is its initial value when called from the static constructor. Members named in
    /// <paramref name="sceneScoped"/> are also put back by every scene reload.
    /// </summary>
    /// <exception cref="InvalidOperationException">A readonly field holds a collection that can be neither cleared nor refilled.</exception>
    public static void Own(Type type, params string[] sceneScoped)
    {
        foreach (var field in type.GetFields(StaticFields))
        {
            if (!IsMutable(field))
            {
                continue;
            }

            var lifetime = sceneScoped.Contains(MemberName(field)) ? StaticLifetime.Scene : StaticLifetime.Run;
            Add(field, lifetime, Snapshot(field));
        }
    }

    /// <summary>
    /// Registers an explicit reset for the static member <paramref name="member"/> of <paramref name="owner"/>
    /// (a field, auto-property or event), replacing any earlier one. Use it for statics whose reset is more
    /// than their first value, or from code that takes a static over from another owner.
    /// </summary>
    public static void Register(Type owner, string member, Action reset, StaticLifetime lifetime = StaticLifetime.Run)
    {
        var field = FieldOf(owner, member) ?? throw new ArgumentException($"{owner.FullName} has no static member '{member}'", nameof(member));
        Add(field, lifetime, reset);
    }

    /// <summary>Forgets the reset of a static member (it moved away, or became a constant).</summary>
    public static void Unregister(Type owner, string member)
    {
        if (FieldOf(owner, member) is { } field)
        {
            lock (Gate)
            {
                Entries.Remove(field);
            }
        }
    }

    /// <summary>True when the static field (or the backing field of an auto-property or event) has a registered reset.</summary>
    public static bool Covers(FieldInfo field)
    {
        RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
        lock (Gate)
        {
            return Entries.ContainsKey(field);
        }
    }

    /// <summary>Puts every registered static back, whatever its lifetime (between tests, or at a fresh start).</summary>
    public static void ResetAll() => Reset(null);

    /// <summary>Puts back the statics of one scene load; the scene calls this on every reload, before its builder.</summary>
    internal static void ResetScene() => Reset(StaticLifetime.Scene);

    /// <summary>
    /// Whether a static field holds state that can change during a run: any non-readonly field, or a
    /// readonly one holding a collection that can be written to (a list, set, dictionary, queue...).
    /// Arrays, read-only interfaces and immutable types count as constant tables.
    /// </summary>
    public static bool IsMutable(FieldInfo field) =>
        field.IsStatic && !field.IsLiteral && (!field.IsInitOnly || IsMutableCollection(field.FieldType));

    private static bool IsMutableCollection(Type type) =>
        !type.IsArray && !type.IsInterface && type != typeof(string)
        && typeof(IEnumerable).IsAssignableFrom(type)
        && !type.Name.StartsWith("Immutable", StringComparison.Ordinal)
        && !type.Name.StartsWith("Frozen", StringComparison.Ordinal)
        && !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal);

    private static void Reset(StaticLifetime? only)
    {
        Entry[] entries;
        lock (Gate)
        {
            entries = [.. Entries.Values];
        }

        foreach (var entry in entries)
        {
            if (only is null || entry.Lifetime == only)
            {
                entry.Reset();
            }
        }
    }

    private static void Add(FieldInfo field, StaticLifetime lifetime, Action reset)
    {
        lock (Gate)
        {
            Entries[field] = new Entry(lifetime, reset);
        }
    }

    /// <summary>A reset that puts back the field's value as it is now (a copy of its contents for a readonly collection).</summary>
    private static Action Snapshot(FieldInfo field)
    {
        object? value = field.GetValue(null);
        if (!field.IsInitOnly)
        {
            if (value is not null && IsMutableCollection(value.GetType()))
            {
                // A fresh copy each time, so contents written during a run do not survive the reset.
                var first = Copy(value);
                return () => field.SetValue(null, Copy(first));
            }

            return () => field.SetValue(null, value);
        }

        switch (value)
        {
            case IDictionary dictionary:
                var pairs = dictionary.Keys.Cast<object>().Select(k => (k, dictionary[k])).ToArray();
                return () =>
                {
                    dictionary.Clear();
                    foreach (var (k, v) in pairs)
                    {
                        dictionary[k] = v;
                    }
                };
            case IList list:
                var items = list.Cast<object?>().ToArray();
                return () =>
                {
                    list.Clear();
                    foreach (var item in items)
                    {
                        list.Add(item);
                    }
                };
            default:
                throw new InvalidOperationException(
                    $"{field.DeclaringType?.FullName}.{field.Name} cannot be put back by itself; register an explicit reset with RunStatics.Register");
        }
    }

    /// <summary>A new collection of the same type with the same contents (through its copying constructor).</summary>
    private static object Copy(object collection) =>
        Activator.CreateInstance(collection.GetType(), collection)
        ?? throw new InvalidOperationException($"{collection.GetType()} cannot be copied");

    /// <summary>The member a field stands for: the property of a backing field, else the field's own name (events use their name).</summary>
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is > 1 and var end ? field.Name[1..end] : field.Name;

    private static FieldInfo? FieldOf(Type owner, string member) =>
        owner.GetField(member, StaticFields) ?? owner.GetField($"<{member}>k__BackingField", StaticFields);

    private sealed record Entry(StaticLifetime Lifetime, Action Reset);
}
