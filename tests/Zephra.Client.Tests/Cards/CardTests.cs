/*
 * Pins the card code, a text such as ace_spade that also names the face picture, and the way the
 * Card component reads it. Card.TryParse and Card.Code are checked as inverses of each other.
 * MakeCard builds a loose object outside any scene, so those tests call SetRankAndSuit or the
 * setters themselves; the last test runs a host to show what starting the component does.
 */
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Table;
using Zephra.Protocol;

namespace Zephra.Client.Tests.Cards;

public class CardTests
{
    /// <summary>
    /// Rank and suit are compared only for valid codes, so their values in the other rows have no
    /// meaning. The row 12_1 shows that enum numbers are not accepted in place of names.
    /// </summary>
    [Theory]
    [InlineData("ace_spade", true, RANKS.ace, SUITS.spade)]
    [InlineData("ten_heart", true, RANKS.ten, SUITS.heart)]
    [InlineData("two_club", true, RANKS.two, SUITS.club)]
    [InlineData("queen_diamond", true, RANKS.queen, SUITS.diamond)]
    [InlineData("", false, RANKS.two, SUITS.heart)]
    [InlineData("card_back", false, RANKS.two, SUITS.heart)]
    [InlineData("Ace_spade", false, RANKS.two, SUITS.heart)]
    [InlineData("ace_spade_x", false, RANKS.two, SUITS.heart)]
    [InlineData("12_1", false, RANKS.two, SUITS.heart)]
    [InlineData("ace", false, RANKS.two, SUITS.heart)]
    public void ACardCodeIsExactlyARankNameAnUnderscoreAndASuitName(string code, bool valid, RANKS rank, SUITS suit)
    {
        Assert.Equal(valid, Card.TryParse(code, out var r, out var s));
        if (valid)
        {
            Assert.Equal((rank, suit), (r, s));
            Assert.Equal(code, Card.Code(r, s));
        }
    }

    [Fact]
    public void EveryFacePictureIsNamedByTheCardCodeOfADistinctCard()
    {
        // A face that does not parse throws with its own name, which tells which picture is wrong.
        // The set drops duplicates, so equal counts below prove one picture for each combination
        // of rank and suit.
        var cards = ArtNames.CardFaces.Select(face => Card.TryParse(face, out var r, out var s) ? (r, s) : throw new Xunit.Sdk.XunitException(face)).ToHashSet();
        Assert.Equal(Enum.GetValues<RANKS>().Length * Enum.GetValues<SUITS>().Length, cards.Count);
        Assert.Equal(ArtNames.CardFaces.Count, cards.Count);
        Assert.Equal("ace_spade", ArtNames.Card("ace", "spade"));
    }

    /// <summary>
    /// The value counts ranks upwards from two as 0, so the queen is 10 and the ace 12.
    /// </summary>
    [Theory]
    [InlineData("queen_diamond", RANKS.queen, SUITS.diamond, 10)]
    [InlineData("ace_club", RANKS.ace, SUITS.club, 12)]
    [InlineData("two_heart", RANKS.two, SUITS.heart, 0)]
    public void ACardReadsRankSuitAndValueFromTheFaceItsImageShows(string face, RANKS rank, SUITS suit, int value)
    {
        var card = MakeCard(face);
        card.SetRankAndSuit();
        Assert.Equal((rank, suit, value), (card.getRank(), card.getSuit(), card.GetValue()));
        Assert.Equal(face, card.cardSp);
        Assert.Equal(face.Split('_'), card.Property);
    }

    [Theory]
    [InlineData("card_back")]
    [InlineData("")]
    [InlineData("king")]
    [InlineData("KING_SPADE")]
    public void AFaceThatNamesNoCardLeavesTheLastValues(string face)
    {
        // A good face is read first, so that there are values which the bad one could overwrite.
        var card = MakeCard("king_spade");
        card.SetRankAndSuit();
        card.GetComponent<Image>()!.Picture = face;
        card.SetRankAndSuit();
        Assert.Equal((RANKS.king, SUITS.spade), (card.getRank(), card.getSuit()));
    }

    [Fact]
    public void RankAndSuitSettersTakeExactNamesOnly()
    {
        var card = MakeCard("five_club");
        card.SetRank("nine");
        card.SetSuit("heart");
        // This and the next two calls are refused for a capital letter, a digit and a plural, so
        // nine and heart remain.
        card.SetRank("Nine");
        card.SetRank("7");
        card.SetSuit("hearts");
        Assert.Equal((RANKS.nine, SUITS.heart), (card.getRank(), card.getSuit()));
    }

    [Fact]
    public void AStartedCardRemembersTheFaceItShows()
    {
        var host = new HeadlessHost(scene =>
        {
            var obj = scene.Root.AddChild("Card");
            obj.AddComponent<Image>().Picture = "jack_spade";
            obj.AddComponent<Card>();
        });
        // SetRankAndSuit is not called here: the first frame starts the component, and that fills
        // cardSp.
        host.Step();
        Assert.Equal("jack_spade", host.Find("Card")!.GetComponent<Card>()!.cardSp);
    }

    private static Card MakeCard(string face)
    {
        var obj = new SceneObject("Card");
        obj.AddComponent<Image>().Picture = face;
        return obj.AddComponent<Card>();
    }
}
