using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zephra.Client.Protocol;

/// <summary>Reads the payloads of our own extensions (deal check, hand history): a fixed word or unreadable text reads as none, with one diagnostic line.</summary>
internal static class ExtensionJson
{
    public static T? Read<T>(string answer, JsonTypeInfo<T> type) where T : class
    {
        if (!answer.StartsWith('{'))
        {
            ProtocolLog.Line("not a JSON object: " + (answer.Length > 20 ? answer[..20] : answer));
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(answer, type);
        }
        catch (JsonException ex)
        {
            ProtocolLog.Line("unreadable JSON: " + ex.Message);
            return null;
        }
    }
}
