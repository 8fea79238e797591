using System.Numerics;
using Raylib_cs;

namespace Zephra.Client.App.Host;

/// <summary>Horizontal and vertical placement of text in its box.</summary>
public enum HAlign
{
    Left,
    Center,
    Right,
}

public enum VAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How much of a picture is shown.</summary>
public enum FillKind
{
    /// <summary>The whole picture.</summary>
    Whole,

    /// <summary>The left part, growing to the right.</summary>
    Horizontal,

    /// <summary>The bottom part, growing upwards.</summary>
    Vertical,

    /// <summary>A clockwise sector starting at the top.</summary>
    Radial,
}

/// <summary>
/// Draws pictures and texts given in design units (1280 x 720), mapped into the window through
/// the frame's letter-box. Main thread only, between BeginDrawing and EndDrawing. Keeps its
/// scratch buffers, so a frame allocates nothing per call.
/// </summary>
public sealed class Painter
{
    private readonly TextureCatalogue _textures;
    private readonly FontSet _fonts;
    private readonly Stack<Rectangle> _clips = new();
    private readonly List<string> _lines = [];
    private readonly Vector2[] _fan = new Vector2[16];
    private Letterbox _box;
    // While signing, the draw calls are added to a hash instead of being drawn (see Sign).
    private bool _signing;
    private HashCode _signature;

    public Painter(TextureCatalogue textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public Letterbox Box => _box;

    /// <summary>True when a picture of that name has been made (and uploaded).</summary>
    public bool HasPicture(string name) => _textures.TryGet(name, out _);

    /// <summary>True while the picture of <paramref name="name"/> may still be being made.</summary>
    public bool IsPending(string name) => _textures.IsPending(name);

    /// <summary>
    /// Runs <paramref name="draw"/> without drawing and returns a hash of every call it made (names,
    /// texts, positions, colours, clips) and of the pictures made so far. Two frames with the same
    /// signature put the same pixels on the window, so the host can skip drawing the second.
    /// </summary>
    public int Sign(Letterbox box, Action<Painter> draw)
    {
        _box = box;
        _clips.Clear();
        _signing = true;
        _signature = new HashCode();
        _signature.Add(box);
        _signature.Add(_textures.Count);
        try
        {
            PushClip(0, 0, box.DesignWidth, box.DesignHeight);
            draw(this);
            EndFrame();
            return _signature.ToHashCode();
        }
        finally
        {
            _signing = false;
        }
    }

    /// <summary>Starts a frame: clears the window to black (the bars) and remembers the fit.</summary>
    public void BeginFrame(Letterbox box)
    {
        _box = box;
        _clips.Clear();
        Raylib.ClearBackground(Color.Black);
        PushClip(0, 0, box.DesignWidth, box.DesignHeight);
    }

    public void EndFrame()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Draws a named picture centred on (cx, cy) with the given design size and rotation
    /// (degrees, clockwise). Unknown names draw nothing.
    /// </summary>
    public void Picture(string name, float cx, float cy, float w, float h, float rotation, Color tint, FillKind fill = FillKind.Whole, float amount = 1f)
    {
        if (w <= 0 || h <= 0 || tint.A == 0 || !_textures.TryGet(name, out var pic))
        {
            return;
        }

        if (_signing)
        {
            _signature.Add(HashCode.Combine(name, cx, cy, w, h, rotation, tint, fill));
            _signature.Add(amount);
            return;
        }
        amount = Math.Clamp(amount, 0, 1);
        if (fill != FillKind.Whole && amount <= 0)
        {
            return;
        }

        var centre = _box.ToWindow(new Vector2(cx, cy));
        float sw = w * _box.Scale, sh = h * _box.Scale;
        var tex = pic.Texture;

        if (fill == FillKind.Radial && amount < 1f)
        {
            RadialSector(tex, centre, sw, sh, rotation, tint, amount);
            return;
        }

        float visible = fill == FillKind.Horizontal ? amount : 1f;
        if (pic.Slice is { } s)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(0, 0, tex.Width, tex.Height),
                Left = s.Left,
                Top = s.Top,
                Right = s.Right,
                Bottom = s.Bottom,
                Layout = NPatchLayout.NinePatch,
            };
            // Borders are in picture pixels; scale them with the window so thin frames stay thin.
            float k = Math.Min(1f, Math.Min(sw / (s.Left + s.Right + 1), sh / (s.Top + s.Bottom + 1)));
            float bk = Math.Min(_box.Scale, k * _box.Scale);
            if (bk < 0.999f || bk > 1.001f)
            {
                // NPatch draws borders at texture size; draw at border scale into a box sized accordingly.
                float dw = sw / bk, dh = sh / bk;
                var rlPush = new Rectangle(0, 0, dw * visible, dh);
                Rlgl.PushMatrix();
                Rlgl.Translatef(centre.X, centre.Y, 0);
                Rlgl.Rotatef(rotation, 0, 0, 1);
                Rlgl.Scalef(bk, bk, 1);
                Raylib.DrawTextureNPatch(tex, info, rlPush, new Vector2(dw / 2, dh / 2), 0, tint);
                Rlgl.PopMatrix();
            }
            else
            {
                var dest = new Rectangle(centre.X, centre.Y, sw * visible, sh);
                Raylib.DrawTextureNPatch(tex, info, dest, new Vector2(sw / 2, sh / 2), rotation, tint);
            }
            return;
        }

