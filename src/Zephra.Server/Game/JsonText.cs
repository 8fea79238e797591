using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Zephra.Server.Game;

/// <summary>
/// Writes one framed protocol text: a code such as "115#" followed by a JSON payload. Reuses one
/// buffer per thread, so building a message costs only the final string.
/// </summary>
internal static class JsonText
{
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    public static string Frame<TState>(string code, TState state, Action<Utf8JsonWriter, TState> writePayload)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writePayload(writer, state);
        writer.Flush();
        return string.Concat(code, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
