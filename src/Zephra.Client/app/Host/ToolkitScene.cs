using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>
/// Drives the toolkit's scene from the desktop window: turns this frame's mouse and keyboard
/// into the scene's input calls (Escape through the keyboard navigation, which lets it act as the
/// back key when nothing is open to close), runs exactly one scene frame with the real frame time, and
/// draws the scene. Main thread only.
/// </summary>
public sealed class ToolkitScene(Scene scene, SceneRenderer renderer) : IDesktopScene
{
    private Vector2 _lastPointer = new(float.NaN);
    private bool _pointerDown;

    public Scene Scene => scene;

    public bool QuitRequested => scene.QuitRequested;

    public void Frame(double deltaSeconds, FrameInput input)
    {
        var input2 = scene.Input;
        if (input.Pointer != _lastPointer)
        {
            _lastPointer = input.Pointer;
            input2.PointerMove(input.Pointer);
        }
        if (input.PrimaryPressed && input.PointerInside)
        {
            _pointerDown = true;
            input2.PointerDown(input.Pointer);
        }
        if (input.PrimaryReleased && _pointerDown)
        {
            _pointerDown = false;
            input2.PointerUp(input.Pointer);
        }
        if (input.Wheel != 0 && input.PointerInside)
        {
            input2.Wheel(input.Pointer, input.Wheel);
        }

        foreach (int ch in input.Typed)
        {
            if (ch is >= 32 and <= 0xFFFF && !char.IsSurrogate((char)ch))
            {
                input2.TypeChar((char)ch);
            }
        }

        if (input.Paste && scene.Services.Clipboard.GetText() is { Length: > 0 } pasted)
        {
            foreach (char ch in pasted)
            {
                if (!char.IsControl(ch))
                {
                    input2.TypeChar(ch);
                }
            }
        }

        if (input.Backspace)
        {
            input2.Backspace();
        }

        foreach (var key in input.KeysDown)
        {
            input2.KeyDown(key, input.Shift);
        }

        foreach (var key in input.KeysUp)
        {
            input2.KeyUp(key);
        }

        scene.Frame(deltaSeconds);
    }

    public void Draw(Painter painter) => renderer.Draw(scene, painter);

    public void FocusChanged(bool focused) => scene.Input.FocusChanged(focused);

    public void Quit() => scene.Input.Quit();
}