        if (fill == FillKind.Vertical)
        {
            // Bottom part only: the source and the box keep their bottom edge.
            var vsrc = new Rectangle(0, tex.Height * (1 - amount), tex.Width, tex.Height * amount);
            var vdst = new Rectangle(centre.X, centre.Y, sw, sh * amount);
            Raylib.DrawTexturePro(tex, vsrc, vdst, new Vector2(sw / 2, sh / 2 - sh * (1 - amount)), rotation, tint);
            return;
        }
        var src = new Rectangle(0, 0, tex.Width * visible, tex.Height);
        var dst = new Rectangle(centre.X, centre.Y, sw * visible, sh);
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(sw / 2, sh / 2), rotation, tint);
    }

    /// <summary>A clockwise sector of the picture from twelve o'clock, as a textured triangle fan.</summary>
    private void RadialSector(Texture2D tex, Vector2 centre, float w, float h, float rotation, Color tint, float amount)
    {
        float end = amount * MathF.Tau;
        int count = 0;
        _fan[count++] = new Vector2(0.5f, 0.5f);
        // Points on the square's edge at the start, at each corner passed, and at the end angle.
        _fan[count++] = EdgePoint(0);
        for (int corner = 0; corner < 4; corner++)
        {
            float a = MathF.PI / 4 + corner * MathF.PI / 2;
            if (a < end)
            {
                _fan[count++] = EdgePoint(a);
            }
        }
        _fan[count++] = EdgePoint(end);

        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Quads (each triangle with its last corner repeated) keep raylib's texture binding,
        // which a change of draw mode would reset.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i < count - 1; i++)
        {
            Vertex(_fan[0]);
            Vertex(_fan[i + 1]);
            Vertex(_fan[i]);
            Vertex(_fan[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 uv)
        {
            float lx = (uv.X - 0.5f) * w, ly = (uv.Y - 0.5f) * h;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(centre.X + lx * cos - ly * sin, centre.Y + lx * sin + ly * cos);
        }
    }

    /// <summary>Where a ray from the centre at angle a (0 = up, clockwise) leaves the unit square, in UV.</summary>
    private static Vector2 EdgePoint(float a)
    {
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float t = 0.5f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    /// <summary>The outline of a rounded rectangle, design units (the keyboard focus ring).</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, Color colour)
    {
        var p = _box.ToWindow(new Vector2(x, y));
        var rect = new Rectangle(p.X, p.Y, w * _box.Scale, h * _box.Scale);
        float roundness = Math.Clamp(2 * radius / Math.Max(1, Math.Min(w, h)), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, Math.Max(1, thickness * _box.Scale), colour);
    }

    /// <summary>A plain rectangle (for dimming overlays and fallbacks), design units.</summary>
    public void Rect(float x, float y, float w, float h, Color colour)
    {
        if (_signing)
        {
            _signature.Add(HashCode.Combine(x, y, w, h, colour));
            return;
        }
        var p = _box.ToWindow(new Vector2(x, y));
        Raylib.DrawRectangleV(p, new Vector2(w * _box.Scale, h * _box.Scale), colour);
    }

    /// <summary>
    /// Draws text inside a box (design units, top-left x, y), aligned and optionally wrapped,
    /// with an outline and a drop shadow when their colours are not transparent.
    /// </summary>
    public unsafe void Text(string text, float x, float y, float w, float h, float size, Color colour, bool bold,
        HAlign halign, VAlign valign, bool wrap, Color outline = default, Color shadow = default)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || colour.A == 0 || _box.Scale <= 0)
        {
            return;
        }

        if (_signing)
        {
            _signature.Add(HashCode.Combine(text, x, y, w, h, size, colour, bold));
            _signature.Add(HashCode.Combine(halign, valign, wrap, outline, shadow));
            return;
        }
        float px = MathF.Round(size * _box.Scale);
        var (font, _) = _fonts.Pick(px, bold);
        float spacing = px / 40f;
        var layout = Layout(text, font, px, spacing, bold, wrap ? w * _box.Scale : float.MaxValue);

        float lineH = px * 1.18f;
        float blockH = lineH * layout.Lines.Length;
        var origin = _box.ToWindow(new Vector2(x, y));
        float boxW = w * _box.Scale, boxH = h * _box.Scale;
        float top = valign switch
        {
            VAlign.Middle => origin.Y + (boxH - blockH) / 2,
            VAlign.Bottom => origin.Y + boxH - blockH,
            _ => origin.Y,
        };
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float lw = layout.Widths[i];
            float left = halign switch
            {
                HAlign.Center => origin.X + (boxW - lw) / 2,
                HAlign.Right => origin.X + boxW - lw,
                _ => origin.X,
            };
            var pos = new Vector2(MathF.Round(left), MathF.Round(top + i * lineH + (lineH - px) / 2));
            fixed (byte* utf8 = layout.Lines[i])
            {
                var line = (sbyte*)utf8;
                if (shadow.A > 0)
                {
                    Raylib.DrawTextEx(font, line, pos + new Vector2(0, Math.Max(1, px / 14)), px, spacing, shadow);
                }

                if (outline.A > 0)
                {
                    float o = Math.Max(1, px / 18);
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), px, spacing, outline);
                    }
                }
                Raylib.DrawTextEx(font, line, pos, px, spacing, colour);
            }
        }
    }

    /// <summary>Width of a text line in design units at <paramref name="size"/>.</summary>
    public float MeasureText(string text, float size, bool bold)
    {
        if (_box.Scale <= 0 || string.IsNullOrEmpty(text))
        {
            return 0;
        }

        float px = MathF.Round(size * _box.Scale);
        var (font, _) = _fonts.Pick(px, bold);
        return Layout(text, font, px, px / 40f, bold, float.MaxValue).Widths.Max() / _box.Scale;
    }

    /// <summary>Height in design units of a text wrapped into lines <paramref name="width"/> wide at <paramref name="size"/>.</summary>
    public float WrappedHeight(string text, float size, bool bold, float width)
    {
        if (_box.Scale <= 0 || string.IsNullOrEmpty(text))
        {
            return 0;
        }

        float px = MathF.Round(size * _box.Scale);
        var (font, _) = _fonts.Pick(px, bold);
        return Layout(text, font, px, px / 40f, bold, width * _box.Scale).Lines.Length * px * 1.18f / _box.Scale;
    }

    private sealed record TextLayout(byte[][] Lines, float[] Widths);

    private readonly record struct LayoutKey(string Text, float Px, bool Bold, int MaxWidth);

    private readonly Dictionary<LayoutKey, TextLayout> _layouts = [];

    /// <summary>Lines (as zero-terminated UTF-8) and widths of a text, made once per text, size and width.</summary>
    private TextLayout Layout(string text, Font font, float px, float spacing, bool bold, float maxWidth)
    {
        var key = new LayoutKey(text, px, bold, maxWidth >= float.MaxValue ? -1 : (int)maxWidth);
        if (_layouts.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_layouts.Count > 2048)
        {
            _layouts.Clear();
        }

        _lines.Clear();
        foreach (string paragraph in text.Split('\n'))
        {
            if (key.MaxWidth < 0 || Raylib.MeasureTextEx(font, paragraph, px, spacing).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }
            _lines.AddRange(LineWrap.Lines(paragraph, maxWidth, line => Raylib.MeasureTextEx(font, line, px, spacing).X));
        }
        var bytes = _lines.Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0")).ToArray();
        var widths = _lines.Select(l => Raylib.MeasureTextEx(font, l, px, spacing).X).ToArray();
        return _layouts[key] = new TextLayout(bytes, widths);
    }

    /// <summary>Limits drawing to a design-space rectangle intersected with the current clip.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        var p = _box.ToWindow(new Vector2(x, y));
        var r = new Rectangle(p.X, p.Y, w * _box.Scale, h * _box.Scale);
        if (_clips.Count > 0)
        {
            r = Intersect(r, _clips.Peek());
        }

        _clips.Push(r);
        if (_signing)
        {
            _signature.Add(r);
        }
        else
        {
            Apply(r);
        }
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_signing)
        {
            _signature.Add(_clips.Count);
        }
        else if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
