using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// The table's single dealer of the dealing animation. It keeps the list of seats that receive
/// cards this game; the flying cards themselves are added by the dealing animation work, so for now
/// a deal shows the cards on the seats directly when the server's statuses say so.
/// Main loop only.
/// </summary>
public sealed class CardDistributeAnim : Behaviour
{
    /// <summary>The one dealer; the first one created wins.</summary>
    public static CardDistributeAnim? instance;

    /// <summary>A seat of the deal: its local seat position and its player.</summary>
    public readonly record struct DealtSeat(int SeatPosition, string PlayerName);

    private readonly List<DealtSeat> _seats = [];

    /// <summary>The seats of the current deal, in dealing order.</summary>
    public IReadOnlyList<DealtSeat> Seats => _seats;

    /// <summary>The local user's seat position in the deal, or -1 when the local user does not play.</summary>
    public int mySeatPosition = -1;

    /// <summary>Whether a deal has been started and not yet put back.</summary>
    public bool IsDealing { get; private set; }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Records the dealing cards' start positions when the table screen first starts.</summary>
    public void SetInitcardPos() => IsDealing = false;

    public void ClearSeats()
    {
        _seats.Clear();
        mySeatPosition = -1;
    }

    /// <summary>Adds a seat to the deal; the local user's seat position is remembered.</summary>
    public void addSeat(int seatPosition, string playerName)
    {
        _seats.Add(new DealtSeat(seatPosition, playerName));
        if (string.Equals(playerName, Protocol.ServerSession.username, StringComparison.Ordinal))
        {
            mySeatPosition = seatPosition;
        }
    }

    public void PlayCardDistributeAnimation() => IsDealing = true;

    public void StopCardAnimation() => IsDealing = false;

    /// <summary>The dealing cards back at the deck.</summary>
    public void resetCardsPos() => IsDealing = false;

    /// <summary>A departing player's dealt cards leave the table with them.</summary>
    public void hidePlayerCardsOnLeave(int seatIndex) => _seats.RemoveAll(s => s.SeatPosition == seatIndex);
}
