using System.Numerics;

namespace Zephra.Client.Platform;

// Transform: every position is the centre of the object. LocalPosition is relative to the parent's
// centre in the parent's units (before the parent's scale and rotation); the scene roots sit at the
// centre of the 1280 x 720 design screen, so world positions are design-screen coordinates with the
// origin at the top-left corner and y growing downwards. Rotation is in degrees, clockwise on screen.
public sealed partial class SceneObject
{
    /// <summary>Centre relative to the parent's centre, in the parent's units. Default (0, 0).</summary>
    public Vector2 LocalPosition { get; set; }

    /// <summary>Width and height in own units before scale. Default (0, 0): not hit, nothing to draw.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Scale relative to the parent. Default (1, 1).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees relative to the parent, clockwise on screen. Default 0.</summary>
    public float Rotation { get; set; }

    /// <summary>Centre in design-screen coordinates. Costs one walk up the ancestors.</summary>
    public Vector2 WorldPosition
    {
        get => Parent is null ? LocalPosition : Parent.LocalToWorld(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocal(value);
    }

    /// <summary>Product of the scales of this object and all its ancestors.</summary>
    public Vector2 WorldScale => Parent is null ? Scale : Parent.WorldScale * Scale;

    /// <summary>Sum of the rotations of this object and all its ancestors, in degrees.</summary>
    public float WorldRotation => Parent is null ? Rotation : Parent.WorldRotation + Rotation;

    /// <summary>
    /// The object's axis-aligned rectangle on the design screen (rotation ignored): its size times
    /// the absolute world scale, centred on <see cref="WorldPosition"/>.
    /// </summary>
    public DesignRect WorldRect => DesignRect.FromCenter(WorldPosition, Size * Vector2.Abs(WorldScale));

    /// <summary>Turns a point in this object's own units (relative to its centre) into design-screen coordinates.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var p = Rotate(local * Scale, Rotation) + LocalPosition;
        return Parent is null ? p : Parent.LocalToWorld(p);
    }

    /// <summary>Turns a design-screen point into this object's own units; a zero scale axis maps to 0.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        var p = Parent is null ? world : Parent.WorldToLocal(world);
        p = Rotate(p - LocalPosition, -Rotation);
        return new Vector2(Scale.X == 0 ? 0 : p.X / Scale.X, Scale.Y == 0 ? 0 : p.Y / Scale.Y);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
