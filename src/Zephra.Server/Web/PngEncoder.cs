/*
 * Builds a PNG in memory by writing the signature and then three chunks in the order the format
 * demands: IHDR with size and pixel type, one IDAT with the compressed rows, and an empty IEND.
 * Encode checks the buffer size first, and WriteChunk frames each chunk with its length and
 * checksum. The checksum runs on a lookup table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zephra.Server.Web;

/// <summary>Writes 8-bit RGBA pixels as a PNG file (one zlib-compressed image chunk, no filtering). Pure.</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <param name="rgba">Rows top to bottom, four bytes a pixel; <paramref name="width"/> × <paramref name="height"/> × 4 bytes.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Checked, because 32768 × 32768 × 4 would wrap to 0 and let an empty buffer pass; an
        // overflow throws OverflowException instead.
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("the pixels do not fill the picture", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        WriteChunk(file, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so this scope must end
            // before ToArray; leaveOpen keeps the buffer readable afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = width * 4;
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(rgba.Slice(y * row, row));
                }
            }
            WriteChunk(file, "IDAT", compressed.ToArray());
        }

        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The CRC-32 a PNG chunk carries (over its type and data).</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes, uint crc = 0xFFFFFFFF)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        // Not yet inverted, so the result can be passed back as crc to continue over more bytes;
        // WriteChunk inverts once at the end.
        return crc;
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(data, Crc(typeBytes)) ^ 0xFFFFFFFF);
        file.Write(number);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // For example, 128 shifts down to 1 in seven rounds, and the eighth makes it
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
