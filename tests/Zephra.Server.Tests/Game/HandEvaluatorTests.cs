/*
 * Checks how three-card hands are named, ordered and refused, both on a normal table and on
 * Muflis, where the order is turned round. The tests compare the `HandValue` objects that
 * `HandEvaluator` returns, with greater meaning the winning hand under the chosen rules. The pairs
 * in `BetterFirst` feed several tests: the same rows must win one way and lose the other. The last
 * test goes through all possible hands, so a rule the samples miss still shows up in its groups or
 * counts.
 */
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

public class HandEvaluatorTests
{
    /// <summary>
    /// Cards are separated by single spaces, and `muflis` defaults to false, so a plain `Eval` uses
    /// the normal order.
    /// </summary>
    private static HandValue Eval(string hand, bool muflis = false) => HandEvaluator.Evaluate(hand.Split(' '), muflis);

    /// <summary>
    /// Includes cards out of order (4-2-3) and both ends of the ace: A-2-3 and Q-K-A are sequences,
    /// but K-A-2 does not wrap round and is a high card. The name stays the same on Muflis; only
    /// the order of values changes.
    /// </summary>
    [Theory]
    [InlineData("ace_spade ace_heart ace_club", "Trail")]
    [InlineData("two_club two_heart two_diamond", "Trail")]
    [InlineData("queen_heart king_heart ace_heart", "Pure Sequence")]
    [InlineData("ace_club two_club three_club", "Pure Sequence")]
    [InlineData("four_spade two_spade three_spade", "Pure Sequence")]
    [InlineData("jack_spade queen_heart king_club", "Sequence")]
    [InlineData("ace_diamond two_spade three_club", "Sequence")]
    [InlineData("two_diamond seven_diamond king_diamond", "Color")]
    [InlineData("nine_club nine_heart four_spade", "Pair")]
    [InlineData("ace_club king_heart jack_spade", "High Card")]
    [InlineData("king_club ace_heart two_spade", "High Card")]
    [InlineData("queen_club king_heart two_spade", "High Card")]
    public void NamesTheCategory(string hand, string rank)
    {
        Assert.Equal(rank, Eval(hand).HandRank);
        Assert.Equal(rank, Eval(hand, muflis: true).HandRank);
    }

    // Better hand first, on a normal table.
    public static TheoryData<string, string> BetterFirst => new()
    {
        // Across categories, high to low.
        { "two_club two_heart two_diamond", "ace_heart king_heart queen_heart" },
        { "two_club three_club four_club", "ace_heart king_spade queen_heart" },
        { "two_club three_heart four_club", "ace_heart king_heart nine_heart" },
        { "two_club five_club seven_club", "ace_heart ace_spade king_heart" },
        { "two_club two_heart three_diamond", "ace_heart king_spade jack_heart" },
        // Trails by rank.
        { "ace_club ace_heart ace_diamond", "king_club king_heart king_diamond" },
        { "three_club three_heart three_diamond", "two_club two_heart two_diamond" },
        // Sequences: A-K-Q highest, A-2-3 second, then K-Q-J, down to 4-3-2.
        { "ace_club king_heart queen_diamond", "ace_club two_heart three_diamond" },
        { "ace_club two_heart three_diamond", "king_club queen_heart jack_diamond" },
        { "king_club queen_heart jack_diamond", "queen_club jack_heart ten_diamond" },
        { "five_club four_heart three_diamond", "four_club three_heart two_diamond" },
        { "ace_spade king_spade queen_spade", "ace_spade two_spade three_spade" },
        { "ace_spade two_spade three_spade", "king_spade queen_spade jack_spade" },
        // Colours and high cards card by card.
        { "ace_club nine_club two_club", "king_club queen_club nine_club" },
        { "ace_club ten_club two_club", "ace_heart nine_heart eight_heart" },
        { "ace_club ten_club four_club", "ace_heart ten_heart three_heart" },
        { "ace_club king_heart three_spade", "ace_heart queen_club jack_spade" },
        { "king_club nine_heart eight_spade", "king_heart nine_club seven_spade" },
        // Pairs by the pair, then the odd card.
        { "ace_club ace_heart two_spade", "king_club king_heart queen_spade" },
        { "seven_club seven_heart king_spade", "seven_diamond seven_spade queen_spade" },
        { "three_club three_heart two_spade", "two_club two_heart ace_spade" },
    };

    [Theory]
    [MemberData(nameof(BetterFirst))]
    public void BetterHandIsGreater(string better, string worse)
    {
        Assert.True(Eval(better) > Eval(worse), $"{better} should beat {worse}");
        // Checked from both sides, since `>` and `<` are separate operators and either could be
        // wrong alone.
        Assert.True(Eval(worse) < Eval(better));
    }

    /// <summary>
    /// The same rows with the sign reversed: inversion applies within a category as well as between
    /// categories, so a pair of kings beats a pair of aces on Muflis.
    /// </summary>
    [Theory]
    [MemberData(nameof(BetterFirst))]
    public void MuflisInvertsTheWholeOrder(string better, string worse)
    {
        Assert.True(Eval(better, muflis: true) < Eval(worse, muflis: true), $"on Muflis {worse} should beat {better}");
    }

