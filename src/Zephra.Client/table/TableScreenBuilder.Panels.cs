using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Table;

// The table's panels and travelling markers, all hidden until something opens them.
public static partial class TableScreenBuilder
{
    private static void BuildPanels(SceneObject content, GamePlayScript table)
    {
        BuildSideShowWidgets(content, table);
        BuildEffects(content, table);
        table.PrivateTabelPanel = BuildPrivatePanel(content, table);
        table.TableBonusShowPanel = BuildBonusPanel(content);
        table.InfoPanel = BuildInfoPanel(content, table);
        table.ChattingPanel = BuildChatPanel(content, table);
        table.PureLuckTablePopUp = BuildPureLuckPopup(content);
        table.SettingMenuPanel = BuildSettingsPanel(content, table);
        table.MenuPanel = BuildMenu(content, table);
        table.DisconnectingPanel = BuildDisconnecting(content);

        AddKeyboard(table);

        foreach (var button in new[] { table.BlindBtn, table.PackedBtn, table.ShowBtn, table.SideShowBtn })
        {
            GamePlayScript.ToggleOf(button)?.OnValueChanged.RemoveAllListeners();
        }

        GamePlayScript.ToggleOf(table.BlindBtn)?.OnValueChanged.AddListener(table.OnBlindTogglesChanged);
        GamePlayScript.ToggleOf(table.PackedBtn)?.OnValueChanged.AddListener(table.OnPackTogglesChanged);
        GamePlayScript.ToggleOf(table.ShowBtn)?.OnValueChanged.AddListener(table.OnShowTogglesChanged);
        GamePlayScript.ToggleOf(table.SideShowBtn)?.OnValueChanged.AddListener(table.OnSideShowTogglesChanged);
    }

    private static void BuildSideShowWidgets(SceneObject content, GamePlayScript table)
    {
        var proposal = Panel(content, "SideShowPraposalSet", 0, 150, 460, 170, "");
        table.SideShowPraposalText = Label(proposal, "SideShowPraposalText", "", 0, -50, 420, 30, 21, Cream, bold: true);
        Picture(proposal, "Track", ArtNames.BarTrack, 0, -12, 380, 22).Sliced = true;
        var bar = Picture(proposal, "SideShowloadingBar", ArtNames.BarFill, 0, -12, 372, 16);
        bar.FillMode = FillMode.Horizontal;
        bar.FillAmount = 0f;
        table.SideShowloadingBar = bar;
        var accept = Press(proposal, "AcceptButton", ArtNames.ButtonGreen, -100, 44, 160, 48, table.OnclickAcceptSideShow);
        Label(accept.Owner, "Caption", "ACCEPT", 0, 0, 140, 30, 21, Rgba.White, bold: true);
        var reject = Press(proposal, "RejectButton", ArtNames.ButtonRed, 100, 44, 160, 48, table.OnclickRejectSideShow);
        Label(reject.Owner, "Caption", "REJECT", 0, 0, 140, 30, 21, Rgba.White, bold: true);
        table.SideShowPraposalSet = proposal;
        proposal.SetActive(false);

        var requested = Plate(content, "SideShowRequestedTimer", new Rgba(20, 10, 30, 210), 0, 150, 380, 70, 16).Owner;
        Label(requested, "Text", "Waiting for side show answer...", 0, -14, 360, 26, 19, Cream, bold: true);
        var waitBar = Picture(requested, "SideShowRequestedloadingBar", ArtNames.BarFill, 0, 16, 320, 14);
        waitBar.FillMode = FillMode.Horizontal;
        waitBar.FillAmount = 0f;
        table.SideShowRequestedloadingBar = waitBar;
        table.SideShowRequestedTimer = requested;
        requested.SetActive(false);
    }

    private static void BuildEffects(SceneObject content, GamePlayScript table)
    {
        // Built after the seats, so that a pot flying to a winner passes over the seat.
        table.MovingToatalChipsSet?.SetAsLastSibling();
        table.MovingShowAnim = Picture(content, "MovingShowAnim", ArtNames.ShowMarker, 0, 0, 56, 56).Owner;

        var stream = Node(content, "MovingSideShowAnim", 0, 0, 10, 10);
        for (int i = 0; i < SideShowAnimationScript.DotCount; i++)
        {
            // The stream thins towards its tail, so it reads as one flowing line.
            float size = 46 - (20f * i / SideShowAnimationScript.DotCount);
            Picture(stream, "Dot" + i, ArtNames.SideShowDot, 0, 0, size, size).RaycastTarget = false;
        }

        stream.AddComponent<SideShowAnimationScript>();
        table.MovingSideShowAnim = stream;

        var hammerShow = Node(content, "MovingHammerShowAnim", 0, 0, 10, 10);
        for (int i = 0; i < HammerShowAnimationScript.HammerChild; i++)
        {
            var dot = Picture(hammerShow, "Dot" + i, ArtNames.SideShowDot, 0, 0, 24, 24);
            var glow = Picture(dot.Owner, "Glow", ArtNames.SideShowDot, 0, 0, 40, 40);
            glow.Color = new Rgba(255, 200, 80, 150);
        }

        var thrown = Node(hammerShow, "Hammer", 0, 0, 72, 72);
        SeatViewBuilder.SwingingHammer(thrown, 72).GetComponent<HammerSwing>()!.Rate = 4f;
        var hammerScript = hammerShow.AddComponent<HammerShowAnimationScript>();
        table.MovingHammerShowAnim = hammerShow;

        // Beside the container, so that hiding the container never cuts a blast short by itself.
        var blast = Node(content, "Blast", 0, 0, 10, 10);
        Picture(blast, "Burst", ArtNames.HammerBlast, 0, 0, 190, 190).RaycastTarget = false;
        hammerScript.blastShow = blast;

        var gifts = Node(content, "GiftPanel", 0, 0, 10, 10);
        gifts.AddComponent<GiftAnimManager>();
        Node(gifts, "GamePlay", 0, 0, 10, 10);

        foreach (var hidden in new[] { table.MovingShowAnim, stream, hammerShow, blast })
        {
            hidden.SetActive(false);
        }
    }

