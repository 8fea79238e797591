using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Moves one flying gift copy: from the sender's gift point to the receiver's avatar in 0.6 s at
/// half size, a 0.1 s pause, then its landing movement and sound for 1.8 s, and it is gone. The
/// steps run on fixed waits, so a copy whose flight tween was stopped (the table clearing its
/// movements) still lands and is destroyed on time. Switched off until the manager starts it.
/// </summary>
public sealed class GiftMoveAnim : Behaviour
{
    public const float FlightSeconds = 0.6f;
    public const float PauseSeconds = 0.1f;
    public const float ShowSeconds = 1.8f;

    /// <summary>Scale of the copy in flight and on the receiver.</summary>
    public const float FlightScale = 0.5f;

    /// <summary>The sender's "GiftIcon" point.</summary>
    public SceneObject? start;

    /// <summary>The receiver's "UserInfo" point.</summary>
    public SceneObject? target;

    /// <summary>Where the copy was put when it was made.</summary>
    public Vector2 initShowPos;

    /// <summary>The landing movement and sound of the gift.</summary>
    public GiftItem? gift;

    /// <summary>True from the landing until the copy goes.</summary>
    public bool IsLanded { get; private set; }

    protected override void OnEnable() => StartCoroutine(Fly());

    // Hidden mid-way (the table closed): the gift is over, it must not replay when the table shows again.
    protected override void OnDisable() => SceneObject.Destroy(Owner);

    private IEnumerator Fly()
    {
        if (start is null || target is null || Scene is not { } scene)
        {
            SceneObject.Destroy(Owner);
            yield break;
        }

        Owner.WorldPosition = start.WorldPosition;
        Vector2 landing = target.WorldPosition;
        scene.Tweens.MoveTo(Owner, landing, FlightSeconds, Ease.EaseInOutSine);
        scene.Tweens.ScaleTo(Owner, new Vector2(FlightScale), FlightSeconds, Ease.EaseInOutSine);
        yield return new WaitForSeconds(FlightSeconds);
        Owner.WorldPosition = landing;
        Owner.Scale = new Vector2(FlightScale);
        yield return new WaitForSeconds(PauseSeconds);

        IsLanded = true;
        if (gift is not null)
        {
            SoundManager.PlayCue(scene, gift.Sound);
        }

        double landed = scene.Clock.Time;
        while (scene.Clock.Time - landed < ShowSeconds)
        {
            Pose(gift?.Landing ?? GiftLanding.Pulse, (float)((scene.Clock.Time - landed) / ShowSeconds));
            yield return null;
        }

        SceneObject.Destroy(Owner);
    }

    // The landing movement at progress t (0..1): it always starts and ends at rest.
    private void Pose(GiftLanding landing, float t)
    {
        float settle = 1f - t;
        float wave = MathF.Sin(t * MathF.PI * 6f);
        (Vector2 scale, float rotation) = landing switch
        {
            GiftLanding.Splat => (new Vector2(1f + (0.5f * settle * MathF.Min(1f, t * 8f)), 1f - (0.35f * settle * MathF.Min(1f, t * 8f))), 0f),
            GiftLanding.Spin => (Vector2.One, t * 360f),
            GiftLanding.Shake => (Vector2.One, 18f * wave * settle),
            _ => (new Vector2(1f + (0.25f * MathF.Abs(wave) * settle)), 0f),
        };
        Owner.Scale = scale * FlightScale;
        Owner.Rotation = rotation;
    }
}
