using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zephra.Protocol.Messages;

/// <summary>
/// Writes one framed protocol text: a code such as "115#" followed by a message record as JSON.
/// Reuses one buffer and writer per thread, so building a message costs only the final string.
/// </summary>
public static class MessageFrame
{
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    public static string Compose<T>(string code, T payload, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, payload, typeInfo);
        writer.Flush();
        return string.Concat(code, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