    private static SceneObject BuildPrivatePanel(SceneObject content, GamePlayScript table)
    {
        var panel = Plate(content, "PrivateTabelPanel", new Rgba(20, 10, 30, 210), -470, -262, 300, 44, 14).Owner;
        Label(panel, "Label", "Private Code", -74, 0, 130, 26, 18, Muted);
        var field = Picture(panel, "CodeField", ArtNames.InputBg, 70, 0, 140, 34);
        field.Sliced = true;
        var code = field.Owner.AddComponent<InputField>();
        code.Interactable = false;
        code.FontSize = 20;
        table.CodeField = code;
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject BuildBonusPanel(SceneObject content)
    {
        var root = Node(content, "TableBonusShowPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 460, 260, "TABLE BONUS");
        Label(bg, "WaitBonusText", "", 0, -40, 420, 30, 21, Cream, bold: true);
        var chips = Node(bg, "ShowChips", -90, 20, 160, 50);
        Picture(chips, "Icon", ArtNames.Coin, -52, 0, 40, 40);
        Label(chips, "Text", "", 24, 0, 110, 30, 24, Gold, bold: true);
        var gold = Node(bg, "ShowGold", 90, 20, 160, 50);
        Picture(gold, "Icon", ArtNames.Gold, -52, 0, 40, 40);
        Label(gold, "Text", "", 24, 0, 110, 30, 24, Gold, bold: true);
        chips.SetActive(false);
        gold.SetActive(false);
        var close = Press(bg, "CloseButton", ArtNames.ButtonGold, 0, 88, 150, 46, () =>
        {
            chips.SetActive(false);
            gold.SetActive(false);
            root.SetActive(false);
        });
        Label(close.Owner, "Caption", "OK", 0, 0, 120, 30, 22, new Rgba(60, 30, 0), bold: true);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildInfoPanel(SceneObject content, GamePlayScript table)
    {
        var root = Node(content, "InfoPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 760, 520, "TABLE INFO");
        LimitView(root, "bootAmountView", "bootAmtText", "Boot Value", -190, -150);
        LimitView(root, "maxBlindView", "maxBlindText", "Max Blinds", 190, -150);
        LimitView(root, "maxChallView", "maxChaalText", "Chaal Limit", -190, -96);
        LimitView(root, "maxPotView", "maxPotText", "Pot Limit", 190, -96);

        var scroll = Node(root, "Scroll_View", 0, 90, 700, 260);
        var viewport = Node(scroll, "Viewport", 0, 0, 700, 260);
        var list = Node(viewport, "Content", 0, 0, 700, 260);
        scroll.AddComponent<ScrollView>().Content = list;
        HandRanking(list, "CardSeq", ["Trail (three of a kind)", "Pure sequence", "Sequence", "Colour", "Pair", "High card"]);
        HandRanking(list, "CardSeqForMuflis", ["High card", "Pair", "Colour", "Sequence", "Pure sequence", "Trail (three of a kind)"]);
        var close = Press(bg, "CloseButton", ArtNames.ButtonRed, 340, -230, 50, 50, table.OnInfoTableCloseBtnClicked);
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 26, 26);
        root.SetActive(false);
        return root;
    }

    private static void LimitView(SceneObject root, string view, string textName, string caption, float x, float y)
    {
        var node = Node(root, view, x, y, 320, 44);
        Label(node, "Caption", caption, -80, 0, 150, 28, 19, Muted);
        var image = Picture(node, "Image", ArtNames.InputBg, 80, 0, 150, 36);
        image.Sliced = true;
        Label(image.Owner, textName, "", 0, 0, 140, 28, 20, new Rgba(40, 24, 50), bold: true);
    }

    private static void HandRanking(SceneObject list, string name, string[] ranks)
    {
        var column = Node(list, name, 0, 0, 700, 260);
        Label(column, "Title", name == "CardSeq" ? "Hands, best first" : "Muflis hands, best first", 0, -112, 600, 28, 20, Gold, bold: true);
        for (int i = 0; i < ranks.Length; i++)
        {
            Label(column, "Rank" + i, (i + 1) + ". " + ranks[i], 0, -70 + (i * 36), 600, 30, 21, Cream);
        }
    }

    private static SceneObject BuildChatPanel(SceneObject content, GamePlayScript table)
    {
        // The text entry is the first child of the panel's second child.
        var root = Panel(content, "ChattingPanel", -440, 40, 360, 470, "");
        root.AddComponent<Chattting>();
        var presets = Node(root, "PresetButtons", 0, -30, 320, 300);
        string[] lines = ["Nice hand!", "Good luck all", "Play fast please", "Well played", "Let's go blind!", "Thank you"];
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            var button = Press(presets, "Preset" + i, ArtNames.ButtonPurple, 0, -125 + (i * 50), 300, 44, () =>
            {
                table.OnSubmitChatMessage(line);
                root.SetActive(false);
            });
            Label(button.Owner, "Caption", line, 0, 0, 280, 28, 20, Rgba.White);
        }

        var entry = Node(root, "Entry", 0, 180, 320, 50);
        var inputBg = Picture(entry, "InputField", ArtNames.InputBg, -40, 0, 240, 44);
        inputBg.Sliced = true;
        var input = inputBg.Owner.AddComponent<InputField>();
        input.Placeholder = "Type a message";
        input.CharacterLimit = 60;
        var send = Press(entry, "SendButton", ArtNames.ButtonGreen, 122, 0, 72, 44, () =>
        {
            if (input.Value.Length == 0)
            {
                return;
            }

            table.OnSubmitChatMessage(input.Value);
            input.Value = string.Empty;
            root.SetActive(false);
        });
        Label(send.Owner, "Caption", "SEND", 0, 0, 60, 26, 18, Rgba.White, bold: true);
        Label(root, "Title", "TABLE CHAT", 0, -206, 240, 30, 24, Gold, bold: true);
        var close = Press(root, "CloseButton", ArtNames.ButtonRed, 150, -206, 44, 44, () => root.SetActive(false));
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 24, 24);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildPureLuckPopup(SceneObject content)
    {
        var root = Node(content, "PureLuckTablePopUp", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 480, 260, "PURE LUCK");
        Label(bg, "Text", "Choose your blind for this game", 0, -30, 420, 30, 21, Cream, bold: true);
        var close = Press(bg, "CloseButton", ArtNames.ButtonGold, 0, 80, 150, 46, () => root.SetActive(false));
        Label(close.Owner, "Caption", "OK", 0, 0, 120, 30, 22, new Rgba(60, 30, 0), bold: true);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildSettingsPanel(SceneObject content, GamePlayScript table)
    {
        var root = Node(content, "SettingMenuPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 480, 300, "SETTINGS");
        Label(bg, "Text", "Sound and vibration", 0, -84, 420, 30, 21, Cream);
        DisplaySettingsSection.Build(bg, 0, 14);
        var close = Press(bg, "CloseButton", ArtNames.ButtonGold, 0, 96, 150, 46, table.OnCloseSettingMenu);
        Label(close.Owner, "Caption", "CLOSE", 0, 0, 120, 30, 22, new Rgba(60, 30, 0), bold: true);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildMenu(SceneObject content, GamePlayScript table)
    {
        var root = Node(content, "MenuPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Press(root, "Dim", ArtNames.White, 0, 0, Scene.DesignWidth, Scene.DesignHeight, table.OnMenuCloseBtnClicked)
            .GetComponent<Image>()!.Color = Shade;
        var bg = Picture(root, "MenuBg", ArtNames.PanelDark, -500, -60, 260, 380);
        bg.Sliced = true;
        MenuButton(bg.Owner, "LobbyButton", "LOBBY", ArtNames.ButtonRed, -110, table.OnClickExitFromLobbyScreen);
        MenuButton(bg.Owner, "SwitchButton", "SWITCH TABLE", ArtNames.ButtonBlue, -40, table.OnSwitchTableRequest);
        MenuButton(bg.Owner, "SettingButton", "SETTINGS", ArtNames.ButtonPurple, 30, table.OnClickSettingButton);
        MenuButton(bg.Owner, "CloseButton", "CLOSE", ArtNames.ButtonGrey, 100, table.OnMenuCloseBtnClicked);
        root.SetActive(false);
        return root;
    }

    private static void MenuButton(SceneObject menu, string name, string caption, string picture, float y, Action onClick)
    {
        var button = Press(menu, name, picture, 0, y, 210, 54, onClick);
        Label(button.Owner, "Caption", caption, 0, 0, 190, 30, 21, Rgba.White, bold: true);
    }

    private static SceneObject BuildDisconnecting(SceneObject content)
    {
        var root = Node(content, "DisconnectingPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 440, 170, "");
        Label(bg, "Text", "Connection lost. Reconnecting...", 0, 0, 400, 30, 22, Cream, bold: true);
        root.SetActive(false);
        return root;
    }
}
