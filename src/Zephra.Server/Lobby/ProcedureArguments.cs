using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephra.Server.Lobby;

/// <summary>An argument list that is too short or holds a value of the wrong kind.</summary>
internal sealed class MalformedArgumentsException(string message) : Exception(message);

/// <summary>
/// Typed reading of a procedure's argument list. Each argument is a text, a 32-bit or a 64-bit
/// integer; the connection layer may hand them over as CLR values or as JSON values, and both are
/// read. Integers are accepted from any integral type that fits; texts are never converted to
/// numbers nor numbers to texts, so a value of the wrong kind is reported, not guessed at.
/// </summary>
internal readonly struct ProcedureArguments(IReadOnlyList<object> values)
{
    public int Count => values.Count;

    public void RequireAtLeast(int count)
    {
        if (values.Count < count)
        {
            throw new MalformedArgumentsException($"expected {count} arguments, got {values.Count}");
        }
    }

    public string Text(int index) => values[index] switch
    {
        string text => text,
        JsonElement { ValueKind: JsonValueKind.String } element => element.GetString()!,
        JsonValue node when node.TryGetValue<string>(out var text) => text,
        var other => throw Wrong(index, "a text", other),
    };

    public int Int32(int index)
    {
        var value = Int64(index);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : throw Wrong(index, "a 32-bit integer", values[index]);
    }

    public long Int64(int index) => values[index] switch
    {
        int value => value,
        long value => value,
        short value => value,
        sbyte value => value,
        byte value => value,
        ushort value => value,
        uint value => value,
        ulong value when value <= long.MaxValue => (long)value,
        JsonElement { ValueKind: JsonValueKind.Number } element when element.TryGetInt64(out var value) => value,
        JsonValue node when node.TryGetValue<long>(out var value) => value,
        JsonValue node when node.TryGetValue<int>(out var value) => value,
        var other => throw Wrong(index, "an integer", other),
    };

    private static MalformedArgumentsException Wrong(int index, string expected, object? value) =>
        new($"argument {index} should be {expected}, not {Describe(value)}");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string => "a text",
        JsonElement element => "JSON " + element.ValueKind.ToString().ToLowerInvariant(),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) is { Length: <= 40 } text ? $"{value.GetType().Name} {text}" : value.GetType().Name,
    };
}
