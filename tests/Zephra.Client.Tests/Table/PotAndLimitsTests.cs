/*
 * Sends "26#" limit messages to a full table and checks what a player can read from them: the pot
 * display, the pot-details panel and the information panel. Limits builds the payload for each
 * test, while TableFixture delivers it and gives access to the scene by object path. The last
 * theory goes on to measure each limit's text against the picture behind it, through Contrast and
 * Luminance.
 */
using System.Text.Json.Nodes;
using Zephra.Client.App.Art;
using Zephra.Client.Platform;

namespace Zephra.Client.Tests.Table;

/// <summary>The pot the server states and the table's limits in the pot-details and information panels.</summary>
public class PotAndLimitsTests
{
    private const string Pot = "GamePlay/TableContent/ToatalChipsSet";
    private const string Details = "GamePlay/TableContent/PotDetailsPanel/";
    private const string Info = "GamePlay/TableContent/InfoPanel/";

    /// <summary>
    /// Blind and boot are fixed at 4 and 5,000, which is why the panel tests expect those two texts
    /// in each row. A pot left out is sent as 0.
    /// </summary>
    private static JsonObject Limits(long maxChaal, long maxPot, long pot = 0) => new()
    {
        ["MaximumBlind"] = 4,
        ["BootAmount"] = 5_000,
        ["MaxChaalAmount"] = maxChaal,
        ["MaxPotAmount"] = maxPot,
        ["Table_Chips"] = pot,
    };

    [Fact]
    public void AStatedPotReadsAsGroupedChipsAndAPotOf0LeavesTheDisplayAsItWas()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("26#", Limits(64_000, 5_12_000, pot: 12_34_567));
        Assert.True(t.Host.IsVisible(Pot));
        Assert.Equal("12,34,567", t.Host.GetText(Pot + "/TotalTableChips"));

        // A pot of 0 must not wipe a pot already held: both the text and the stored total keep
        // 12,34,567.
        t.Send("26#", Limits(64_000, 5_12_000, pot: 0));
        Assert.Equal("12,34,567", t.Host.GetText(Pot + "/TotalTableChips"));
        Assert.Equal(12_34_567, t.Table.getTotalTableChips());

        // With the stored total cleared first, the same message finds nothing to keep, so the
        // display ends up hidden.
        t.Table.ReSetTotalTableChips(0);
        t.Send("26#", Limits(64_000, 5_12_000, pot: 0));
        Assert.False(t.Host.IsVisible(Pot));
        Assert.Equal(0, t.Table.getTotalTableChips());
    }

    /// <summary>
    /// Long amounts are shortened: 10,24,000 / 1,00,000 gives "10.24L" and 1,28,00,00,000 /
    /// 1,00,00,000 gives "128Cr", while 1,28,000 is still written out in full.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "No Limit", "No Limit")]
    [InlineData(1_28_000, 0, "1,28,000", "No Limit")]
    [InlineData(64_000, 10_24_000, "64,000", "10.24L")]
    [InlineData(1_28_00_00_000, 10_24_00_00_000, "128Cr", "1024Cr")]
    public void TheLimitsReadTheSameInBothPanelsWithNoLimitFor0(long maxChaal, long maxPot, string chaalText, string potText)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("26#", Limits(maxChaal, maxPot));

        Assert.Equal(["4", chaalText, "5,000", potText], new[] { "MaxBlindText", "MaxChaalText", "BootText", "MaxPotText" }.Select(n => t.Host.GetText(Details + n)));
        Assert.True(t.Host.Click("GamePlay/TableContent/InfoButton"));
        // A value that is not visible becomes null here, so a right text inside a hidden box still
        // fails.
        Assert.Equal(
            ["5,000", "4", chaalText, potText],
            new[] { "bootAmountView/Image/bootAmtText", "maxBlindView/Image/maxBlindText", "maxChallView/Image/maxChaalText", "maxPotView/Image/maxPotText" }
                .Select(p => t.Host.IsVisible(Info + p) ? t.Host.GetText(Info + p) : null));
    }

    // The limits are read on their dark boxes: each value must stand out at least 4.5 : 1 (the usual
    // contrast for body text) against the box's own picture as the renderer tints it.
    [Theory]
    [InlineData("bootAmountView/Image/bootAmtText")]
    [InlineData("maxBlindView/Image/maxBlindText")]
    [InlineData("maxChallView/Image/maxChaalText")]
    [InlineData("maxPotView/Image/maxPotText")]
    public void TheInformationPanelLimitsReadClearlyOnTheirBoxes(string path)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Send("26#", Limits(64_000, 10_24_000));
        Assert.True(t.Host.Click("GamePlay/TableContent/InfoButton"));

        var text = t.Host.Find(Info + path)!.GetComponent<Text>()!;
        var box = text.Owner.Parent!.GetComponent<Image>()!;
        var art = ArtCatalogue.Find(box.Picture!)!.Render(NoGlyphs.Instance);
        var middle = art.PixelAt(art.Width / 2, art.Height / 2);
        // The renderer multiplies picture by tint, so the box colour is the middle pixel times the
        // tint scaled to 0..1.
        var boxColour = (middle.R * box.Color.R / 255f, middle.G * box.Color.G / 255f, middle.B * box.Color.B / 255f);
        var textColour = (text.Color.R / 255f, text.Color.G / 255f, text.Color.B / 255f);
        Assert.True(Contrast(textColour, boxColour) >= 4.5, $"{path}: contrast {Contrast(textColour, boxColour):0.0} : 1");
    }

    /// <summary>
    /// Puts the lighter colour on top, so the order of the arguments does not matter. White on
    /// black gives (1 + 0.05) / (0 + 0.05) = 21, equal colours give 1.
    /// </summary>
    private static double Contrast((float R, float G, float B) a, (float R, float G, float B) b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance((float R, float G, float B) c)
    {
        // Undoes the sRGB curve before weighting, so channels must lie in 0..1. The three weights
        // add up to 1, which makes white 1 and black 0.
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }
}
