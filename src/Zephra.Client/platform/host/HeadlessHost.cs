using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// Runs a scene without a window for tests: a <see cref="ManualClock"/>, frames of exactly 1/60 s,
/// and the same input entry points the desktop host uses. The scene is built (the builder runs)
/// when the host is made. Main thread of the test only.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Length of one frame in seconds.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(Action<Scene>? builder = null, Services? services = null, ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Services = services ?? new Services();
        Scene = new Scene(Clock, Services) { Builder = builder };
        Scene.LoadScene();
    }

    public Scene Scene { get; }

    public ManualClock Clock { get; }

    public Services Services { get; }

    /// <summary>The scene's log when it is a <see cref="MemoryLog"/> (the default), else null.</summary>
    public MemoryLog? Log => Scene.Log as MemoryLog;

    /// <summary>Runs one frame.</summary>
    public void Step() => Scene.Frame(FrameSeconds);

    /// <summary>Runs whole frames covering <paramref name="seconds"/>, rounded up to a whole frame (0 runs none).</summary>
    public void Step(double seconds)
    {
        long frames = FramesFor(seconds);
        for (long i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        long frames = FramesFor(maxSeconds);
        for (long i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>The object at a path from the top objects, or null.</summary>
    public SceneObject? Find(string path) => Scene.Find(path);

    /// <summary>
    /// Presses the button (or toggle, field) at <paramref name="path"/> as a player would: a pointer
    /// press and release at the centre of its on-screen rectangle, through the scene's hit testing.
    /// False when it is missing, hidden or not interactable.
    /// </summary>
    /// <exception cref="WidgetCoveredException">Something else (a modal, an overlay, another widget) is on top at the centre, or the centre is off the screen.</exception>
    public bool Click(string path)
    {
        if (Scene.Find(path) is not { } obj || obj.GetComponent<Selectable>() is not { IsClickable: true } widget)
        {
            return false;
        }

        Scene.Input.Tap(Reach(path, widget));
        return true;
    }

    /// <summary>Presses and releases the pointer at a design point (goes through hit testing).</summary>
    public void Tap(Vector2 point) => Scene.Input.Tap(point);

    /// <summary>The text shown at <paramref name="path"/> (a Text, or an input field's text), or null when there is none.</summary>
    public string? GetText(string path)
    {
        var obj = Scene.Find(path);
        return obj?.GetComponent<Text>()?.Value ?? obj?.GetComponent<InputField>()?.Value;
    }

    /// <summary>True when the object exists and is active in hierarchy.</summary>
    public bool IsVisible(string path) => Scene.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Focuses the field at <paramref name="path"/> with a click, types <paramref name="text"/> one
    /// character at a time (filters apply) and, when <paramref name="submit"/>, ends the edit.
    /// Returns false when the field is missing or not clickable.
    /// </summary>
    public bool Type(string path, string text, bool submit = true)
    {
        if (Scene.Find(path)?.GetComponent<InputField>() is null || !Click(path))
        {
            return false;
        }

        foreach (char c in text)
        {
            Scene.Input.TypeChar(c);
        }

        if (submit)
        {
            Scene.Input.SetKey(InputKey.Enter, true);
            Scene.Input.SetKey(InputKey.Enter, false);
        }

        return true;
    }

    /// <summary>Presses and releases the back key before the next frame, which sees both edges.</summary>
    public void PressBack()
    {
        Scene.Input.SetKey(InputKey.Back, true);
        Scene.Input.SetKey(InputKey.Back, false);
    }

    /// <summary>
    /// Presses and releases a key the way the window does (<see cref="SceneInput.KeyDown"/>, then
    /// <see cref="SceneInput.KeyUp"/>); returns whether a widget was pressed or focused.
    /// </summary>
    public bool PressKey(Key key, bool shift = false)
    {
        bool acted = Scene.Input.KeyDown(key, shift);
        Scene.Input.KeyUp(key);
        return acted;
    }

    /// <summary>
    /// Presses Tab, as a player looking for it would, until the widget at <paramref name="path"/>
    /// has the keyboard focus; gives up after one round of the focus order. Returns whether it got there.
    /// </summary>
    public bool TabTo(string path)
    {
        var target = Scene.Find(path)?.GetComponent<Selectable>();
        if (target is null)
        {
            return false;
        }

        int round = Scene.Input.FocusOrder().Count;
        for (int i = 0; i <= round && Scene.Input.FocusedWidget != target; i++)
        {
            PressKey(Key.Tab);
        }

        return Scene.Input.FocusedWidget == target;
    }

    public void SetFocus(bool hasFocus) => Scene.Input.FocusChanged(hasFocus);

    public void Quit() => Scene.Input.Quit();

    /// <summary>The centre of <paramref name="obj"/> on the design screen, once hit testing there reaches <paramref name="widget"/>.</summary>
    private Vector2 Reach(string path, Selectable widget)
    {
        var aim = Scene.Input.Aim(widget);
        if (aim.Reaches)
        {
            return aim.Point;
        }

        string message = !aim.OnScreen
            ? $"Cannot press '{path}': its centre {aim.Point} is off the screen"
            : aim.OnTop is null
                ? $"Cannot press '{path}': nothing catches a press at its centre {aim.Point} (zero size?)"
                : $"Cannot press '{path}': '{aim.OnTop.Path}' is on top of it at {aim.Point}";
        throw new WidgetCoveredException(path, aim.OnTop, message);
    }

    private static long FramesFor(double seconds) => seconds <= 0 ? 0 : (long)Math.Ceiling((seconds / FrameSeconds) - 1e-6);
}

/// <summary>A headless press that a player could not make: something else is on top of the widget, or it is off the screen.</summary>
public sealed class WidgetCoveredException(string path, SceneObject? onTop, string message) : InvalidOperationException(message)
{
    /// <summary>The path the test asked to press.</summary>
    public string Path { get; } = path;

    /// <summary>The object a press at the widget's centre reaches instead; null when nothing is there.</summary>
    public SceneObject? OnTop { get; } = onTop;
}
