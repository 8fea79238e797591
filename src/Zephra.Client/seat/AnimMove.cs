using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Sliding decoration: each time its object is shown it waits 2 s, then, after a further 2 s,
/// slides 20 units to the left in 3 s (linear), and starts again from its first place, for as
/// long as it is shown.
/// </summary>
public sealed class AnimMove : Behaviour
{
    public const float FirstWaitSeconds = 2f;
    public const float DelaySeconds = 2f;
    public const float SlideSeconds = 3f;
    public const float Distance = 20f;

    private Vector2 _home;

    protected override void Awake() => _home = Owner.LocalPosition;

    protected override void OnEnable() => StartCoroutine(Slide());

    protected override void OnDisable()
    {
        Scene?.Tweens.Stop(Owner);
        Owner.LocalPosition = _home;
    }

    private IEnumerator Slide()
    {
        yield return new WaitForSeconds(FirstWaitSeconds);
        while (Scene is { } scene)
        {
            Owner.LocalPosition = _home;
            yield return new WaitForSeconds(DelaySeconds);
            // Waiting on the tween itself resumes after its landing, so the restart is not overwritten.
            yield return scene.Tweens.MoveToLocal(Owner, _home - new Vector2(Distance, 0), SlideSeconds);
        }
    }
}
