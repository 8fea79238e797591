using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// A viewport (its object's rectangle) onto a larger <see cref="Content"/> object. The content's
/// top-left corner is kept at the viewport's top-left minus <see cref="Offset"/>; the offset is
/// held between 0 and content size minus viewport size on each scrolling axis (0 on the others).
/// Descendants are drawn and hit only inside the viewport when <see cref="Clip"/>. Content should
/// be a child of the scroll view's object with scale 1; its <see cref="SceneObject.Size"/> is the
/// scrollable area.
/// </summary>
public sealed class ScrollView : Selectable, IFrameTicked
{
    private Vector2 _offset;

    /// <summary>The scrolled object. Default null.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Default true.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Default false.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Clip descendants to the viewport. Default true.</summary>
    public bool Clip { get; set; } = true;

    /// <summary>Design units scrolled per wheel notch. Default 60.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled from its start (x right, y down), clamped.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = Clamp(value);
            PlaceContent();
        }
    }

    /// <summary>The largest offset allowed on each axis.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }

            var extra = Vector2.Max(Vector2.Zero, Content.Size - Owner.Size);
            return new Vector2(Horizontal ? extra.X : 0, Vertical ? extra.Y : 0);
        }
    }

    /// <summary>The viewport on the design screen.</summary>
    public DesignRect Viewport => Owner.WorldRect;

    /// <summary>Scrolls by a delta in design units (positive moves further into the content).</summary>
    public void ScrollBy(Vector2 delta) => Offset = _offset + delta;

    /// <summary>Scrolls back to the start.</summary>
    public void ScrollToStart() => Offset = Vector2.Zero;

    void IFrameTicked.Tick(float deltaSeconds) => Offset = _offset;

    internal override void PerformClick()
    {
    }

    internal override void PointerDown(Vector2 point) => _dragFrom = point;

    internal override void PointerDrag(Vector2 point)
    {
        var scale = Owner.WorldScale;
        var delta = _dragFrom - point;
        _dragFrom = point;
        ScrollBy(new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y));
    }

    private Vector2 _dragFrom;

    private Vector2 Clamp(Vector2 value)
    {
        var max = MaxOffset;
        return new Vector2(Math.Clamp(value.X, 0, max.X), Math.Clamp(value.Y, 0, max.Y));
    }

    private void PlaceContent()
    {
        if (Content is null)
        {
            return;
        }

        var view = Owner.Size;
        var size = Content.Size;
        Content.LocalPosition = new Vector2(
            (-view.X / 2f) + (size.X / 2f) - _offset.X,
            (-view.Y / 2f) + (size.Y / 2f) - _offset.Y);
    }
}
