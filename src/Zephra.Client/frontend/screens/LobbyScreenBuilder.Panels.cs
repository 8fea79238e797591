/*
 * Builds the lobby's modal panels as scene objects and hands them to LobbyScript through its
 * fields. Build calls the five Build... methods for boots, profile, features, bonus popups and
 * notices once the hidden screen carries its LobbyScript, then applies the lock code to the
 * finished boot buttons. A typical builder opens a ModalPanel, fills the frame it gets back and
 * wires buttons to handlers on the lobby or on a script added to that panel. Positions are offsets
 * from the parent's centre, with y growing downwards. Labels built with empty text are
 * placeholders for values known only at run time.
 */
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using Zephra.Protocol;
using static Zephra.Client.Frontend.Ui.UiKit;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

// The lobby's panels: the four boot panels, the profile panels, the panels of the lobby's other
// buttons, the bonus and event popups, and the notices.
public static partial class LobbyScreenBuilder
{
    /// <summary>
    /// Chip art goes by a button's position in its panel, not by its boot value. BootPanel takes
    /// the index modulo the length, so a seventh button would start again at red instead of running
    /// past the array.
    /// </summary>
    private static readonly string[] BootChips =
        [ArtNames.ChipRed, ArtNames.ChipBlue, ArtNames.ChipGreen, ArtNames.ChipBlack, ArtNames.ChipPurple, ArtNames.ChipGold];

    /// <summary>
    /// The type argument, not the heading, decides which game a panel serves: BootPanel takes the
    /// buttons and their handlers from the script it creates. Keep type, texts and lobby field in
    /// step when adding or reordering a panel.
    /// </summary>
    private static void BuildBootPanels(SceneObject screen, LobbyScript lobby)
    {
        lobby.playNowSelectBootPanel = BootPanel<PlayNowSelectScript>(screen, "PlayNowSelectBootPanel", "Limit Table", "Pick your boot: every player puts it in when the cards are dealt.");
        lobby.noLimitSelectBootPanel = BootPanel<NoLimitBootSelect>(screen, "NoLimitSelectBootPanel", "No Limit Table", "No chaal limit: the pot grows as high as the players dare.");
        lobby.muflisSelectBootPanel = BootPanel<MuflisBootSelect>(screen, "MuflisSelectBootPanel", "Muflis Table", "Everything is upside down: the lowest hand wins the pot.");
        lobby.pureLuckSelectBootPanel = BootPanel<PureLuckBootSelect>(screen, "PureLuckSelectBootPanel", "Pure Luck Table", "Blind bets only, nobody sees their cards: crore boots for high rollers.");
    }

