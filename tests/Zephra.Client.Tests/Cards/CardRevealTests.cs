/*
 * Checks what a player sees when cards are revealed, turned back or merely received.
 * SeatedWithCards fills the table and stores three codes on the local seat, and
 * Table.ShowCardOfPlayer then puts the faces on the card images. In an animated reveal the face is
 * set at once but hidden by a cover child until the middle of the flip, which is why Picture and
 * Covered are checked separately. The message tests show that storing codes and showing them are
 * separate steps.
 */
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using Zephra.Client.Tests.Table;
using Zephra.Protocol;

namespace Zephra.Client.Tests.Cards;

public class CardRevealTests
{
    private static Image[] CardsOf(Player seat) => [seat.card_one!, seat.card_two!, seat.card_three!];

    /// <summary>
    /// A card without a cover child counts as uncovered, just like one whose cover is inactive.
    /// </summary>
    private static bool Covered(Image card) => card.Owner.FindChild(Player.FlipCoverName) is { ActiveSelf: true };

    /// <summary>
    /// Only stores the codes; nothing is revealed yet. The caller owns the returned fixture and
    /// disposes of it.
    /// </summary>
    private static TableFixture SeatedWithCards(string one = "ace_spade", string two = "king_spade", string three = "queen_spade")
    {
        var t = new TableFixture();
        t.JoinFullTable();
        var me = t.Seat(0);
        me.SetCardOne(one);
        me.SetCardTwo(two);
        me.SetCardThree(three);
        return t;
    }

    [Fact]
    public void AnAnimatedRevealFlipsTheCardsLeftToRightAt002And04Seconds()
    {
        using var t = SeatedWithCards();
        var me = t.Seat(0);
        me.SeenBtn!.SetActive(true);
        t.Table.ShowCardOfPlayer(me, true);

        var cards = CardsOf(me);
        Assert.Equal(["ace_spade", "king_spade", "queen_spade"], cards.Select(c => c.Picture));
        Assert.All(cards, c => Assert.True(Covered(c)));
        Assert.False(me.SeenBtn.ActiveSelf);
        Assert.Single(t.Audio.Played, "clip_myseen");

        // Null means not seen yet. The ??= below keeps the first time at which each event is
        // noticed and ignores later frames.
        var flipStart = new double?[3];
        var uncovered = new double?[3];
        for (int frame = 1; frame <= 60; frame++)
        {
            t.Host.Step();
            double now = frame * HeadlessHost.FrameSeconds;
            for (int i = 0; i < 3; i++)
            {
                // A flip narrows the card, so a horizontal scale below 1 marks its start.
                flipStart[i] ??= cards[i].Owner.Scale.X < 1 ? now : null;
                uncovered[i] ??= Covered(cards[i]) ? null : now;
            }
        }

        double[] expected = [0, 0.2, 0.4];
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(flipStart[i]!.Value, expected[i], expected[i] + 0.05);
            // The cover goes halfway through the flip: for the second card that is 0.2 seconds
            // plus half of FlipSeconds. The extra 0.05 allows for sampling once a frame.
            Assert.InRange(uncovered[i]!.Value, expected[i] + (Player.FlipSeconds / 2), expected[i] + (Player.FlipSeconds / 2) + 0.05);
        }

        Assert.All(cards, c => Assert.Equal(1f, c.Owner.Scale.X));
        Assert.Equal(RANKS.king, cards[1].GetComponent<Card>()!.getRank());
    }

    [Fact]
    public void ARevealWithoutAnimationShowsTheFacesAtOnce()
    {
        using var t = SeatedWithCards();
        t.Table.ShowCardOfPlayer(t.Seat(0), false);
        t.Host.Step(0.5);
        Assert.All(CardsOf(t.Seat(0)), c =>
        {
            Assert.False(Covered(c));
            Assert.Equal(1f, c.Owner.Scale.X);
        });
        Assert.Equal(["ace_spade", "king_spade", "queen_spade"], CardsOf(t.Seat(0)).Select(c => c.Picture));
    }

    /// <summary>
    /// The second row mixes bad codes with a good one: joker_red and ace_of_spades give an empty
    /// picture, while ace_spade between them is still shown.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("joker_red", "ace_spade", "ace_of_spades")]
    public void CodesWithoutAFaceLeaveShownCardPlacesWithoutAFace(string one, string two, string three)
    {
        using var t = SeatedWithCards(one, two, three);
        t.Table.ShowCardOfPlayer(t.Seat(0), false);
        var cards = CardsOf(t.Seat(0));
        Assert.All(cards, c => Assert.True(c.Owner.ActiveSelf));
        Assert.Equal([Face(one), Face(two), Face(three)], cards.Select(c => c.Picture));

        static string Face(string code) => Card.TryParse(code, out _, out _) ? code : string.Empty;
    }

    [Fact]
    public void TurningCardsFaceDownMidFlipEndsTheFlipOnTheBack()
    {
        using var t = SeatedWithCards();
        t.Table.ShowCardOfPlayer(t.Seat(0), true);
        // At 0.1 seconds the first flip has begun, while those due at 0.2 and 0.4 have not. The
        // full second after closing would expose a flip that still ran and put a face back.
        t.Host.Step(0.1);
        t.Table.CloseCardsAfterSideshow(TableFixture.Me);
        t.Host.Step(1);
        Assert.All(CardsOf(t.Seat(0)), c =>
        {
            Assert.Equal("card_back", c.Picture);
            Assert.False(Covered(c));
            Assert.Equal(1f, c.Owner.Scale.X);
        });
    }

    [Fact]
    public void CardsMessageWithoutCardsOrForAnUnseatedPlayerChangesNothing()
    {
        using var t = SeatedWithCards();
        // This message has no CardsAndHand, so its top-level Card1 is ignored; the next one is
        // well formed but names a player who is not seated.
        t.Table.setPlayerCards(new JsonObject { ["PlayerName"] = TableFixture.Me, ["Card1"] = "two_club" });
        t.Table.setPlayerCards(new JsonObject { ["CardsAndHand"] = TableFixture.Cards("ghost", "two_club", "two_club", "two_club") });
        Assert.Equal("ace_spade", t.Seat(0).getCardOne());

        t.Send("14#", new JsonObject { ["CardsAndHand"] = TableFixture.Cards(TableFixture.Me, "two_club", "three_club", "four_club") });
        Assert.Equal(("two_club", "three_club", "four_club"), (t.Seat(0).getCardOne(), t.Seat(0).getCardTwo(), t.Seat(0).getCardThree()));
        // The new codes are stored, yet the image keeps showing the back until a reveal is asked
        // for.
        Assert.Equal("card_back", t.Seat(0).card_one!.Picture);
    }

    [Fact]
    public void AnotherPlayersSeenBroadcastDoesNotRevealTheirCards()
    {
        using var t = SeatedWithCards();
        t.Seat(2).SetCardOne("ace_heart");
        // Both messages concern p2, whose code was stored above, so a reveal would have had a face
        // to show.
        t.Send("116#{\"PlayerName\":\"p2\"}");
        t.Send("115#{\"PlayerName\":\"p2\",\"Action\":\"seen\"}");
        t.Host.Step(1);
        Assert.Equal("card_back", t.Seat(2).card_one!.Picture);
        Assert.True(t.Seat(2).SeenBtn!.ActiveSelf);
    }
}
