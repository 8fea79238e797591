using System.Collections;
using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// Toasts and modal dialogs built from scene objects on <see cref="Scene.Overlay"/>, so the
/// renderer draws them like everything else and tests can read and press them by path:
/// "Toast/Label"; "Dialog/Panel/Title", "Dialog/Panel/Message", "Dialog/Panel/YesButton",
/// "Dialog/Panel/NoButton" (a message dialog has only "OkButton"). A dialog covers the screen
/// with a dim layer that catches every press beneath it; it is a <see cref="KeyScope"/>, so Enter
/// answers with its first button and Escape with its last. Main thread.
/// </summary>
public sealed class OverlayLayer
{
    /// <summary>Seconds a short toast stays fully shown.</summary>
    public const float ShortToastSeconds = 2f;

    /// <summary>Seconds a long toast stays fully shown.</summary>
    public const float LongToastSeconds = 3.5f;

    /// <summary>Seconds a toast takes to fade out after its time.</summary>
    public const float ToastFadeSeconds = 0.3f;

    private static readonly Rgba PanelColor = new(28, 30, 38, 240);
    private static readonly Rgba ToastColor = new(20, 20, 24, 225);

    private readonly Scene _scene;
    private SceneObject? _toast;

    internal OverlayLayer(Scene scene) => _scene = scene;

    /// <summary>The text of the toast on screen, or null.</summary>
    public string? ToastText => _toast is { IsDestroyed: false } t ? t.Find("Label")?.GetComponent<Text>()?.Value : null;

    /// <summary>Number of open dialogs.</summary>
    public int DialogCount => _scene.Overlay.GetComponentsInChildren<DialogView>().Count;

    /// <summary>Shows a toast near the bottom, replacing any toast on screen.</summary>
    public void ShowToast(string text, bool longDuration = false)
    {
        if (_toast is { IsDestroyed: false })
        {
            SceneObject.Destroy(_toast);
        }

        var toast = new SceneObject("Toast", _scene.Overlay)
        {
            LocalPosition = new Vector2(0, (Scene.DesignHeight / 2f) - 100f),
            Size = new Vector2(Math.Clamp((text.Length * 13f) + 72f, 220f, 1100f), 60f),
        };
        var bg = toast.AddComponent<Image>();
        bg.Color = ToastColor;
        bg.CornerRadius = 28f;
        bg.RaycastTarget = false;
        bg.Skin = Skins.Toast;
        AddLabel(toast, "Label", text, 24f, Rgba.White, toast.Size - new Vector2(32f, 0f));
        toast.AddComponent<ToastView>().Begin(longDuration ? LongToastSeconds : ShortToastSeconds);
        _toast = toast;
    }

    /// <summary>Opens a dialog with two buttons; <paramref name="onAnswer"/> gets true for yes. Either press closes it.</summary>
    public SceneObject ShowDialog(string title, string message, string yes, string no, Action<bool>? onAnswer) =>
        BuildDialog(title, message, [("YesButton", yes), ("NoButton", no)], index => onAnswer?.Invoke(index == 0));

    /// <summary>Opens a dialog with one "OK" button.</summary>
    public SceneObject ShowMessage(string title, string message, Action? onClose = null) =>
        BuildDialog(title, message, [("OkButton", "OK")], _ => onClose?.Invoke());

    internal void Reset() => _toast = null;

    private SceneObject BuildDialog(string title, string message, (string Name, string Caption)[] buttons, Action<int> onPress)
    {
        var dialog = new SceneObject("Dialog", _scene.Overlay) { Size = Scene.DesignSize };
        dialog.AddComponent<Image>().Color = new Rgba(0, 0, 0, 150);
        var view = dialog.AddComponent<DialogView>();
        // Enter answers with the first button, Escape with the last (No, or the only OK).
        var keys = dialog.AddComponent<KeyScope>();
        var panel = new SceneObject("Panel", dialog) { Size = new Vector2(640f, 340f) };
        var bg = panel.AddComponent<Image>();
        bg.Color = PanelColor;
        bg.CornerRadius = 24f;
        bg.Skin = Skins.DialogPanel;
        AddLabel(panel, "Title", title, 34f, new Rgba(255, 214, 102), new Vector2(580f, 50f), new Vector2(0, -120f)).Bold = true;
        var body = AddLabel(panel, "Message", message, 26f, Rgba.White, new Vector2(580f, 150f), new Vector2(0, -15f));
        body.Wrap = true;
        float spacing = 240f;
        float x0 = -(buttons.Length - 1) * spacing / 2f;
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            var button = new SceneObject(buttons[i].Name, panel)
            {
                LocalPosition = new Vector2(x0 + (i * spacing), 115f),
                Size = new Vector2(200f, 64f),
            };
            var img = button.AddComponent<Image>();
            img.Color = i == 0 ? new Rgba(46, 160, 67) : new Rgba(170, 52, 52);
            img.CornerRadius = 18f;
            img.Skin = i == 0 ? Skins.DialogConfirm : Skins.DialogCancel;
            AddLabel(button, "Label", buttons[i].Caption, 26f, Rgba.White, button.Size).Bold = true;
            var press = button.AddComponent<Button>();
            press.OnClick.AddListener(() => view.Answer(index));
            keys.Confirm ??= press;
            keys.Cancel = press;
        }

        view.OnAnswer = onPress;
        return dialog;
    }

    private static Text AddLabel(SceneObject parent, string name, string value, float size, Rgba color, Vector2 box, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent) { Size = box, LocalPosition = position };
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>Closes its dialog on the first answer and reports which button it was.</summary>
    internal sealed class DialogView : Behaviour
    {
        private bool _answered;

        internal Action<int>? OnAnswer { get; set; }

        internal void Answer(int index)
        {
            if (_answered)
            {
                return;
            }

            _answered = true;
            Destroy(Owner);
            OnAnswer?.Invoke(index);
        }
    }

    /// <summary>Keeps a toast fully shown for its time, fades it out, then removes it.</summary>
    internal sealed class ToastView : Behaviour
    {
        internal void Begin(float seconds) => StartCoroutine(Run(seconds));

        private IEnumerator Run(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            var images = Owner.GetComponentsInChildren<Image>();
            var texts = Owner.GetComponentsInChildren<Text>();
            var baseImages = images.ConvertAll(i => i.Color);
            var baseTexts = texts.ConvertAll(t => t.Color);
            Scene!.Tweens.ValueTo(Owner, 1f, 0f, ToastFadeSeconds, a =>
            {
                for (int i = 0; i < images.Count; i++)
                {
                    images[i].Color = baseImages[i].WithAlpha(baseImages[i].Alpha * a);
                }

                for (int i = 0; i < texts.Count; i++)
                {
                    texts[i].Color = baseTexts[i].WithAlpha(baseTexts[i].Alpha * a);
                }
            }, onComplete: () => Destroy(Owner));
        }
    }
}
