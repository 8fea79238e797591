/*
 * Drives the card-dealing animation of a table fixture in simulated frames and checks its order,
 * timing, landing places and clean-up. Each test seats players, sends the cardDistribution status
 * and reaches the running deal through the static CardDistributeAnim.instance, which is read only
 * after the fixture has been built. Watch advances the scene and records which cards took off; the
 * tests then compare that list with the seats, or interrupt the deal and look at where the cards
 * ended up.
 */
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Cards;

public class CardDealTests
{
    /// <summary>A card object of the deal and the frame time at which it left the deck.</summary>
    private sealed record Launch(SceneObject Card, int Position, int CardIndex, double Time);

    /// <summary>Steps the deal frame by frame and notes when each dealt object starts to move.</summary>
    private static List<Launch> Watch(TableFixture t, double seconds, Func<double, bool>? stop = null)
    {
        var deal = CardDistributeAnim.instance!;
        var launches = new List<Launch>();
        // Add returns false for a card already noted, so a card is listed once, at the first frame
        // it is seen tweening. The set starts empty on each call, so a second Watch can list a
        // card that is still in flight from the first.
        var seen = new HashSet<SceneObject>();
        double now = 0;
        while (now < seconds && !(stop?.Invoke(now) ?? false))
        {
            t.Host.Step();
            // The clock moves before the cards are sampled, so a launch time is the end of the
            // frame in which the movement was first seen, exact to one frame.
            now += HeadlessHost.FrameSeconds;
            for (int p = 0; p < deal.playerData.Count; p++)
            {
                for (int c = 0; c < 3; c++)
                {
                    var card = deal.playerData[p][c];
                    if (t.Host.Scene.Tweens.IsTweening(card) && seen.Add(card))
                    {
                        launches.Add(new Launch(card, p, c, now));
                    }
                }
            }
        }

        return launches;
    }

    private static Vector2 Landing(int seatPosition, int card) =>
        CardDistributeAnim.instance!.seats[seatPosition].GetChild(card).WorldPosition;

    [Fact]
    public void EverySeatGetsItsFirstCardBeforeAnySecondOneATenthOfASecondApart()
    {
        using var t = new TableFixture();
        // The latecomer at seat 4, seen from the own seat 2, is local position 2; its
        // waitingForGame state keeps it out of deal.Seats.
        t.Join(2, ("p3", 3, "blind"), ("late", 4, "waitingForGame"), ("p0", 0, "blind"));
        t.Status("cardDistribution");

        var launches = Watch(t, 3);
        var deal = CardDistributeAnim.instance!;
        Assert.Equal(["me0001", "p3", "p0"], deal.Seats.Select(s => s.PlayerName));
        Assert.Equal([(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)], launches.Select(l => (l.Position, l.CardIndex)));
        for (int i = 1; i < launches.Count; i++)
        {
            // Launches are sampled once a frame, so the range leaves room around the nominal 0.1
            // seconds.
            Assert.InRange(launches[i].Time - launches[i - 1].Time, 0.09, 0.12);
        }

        // Each card lands on its seat's card place: the local seat's big cards, set 2 and 3 elsewhere.
        Assert.Equal(deal.bigCards, launches.Where(l => l.Position == 0).Select(l => l.Card));
        Assert.Equal(deal.cardsPlayer2, launches.Where(l => l.Position == 1).Select(l => l.Card));
        foreach (var launch in launches)
        {
            // Launch.Position is an index into the dealt seats, which skip the latecomer, so it
            // has to be translated into a seat position before the landing place is looked up.
            int seat = deal.Seats[launch.Position].SeatPosition;
            Assert.Equal(Landing(seat, launch.CardIndex), launch.Card.WorldPosition);
            Assert.Equal(Vector2.One, launch.Card.Scale);
            // Two full turns: the rotation is left at 720 degrees and not brought back to 0.
            Assert.Equal(720f, launch.Card.Rotation, 0.01f);
        }

        // The seat of the late joiner (local position 2) has no cards flying to it.
        Assert.DoesNotContain(deal.Seats, s => s.SeatPosition == 2);
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    public void WithOneSeatTheDealEndsAfterAbout11SecondsWithOrWithoutSound(string sound)
    {
        using var t = new TableFixture();
        // The preference is stored as text and set before the deal begins, so it applies from the
        // first card on.
        t.Host.Services.Preferences.SetString("IsSoundOn", sound);
        t.Join(0, ("late", 1, "waitingForGame"));
        t.Status("cardDistribution");
        var deal = CardDistributeAnim.instance!;
        var big = deal.bigCards;

        var launches = Watch(t, 1.0);
        Assert.Equal(3, launches.Count);
        Assert.InRange(launches[0].Time, 0.1, 0.16);
        // After one second the third card has taken off but not landed; the further 0.2 seconds
        // below bring it home and end the launching.
        Assert.NotEqual(Landing(0, 2), big[2].WorldPosition);

        t.Host.Step(0.2);
        Assert.Equal([Landing(0, 0), Landing(0, 1), Landing(0, 2)], big.Select(c => c.WorldPosition));
        Assert.False(deal.IsLaunching);
        // One clip is played per dealt card, so three with sound and none without.
        Assert.Equal(sound == "true" ? 3 : 0, t.Audio.Played.Count(c => c == "clip_distribute_card"));
    }

    [Fact]
    public void PuttingTheCardsBackMidDealStopsTheDealAndHidesTheDeck()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        var deal = CardDistributeAnim.instance!;
        Assert.True(deal.DeckCards!.ActiveSelf);
        // Long enough for some launches, but far too short for fifteen cards a tenth of a second
        // apart, so the reset hits a deal in progress.
        var launched = Watch(t, 0.35);
        Assert.NotEmpty(launched);

        deal.resetCardsPos();
        // Three seconds would be enough for the whole deal to land, so a launch that survived the
        // reset would show up as a moved card.
        t.Host.Step(3);
        Assert.False(deal.DeckCards.ActiveSelf);
        Assert.False(deal.IsDealing);
        Assert.Empty(deal.filledSeats);
        Assert.All(deal.deck, card =>
        {
            Assert.Equal(deal.initPos, card.WorldPosition);
            Assert.Equal(CardDistributeAnim.DeckScale, card.Scale);
            Assert.Equal(0f, card.Rotation);
            Assert.True(card.ActiveSelf);
        });
        // The deck still holds its 18 card objects; a full table is dealt 15 of them.
        Assert.Equal(18, deal.deck.Count);
    }

