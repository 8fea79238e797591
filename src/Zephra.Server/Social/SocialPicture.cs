using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zephra.Server.Social;

/// <summary>
/// The profile picture of a local social account: a symmetric five-by-five pattern in colours
/// taken from the account id, on a soft gradient, written as a PNG. The same id always gives the
/// same picture. Pure; safe from any thread.
/// </summary>
public static class SocialPicture
{
    /// <summary>Edge length in pixels for a picture "type" as social networks name them; "large" when unknown.</summary>
    public static int SizeFor(string? type) => type switch
    {
        "small" => 50,
        "square" => 50,
        "normal" => 100,
        _ => 200,
    };

    /// <summary>The PNG bytes of the picture of <paramref name="id"/> at <paramref name="size"/> pixels square (16 to 512).</summary>
    public static byte[] Png(string id, int size)
    {
        ArgumentNullException.ThrowIfNull(id);
        size = Math.Clamp(size, 16, 512);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var fg = Hsv(hash[0] / 255.0 * 360, 0.62, 0.82);
        var bgTop = Hsv((hash[0] / 255.0 * 360 + 180) % 360, 0.18, 0.97);
        var bgBottom = Hsv((hash[0] / 255.0 * 360 + 200) % 360, 0.30, 0.86);

        // Cells of the left three columns come from the hash; the right two mirror them.
        var on = new bool[5, 5];
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                bool set = (hash[1 + row * 3 + col] & 1) == 1;
                on[row, col] = set;
                on[row, 4 - col] = set;
            }
        }

        var pixels = new byte[size * size * 3];
        double margin = size * 0.14;
        double cell = (size - 2 * margin) / 5;
        double gap = cell * 0.08;
        for (int y = 0; y < size; y++)
        {
            double t = (double)y / (size - 1);
            for (int x = 0; x < size; x++)
            {
                var c = Lerp(bgTop, bgBottom, t);
                double gx = (x + 0.5 - margin) / cell;
                double gy = (y + 0.5 - margin) / cell;
                if (gx >= 0 && gy >= 0 && gx < 5 && gy < 5)
                {
                    int col = (int)gx;
                    int row = (int)gy;
                    double fx = (gx - col) * cell;
                    double fy = (gy - row) * cell;
                    if (on[row, col] && fx > gap && fy > gap && fx < cell - gap && fy < cell - gap)
                    {
                        // A slight vertical shade makes the cells read as tiles rather than flat boxes.
                        double shade = 1.08 - 0.16 * (fy / cell);
                        c = (Clamp(fg.R * shade), Clamp(fg.G * shade), Clamp(fg.B * shade));
                    }
                }
                int i = (y * size + x) * 3;
                pixels[i] = (byte)c.R;
                pixels[i + 1] = (byte)c.G;
                pixels[i + 2] = (byte)c.B;
            }
        }
        return EncodePng(pixels, size, size);
    }

    private static (double R, double G, double B) Lerp((double R, double G, double B) a, (double R, double G, double B) b, double t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static double Clamp(double v) => Math.Clamp(v, 0, 255);

    private static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        double c = v * s;
        double x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        double m = v - c;
        (double r, double g, double b) = (h % 360) switch
        {
            < 60 => (c, x, 0d),
            < 120 => (x, c, 0d),
            < 180 => (0d, c, x),
            < 240 => (0d, x, c),
            < 300 => (x, 0d, c),
            _ => (c, 0d, x),
        };
        return ((r + m) * 255, (g + m) * 255, (b + m) * 255);
    }

    /// <summary>An 8-bit RGB PNG of the given pixels (row-major, three bytes each).</summary>
    internal static byte[] EncodePng(byte[] rgb, int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
