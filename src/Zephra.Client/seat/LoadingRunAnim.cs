using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>Loading icon: turns its picture clockwise at 300 degrees a second, by the frame's time.</summary>
public sealed class LoadingRunAnim : Behaviour
{
    public const float DegreesPerSecond = 300f;

    protected override void Update()
    {
        if (Scene is { } scene)
        {
            Owner.Rotation = (Owner.Rotation + (DegreesPerSecond * scene.Clock.DeltaTime)) % 360f;
        }
    }
}
