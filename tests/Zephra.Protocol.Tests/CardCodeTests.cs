/*
 * Checks that a card's text code, its index and its rank and suit all name the same card. One test
 * walks the whole deck both ways, others pin sample codes to fixed indexes, and the rest cover
 * refusals: TryParse returns false, while FromIndex throws.
 */
namespace Zephra.Protocol.Tests;

public class CardCodeTests
{
    [Fact]
    public void EveryCardOfTheDeckRoundTripsThroughItsCodeAndItsIndex()
    {
        var codes = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < CardCode.DeckSize; i++)
        {
            var card = CardCode.FromIndex(i);
            Assert.Equal(i, card.Index);
            Assert.Equal(CardCode.Format(card.Rank, card.Suit), card.Code);
            Assert.True(CardCode.TryParse(card.Code, out var parsed));
            Assert.Equal(card, parsed);
            // Add returns false for a repeat, so two cards sharing a code fail here.
            Assert.True(codes.Add(card.Code));
        }
        Assert.Equal(Enum.GetValues<RANKS>().Length * Enum.GetValues<SUITS>().Length, codes.Count);
    }

    /// <summary>
    /// The indexes fit four per rank, counted from two, plus the suit's place: ten is 8 and club 3,
    /// so 8 * 4 + 3 = 35.
    /// </summary>
    [Theory]
    [InlineData("ace_spade", RANKS.ace, SUITS.spade, 49)]
    [InlineData("two_heart", RANKS.two, SUITS.heart, 0)]
    [InlineData("ten_club", RANKS.ten, SUITS.club, 35)]
    public void ACodeIsTheRankNameAnUnderscoreAndTheSuitName(string code, RANKS rank, SUITS suit, int index)
    {
        Assert.True(CardCode.TryParse(code, out var card));
        Assert.Equal((rank, suit, index), (card.Rank, card.Suit, card.Index));
    }

    /// <summary>
    /// Case, spaces and extra parts all count, and numeric enum values such as "12_1" are refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("card_back")]
    [InlineData("Ace_spade")]
    [InlineData("ace_spade_x")]
    [InlineData("12_1")]
    [InlineData(" ace_spade")]
    public void AnythingButAnExactCodeIsRefused(string? code) => Assert.False(CardCode.TryParse(code, out _));

    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    public void AnIndexOutsideTheDeckIsRefused(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CardCode.FromIndex(index));
}
