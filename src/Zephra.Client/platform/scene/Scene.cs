using System.Collections;
using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// The one scene of the client and its frame pipeline. It owns two top objects drawn in this
/// order: <see cref="Root"/> (the screens) and <see cref="Overlay"/> (toasts and dialogs), both
/// centred on the 1280 x 720 design screen; the scheduler, tweens, input and dispatcher; and the
/// scene builder that <see cref="LoadScene"/> runs. Main thread only, except <see cref="Dispatcher"/>.
/// <para>
/// Destroy and LoadScene requested inside a frame or an input event take effect when it ends;
/// requested outside (test code, start-up) they happen at once.
/// </para>
/// </summary>
public sealed partial class Scene
{
    /// <summary>Width of the design screen in design units.</summary>
    public const float DesignWidth = 1280f;

    /// <summary>Height of the design screen in design units.</summary>
    public const float DesignHeight = 720f;

    public static readonly Vector2 DesignSize = new(DesignWidth, DesignHeight);

    private readonly IFrameClock _clock;
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly SceneObject[] _drawRoots = new SceneObject[2];
    private int _scopeDepth;
    private bool _reloadRequested;
    private int _structureVersion;

    /// <param name="clock">Advanced by <see cref="Frame"/>; the scene's only source of time.</param>
    /// <param name="services">Platform services (defaults: in-memory and silent stand-ins).</param>
    /// <param name="log">Diagnostics (default: <see cref="Services.Log"/>).</param>
    public Scene(IFrameClock clock, Services? services = null, ILog? log = null)
    {
        _clock = clock;
        Services = services ?? new Services();
        Log = log ?? Services.Log;
        Scheduler = new Scheduler(clock, Log);
        Tweens = new Tweens(this);
        Input = new SceneInput(this);
        Dispatcher = new MainThreadDispatcher(this);
        Overlays = new OverlayLayer(this);
        (Root, Overlay) = CreateRoots();
    }

    public IClock Clock => _clock;

    public ILog Log { get; }

    public Services Services { get; }

    /// <summary>Top object of the screens; rebuilt on every load.</summary>
    public SceneObject Root { get; private set; }

    /// <summary>Top object drawn above <see cref="Root"/> (toasts, dialogs); rebuilt on every load.</summary>
    public SceneObject Overlay { get; private set; }

    /// <summary>The top objects in draw order. The array is reused; do not keep it across loads.</summary>
    public IReadOnlyList<SceneObject> DrawRoots => _drawRoots;

    public Tweens Tweens { get; }

    public SceneInput Input { get; }

    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Toasts and dialogs drawn on <see cref="Overlay"/>.</summary>
    public OverlayLayer Overlays { get; }

    /// <summary>Builds the scene's content under <see cref="Root"/>; run by every <see cref="LoadScene"/>.</summary>
    public Action<Scene>? Builder { get; set; }

    /// <summary>Number of completed loads.</summary>
    public int LoadCount { get; private set; }

    /// <summary>True while a frame or an input event is being handled.</summary>
    public bool IsHandlingEvent => _scopeDepth > 0;

    /// <summary>Set by <see cref="RequestQuit"/>; the desktop host closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    internal Scheduler Scheduler { get; }

    /// <summary>
    /// Ends the current scene and builds it anew: every object is destroyed (OnDisable, OnDestroy),
    /// every routine, timed call and tween ends, the statics of one scene load (see
    /// <see cref="RunStatics"/>) are put back, then <see cref="Builder"/> runs. Run-wide statics survive. Inside a frame or input event this happens when it ends.
    /// </summary>
    public void LoadScene()
    {
        if (_scopeDepth > 0)
        {
            _reloadRequested = true;
            return;
        }

        BeginEvent();
        try
        {
            _reloadRequested = true;
        }
        finally
        {
            EndEvent();
        }
    }

    /// <summary>Asks the application to close (the desktop host polls <see cref="QuitRequested"/>).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Finds an object by a path from the top objects ("LobbyScreen/Bg/FreeChipsText"), looking
    /// under <see cref="Root"/> first, then <see cref="Overlay"/>. Inactive objects are found too.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var found = Root.Find(path);
        if (found is not null && found != Root)
        {
            return found;
        }

        found = Overlay.Find(path);
        return found == Overlay ? null : found;
    }

    /// <summary>The first object with this name anywhere in the scene (tree order), or null.</summary>
    public SceneObject? FindByName(string name) => Root.FindDescendant(name) ?? Overlay.FindDescendant(name);

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame or input event, or at once outside one.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy || obj.IsSceneRoot)
        {
            return;
        }

        if (_scopeDepth > 0)
        {
            obj.IsPendingDestroy = true;
            _destroyQueue.Add(obj);
        }
        else
        {
            obj.DestroyNow();
        }
    }

    /// <summary>Starts a routine that belongs to no behaviour; it ends only by itself, by its handle or by a reload.</summary>
    public Routine StartRoutine(IEnumerator routine) =>
        Scheduler.Start(routine, null, Behaviour.IteratorName(routine.GetType()));

    internal void MarkStructureChanged() => _structureVersion++;

    /// <summary>Opens an event scope: destroys and reloads requested inside wait for its end.</summary>
    internal void BeginEvent() => _scopeDepth++;

    internal void EndEvent()
    {
        if (_scopeDepth > 1)
        {
            _scopeDepth--;
            return;
        }

        try
        {
            FlushDestroys();
            if (_reloadRequested)
            {
                _reloadRequested = false;
                Reload();
                FlushDestroys();
            }
        }
        finally
        {
            _scopeDepth = 0;
        }
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            obj.IsPendingDestroy = false;
            obj.DestroyNow();
        }

        _destroyQueue.Clear();
    }

    private void Reload()
    {
        Tweens.StopAll();
        Scheduler.Clear();
        Input.Reset();
        Overlays.Reset();
        Root.DestroyNow();
        Overlay.DestroyNow();
        _destroyQueue.Clear();
        Scheduler.Clear();
        Tweens.StopAll();
        (Root, Overlay) = CreateRoots();
        RunStatics.ResetScene();
        LoadCount++;
        try
        {
            Builder?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error("scene builder", ex);
        }
    }

    private (SceneObject, SceneObject) CreateRoots()
    {
        var center = DesignSize / 2f;
        var root = new SceneObject("Root", this) { LocalPosition = center, Size = DesignSize };
        var overlay = new SceneObject("Overlay", this) { LocalPosition = center, Size = DesignSize };
        _drawRoots[0] = root;
        _drawRoots[1] = overlay;
        MarkStructureChanged();
        return (root, overlay);
    }
}
