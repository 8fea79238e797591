namespace Zephra.Server.Web;

/// <summary>
/// The default profile picture: a plain head-and-shoulders figure on a round teal badge, drawn in
/// code once (the web endpoints ask for it at start-up) and kept as PNG bytes. Thread-safe.
/// </summary>
internal static class DefaultAvatar
{
    /// <summary>Width and height in pixels.</summary>
    public const int Size = 128;

    private const int Samples = 4; // per axis, for smooth edges

    private static readonly Lazy<byte[]> Picture = new(Draw);

    public static byte[] Png => Picture.Value;

    private static byte[] Draw()
    {
        var pixels = new byte[Size * Size * 4];
        (byte R, byte G, byte B) badge = (0x1F, 0x8A, 0x8A), figure = (0xF2, 0xEE, 0xE4);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                int inBadge = 0, inFigure = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // Unit coordinates: -1 to 1 across the picture.
                        var u = ((x + (sx + 0.5) / Samples) / Size * 2) - 1;
                        var v = ((y + (sy + 0.5) / Samples) / Size * 2) - 1;
                        if (u * u + v * v > 1)
                        {
                            continue;
                        }
                        inBadge++;
                        if (IsFigure(u, v))
                        {
                            inFigure++;
                        }
                    }
                }

                const int all = Samples * Samples;
                var i = ((y * Size) + x) * 4;
                var f = inBadge == 0 ? 0 : (double)inFigure / inBadge;
                pixels[i] = Mix(badge.R, figure.R, f);
                pixels[i + 1] = Mix(badge.G, figure.G, f);
                pixels[i + 2] = Mix(badge.B, figure.B, f);
                pixels[i + 3] = (byte)(255 * inBadge / all);
            }
        }
        return PngEncoder.Encode(Size, Size, pixels);
    }

    /// <summary>A round head above the rounded top of the shoulders.</summary>
    private static bool IsFigure(double u, double v)
    {
        var head = (u * u) + ((v + 0.22) * (v + 0.22)) < 0.30 * 0.30;
        var shoulders = v > 0.22 && (u * u / (0.62 * 0.62)) + ((v - 0.78) * (v - 0.78) / (0.56 * 0.56)) < 1;
        return head || shoulders;
    }

    private static byte Mix(byte from, byte to, double amount) => (byte)Math.Round(from + ((to - from) * amount));
}
