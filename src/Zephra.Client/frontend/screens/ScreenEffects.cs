using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// The lobby's strip: its text glides from the right edge to the left and starts again, from the
/// moment it is shown. Showing it again restarts it from its place.
/// </summary>
public sealed class StripAnimation : Behaviour
{
    /// <summary>Design units per second.</summary>
    public float Speed = 90f;

    /// <summary>Width the text travels across before it starts again.</summary>
    public float Span = 1500f;

    private Vector2 _home;
    private bool _homeKnown;

    protected override void OnEnable()
    {
        if (!_homeKnown)
        {
            _home = Owner.LocalPosition;
            _homeKnown = true;
        }
        StartCoroutine(Glide());
    }

    private IEnumerator Glide()
    {
        while (true)
        {
            var start = Owner.LocalPosition;
            var end = new Vector2(_home.X - Span, start.Y);
            float seconds = Math.Max(0.1f, (start.X - end.X) / Speed);
            bool done = false;
            Scene!.Tweens.MoveToLocal(Owner, end, seconds, Ease.Linear, () => done = true);
            yield return new WaitUntil(() => done || !Owner.ActiveInHierarchy);
            Owner.LocalPosition = _home;
        }
    }
}

/// <summary>Turns its object steadily (the loading overlay's chip).</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float DegreesPerSecond = 240f;

    protected override void Update() => Owner.Rotation = (Owner.Rotation + DegreesPerSecond * (Scene?.Clock.DeltaTime ?? 0)) % 360f;
}

/// <summary>
/// The celebration popup's fireworks: when the popup shows, its two firework effects burst and are
/// hidden again after <see cref="Seconds"/>.
/// </summary>
public sealed class LaunchScript : Behaviour
{
    public const float Seconds = 5.5f;

    public SceneObject? launchCrackers1;
    public SceneObject? launchCrackers2;

    protected override void OnEnable()
    {
        launchCrackers1?.SetActive(true);
        launchCrackers2?.SetActive(true);
        StartCoroutine(HideLater());
    }

    /// <summary>The popup's close button.</summary>
    public void OnCloseCelebratePopup() => Owner.SetActive(false);

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(Seconds);
        launchCrackers1?.SetActive(false);
        launchCrackers2?.SetActive(false);
    }
}

/// <summary>The lucky-bonus popup: collecting and closing both only hide it (the server has already paid).</summary>
public sealed class LiveBonusPopup : Behaviour
{
    public void OnClickCollectButton() => Owner.SetActive(false);

    public void OnCloseWindow() => Owner.SetActive(false);
}
