using System.Numerics;
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

// The lobby's panels: the four boot panels, the profile panels, the panels of the lobby's other
// buttons, the bonus and event popups, and the notices.
public static partial class LobbyScreenBuilder
{
    private static readonly string[] BootChips =
        [ArtNames.ChipRed, ArtNames.ChipBlue, ArtNames.ChipGreen, ArtNames.ChipBlack, ArtNames.ChipPurple, ArtNames.ChipGold];

    private static void BuildBootPanels(SceneObject screen, LobbyScript lobby)
    {
        lobby.playNowSelectBootPanel = BootPanel<PlayNowSelectScript>(screen, "PlayNowSelectBootPanel", "Limit Table", "Pick your boot: every player puts it in when the cards are dealt.");
        lobby.noLimitSelectBootPanel = BootPanel<NoLimitBootSelect>(screen, "NoLimitSelectBootPanel", "No Limit Table", "No chaal limit: the pot grows as high as the players dare.");
        lobby.muflisSelectBootPanel = BootPanel<MuflisBootSelect>(screen, "MuflisSelectBootPanel", "Muflis Table", "Everything is upside down: the lowest hand wins the pot.");
        lobby.pureLuckSelectBootPanel = BootPanel<PureLuckBootSelect>(screen, "PureLuckSelectBootPanel", "Pure Luck Table", "Blind bets only, nobody sees their cards: crore boots for high rollers.");
    }

