/*
 * Builds the overlays of the table screen: side-show prompts, flying markers, gift effects, and
 * the private-code, bonus, info, chat, blind-choice, menu and reconnecting panels. BuildPanels
 * drives it once the felt, seats, action bar and top bar exist, and stores what the helpers return
 * in the GamePlayScript, which is the state shared with the rest of the table. The panel methods
 * written here switch their root off before returning, so opening one later means activating a
 * finished object. Many children get their text later and are built with empty labels, so their
 * names and nesting matter as much as their positions. Positions are offsets from the parent's
 * centre with y growing downwards.
 */
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Table;

// The table's panels and travelling markers, all hidden until something opens them.
public static partial class TableScreenBuilder
{
    /// <summary>
    /// Needs the action bar's buttons and the seats in place, which is why Build calls it last,
    /// just before hiding the content. The order inside matters too: the gift picker looks up an
    /// object made by BuildEffects, and AddKeyboard reads the panel fields filled in above it.
    /// </summary>
    private static void BuildPanels(SceneObject content, GamePlayScript table)
    {
        BuildSideShowWidgets(content, table);
        // Also creates the gift manager through GiftPanelBuilder.BuildManager, so it has to run
        // before BuildPicker below.
        BuildEffects(content, table);
        table.PrivateTabelPanel = BuildPrivatePanel(content, table);
        table.TableBonusShowPanel = BuildBonusPanel(content);
        table.InfoPanel = BuildInfoPanel(content, table);
        table.ChattingPanel = BuildChatPanel(content);
        table.PureLuckTablePopUp = BuildPureLuckPopup(content);
        table.SettingMenuPanel = SettingsPanelBuilder.Build(content);
        table.MenuPanel = BuildMenu(content, table);
        // The manager is found by name under the content and both lookups are null-forgiven, so
        // moving this above BuildEffects would fail here with a null reference.
        GiftPanelBuilder.BuildPicker(content, content.Find(GiftPanelBuilder.ManagerName)!.GetComponent<GiftAnimManager>()!);
        table.DisconnectingPanel = BuildDisconnecting(content);

        // Comes after the assignments because AddKeyboard skips panels that are still null; a
        // panel assigned later would silently get no KeyScope.
        AddKeyboard(table);

        // The four action toggles are cleared before their handlers are added, so that one change
        // of a toggle calls one handler. A button without a toggle is passed over by the
        // null-conditional call.
        foreach (var button in new[] { table.BlindBtn, table.PackedBtn, table.ShowBtn, table.SideShowBtn })
        {
            GamePlayScript.ToggleOf(button)?.OnValueChanged.RemoveAllListeners();
        }

        // Must follow the clearing loop, which would otherwise remove these handlers again. A
        // different method answers each toggle, so a new toggle needs an entry both in the loop
        // and here.
        GamePlayScript.ToggleOf(table.BlindBtn)?.OnValueChanged.AddListener(table.OnBlindTogglesChanged);
        GamePlayScript.ToggleOf(table.PackedBtn)?.OnValueChanged.AddListener(table.OnPackTogglesChanged);
        GamePlayScript.ToggleOf(table.ShowBtn)?.OnValueChanged.AddListener(table.OnShowTogglesChanged);
        GamePlayScript.ToggleOf(table.SideShowBtn)?.OnValueChanged.AddListener(table.OnSideShowTogglesChanged);
    }

    /// <summary>
    /// Centre of the side-show prompt and of the requester's wait, inside the content object: on
    /// the felt between the two top seats, under the top bar's banner or private-table code and
    /// above the far seats' stakes, clear of the local seat, its cards and the action bar.
    /// </summary>
    public static readonly System.Numerics.Vector2 SideShowPanelCentre = new(0, -214);

