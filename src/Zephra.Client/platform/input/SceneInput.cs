using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>Keys the client reads by state (the rest arrives as typed characters).</summary>
public enum InputKey
{
    /// <summary>The back key; Escape on the desktop.</summary>
    Back,
    Enter,
}

/// <summary>
/// Input entry points and state. The desktop host calls these between frames with design-space
/// points (already letter-box corrected); the headless host calls the same ones. Each entry point
/// runs its handlers at once, inside an event scope (destroys and reloads wait for its end).
/// A press that moves more than <see cref="DragThreshold"/> inside a scroll view turns into a
/// scroll and is not a click. Main thread only.
/// </summary>
public sealed partial class SceneInput
{
    private static readonly DesignRect Screen = new(0, 0, Scene.DesignWidth, Scene.DesignHeight);

    private readonly Scene _scene;
    private readonly KeyState[] _keys = new KeyState[Enum.GetValues<InputKey>().Length];
    private readonly List<Selectable> _order = [];
    private Selectable? _pressed;
    private bool _escapeIsBack;
    private ScrollView? _dragScroll;
    private Vector2 _pressPoint;

    internal SceneInput(Scene scene) => _scene = scene;

    /// <summary>Distance in design units a press may travel inside a scroll view before it scrolls. Default 12.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Last known pointer position on the design screen.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The widget under the pointer (hover state), or null.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The field that receives typed characters, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>
    /// The widget Tab moved the keyboard focus to (the renderer rings it), or null. A pointer press
    /// clears it; it is ignored while hidden, disabled or covered.
    /// </summary>
    public Selectable? FocusedWidget { get; private set; }

    /// <summary>Whether the window has the input focus. Starts true.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True in every frame in which the key is down (including a press and release between two frames).</summary>
    public bool GetKey(InputKey key) => _keys[(int)key].FrameHeld;

    /// <summary>True in the first frame after the key went down.</summary>
    public bool GetKeyDown(InputKey key) => _keys[(int)key].FrameDown;

    /// <summary>True in the first frame after the key came up.</summary>
    public bool GetKeyUp(InputKey key) => _keys[(int)key].FrameUp;

    /// <summary>Reports the key's state; edges are seen by the next frame.</summary>
    public void SetKey(InputKey key, bool down)
    {
        ref var state = ref _keys[(int)key];
        if (state.Down == down)
        {
            return;
        }

        state.Down = down;
        if (down)
        {
            state.WentDown = true;
        }
        else
        {
            state.WentUp = true;
        }

        if (key == InputKey.Enter && down)
        {
            Run(() => FocusedField?.Submit());
        }
    }

    public void PointerMove(Vector2 point) => Run(() =>
    {
        PointerPosition = point;
        if (PointerHeld)
        {
            Drag(point);
            return;
        }

        var hit = HitTest(point);
        if (Hovered != hit)
        {
            if (Hovered is not null)
            {
                Hovered.IsHovered = false;
            }

            Hovered = hit;
            if (hit is not null)
            {
                hit.IsHovered = true;
            }
        }
    });

    public void PointerDown(Vector2 point) => Run(() =>
    {
        PointerPosition = point;
        PointerHeld = true;
        _pressPoint = point;
        _dragScroll = null;
        var hit = HitTest(point);
        if (FocusedField is not null && hit != FocusedField)
        {
            SetFocusedField(null);
        }

        FocusedWidget = null;
        _pressed = hit;
        if (hit is not null)
        {
            hit.IsPressed = true;
            hit.PointerDown(point);
        }
    });

    public void PointerUp(Vector2 point) => Run(() =>
    {
        PointerPosition = point;
        PointerHeld = false;
        var pressed = _pressed;
        _pressed = null;
        _dragScroll = null;
        if (pressed is null)
        {
            return;
        }

        bool wasPressed = pressed.IsPressed;
        pressed.IsPressed = false;
        if (wasPressed && HitTest(point) == pressed && pressed.IsClickable)
        {
            pressed.PerformClick();
        }
    });

    /// <summary>Mouse wheel at a point; positive notches scroll towards the content's start (as wheels do).</summary>
    public void Wheel(Vector2 point, float notches) => Run(() =>
    {
        var scroll = ScrollViewAt(point);
        if (scroll is not null)
        {
            var step = -notches * scroll.WheelStep;
            scroll.ScrollBy(scroll.Vertical ? new Vector2(0, step) : new Vector2(step, 0));
        }
    });

    /// <summary>A typed character for the focused field.</summary>
    public void TypeChar(char c) => Run(() => FocusedField?.TypeChar(c));

    public void Backspace() => Run(() => FocusedField?.Backspace());

