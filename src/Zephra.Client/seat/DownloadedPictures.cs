using System.Buffers.Binary;
using System.Collections.Concurrent;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Pictures downloaded at run time (players' profile pictures), keyed by their address. An image
/// widget shows one by naming its address as its picture; the renderer turns the bytes into a
/// texture the first time it meets that name. Only whole PNG or JPEG files of a sane size are kept:
/// anything else leaves the seat's picture as it was and is logged once per address. Safe from any
/// thread.
/// </summary>
public static class DownloadedPictures
{
    // RunStatics puts these statics back between tests.
    static DownloadedPictures() => Platform.RunStatics.Own(typeof(DownloadedPictures));

    /// <summary>Largest picture file kept; profile pictures are small.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest width or height of a kept picture, in pixels.</summary>
    public const int MaxSide = 2048;

    private static readonly ConcurrentDictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> Refused = new(StringComparer.Ordinal);

    /// <summary>Keeps the bytes of a downloaded picture under its address, replacing an older copy.</summary>
    public static void Store(string address, byte[] bytes) => Pictures[address] = bytes;

    /// <summary>The bytes downloaded for an address, if any.</summary>
    public static bool TryGet(string address, out byte[] bytes) => Pictures.TryGetValue(address, out bytes!);

    /// <summary>
    /// Keeps the answer of a picture download when it is a successful, whole picture and says so;
    /// otherwise writes one line to <paramref name="log"/> (the first time for this address) and
    /// returns false, so the caller leaves the picture it shows.
    /// </summary>
    public static bool Accept(string address, HttpResult<byte[]>? result, ILog? log)
    {
        string? fault = result switch
        {
            null => "no answer",
            { IsSuccess: false } => result.Error,
            { Body: null } => "no body",
            _ => WhyNotAPicture(result.Body),
        };
        if (fault is null)
        {
            Store(address, result!.Body!);
            return true;
        }

        if (Refused.TryAdd(address, true))
        {
            log?.Warn($"picture {address} not shown ({fault}); the seat keeps its picture");
        }
        return false;
    }

    /// <summary>Null for a whole PNG or JPEG file within the limits; otherwise what is wrong with the bytes.</summary>
    public static string? WhyNotAPicture(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            return $"{bytes.Length} bytes, more than {MaxBytes}";
        }

        if (bytes.StartsWith(PngSignature))
        {
            return WhyNotAPng(bytes);
        }

        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return WhyNotAJpeg(bytes);
        }

        return "not a PNG or JPEG file";
    }

    private static string? WhyNotAJpeg(ReadOnlySpan<byte> bytes)
    {
        if (bytes[^2] != 0xFF || bytes[^1] != 0xD9)
        {
            return "a JPEG file cut off";
        }
        // Walk the segments to the frame header, which holds the picture's size.
        int i = 2;
        while (i + 9 < bytes.Length && bytes[i] == 0xFF)
        {
            byte marker = bytes[i + 1];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                int height = (bytes[i + 5] << 8) | bytes[i + 6];
                int width = (bytes[i + 7] << 8) | bytes[i + 8];
                return width is 0 or > MaxSide || height is 0 or > MaxSide ? $"a JPEG picture of {width} x {height} pixels" : null;
            }
            i += 2 + ((bytes[i + 2] << 8) | bytes[i + 3]);
        }
        return "a JPEG file without its frame header";
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> PngEnd => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    private static string? WhyNotAPng(ReadOnlySpan<byte> bytes)
    {
        // Signature, then the header chunk: length 13, "IHDR", width, height.
        if (bytes.Length < 8 + 8 + 13 + 4 + PngEnd.Length || !bytes[12..16].SequenceEqual("IHDR"u8))
        {
            return "a PNG file without its header";
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..20]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..24]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
        {
            return $"a PNG picture of {width} x {height} pixels";
        }

        return bytes.EndsWith(PngEnd) ? null : "a PNG file cut off";
    }
}
