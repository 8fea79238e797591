using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Owner of the gift picker and of the gift flights between seats. The flights are added by the
/// gift work; a passed gift is recorded so the table stays consistent until then. Main loop only.
/// </summary>
public sealed class GiftAnimManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static GiftAnimManager() => RunStatics.Own(typeof(GiftAnimManager), nameof(instance));

    /// <summary>The one manager; the first one created wins.</summary>
    public static GiftAnimManager? instance;

    /// <summary>A gift that was passed: its name, the sender's seat and the seats the broadcast named.</summary>
    public sealed record PassedGift(string GiftName, Player Sender, IReadOnlyList<Player> Seats);

    /// <summary>The last gift passed at this table, or null.</summary>
    public PassedGift? LastGift { get; private set; }

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A gift from one seat to another.</summary>
    public void ShowGiftPassAnim(string giftName, Player sender, Player receiver) =>
        LastGift = new PassedGift(giftName, sender, [receiver]);

    /// <summary>A gift to everybody: the flights go to every listed seat but the sender's own.</summary>
    public void ShowGiftPassAnim(string giftName, Player sender, IReadOnlyList<Player> seats) =>
        LastGift = new PassedGift(giftName, sender, [.. seats]);
}
