namespace Zephra.Server.Game;

/// <summary>Suits in the order and with the names that travel in card codes.</summary>
public enum CardSuit
{
    heart = 0,
    spade = 1,
    diamond = 2,
    club = 3,
}

/// <summary>Ranks in ascending order of value; the names travel in card codes.</summary>
public enum CardRank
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
public readonly record struct Card(CardRank Rank, CardSuit Suit)
{
    private static readonly string[] Codes = BuildCodes();
    private static readonly Dictionary<string, Card> ByCode = BuildLookup();

    /// <summary>0..51, rank-major: the same index the deck uses.</summary>
    public int Index => ((int)Rank * 4) + (int)Suit;

    /// <summary>The card code, e.g. "ten_heart". Cached; no allocation.</summary>
    public string Code => Codes[Index];

    public static Card FromIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 51);
        return new Card((CardRank)(index / 4), (CardSuit)(index % 4));
    }

    /// <summary>Parses a card code exactly (ordinal, case-sensitive); false for anything else.</summary>
    public static bool TryParse(string? code, out Card card)
    {
        if (code is not null && ByCode.TryGetValue(code, out card))
        {
            return true;
        }
        card = default;
        return false;
    }

    /// <summary>Every card code of the deck, in index order.</summary>
    public static IReadOnlyList<string> AllCodes => Codes;

    public override string ToString() => Code;

    private static string[] BuildCodes()
    {
        var codes = new string[52];
        for (var i = 0; i < 52; i++)
        {
            codes[i] = $"{(CardRank)(i / 4)}_{(CardSuit)(i % 4)}";
        }
        return codes;
    }

    private static Dictionary<string, Card> BuildLookup()
    {
        var map = new Dictionary<string, Card>(52, StringComparer.Ordinal);
        for (var i = 0; i < 52; i++)
        {
            map[Codes[i]] = FromIndex(i);
        }
        return map;
    }
}
