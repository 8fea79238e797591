using Zephra.Client.Platform;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>The seats as the table screen builds them: the parts that can show at the same time never overlap.</summary>
public class SeatLayoutTests
{
    // Parts of a seat that can be on screen together at the end of a game: name plate, gift button,
    // seen mark, stake with its caption, and (on other players' seats) the result ribbon.
    private static readonly string[] Parts = ["UserInfo/NamePlate", "GiftIcon", "SeenBtn", "BetTextSet", "BetTextSet/Action", "ResultBox"];

    [Fact]
    public void NoTwoPartsOfAnySeatsOverlap()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var rects = new List<(string Name, DesignRect Rect)>();
        for (int i = 0; i < 5; i++)
        {
            var seat = t.Seat(i).gameObject;
            foreach (var part in Parts)
            {
                // The local seat never shows the result ribbon, nor its own gift button.
                if (i == 0 && part is "ResultBox" or "GiftIcon")
                {
                    continue;
                }

                rects.Add((seat.Name + "/" + part, seat.Find(part)!.WorldRect));
            }
        }

        var overlaps = new List<string>();
        for (int a = 0; a < rects.Count; a++)
        {
            for (int b = a + 1; b < rects.Count; b++)
            {
                // A caption inside its own stake box is not an overlap; one seat at a time shows a result.
                if (rects[b].Name.StartsWith(rects[a].Name + "/", StringComparison.Ordinal)
                    || (rects[a].Name.EndsWith("/ResultBox", StringComparison.Ordinal) && rects[b].Name.EndsWith("/ResultBox", StringComparison.Ordinal)))
                {
                    continue;
                }

                if (Overlaps(rects[a].Rect, rects[b].Rect))
                {
                    overlaps.Add(rects[a].Name + " / " + rects[b].Name);
                }
            }
        }

        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    // A player watching a game in progress sees the limits, the pot and the see-cards button at once.
    [Theory]
    [InlineData("GamePlay/TableContent/ToatalChipsSet")]
    [InlineData("GamePlay/TableContent/Seat0/SeenBtn")]
    [InlineData("GamePlay/TableContent/Seat0/UserCardsInfo")]
    public void TheTableLimitsClearThePotAndTheLocalSeat(string path)
    {
        using var t = new TableFixture();
        var limits = t.Host.Find("GamePlay/TableContent/PotDetailsPanel")!.WorldRect;
        Assert.False(Overlaps(limits, t.Host.Find(path)!.WorldRect));
    }

    // A side show asked or awaited sits on the felt while every seat keeps its stake, seen mark and plate in view.
    [Theory]
    [InlineData("SideShowPraposalSet")]
    [InlineData("SideShowRequestedTimer")]
    public void TheSideShowBoxesClearEverySeat(string box)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var rect = t.Host.Find("GamePlay/TableContent/" + box)!.WorldRect;
        var hit = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var seat = t.Seat(i).gameObject;
            foreach (var part in Parts.Append("UserInfo").Append("UserCardsInfo"))
            {
                if (seat.Find(part) is { } found && Overlaps(rect, found.WorldRect))
                {
                    hit.Add(seat.Name + "/" + part + " " + found.WorldRect);
                }
            }
        }

        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    // The numbers in the top bar say what they count, on captions that hide nothing.
    [Theory]
    [InlineData("HammerObject", "HAMMERS")]
    [InlineData("TableBonusButton", "GAMES TO BONUS")]
    public void TheTopBarCountersAreCaptionedClearOfTheSeatsAndTheOtherCounters(string counter, string caption)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        string path = "GamePlay/TableContent/" + counter + "/Caption";
        Assert.True(t.Host.IsVisible(path));
        Assert.Equal(caption, t.Host.GetText(path));
        var rect = t.Host.Find(path)!.WorldRect;
        var others = new List<string> { "HammerObject", "TableBonusButton", "network" };
        others.Remove(counter);
        for (int i = 0; i < 5; i++)
        {
            others.AddRange(Parts.Append("UserInfo").Select(part => t.Seat(i).gameObject.Name + "/" + part));
        }

        var hit = others.Where(o => t.Host.Find("GamePlay/TableContent/" + o) is { } other && Overlaps(rect, other.WorldRect)).ToList();
        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    private static bool Overlaps(DesignRect a, DesignRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
