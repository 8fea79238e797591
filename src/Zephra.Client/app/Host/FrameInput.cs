using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>
/// What the player did during one frame, in design units. One instance is reused every frame
/// (its lists are cleared, not reallocated). Main thread only.
/// </summary>
public sealed class FrameInput
{
    /// <summary>Pointer position in design units (may lie outside 0..1280 x 0..720 over a bar).</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>True when the pointer is over the design area rather than a black bar.</summary>
    public bool PointerInside { get; set; }

    public bool PrimaryPressed { get; set; }
    public bool PrimaryDown { get; set; }
    public bool PrimaryReleased { get; set; }

    /// <summary>Wheel movement this frame, positive away from the player (scroll up).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public List<int> Typed { get; } = [];

    public bool Backspace { get; set; }

    /// <summary>Keys that went down this frame (Escape, the back key, included), in order.</summary>
    public List<Key> KeysDown { get; } = [];

    /// <summary>Keys that came up this frame.</summary>
    public List<Key> KeysUp { get; } = [];

    /// <summary>A shift key is held (Shift+Tab moves the focus backwards).</summary>
    public bool Shift { get; set; }

    /// <summary>Ctrl+V was pressed.</summary>
    public bool Paste { get; set; }

    /// <summary>Places the pointer from its position in window pixels, through the window's letter-box.</summary>
    public void SetPointer(Letterbox box, Vector2 windowPixel)
    {
        Pointer = box.ToDesign(windowPixel);
        PointerInside = box.Contains(windowPixel);
    }

    public void Clear()
    {
        PrimaryPressed = PrimaryReleased = false;
        Wheel = 0;
        Typed.Clear();
        KeysDown.Clear();
        KeysUp.Clear();
        Backspace = Shift = Paste = false;
    }
}

/// <summary>
/// The game as the desktop window sees it: advanced once per frame, then drawn. Implemented by
/// the adapter that drives the widget toolkit's scene. All calls come from the main thread.
/// </summary>
public interface IDesktopScene
{
    /// <summary>Advances the game by one frame of <paramref name="deltaSeconds"/> with this frame's input.</summary>
    void Frame(double deltaSeconds, FrameInput input);

    /// <summary>Draws the current state.</summary>
    void Draw(Painter painter);

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    void FocusChanged(bool focused);

    /// <summary>The game asked to quit (for example from an exit dialog).</summary>
    bool QuitRequested { get; }

    /// <summary>The window is closing: last chance to save and disconnect.</summary>
    void Quit();
}
