using System.Numerics;
using Zephra.Client.Platform;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Ui;

/// <summary>
/// Small helpers that build the front end's screens from scene objects: positions are the centre of
/// an object relative to its parent's centre, in design units (y grows downwards). Main thread.
/// </summary>
public static class UiKit
{
    public static readonly Rgba Gold = new(255, 206, 84);
    public static readonly Rgba PaleGold = new(255, 233, 170);
    public static readonly Rgba Cream = new(250, 243, 225);
    public static readonly Rgba Muted = new(205, 196, 220);
    public static readonly Rgba Shade = new(0, 0, 0, 160);
    public static readonly Rgba ErrorRed = new(255, 120, 110);

    /// <summary>A plain object.</summary>
    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, float w = 0, float h = 0) =>
        new(name, parent) { LocalPosition = new Vector2(x, y), Size = new Vector2(w, h) };

    /// <summary>An object with a picture (or a plain rectangle when <paramref name="picture"/> is null).</summary>
    public static Image Picture(SceneObject parent, string name, string? picture, float x, float y, float w, float h, Rgba? color = null, bool sliced = false)
    {
        var obj = Node(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color ?? Rgba.White;
        image.Sliced = sliced;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text in a box.</summary>
    public static Text Label(SceneObject parent, string name, string value, float x, float y, float w, float h, float size, Rgba? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var obj = Node(parent, name, x, y, w, h);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color ?? Rgba.White;
        text.Alignment = align;
        text.Bold = bold;
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A rounded gradient button with a centred caption (its first child, "Text").</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float w, float h, string picture, Action? onClick = null, float captionSize = 26)
    {
        var obj = Node(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        image.Sliced = true;
        var button = obj.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        var label = Label(obj, "Text", caption, 0, -2, w - 24, h - 8, captionSize, Rgba.White, bold: true);
        label.Outline = true;
        label.OutlineColor = new Rgba(0, 0, 0, 120);
        return button;
    }

    /// <summary>A button drawn only by its picture (an icon or a tile), no caption.</summary>
    public static Button IconButton(SceneObject parent, string name, string picture, float x, float y, float w, float h, Action? onClick = null, Rgba? tint = null)
    {
        var obj = Node(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Picture = picture;
        image.Color = tint ?? Rgba.White;
        image.PreserveAspect = true;
        var button = obj.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>
    /// A modal panel: a full-screen shade that swallows presses, a framed dark panel named "Bg" of
    /// the given size with a gold heading ("Header/HeadingText", none when null), and a close button
    /// ("CloseButton") at its top right when <paramref name="onClose"/> is given. The panel is a
    /// keyboard scope: Tab stays inside it and Escape presses its close button. Returns the
    /// panel's root object (hidden).
    /// </summary>
    public static SceneObject ModalPanel(SceneObject parent, string name, string? heading, float w, float h, Action? onClose, out SceneObject bg, string frameName = "Bg")
    {
        var root = Node(parent, name, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        var shade = root.AddComponent<Image>();
        shade.Color = Shade;
        root.AddComponent<KeyScope>();
        bg = Node(root, frameName, 0, 0, w, h);
        var frame = bg.AddComponent<Image>();
        frame.Picture = ArtNames.PanelDark;
        frame.Sliced = true;
        if (heading is not null)
        {
            // Narrow enough to leave the top corners to the close button.
            var header = Picture(bg, "Header", ArtNames.PanelHeader, 0, -h / 2 + 34, w - 140, 62, sliced: true);
            Label(header.Owner, "HeadingText", heading, 0, -2, w - 180, 50, 30, PaleGold, bold: true).Outline = true;
        }
        if (onClose is not null)
        {
            IconButton(bg, "CloseButton", ArtNames.IconClose, w / 2 - 34, -h / 2 + 34, 46, 46, onClose);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>An input field on a light rounded background.</summary>
    public static InputField Input(SceneObject parent, string name, string placeholder, float x, float y, float w, float h, int limit, bool digitsOnly = false)
    {
        var obj = Node(parent, name, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Picture = ArtNames.InputBg;
        image.Sliced = true;
        var field = obj.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        field.DigitsOnly = digitsOnly;
        field.FontSize = h * 0.48f;
        field.TextColor = Cream;
        field.PlaceholderColor = Muted.WithAlpha(0.6f);
        return field;
    }
}
