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

    /// <summary>Presses the button (or toggle, field) at <paramref name="path"/> as a user would; false when missing, hidden or not interactable.</summary>
    public bool Click(string path) => Scene.Find(path) is { } obj && Scene.Input.Click(obj);

    /// <summary>Presses and releases the pointer at a design point (goes through hit testing).</summary>
    public void Tap(Vector2 point)
    {
        Scene.Input.PointerDown(point);
        Scene.Input.PointerUp(point);
    }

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
        if (Scene.Find(path) is not { } obj || obj.GetComponent<InputField>() is null || !Scene.Input.Click(obj))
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

    public void SetFocus(bool hasFocus) => Scene.Input.FocusChanged(hasFocus);

    public void Quit() => Scene.Input.Quit();

    static long FramesFor(double seconds) => seconds <= 0 ? 0 : (long)Math.Ceiling((seconds / FrameSeconds) - 1e-6);
}
