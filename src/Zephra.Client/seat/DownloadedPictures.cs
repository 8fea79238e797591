using System.Collections.Concurrent;

namespace Zephra.Client.Seat;

/// <summary>
/// Pictures downloaded at run time (players' profile pictures), keyed by their address. An image
/// widget shows one by naming its address as its picture; the renderer turns the bytes into a
/// texture the first time it meets that name. Safe from any thread.
/// </summary>
public static class DownloadedPictures
{
    // RunStatics puts these statics back between tests.
    static DownloadedPictures() => Platform.RunStatics.Own(typeof(DownloadedPictures));

    private static readonly ConcurrentDictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);

    /// <summary>Keeps the bytes of a downloaded picture under its address, replacing an older copy.</summary>
    public static void Store(string address, byte[] bytes) => Pictures[address] = bytes;

    /// <summary>The bytes downloaded for an address, if any.</summary>
    public static bool TryGet(string address, out byte[] bytes) => Pictures.TryGetValue(address, out bytes!);
}