    /// <summary>The window gained or lost focus: every behaviour of an active object hears of it once per change.</summary>
    public void FocusChanged(bool hasFocus) => Run(() =>
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        _scene.BroadcastFocus(hasFocus);
    });

    /// <summary>The application is quitting: every behaviour of an active object hears of it.</summary>
    public void Quit() => Run(_scene.BroadcastQuit);

    /// <summary>
    /// Presses <paramref name="obj"/>'s widget the way a completed pointer press would: only when it
    /// is clickable (active in hierarchy, enabled, interactable). Returns whether it acted.
    /// </summary>
    public bool Click(SceneObject obj)
    {
        var widget = obj.GetComponent<Selectable>();
        if (widget is null || !widget.IsClickable)
        {
            return false;
        }

        Run(() => Press(widget));
        return true;
    }

    /// <summary>
    /// The widget a press at <paramref name="point"/> would reach: the topmost hit target (an
    /// enabled image or text that catches hits, or a selectable), then the nearest selectable on
    /// it or its ancestors. Null when that widget is not clickable, or nothing is hit.
    /// Costs one walk of the live objects.
    /// </summary>
    public Selectable? HitTest(Vector2 point)
    {
        var target = TopmostTarget(point);
        var widget = target?.GetComponentInParent<Selectable>();
        return widget is { IsClickable: true } ? widget : null;
    }

    /// <summary>
    /// Where a player's press on <paramref name="widget"/> lands: the centre of its on-screen
    /// rectangle, and the object hit testing reaches there. The press reaches the widget only when
    /// that centre is on the design screen and nothing else (a dialog, a modal, a sibling) is on top.
    /// </summary>
    public PressAim Aim(Selectable widget)
    {
        var centre = widget.Owner.WorldRect.Center;
        if (!Screen.Contains(centre))
        {
            return new PressAim(centre, OnScreen: false, OnTop: null, Reaches: false);
        }

        var top = TopmostTarget(centre);
        return new PressAim(centre, OnScreen: true, top, top?.GetComponentInParent<Selectable>() == widget);
    }

    /// <summary>A pointer press and release at <paramref name="point"/>, through hit testing like the mouse.</summary>
    public void Tap(Vector2 point)
    {
        PointerDown(point);
        PointerUp(point);
    }

    /// <summary>The topmost live object at <paramref name="point"/> that catches hits, or null.</summary>
    public SceneObject? TopmostTarget(Vector2 point)
    {
        var roots = _scene.DrawRoots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var found = TopmostTarget(roots[i], point);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Moves typing focus; the field losing it gets its end-of-edit handlers.</summary>
    internal void SetFocusedField(InputField? field)
    {
        if (FocusedField == field)
        {
            return;
        }

        var old = FocusedField;
        FocusedField = field;
        old?.RaiseEndEdit();
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            ref var k = ref _keys[i];
            k.FrameDown = k.WentDown;
            k.FrameUp = k.WentUp;
            k.FrameHeld = k.Down || k.WentDown;
            k.WentDown = false;
            k.WentUp = false;
        }
    }

    internal void Reset()
    {
        _order.Clear();
        FocusedWidget = null;
        _escapeIsBack = false;
        _pressed = null;
        _dragScroll = null;
        Hovered = null;
        FocusedField = null;
        PointerHeld = false;
    }

    private static SceneObject? TopmostTarget(SceneObject obj, Vector2 point)
    {
        if (!obj.IsLive)
        {
            return null;
        }

        var scroll = obj.GetComponent<ScrollView>();
        if (scroll is { Clip: true, IsActiveAndEnabled: true } && !obj.WorldRect.Contains(point))
        {
            return null;
        }

        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = TopmostTarget(children[i], point);
            if (found is not null)
            {
                return found;
            }
        }

        return CatchesHits(obj) && obj.WorldRect.Contains(point) ? obj : null;
    }

    private static bool CatchesHits(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (!component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            if (component is Selectable
                || component is Image { RaycastTarget: true }
                || component is Text { RaycastTarget: true })
            {
                return true;
            }
        }

        return false;
    }

    private void Drag(Vector2 point)
    {
        if (_dragScroll is not null)
        {
            _dragScroll.PointerDrag(point);
            return;
        }

        if (_pressed is null)
        {
            return;
        }

        if (_pressed is Slider or ScrollView)
        {
            _pressed.PointerDrag(point);
            return;
        }

        if (Vector2.Distance(point, _pressPoint) > DragThreshold
            && _pressed.Owner.Parent?.GetComponentInParent<ScrollView>() is { IsClickable: true } scroll)
        {
            // The press becomes a scroll of the enclosing view and is no longer a click.
            _pressed.IsPressed = false;
            _pressed = null;
            _dragScroll = scroll;
            scroll.PointerDown(_pressPoint);
            scroll.PointerDrag(point);
        }
    }

    private ScrollView? ScrollViewAt(Vector2 point)
    {
        var target = TopmostTarget(point);
        for (var p = target; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is { IsClickable: true } scroll)
            {
                return scroll;
            }
        }

        return null;
    }

    private void Run(Action action)
    {
        _scene.BeginEvent();
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _scene.Log.Error("input handler", ex);
        }
        finally
        {
            _scene.EndEvent();
        }
    }

    private struct KeyState
    {
        public bool Down;
        public bool WentDown;
        public bool WentUp;
        public bool FrameDown;
        public bool FrameUp;
        public bool FrameHeld;
    }
}

/// <summary>Where a press on a widget would land (see <see cref="SceneInput.Aim"/>).</summary>
/// <param name="Point">The widget's on-screen centre, in design units.</param>
/// <param name="OnScreen">Whether that centre lies on the design screen.</param>
/// <param name="OnTop">The object hit testing reaches at the centre; null when nothing catches a press there.</param>
/// <param name="Reaches">Whether a press there reaches the widget.</param>
public readonly record struct PressAim(Vector2 Point, bool OnScreen, SceneObject? OnTop, bool Reaches);
