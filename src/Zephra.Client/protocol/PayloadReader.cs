using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephra.Client.Protocol;

/// <summary>
/// Reads a payload's tags by kind. A tag that is absent, null or of another kind reads as the empty
/// value of the requested kind (empty text, 0, false, an empty object) and writes exactly one
/// diagnostic line; nothing throws. Use <see cref="Has"/> where presence itself matters.
/// </summary>
public static class PayloadReader
{
    /// <summary>True when the object carries the key (any value, null included).</summary>
    public static bool Has(this JsonObject obj, string tag) => obj.ContainsKey(tag);

    /// <summary>A text value; a number or boolean reads as its JSON text.</summary>
    public static string ReadText(this JsonObject obj, string tag)
    {
        var node = Value(obj, tag, "text");
        if (node is null)
        {
            return string.Empty;
        }

        switch (node.GetValueKind())
        {
            case JsonValueKind.String:
                return node.GetValue<string>();
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                return node.ToJsonString();
            default:
                return WrongKind(obj, tag, "text", string.Empty);
        }
    }

    /// <summary>A 32-bit signed integer; a number outside its range or with a fraction reads as 0.</summary>
    public static int ReadInt(this JsonObject obj, string tag)
    {
        long value = ReadLong(obj, tag, "32-bit integer", int.MinValue, int.MaxValue);
        return (int)value;
    }

    /// <summary>A 64-bit signed integer; a number outside its range or with a fraction reads as 0.</summary>
    public static long ReadLong(this JsonObject obj, string tag) =>
        ReadLong(obj, tag, "64-bit integer", long.MinValue, long.MaxValue);

    /// <summary>
    /// The largest chip amount taken from the server. Far above any real wallet, and small enough
    /// that sums and doubled stakes of such amounts never overflow a 64-bit count.
    /// </summary>
    public const long MaxChips = 1_000_000_000_000_000;

    /// <summary>
    /// A chip amount: a whole number from 0 to <see cref="MaxChips"/>. A negative or larger number
    /// reads as 0 with a diagnostic line, so no balance, stake or pot goes negative or overflows.
    /// </summary>
    public static long ReadChips(this JsonObject obj, string tag)
    {
        long chips = ReadLong(obj, tag);
        if (chips is >= 0 and <= MaxChips)
        {
            return chips;
        }

        ProtocolLog.Line($"JSON tag \"{tag}\" holds {chips}, not a chip amount from 0 to {MaxChips}; read as 0");
        return 0;
    }

    /// <summary>
    /// A count of gold, hammers or games: a whole number from 0 to the 32-bit maximum. A negative
    /// number reads as 0 with a diagnostic line.
    /// </summary>
    public static int ReadCount(this JsonObject obj, string tag)
    {
        int count = ReadInt(obj, tag);
        if (count >= 0)
        {
            return count;
        }

        ProtocolLog.Line($"JSON tag \"{tag}\" holds {count}, not a count; read as 0");
        return 0;
    }

    /// <summary>A double-precision number.</summary>
    public static double ReadDouble(this JsonObject obj, string tag)
    {
        var node = Value(obj, tag, "number");
        if (node is null)
        {
            return 0;
        }

        if (node.GetValueKind() == JsonValueKind.Number
            && double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            && double.IsFinite(d))
        {
            return d;
        }
        return WrongKind(obj, tag, "number", 0d);
    }

    /// <summary>A JSON boolean.</summary>
    public static bool ReadBool(this JsonObject obj, string tag)
    {
        var node = Value(obj, tag, "boolean");
        if (node is null)
        {
            return false;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => WrongKind(obj, tag, "boolean", false),
        };
    }

    /// <summary>A nested object; absent or not an object reads as a new empty object.</summary>
    public static JsonObject ReadObject(this JsonObject obj, string tag)
    {
        if (!obj.TryGetPropertyValue(tag, out var node) || node is null)
        {
            Absent(tag, "object");
            return [];
        }
        return node as JsonObject ?? WrongKind(obj, tag, "object", new JsonObject());
    }

    private static long ReadLong(JsonObject obj, string tag, string kind, long min, long max)
    {
        var node = Value(obj, tag, kind);
        if (node is null)
        {
            return 0;
        }

        if (node.GetValueKind() == JsonValueKind.Number)
        {
            string text = node.ToJsonString();
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            {
                if (l >= min && l <= max)
                {
                    return l;
                }
            }
            // "500.0" or "5e2" still name a whole number; anything else is refused.
            else if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal m)
                     && m == decimal.Truncate(m) && m >= min && m <= max)
            {
                return (long)m;
            }
        }
        return WrongKind(obj, tag, kind, 0L);
    }

    private static JsonNode? Value(JsonObject obj, string tag, string kind)
    {
        if (obj.TryGetPropertyValue(tag, out var node) && node is not null)
        {
            return node;
        }

        Absent(tag, kind);
        return null;
    }

    private static void Absent(string tag, string kind) =>
        ProtocolLog.Line($"JSON tag \"{tag}\" is absent; read as empty {kind}");

    private static T WrongKind<T>(JsonObject obj, string tag, string kind, T empty)
    {
        ProtocolLog.Line($"JSON tag \"{tag}\" holds {obj[tag]?.ToJsonString()}, not a {kind}; read as empty");
        return empty;
    }
}
