using System.Security.Cryptography;
using Zephra.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Where each card ends up over many shuffled decks, against a uniform spread. The statistic is
/// chi-square over the 52 x 52 card-by-position table, compared with its 99% point. Each deck is a
/// permutation, so every card's row of counts is a multinomial over the 52 positions: the statistic
/// has mean 52 x 51, not the (52 - 1) x (52 - 1) of a table of independent pairs. A fair shuffle exceeds it 1% of the time by nature, so the test fails only when
/// two independent samples both exceed it: a false alarm in about one run in ten thousand.
/// </summary>
public class ShuffleTests
{
    private const int DecksPerSample = 10_400; // 200 expected per cell
    private const double Z99 = 2.3263;

    [Fact]
    public void CryptoShufflePutsEveryCardEverywhereEvenly()
    {
        // Each deck from a fresh server seed, as each game gets one; a player's seed mixed into half of them.
        var shuffle = CryptoTableRandomness.Instance;
        var n = 0;
        void Deal(Span<CardCode> deck)
        {
            var seed = new byte[FairDeal.SeedBytes];
            shuffle.NewServerSeed(seed);
            shuffle.Shuffle(deck, seed, n++ % 2 == 0 ? [] : [new ClientSeed("alice", "s" + n)]);
        }
        var first = PositionChiSquare(Deal);
        var second = first > Critical ? PositionChiSquare(Deal) : 0;
        Assert.False(first > Critical && second > Critical, $"chi-square {first:F0} and {second:F0} both above {Critical:F0}");
    }

    [Fact]
    public void TheMeasureCatchesABiasedShuffle()
    {
        // Fisher-Yates off by one (never swapping a card with itself) never leaves a card in place.
        static void OffByOne(Span<CardCode> deck)
        {
            for (var i = deck.Length - 1; i > 0; i--)
            {
                var j = RandomNumberGenerator.GetInt32(i);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
        }
        Assert.True(PositionChiSquare(OffByOne) > Critical);
    }

    private static double Critical
    {
        get
        {
            // Wilson-Hilferty approximation of the chi-square quantile.
            const double k = 52.0 * 51.0;
            var a = 2.0 / (9.0 * k);
            return k * Math.Pow(1 - a + (Z99 * Math.Sqrt(a)), 3);
        }
    }

    private delegate void Shuffler(Span<CardCode> deck);

    private static double PositionChiSquare(Shuffler shuffle)
    {
        var counts = new int[52, 52];
        var deck = new CardCode[52];
        for (var n = 0; n < DecksPerSample; n++)
        {
            Deck.NewOrdered().CopyTo(deck, 0);
            shuffle(deck);
            for (var position = 0; position < 52; position++)
            {
                counts[deck[position].Index, position]++;
            }
        }
        var expected = DecksPerSample / 52.0;
        var statistic = 0.0;
        foreach (var observed in counts)
        {
            statistic += (observed - expected) * (observed - expected) / expected;
        }
        return statistic;
    }
}
