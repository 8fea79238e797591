using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

/// <summary>
/// Owner of the gift picker and of the gift flights between seats. A seat's gift button opens the
/// picker for that seat's player; picking a gift asks the table to send it, and nothing shows until
/// the server's broadcast comes back, when a copy of the gift flies from the sender to the
/// receiver (or to every other seat for "All"). Copies live under the manager's "GamePlay" child
/// and are destroyed after use; the picker's items stay. Main loop only.
/// </summary>
public sealed class GiftAnimManager : Behaviour
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static GiftAnimManager() => RunStatics.Own(typeof(GiftAnimManager), nameof(instance));

    /// <summary>The one manager; the first one created wins.</summary>
    public static GiftAnimManager? instance;

    /// <summary>The receiver name that sends a gift to everybody at the table.</summary>
    public const string AllReceivers = "All";

    /// <summary>The picker panel.</summary>
    public SceneObject? emojiPanel;

    /// <summary>The picker's send-to-all switch.</summary>
    public Toggle? sendToAllBtn;

    public bool isSendToAll;

    /// <summary>The picker's items: child 0 the gift's picture (named as the gift), child 2 its price.</summary>
    public List<SceneObject> giftArray = [];

    /// <summary>The chosen receiver's user name, or "All".</summary>
    public string recieverName = string.Empty;

    public string selectedGiftName = string.Empty;

    public long chipsGiftCost;

    /// <summary>The picker's line naming the receiver.</summary>
    public Text? receiverText;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A seat's gift button: opens the picker for that seat's player, with send-to-all off.</summary>
    public void OnClickGiftIcon(Player seat)
    {
        emojiPanel?.SetActive(true);
        sendToAllBtn?.SetIsOnWithoutNotify(false);
        isSendToAll = false;
        recieverName = seat.GetPlayerName();
        if (receiverText is not null)
        {
            receiverText.Value = "To " + seat.GetPlayerDisplayName();
        }
    }

    public void OnToggleSendToAll() => isSendToAll = !isSendToAll;

    /// <summary>A picker item: closes the picker and asks the table to send that gift.</summary>
    public void OnSelectGiftItem(SceneObject item)
    {
        emojiPanel?.SetActive(false);
        if (isSendToAll)
        {
            recieverName = AllReceivers;
        }

        string priceText = item.ChildCount > 2 ? item.GetChild(2).GetComponent<Text>()?.Value ?? string.Empty : string.Empty;
        if (!long.TryParse(priceText, NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out chipsGiftCost))
        {
            Scene?.Log.Warn("OnSelectGiftItem : no price on " + item.Name);
            return;
        }

        selectedGiftName = GiftNameOf(item);
        GamePlayScript.instance?.OnPassGift(selectedGiftName, recieverName, chipsGiftCost);
    }

    public void OnCloseGiftPanel() => emojiPanel?.SetActive(false);

    /// <summary>A gift from one seat to another.</summary>
    public void ShowGiftPassAnim(string giftName, Player sender, Player receiver) =>
        ShowGiftPassAnim(giftName, sender, [receiver]);

    /// <summary>A gift to several seats at once: one copy to each listed seat but the sender's own.</summary>
    public void ShowGiftPassAnim(string giftName, Player sender, IReadOnlyList<Player> seats)
    {
        var item = giftArray.FirstOrDefault(i => GiftNameOf(i) == giftName);
        var layer = Owner.Find("GamePlay");
        if (item is null || layer is null)
        {
            Scene?.Log.Info("ShowGiftPassAnim : no gift named " + giftName);
            return;
        }

        foreach (var receiver in seats)
        {
            if (receiver.GetPlayerName() != sender.GetPlayerName())
            {
                Fly(item, layer, sender, receiver, GiftCatalogue.Find(giftName));
            }
        }
    }

    private static string GiftNameOf(SceneObject item) =>
        item.ChildCount > 0 ? item.GetChild(0).GetComponent<Image>()?.Picture ?? string.Empty : string.Empty;

    private static void Fly(SceneObject item, SceneObject layer, Player sender, Player receiver, GiftItem? gift)
    {
        var from = sender.getGiftAnimStartObject();
        var copy = SceneObject.Instantiate(item, layer, from?.WorldPosition ?? layer.WorldPosition);
        copy.SetActive(false);
        copy.Rotation = 0;
        copy.Scale = System.Numerics.Vector2.One;

        // Only the picture flies: no frame, price or press.
        if (copy.GetComponent<Image>() is { } frame)
        {
            frame.Enabled = false;
        }

        if (copy.GetComponent<Button>() is { } press)
        {
            press.Enabled = false;
        }

        copy.GetChild(0).LocalPosition = System.Numerics.Vector2.Zero;
        for (int i = 1; i < copy.ChildCount; i++)
        {
            copy.GetChild(i).SetActive(false);
        }

        // Made while the copy is hidden, so that showing it switches the mover on with its points set.
        var mover = copy.AddComponent<GiftMoveAnim>();
        mover.start = from;
        mover.target = receiver.getGiftAnimTargetObject();
        mover.initShowPos = copy.WorldPosition;
        mover.gift = gift;
        copy.SetActive(true);
    }
}
