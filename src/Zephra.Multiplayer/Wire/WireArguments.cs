namespace Zephra.Multiplayer.Wire;

/// <summary>Conversion between procedure arguments (string, int, long) and <see cref="WireArg"/>.</summary>
public static class WireArguments
{
    /// <summary>Encodes the arguments, or returns null when one is not a string, int or long.</summary>
    public static List<WireArg>? TryEncode(object[]? args)
    {
        var list = new List<WireArg>(args?.Length ?? 0);
        foreach (var a in args ?? [])
        {
            switch (a)
            {
                case string s: list.Add(new WireArg { S = s }); break;
                case int i: list.Add(new WireArg { I = i }); break;
                case long l: list.Add(new WireArg { L = l }); break;
                default: return null;
            }
        }

        return list;
    }

    /// <summary>Decodes validated arguments into boxed string, int or long values, in order.</summary>
    public static IReadOnlyList<object> Decode(List<WireArg>? args)
    {
        if (args is null)
        {
            return [];
        }

        var list = new object[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            list[i] = a.S is not null ? a.S : a.I is not null ? a.I.Value : (object)a.L!.Value;
        }

        return list;
    }
}
