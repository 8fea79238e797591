/*
 * Checks the served default picture and the server's PngEncoder with a small PNG reader of its
 * own. Both tests go through Decode, which walks the chunks, verifies each with BitwiseCrc32,
 * inflates the joined image data and strips the filter byte of each row. The result is plain RGBA
 * rows, from which Pixel picks four bytes at a time. Decode accepts only the narrow form it
 * asserts, not PNG in general.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Server.Web;

namespace Zephra.EndToEnd.Tests;

/// <summary>The server serves the default profile picture as a well-formed PNG.</summary>
public sealed class DefaultPictureTests
{
    [Fact]
    public async Task TheDefaultProfilePictureIsAValidPngAvatar()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        using var answer = await http.GetAsync("/pictures/default-profile.png");

        Assert.True(answer.IsSuccessStatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        var png = await answer.Content.ReadAsByteArrayAsync();
        var (width, height, pixels) = Decode(png);
        Assert.Equal((DefaultAvatar.Size, DefaultAvatar.Size), (width, height));
        // A round badge: the corners are clear, the middle is opaque, and it shows two colours (badge and figure).
        Assert.Equal(0, Pixel(pixels, width, 0, 0)[3]);
        Assert.Equal(255, Pixel(pixels, width, width / 2, height / 2)[3]);
        // Only fully opaque pixels are counted, so half-transparent ones along an edge cannot pass
        // for a second colour.
        var opaque = Enumerable.Range(0, width * height).Select(i => pixels.AsSpan(i * 4, 4).ToArray()).Where(p => p[3] == 255).ToList();
        Assert.True(opaque.Select(p => (p[0], p[1], p[2])).Distinct().Count() >= 2);
    }

    [Fact]
    public void TheEncoderWritesThePixelsItWasGiven()
    {
        // Six pixels of four bytes, 2 wide and 3 high: the unequal sides would expose swapped
        // dimensions, and the mixed alpha values would expose colours scaled by alpha.
        byte[] pixels = [1, 2, 3, 4, 250, 251, 252, 253, 9, 8, 7, 6, 0, 0, 0, 0, 100, 0, 200, 255, 5, 5, 5, 5];

        var (width, height, decoded) = Decode(PngEncoder.Encode(2, 3, pixels));

        Assert.Equal((2, 3), (width, height));
        Assert.Equal(pixels, decoded);
    }

    /// <summary>CRC-32 (IEEE) bit by bit, independent of the encoder's table.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // 0u - (crc & 1) is all ones when the low bit is set and zero otherwise, so the
                // polynomial is mixed in only when a 1 is shifted out.
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
            }
        }
        return ~crc;
    }

    private static byte[] Pixel(byte[] pixels, int width, int x, int y) => pixels.AsSpan(((y * width) + x) * 4, 4).ToArray();

    /// <summary>Reads an unfiltered 8-bit RGBA PNG, checking the signature, every chunk's CRC and the end chunk.</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        int width = 0, height = 0;
        using var data = new MemoryStream();
        var at = 8;
        var ended = false;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers type and body but not the length field, hence the start at + 4
            // and the 4 extra bytes.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + length)), crc);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal((8, 6, 0, 0, 0), (body[8], body[9], body[10], body[11], body[12]));
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so the bodies are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            // Length, type and CRC take 4 bytes each besides the body: a 13-byte IHDR at 8 puts
            // the next chunk at 33.
            at += 12 + length;
        }
        Assert.True(ended);

        data.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        var raw = inflated.ToArray();
        var row = width * 4;
        // Each row carries one leading filter byte, so a 2 by 3 image inflates to 3 * (8 + 1) = 27
        // bytes. Filter 0 means the row is stored as it is and can be copied directly.
        Assert.Equal(height * (row + 1), raw.Length);
        var rgba = new byte[height * row];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, raw[y * (row + 1)]);
            raw.AsSpan((y * (row + 1)) + 1, row).CopyTo(rgba.AsSpan(y * row));
        }
        return (width, height, rgba);
    }
}
