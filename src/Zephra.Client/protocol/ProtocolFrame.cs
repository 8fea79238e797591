using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephra.Client.Protocol;

/// <summary>
/// Framing of the protocol's texts: a message is a code (number + "#") immediately followed by its
/// payload (a JSON object, a JSON array, a plain text or nothing), with no terminator or length prefix.
/// All methods are pure and may be called from any thread.
/// </summary>
public static class ProtocolFrame
{
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        // A repeated key would otherwise only fail when the object is first read, inside a handler.
        AllowDuplicateProperties = false,
    };

    /// <summary>A request: the code text followed by the payload text (empty for a code-only request).</summary>
    public static string Compose(string code, string payload = "") => string.Concat(code, payload);

    /// <summary>A request whose payload is JSON, written in the payload's own member order.</summary>
    public static string Compose(string code, JsonNode payload) => string.Concat(code, payload.ToJsonString());

    /// <summary>True when the message begins with the code, compared ordinally (case-sensitive).</summary>
    public static bool Matches(string message, string code) => message.StartsWith(code, StringComparison.Ordinal);

    /// <summary>
    /// The payload after a leading code: only the leading code is removed, a copy of the code later in
    /// the text stays. A message that does not begin with the code has no payload (empty text).
    /// </summary>
    public static string PayloadOf(string message, string code) =>
        Matches(message, code) ? message[code.Length..] : string.Empty;

    /// <summary>
    /// Parses a payload that should be a JSON object. Text that is not one writes one diagnostic
    /// line and reads as an empty object, so the handler goes on.
    /// </summary>
    public static JsonObject ParseObject(string payload)
    {
        var node = Parse(payload, "object");
        if (node is JsonObject obj)
        {
            return obj;
        }

        if (node is not null)
        {
            ProtocolLog.Line($"Payload is not a JSON object ({node.GetValueKind()}); read as an empty object");
        }

        return [];
    }

    /// <summary>
    /// Parses a payload that should be a JSON array. Text that is not one writes one diagnostic line
    /// and reads as an empty array.
    /// </summary>
    public static JsonArray ParseArray(string payload)
    {
        var node = Parse(payload, "array");
        if (node is JsonArray array)
        {
            return array;
        }

        if (node is not null)
        {
            ProtocolLog.Line($"Payload is not a JSON array ({node.GetValueKind()}); read as an empty array");
        }

        return [];
    }

    /// <summary>The elements of an array that are objects, in order; any other element is skipped with a diagnostic line.</summary>
    public static IEnumerable<JsonObject> ObjectsOf(JsonArray array)
    {
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is JsonObject obj)
            {
                yield return obj;
            }
            else
            {
                ProtocolLog.Line($"Array element {i} is not a JSON object; skipped");
            }
        }
    }

    private static JsonNode? Parse(string payload, string expected)
    {
        try
        {
            var node = JsonNode.Parse(payload, documentOptions: ParseOptions);
            if (node is null)
            {
                ProtocolLog.Line($"Payload is JSON null; read as an empty {expected}");
            }

            return node;
        }
        catch (JsonException e)
        {
            ProtocolLog.Line($"Payload is not valid JSON ({e.Message}); read as an empty {expected}");
            return null;
        }
    }
}
