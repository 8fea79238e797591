using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Rocks its object about its centre while enabled, on the frame clock; switching it off stands
/// the object upright. The hammer badge and the thrown hammer carry one each.
/// </summary>
public sealed class HammerSwing : Behaviour
{
    /// <summary>Largest tilt either way, in degrees.</summary>
    public float Degrees = 28f;

    /// <summary>Full swings per second.</summary>
    public float Rate = 2.5f;

    /// <summary>Switches the swing of the first child of <paramref name="holder"/> on or off.</summary>
    public static void Switch(SceneObject? holder, bool on)
    {
        if (holder is { ChildCount: > 0 } && holder.GetChild(0).GetComponent<HammerSwing>() is { } swing)
        {
            swing.Enabled = on;
            if (!on)
            {
                swing.Owner.Rotation = 0;
            }
        }
    }

    protected override void Update() =>
        Owner.Rotation = Degrees * MathF.Sin((float)(Scene!.Clock.Time * Rate * 2 * Math.PI));
}
