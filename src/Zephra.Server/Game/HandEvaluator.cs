using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>The six kinds of three-card hand, weakest first.</summary>
public enum HandCategory
{
    HighCard = 1,
    Pair = 2,
    Color = 3,
    Sequence = 4,
    PureSequence = 5,
    Trail = 6,
}

/// <summary>
/// The value of one hand on one table. Compares so that the better hand for that table is the
/// greater; values from a normal table and from a Muflis table must not be compared with each other.
/// Equal values are an exact tie (same ranks, suits do not count).
/// </summary>
public readonly struct HandValue : IComparable<HandValue>, IEquatable<HandValue>
{
    private readonly int _strength;

    internal HandValue(HandCategory category, int strength)
    {
        Category = category;
        _strength = strength;
    }

    public HandCategory Category { get; }

    /// <summary>The category's name as it travels in "HandRank": "Trail", "Pure Sequence", "Sequence", "Color", "Pair", "High Card".</summary>
    public string HandRank => HandEvaluator.RankText(Category);

    public int CompareTo(HandValue other) => _strength.CompareTo(other._strength);

    public bool Equals(HandValue other) => _strength == other._strength;

    public override bool Equals(object? obj) => obj is HandValue other && Equals(other);

    public override int GetHashCode() => _strength;

    public override string ToString() => $"{HandRank} ({_strength})";

    public static bool operator ==(HandValue left, HandValue right) => left.Equals(right);

    public static bool operator !=(HandValue left, HandValue right) => !left.Equals(right);

    public static bool operator <(HandValue left, HandValue right) => left._strength < right._strength;

    public static bool operator >(HandValue left, HandValue right) => left._strength > right._strength;

    public static bool operator <=(HandValue left, HandValue right) => left._strength <= right._strength;

    public static bool operator >=(HandValue left, HandValue right) => left._strength >= right._strength;
}

/// <summary>
/// The ranking of three-card hands, shared by the dealer, the bots and the tests. Pure and
/// thread-safe. High to low: trail, pure sequence, sequence, colour, pair, high card. A-K-Q is the
/// highest sequence, A-2-3 the second highest, 4-3-2 the lowest. Inside a category hands compare
/// card by card from the highest (a pair first by the pair, then by the odd card). On Muflis tables
/// the whole order is inverted: the lowest hand wins.
/// </summary>
public static class HandEvaluator
{
    /// <summary>Evaluates three distinct card codes; throws <see cref="ArgumentException"/> for anything else.</summary>
    public static HandValue Evaluate(IReadOnlyList<string> cardCodes, bool muflis)
    {
        ArgumentNullException.ThrowIfNull(cardCodes);
        if (cardCodes.Count != 3)
        {
            throw new ArgumentException("A hand has exactly three cards.", nameof(cardCodes));
        }
        Span<CardCode> cards = stackalloc CardCode[3];
        for (var i = 0; i < 3; i++)
        {
            if (!CardCode.TryParse(cardCodes[i], out cards[i]))
            {
                throw new ArgumentException($"Not a card code: '{cardCodes[i]}'.", nameof(cardCodes));
            }
        }
        return Evaluate(cards[0], cards[1], cards[2], muflis);
    }

    /// <summary>Evaluates three distinct cards; throws <see cref="ArgumentException"/> when two are the same card.</summary>
    public static HandValue Evaluate(CardCode a, CardCode b, CardCode c, bool muflis)
    {
        if (a == b || b == c || a == c)
        {
            throw new ArgumentException("A hand cannot hold the same card twice.");
        }
        // Ranks 2..14, sorted high to low.
        var hi = (int)a.Rank + 2;
        var mid = (int)b.Rank + 2;
        var lo = (int)c.Rank + 2;
        if (hi < mid)
        {
            (hi, mid) = (mid, hi);
        }

        if (mid < lo)
        {
            (mid, lo) = (lo, mid);
        }

        if (hi < mid)
        {
            (hi, mid) = (mid, hi);
        }

        var flush = a.Suit == b.Suit && b.Suit == c.Suit;
        var sequenceKey = SequenceKey(hi, mid, lo);

        HandCategory category;
        int k1, k2 = 0, k3 = 0;
        if (hi == lo)
        {
            category = HandCategory.Trail;
            k1 = hi;
        }
        else if (sequenceKey > 0)
        {
            category = flush ? HandCategory.PureSequence : HandCategory.Sequence;
            k1 = sequenceKey;
        }
        else if (flush)
        {
            category = HandCategory.Color;
            (k1, k2, k3) = (hi, mid, lo);
        }
        else if (hi == mid || mid == lo)
        {
            category = HandCategory.Pair;
            // The pair first, then the odd card.
            (k1, k2) = hi == mid ? (hi, lo) : (mid, hi);
        }
        else
        {
            category = HandCategory.HighCard;
            (k1, k2, k3) = (hi, mid, lo);
        }

        var strength = ((int)category << 12) | (k1 << 8) | (k2 << 4) | k3;
        return new HandValue(category, muflis ? -strength : strength);
    }

    /// <summary>The "HandRank" text of a category.</summary>
    public static string RankText(HandCategory category) => category switch
    {
        HandCategory.Trail => "Trail",
        HandCategory.PureSequence => "Pure Sequence",
        HandCategory.Sequence => "Sequence",
        HandCategory.Color => "Color",
        HandCategory.Pair => "Pair",
        HandCategory.HighCard => "High Card",
        _ => throw new ArgumentOutOfRangeException(nameof(category)),
    };

    // 0 when the ranks are not a run; otherwise a key that orders runs: 4-3-2 = 4 ... K-Q-J = 13,
    // A-2-3 = 14 (second highest), A-K-Q = 15 (highest).
    private static int SequenceKey(int hi, int mid, int lo)
    {
        if (hi == 14 && mid == 13 && lo == 12)
        {
            return 15;
        }
        if (hi == 14 && mid == 3 && lo == 2)
        {
            return 14;
        }
        return hi == mid + 1 && mid == lo + 1 ? hi : 0;
    }
}
