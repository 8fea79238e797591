namespace Zephra.Client.Platform;

/// <summary>Implemented by widgets that advance by themselves every frame (particles, sprite animations, scroll views).</summary>
internal interface IFrameTicked
{
    void Tick(float deltaSeconds);
}

// The frame pipeline. One call of Frame is one frame; phases run in this order:
//   1. the clock advances; key edges of this frame are fixed
//   2. work queued through the dispatcher runs
//   3. routines and timed calls started since the previous frame join
//   4. behaviours: Start (first time) then Update, in scene tree order (Root, then Overlay)
//   5. routine steps that are due, in start order; then due timed calls
//   6. tweens
//   7. widgets that advance by themselves (sprite animations, particles, scroll views)
//   8. destroys requested during the frame; then a requested scene reload
// Input (pointer, keys, focus, quit) arrives between frames through SceneInput and runs its
// handlers at once, in its own event scope.
public sealed partial class Scene
{
    private readonly List<Behaviour> _frameBehaviours = [];
    private readonly List<Component> _frameTicked = [];
    private int _builtVersion = -1;

    /// <summary>
    /// Runs one frame covering <paramref name="deltaSeconds"/>. The desktop host and the headless
    /// host both call this once per frame; it must not be called from inside a frame.
    /// </summary>
    public void Frame(double deltaSeconds)
    {
        if (_scopeDepth > 0)
        {
            throw new InvalidOperationException("Frame called while a frame or input event is running");
        }

        BeginEvent();
        try
        {
            _clock.Advance(deltaSeconds);
            Input.BeginFrame();
            Dispatcher.Drain();
            Scheduler.BeginFrame();
            RebuildFrameLists();
            for (int i = 0; i < _frameBehaviours.Count; i++)
            {
                var behaviour = _frameBehaviours[i];
                if (behaviour.IsActiveAndEnabled)
                {
                    behaviour.RunFrameUpdate();
                }
            }

            Scheduler.RunRoutines();
            Scheduler.RunCalls();
            Tweens.Update();
            RebuildFrameLists();
            float dt = _clock.DeltaTime;
            for (int i = 0; i < _frameTicked.Count; i++)
            {
                var component = _frameTicked[i];
                if (component.IsActiveAndEnabled)
                {
                    ((IFrameTicked)component).Tick(dt);
                }
            }
        }
        finally
        {
            EndEvent();
        }
    }

    /// <summary>Sends the focus change to every behaviour of an active object, in tree order.</summary>
    internal void BroadcastFocus(bool hasFocus)
    {
        foreach (var behaviour in SnapshotBehaviours())
        {
            if (!behaviour.IsDestroyed && behaviour.Owner.IsLive)
            {
                behaviour.SendFocus(hasFocus);
            }
        }
    }

    internal void BroadcastQuit()
    {
        foreach (var behaviour in SnapshotBehaviours())
        {
            if (!behaviour.IsDestroyed && behaviour.Owner.IsLive)
            {
                behaviour.SendQuit();
            }
        }
    }

    private List<Behaviour> SnapshotBehaviours()
    {
        var behaviours = new List<Behaviour>();
        var ticked = new List<Component>();
        foreach (var root in _drawRoots)
        {
            Collect(root, behaviours, ticked);
        }

        return behaviours;
    }

    private void RebuildFrameLists()
    {
        if (_builtVersion == _structureVersion)
        {
            return;
        }

        _builtVersion = _structureVersion;
        _frameBehaviours.Clear();
        _frameTicked.Clear();
        foreach (var root in _drawRoots)
        {
            Collect(root, _frameBehaviours, _frameTicked);
        }
    }

    private static void Collect(SceneObject obj, List<Behaviour> behaviours, List<Component> ticked)
    {
        if (!obj.IsLive)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is Behaviour behaviour)
            {
                behaviours.Add(behaviour);
            }
            else if (component is IFrameTicked)
            {
                ticked.Add(component);
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, behaviours, ticked);
        }
    }
}
