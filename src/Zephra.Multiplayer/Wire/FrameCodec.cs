using System.Text.Json;

namespace Zephra.Multiplayer.Wire;

/// <summary>UTF-8 JSON encoding of <see cref="Frame"/> through the source-generated serializer. Thread-safe.</summary>
public static class FrameCodec
{
    public static byte[] Encode(Frame frame) => JsonSerializer.SerializeToUtf8Bytes(frame, WireJsonContext.Default.Frame);

    /// <summary>Parses one frame; false (with a short reason) for anything that is not a JSON frame object.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> utf8, out Frame frame, out string error)
    {
        try
        {
            var parsed = JsonSerializer.Deserialize(utf8, WireJsonContext.Default.Frame);
            if (parsed is null)
            {
                frame = Empty;
                error = "frame is null";
                return false;
            }

            if (parsed.Op is null)
            {
                // "op": null would leave a frame whose operation every reader takes as a string.
                frame = Empty;
                error = "malformed frame: op is null";
                return false;
            }

            frame = parsed;
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            frame = Empty;
            error = "malformed frame: " + ex.Message;
            return false;
        }
        catch (InvalidOperationException ex)
        {
            frame = Empty;
            error = "malformed frame: " + ex.Message;
            return false;
        }
    }

    private static readonly Frame Empty = new();
}
