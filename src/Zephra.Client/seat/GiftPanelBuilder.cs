using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Seat;

/// <summary>
/// Builds the gift manager with its flight layer, and the gift picker: the catalogue's gifts in a
/// grid (picture, chip and price), the receiver's name, the send-to-all switch and a close button.
/// </summary>
public static class GiftPanelBuilder
{
    /// <summary>Name of the manager's object; its child "GamePlay" holds the flying copies.</summary>
    public const string ManagerName = "GiftPanel";

    /// <summary>Name of the picker's object.</summary>
    public const string PickerName = "GiftPicker";

    private const int Columns = 3;

    /// <summary>The manager and its flight layer under <paramref name="content"/> (drawn where it is added).</summary>
    public static GiftAnimManager BuildManager(SceneObject content)
    {
        var node = Node(content, ManagerName, 0, 0, 10, 10);
        var manager = node.AddComponent<GiftAnimManager>();
        Node(node, "GamePlay", 0, 0, 10, 10);
        return manager;
    }

    /// <summary>The picker under <paramref name="content"/>, hidden, wired into <paramref name="manager"/>.</summary>
    public static SceneObject BuildPicker(SceneObject content, GiftAnimManager manager)
    {
        var root = Node(content, PickerName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Press(root, "Dim", ArtNames.White, 0, 0, Scene.DesignWidth, Scene.DesignHeight, manager.OnCloseGiftPanel)
            .GetComponent<Image>()!.Color = Shade;
        var bg = Panel(root, "Bg", 0, 10, 560, 540, "SEND A GIFT");
        manager.receiverText = Label(bg, "ReceiverText", "", 0, -220, 400, 24, 21, Cream, bold: true);

        var grid = Node(bg, "Items", 0, -16, 500, 400);
        var items = GiftCatalogue.Items;
        for (int i = 0; i < items.Count; i++)
        {
            float x = ((i % Columns) - 1) * 164;
            float y = -130 + (i / Columns * 130);
            manager.giftArray.Add(Item(grid, items[i], x, y, manager));
        }

        var all = Node(bg, "SendToAll", 0, 212, 400, 40);
        manager.sendToAllBtn = CheckBox(all, "Toggle", -160, 0, 30, framed: true);
        manager.sendToAllBtn.OnValueChanged.AddListener(_ => manager.OnToggleSendToAll());
        Label(all, "Caption", "Send to everyone at the table", 30, 0, 320, 28, 20, Muted).Alignment = TextAlign.Left;

        var close = Press(bg, "CloseButton", ArtNames.ButtonRed, 240, -240, 48, 48, manager.OnCloseGiftPanel);
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 24, 24);
        manager.emojiPanel = root;
        root.SetActive(false);
        return root;
    }

    // Child 0 the picture (named as the gift), child 1 the chip, child 2 the price.
    private static SceneObject Item(SceneObject grid, GiftItem gift, float x, float y, GiftAnimManager manager)
    {
        SceneObject? item = null;
        var frame = Press(grid, "Gift_" + gift.Name, ArtNames.PanelGlass, x, y, 150, 120, () =>
        {
            SoundManager.instance?.PlaySound(SoundManager.ButtonClickSound);
            manager.OnSelectGiftItem(item!);
        });
        item = frame.Owner;
        Picture(item, "Picture", gift.Name, 0, -14, 76, 76).RaycastTarget = false;
        Picture(item, "Chip", ArtNames.Coin, -34, 40, 22, 22).RaycastTarget = false;
        Label(item, "Price", ChipAmountFormatter.Table.DisplayIndianCurrency(gift.Price), 10, 40, 80, 24, 19, Gold, bold: true);
        return item;
    }
}
