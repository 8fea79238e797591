using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// Base of widgets that take pointer input. A selectable is clickable only while
/// <see cref="Interactable"/>, enabled and active in hierarchy; otherwise presses on it do nothing
/// (and it still blocks what lies beneath). The renderer multiplies the object's image colour by
/// <see cref="CurrentTint"/>.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    /// <summary>Default true.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
        }
    }

    /// <summary>Whether Tab may move the keyboard focus here (a full-screen dismiss layer may not). Default true.</summary>
    public bool KeyboardFocusable { get; set; } = true;

    /// <summary>True from a pointer press on this widget until the release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer is over this widget.</summary>
    public bool IsHovered { get; internal set; }

    public Rgba NormalTint { get; set; } = Rgba.White;

    public Rgba HoverTint { get; set; } = new(240, 240, 240);

    public Rgba PressedTint { get; set; } = new(200, 200, 200);

    public Rgba DisabledTint { get; set; } = new(150, 150, 150);

    /// <summary>The tint for the current state: disabled, pressed, hovered or normal.</summary>
    public Rgba CurrentTint => !_interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    /// <summary>True when a press would act: interactable, enabled and active in hierarchy.</summary>
    public bool IsClickable => _interactable && IsActiveAndEnabled;

    /// <summary>What a completed press does (a click). Called only when clickable.</summary>
    internal abstract void PerformClick();

    /// <summary>The pointer went down on this widget at a design point.</summary>
    internal virtual void PointerDown(Vector2 point)
    {
    }

    /// <summary>The pointer moved while pressed on this widget.</summary>
    internal virtual void PointerDrag(Vector2 point)
    {
    }

    internal override void OnLiveChanged(bool live)
    {
        if (!live)
        {
            IsPressed = false;
            IsHovered = false;
        }
    }

    internal override void OnCopied()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
