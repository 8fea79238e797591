/*
 * Turns linear progress into eased progress with a stateless function, clamping both ends before a
 * curve is evaluated.
 */
namespace Zephra.Client.Platform;

public enum Ease
{
    Linear,
    EaseInOutSine,
    EaseInSine,
    EaseOutSine,
    EaseOutBack,
}

public static class Easing
{
    /// <summary>Maps progress <paramref name="t"/> (0..1) through the curve; 0 maps to 0 and 1 to 1 exactly.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // EaseOutBack overshoots before settling: t = 0.5 gives 1 - 0.338 + 0.425, about 1.088.
        // Linear and undefined values return t unchanged.
        return ease switch
        {
            Ease.EaseInOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.EaseOutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3)) + (1.70158f * MathF.Pow(t - 1f, 2)),
            _ => t,
        };
    }
}
