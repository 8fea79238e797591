using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// The app's single spinner: when created it registers itself, hides and shows its companion
/// (<see cref="obj2"/>); while shown it turns <see cref="spiningimage"/> by <see cref="spindir"/>
/// every frame. <see cref="StartStop"/> shows or hides the registered spinner.
/// </summary>
public sealed class Spiner : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static Spiner() => RunStatics.Own(typeof(Spiner), nameof(instance));

    /// <summary>The registered spinner, or null.</summary>
    public static Spiner? instance;

    /// <summary>What is shown while the spinner is hidden.</summary>
    public SceneObject? obj2;

    /// <summary>The turning picture.</summary>
    public SceneObject? spiningimage;

    /// <summary>Degrees turned per frame; on a flat screen only the axis facing the viewer (Z) shows.</summary>
    public Vector3 spindir = new(0, 0, 6);

    protected override void Awake()
    {
        instance = this;
        Owner.SetActive(false);
        obj2?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (spiningimage is not null)
        {
            spiningimage.Rotation = (spiningimage.Rotation + spindir.Z) % 360f;
        }
    }

    /// <summary>Shows (<paramref name="on"/>) or hides the registered spinner; nothing when none is registered.</summary>
    public static void StartStop(bool on) => instance?.Owner.SetActive(on);
}
