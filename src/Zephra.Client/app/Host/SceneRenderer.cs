using System.Numerics;
using Raylib_cs;
using Zephra.Client.Platform;
using PImage = Zephra.Client.Platform.Image;
using PText = Zephra.Client.Platform.Text;

namespace Zephra.Client.App.Host;

/// <summary>
/// Turns the toolkit's scene into pixels each frame from the scene's draw list
/// (<see cref="Scene.CollectDrawList"/>, the order hit testing reverses): each object's image
/// (picture, tint, fills; a skin id through the <see cref="Theme"/>), text, field and particles
/// at its world position, size, scale and rotation, clipped to the scroll views around it. The
/// caret blinks on the scene's clock. Main thread only; allocates nothing per frame.
/// </summary>
public sealed class SceneRenderer(Theme theme)
{
    private readonly List<DrawItem> _items = [];
    private DisplayStyle _style;

    /// <summary>Objects drawn displaced with their subtree (the desktop's vibration shakes the table this way).</summary>
    public Func<SceneObject, Vector2>? Displacement { get; set; }

    public void Draw(Scene scene, Painter painter)
    {
        scene.CollectDrawList(_items);
        _style = DisplayStyle.Of(scene.Services.Preferences);
        double time = scene.Clock.Time;
        DesignRect? clip = null;
        bool clipped = false;
        foreach (var item in _items)
        {
            var obj = item.Object;
            var offset = OffsetOf(obj);
            if (item.Clip != clip)
            {
                if (clipped)
                {
                    painter.PopClip();
                }

                clip = item.Clip;
                clipped = clip is not null;
                if (clip is { } r)
                {
                    painter.PushClip(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
                }
            }
            DrawObject(obj, painter, offset, time);
        }
        if (clipped)
        {
            painter.PopClip();
        }

        DrawFocusRing(scene, painter, time);
    }

    /// <summary>
    /// A bright ring around the widget that has the keyboard focus, over everything, while a press
    /// could reach it; it pulses gently so it reads as focus and not as part of the picture.
    /// </summary>
    private static void DrawFocusRing(Scene scene, Painter painter, double time)
    {
        if (scene.Input.FocusedWidget is not { } widget || !scene.Input.IsReachable(widget))
        {
            return;
        }

        var r = widget.Owner.WorldRect;
        const float gap = 4, thickness = 4;
        byte alpha = (byte)(225 + 30 * Math.Sin(time * 6));
        // A dark edge outside the bright ring keeps it visible on light and dark pictures alike.
        painter.RoundedOutline(r.X - gap - 3, r.Y - gap - 3, r.Width + 2 * (gap + 3), r.Height + 2 * (gap + 3), 15, 2, new Color(0, 0, 0, 170));
        painter.RoundedOutline(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap, 12, thickness, new Color((byte)255, (byte)222, (byte)70, alpha));
    }

    /// <summary>The displacement of an object: its own and every ancestor's.</summary>
    private Vector2 OffsetOf(SceneObject obj)
    {
        if (Displacement is not { } displacement)
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        for (var p = obj; p is not null; p = p.Parent)
        {
            offset += displacement(p);
        }

        return offset;
    }

    private void DrawObject(SceneObject obj, Painter painter, Vector2 offset, double time)
    {
        const float alpha = 1f;
        var pos = obj.WorldPosition + offset;
        var scale = obj.WorldScale;
        var size = obj.Size * Vector2.Abs(scale);
        float rotation = obj.WorldRotation;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case PImage { Enabled: true } image:
                    DrawImage(image, painter, pos, size, rotation, alpha);
                    break;
                case PText { Enabled: true } text:
                    DrawText(text, painter, pos, size, scale, alpha);
                    break;
                case InputField { Enabled: true } field:
                    DrawInputField(field, painter, pos, size, scale, alpha, time);
                    break;
                case Particles { Enabled: true } particles:
                    DrawParticles(particles, painter, obj, offset, alpha);
                    break;
            }
        }
    }

    private void DrawImage(PImage image, Painter painter, Vector2 pos, Vector2 size, float rotation, float alpha)
    {
        var c = image.Color;
        // A widget's hover, pressed and disabled states tint its own picture.
        if (image.Owner.GetComponent<Selectable>() is { } selectable)
        {
            var t = selectable.CurrentTint;
            c = new Rgba((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));
        }
        var tint = new Color(c.R, c.G, c.B, (byte)(c.A * alpha));
        var fill = image.FillMode switch
        {
            FillMode.Horizontal => FillKind.Horizontal,
            FillMode.Radial360 => FillKind.Radial,
            FillMode.Vertical => FillKind.Vertical,
            _ => FillKind.Whole,
        };
        if (string.IsNullOrEmpty(image.Picture) && theme.PictureFor(image.Skin) is { } skin)
        {
            // A skinned image takes the theme's picture, tinted only by its widget's state.
            var st = image.Owner.GetComponent<Selectable>()?.CurrentTint ?? Rgba.White;
            painter.Picture(skin, pos.X, pos.Y, size.X, size.Y, rotation, new Color(st.R, st.G, st.B, (byte)(st.A * alpha)));
            return;
        }
        // A picture still being made shows nothing for those frames rather than a blank plate.
        if (!string.IsNullOrEmpty(image.Picture) && painter.IsPending(image.Picture))
        {
            return;
        }

        if (string.IsNullOrEmpty(image.Picture) || !painter.HasPicture(image.Picture))
        {
            painter.Picture(Frontend.Ui.ArtNames.White, pos.X, pos.Y, size.X, size.Y, rotation, tint, fill, image.FillAmount);
            return;
        }
        // A four-colour face still being made is drawn from the classic deck meanwhile.
        string picture = _style.Picture(image.Picture);
        if (!painter.HasPicture(picture))
        {
            picture = image.Picture;
        }

        painter.Picture(picture, pos.X, pos.Y, size.X, size.Y, rotation, tint, fill, image.FillAmount);
    }

    private void DrawText(PText text, Painter painter, Vector2 pos, Vector2 size, Vector2 scale, float alpha)
    {
        if (text.Value.Length == 0)
        {
            return;
        }

        var c = text.Color;
        var (h, v) = text.Alignment switch
        {
            TextAlign.TopLeft => (HAlign.Left, VAlign.Top),
            TextAlign.Top => (HAlign.Center, VAlign.Top),
            TextAlign.TopRight => (HAlign.Right, VAlign.Top),
            TextAlign.Left => (HAlign.Left, VAlign.Middle),
            TextAlign.Right => (HAlign.Right, VAlign.Middle),
            TextAlign.BottomLeft => (HAlign.Left, VAlign.Bottom),
            TextAlign.Bottom => (HAlign.Center, VAlign.Bottom),
            TextAlign.BottomRight => (HAlign.Right, VAlign.Bottom),
            _ => (HAlign.Center, VAlign.Middle),
        };
        float baseSize = text.FontSize * Math.Abs(scale.Y);
        float fontSize = _style.FontSize(baseSize, size.Y);
        if (text.Wrap && fontSize > baseSize && size.X > 0)
        {
            // Larger wrapped text must still fit its box in lines; it steps back towards its own size.
            while (fontSize > baseSize && painter.WrappedHeight(text.Value, fontSize, text.Bold, size.X) > size.Y)
            {
                fontSize = Math.Max(baseSize, fontSize * 0.94f);
            }
        }
        if (text.ShrinkToFit && text.Wrap && size.X > 0)
        {
            // A long wrapped text (a chat line in its bubble) gets smaller, to half its size, until its lines fit.
            float least = fontSize / 2;
            while (fontSize > least && painter.WrappedHeight(text.Value, fontSize, text.Bold, size.X) > size.Y)
            {
                fontSize = Math.Max(least, fontSize * 0.94f);
            }
        }
        if (text.ShrinkToFit && !text.Wrap && size.X > 0)
        {
            float w = painter.MeasureText(text.Value, fontSize, text.Bold);
            if (w > size.X)
            {
                fontSize *= size.X / w;
            }
        }
        var o = text.OutlineColor;
        painter.Text(text.Value, pos.X - size.X / 2, pos.Y - size.Y / 2, size.X, size.Y, fontSize,
            new Color(c.R, c.G, c.B, (byte)(c.A * alpha)), text.Bold, h, v, text.Wrap,
            outline: text.Outline ? new Color(o.R, o.G, o.B, (byte)(o.A * alpha)) : default);
    }

    /// <summary>The field's text (or its placeholder while empty), left-aligned inside a margin, with a caret while focused.</summary>
    private void DrawInputField(InputField field, Painter painter, Vector2 pos, Vector2 size, Vector2 scale, float alpha, double time)
    {
        float fontSize = _style.FontSize(field.FontSize * Math.Abs(scale.Y), size.Y);
        float margin = Math.Min(18f, size.X * 0.08f);
        float left = pos.X - size.X / 2 + margin;
        float width = Math.Max(0, size.X - 2 * margin);
        string shown = field.DisplayText;
        bool placeholder = shown.Length == 0;
        var c = placeholder ? field.PlaceholderColor : field.TextColor;
        string value = placeholder ? field.Placeholder : shown;
        if (value.Length > 0)
        {
            painter.Text(value, left, pos.Y - size.Y / 2, width, size.Y, fontSize,
                new Color(c.R, c.G, c.B, (byte)(c.A * alpha)), false, HAlign.Left, VAlign.Middle, false);
        }

        if (field.IsFocused && (long)(time * 2) % 2 == 0)
        {
            float x = left + (placeholder ? 0 : Math.Min(width, painter.MeasureText(shown, fontSize, false))) + 2;
            var t = field.TextColor;
            painter.Picture(Frontend.Ui.ArtNames.White, x, pos.Y, 2, fontSize, 0, new Color(t.R, t.G, t.B, (byte)(t.A * alpha)));
        }
    }

    private static void DrawParticles(Particles particles, Painter painter, SceneObject obj, Vector2 offset, float alpha)
    {
        string picture = particles.Picture ?? Frontend.Ui.ArtNames.Sparkle;
        foreach (ref readonly var p in particles.Live)
        {
            var c = p.Color;
            var world = obj.WorldPosition + p.Position + offset;
            painter.Picture(picture, world.X, world.Y, p.Size, p.Size, p.Rotation, new Color(c.R, c.G, c.B, (byte)(c.A * alpha)));
        }
    }
}
