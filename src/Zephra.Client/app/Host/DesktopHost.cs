using System.Diagnostics;
using Raylib_cs;
using Zephra.Client.App.Art;
using Zephra.Client.App.Audio;
using Zephra.Client.App.Cli;
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.App.Host;

/// <summary>
/// The desktop window: opens it, makes the pictures, fonts and sounds, then runs the frame loop
/// that feeds input to the scene and draws it letter-boxed. Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Zephra Teen Patti";
    private const double MaxFrameSeconds = 0.25;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>An unchanged screen is still drawn this often, in case the window system lost its pixels.</summary>
    private const double UnchangedRedrawSeconds = 0.5;

    private readonly ClientOptions _options;
    private readonly ClientLog _log;
    private readonly FrameInput _input = new();
    private readonly Screenshots _screenshots;
    private readonly FrameGuard _guard;
    private readonly QuitSignals _signals = new();
    private readonly FrameStats? _stats;
    private bool _focused = true;
    private bool _windowOpen;
    private Task<IReadOnlyList<SoundClip>>? _sounds;
    private bool _firstFrameShown;
    private Task<TextureCatalogue.FirstPictures>? _painting;

    public DesktopHost(ClientOptions options, ClientLog log)
    {
        _options = options;
        _log = log;
        _screenshots = new Screenshots(options.ScreenshotDir, log.Write);
        _guard = new FrameGuard(log.Write);
        _stats = options.FrameStats ? new FrameStats() : null;
        Textures.Log = log.Write;
        Sound = new RaylibSoundPlayer(log.Write);
    }

    /// <summary>Pictures the loading screen shows; they are made before the first frame, the rest while it runs.</summary>
    public static readonly IReadOnlyCollection<string> FirstPictures = new HashSet<string>(
        Frontend.LoadingScreenLayout.Pictures.Select(p => p.Picture).Append(ArtNames.Sparkle), StringComparer.Ordinal);

    public TextureCatalogue Textures { get; } = new();
    public FontSet Fonts { get; } = new();
    /// <summary>The sounds' player; it opens the sound device once the sounds are made, after the first frame.</summary>
    public RaylibSoundPlayer Sound { get; }
    public Painter Painter { get; private set; } = null!;

    /// <summary>Saves a screenshot named after a moment of the game ("loading", ...) at the end of this frame.</summary>
    public void Screenshot(string moment)
    {
        _stats?.Mark(moment);
        _screenshots.Request(moment);
    }

    /// <summary>
    /// Opens the window and loads the fonts; the first screen's pictures are painted meanwhile and
    /// uploaded when <see cref="Run"/> starts, so that the scene is built while they are painted.
    /// The other pictures and the sounds follow while the first screen runs. False, with nothing
    /// open, when no window can be made.
    /// </summary>
    public bool Open()
    {
        // The first screen's pictures and the fonts need no window, so they are made while it opens.
        var painting = TextureCatalogue.PaintFirst(new RaylibGlyphSource(FontFiles.Regular, FontFiles.Bold), FirstPictures);
        var fonts = FontSet.Rasterise(FontFiles.Regular, FontFiles.Bold);

        // Timed frames run unpaced, so a frame's draw is its own cost and not the wait for the next one.
        var pacing = _stats is null ? ConfigFlags.VSyncHint : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | pacing);
        // A window that cannot open is reported in one sentence by the caller, not in GLFW's words.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(_options.WindowSize.Width, _options.WindowSize.Height, WindowTitle);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        _windowOpen = true;
        Raylib.SetWindowMinSize(WindowSize.Smallest.Width, WindowSize.Smallest.Height);
        Raylib.SetTargetFPS(_stats is null ? 60 : 0);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        Fonts.Load(fonts);
        if (Fonts.UsesFallback)
        {
            _log.Write("font: DejaVu Sans not found; using the built-in font");
        }

        _painting = painting;
        Painter = new Painter(Textures, Fonts);
        return true;
    }

    /// <summary>
    /// Runs frames until the window is closed, the scene quits, SIGTERM or SIGINT arrives or
    /// --exit-after runs out; then lets the scene quit. Returns the exit code.
    /// </summary>
    public int Run(IDesktopScene scene)
    {
        if (_painting is { } painting)
        {
            _painting = null;
            Textures.Start(painting);
        }

        var clock = Stopwatch.StartNew();
        var frameClock = Stopwatch.StartNew();
        var sinceDrawn = Stopwatch.StartNew();
        int? drawn = null;
        while (true)
        {
            if (Raylib.WindowShouldClose() || scene.QuitRequested)
            {
                break;
            }

            if (_signals.Received is { } signal)
            {
                _log.Write($"exit: {signal} received");
                break;
            }
            if (_options.ExitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                _log.Write($"exit: --exit-after {limit} s reached");
                break;
            }

            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                scene.FocusChanged(focused);
            }

            // The frame's own clock: Raylib's frame time only advances on frames that are drawn.
            double dt = Math.Min(frameClock.Elapsed.TotalSeconds, MaxFrameSeconds);
            frameClock.Restart();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ReadInput(box);
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                _screenshots.RequestManual();
            }

            _guard.BeginFrame();
            if (_sounds is { IsCompleted: true } sounds)
            {
                _sounds = null;
                Sound.Open(sounds.Result);
            }
            if (!Textures.IsComplete)
            {
                Textures.Pump(TimeSpan.FromMilliseconds(6));
                if (Textures.IsComplete)
                {
                    _log.Write($"art: made {Textures.Count} pictures in {Textures.Elapsed.TotalMilliseconds:F0} ms");
                }
            }
            long start = Stopwatch.GetTimestamp();
            scene.Frame(dt, _input);
            long drawStart = Stopwatch.GetTimestamp();
            // A frame that would put the same pixels on the window is not drawn again: with software
            // drawing an unchanged screen would otherwise cost a full redraw sixty times a second.
            int signature = Painter.Sign(box, scene.Draw);
            if (_stats is not null || signature != drawn || _screenshots.HasPending || Raylib.IsWindowResized()
                || sinceDrawn.Elapsed.TotalSeconds >= UnchangedRedrawSeconds)
            {
                Raylib.BeginDrawing();
                Painter.BeginFrame(box);
                scene.Draw(Painter);
                Painter.EndFrame();
                Raylib.EndDrawing();
                drawn = signature;
                sinceDrawn.Restart();
            }
            else
            {
                Raylib.PollInputEvents();
                double rest = FrameSeconds - frameClock.Elapsed.TotalSeconds;
                if (rest > 0)
                {
                    Raylib.WaitTime(rest);
                }
            }
            _stats?.Frame(Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds, Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
            _screenshots.TakePending();
            if (!_firstFrameShown)
            {
                _firstFrameShown = true;
                _log.Write($"first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the start");
                // Work the first frame does not need starts after it, so that it does not compete for the cores.
                _sounds = Task.Run(SoundBank.RenderAll);
            }
            _guard.EndFrame();
        }
        scene.Quit();
        _screenshots.TakePending();
        if (_stats is not null)
        {
            Console.WriteLine(_stats.Report());
        }

        return 0;
    }

    private void ReadInput(Letterbox box)
    {
        _input.Clear();
        _input.SetPointer(box, Raylib.GetMousePosition());
        _input.PrimaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        _input.PrimaryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _input.PrimaryReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _input.Wheel = Raylib.GetMouseWheelMove();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            _input.Typed.Add(ch);
        }

        _input.Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        _input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (raylibKey, key) in KeyMap.Keys)
        {
            // Tab and the arrows repeat while held, so a held arrow keeps raising the stake.
            if (Raylib.IsKeyPressed(raylibKey) || (KeyMap.Repeats(key) && Raylib.IsKeyPressedRepeat(raylibKey)))
            {
                _input.KeysDown.Add(key);
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                _input.KeysUp.Add(key);
            }
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _input.Paste = ctrl && Raylib.IsKeyPressed(KeyboardKey.V);
    }

    public void Dispose()
    {
        _signals.Dispose();
        if (!_windowOpen)
        {
            return;
        }

        Sound.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
