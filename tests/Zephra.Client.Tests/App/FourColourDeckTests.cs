using Zephra.Client.App.Art;
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.Tests.App;

/// <summary>The four-colour deck: its own faces for diamonds and clubs, printed blue and green; the classic faces stay as they were.</summary>
public class FourColourDeckTests
{
    public enum Ink { Red, Black, Blue, Green }

    [Theory]
    [InlineData("ace_diamond", false, Ink.Red)]
    [InlineData("ace_diamond", true, Ink.Blue)]
    [InlineData("five_club", false, Ink.Black)]
    [InlineData("five_club", true, Ink.Green)]
    [InlineData("ace_heart", true, Ink.Red)]
    [InlineData("three_spade", true, Ink.Black)]
    public void EachSuitIsPrintedInItsDecksColour(string card, bool fourColour, Ink ink)
    {
        string picture = ArtNames.InDeck(card, fourColour);
        Assert.Equal(fourColour && (card.EndsWith("_diamond") || card.EndsWith("_club")), picture != card);
        var canvas = ArtCatalogue.Find(picture)!.Render(NoGlyphs.Instance);

        // The centre of the card is a pip on aces and on the five.
        var p = canvas.PixelAt(CardArt.Width / 2, CardArt.Height / 2);
        Assert.True(p.A > 0.9f, $"{picture}: no pip at the centre");
        Ink seen = Math.Max(p.R, Math.Max(p.G, p.B)) < 0.3f ? Ink.Black
            : p.R > p.G && p.R > p.B ? Ink.Red
            : p.B > p.G ? Ink.Blue
            : Ink.Green;
        Assert.Equal(ink, seen);
    }

    [Fact]
    public void OnlyDiamondsAndClubsHaveFourColourFacesAndEachHasARecipe()
    {
        Assert.Equal(26, ArtNames.FourColourFaces.Count);
        Assert.All(ArtNames.FourColourFaces, pair =>
        {
            Assert.Matches("_(diamond|club)$", pair.Key);
            Assert.NotNull(ArtCatalogue.Find(pair.Value));
        });
        Assert.Equal(ArtNames.CardBack, ArtNames.InDeck(ArtNames.CardBack, fourColour: true));
        Assert.Equal("", ArtNames.InDeck("", fourColour: true));
    }
}