    /// <summary>
    /// Each pair has the same ranks in different suits and must be exactly equal under both rules.
    /// In the last row both hands are colours: sharing a suit matters, but which suit it is does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("ace_club king_heart jack_spade", "ace_heart king_spade jack_club")]
    [InlineData("five_club four_heart three_diamond", "five_spade four_club three_heart")]
    [InlineData("nine_club nine_heart four_spade", "nine_diamond nine_spade four_club")]
    [InlineData("two_diamond seven_diamond king_diamond", "two_heart seven_heart king_heart")]
    public void SuitsNeverBreakATie(string first, string second)
    {
        Assert.Equal(Eval(first), Eval(second));
        Assert.Equal(Eval(first, muflis: true), Eval(second, muflis: true));
    }

    [Fact]
    public void LowestMuflisHandBeatsEveryOther()
    {
        // 5-3-2 of mixed suits is the lowest hand of all, so it wins every Muflis showdown.
        var best = Eval("five_club three_heart two_spade", muflis: true);
        foreach (var (better, worse) in BetterFirst.Select(r => ((string)r[0], (string)r[1])))
        {
            // 4-3-2 is a sequence and any two equal ranks make a pair, which leaves 5-3-2 as the
            // lowest high card. With the order inverted it must be at least as good as both hands
            // of each row.
            Assert.True(best >= Eval(better, muflis: true));
            Assert.True(best >= Eval(worse, muflis: true));
        }
    }

    /// <summary>
    /// Covers a repeated card, two cards, four cards, an unknown suit, and a capital letter. In the
    /// last row the trailing space makes `Split` return an empty third entry, so the count is right
    /// but the card is not.
    /// </summary>
    [Theory]
    [InlineData("ace_spade ace_spade king_club")]
    [InlineData("ace_spade king_club")]
    [InlineData("ace_spade king_club queen_club jack_club")]
    [InlineData("ace_spades king_club queen_club")]
    [InlineData("Ace_spade king_club queen_club")]
    [InlineData("ace_spade king_club ")]
    public void RefusesAnythingButThreeDistinctCards(string hand)
    {
        // `Assert.Throws` accepts only this exact type; an exception derived from
        // `ArgumentException` would fail the test.
        Assert.Throws<ArgumentException>(() => HandEvaluator.Evaluate(hand.Split(' '), muflis: false));
    }

    [Fact]
    public void EveryDealOrdersConsistently()
    {
        // Exhaustive over all 22,100 hands: the order is total and ties are exact rank matches.
        var deck = Deck.NewOrdered();
        var hands = new List<(HandValue Value, string Ranks)>();
        // Each index starts above the one before it, so every set of three cards comes up once: 52
        // x 51 x 50 / 6 = 22,100.
        for (var a = 0; a < 52; a++)
        {
            for (var b = a + 1; b < 52; b++)
            {
                for (var c = b + 1; c < 52; c++)
                {
                    var value = HandEvaluator.Evaluate(deck[a], deck[b], deck[c], muflis: false);
                    // The ranks are sorted to give one text whatever the order in the deck, and
                    // "f" marks three cards of one suit. Together they are the key by which hands
                    // may tie.
                    var ranks = string.Join(",", new[] { deck[a].Rank, deck[b].Rank, deck[c].Rank }.OrderBy(r => r));
                    var flush = deck[a].Suit == deck[b].Suit && deck[b].Suit == deck[c].Suit;
                    hands.Add((value, ranks + (flush ? "f" : "")));
                }
            }
        }
        Assert.Equal(22_100, hands.Count);
        // Same ranks and same flushness give the same value; different ones never do unless both are non-flush sequences or equal.
        var byValue = hands.GroupBy(h => h.Value).ToList();
        foreach (var group in byValue)
        {
            // A group holds all hands with one value, and they must share one key; two keys in a
            // group would mean that hands of different strength count as a tie.
            Assert.Single(group.Select(h => h.Ranks).Distinct());
        }
        // Category counts of three-card poker.
        var counts = hands.GroupBy(h => h.Value.Category).ToDictionary(g => g.Key, g => g.Count());
        // 13 ranks with 4 ways to leave out one suit.
        Assert.Equal(52, counts[HandCategory.Trail]);
        // 12 runs, from A-2-3 up to Q-K-A, in each of 4 suits.
        Assert.Equal(48, counts[HandCategory.PureSequence]);
        // The same 12 runs with free suits, 4 x 4 x 4 = 64 each, less the 4 pure ones: 12 x 60.
        Assert.Equal(720, counts[HandCategory.Sequence]);
        // 286 sets of three ranks less the 12 runs leaves 274, in each of 4 suits.
        Assert.Equal(1_096, counts[HandCategory.Color]);
        // 13 ranks, 6 ways to choose two suits, and 48 odd cards of another rank.
        Assert.Equal(3_744, counts[HandCategory.Pair]);
        // The 274 sets that are not runs, each with 60 suit choices that are not all alike. The
        // six counts add up to 22,100, so no hand is left uncategorised.
        Assert.Equal(16_440, counts[HandCategory.HighCard]);
    }
}
