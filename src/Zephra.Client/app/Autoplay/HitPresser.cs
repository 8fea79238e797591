using Zephra.Client.Platform;

namespace Zephra.Client.App.Autoplay;

/// <summary>
/// Presses buttons the way the mouse does, at their centre through the scene's hit testing. A
/// button something passes over (a dealt card in flight, a panel closing) is simply not pressed
/// yet: the caller tries again next frame, and only when it gives up is the last obstacle named,
/// once. Main loop only.
/// </summary>
public sealed class HitPresser
{
    private readonly Scene _scene;
    private readonly Dictionary<string, string> _obstacles = new(StringComparer.Ordinal);

    public HitPresser(Scene scene) => _scene = scene;

    /// <summary>
    /// Presses <paramref name="target"/>'s widget; false (nothing pressed) when it is missing, hidden,
    /// not pressable or covered, in which case what covers it is kept for <see cref="GiveUp"/>.
    /// </summary>
    public bool Press(SceneObject? target)
    {
        if (target?.GetComponent<Selectable>() is not { IsClickable: true } widget)
        {
            return false;
        }

        var aim = _scene.Input.Aim(widget);
        if (!aim.Reaches)
        {
            _obstacles[target.Path] = aim.OnTop?.Path ?? "nothing";
            return false;
        }

        _obstacles.Remove(target.Path);
        _scene.Input.Tap(aim.Point);
        return true;
    }

    /// <summary>What last covered <paramref name="target"/> since it was last pressed; null when nothing did.</summary>
    public string? Obstacle(SceneObject? target) =>
        target is not null && _obstacles.TryGetValue(target.Path, out string? obstacle) ? obstacle : null;

    /// <summary>
    /// The caller stops trying: one log line names what covered <paramref name="target"/> at the last
    /// try, when something did (a button that merely went away needs no word), and the record is dropped.
    /// </summary>
    public void GiveUp(SceneObject? target)
    {
        if (Obstacle(target) is { } obstacle)
        {
            _scene.Log.Warn($"autoplay: could not press {target!.Path}: {obstacle} stayed on top of it");
            _obstacles.Remove(target.Path);
        }
    }

    /// <summary>Whether <paramref name="target"/> is shown and pressable.</summary>
    public static bool Pressable(SceneObject? target) => target?.GetComponent<Selectable>() is { IsClickable: true };
}
