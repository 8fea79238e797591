namespace Zephra.Protocol;

/// <summary>The four suits; their names are the second half of a card code.</summary>
public enum SUITS
{
    heart = 0,
    spade = 1,
    diamond = 2,
    club = 3,
}

/// <summary>The thirteen ranks in ascending order of value; their names are the first half of a card code.</summary>
public enum RANKS
{
    two = 0,
    three = 1,
    four = 2,
    five = 3,
    six = 4,
    seven = 5,
    eight = 6,
    nine = 7,
    ten = 8,
    jack = 9,
    queen = 10,
    king = 11,
    ace = 12,
}

/// <summary>
/// One playing card. Its code is the rank name, an underscore and the suit name ("ace_spade"),
/// which is also the name of the card's face picture on the client.
/// </summary>
public readonly record struct CardCode(RANKS Rank, SUITS Suit)
{
    /// <summary>Separator between the rank and the suit in a card code.</summary>
    public const char Separator = '_';

    /// <summary>Cards in a deck.</summary>
    public const int DeckSize = 52;

    private static readonly string[] Codes = BuildCodes();
    private static readonly Dictionary<string, CardCode> ByCode = BuildLookup();

    /// <summary>0..51, rank-major: the same index the deck uses.</summary>
    public int Index => ((int)Rank * 4) + (int)Suit;

    /// <summary>The card code, e.g. "ten_heart". Cached; no allocation.</summary>
    public string Code => Codes[Index];

    public static CardCode FromIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, DeckSize - 1);
        return new CardCode((RANKS)(index / 4), (SUITS)(index % 4));
    }

    /// <summary>The card code of a rank and a suit; the same text for defined values as <see cref="Code"/>.</summary>
    public static string Format(RANKS rank, SUITS suit) => rank + Separator.ToString() + suit;

    /// <summary>Parses a card code exactly (ordinal, case-sensitive); false for anything else (empty text, a card back, a misspelt name).</summary>
    public static bool TryParse(string? code, out CardCode card)
    {
        if (code is not null && ByCode.TryGetValue(code, out card))
        {
            return true;
        }
        card = default;
        return false;
    }

    /// <summary>The rank whose name is exactly <paramref name="text"/>; numbers and other spellings are refused.</summary>
    public static bool TryParseRank(string? text, out RANKS rank) => ProtocolVocabulary.TryParseName(text, out rank);

    /// <summary>The suit whose name is exactly <paramref name="text"/>; numbers and other spellings are refused.</summary>
    public static bool TryParseSuit(string? text, out SUITS suit) => ProtocolVocabulary.TryParseName(text, out suit);

    public override string ToString() => Code;

    private static string[] BuildCodes()
    {
        var codes = new string[DeckSize];
        for (var i = 0; i < DeckSize; i++)
        {
            codes[i] = Format((RANKS)(i / 4), (SUITS)(i % 4));
        }
        return codes;
    }

    private static Dictionary<string, CardCode> BuildLookup()
    {
        var map = new Dictionary<string, CardCode>(DeckSize, StringComparer.Ordinal);
        for (var i = 0; i < DeckSize; i++)
        {
            map[Codes[i]] = FromIndex(i);
        }
        return map;
    }
}
