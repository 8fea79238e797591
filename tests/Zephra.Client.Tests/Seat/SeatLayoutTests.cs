using Zephra.Client.Platform;
using Zephra.Client.Tests.Support;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Seat;

/// <summary>The seats as the table screen builds them: the parts that can show at the same time never overlap.</summary>
public class SeatLayoutTests
{
    // Parts of a seat that can be on screen together at the end of a game: name plate, gift button,
    // seen mark, stake with its caption, and (on other players' seats) the result ribbon.
    private static readonly string[] Parts = ["UserInfo/NamePlate", "GiftIcon", "SeenBtn", "BetTextSet", "BetTextSet/Action", "ResultBox"];

    // Besides those, what a player must still read while a chat line shows: the avatar, the three
    // cards (face up at a show), the winner's crown, the chat bubble itself and the badges a seat
    // wears (dealer, hammer, side-show answer, packed).
    internal static readonly string[] AllParts = [.. Parts, "UserInfo/Frame", "Cards", "WinnerText", "MessageBox", "DealerIcon", "HammerIcon", "SideShowAccepted", "UserCardsInfo/PackedImage"];

    // Marks drawn on purpose over another part of the same seat: the name plate, the crown and the
    // badges sit on the avatar's rim (the side-show answer on the face), the crown under the ribbon,
    // the packed badge on the cards.
    private static readonly (string A, string B)[] Stacked =
    [
        ("UserInfo/Frame", "UserInfo/NamePlate"), ("UserInfo/Frame", "WinnerText"), ("WinnerText", "ResultBox"),
        ("UserInfo/Frame", "DealerIcon"), ("UserInfo/Frame", "HammerIcon"), ("UserInfo/Frame", "SideShowAccepted"), ("Cards", "UserCardsInfo/PackedImage"),
    ];

    [Fact]
    public void NoTwoPartsOfAnySeatsOverlap()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var rects = new List<(int Seat, string Part, DesignRect Rect)>();
        for (int i = 0; i < 5; i++)
        {
            foreach (var part in AllParts)
            {
                // The local seat never shows the result ribbon, nor its own gift button.
                if (i == 0 && part is "ResultBox" or "GiftIcon")
                {
                    continue;
                }

                rects.Add((i, part, Drawn(t.Seat(i), part)));
            }
        }

        var overlaps = new List<string>();
        for (int a = 0; a < rects.Count; a++)
        {
            for (int b = a + 1; b < rects.Count; b++)
            {
                var (one, two) = (rects[a], rects[b]);
                if (MayMeet(one.Seat, one.Part, two.Seat, two.Part))
                {
                    continue;
                }

                if (Overlaps(one.Rect, two.Rect))
                {
                    overlaps.Add($"Seat{one.Seat}/{one.Part} {one.Rect} / Seat{two.Seat}/{two.Part} {two.Rect}");
                }
            }
        }

        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    // A caption inside its own stake box is not an overlap, nor a mark made to sit on another; one
    // seat at a time shows a result.
    private static bool MayMeet(int seatA, string a, int seatB, string b)
    {
        if (seatA == seatB)
        {
            return b.StartsWith(a + "/", StringComparison.Ordinal) || a.StartsWith(b + "/", StringComparison.Ordinal)
                || Stacked.Contains((a, b)) || Stacked.Contains((b, a));
        }

        return a == b && a is "ResultBox" or "WinnerText";
    }

    /// <summary>What a part of a seat covers on screen, turned cards included; "Cards" is the three cards together.</summary>
    internal static DesignRect Drawn(Zephra.Client.Seat.Player seat, string part) =>
        part == "Cards"
            ? ScreenRects.Drawn(new[] { "Card1", "Card2", "Card3" }.Select(c => seat.gameObject.Find("UserCardsInfo/" + c)!))
            : ScreenRects.Drawn(seat.gameObject.Find(part)!);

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

