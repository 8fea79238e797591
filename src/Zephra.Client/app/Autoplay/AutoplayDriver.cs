using System.Collections;
using System.Diagnostics;
using Zephra.Client.App.Cli;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Autoplay;

/// <summary>
/// Plays the game by itself the way a player does: it reads the screens and presses their buttons
/// through the scene's hit testing (never their handlers), so a button covered by a panel stops it
/// like it would stop a person. Signs in as a guest, picks the table of <see cref="AutoplayOptions"/>,
/// plays its games, leaves the table, then asks the client to quit. Milestones go to the log as
/// "autoplay: ..." lines; named moments are handed to the screenshot callback. Waits are timed
/// on the wall clock, because the server's pauses are. Main loop only.
/// </summary>
public sealed partial class AutoplayDriver : Behaviour
{
    /// <summary>Exit code of a run that could not finish its games.</summary>
    public const int FailedExitCode = 5;

    /// <summary>Longest wait for the sign-in screen, for the lobby after the guest button, and for a seat.</summary>
    public const double StepSeconds = 30;

    private AutoplayOptions _options = new();
    private Action<string> _screenshot = _ => { };
    private Func<bool> _painted = () => true;
    private readonly HashSet<string> _moments = new(StringComparer.Ordinal);
    private HitPresser? _presser;

    /// <summary>The process exit code once the run is over (0 when every game ended); null while it runs.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Why the run failed; null while it runs or when it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>Named moments handed to the screenshot callback so far, in order.</summary>
    public List<string> Moments { get; } = [];

    /// <summary>Raised once when the run is over, with its exit code.</summary>
    public event Action<int>? Finished;

    /// <summary>Adds a driver to a loaded client scene; it starts on the next frame.</summary>
    /// <param name="screenshot">Takes a picture named after a moment ("lobby", "winner", ...).</param>
    /// <param name="painted">Whether every picture of the game is made; the guest button waits for it, as a player waits for a finished screen.</param>
    public static AutoplayDriver Attach(Scene scene, AutoplayOptions options, Action<string> screenshot, Func<bool>? painted = null)
    {
        var driver = scene.Root.AddChild("Autoplay").AddComponent<AutoplayDriver>();
        driver._options = options;
        driver._screenshot = screenshot;
        driver._painted = painted ?? (() => true);
        return driver;
    }

    /// <summary>The exit code of a run whose window has closed: its own, or a failure when it was closed before the end.</summary>
    public static int ExitCodeAfterWindow(AutoplayDriver driver, Action<string> log)
    {
        if (driver.ExitCode is { } code)
        {
            return code;
        }

        log("autoplay failed: the window closed before the games were played");
        return FailedExitCode;
    }

    protected override void Start() => StartCoroutine(Run());

    // A scene reload (lost connection given up, duplicate login) restarts the client at its first
    // screen and destroys this driver with it: the run cannot go on.
    protected override void OnDestroy()
    {
        if (ExitCode is null)
        {
            Fail("the client went back to its first screen");
        }
    }

    private bool Over => ExitCode is not null;

    private IEnumerator Run()
    {
        yield return SignIn();
        if (Over)
        {
            yield break;
        }

        if (_options.Games > 0)
        {
            yield return ChooseTable();
            if (Over)
            {
                yield break;
            }

            yield return PlayGames();
            if (Over)
            {
                yield break;
            }

            yield return LeaveTable();
            if (Over)
            {
                yield break;
            }
        }

        Finish(0, $"done: {_options.Games} games");
    }

    private void Milestone(string text) => Scene?.Log.Info("autoplay: " + text);

    private void Fail(string reason)
    {
        if (Over)
        {
            return;
        }

        Failure = reason;
        Scene?.Log.Error("autoplay failed: " + reason);
        Finish(FailedExitCode, null);
    }

    private void Finish(int code, string? milestone)
    {
        if (ExitCode is not null)
        {
            return;
        }

        if (milestone is not null)
        {
            Milestone(milestone);
        }

        ExitCode = code;
        Finished?.Invoke(code);
        Scene?.Services.Native?.Quit();
    }

    /// <summary>Takes the picture of a moment the first time it comes up; later ones keep the first.</summary>
    private void Moment(string name)
    {
        if (_moments.Add(name))
        {
            Moments.Add(name);
            _screenshot(name);
        }
    }

    /// <summary>Lets a screen settle (slow frames while pictures are still made), then takes its moment.</summary>
    private IEnumerator Settled(string name, float seconds = 0.8f)
    {
        if (_moments.Contains(name))
        {
            yield break;
        }

        long frame = Scene!.Clock.FrameCount;
        yield return new WaitForSeconds(seconds);
        while (Scene!.Clock.FrameCount < frame + 10)
        {
            yield return null;
        }

        Moment(name);
        yield return null;
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds; fails the run with <paramref name="failure"/>
    /// after <paramref name="seconds"/> of wall-clock time, or at once when <see cref="Trouble"/> names one.
    /// </summary>
    private IEnumerator Until(Func<bool> condition, double seconds, string failure) => Until(condition, seconds, () => failure);

    private IEnumerator Until(Func<bool> condition, double seconds, Func<string> failure)
    {
        var watch = Stopwatch.StartNew();
        while (!Over && !condition())
        {
            if (Trouble() is { } trouble)
            {
                Fail(trouble);
                yield break;
            }

            if (watch.Elapsed.TotalSeconds > seconds)
            {
                Fail(failure());
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Presses what <paramref name="find"/> gives as soon as it can be pressed; the failure names what covered it.</summary>
    private IEnumerator PressWithin(Func<SceneObject?> find, string what)
    {
        SceneObject? target = null;
        yield return Until(() => Press(target = find()), StepSeconds, () => Presser.Obstacle(target) is { } obstacle
            ? $"{what} could not be pressed: {obstacle} stayed on top of it"
            : $"{what} could not be pressed");
    }

    /// <summary>Presses <paramref name="target"/> through hit testing, as the mouse would; false when it cannot be pressed now.</summary>
    private bool Press(SceneObject? target) => Presser.Press(target);

    private HitPresser Presser => _presser ??= new HitPresser(Scene!);

    /// <summary>Whether <paramref name="target"/> is shown and pressable.</summary>
    private static bool Pressable(SceneObject? target) => HitPresser.Pressable(target);
}
