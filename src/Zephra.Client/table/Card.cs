using Zephra.Client.Platform;
using Zephra.Protocol;

namespace Zephra.Client.Table;

/// <summary>
/// Rank and suit of the face a card image shows. A card code is the rank name, "_" and the suit
/// name ("ace_spade"), which is also the name of the face picture; the client never ranks hands,
/// it only reads the face back. Ranks, suits and codes are the shared <see cref="CardCode"/>'s. Sits on the card image's object; main loop only.
/// </summary>
public sealed class Card : Behaviour
{
    /// <summary>Separator between the rank and the suit in a card code.</summary>
    public const char CodeSeparator = CardCode.Separator;

    public SUITS suit;
    public RANKS ranks;

    /// <summary>Kept for the card's owner; the client attaches no meaning to it.</summary>
    public bool spoiled;

    /// <summary>The face picture the image showed when last read; null when it shows none.</summary>
    public string? cardSp;

    /// <summary>The parts of the face name as last split at "_".</summary>
    public string[] Property = [];

    /// <summary>The card code of a rank and a suit.</summary>
    public static string Code(RANKS rank, SUITS suit) => CardCode.Format(rank, suit);

    /// <summary>
    /// Reads a card code: true with its rank and suit when the text is exactly a rank name, "_" and
    /// a suit name; false for anything else (empty text, a card back, a misspelt name).
    /// </summary>
    public static bool TryParse(string? code, out RANKS rank, out SUITS suit)
    {
        bool valid = CardCode.TryParse(code, out var card);
        (rank, suit) = (card.Rank, card.Suit);
        return valid;
    }

    protected override void Start() => SetCardSprite();

    /// <summary>Remembers the face the image shows now.</summary>
    public void SetCardSprite() => cardSp = GetComponent<Image>()?.Picture;

    /// <summary>
    /// Reads the face again and takes rank and suit from its name; parts that are not a rank or a
    /// suit leave the value as it was (a card back keeps the last face's values).
    /// </summary>
    public void SetRankAndSuit()
    {
        SetCardSprite();
        if (!string.IsNullOrEmpty(cardSp))
        {
            Property = cardSp.Split(CodeSeparator);
            SetRank(Property[0]);
            if (Property.Length > 1)
            {
                SetSuit(Property[1]);
            }
        }
    }

    /// <summary>Sets the rank whose name equals <paramref name="rank"/> exactly; any other text changes nothing.</summary>
    public void SetRank(string rank)
    {
        if (CardCode.TryParseRank(rank, out RANKS value))
        {
            ranks = value;
        }
    }

    /// <summary>Sets the suit whose name equals <paramref name="suit"/> exactly; any other text changes nothing.</summary>
    public void SetSuit(string suit)
    {
        if (CardCode.TryParseSuit(suit, out SUITS value))
        {
            this.suit = value;
        }
    }

    public RANKS getRank() => ranks;

    public SUITS getSuit() => suit;

    /// <summary>The rank's value: two is 0, ace is 12.</summary>
    public int GetValue() => (int)ranks;
}
