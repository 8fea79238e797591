/*
 * Supplies the immutable colour that painters hand to fills and gradients, built from hex text or
 * hue and changed through copies. Nothing here clamps channels to their range.
 */
using System.Globalization;

namespace Zephra.Client.App.Art;

/// <summary>A straight-alpha colour with channels from 0 to 1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF Transparent = new(0, 0, 0, 0);
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorF Hex(string hex)
    {
        // Leading '#' signs are optional; any remaining length but 6 or 8 throws.
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        }

        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits gain an opaque alpha byte, so D8223A becomes D8223AFF and one unpacking
        // serves both forms.
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        return new ColorF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Hue in degrees, saturation and value from 0 to 1.</summary>
    public static ColorF Hsv(float hue, float sat, float val, float alpha = 1f)
    {
        // The second modulo handles negative hues: -30 becomes 330, then 5.5, giving sector 5 and
        // f = 0.5.
        hue = ((hue % 360f) + 360f) % 360f / 60f;
        int sector = (int)hue;
        float f = hue - sector;
        float p = val * (1 - sat), q = val * (1 - sat * f), t = val * (1 - sat * (1 - f));
        return sector switch
        {
            0 => new ColorF(val, t, p, alpha),
            1 => new ColorF(q, val, p, alpha),
            2 => new ColorF(p, val, t, alpha),
            3 => new ColorF(p, q, val, alpha),
            4 => new ColorF(t, p, val, alpha),
            _ => new ColorF(val, p, q, alpha),
        };
    }

    public ColorF WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes toward white (amount > 0) or black (amount < 0).</summary>
    public ColorF Shade(float amount) =>
        amount >= 0 ? Lerp(this, White with { A = A }, amount) : Lerp(this, Black with { A = A }, -amount);

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate. Shade gives both ends the same alpha
    /// and thereby preserves it.
    /// </summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
