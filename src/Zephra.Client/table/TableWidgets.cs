using System.Numerics;
using Zephra.Client.Platform;

namespace Zephra.Client.Table;

/// <summary>
/// Small factory of the scene objects the table screen is made of. Positions are the object's
/// centre relative to its parent's centre, in design units (1280 x 720, y down).
/// </summary>
internal static class TableWidgets
{
    public static readonly Rgba Gold = new(255, 214, 102);
    public static readonly Rgba Cream = new(255, 244, 222);
    public static readonly Rgba Muted = new(214, 200, 230);
    public static readonly Rgba Shade = new(10, 6, 18, 170);

    public static SceneObject Node(SceneObject parent, string name, float x, float y, float w = 0, float h = 0)
    {
        var node = parent.AddChild(name);
        node.LocalPosition = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return node;
    }

    public static Image Picture(SceneObject parent, string name, string? picture, float x, float y, float w, float h)
    {
        var image = Node(parent, name, x, y, w, h).AddComponent<Image>();
        image.Picture = picture;
        return image;
    }

    /// <summary>A plain rounded rectangle (no picture) in a colour.</summary>
    public static Image Plate(SceneObject parent, string name, Rgba colour, float x, float y, float w, float h, float radius = 12)
    {
        var image = Picture(parent, name, null, x, y, w, h);
        image.Color = colour;
        image.CornerRadius = radius;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, Rgba colour, bool bold = false)
    {
        var label = Node(parent, name, x, y, w, h).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A picture button with an action; the caption, when given, is a child text.</summary>
    public static Button Press(SceneObject parent, string name, string picture, float x, float y, float w, float h, Action onClick)
    {
        var image = Picture(parent, name, picture, x, y, w, h);
        image.Sliced = true;
        var button = image.Owner.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A small check box: an on/off toggle whose check mark shows while it is on. A framed box wears
    /// the game's check-box art; a plain one is a light square for boxes sitting on bright buttons.
    /// </summary>
    public static Toggle CheckBox(SceneObject parent, string name, float x, float y, float size, bool framed = false)
    {
        var box = Picture(parent, name, framed ? Frontend.Ui.ArtNames.CheckBox : null, x, y, size, size);
        box.Color = framed ? Rgba.White : new Rgba(255, 255, 255, 230);
        box.CornerRadius = framed ? 0 : 5;
        var mark = Picture(box.Owner, "Checkmark", "icon_check", 0, 0, size - 6, size - 6);
        mark.Color = framed ? new Rgba(255, 214, 90) : new Rgba(30, 130, 60);
        var toggle = box.Owner.AddComponent<Toggle>();
        toggle.Checkmark = mark.Owner;
        mark.Owner.SetActive(false);
        return toggle;
    }

    /// <summary>A full-screen dimmed layer that catches clicks under a panel.</summary>
    public static SceneObject Dim(SceneObject parent, string name)
    {
        var dim = Plate(parent, name, Shade, 0, 0, 1280, 720, 0);
        return dim.Owner;
    }

    /// <summary>A framed dark panel with a title.</summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, string title)
    {
        var panel = Picture(parent, name, "panel_dark", x, y, w, h);
        panel.Sliced = true;
        if (title.Length > 0)
        {
            var header = Picture(panel.Owner, "Header", "panel_header", 0, (-h / 2) + 8, Math.Min(w - 40, 320), 56);
            header.Sliced = true;
            Label(header.Owner, "Title", title, 0, 0, Math.Min(w - 60, 300), 40, 26, Gold, bold: true);
        }

        return panel.Owner;
    }
}
