using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephra.Client.Protocol;

/// <summary>Reads the JSON answers of web requests without ever throwing.</summary>
public static class JsonAnswer
{
    /// <summary>The answer as a JSON object, or null when it is empty, not JSON, or not an object.</summary>
    public static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            // A repeated key would otherwise only fail when the object is read, inside a handler.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false }) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
