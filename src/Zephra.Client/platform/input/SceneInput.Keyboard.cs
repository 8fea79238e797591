namespace Zephra.Client.Platform;

// Keyboard play: focus moved with Tab, Enter and Escape on the focused widget or the topmost
// scope, and key shortcuts. Every key press reaches a widget only the way a click at its centre
// would (clickable and not covered), so the keyboard can never do what the pointer cannot.
public sealed partial class SceneInput
{

    /// <summary>
    /// A key went down. Tab (backwards with <paramref name="shift"/>) moves the keyboard focus
    /// through the reachable widgets of the topmost <see cref="KeyScope"/> (of the whole screen
    /// when none is open); focusing a text field starts typing into it. Enter ends the edit of the
    /// focused field, or presses the focused widget, or the scope's <see cref="KeyScope.Confirm"/>.
    /// Escape presses the scope's <see cref="KeyScope.Cancel"/>; with nothing to close it holds the
    /// back key until it comes up. Any other key presses the topmost reachable widget with that
    /// <see cref="KeyShortcut"/>, unless a text field takes typing. Returns whether a widget was
    /// pressed or focused.
    /// </summary>
    public bool KeyDown(Key key, bool shift = false)
    {
        bool acted = false;
        Run(() => acted = OnKeyDown(key, shift));
        return acted;
    }

    /// <summary>A key came up; only Escape cares (it lets go of the back key it held).</summary>
    public void KeyUp(Key key)
    {
        if (key == Key.Escape && _escapeIsBack)
        {
            _escapeIsBack = false;
            SetKey(InputKey.Back, false);
        }
    }

    /// <summary>
    /// Whether a click at the centre of <paramref name="widget"/> would reach it: it is clickable,
    /// its centre lies on the screen and nothing that catches presses is on top there.
    /// </summary>
    public bool IsReachable(Selectable widget)
    {
        if (!widget.IsClickable)
        {
            return false;
        }

        var centre = widget.Owner.WorldRect.Center;
        return Screen.Contains(centre) && TopmostTarget(centre)?.GetComponentInParent<Selectable>() == widget;
    }

    /// <summary>The topmost live, enabled <see cref="KeyScope"/> in drawing order, or null.</summary>
    public KeyScope? TopScope()
    {
        KeyScope? top = null;
        foreach (var root in _scene.DrawRoots)
        {
            Walk(root, obj =>
            {
                if (obj.GetComponent<KeyScope>() is { Enabled: true } scope)
                {
                    top = scope;
                }
            });
        }

        return top;
    }

    /// <summary>The widgets Tab moves through now, in drawing order (the topmost scope's, or the whole screen's).</summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        _order.Clear();
        var scope = TopScope();
        if (scope is not null)
        {
            Walk(scope.Owner, AddFocusable);
        }
        else
        {
            foreach (var root in _scene.DrawRoots)
            {
                Walk(root, AddFocusable);
            }
        }

        return _order;
    }

    private bool OnKeyDown(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Tab:
                return MoveFocus(shift ? -1 : 1);
            case Key.Enter:
                return Confirm();
            case Key.Escape:
                if (TopScope()?.Cancel is { } cancel && IsReachable(cancel))
                {
                    Press(cancel);
                    return true;
                }

                _escapeIsBack = true;
                SetKey(InputKey.Back, true);
                return false;
            default:
                return FocusedField is null && PressShortcut(key);
        }
    }

    private bool MoveFocus(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            FocusedWidget = null;
            return false;
        }

        var current = FocusedWidget ?? FocusedField;
        int index = current is null ? -1 : IndexOf(order, current);
        int next = index < 0 ? (direction > 0 ? 0 : order.Count - 1) : (index + direction + order.Count) % order.Count;
        var widget = order[next];
        FocusedWidget = widget;
        SetFocusedField(widget as InputField);
        return true;
    }

    private bool Confirm()
    {
        if (FocusedField is { } field)
        {
            field.Submit();
            return true;
        }

        if (FocusedWidget is { } focused && IsReachable(focused))
        {
            Press(focused);
            return true;
        }

        if (TopScope()?.Confirm is { } confirm && IsReachable(confirm))
        {
            Press(confirm);
            return true;
        }

        return false;
    }

    private bool PressShortcut(Key key)
    {
        Selectable? found = null;
        foreach (var root in _scene.DrawRoots)
        {
            Walk(root, obj =>
            {
                // Later in drawing order is on top, so the last match wins.
                if (obj.GetComponent<KeyShortcut>() is { Enabled: true } shortcut && Contains(shortcut.Keys, key)
                    && obj.GetComponent<Selectable>() is { } widget && IsReachable(widget))
                {
                    found = widget;
                }
            });
        }

        if (found is null)
        {
            return false;
        }

        Press(found);
        return true;
    }

    /// <summary>What a completed click does: another field's edit ends, then the widget acts.</summary>
    private void Press(Selectable widget)
    {
        if (FocusedField is not null && widget != FocusedField)
        {
            SetFocusedField(null);
        }

        widget.PerformClick();
    }

    private void AddFocusable(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Selectable { KeyboardFocusable: true } widget and not ScrollView && IsReachable(widget))
            {
                _order.Add(widget);
                return;
            }
        }
    }

    private static void Walk(SceneObject obj, Action<SceneObject> visit)
    {
        if (!obj.IsLive)
        {
            return;
        }

        visit(obj);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], visit);
        }
    }

    private static int IndexOf(IReadOnlyList<Selectable> order, Selectable widget)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == widget)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool Contains(IReadOnlyList<Key> keys, Key key)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }
}
