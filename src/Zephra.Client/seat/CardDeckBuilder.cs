using System.Numerics;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Builds the dealing animation's objects on the table screen: the deck marker, one anchor per
/// seat whose three children lie on that seat's card places, and the eighteen face-down cards
/// (five sets of three small ones and three big ones for the local seat) inside the deck container.
/// </summary>
public static class CardDeckBuilder
{
    /// <summary>Name of the object that carries the <see cref="CardDistributeAnim"/>.</summary>
    public const string ObjectName = "CardDistribution";

    /// <summary>
    /// Builds the deal under <paramref name="parent"/> with the deck centred at
    /// <paramref name="deckAt"/> (in the parent's units). <paramref name="seats"/> are the seat
    /// views in local seat order; the first is the local player's. Call it after the seats exist,
    /// so that the anchors find their card places and the flying cards draw over the seats.
    /// </summary>
    public static CardDistributeAnim Build(SceneObject parent, Vector2 deckAt, IReadOnlyList<Player> seats)
    {
        var root = parent.AddChild(ObjectName);
        var deal = root.AddComponent<CardDistributeAnim>();

        var marker = root.AddChild("initDeck");
        marker.LocalPosition = deckAt;
        marker.SetActive(false);
        deal.initDeck = marker;

        var anchors = root.AddChild("SeatAnchors");
        for (int i = 0; i < seats.Count; i++)
        {
            deal.seats.Add(Anchor(anchors, i, seats[i]));
        }

        deal.seats[0].Tag = CardDistributeAnim.LocalSeatTag;

        var deckCards = root.AddChild("DeckCards");
        deal.DeckCards = deckCards;
        var smallSize = CardSize(seats.Count > 1 ? seats[1] : seats[0]);
        List<SceneObject>[] sets = [deal.cardsPlayer1, deal.cardsPlayer2, deal.cardsPlayer3, deal.cardsPlayer4, deal.cardsPlayer5];
        for (int set = 0; set < sets.Length; set++)
        {
            for (int card = 1; card <= deal.maxCardsForEachPlayer; card++)
            {
                sets[set].Add(FaceDown(deckCards, $"Set{set + 1}Card{card}", smallSize));
            }
        }

        var bigSize = CardSize(seats[0]);
        for (int card = 1; card <= deal.maxCardsForEachPlayer; card++)
        {
            deal.bigCards.Add(FaceDown(deckCards, "BigCard" + card, bigSize));
        }

        deal.deck.AddRange(deal.SmallCards);
        deal.deck.AddRange(deal.bigCards);
        deal.SetInitcardPos();
        deal.resetCardsPos();
        return deal;
    }

    private static SceneObject Anchor(SceneObject parent, int position, Player seat)
    {
        var anchor = parent.AddChild("Seat" + position);
        Image?[] places = [seat.card_one, seat.card_two, seat.card_three];
        if (places[1] is { } middle)
        {
            anchor.WorldPosition = middle.Owner.WorldPosition;
        }

        for (int card = 0; card < places.Length; card++)
        {
            var landing = anchor.AddChild("Card" + (card + 1));
            if (places[card] is { } place)
            {
                landing.WorldPosition = place.Owner.WorldPosition;
            }
        }

        return anchor;
    }

    private static Vector2 CardSize(Player seat) => seat.card_one?.Owner.Size ?? new Vector2(42, 60);

    private static SceneObject FaceDown(SceneObject parent, string name, Vector2 size)
    {
        var card = parent.AddChild(name);
        card.Size = size;
        card.AddComponent<Image>().Picture = ArtNames.CardBack;
        return card;
    }
}