    [Fact]
    public void StoppingTheDealLeavesTheLaunchedCardsWhereTheyAre()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        var launched = Watch(t, 0.3);
        var deal = CardDistributeAnim.instance!;
        deal.StopCardAnimation();
        // Stopping the deal only ends further launches. The tweens already in flight are stopped
        // separately, so that a later change of position could only come from a new launch.
        t.Host.Scene.Tweens.StopAll();
        var positions = deal.deck.Select(c => c.WorldPosition).ToList();
        t.Host.Step(2);
        Assert.Equal(positions, deal.deck.Select(c => c.WorldPosition));
        Assert.Equal(launched.Count, deal.deck.Count(c => c.WorldPosition != deal.initPos));
    }

    [Fact]
    public void APlayerWhoLeavesDuringTheDealKeepsNoDealtCardsAndGetsNoMore()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        var deal = CardDistributeAnim.instance!;
        Watch(t, 0.25);
        t.Send("11#p2");

        // This second Watch covers the rest of the deal, so a card that flew to the emptied seat
        // after the player left would be listed.
        var later = Watch(t, 3);
        Assert.All(deal.playerData[2], c => Assert.False(c.ActiveSelf));
        Assert.DoesNotContain(later, l => l.Position == 2);
        var others = new[] { 0, 1, 3, 4 }.SelectMany(p => deal.playerData[p]).ToList();
        Assert.All(others, c => Assert.True(c.ActiveSelf && c.WorldPosition != deal.initPos));

        // Leaving made the player's three cards inactive; the reset has to switch them on again,
        // or the next deal would lack them.
        deal.resetCardsPos();
        Assert.All(deal.deck, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void TheDealThatEndsAfterItsTimePutsTheCardsBack()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        var deal = CardDistributeAnim.instance!;
        // No message ends this deal: at 3 seconds the cards lie dealt with the deck still shown,
        // and by 5 seconds the deal has cleared itself away.
        t.Host.Step(3);
        Assert.True(deal.DeckCards!.ActiveSelf);
        Assert.Equal(15, deal.deck.Count(c => c.WorldPosition != deal.initPos));
        t.Host.Step(2);
        Assert.False(deal.DeckCards.ActiveSelf);
        Assert.All(deal.deck, c => Assert.Equal(deal.initPos, c.WorldPosition));
    }
}
