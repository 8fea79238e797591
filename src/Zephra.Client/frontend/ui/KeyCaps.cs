using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Frontend.Ui;

/// <summary>
/// Keyboard shortcuts shown on their buttons: a small light key cap with the key's letter or
/// arrow. The caller places the cap where it leaves the button's caption and icons clear.
/// </summary>
public static class KeyCaps
{
    /// <summary>Side of a key cap in design units.</summary>
    public const float Size = 22;

    /// <summary>Name of the key cap object on its button.</summary>
    public const string CapName = "KeyCap";

    private static readonly Rgba CapFace = new(250, 246, 236, 235);
    private static readonly Rgba CapInk = new(40, 28, 54);

    /// <summary>
    /// Puts <paramref name="keys"/> on <paramref name="button"/> (the first one is shown) and draws
    /// its cap centred at <paramref name="x"/>, <paramref name="y"/> inside the button.
    /// </summary>
    public static SceneObject Add(SceneObject button, float x, float y, params Key[] keys)
    {
        button.AddComponent<KeyShortcut>().Keys = keys;
        var cap = new SceneObject(CapName, button) { LocalPosition = new Vector2(x, y), Size = new Vector2(Size, Size) };
        var face = cap.AddComponent<Image>();
        face.Color = CapFace;
        face.CornerRadius = 5;
        face.RaycastTarget = false;
        var label = new SceneObject("Label", cap) { Size = new Vector2(Size - 4, Size - 2) };
        var text = label.AddComponent<Text>();
        text.Value = Label(keys[0]);
        text.FontSize = 16;
        text.Color = CapInk;
        text.Bold = true;
        text.ShrinkToFit = true;
        return cap;
    }

    /// <summary>
    /// Puts the key cap at the right end of <paramref name="button"/> and narrows the button's own
    /// texts so that they end before it: the caption never runs under the cap, whatever its size.
    /// </summary>
    public static SceneObject AddAtRightEnd(SceneObject button, params Key[] keys)
    {
        float capX = (button.Size.X / 2) - 8 - (Size / 2);
        float limit = capX - (Size / 2) - 8;
        foreach (var child in button.Children)
        {
            if (child.GetComponent<Text>() is null)
            {
                continue;
            }

            float left = child.LocalPosition.X - (child.Size.X / 2);
            float right = Math.Min(child.LocalPosition.X + (child.Size.X / 2), limit);
            child.Size = new Vector2(Math.Max(0, right - left), child.Size.Y);
            child.LocalPosition = new Vector2((left + right) / 2, child.LocalPosition.Y);
        }

        return Add(button, capX, 0, keys);
    }

    /// <summary>What a key cap says for a key: its letter or digit, an arrow, or a short name.</summary>
    public static string Label(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Plus => "+",
        Key.Minus => "-",
        Key.Tab => "Tab",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        _ => "",
    };
}