    /// <summary>
    /// Builds two panels on the same centre: the prompt with its answer buttons, and the
    /// requester's wait without any. Both bars and both panels are handed to the table, which can
    /// then run the countdowns without searching for them.
    /// </summary>
    private static void BuildSideShowWidgets(SceneObject content, GamePlayScript table)
    {
        var (x, y) = (SideShowPanelCentre.X, SideShowPanelCentre.Y);
        var proposal = Panel(content, "SideShowPraposalSet", x, y, 330, 128, "SIDE SHOW");
        table.SideShowPraposalText = Label(proposal, "SideShowPraposalText", "", 0, -13, 300, 26, 19, Cream, bold: true);
        table.SideShowPraposalText.ShrinkToFit = true;
        // The track spans 250 and the fill 244, both centred at -18, which leaves a rim of 3 on
        // either side. The track's right end is at -18 + 125 = 107, just short of the seconds
        // label, which starts at 130 - 22 = 108.
        Picture(proposal, "Track", ArtNames.BarTrack, -18, 11, 250, 16).Sliced = true;
        var bar = Picture(proposal, "SideShowloadingBar", ArtNames.BarFill, -18, 11, 244, 10);
        bar.FillMode = FillMode.Horizontal;
        // Starts empty; with horizontal filling, the visible share of the bar follows FillAmount
        // from 0 to 1.
        bar.FillAmount = 0f;
        table.SideShowloadingBar = bar;
        // No field keeps this label. Its name comes from a constant of GamePlayScript, so the two
        // sides agree on where it is found.
        Label(proposal, GamePlayScript.SideShowSecondsPath, "", 130, 11, 44, 22, 18, Gold, bold: true);
        // AddKeyboard finds this button and the reject button by these exact names, directly under
        // the proposal, to put their key caps on. Renaming or nesting them breaks that lookup.
        var accept = Press(proposal, "AcceptButton", ArtNames.ButtonGreen, -76, 39, 136, 34, table.OnclickAcceptSideShow);
        Label(accept.Owner, "Caption", "ACCEPT", 0, 0, 120, 26, 19, Rgba.White, bold: true);
        var reject = Press(proposal, "RejectButton", ArtNames.ButtonRed, 76, 39, 136, 34, table.OnclickRejectSideShow);
        Label(reject.Owner, "Caption", "REJECT", 0, 0, 120, 26, 19, Rgba.White, bold: true);
        table.SideShowPraposalSet = proposal;
        proposal.SetActive(false);

        var requested = Panel(content, "SideShowRequestedTimer", x, y, 330, 120, "SIDE SHOW");
        Label(requested, "Text", "Waiting for the answer...", 0, -4, 290, 28, 19, Cream, bold: true);
        Picture(requested, "Track", ArtNames.BarTrack, 0, 32, 270, 18).Sliced = true;
        var waitBar = Picture(requested, "SideShowRequestedloadingBar", ArtNames.BarFill, 0, 32, 264, 12);
        waitBar.FillMode = FillMode.Horizontal;
        waitBar.FillAmount = 0f;
        table.SideShowRequestedloadingBar = waitBar;
        table.SideShowRequestedTimer = requested;
        requested.SetActive(false);
    }

