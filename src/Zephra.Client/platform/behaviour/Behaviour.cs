using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zephra.Client.Platform;

/// <summary>
/// Base of controllers and scripted components. Lifecycle, all on the main thread:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the behaviour is added to (or copied into, or its object
/// placed into) a scene, whether or not the object is active.</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/>: when it starts/stops being enabled on an
/// object active in hierarchy; OnDisable also runs before OnDestroy.</item>
/// <item><see cref="Start"/>: once, just before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/>: every frame while active and enabled, in scene tree order.</item>
/// <item><see cref="OnApplicationFocus"/>, <see cref="OnApplicationQuit"/>: window events, to every
/// behaviour of an active object.</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (itself, its object, or a scene reload), if Awake ran.</item>
/// </list>
/// Routines stop when the object is deactivated or destroyed (disabling only the behaviour leaves
/// them running). Timed calls die with the behaviour and are held while its object is inactive.
/// An exception thrown by a hook is logged; it never stops the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, string?> IteratorNames = new();

    private bool _started;

    /// <summary>True once Awake has run.</summary>
    public bool IsAwake { get; private set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts <paramref name="routine"/>; its first step runs in the next frame. Its name (for
    /// <see cref="StopCoroutine(string)"/>) is the iterator method's name. On a destroyed behaviour
    /// or an object that is not active in a scene nothing starts (logged) and a finished handle is returned.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartNamed(routine, IteratorName(routine.GetType()));
    }

    /// <summary>
    /// Starts the iterator method <paramref name="methodName"/> of this behaviour (public or not,
    /// no parameters). Throws <see cref="MissingMethodException"/> when there is no such method.
    /// </summary>
    public Routine StartCoroutine(string methodName) => StartCoroutine(methodName, null, false);

    /// <summary>Starts the iterator method <paramref name="methodName"/> taking one argument.</summary>
    public Routine StartCoroutine(string methodName, object? argument) => StartCoroutine(methodName, argument, true);

    /// <summary>Starts <paramref name="routine"/> under an explicit name.</summary>
    public Routine StartNamedCoroutine(string name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return StartNamed(routine, name);
    }

    /// <summary>Stops every routine of this behaviour with that name; pending waits and later steps never run.</summary>
    public void StopCoroutine(string methodName)
    {
        if (Scene is { } scene)
        {
            scene.Scheduler.StopRoutines(this, methodName);
        }
    }

    public void StopCoroutine(Routine? routine) => routine?.Cancel();

    public void StopAllCoroutines() => Scene?.Scheduler.StopRoutines(this);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delaySeconds"/> from now (never in the current frame).</summary>
    public TimedCall Invoke(Action action, float delaySeconds) => Schedule(action, delaySeconds, 0, action.Method.Name);

    /// <summary>Runs the parameterless method <paramref name="methodName"/> once after a delay; throws <see cref="MissingMethodException"/> when there is none.</summary>
    public TimedCall Invoke(string methodName, float delaySeconds) => Schedule(MethodAction(methodName), delaySeconds, 0, methodName);

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delaySeconds"/> and then every
    /// <paramref name="periodSeconds"/>; cancel by handle or by the method's name.
    /// </summary>
    public TimedCall InvokeRepeating(Action action, float delaySeconds, float periodSeconds) =>
        Schedule(action, delaySeconds, periodSeconds, action.Method.Name);

    public TimedCall InvokeRepeating(string methodName, float delaySeconds, float periodSeconds) =>
        Schedule(MethodAction(methodName), delaySeconds, periodSeconds, methodName);

    /// <summary>Cancels every timed call of this behaviour.</summary>
    public void CancelInvoke() => Scene?.Scheduler.CancelCalls(this);

    /// <summary>Cancels the timed calls of this behaviour made for <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Scene?.Scheduler.CancelCalls(this, methodName);

    public bool IsInvoking() => Scene?.Scheduler.HasCall(this, null) ?? false;

    public bool IsInvoking(string methodName) => Scene?.Scheduler.HasCall(this, methodName) ?? false;

    /// <summary>See <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/>.</summary>
    protected static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => SceneObject.Instantiate(original, parent);

    /// <summary>See <see cref="SceneObject.Destroy"/>.</summary>
    protected static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);

    internal override void OnAttachedToScene()
    {
        IsAwake = true;
        try
        {
            Awake();
        }
        catch (Exception ex)
        {
            LogHookError(nameof(Awake), ex);
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            try
            {
                OnEnable();
            }
            catch (Exception ex)
            {
                LogHookError(nameof(OnEnable), ex);
            }

            return;
        }

        try
        {
            OnDisable();
        }
        catch (Exception ex)
        {
            LogHookError(nameof(OnDisable), ex);
        }

        if (!Owner.IsLive)
        {
            StopAllCoroutines();
        }
    }

    internal override void OnDestroyed()
    {
        StopAllCoroutines();
        CancelInvoke();
        try
        {
            OnDestroy();
        }
        catch (Exception ex)
        {
            LogHookError(nameof(OnDestroy), ex);
        }
    }

    internal override void OnCopied() => _started = false;

    internal void RunFrameUpdate()
    {
        if (!_started)
        {
            _started = true;
            try
            {
                Start();
            }
            catch (Exception ex)
            {
                LogHookError(nameof(Start), ex);
            }

            if (!IsActiveAndEnabled)
            {
                return;
            }
        }

        try
        {
            Update();
        }
        catch (Exception ex)
        {
            LogHookError(nameof(Update), ex);
        }
    }

    internal void SendFocus(bool hasFocus)
    {
        try
        {
            OnApplicationFocus(hasFocus);
        }
        catch (Exception ex)
        {
            LogHookError(nameof(OnApplicationFocus), ex);
        }
    }

    internal void SendQuit()
    {
        try
        {
            OnApplicationQuit();
        }
        catch (Exception ex)
        {
            LogHookError(nameof(OnApplicationQuit), ex);
        }
    }

    private Routine StartNamed(IEnumerator routine, string? name)
    {
        if (Scene is not { } scene || IsDestroyed || !Owner.IsLive)
        {
            (Scene?.Log ?? NullLog.Instance).Warn($"routine {name} not started: '{Owner.Path}' is not active");
            return new Routine(routine) { Owner = this, Name = name, Finished = true };
        }

        return scene.Scheduler.Start(routine, this, name);
    }

    private Routine StartCoroutine(string methodName, object? argument, bool withArgument)
    {
        var method = FindMethod(methodName, withArgument ? 1 : 0);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            throw new MissingMethodException(GetType().Name, methodName);
        }

        var body = (IEnumerator)method.Invoke(this, withArgument ? [argument] : null)!;
        return StartNamed(body, methodName);
    }

    private TimedCall Schedule(Action action, float delay, float period, string name)
    {
        // Outside a scene there is no main loop to run it on.
        if (Scene is not { } scene || IsDestroyed)
        {
            return new TimedCall(action, 0, 0) { Owner = this, Name = name, Finished = true };
        }

        return scene.Scheduler.Schedule(action, delay, period, this, name);
    }

    private Action MethodAction(string methodName)
    {
        var method = FindMethod(methodName, 0) ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)method.CreateDelegate(typeof(Action), this);
    }

    private MethodInfo? FindMethod(string name, int parameterCount)
    {
        for (var t = GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount)
                {
                    return m;
                }
            }
        }

        return null;
    }

    private void LogHookError(string hook, Exception ex) =>
        (Scene?.Log ?? NullLog.Instance).Error($"{GetType().Name}.{hook} on '{Owner.Path}'", ex);

    /// <summary>
    /// The source method of a compiler-made iterator: "&lt;RingTimer&gt;d__5" gives "RingTimer";
    /// a local function "&lt;&lt;Outer&gt;g__Inner|3_0&gt;d" gives "Inner". Null for hand-written enumerators.
    /// </summary>
    internal static string? IteratorName(Type type) => IteratorNames.GetOrAdd(type, static t =>
    {
        var name = t.Name;
        if (!name.StartsWith('<'))
        {
            return null;
        }

        int local = name.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int start = local + 4;
            int bar = name.IndexOf('|', start);
            return bar > start ? name[start..bar] : null;
        }

        int close = name.IndexOf('>');
        return close > 1 ? name[1..close] : null;
    });
}