    // A side show asked or awaited sits on the felt, the limits lie between the pot and the local
    // stake, and the waiting notices above the far seats' stakes, while every seat keeps its stake,
    // cards, seen mark, plate and chat line in view.
    [Theory]
    [InlineData("SideShowPraposalSet")]
    [InlineData("SideShowRequestedTimer")]
    [InlineData("PotDetailsPanel")]
    [InlineData("WaitTillGameStart")]
    [InlineData("WaitTillGameCompelete")]
    public void TheTablesBoxesClearEverySeat(string box)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var rect = BoxRect(t, box);
        var hit = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            foreach (var part in AllParts.Append("UserInfo"))
            {
                var drawn = Drawn(t.Seat(i), part);
                if (Overlaps(rect, drawn))
                {
                    hit.Add($"Seat{i}/{part} {drawn}");
                }
            }
        }

        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    // The side-show boxes open under the top bar: a Muflis or Pure Luck table's banner, a private
    // table's code and INVITE button, the clock and the counters stay in view and pressable.
    [Theory]
    [InlineData("SideShowPraposalSet", "MuflisTableTextShow")]
    [InlineData("SideShowPraposalSet", "PureLuckTableTextShow")]
    [InlineData("SideShowPraposalSet", "PrivateTabelPanel")]
    [InlineData("SideShowPraposalSet", "DateAndTime")]
    [InlineData("SideShowPraposalSet", "HammerObject")]
    [InlineData("SideShowRequestedTimer", "MuflisTableTextShow")]
    [InlineData("SideShowRequestedTimer", "PrivateTabelPanel")]
    public void TheSideShowBoxesClearTheTopBar(string box, string topBarPart)
    {
        using var t = new TableFixture();
        var part = t.Host.Find("GamePlay/TableContent/" + topBarPart)!;
        var rects = new[] { part }.Concat(part.Children).Select(ScreenRects.Drawn);
        Assert.DoesNotContain(rects, r => Overlaps(BoxRect(t, box), r));
    }

    /// <summary>A table box as drawn, its header pill (which stands out above the frame) included.</summary>
    private static DesignRect BoxRect(TableFixture t, string box)
    {
        var frame = t.Host.Find("GamePlay/TableContent/" + box)!;
        return ScreenRects.Drawn(frame.Find("Header") is { } header ? [frame, header] : [frame]);
    }

    // The pot flies to the winner and comes to rest on the winner's avatar, where its amount reads
    // while the name, the cards, the stake, the ribbon and the crown stay in view, and every other seat's too.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheWinningsComeToRestClearOfEveryPartOfEverySeat(int winnerSeat)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var winner = t.Seat(winnerSeat);
        t.Send("132#{\"PlayerName\":\"" + winner.GetPlayerName() + "\",\"PlayerChips\":9000,\"WinningChips\":8500}");
        t.Host.Step(Zephra.Client.Seat.Player.WinFlightSeconds - 0.02);
        var pot = t.Table.MovingToatalChipsSet!;
        Assert.True(pot.ActiveSelf);
        var rest = ScreenRects.Drawn(pot.Children);
        Assert.True(ScreenRects.Drawn(winner.profilePicture!.Owner).Contains(rest.Center));

        var hit = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // On the winner's own avatar it may lie over the badges worn there.
            foreach (var part in AllParts.Where(p => !(i == winnerSeat && p is "UserInfo/Frame" or "HammerIcon" or "SideShowAccepted")))
            {
                if (Overlaps(rest, Drawn(t.Seat(i), part)))
                {
                    hit.Add($"Seat{i}/{part} {Drawn(t.Seat(i), part)}");
                }
            }
        }

        Assert.True(hit.Count == 0, rest + ": " + string.Join("; ", hit));
    }

    // At a show the marker flies to the asked cards; once the winner's broadcast turns the hands up,
    // neither it nor any seen mark is left on the table.
    [Theory]
    [InlineData("p1", "p2")]
    [InlineData("me0001", "p4")]
    [InlineData("p3", "me0001")]
    public void OnceTheHandsAreTurnedUpNoMarkLiesOnTheTable(string requester, string receiver)
    {
        using var t = new TableFixture();
        t.JoinFullTable("seen");
        for (int i = 1; i < 5; i++)
        {
            t.Seat(i).setStatus("seen");
            t.Seat(i).SetSeenBtn(true);
            t.Seat(i).SetCardOne("ace_heart");
        }

        t.Send("122#{\"Show_Requester\":\"" + requester + "\",\"Show_Reciever\":\"" + receiver + "\"}");
        t.Host.Step(Zephra.Client.Seat.Player.ShowFlightSeconds + 0.05);
        Assert.True(t.Table.MovingShowAnim!.ActiveSelf);

        t.Send("118#{\"WinningChips\":4000,\"IsDirectWinner\":false,\"PlayerName\":\"" + receiver + "\",\"PlayerChips\":6000,\"HandRank\":\"Trail\"}");
        t.Host.Step();

        Assert.False(t.Table.MovingShowAnim.ActiveSelf);
        Assert.Equal(System.Numerics.Vector2.One, t.Table.MovingShowAnim.Scale);
        Assert.All(Enumerable.Range(1, 4), i => Assert.False(t.Seat(i).SeenBtn!.ActiveSelf));
        Assert.Equal("ace_heart", t.Seat(1).card_one!.Picture);

        // The next show starts its marker afresh.
        t.Send("122#{\"Show_Requester\":\"" + receiver + "\",\"Show_Reciever\":\"" + requester + "\"}");
        t.Host.Step(Zephra.Client.Seat.Player.ShowFlightSeconds + 0.05);
        Assert.True(t.Table.MovingShowAnim.ActiveSelf);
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
            others.AddRange(AllParts.Append("UserInfo").Where(part => part != "Cards").Select(part => t.Seat(i).gameObject.Name + "/" + part));
        }

        var hit = others.Where(o => t.Host.Find("GamePlay/TableContent/" + o) is { } other && Overlaps(rect, other.WorldRect)).ToList();
        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    // The pot says what it is, on a caption clear of every seat and of the boxes the felt shows.
    [Fact]
    public void ThePotIsCaptionedClearOfTheSeatsAndTheTablesBoxes()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.SetTotalTableChips(8_500);
        const string Caption = "GamePlay/TableContent/ToatalChipsSet/Caption";
        Assert.True(t.Host.IsVisible(Caption));
        Assert.Equal("POT", t.Host.GetText(Caption));
        var rect = t.Host.Find(Caption)!.WorldRect;
        var hit = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            hit.AddRange(AllParts.Where(part => Overlaps(rect, Drawn(t.Seat(i), part))).Select(part => $"Seat{i}/{part}"));
        }

        hit.AddRange(new[] { "SideShowPraposalSet", "SideShowRequestedTimer", "PotDetailsPanel", "WaitTillGameStart", "WaitTillGameCompelete" }
            .Where(box => Overlaps(rect, BoxRect(t, box))));
        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    // On the player's turn the stake the next press pays is named, and its box and caption clear the
    // local cards, the see-cards button, the action buttons and every seat.
    [Fact]
    public void TheStakeToPayIsCaptionedClearOfTheCardsTheButtonsAndTheSeats()
    {
        using var rig = new Zephra.Client.Tests.Turns.TurnRig();
        rig.MyTurn();
        const string Stake = "GamePlay/TableContent/ActionBar/RaiseSetbar";
        Assert.True(rig.T.Host.IsVisible(Stake + "/Caption"));
        Assert.Equal("YOUR STAKE", rig.T.Host.GetText(Stake + "/Caption"));
        var rects = new[] { Stake, Stake + "/Caption" }.Select(p => rig.T.Host.Find(p)!.WorldRect).ToList();
        var others = new List<(string Name, DesignRect Rect)>();
        for (int i = 0; i < 5; i++)
        {
            others.AddRange(AllParts.Select(part => ($"Seat{i}/{part}", Drawn(rig.T.Seat(i), part))));
        }

        foreach (var button in rig.T.Host.Find("GamePlay/TableContent/ActionBar")!.Children.Where(c => c.Name.EndsWith("Btn", StringComparison.Ordinal)))
        {
            others.Add((button.Name, button.WorldRect));
        }

        var hit = others.Where(o => rects.Any(r => Overlaps(r, o.Rect))).Select(o => o.Name).ToList();
        Assert.True(hit.Count == 0, string.Join("; ", hit));
    }

    private static bool Overlaps(DesignRect a, DesignRect b) => ScreenRects.Overlaps(a, b);
}