    /// <summary>
    /// Creates the markers at the content's centre and leaves them hidden. It runs after the seats
    /// because later siblings are drawn over earlier ones.
    /// </summary>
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
            // Sizes fall evenly from 46 for the first dot to a little over 26 for the last: with
            // 10 dots, the last would be 46 - 20 * 9 / 10 = 28. The float literal keeps the
            // division from being cut to whole numbers. The dots ignore raycasts, so they don't
            // catch presses as they pass over buttons.
            Picture(stream, "Dot" + i, ArtNames.SideShowDot, 0, 0, size, size).RaycastTarget = false;
        }

        stream.AddComponent<SideShowAnimationScript>();
        table.MovingSideShowAnim = stream;

        var hammerShow = Node(content, "MovingHammerShowAnim", 0, 0, 10, 10);
        // The count comes from the script that moves the dots, so the children match what it
        // expects. A paler, larger copy under each dot serves as its glow.
        for (int i = 0; i < HammerShowAnimationScript.HammerChild; i++)
        {
            var dot = Picture(hammerShow, "Dot" + i, ArtNames.SideShowDot, 0, 0, 24, 24);
            var glow = Picture(dot.Owner, "Glow", ArtNames.SideShowDot, 0, 0, 40, 40);
            glow.Color = new Rgba(255, 200, 80, 150);
        }

        // Added after the dots, so the hammer follows them in child order and is drawn over them.
        var thrown = Node(hammerShow, "Hammer", 0, 0, 72, 72);
        // Relies on SwingingHammer returning an object that carries a HammerSwing; the lookup is
        // null-forgiven.
        SeatViewBuilder.SwingingHammer(thrown, 72).GetComponent<HammerSwing>()!.Rate = 4f;
        var hammerScript = hammerShow.AddComponent<HammerShowAnimationScript>();
        table.MovingHammerShowAnim = hammerShow;

        // Beside the container, so that hiding the container never cuts a blast short by itself.
        var blast = Node(content, "Blast", 0, 0, 10, 10);
        Picture(blast, "Burst", ArtNames.HammerBlast, 0, 0, 190, 190).RaycastTarget = false;
        // The blast is a sibling of the script's object, not a child, so the script is given the
        // reference directly.
        hammerScript.blastShow = blast;

        GiftPanelBuilder.BuildManager(content);

        // The pot's own travelling marker is missing from this list because BuildFelt has already
        // hidden it.
        foreach (var hidden in new[] { table.MovingShowAnim, stream, hammerShow, blast })
        {
            hidden.SetActive(false);
        }
    }

    // In the top bar's middle, which a private table leaves free (only Muflis and Pure Luck put a banner there).
    private static SceneObject BuildPrivatePanel(SceneObject content, GamePlayScript table)
    {
        // Three parts share the 400 wide strip without touching: the label covers -188 to -68, the
        // code field -59 to 71 and the invite button 88 to 192.
        var panel = Plate(content, "PrivateTabelPanel", new Rgba(20, 10, 30, 210), 0, -322, 400, 46, 16).Owner;
        Label(panel, "Label", "Private Code", -128, 0, 120, 26, 18, Muted);
        var field = Picture(panel, "CodeField", ArtNames.InputBg, 6, 0, 130, 34);
        field.Sliced = true;
        var code = field.Owner.AddComponent<InputField>();
        // The input field only displays the code here; the player can't edit it.
        code.Interactable = false;
        code.FontSize = 20;
        code.TextColor = Gold;
        table.CodeField = code;
        var invite = Press(panel, "InviteButton", ArtNames.ButtonGreen, 140, 0, 104, 36, table.OnClickPrivateTableInviteButton);
        Label(invite.Owner, "Caption", "INVITE", 0, 0, 90, 24, 17, Rgba.White, bold: true);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Opens in its waiting state: the amounts and the headline are switched off separately from
    /// the root, so activating the root alone shows just the wait text and the OK button.
    /// </summary>
    private static SceneObject BuildBonusPanel(SceneObject content)
    {
        var root = Node(content, "TableBonusShowPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 460, 320, "TABLE BONUS");
        Label(bg, "WaitBonusText", "", 0, -76, 420, 30, 21, Cream, bold: true);
        var chips = Node(bg, "ShowChips", -100, 44, 180, 50);
        Picture(chips, "Icon", ArtNames.Coin, -62, 0, 40, 40);
        Label(chips, "Text", "", 20, 0, 120, 30, 24, Gold, bold: true);
        var gold = Node(bg, "ShowGold", 100, 44, 180, 50);
        Picture(gold, "Icon", ArtNames.Gold, -62, 0, 40, 40);
        Label(gold, "Text", "", 20, 0, 120, 30, 24, Gold, bold: true);

        // Shown with the granted amounts only: the pulsing headline.
        var headline = Label(bg, "BonusHeadline", "BONUS!", 0, -22, 300, 72, ExtraAnim.MinSize, Gold, bold: true);
        // The text starts at ExtraAnim.MinSize, and shrinking stays off so that the label's box
        // doesn't hold back the size while it pulses.
        headline.ShrinkToFit = false;
        headline.Outline = true;
        headline.OutlineColor = new Rgba(90, 40, 0);
        headline.Owner.AddComponent<ExtraAnim>();
        chips.SetActive(false);
        gold.SetActive(false);
        headline.Owner.SetActive(false);
        // The instance is looked up when the button is pressed, not while building, since the
        // TableBonusScript is added only two statements later. With no instance, the press does
        // nothing.
        var close = Press(bg, "CloseButton", ArtNames.ButtonGold, 0, 108, 150, 46, () => TableBonusScript.instance?.OnClickCloseButton());
        Label(close.Owner, "Caption", "OK", 0, 0, 120, 30, 22, new Rgba(60, 30, 0), bold: true);
        root.AddComponent<TableBonusScript>();
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildInfoPanel(SceneObject content, GamePlayScript table)
    {
        var root = Node(content, "InfoPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 760, 520, "TABLE INFO");
        // The four limits form a grid: columns at -190 and 190, rows at -150 and -96. With a
        // height of 44, rows 54 apart leave a gap of 10.
        LimitView(root, "bootAmountView", "bootAmtText", "Boot Value", -190, -150);
        LimitView(root, "maxBlindView", "maxBlindText", "Max Blinds", 190, -150);
        LimitView(root, "maxChallView", "maxChaalText", "Chaal Limit", -190, -96);
        LimitView(root, "maxPotView", "maxPotText", "Pot Limit", 190, -96);

        var scroll = Node(root, "Scroll_View", 0, 90, 700, 260);
        var viewport = Node(scroll, "Viewport", 0, 0, 700, 260);
        var list = Node(viewport, "Content", 0, 0, 700, 260);
        scroll.AddComponent<ScrollView>().Content = list;
        // Both rankings fill the same 700 by 260 area and are left active here, so showing them
        // together would draw one over the other. Their names tell them apart.
        HandRanking(list, "CardSeq", "Hands, best first", NormalHands);
        HandRanking(list, "CardSeqForMuflis", "Muflis: the lowest hand wins", MuflisHands);
        var close = Press(bg, "CloseButton", ArtNames.ButtonRed, 340, -230, 50, 50, table.OnInfoTableCloseBtnClicked);
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 26, 26);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Nests the value as view, then "Image", then the text name, with the value left empty to be
    /// filled in later. A lookup by path depends on all three levels.
    /// </summary>
    private static void LimitView(SceneObject root, string view, string textName, string caption, float x, float y)
    {
        var node = Node(root, view, x, y, 320, 44);
        Label(node, "Caption", caption, -80, 0, 150, 28, 19, Muted);
        var image = Picture(node, "Image", ArtNames.InputBg, 80, 0, 150, 36);
        image.Sliced = true;
        Label(image.Owner, textName, "", 0, 0, 140, 28, 20, Gold, bold: true);
    }

    // Spelled as the server names hands in its results, so the two read the same.
    private static readonly (string Name, string[] Cards)[] NormalHands =
    [
        ("Trail", ["ace_spade", "ace_heart", "ace_diamond"]),
        ("Pure Sequence", ["queen_heart", "king_heart", "ace_heart"]),
        ("Sequence", ["four_club", "five_heart", "six_spade"]),
        ("Color", ["two_diamond", "seven_diamond", "jack_diamond"]),
        ("Pair", ["king_spade", "king_club", "five_heart"]),
        ("High Card", ["ace_club", "nine_heart", "four_spade"]),
    ];

    /// <summary>
    /// The position in the array is the rank that HandRanking prints, so High Card is number 1 here
    /// and number 6 in NormalHands. The card strings are passed on as picture names and must match
    /// the card art.
    /// </summary>
    private static readonly (string Name, string[] Cards)[] MuflisHands =
    [
        ("High Card", ["two_spade", "three_heart", "five_club"]),
        ("Pair", ["two_club", "two_heart", "four_spade"]),
        ("Color", ["two_diamond", "four_diamond", "six_diamond"]),
        ("Sequence", ["two_club", "three_heart", "four_spade"]),
        ("Pure Sequence", ["two_heart", "three_heart", "four_heart"]),
        ("Trail", ["two_spade", "two_heart", "two_diamond"]),
    ];

    // Two columns of three hands each: the example cards, then the rank and the hand's name.
    private static void HandRanking(SceneObject list, string name, string title, (string Name, string[] Cards)[] hands)
    {
        var column = Node(list, name, 0, 0, 700, 260);
        Label(column, "Title", title, 0, -114, 600, 28, 20, Gold, bold: true);
        for (int i = 0; i < hands.Length; i++)
        {
            // Hands 0 to 2 go to the left column and the rest to the right, with rows at -56, 18
            // and 92. Hand 4, for example, lands at x = 175 and y = -56 + 1 * 74 = 18. There is
            // room for six hands: a seventh would land on the fourth.
            var cell = Node(column, "Rank" + i, i < 3 ? -175 : 175, -56 + (i % 3 * 74), 330, 68);
            // Reads exactly three cards, so a shorter array in the tables above would throw.
            for (int c = 0; c < 3; c++)
            {
                // Cards 44 wide are set 34 apart, so they overlap by 10 like a held hand. The last
                // one ends at -40, just before the name, which starts at 60 - 95 = -35.
                var card = Picture(cell, "Card" + c, hands[i].Cards[c], -130 + (c * 34), 0, 44, 62);
                card.RaycastTarget = false;
            }

            Label(cell, "Name", (i + 1) + ". " + hands[i].Name, 60, 0, 190, 30, 21, Cream, bold: i == 0).Alignment = TextAlign.Left;
        }
    }

    private static SceneObject BuildChatPanel(SceneObject content)
    {
        // The text entry is the first child of the panel's second child.
        var root = Panel(content, "ChattingPanel", -440, 30, 360, 440, "");
        // Added before the children because the buttons, the input field and the mute toggle below
        // hook up to its methods.
        var chat = root.AddComponent<Chattting>();
        // Creation order is child order here: the presets come first and the entry second, which
        // the note above depends on. Inserting another child before the entry would shift it.
        var presets = Node(root, "PresetButtons", 0, 0, 330, 250);
        for (int i = 0; i < Chattting.PresetLines.Count; i++)
        {
            float x = i % 2 == 0 ? -82 : 82;
            // Whole-number division gives two presets the same row. Preset 3 gets x = 82 and y =
            // -94 + 1 * 50 = -44; buttons of 156 by 42 are left 8 apart both ways.
            float y = -94 + (i / 2 * 50);
            // The label needs the button as its parent, and the button's handler needs the label,
            // so the variable is declared first and filled after Press. It is declared inside the
            // loop, so each handler captures its own caption; moved outside, every preset would
            // send the last line.
            Text? caption = null;
            var button = Press(presets, "Preset" + i, ArtNames.ButtonPurple, x, y, 156, 42, () => chat.OnClickPreDefinedChat(caption!));
            caption = Label(button.Owner, "Caption", Chattting.PresetLines[i], 0, 0, 140, 26, 17, Rgba.White);
        }

        chat.parentOfChatButtons = presets;
        var entry = Node(root, "Entry", 0, 172, 330, 50);
        var inputBg = Picture(entry, "InputField", ArtNames.InputBg, -42, 0, 236, 44);
        inputBg.Sliced = true;
        var input = inputBg.Owner.AddComponent<InputField>();
        input.Placeholder = "Type a message";
        input.CharacterLimit = 60;
        input.FontSize = 19;
        // Ending an edit and submitting are separate events with separate handlers, and the SEND
        // button calls a third method. A change to how a message is sent has to consider all
        // three.
        input.OnEndEdit.AddListener(chat.CompleteTypingMessage);
        input.OnSubmit.AddListener(chat.SendMessageFromTextField);
        var send = Press(entry, "SendButton", ArtNames.ButtonGreen, 122, 0, 80, 44, chat.SubmitMessage);
        Label(send.Owner, "Caption", "SEND", 0, 0, 66, 26, 18, Rgba.White, bold: true);

        // Drawn by hand after the entry, with an empty title passed to Panel, so that this label
        // takes no earlier place among the children.
        Label(root, "Title", "TABLE CHAT", -20, -186, 220, 30, 24, Gold, bold: true);
        var close = Press(root, "CloseButton", ArtNames.ButtonRed, 148, -186, 44, 44, chat.CloseChatPanel);
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 24, 24);
        var mute = Node(root, "MuteRow", 0, -142, 300, 34);
        chat.muteToggle = CheckBox(mute, "MuteToggle", -130, 0, 28, framed: true);
        // The event's new value is dropped because OnMuteChanged takes no argument; the toggle is
        // stored on the chat script first, so its state can be read from there.
        chat.muteToggle.OnValueChanged.AddListener(_ => chat.OnMuteChanged());
        Label(mute, "Caption", "Mute other players' chat", 20, 0, 260, 26, 18, Muted).Alignment = TextAlign.Left;
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildPureLuckPopup(SceneObject content)
    {
        var root = Node(content, "PureLuckTablePopUp", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        // Added ahead of the controls, since they are stored in its fields and call its methods.
        // The panel needs no reference to the table.
        var popup = root.AddComponent<Zephra.Client.Frontend.PureLuckPopupScript>();
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 500, 320, "PURE LUCK");
        Label(bg, "Text", "Choose your blind for this game", 0, -82, 440, 30, 22, Cream, bold: true);
        popup.RangeText = Label(bg, "RangeText", "", 0, -48, 440, 26, 18, Muted);
        var amount = Picture(bg, "RaisBar", ArtNames.BetBox, 0, 8, 220, 56);
        amount.Sliced = true;
        Picture(amount.Owner, "Chip", ArtNames.ChipGold, -82, 0, 36, 36);
        popup.RaisBarText = Label(amount.Owner, "RaisBarText", "", 16, 0, 160, 40, 28, Gold, bold: true);
        // The step buttons flank the 220 wide amount box with a gap of 20: the box ends at 110 on
        // either side and the buttons begin at 130.
        popup.MinusBtn = Press(bg, "MinusBtn", ArtNames.ButtonGrey, -160, 8, 60, 60, popup.OnClickMinusBtn);
        Picture(popup.MinusBtn.Owner, "Icon", ArtNames.IconMinus, 0, 0, 32, 32);
        popup.PlusBtn = Press(bg, "PlusBtn", ArtNames.ButtonGrey, 160, 8, 60, 60, popup.OnClickPlusBtn);
        Picture(popup.PlusBtn.Owner, "Icon", ArtNames.IconPlus, 0, 0, 32, 32);
        foreach (var step in new[] { popup.MinusBtn, popup.PlusBtn })
        {
            // A step that cannot be taken fades, so the choice left is plain to see.
            step.DisabledTint = new Rgba(120, 110, 130, 90);
        }

        var submit = Press(bg, "SubmitBtn", ArtNames.ButtonGreen, 0, 94, 200, 52, popup.OnClickSubmitBtn);
        Label(submit.Owner, "Caption", "SUBMIT", 0, 0, 170, 30, 22, Rgba.White, bold: true);
        var close = Press(bg, "CloseButton", ArtNames.ButtonRed, 206, -116, 44, 44, popup.OnCloseBtnClick);
        Picture(close.Owner, "Icon", ArtNames.IconClose, 0, 0, 24, 24);
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildMenu(SceneObject content, GamePlayScript table)
    {
        var root = Node(content, "MenuPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        // A full-screen button instead of the plain Dim used by the other panels, so that a press
        // beside the menu closes it. White art is used so that the Shade colour shows unchanged.
        // AddKeyboard finds it by the name "Dim" to take it out of the Tab order.
        Press(root, "Dim", ArtNames.White, 0, 0, Scene.DesignWidth, Scene.DesignHeight, table.OnMenuCloseBtnClicked)
            .GetComponent<Image>()!.Color = Shade;
        var bg = Picture(root, "MenuBg", ArtNames.PanelDark, -500, -40, 260, 440);
        bg.Sliced = true;
        // The buttons step down by 68 from -160 to 44, and the two switches follow at 112 and 166.
        // The last switch ends at 166 + 23 = 189, inside the background's half height of 220.
        MenuButton(bg.Owner, "LobbyButton", "LOBBY", ArtNames.ButtonRed, -160, table.OnClickExitFromLobbyScreen);
        MenuButton(bg.Owner, "SwitchButton", "SWITCH TABLE", ArtNames.ButtonBlue, -92, table.OnSwitchTableRequest);
        MenuButton(bg.Owner, "SettingButton", "SETTINGS", ArtNames.ButtonPurple, -24, table.OnClickSettingButton);
        MenuButton(bg.Owner, "CloseButton", "CLOSE", ArtNames.ButtonGrey, 44, table.OnMenuCloseBtnClicked);

        // The sound manager's quick switches.
        var sounds = table.Owner.GetComponent<SoundManager>()!;
        // Requires the SoundManager that Build adds to the screen before the panels. The manager
        // keeps the returned image, so it can reach the picture that shows the switch's state.
        sounds.soundButton = MenuSwitch(bg.Owner, "SoundSwitch", ArtNames.IconSoundOn, 112, sounds.ToggleSound);
        sounds.vibrateButton = MenuSwitch(bg.Owner, "VibrationSwitch", ArtNames.IconVibrationOn, 166, sounds.ToggleVibration);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns the switch's image instead of the button, as the picture is what changes with the
    /// setting. The icon beside it ignores raycasts and is not part of the pressable area.
    /// </summary>
    private static Image MenuSwitch(SceneObject menu, string name, string icon, float y, Action onClick)
    {
        var row = Node(menu, name, 0, y, 210, 46);
        Picture(row, "Icon", icon, -70, 0, 34, 34).RaycastTarget = false;
        var button = Press(row, "Switch", ArtNames.ToggleOn, 40, 0, 84, 42, onClick);
        var image = button.GetComponent<Image>()!;
        // The toggle art is one whole picture, so it is scaled as it is and not cut into
        // stretchable slices.
        image.Sliced = false;
        return image;
    }

    private static void MenuButton(SceneObject menu, string name, string caption, string picture, float y, Action onClick)
    {
        var button = Press(menu, name, picture, 0, y, 210, 54, onClick);
        Label(button.Owner, "Caption", caption, 0, 0, 190, 30, 21, Rgba.White, bold: true);
    }

    /// <summary>
    /// Has no close button, so the player can't dismiss it with a control of its own; it stays up
    /// until code hides it.
    /// </summary>
    private static SceneObject BuildDisconnecting(SceneObject content)
    {
        var root = Node(content, "DisconnectingPanel", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Dim(root, "Dim");
        var bg = Panel(root, "Bg", 0, 0, 440, 170, "");
        Label(bg, "Text", "Connection lost. Reconnecting...", 0, 26, 400, 30, 22, Cream, bold: true);
        var wheel = Picture(bg, "LoadingIcon", ArtNames.TimerRing, 0, -28, 44, 44);
        wheel.FillMode = FillMode.Radial360;
        // A quarter of the ring stays open, because a full ring would look the same at any angle
        // as it turns.
        wheel.FillAmount = 0.75f;
        wheel.Color = Gold;
        wheel.Owner.AddComponent<LoadingRunAnim>();
        root.SetActive(false);
        return root;
    }
}
