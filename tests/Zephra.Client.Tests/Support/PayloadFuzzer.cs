using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zephra.Client.Tests.Support;

/// <summary>
/// Spoils well-formed protocol texts the way a broken or hostile peer might: cut off, a tag
/// missing, a value of the wrong kind, a huge or negative number, an empty value, an unknown code,
/// random bytes. Seeded, so a failing case is reproduced by its seed and step.
/// </summary>
internal sealed class PayloadFuzzer(int seed)
{
    private static readonly JsonNode?[] OddValues =
    [
        null, "", " ", "0", "-1", "true", "{", "\u202Eevil\u200B", new string('x', 5_000),
        0, -1, -9_000_000, int.MaxValue, long.MaxValue, long.MinValue, 1e308, -1e308, 0.5, 1e19,
        true, false, new JsonArray(), new JsonObject(), new JsonArray(1, "a", null), new JsonObject { ["x"] = 1 },
    ];

    private readonly Random _random = new(seed);

    public int Next(int max) => _random.Next(max);

    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    /// <summary>What <see cref="Spoil(string, JsonNode)"/> did, for the failure message.</summary>
    public string LastSpoil { get; private set; } = "";

    /// <summary>A spoiled copy of the message "code + payload"; the payload node is not changed.</summary>
    public string Spoil(string code, JsonNode? payload)
    {
        string text = payload?.ToJsonString() ?? "";
        switch (_random.Next(8))
        {
            case 0:
                LastSpoil = "cut off";
                return code + text[..(text.Length == 0 ? 0 : _random.Next(text.Length))];
            case 1:
                LastSpoil = "unknown code";
                return Pick(new[] { "999#", "#", "", "1", "0#", "-1#", "115", "1000000000000#", "\0#" }) + text;
            case 2:
                LastSpoil = "random bytes";
                return code + RandomText();
            case 3:
                LastSpoil = "empty payload";
                return code + Pick(new[] { "", "{}", "[]", "null", "\"\"", "0" });
            default:
                var copy = payload?.DeepClone();
                LastSpoil = copy is null ? "no payload" : SpoilNode(copy, depth: 0);
                return code + (copy?.ToJsonString() ?? "");
        }
    }

    /// <summary>A spoiled copy of a plain answer text (a procedure's return value).</summary>
    public string SpoilText(string text) => _random.Next(3) switch
    {
        0 => text[..(text.Length == 0 ? 0 : _random.Next(text.Length))],
        1 => RandomText(),
        _ => Pick(new[] { "", "null", "[]", "{}", "NaN", "1e400", "-0", "99999999999999999999", "\"x\"", "{\"a\":" }),
    };

    /// <summary>Changes one place in the tree: removes a tag, or puts an odd value or kind in it.</summary>
    private string SpoilNode(JsonNode node, int depth)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count > 0:
                {
                    string key = obj.ElementAt(_random.Next(obj.Count)).Key;
                    var child = obj[key];
                    if (depth < 3 && child is JsonObject or JsonArray && _random.Next(2) == 0)
                    {
                        return key + "." + SpoilNode(child, depth + 1);
                    }

                    if (_random.Next(4) == 0)
                    {
                        obj.Remove(key);
                        return "tag " + key + " removed";
                    }
                    var odd = OddValue();
                    obj[key] = odd;
                    return "tag " + key + " = " + Short(odd);
                }
            case JsonArray array when array.Count > 0:
                {
                    int i = _random.Next(array.Count);
                    if (depth < 3 && array[i] is JsonObject or JsonArray && _random.Next(3) > 0)
                    {
                        return "[" + i.ToString(CultureInfo.InvariantCulture) + "]." + SpoilNode(array[i]!, depth + 1);
                    }

                    var odd = OddValue();
                    array[i] = odd;
                    return "[" + i.ToString(CultureInfo.InvariantCulture) + "] = " + Short(odd);
                }
            default:
                return "nothing to spoil";
        }
    }

    private static string Short(JsonNode? value)
    {
        string text = value?.ToJsonString() ?? "null";
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private JsonNode? OddValue() => Pick(OddValues)?.DeepClone();

    private string RandomText()
    {
        var text = new StringBuilder();
        int length = _random.Next(40);
        for (int i = 0; i < length; i++)
        {
            text.Append((char)_random.Next(_random.Next(2) == 0 ? 128 : 0xD7FF));
        }

        return text.ToString();
    }
}