    private static SceneObject BootPanel<T>(SceneObject screen, string name, string heading, string blurb) where T : BootSelectPanel, new()
    {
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
            int inRow = Math.Min(columns, buttons.Count - row * columns);
            float x = (col - (inRow - 1) / 2f) * 236;
            float y = -50 + row * 170;
            BootButton(frame, b, x, y, BootChips[i % BootChips.Length], script.HandlerFor(b.BootType));
        }
        return panel;
    }

    private static void BootButton(SceneObject frame, BootButton boot, float x, float y, string chip, Action onClick)
    {
        var tile = Node(frame, boot.ButtonName, x, y, 212, 150);
        var bg = tile.AddComponent<Image>();
        bg.Picture = ArtNames.PanelGlass;
        bg.Sliced = true;
        bg.Color = new Rgba(255, 240, 210);
        tile.AddComponent<Button>().OnClick.AddListener(onClick);
        Picture(tile, "Chip", chip, -58, -8, 80, 80);
        var amount = Label(tile, "Amount", LobbyScript.getCurrencyWithDenotaions(boot.Boot), 34, -20, 120, 44, 36, Gold, bold: true);
        amount.Outline = true;
        Label(tile, "Caption", boot.BootType == GAME_BOOT_TYPE.Boot_500_fixed ? "FIXED BOOT" : "BOOT", 34, 16, 120, 22, 16, Cream, bold: true);
        Label(tile, "MinBalance", "Balance above " + LobbyScript.getCurrencyWithDenotaions(boot.Boot), 0, 54, 196, 24, 15, Muted);

        // Shown while the lock code locks this boot.
        var lockMark = Picture(tile, "Lock", null, 0, 0, 212, 150, new Rgba(14, 8, 24, 232)).Owner;
        lockMark.GetComponent<Image>()!.CornerRadius = 16;
        Picture(lockMark, "Icon", ArtNames.IconLock, 0, -14, 56, 56, Gold);
        Label(lockMark, "Text", "LOCKED", 0, 38, 160, 26, 20, Gold, bold: true);
        lockMark.SetActive(false);
    }

    private static void BuildProfilePanels(SceneObject screen, LobbyScript lobby)
    {
        var info = ModalPanel(screen, "ProfileInfoPanel", "My Profile", 620, 430, lobby.OnCloseProfileInfo, out var bg);
        Picture(bg, "ProfileFrame", ArtNames.AvatarFrame, -180, -40, 150, 150);
        var icon = Picture(bg, "ProfileIcon", ArtNames.DefaultAvatar, -180, -40, 126, 126);
        icon.CornerRadius = 63;
        Label(bg, "UserName", "", 90, -100, 320, 40, 30, Cream, TextAlign.Left, bold: true);
        InfoRow(bg, "ProfileChilps", "TotalChips", ArtNames.Coin, "Chips", -40);
        InfoRow(bg, "ProfileGold", "TotalGold", ArtNames.Gold, "Gold", 20);
        InfoRow(bg, "ProfileHammer", "TotalHammer", ArtNames.Hammer, "Hammers", 80);
        Button(bg, "EditButton", "Edit profile", 0, 160, 220, 58, ArtNames.ButtonBlue, () =>
        {
            lobby.OnCloseProfileInfo();
            lobby.OnClickProfileIcon();
        });
        lobby.profileInfoPanel = info;
        ProfileStatsSection.Build(info);

        var picker = ModalPanel(screen, "ProfilePicPanel", "Edit Profile", 620, 340, lobby.OnCloseProfileIconPanel, out var pickerBg);
        Label(pickerBg, "InfoText", "Pick the name and picture the other players see at your seat.", 0, -60, 540, 56, 22, Cream).Wrap = true;
        Input(pickerBg, "NameField", "Your name", 0, 12, 420, 56, 19);
        Button(pickerBg, "OkButton", "OK", 0, 104, 180, 56, ArtNames.ButtonGold, lobby.OnCloseProfileIconPanel);
        lobby.ProfilePicPanel = picker;
    }

    private static void InfoRow(SceneObject bg, string rowName, string valueName, string icon, string caption, float y)
    {
        var row = Node(bg, rowName, 90, y, 320, 50);
        Picture(row, "Icon", icon, -136, 0, 42, 42);
        Label(row, "Caption", caption, -40, 0, 140, 34, 22, Muted, TextAlign.Left);
        Label(row, valueName, "0", 90, 0, 150, 34, 26, Gold, TextAlign.Right, bold: true);
    }

    private static void BuildFeaturePanels(SceneObject screen, LobbyScript lobby)
    {
        lobby.SettingMenuPanel = Shell(screen, "SettingMenuPanel", "Settings", "Sound, vibration and your account.", lobby.OnCloseSettingMenu);
        lobby.FreeChipsPanel = Shell(screen, "FreeChipsPanel", "Free Chips", "Invite friends with your referral code and both of you get chips.", () => lobby.FreeChipsPanel!.SetActive(false));
        lobby.FreeChipMailInboxPanel = Shell(screen, "FreeChipMailInboxPanel", "Mailbox", "Chips your friends sent you wait here.", lobby.OnCloseMailBox);
        lobby.VedioRewardSuccessPanel = Shell(screen, "VedioRewardSuccessPanel", "Watch & Win", "Watch a short video to earn free chips.", lobby.OnCloseVedioRewardSuccessPopup);
        lobby.HammerConversionConformPanel = Shell(screen, "HammerConversionConformPanel", "Get Hammers", "Turn gold into hammers for forced side shows.", () => lobby.HammerConversionConformPanel!.SetActive(false));
        lobby.purLuckCommingSoon = Shell(screen, "PurLuckCommingSoon", "Pure Luck", "Pure Luck tables open soon.", lobby.OnClosePureLuckCommingSoon);

        lobby.privateTablePanel = BuildPrivateTablePanel(screen);
    }

    /// <summary>A panel of a lobby feature: a heading, one line of what it offers, and its close button.</summary>
    private static SceneObject Shell(SceneObject screen, string name, string heading, string line, Action onClose)
    {
        var panel = ModalPanel(screen, name, heading, 620, 320, onClose, out var bg);
        Label(bg, "InfoText", line, 0, 10, 540, 80, 23, Cream).Wrap = true;
        Button(bg, "OkButton", "OK", 0, 104, 180, 56, ArtNames.ButtonGold, onClose);
        return panel;
    }

    private static void BuildBonusPopups(SceneObject screen, LobbyScript lobby)
    {
        var bonus = ModalPanel(screen, "BonusPopUp", "Timed Bonus", 600, 400, lobby.OnCloseBonusPopup, out var bg);
        Picture(bg, "Coins", ArtNames.CoinPile, 0, -52, 150, 112);
        var box = Picture(bg, "BonusBox", ArtNames.InputBg, 0, 50, 300, 64, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        Label(box, "Text", "", 0, 0, 280, 50, 38, Gold, bold: true).Outline = true;
        Label(bg, "InfoText", "Your free chips are ready!", 0, 102, 520, 30, 22, Cream);
        Button(bg, "CollectButton", "Collect", 0, 156, 220, 60, ArtNames.ButtonGreen, lobby.OnCloseBonusPopup);
        lobby.BonusPopUp = bonus;

        var celebrate = ModalPanel(screen, "CelebratePopUp", null, 640, 400, null, out var cbg);
        var launch = celebrate.AddComponent<LaunchScript>();
        IconButton(cbg, "CloseButton", ArtNames.IconClose, 286, -166, 46, 46, launch.OnCloseCelebratePopup);
        Picture(cbg, "Star", ArtNames.WinnerCrown, 0, -118, 120, 90);
        Label(cbg, "HeadingText", "", 0, -40, 560, 50, 36, Gold, bold: true).Outline = true;
        Label(cbg, "InfoText", "", 0, 20, 560, 40, 24, Cream).Wrap = true;
        Label(cbg, "InfoText1", "", 0, 70, 560, 40, 24, Cream).Wrap = true;
        Button(cbg, "OkButton", "Hooray!", 0, 148, 200, 58, ArtNames.ButtonGold, launch.OnCloseCelebratePopup);
        launch.launchCrackers1 = Fireworks(celebrate, "Crackers1", -300, -120);
        launch.launchCrackers2 = Fireworks(celebrate, "Crackers2", 300, -120);
        lobby.celebratePopUp = celebrate;

        var lucky = ModalPanel(screen, "LuckyBonusPopup", null, 600, 400, null, out var lbg);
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

        var lost = ModalPanel(screen, "DisconnectedPannel", "Connection Lost", 620, 340, null, out var bg);
        Picture(bg, "Icon", ArtNames.IconSignal, 0, -62, 64, 64, ErrorRed);
        Label(bg, "InfoText", "The connection to the tables was lost.", 0, 8, 540, 40, 24, Cream);
        Button(bg, "ReconnectButton", "Reconnect", 0, 100, 240, 62, ArtNames.ButtonGreen, lobby.OnReconnect);
        lobby.DisconnectedPannel = lost;
    }

    private static SceneObject Notice(SceneObject screen, string name, string heading, string icon, string message, Action onClose)
    {
        var panel = ModalPanel(screen, name, heading, 620, 360, onClose, out var bg);
        Picture(bg, "Icon", icon, 0, -72, 84, 72);
        Label(bg, "InfoText", message, 0, 16, 540, 80, 23, Cream).Wrap = true;
        Button(bg, "OkButton", "OK", 0, 116, 180, 58, ArtNames.ButtonGold, onClose);
        return panel;
    }
}
