using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Seat;

/// <summary>
/// The table's single dealer of the dealing animation: at the start of a game three face-down
/// cards fly from the deck to every seat of the deal, one card to every seat before the second,
/// 0.1 s apart, each spinning two full turns in a 0.8 s flight. The deal is decoration only: the
/// seats learn their cards from the server. Its objects are made with the table screen
/// (<see cref="CardDeckBuilder"/>) and only moved, shown and hidden here. Main loop only.
/// </summary>
public sealed class CardDistributeAnim : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static CardDistributeAnim() => RunStatics.Own(typeof(CardDistributeAnim), nameof(instance));

    /// <summary>The one dealer; the first one created wins.</summary>
    public static CardDistributeAnim? instance;

    /// <summary>Tag of the local player's seat anchor, whose cards are the big ones.</summary>
    public const string LocalSeatTag = "Player1";

    /// <summary>Name of the dealing sequence's routine.</summary>
    public const string DealRoutine = "DealCards";

    /// <summary>Seconds between two cards leaving the deck.</summary>
    public const float CardGapSeconds = 0.1f;

    /// <summary>Seconds one card flies.</summary>
    public const float FlightSeconds = 0.8f;

    /// <summary>Full turns a card spins in its flight.</summary>
    public const float FlightTurns = 2f;

    /// <summary>Scale per second at which a card grows from its deck scale to full size.</summary>
    public const float GrowSpeed = 1f;

    /// <summary>Scale of a card lying on the deck.</summary>
    public static readonly Vector2 DeckScale = new(0.5f, 0.5f);

    /// <summary>Sound of one card leaving the deck.</summary>
    public string clip_distribute_card = "clip_distribute_card";

    public int noOfPlayers = 5;
    public int maxCardsForEachPlayer = 3;

    /// <summary>One anchor per on-screen seat, by local seat position; children 0 to 2 are the landing points.</summary>
    public List<SceneObject> seats = [];

    /// <summary>The anchors of this deal's seats, in dealing order.</summary>
    public List<SceneObject> filledSeats = [];

    public List<SceneObject> cardsPlayer1 = [];
    public List<SceneObject> cardsPlayer2 = [];
    public List<SceneObject> cardsPlayer3 = [];
    public List<SceneObject> cardsPlayer4 = [];
    public List<SceneObject> cardsPlayer5 = [];

    /// <summary>The three larger cards that fly to the local player's seat.</summary>
    public List<SceneObject> bigCards = [];

    /// <summary>For each position of <see cref="filledSeats"/>, the three objects that fly there.</summary>
    public List<List<SceneObject>> playerData = [];

    /// <summary>Every card object, put back together by <see cref="resetCardsPos"/>.</summary>
    public List<SceneObject> deck = [];

    /// <summary>Holds the visible deck; hidden while no deal is on.</summary>
    public SceneObject? DeckCards;

    /// <summary>Marks the deck's position.</summary>
    public SceneObject? initDeck;

    /// <summary>The deck's position on the design screen, read from <see cref="initDeck"/>.</summary>
    public Vector2 initPos;

    /// <summary>A seat of the deal: its local seat position and its player.</summary>
    public readonly record struct DealtSeat(int SeatPosition, string PlayerName);

    private readonly List<DealtSeat> _seats = [];

    // Positions in the dealing order whose player left during this deal: no more cards go there.
    private readonly HashSet<int> _departed = [];

    // The cards launched in this deal, with where each lands and its rotation when it does.
    private readonly Dictionary<SceneObject, (SceneObject Landing, float Rotation)> _flights = [];

    /// <summary>The seats of the current deal, in dealing order.</summary>
    public IReadOnlyList<DealtSeat> Seats => _seats;

    /// <summary>The local user's seat position in the deal, or -1 when the local user does not play.</summary>
    public int mySeatPosition = -1;

    /// <summary>Whether a deal has been started and its cards not yet put back on the deck.</summary>
    public bool IsDealing { get; private set; }

    /// <summary>Whether the dealing sequence is still launching cards.</summary>
    public bool IsLaunching { get; private set; }

    /// <summary>The fifteen small cards, card set 1 to 5 in card order.</summary>
    public IEnumerable<SceneObject> SmallCards => CardSets.SelectMany(set => set);

    private List<SceneObject>[] CardSets => [cardsPlayer1, cardsPlayer2, cardsPlayer3, cardsPlayer4, cardsPlayer5];

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Records the deck's position from its marker (shown for the reading, hidden again).</summary>
    public void SetInitcardPos()
    {
        if (initDeck is null)
        {
            return;
        }

        initDeck.SetActive(true);
        initPos = initDeck.WorldPosition;
        initDeck.SetActive(false);
    }

    /// <summary>Empties the list of seats of the deal.</summary>
    public void ClearSeats()
    {
        filledSeats.Clear();
        _seats.Clear();
        _departed.Clear();
        mySeatPosition = -1;
    }

    /// <summary>
    /// Adds the seat at local position <paramref name="seatIndex"/> to the deal; the local user's
    /// position is remembered. A position without an anchor is dropped with a log line.
    /// </summary>
    public void addSeat(int seatIndex, string playerName)
    {
        if (seatIndex < 0 || seatIndex >= seats.Count)
        {
            Scene?.Log.Warn($"CardDistributeAnim.addSeat : no seat at position {seatIndex} for {playerName}; no cards dealt there");
            return;
        }

        filledSeats.Add(seats[seatIndex]);
        _seats.Add(new DealtSeat(seatIndex, playerName));
        if (string.Equals(playerName, ServerSession.username, StringComparison.Ordinal))
        {
            mySeatPosition = seatIndex;
        }
    }

    /// <summary>Shows the deck with every card on it and starts dealing to the seats of the deal.</summary>
    public void PlayCardDistributeAnimation()
    {
        StopCoroutine(DealRoutine);
        playerData.Clear();
        DeckCards?.SetActive(true);
        foreach (var card in SmallCards)
        {
            card.SetActive(true);
        }

        foreach (var set in CardSets)
        {
            playerData.Add([.. set]);
        }

        IsDealing = true;
        IsLaunching = true;
        StartNamedCoroutine(DealRoutine, DealCards());
    }

    private IEnumerator DealCards()
    {
        yield return null;
        var gap = new WaitForSeconds(CardGapSeconds);
        for (int card = 0; card < maxCardsForEachPlayer; card++)
        {
            for (int p = 0; p < filledSeats.Count && p < playerData.Count; p++)
            {
                if (_departed.Contains(p))
                {
                    continue;
                }

                var anchor = filledSeats[p];
                if (anchor.Tag == LocalSeatTag && card < bigCards.Count)
                {
                    playerData[p][card] = bigCards[card];
                }

                PlayDealSound();
                yield return gap;
                if (!_departed.Contains(p) && card < anchor.ChildCount)
                {
                    Launch(playerData[p][card], anchor.GetChild(card));
                }
            }
        }

        IsLaunching = false;
    }

    /// <summary>
    /// Puts every card still flying on its landing place, face as it lands (unturned, full size),
    /// and stops its flight: used when the table's movements are stopped, so no card hangs mid-air.
    /// </summary>
    public void LandFlights()
    {
        if (Scene is not { } scene)
        {
            return;
        }

        foreach (var (card, (landing, rotation)) in _flights)
        {
            if (card.IsDestroyed || landing.IsDestroyed || !scene.Tweens.IsTweening(card))
            {
                continue;
            }

            scene.Tweens.Stop(card);
            card.WorldPosition = landing.WorldPosition;
            card.Rotation = rotation;
            card.Scale = Vector2.One;
        }

        _flights.Clear();
    }

    private void Launch(SceneObject card, SceneObject landing)
    {
        _flights[card] = (landing, card.Rotation + (FlightTurns * 360f));
        var tweens = Scene!.Tweens;
        tweens.RotateBy(card, FlightTurns, FlightSeconds, Ease.Linear);
        tweens.MoveTo(card, landing, FlightSeconds, Ease.EaseInOutSine);
        tweens.ScaleAtSpeed(card, Vector2.One, GrowSpeed, Ease.Linear);
    }

    private void PlayDealSound() => SoundManager.PlayCue(Scene, clip_distribute_card);

    /// <summary>Stops the dealing sequence and every other timer of the dealer; the cards stay where they are.</summary>
    public void StopCardAnimation()
    {
        StopAllCoroutines();
        CancelInvoke();
        IsLaunching = false;
    }

    /// <summary>
    /// Puts every card back on the deck (half size, unturned, shown), forgets the seats of the deal
    /// and hides the deck. A dealing sequence still running ends here too, so it never deals from
    /// a deck that has been put away.
    /// </summary>
    public void resetCardsPos()
    {
        StopCoroutine(DealRoutine);
        IsLaunching = false;
        var tweens = Scene?.Tweens;
        foreach (var card in SmallCards.Concat(bigCards))
        {
            tweens?.Stop(card);
        }

        foreach (var card in SmallCards)
        {
            card.WorldPosition = initPos;
        }

        foreach (var card in bigCards)
        {
            card.SetActive(true);
        }

        foreach (var card in deck)
        {
            card.WorldPosition = initPos;
            card.Scale = DeckScale;
            card.Rotation = 0;
            card.SetActive(true);
        }

        ClearSeats();
        _flights.Clear();
        playerData.Clear();
        DeckCards?.SetActive(false);
        IsDealing = false;
    }

    /// <summary>
    /// A player at local position <paramref name="seatIndex"/> left: the cards dealt to that seat
    /// leave the table, and no more cards of this deal go there.
    /// </summary>
    public void hidePlayerCardsOnLeave(int seatIndex)
    {
        if (seatIndex < 0 || seatIndex >= seats.Count)
        {
            return;
        }

        int position = filledSeats.IndexOf(seats[seatIndex]);
        if (position < 0)
        {
            return;
        }

        _departed.Add(position);
        var cards = position < playerData.Count ? playerData[position] : CardSets[position % CardSets.Length];
        foreach (var card in cards)
        {
            card.SetActive(false);
        }
    }
}
