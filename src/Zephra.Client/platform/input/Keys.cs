namespace Zephra.Client.Platform;

/// <summary>
/// Keys the keyboard navigation and the shortcuts read, independent of any window library.
/// Letters and digits are the unshifted keys; <see cref="Plus"/> and <see cref="Minus"/> include the
/// keypad's.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Tab,
    Enter,
    Escape,
    Up,
    Down,
    Left,
    Right,
    Plus,
    Minus,
}

/// <summary>
/// Puts a keyboard shortcut on the widget of its object: a press of one of <see cref="Keys"/>
/// presses the widget exactly as a click at its centre would, so a hidden, disabled or covered
/// widget does nothing on its key. Keys are ignored while a text field takes typing.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>The keys that press the widget; the first is the one shown on its key cap. Default none.</summary>
    public IReadOnlyList<Key> Keys { get; set; } = [];
}

/// <summary>
/// Marks a panel or dialog as a keyboard scope: while it is the topmost live scope, Tab moves
/// only among its reachable widgets, Enter presses <see cref="Confirm"/> when no widget has the
/// keyboard focus, and Escape presses <see cref="Cancel"/> (by default the first live descendant
/// named <see cref="CloseButtonName"/>) instead of acting as the back key.
/// </summary>
public sealed class KeyScope : Component
{
    /// <summary>The object name the default <see cref="Cancel"/> is looked up by.</summary>
    public const string CloseButtonName = "CloseButton";

    private Selectable? _cancel;

    /// <summary>Pressed by Escape; when not set, the panel's close button. Null when the panel has none.</summary>
    public Selectable? Cancel
    {
        get => _cancel is { IsDestroyed: false } ? _cancel : FindCloseButton(Owner);
        set => _cancel = value;
    }

    /// <summary>Pressed by Enter while no widget of the scope has the keyboard focus. Default none.</summary>
    public Selectable? Confirm { get; set; }

    private static Selectable? FindCloseButton(SceneObject obj)
    {
        foreach (var child in obj.Children)
        {
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            if (child.Name == CloseButtonName && child.GetComponent<Selectable>() is { } found)
            {
                return found;
            }

            if (FindCloseButton(child) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
