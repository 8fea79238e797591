using Zephra.Client.Platform;
using Zephra.Client.Table;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// Builds the hand history: the panel over every screen (object "HandHistory" with
/// <see cref="HandHistoryPanel"/>), its button in the lobby and in the table's menu, and the replay
/// banner over the table (<see cref="HandReplay"/> on the table screen). Main thread.
/// </summary>
public static class HandHistoryScreenBuilder
{
    public const string ObjectName = "HandHistory";
    private const float RowHeight = 84;

    public static HandHistoryPanel Build(SceneObject root, GamePlayScript table, LobbyScript lobby)
    {
        var holder = Node(root, ObjectName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        var panel = holder.AddComponent<HandHistoryPanel>();
        panel.TableScreen = table;
        panel.Panel = ModalPanel(holder, "HistoryPanel", "HAND HISTORY", 1120, 640, panel.Close, out var bg);
        panel.Status = Label(bg, "Status", "", 0, -238, 1040, 30, 19, Muted);
        var rows = new List<HandHistoryRow>();
        for (var i = 0; i < HandHistoryPanel.RowsPerPage; i++)
        {
            rows.Add(BuildRow(bg, panel, i, -176 + (i * (RowHeight + 8))));
        }
        panel.Rows = [.. rows];
        panel.Detail = Label(bg, "Detail", "", 0, 236, 1040, 30, 17, HandMarks.MismatchColour);
        panel.Detail.ShrinkToFit = true;
        panel.NewerButton = Button(bg, "NewerButton", "Newer", -150, 278, 150, 44, ArtNames.ButtonBlue, panel.OnNewer, 20);
        panel.PageText = Label(bg, "PageText", "1 / 1", 0, 278, 120, 34, 20, Cream);
        panel.OlderButton = Button(bg, "OlderButton", "Older", 150, 278, 150, 44, ArtNames.ButtonBlue, panel.OnOlder, 20);

        BuildDealCheckBadge(table);
        panel.Replay = BuildReplayBanner(table);
        var button = Button(lobby.Owner, "HandHistoryButton", "Hand History", 0, 212, 220, 50, ArtNames.ButtonPurple, panel.Open, 21).Owner;
        // Drawn with the tiles, below every panel the lobby opens.
        if (lobby.Owner.FindChild("GameTypes") is { } tiles)
        {
            button.SiblingIndex = tiles.SiblingIndex + 1;
        }
        if (table.Owner.GetChild(0).Find("MenuPanel/MenuBg") is { } menu)
        {
            // One more row on top of the menu: the frame grows upwards, its entries stay where they are.
            const float row = 68;
            foreach (var child in menu.Children)
            {
                child.LocalPosition += new System.Numerics.Vector2(0, row / 2);
            }
            menu.Size += new System.Numerics.Vector2(0, row);
            menu.LocalPosition -= new System.Numerics.Vector2(0, row / 2);
            var top = -menu.Size.Y / 2;
            var entry = Table.TableWidgets.Press(menu, "HistoryButton", ArtNames.ButtonGold, 0, top + 60, 210, 54, () =>
            {
                table.OnMenuCloseBtnClicked();
                panel.Open();
            });
            Label(entry.Owner, "Caption", "HAND HISTORY", 0, 0, 190, 30, 21, Rgba.White, bold: true);
        }
        return panel;
    }

    private static HandHistoryRow BuildRow(SceneObject bg, HandHistoryPanel panel, int index, float y)
    {
        var row = Picture(bg, "Row" + index, ArtNames.InputBg, 0, y, 1060, RowHeight, new Rgba(24, 14, 40, 230), sliced: true).Owner;
        var view = row.AddComponent<HandHistoryRow>();
        view.When = Label(row, "When", "", -430, -14, 180, 28, 21, Cream, TextAlign.Left, bold: true);
        view.Where = Label(row, "Where", "", -430, 16, 180, 26, 17, Muted, TextAlign.Left);
        var cards = new List<Image>();
        for (var c = 0; c < 3; c++)
        {
            cards.Add(Picture(row, "Card" + c, ArtNames.CardBack, -274 + (c * 40), 0, 50, 70));
        }
        view.Cards = [.. cards];
        view.Hand = Label(row, "Hand", "", -72, 0, 120, 28, 18, PaleGold, TextAlign.Left);
        view.Result = Label(row, "Result", "", 80, -14, 230, 28, 21, Cream, TextAlign.Left, bold: true);
        view.Winner = Label(row, "Winner", "", 80, 16, 230, 26, 17, Muted, TextAlign.Left);
        view.Hand.ShrinkToFit = view.Winner.ShrinkToFit = view.Where.ShrinkToFit = true;
        view.Mark = Label(row, "Mark", "", 290, 0, 150, 30, 19, HandMarks.PlainColour, bold: true);
        view.ReplayButton = Button(row, "ReplayButton", "Replay", 444, 0, 120, 46, ArtNames.ButtonGreen, () => panel.OnReplayRow(index), 20);
        row.SetActive(false);
        return view;
    }

    private static void BuildDealCheckBadge(GamePlayScript table)
    {
        var badge = table.Owner.AddComponent<DealCheckBadge>();
        // In the top bar, between the clock and the wallet pills: nothing on the felt moves under it.
        var plate = Picture(table.Owner.GetChild(0), "DealCheck", ArtNames.PanelDark, 20, -322, 520, 36, new Rgba(20, 10, 30, 220), sliced: true).Owner;
        badge.Line = Label(plate, "Line", "", 0, 0, 496, 28, 17, Cream, bold: true);
        badge.Line.ShrinkToFit = true;
        plate.SetActive(false);
        badge.Plate = plate;
    }

    private static HandReplay BuildReplayBanner(GamePlayScript table)
    {
        var content = table.Owner.GetChild(0);
        var replay = table.Owner.AddComponent<HandReplay>();
        replay.Table = table;
        // Full-screen and nearly clear: the table shows through, no press reaches it.
        var banner = Node(content, "ReplayBanner", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        banner.AddComponent<Image>().Color = new Rgba(0, 0, 0, 1);
        // Just under the top bar, on the table's rim between the far seats' cards: the top bar's
        // middle holds the replayed table's Muflis or Pure Luck banner or private panel.
        var bar = Picture(banner, "Bar", ArtNames.PanelDark, 0, -272, 560, 50, sliced: true).Owner;
        replay.StepText = Label(bar, "StepText", "", -92, 0, 350, 32, 20, PaleGold, bold: true);
        replay.StepText.ShrinkToFit = true;
        Button(bar, "CloseReplayButton", "Close replay", 190, 0, 160, 38, ArtNames.ButtonRed, replay.Close, 18);
        banner.SetActive(false);
        replay.Banner = banner;
        return replay;
    }
}
