/*
 * Checks the catalogue of drawn pictures from two sides: its names against the lists in ArtNames,
 * and the pixels its recipes produce. The name tests use only ArtCatalogue.All and Find. The pixel
 * tests call Render with NoGlyphs.Instance and sample the returned canvas for size, visibility and
 * suit colour. A picture added to ArtNames without a recipe, or a recipe that draws nothing, fails
 * here.
 */
using System.Reflection;
using Zephra.Client.App.Art;
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.Tests.App;

public class ArtCatalogueTests
{
    [Fact]
    public void CardFacesAreNamedByCardCode()
    {
        string[] ranks = ["two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "jack", "queen", "king", "ace"];
        string[] suits = ["heart", "spade", "diamond", "club"];
        // Four suits by thirteen ranks give 52 names of the form rank_suit, such as "two_heart".
        var expected = suits.SelectMany(s => ranks.Select(r => $"{r}_{s}")).ToHashSet();
        // Kept as a list, so that a face entered twice raises the count above 52 where a set would
        // hide it.
        var faces = ArtCatalogue.All.Select(a => a.Name).Where(n => n.Contains('_') && expected.Contains(n)).ToList();
        Assert.Equal(52, faces.Count);
        // SetEquals ignores order, so ArtNames may list the faces in another sequence.
        Assert.True(expected.SetEquals(ArtNames.CardFaces));
        Assert.All(new[] { "ace_spade", "ten_heart", "two_club", "queen_diamond", ArtNames.CardBack }, n => Assert.NotNull(ArtCatalogue.Find(n)));
    }

    [Fact]
    public void BuiltInAvatarsRunFromPic0()
    {
        Assert.True(ArtNames.AvatarCount >= 10);
        for (int i = 0; i < ArtNames.AvatarCount; i++)
        {
            Assert.NotNull(ArtCatalogue.Find("pic" + i));
        }

        // The first number past the count must be missing, or AvatarCount is too low: with a count
        // of 10, pic0 to pic9 exist and pic10 does not.
        Assert.Null(ArtCatalogue.Find("pic" + ArtNames.AvatarCount));
        Assert.Equal("pic0", ArtNames.DefaultAvatar);
    }

    [Fact]
    public void EveryNamedPictureHasOneRecipe()
    {
        var names = ArtCatalogue.All.Select(a => a.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // IsLiteral keeps the const fields, so a string constant newly added to ArtNames is
        // checked without editing this test. Static readonly fields are skipped, which is why the
        // name lists get a check of their own below.
        var constants = typeof(ArtNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);
        Assert.All(constants, n => Assert.Contains(n, names));
        Assert.All(ArtNames.Chips.Concat(ArtNames.Buttons).Concat(ArtNames.Gifts), n => Assert.Contains(n, names));
    }

    [Fact]
    public void EveryPictureRendersAtItsSizeWithVisiblePixels()
    {
        var recipes = ArtCatalogue.All;
        // The loop bodies run on several threads, so the collection must accept concurrent adds.
        // Gathering the problems first lets one run name all the failing pictures.
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(recipes, recipe =>
        {
            var c = recipe.Render(NoGlyphs.Instance);
            if (c.Width != recipe.Width || c.Height != recipe.Height)
            {
                problems.Add($"{recipe.Name}: wrong size");
            }

            int visible = 0;
            // Steps of two in both directions look at about a quarter of the pixels, enough to
            // tell a picture from a blank.
            for (int y = 0; y < c.Height; y += 2)
            {
                for (int x = 0; x < c.Width; x += 2)
                {
                    if (c.AlphaAt(x, y) > 0.1f)
                    {
                        visible++;
                    }
                }
            }

            if (visible < 4)
            {
                problems.Add($"{recipe.Name}: blank");
            }

            // Only recipes with slice borders are checked. Borders of 16 and 16 on a width of 32
            // would leave no column to stretch, hence >= and not >.
            if (recipe.Slice is { } s && (s.Left + s.Right >= recipe.Width || s.Top + s.Bottom >= recipe.Height))
            {
                problems.Add($"{recipe.Name}: slice borders leave no middle");
            }
        });
        Assert.Empty(problems);
    }

    /// <summary>
    /// Supplies four ranks for each suit, with true for the suits to be printed red.
    /// </summary>
    public static TheoryData<string, bool> PipCards()
    {
        var data = new TheoryData<string, bool>();
        foreach (string suit in ArtNames.Suits)
        {
            foreach (string rank in new[] { "two", "five", "ten", "ace" })
            {
                data.Add(ArtNames.Card(rank, suit), suit is "heart" or "diamond");
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PipCards))]
    public void HeartsAndDiamondsAreRedSpadesAndClubsAreNot(string card, bool red)
    {
        var c = ArtCatalogue.Find(card)!.Render(NoGlyphs.Instance);
        int redPixels = 0, darkPixels = 0;
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                var p = c.PixelAt(x, y);
                // Skips transparent and half-covered edge pixels, whose colour says little about
                // the ink.
                if (p.A < 0.9f)
                {
                    continue;
                }

                // Low green and blue keep white card stock out of the red count; a pixel between
                // the two thresholds counts as neither.
                if (p.R > 0.6f && p.G < 0.3f && p.B < 0.35f)
                {
                    redPixels++;
                }

                if (p.R < 0.2f && p.G < 0.2f && p.B < 0.2f)
                {
                    darkPixels++;
                }
            }
        }

        if (red)
        {
            // Both counts matter: plenty of the right ink, and fewer than 50 pixels of the other,
            // which tolerates a few strays.
            Assert.True(redPixels > 300 && darkPixels < 50, $"{card}: red {redPixels}, dark {darkPixels}");
        }
        else
        {
            Assert.True(darkPixels > 300 && redPixels < 50, $"{card}: red {redPixels}, dark {darkPixels}");
        }
    }
}
