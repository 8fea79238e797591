/*
 * Checks how a seat copes with good and bad replies when it downloads a player's picture. xUnit
 * builds a new instance for each case, so each gets its own server, closed again by Dispose. A
 * test swaps a real DesktopHttp into the table's services, sends a "1#" message that seats "fb1"
 * with an address on that server, and lets WaitFor step frames until a log line or the picture
 * appears. The helpers at the end build the image bytes by hand.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Support;
using Zephra.Client.Tests.Table;
using static Zephra.Client.Tests.Table.TableFixture;

namespace Zephra.Client.Tests.Seat;

/// <summary>
/// A seated player's profile picture fetched over real HTTP from a loopback server that answers
/// with garbage: the seat keeps its default picture, the fault is logged once per address.
/// </summary>
public sealed class PictureDownloadTests : IDisposable
{
    /// <summary>
    /// 33 bytes of start, 200 zero bytes and 12 of end make 245. The zeros are no real pixel data,
    /// yet the test for the good address expects this body to be accepted and kept.
    /// </summary>
    private static readonly byte[] Png = [.. PngStart(64, 64), .. new byte[200], .. PngEnd];

    /// <summary>
    /// Each body is bad in one way. The cut PNG keeps 225 of 245 bytes and so loses its whole end
    /// chunk, the giant ones claim 60,000 by 60,000 pixels in a tiny body, and the missing one
    /// sends a valid picture, leaving only status 404 to refuse it.
    /// </summary>
    private readonly LoopbackHttpServer _server = new(new()
    {
        ["/good.png"] = new(200, Png),
        ["/page.png"] = new(200, Encoding.UTF8.GetBytes("<html><body>Not found</body></html>")),
        ["/cut.png"] = new(200, Png[..^20]),
        ["/giant.png"] = new(200, [.. PngStart(60_000, 60_000), .. PngEnd]),
        ["/huge.png"] = new(200, [.. PngStart(64, 64), .. new byte[20 * 1024 * 1024], .. PngEnd]),
        ["/slow.png"] = new(200, Png, TimeSpan.FromSeconds(5)),
        ["/missing.png"] = new(404, Png),
        ["/giant.jpg"] = new(200, Jpeg(60_000, 60_000)),
        ["/cut.jpg"] = new(200, Jpeg(64, 64)[..^2]),
    });

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("/page.png")]
    [InlineData("/cut.png")]
    [InlineData("/giant.png")]
    [InlineData("/huge.png")]
    [InlineData("/slow.png")]
    [InlineData("/missing.png")]
    [InlineData("/giant.jpg")]
    [InlineData("/cut.jpg")]
    public void APictureAddressThatAnswersGarbageLeavesTheDefaultPictureAndOneLogLine(string path)
    {
        string address = _server.Url(path);
        using var t = new TableFixture();
        using var http = new DesktopHttp(t.Host.Scene.Dispatcher, t.Host.Services.Log, TimeSpan.FromSeconds(1));
        // The swap has to come before the message that seats the player, since that message starts
        // the download.
        t.Host.Services.Http = http;

        for (int sitting = 0; sitting < 2; sitting++)
        {
            // The player sits down twice, so the address is fetched twice.
            t.Send("1#", new JsonArray { PlayerJson(Me, 0), PlayerJson("fb1", 1, userType: 0, picture: address) });
            Assert.True(WaitFor(t, () => Lines(t, address) > 0), $"{path}: no answer was handled");
        }

        Assert.Equal("pic0", t.SeatOf("fb1")!.profilePicture!.Picture);
        Assert.Equal(1, Lines(t, address));
    }

    [Fact]
    public void AWholePictureIsShownOnTheSeat()
    {
        string address = _server.Url("/good.png");
        using var t = new TableFixture();
        using var http = new DesktopHttp(t.Host.Scene.Dispatcher, t.Host.Services.Log, TimeSpan.FromSeconds(1));
        t.Host.Services.Http = http;

        t.Send("1#", new JsonArray { PlayerJson(Me, 0), PlayerJson("fb1", 1, userType: 0, picture: address) });

        Assert.True(WaitFor(t, () => t.SeatOf("fb1")!.profilePicture!.Picture == address));
        // The bytes are kept under the address, which also serves as the picture's name on the
        // seat.
        Assert.True(DownloadedPictures.TryGet(address, out var kept) && kept.SequenceEqual(Png));
    }

    /// <summary>Runs frames in real time (the download happens on the network) until the condition holds, at most 10 s.</summary>
    private static bool WaitFor(TableFixture t, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before the deadline, so one that already holds returns true
        // without running a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            t.Host.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    private static int Lines(TableFixture t, string address) =>
        t.Host.Log!.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("picture " + address, StringComparison.Ordinal));

    /// <summary>
    /// Lays out 33 bytes: signature at 0, chunk length at 8, type at 12, width at 16, height at 20,
    /// bit depth and colour type at 24 and 25. The last four, the checksum's place, stay zero.
    /// </summary>
    private static byte[] PngStart(uint width, uint height)
    {
        var start = new byte[8 + 8 + 13 + 4];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(start, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(start.AsSpan(8), 13);
        "IHDR"u8.CopyTo(start.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(start.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(start.AsSpan(20), height);
        start[24] = 8;
        start[25] = 6;
        return start;
    }

    /// <summary>A JPEG skeleton: start, one application segment, the frame header with the size, end.</summary>
    private static byte[] Jpeg(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00,
        .. new byte[100], 0xFF, 0xD9,
    ];

    /// <summary>
    /// Being a property and not a field matters: static fields are initialised in textual order, so
    /// a field down here would still be null when Png is built.
    /// </summary>
    private static byte[] PngEnd => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
}