    /// <summary>
    /// Builds one boot-selection panel. The script of type T supplies both the game type that
    /// selects the buttons and the handler for each boot, so it has to be on the panel before the
    /// grid is laid out.
    /// </summary>
    private static SceneObject BootPanel<T>(SceneObject screen, string name, string heading, string blurb) where T : BootSelectPanel, new()
    {
        // ModalPanel wants the close action before the panel exists, and the script can only be
        // added to a finished panel. The lambda captures this variable and reads it on the press,
        // by which time it is set; a direct method group here would fail on null.
        T? script = null;
        var panel = ModalPanel(screen, name, heading, 820, 500, () => script!.OnCloseSelectBootPanel(), out var frame, "SelectBootPanel");
        script = panel.AddComponent<T>();
        Label(frame, "Blurb", blurb, 0, -170, 720, 30, 20, Muted);
        var buttons = BootButtons.Of(script.GameType).ToList();
        int columns = 3;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            int row = i / columns, col = i % columns;
            // The last row may be short, so each row is centred on its own count. With five
            // buttons the first row has three at x -236, 0 and 236, and the second has two at -118
            // and 118.
            int inRow = Math.Min(columns, buttons.Count - row * columns);
            float x = (col - (inRow - 1) / 2f) * 236;
            // Rows are centred at -50 and 120. A third would land at 290, below the edge of the
            // 500-high frame, so the layout holds six buttons at most.
            float y = -50 + row * 170;
            BootButton(frame, b, x, y, BootChips[i % BootChips.Length], script.HandlerFor(b.BootType));
        }
        return panel;
    }

    /// <summary>
    /// Builds one pressable tile: chip, amount, caption, required balance and a hidden lock
    /// overlay. The object is named after boot.ButtonName, and no reference to it is returned, so
    /// later code has to reach it through the panel's tree.
    /// </summary>
    private static void BootButton(SceneObject frame, BootButton boot, float x, float y, string chip, Action onClick)
    {
        var tile = Node(frame, boot.ButtonName, x, y, 212, 150);
        var bg = tile.AddComponent<Image>();
        bg.Picture = ArtNames.PanelGlass;
        bg.Sliced = true;
        bg.Color = new Rgba(255, 240, 210);
        tile.AddComponent<Button>().OnClick.AddListener(onClick);
        Picture(tile, "Chip", chip, -58, -8, 80, 80);
        var amount = Label(tile, "Amount", LobbyScript.getCurrencyWithDenotaions(boot.Boot), 40, -20, 104, 44, 36, Gold, bold: true);
        amount.Outline = true;
        Label(tile, "Caption", boot.BootType == GAME_BOOT_TYPE.Boot_500_fixed ? "FIXED BOOT" : "BOOT", 34, 16, 120, 22, 16, Cream, bold: true);
        Label(tile, "MinBalance", BalanceCaption(boot), 0, 54, 196, 24, 15, Muted);

        // Shown while the lock code locks this boot: the lock takes the chip's place and LOCKED the
        // caption's, so the boot and the balance that opens it still read.
        var lockMark = Node(tile, "Lock", 0, 0, 212, 150);
        // Same position and size as the chip, and the band below sits on the caption in the same
        // way, so moving either one means moving its cover too. The amount and balance labels stay
        // uncovered.
        var shade = Picture(lockMark, "Shade", ArtNames.Disc, -58, -8, 80, 80, new Rgba(14, 8, 24, 235));
        Picture(shade.Owner, "Icon", ArtNames.IconLock, 0, -2, 44, 44, Gold);
        var band = Picture(lockMark, "Band", null, 34, 16, 124, 26, new Rgba(14, 8, 24, 235));
        band.CornerRadius = 8;
        Label(band.Owner, "Text", "LOCKED", 0, 0, 120, 24, 18, Gold, bold: true);
        // Tiles start unlocked. Build calls ApplyLockUnlockTables only after the panels exist,
        // because the overlays must be there before any can be switched on.
        lockMark.SetActive(false);
    }

    /// <summary>
    /// The balance a boot asks for: a lockable boot opens at a multiple of itself, the smallest
    /// boot and Pure Luck boots only need a balance above the boot.
    /// </summary>
    internal static string BalanceCaption(BootButton boot) =>
        boot.LockDigit is null || boot.BootType == GAME_BOOT_TYPE.Boot_500_fixed
            ? "Balance above " + LobbyScript.getCurrencyWithDenotaions(boot.Boot)
            : "Balance " + LobbyScript.getCurrencyWithDenotaions(StakeRules.BalanceToUnlock(boot.Boot)) + " or more";

    /// <summary>
    /// Builds the read-only profile panel and then the editor. The name and wallet labels are not
    /// kept in fields, so whatever fills them must find them below the info panel; their object
    /// names and nesting are part of the contract.
    /// </summary>
    private static void BuildProfilePanels(SceneObject screen, LobbyScript lobby)
    {
        var info = ModalPanel(screen, "ProfileInfoPanel", "My Profile", 620, 430, lobby.OnCloseProfileInfo, out var bg);
        Picture(bg, "ProfileFrame", ArtNames.AvatarFrame, -180, -40, 150, 150);
        var icon = Picture(bg, "ProfileIcon", ArtNames.DefaultAvatar, -180, -40, 126, 126);
        // Half of the 126 side, which turns the square picture into a circle. The other avatar
        // pictures follow the same rule, such as 72 for 144 and 40 for 80, so change radius and
        // size together.
        icon.CornerRadius = 63;
        Label(bg, "UserName", "", 90, -100, 320, 40, 30, Cream, TextAlign.Left, bold: true);
        InfoRow(bg, "ProfileChilps", "TotalChips", ArtNames.Coin, "Chips", -40);
        InfoRow(bg, "ProfileGold", "TotalGold", ArtNames.Gold, "Gold", 20);
        InfoRow(bg, "ProfileHammer", "TotalHammer", ArtNames.Hammer, "Hammers", 80);
        // Closes the info panel first, then runs the same handler as the header's edit button, so
        // the editor does not open with the info panel still up behind it.
        Button(bg, "EditButton", "Edit profile", 0, 160, 220, 58, ArtNames.ButtonBlue, () =>
        {
            lobby.OnCloseProfileInfo();
            lobby.OnClickProfileIcon();
        });
        lobby.profileInfoPanel = info;
        // Runs last, on a panel that already holds its frame, name and wallet rows.
        ProfileStatsSection.Build(info);

        lobby.ProfilePicPanel = BuildProfileEditor(screen);
    }

    /// <summary>Avatar columns of the profile editor's picture grid.</summary>
    private const int AvatarColumns = 4;

    /// <summary>
    /// The profile editor "ProfilePicPanel": the preview and name field on the left, the default
    /// picture and the built-in avatars on the right, the suggested names over the left side.
    /// </summary>
    private static SceneObject BuildProfileEditor(SceneObject screen)
    {
        // Filled in after ModalPanel returns; the close lambda reads it only when pressed. The
        // buttons further down pass method groups of the editor directly, which bind to the
        // instance at once, so they must come after AddComponent.
        UIManager? editor = null;
        var panel = ModalPanel(screen, "ProfilePicPanel", "Edit Profile", 900, 560, () => editor!.OnCloseDetailsPanel(), out var bg);
        editor = panel.AddComponent<UIManager>();
        editor.changeDetailsPanel = panel;

        Picture(bg, "PreviewFrame", ArtNames.AvatarFrame, -250, -96, 170, 170);
        var preview = Picture(bg, "SelectedProfilePic", ArtNames.DefaultAvatar, -250, -96, 144, 144);
        preview.CornerRadius = 72;
        editor.selectedProfilePic = preview;
        Label(bg, "NameCaption", "Your name", -250, 24, 320, 28, 20, Muted);
        var name = Input(bg, "NameField", "Your name", -250, 66, 340, 54, UIManager.MAX_NAME_LENGTH);
        editor.changeNameInput = name;
        // The input component and its owning object go into separate fields but are the same
        // control, so replacing the field means setting both.
        editor.alteredProfileNameGameobject = name.Owner;
        editor.openAvailableNamesButton = Button(bg, "NamesButton", "Suggest a name", -250, 134, 240, 48, ArtNames.ButtonPurple, editor.OpenAvailableNamesForChange, 19).Owner;
        editor.finalizeDisplayProfileChangesButton = Button(bg, "SaveButton", "Save", 0, 226, 220, 60, ArtNames.ButtonGreen, editor.OnSaveButtonClicked).Owner;

        Label(bg, "PicturesCaption", "Pick a picture", 190, -190, 380, 28, 20, Muted);
        var pictures = Node(bg, "ChangePicParent", 190, 10, 440, 340);
        editor.ChangePicParent = pictures;
        // The default picture goes first and is filtered out of the avatars, so it appears once.
        // The loop relies on this order: index 0 is what it treats as the default.
        var items = new List<string> { ArtNames.DefaultAvatar };
        items.AddRange(ArtNames.Avatars.Where(a => a != ArtNames.DefaultAvatar));
        for (int i = 0; i < items.Count; i++)
        {
            // Four columns centred on the parent give x -162, -54, 54 and 162, and integer
            // division gives rows at y -110, 0 and 110. Item 5 is column 1 of row 1, so it sits at
            // -54, 0. Three rows, or twelve pictures, fit the 340-high parent; a fourth would be
            // centred at 220, outside it.
            float x = (i % AvatarColumns - (AvatarColumns - 1) / 2f) * 108;
            float y = (i / AvatarColumns - 1) * 110;
            bool isDefault = i == 0;
            // An avatar's object carries its art name, and the selection handler receives that
            // object, so the name identifies the picture. The default gets a name of its own and a
            // separate handler.
            var item = Node(pictures, isDefault ? "DefaultPic" : items[i], x, y, 96, 96);
            item.AddComponent<Image>().Picture = ArtNames.AvatarFrame;
            var itemPicture = Picture(item, "Picture", items[i], 0, 0, 80, 80);
            itemPicture.CornerRadius = 40;
            // Larger than the 96-wide item, so the glow shows around its edge. It starts hidden,
            // which leaves no picture marked until the editor's code marks one.
            var highlight = Picture(item, "Highlight", ArtNames.TurnGlow, 0, 0, 112, 112, Gold);
            highlight.Owner.SetActive(false);
            // Declared inside the loop body, so each handler holds its own item rather than the
            // last one built.
            var captured = item;
            item.AddComponent<Button>().OnClick.AddListener(isDefault
                ? () => editor.SelectProfilePicDefault(captured)
                : () => editor.SelectProfilePic(captured));
            if (isDefault)
            {
                // The editor keeps the picture component of the default item, not the item itself,
                // so the placeholder's art can be reached without searching the grid.
                editor.placeHolderProfilePic = itemPicture;
                // A badge on the item, like the VIP badge on the header's picture.
                var badge = Picture(item, "Badge", ArtNames.ButtonGold, 0, 42, 76, 22, sliced: true).Owner;
                Label(badge, "Caption", "DEFAULT", 0, -1, 68, 18, 13, new Rgba(90, 40, 0), bold: true);
            }
        }

        // Over the whole left column while open, so nothing of the preview shows through.
        var names = Picture(bg, "ChangableNamesPanel", ArtNames.PanelDark, -250, 16, 390, 420, sliced: true).Owner;
        // Lets the panel's own background take pointer hits. Without it a press between two names
        // could reach the name field or the suggest button covered by the panel.
        names.GetComponent<Image>()!.RaycastTarget = true;
        Label(names, "Caption", "Pick a name", 0, -180, 340, 28, 20, Muted);
        var list = Node(names, "ChangeNameParent", 0, 20, 340, 350);
        editor.ChangeNameParent = list;
        // One button per suggested name, 44 apart from y -154. The eighth is centred at 154 and
        // ends at 173, just inside the 350-high list's half height of 175, so a longer list of
        // names needs a smaller step or a taller panel.
        for (int i = 0; i < UIManager.SuggestedNames.Count; i++)
        {
            // Created without a handler because the handler has to pass the button's own object,
            // which exists only after this call. The listener is added at the end of the loop
            // body.
            var suggestion = Button(list, "Name" + i, "", 0, -154 + i * 44, 320, 38, ArtNames.ButtonBlue, null, 19);
            // Relies on Button making its caption the first child. Anything inserted ahead of the
            // caption would make this cast-free lookup return null or another text.
            var caption = suggestion.Owner.GetChild(0).GetComponent<Text>()!;
            caption.Value = UIManager.SuggestedNames[i];
            caption.Bold = false;
            var captured = suggestion.Owner;
            suggestion.OnClick.AddListener(() => editor.SelectDisplayProfileNameText(captured));
        }
        names.SetActive(false);
        editor.changableNamesPanel = names;
        // Comes last because the editor's picture and name parents must be assigned and filled
        // before it goes through them.
        editor.UpdateListOfNameAndPics();
        return panel;
    }

    /// <summary>
    /// One wallet line of the profile info panel. rowName and valueName become object names, and
    /// the amount starts as "0" until it is found by that name and set.
    /// </summary>
    private static void InfoRow(SceneObject bg, string rowName, string valueName, string icon, string caption, float y)
    {
        var row = Node(bg, rowName, 90, y, 320, 50);
        Picture(row, "Icon", icon, -136, 0, 42, 42);
        Label(row, "Caption", caption, -40, 0, 140, 34, 22, Muted, TextAlign.Left);
        Label(row, valueName, "0", 90, 0, 150, 34, 26, Gold, TextAlign.Right, bold: true);
    }

    /// <summary>
    /// Stores each feature panel in its lobby field. Builders that take the lobby wire buttons to
    /// its methods; the free-chips, settings and private-table builders get only the screen, as
    /// their handlers live elsewhere.
    /// </summary>
    private static void BuildFeaturePanels(SceneObject screen, LobbyScript lobby)
    {
        lobby.SettingMenuPanel = SettingsPanelBuilder.Build(screen);
        lobby.FreeChipsPanel = BuildFreeChips(screen);
        lobby.FreeChipMailInboxPanel = BuildMailbox(screen, lobby);
        lobby.VedioRewardSuccessPanel = BuildVideoReward(screen, lobby);
        lobby.HammerConversionConformPanel = BuildHammerConversion(screen, lobby);
        lobby.purLuckCommingSoon = Shell(screen, "PurLuckCommingSoon", "Pure Luck", "Pure Luck tables open soon.", lobby.OnClosePureLuckCommingSoon);

        lobby.privateTablePanel = BuildPrivateTablePanel(screen);
    }

    /// <summary>
    /// The free-chips panel with <see cref="FreeChipsScript"/>: the own referral code, the
    /// invitation and the code entry, whose window and success window sit beside it.
    /// </summary>
    private static SceneObject BuildFreeChips(SceneObject screen)
    {
        // Assigned after the panel is made, as the script is added to that panel; the close lambda
        // reads it on the press.
        FreeChipsScript? free = null;
        var panel = ModalPanel(screen, "FreeChipsPanel", "Free Chips", 720, 470, () => free!.OnClosebuttonClicked(), out var bg);
        free = panel.AddComponent<FreeChipsScript>();
        Picture(bg, "Coins", ArtNames.CoinPile, -250, -70, 150, 112);
        Label(bg, "InfoText", "Share your code: a friend who enters it gets free chips and gold, and you get a mail of free chips.",
            84, -80, 470, 80, 21, Cream).Wrap = true;
        var box = Picture(bg, "CodeBox", ArtNames.InputBg, 0, 40, 420, 78, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        Label(box, "Caption", "YOUR CODE", 0, -24, 380, 22, 15, Muted, bold: true);
        var code = Label(box, "RefrrelCode", "", 0, 10, 380, 42, 34, Gold, bold: true);
        code.Outline = true;
        free.refrrelCode = code;
        // The x comes from FreeChipsScript, so the script and this layout agree on where the
        // invite button stands when the code-entry button at x 150 is beside it.
        var invite = Button(bg, "InviteButton", "Invite friends", FreeChipsScript.INVITE_X_BESIDE_CLAIM, 160, 260, 62, ArtNames.ButtonGreen, free.OnClickFreeChipsInviteButton, 22);
        free.inviteButton = invite.Owner;
        // Shifts the caption right to clear the share icon placed at -100.
        invite.Owner.Find("Text")!.LocalPosition = new Vector2(18, -2);
        Picture(invite.Owner, "Icon", ArtNames.IconShare, -100, -2, 34, 34);
        free.bonusBtn = Button(bg, "BonusButton", "Enter a code", 150, 160, 260, 62, ArtNames.ButtonBlue, free.OnClickClaimRefrrelBonus, 22);

        // A child of the screen, not of the free-chips panel, so hiding that panel does not hide
        // this window. Only the main panel is returned; this window and the success window are
        // reached through the script's fields.
        var entry = ModalPanel(screen, "ClaimBonusPopup", "Enter a Code", 600, 380, free.OnCloseEnterCodeWindow, out var ebg);
        Label(ebg, "InfoText", "Type the code a friend shared with you.", 0, -74, 520, 30, 22, Cream);
        // The server refuses a code from an account that has not played yet with a bare "try again":
        // the rule is said here, before the player meets that refusal.
        Label(ebg, "RuleText", "Play a game at a table first. One code per player.", 0, -40, 520, 26, 18, Muted);
        free.refrrelCodeTextInput = Input(ebg, "CodeField", "Friend's code", 0, 20, 360, 60, 9, digitsOnly: true);
        Button(ebg, "SubmitButton", "Claim", 0, 112, 200, 58, ArtNames.ButtonGold, free.OnClickRefrrelBonusButton);
        free.claimBonusPopup = entry;

        var success = ModalPanel(screen, "SuccessBonusPopup", "Bonus Claimed!", 600, 400, free.OnCloseSuccesBonusWindow, out var sbg);
        Picture(sbg, "Crown", ArtNames.WinnerCrown, 0, -92, 120, 90);
        GrantRow(sbg, "ChipsRow", ArtNames.Coin, "Chips", -2);
        GrantRow(sbg, "GoldRow", ArtNames.Gold, "Gold", 56);
        // The two amounts are direct children of "Bg", as the claim's answer fills them.
        Label(sbg, "FreeChipsText", "", 90, -2, 200, 40, 30, Gold, TextAlign.Right, bold: true);
        Label(sbg, "FreeGoldText", "", 90, 56, 200, 40, 30, Gold, TextAlign.Right, bold: true);
        Button(sbg, "OkButton", "Great!", 0, 140, 200, 58, ArtNames.ButtonGreen, free.OnCloseSuccesBonusWindow);
        free.SuccessBonusPopup = success;
        return panel;
    }

    /// <summary>
    /// Draws only background, icon and caption. The caller puts the amount on the frame itself at
    /// the same y, -2 for chips and 56 for gold, so a moved row needs its amount label moved with
    /// it.
    /// </summary>
    private static void GrantRow(SceneObject bg, string name, string icon, string caption, float y)
    {
        var row = Picture(bg, name, ArtNames.PanelGlass, 0, y, 420, 50, new Rgba(255, 255, 255, 60), sliced: true).Owner;
        Picture(row, "Icon", icon, -176, 0, 40, 40);
        Label(row, "Caption", caption, -60, 0, 160, 34, 24, Cream, TextAlign.Left);
    }

    /// <summary>The mailbox: five mail rows under "Bg/MsgPanel", each with its claim button, and the no-mail text.</summary>
    private static SceneObject BuildMailbox(SceneObject screen, LobbyScript lobby)
    {
        var panel = ModalPanel(screen, "FreeChipMailInboxPanel", "Mailbox", 700, 520, lobby.OnCloseMailBox, out var bg);
        var list = Node(bg, "MsgPanel", 0, 30, 640, 400);
        // The rows are a fixed pool, built once and hidden, so showing mail means filling and
        // activating rows rather than creating them. With five rows they sit 80 apart from -160 to
        // 160, which fits the 400-high list.
        for (int i = 0; i < LobbyScript.MAX_MAILS_SHOWN; i++)
        {
            var row = Picture(list, "Mail" + i, ArtNames.PanelGlass, 0, -160 + i * 80, 620, 70, new Rgba(255, 255, 255, 70), sliced: true).Owner;
            // Each row has its own claim script, and the claim button below passes that same row
            // back to it, so a claim acts on the row that was pressed.
            var mail = row.AddComponent<FreeInboxChips>();
            Picture(row, "Icon", ArtNames.IconMail, -270, 0, 44, 44, PaleGold);
            Label(row, "Text", "A friend joined with your code", -60, -12, 340, 28, 20, Cream, TextAlign.Left, bold: true);
            Label(row, "Amount", LobbyScript.displayChipsFormate(FreeChipsScript.MAIL_BONUS) + " chips", -60, 16, 340, 24, 18, Gold, TextAlign.Left);
            var captured = row;
            Button(row, "ClaimButton", "Claim", 236, 0, 130, 50, ArtNames.ButtonGreen, () => mail.OnClickBonus(captured), 21);
            row.SetActive(false);
        }
        var none = Label(bg, "NoMailText", "No mail yet. Invite friends with your code to get some!", 0, 40, 560, 70, 24, Muted);
        none.Wrap = true;
        // Attached to the text's object, so hiding or showing the text takes the icon with it.
        Picture(none.Owner, "Icon", ArtNames.IconMail, 0, -100, 96, 96, Muted);
        none.Owner.SetActive(false);
        return panel;
    }

    /// <summary>The reward window of a watched video: the chips in "Bg/FreeChipsText".</summary>
    private static SceneObject BuildVideoReward(SceneObject screen, LobbyScript lobby)
    {
        var panel = ModalPanel(screen, "VedioRewardSuccessPanel", "Watch & Win", 600, 380, lobby.OnCloseVedioRewardSuccessPopup, out var bg);
        Picture(bg, "Coins", ArtNames.CoinPile, 0, -64, 150, 112);
        Label(bg, "InfoText", "Thanks for watching! You won", 0, 24, 520, 30, 22, Cream);
        var chips = Label(bg, "FreeChipsText", "", 0, 70, 400, 50, 40, Gold, bold: true);
        chips.Outline = true;
        Button(bg, "OkButton", "Great!", 0, 140, 200, 58, ArtNames.ButtonGreen, lobby.OnCloseVedioRewardSuccessPopup);
        return panel;
    }

    /// <summary>The confirmation of the gold-to-hammer conversion.</summary>
    private static SceneObject BuildHammerConversion(SceneObject screen, LobbyScript lobby)
    {
        // The close button counts as a refusal: it runs the same cancel handler as "Cancel", and
        // only "Convert" reaches the conversion.
        var panel = ModalPanel(screen, "HammerConversionConformPanel", "Get Hammers", 620, 380, lobby.OnclickHammerConversionCancel, out var bg);
        Picture(bg, "Gold", ArtNames.Gold, -90, -60, 90, 90);
        Label(bg, "Arrow", "→", 0, -60, 60, 60, 48, PaleGold, bold: true);
        Picture(bg, "Hammer", ArtNames.Hammer, 90, -60, 90, 90);
        Label(bg, "InfoText", "Turn your gold into hammers for forced side shows? Gold left over stays in your wallet.", 0, 36, 540, 64, 21, Cream).Wrap = true;
        Button(bg, "NoButton", "Cancel", -120, 128, 200, 58, ArtNames.ButtonGrey, lobby.OnclickHammerConversionCancel);
        Button(bg, "YesButton", "Convert", 120, 128, 200, 58, ArtNames.ButtonGold, lobby.OnclickHammerConversionYes);
        return panel;
    }

    /// <summary>A panel of a lobby feature: a heading, one line of what it offers, and its close button.</summary>
    private static SceneObject Shell(SceneObject screen, string name, string heading, string line, Action onClose)
    {
        // The close button and "OK" share one action, so the panel has a single way of being
        // dismissed.
        var panel = ModalPanel(screen, name, heading, 620, 320, onClose, out var bg);
        Label(bg, "InfoText", line, 0, 10, 540, 80, 23, Cream).Wrap = true;
        Button(bg, "OkButton", "OK", 0, 104, 180, 56, ArtNames.ButtonGold, onClose);
        return panel;
    }

    /// <summary>
    /// Builds the timed bonus, the celebration and the lucky bonus. The first is driven by the
    /// lobby itself; the other two carry their own scripts, which own their close and collect
    /// handlers.
    /// </summary>
    private static void BuildBonusPopups(SceneObject screen, LobbyScript lobby)
    {
        var bonus = ModalPanel(screen, "BonusPopUp", "Timed Bonus", 600, 400, lobby.OnCloseBonusPopup, out var bg);
        Picture(bg, "Coins", ArtNames.CoinPile, 0, -52, 150, 112);
        var box = Picture(bg, "BonusBox", ArtNames.InputBg, 0, 50, 300, 64, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        Label(box, "Text", "", 0, 0, 280, 50, 38, Gold, bold: true).Outline = true;
        Label(bg, "InfoText", "Your free chips are ready!", 0, 102, 520, 30, 22, Cream);
        // Runs the same handler as the close button, so both ways out of the timed bonus have the
        // same effect.
        Button(bg, "CollectButton", "Collect", 0, 156, 220, 60, ArtNames.ButtonGreen, lobby.OnCloseBonusPopup);
        lobby.BonusPopUp = bonus;

        // No heading or close action is passed: the heading is a label set at run time, and the
        // close handler belongs to a script that can only be added afterwards. The panel therefore
        // gets its own close button, 34 in from the corner: 640 / 2 - 34 = 286 and 400 / 2 - 34 =
        // 166.
        var celebrate = ModalPanel(screen, "CelebratePopUp", null, 640, 400, null, out var cbg);
        var launch = celebrate.AddComponent<LaunchScript>();
        IconButton(cbg, "CloseButton", ArtNames.IconClose, 286, -166, 46, 46, launch.OnCloseCelebratePopup);
        Picture(cbg, "Star", ArtNames.WinnerCrown, 0, -118, 120, 90);
        Label(cbg, "HeadingText", "", 0, -40, 560, 50, 36, Gold, bold: true).Outline = true;
        Label(cbg, "InfoText", "", 0, 20, 560, 40, 24, Cream).Wrap = true;
        Label(cbg, "InfoText1", "", 0, 70, 560, 40, 24, Cream).Wrap = true;
        Button(cbg, "OkButton", "Hooray!", 0, 148, 200, 58, ArtNames.ButtonGold, launch.OnCloseCelebratePopup);
        // Parented to the panel rather than the frame and built inactive; the script keeps both
        // emitters so it can start them.
        launch.launchCrackers1 = Fireworks(celebrate, "Crackers1", -300, -120);
        launch.launchCrackers2 = Fireworks(celebrate, "Crackers2", 300, -120);
        lobby.celebratePopUp = celebrate;

        var lucky = ModalPanel(screen, "LuckyBonusPopup", null, 600, 400, null, out var lbg);
        // Closing and collecting are separate handlers here, unlike the timed bonus, so the two
        // buttons must not be swapped or merged.
        var live = lucky.AddComponent<LiveBonusPopup>();
        IconButton(lbg, "CloseButton", ArtNames.IconClose, 266, -166, 46, 46, live.OnCloseWindow);
        Label(lbg, "HeadingText", "", 0, -130, 520, 50, 34, Gold, bold: true).Outline = true;
        Label(lbg, "InfoText", "", 0, -72, 520, 50, 23, Cream).Wrap = true;
        var luckyBox = Picture(lbg, "BonusBox", ArtNames.InputBg, 0, 20, 320, 70, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        Picture(luckyBox, "Icon", ArtNames.Coin, -120, 0, 52, 52);
        Label(luckyBox, "LuckyChips", "", 20, 0, 240, 54, 38, Gold, bold: true).Outline = true;
        Button(lbg, "CollectButton", "Collect", 0, 130, 220, 60, ArtNames.ButtonGreen, live.OnClickCollectButton);
        lobby.luckyBonusPopup = lucky;
    }

    /// <summary>
    /// Builds one inactive sparkle emitter. Gravity has a positive y because y grows downwards, so
    /// sparks fall, and the end colour has alpha 0 so they fade out instead of vanishing abruptly.
    /// </summary>
    private static SceneObject Fireworks(SceneObject parent, string name, float x, float y)
    {
        var obj = Node(parent, name, x, y, 10, 10);
        var p = obj.AddComponent<Particles>();
        p.Picture = ArtNames.Sparkle;
        p.Rate = 40;
        p.BurstCount = 40;
        p.Lifetime = 1.4f;
        p.MinSpeed = 120;
        p.MaxSpeed = 320;
        p.Gravity = new Vector2(0, 220);
        p.StartColor = new Rgba(255, 220, 120);
        p.EndColor = new Rgba(255, 80, 160, 0);
        p.StartSize = 22;
        p.EndSize = 6;
        p.Spin = 180;
        obj.SetActive(false);
        return obj;
    }

    private static void BuildNotices(SceneObject screen, LobbyScript lobby)
    {
        lobby.NotEnoughChipsPanel = Notice(screen, "NotEnoughChipsPanel", "Not Enough Chips", ArtNames.CoinPile,
            "Your balance is too low for this table. Collect your timed bonus or pick a smaller boot.", lobby.OnClickNotEnoughChipsCloseBtn);
        lobby.BootedOutPanel = Notice(screen, "BootedOutPanel", "Seat Lost", ArtNames.IconClock,
            "You missed your turn twice in a row, so the dealer gave your seat to the next player.", lobby.OnCloseBootedOutPanel);
        lobby.LockedPanel = Notice(screen, "LockedPanel", "Table Locked", ArtNames.IconLock,
            "This boot opens once your balance is big enough for it. Try a smaller boot for now.", lobby.OnCloseLockedPanel);

        // Built without a close action, unlike the other notices, so the button given to the
        // player here is the one that reconnects.
        var lost = ModalPanel(screen, "DisconnectedPannel", "Connection Lost", 620, 340, null, out var bg);
        Picture(bg, "Icon", ArtNames.IconSignal, 0, -62, 64, 64, ErrorRed);
        Label(bg, "InfoText", "The connection to the tables was lost.", 0, 8, 540, 40, 24, Cream);
        Button(bg, "ReconnectButton", "Reconnect", 0, 100, 240, 62, ArtNames.ButtonGreen, lobby.OnReconnect);
        lobby.DisconnectedPannel = lost;
    }

    /// <summary>
    /// Common layout of the notices that only need acknowledging. The close button and "OK" both
    /// run onClose, so a notice's follow-up belongs in that one handler.
    /// </summary>
    private static SceneObject Notice(SceneObject screen, string name, string heading, string icon, string message, Action onClose)
    {
        var panel = ModalPanel(screen, name, heading, 620, 360, onClose, out var bg);
        Picture(bg, "Icon", icon, 0, -72, 84, 72);
        Label(bg, "InfoText", message, 0, 16, 540, 80, 23, Cream).Wrap = true;
        Button(bg, "OkButton", "OK", 0, 116, 180, 58, ArtNames.ButtonGold, onClose);
        return panel;
    }
}
