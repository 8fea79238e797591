using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zephra.Bench.Load;

/// <summary>One headless player of the load: signs in, gets into a room and chats (or plays); records what reaches it.</summary>
public interface ILoadClient : IDisposable
{
    int Index { get; }

    string UserName { get; }

    /// <summary>Chat lines carrying a send time that reached this client, with their latency.</summary>
    LatencySamples Latencies { get; }

    /// <summary>Every frame from the server handed to this client (answers and notices).</summary>
    long FramesReceived { get; }

    long Sent { get; }

    /// <summary>True once the connection closed without the bench asking.</summary>
    bool Dropped { get; }

    Task<byte> ConnectAsync();

    Task<string> CreateRoomAsync(string name, IReadOnlyDictionary<string, string> properties);

    Task EnterAsync(string roomId);

    /// <summary>Sends a room chat line carrying the current time.</summary>
    void SendStampedChat();

    Task CloseAsync();
}

/// <summary>What both client kinds share: the sign-in data the game sends and the stamped chat line.</summary>
public static class LoadWire
{
    public const int MembersPerRoom = 5;
    public const int TurnTimeSeconds = 20;

    private const string Marker = "zts";
    private static readonly string Padding = new('x', 40);

    public static string UserName(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The authentication data the game client builds for a guest.</summary>
    public static string AuthData(string user) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["DisplayName"] = "Load " + user,
        ["PlayerName"] = user,
        ["UserToken"] = user,
        ["UserType"] = "guest",
        ["DeviceId"] = user,
        ["ImeiId"] = "Android",
        ["VersionCode"] = 80,
        ["IpAddress"] = "",
        ["Valid"] = "Zephra7",
        ["ProfilePicURL"] = "pic0",
    });

    /// <summary>A table chat line ("29#") whose text carries the send time in stopwatch ticks.</summary>
    public static string StampedChat() => "29#" + Marker + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + "z" + Padding;

    /// <summary>Reads the send time out of any frame or text that carries a stamped line (the game wraps it, the bare server does not).</summary>
    public static bool TryReadStamp(ReadOnlySpan<char> text, out long sentAt)
    {
        sentAt = 0;
        var at = text.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }

        var digits = text[(at + Marker.Length)..];
        var end = digits.IndexOf('z');
        return end > 0 && long.TryParse(digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out sentAt);
    }

    public static long MicrosSince(long sentAt, long now) => (now - sentAt) * 1_000_000 / Stopwatch.Frequency;
}
