using System.Numerics;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using static Zephra.Client.Frontend.Ui.UiKit;
using ArtNames = Zephra.Client.Frontend.Ui.ArtNames;

namespace Zephra.Client.Frontend.Screens;

/// <summary>
/// Builds the lobby: the object "Lobby" carrying <see cref="LobbyScript"/> and
/// <see cref="RoomListScript"/>, with the header (avatar, name, wallet, bonus button, settings),
/// the animated strip, the five game-type tiles, the bottom bar (free chips, mailbox, video,
/// hammers, social button) and every panel and notice the lobby opens. Hidden until sign-in
/// succeeds. Main thread.
/// </summary>
public static partial class LobbyScreenBuilder
{
    public const string ScreenName = "Lobby";

    /// <summary>One game-type tile: object name, title, subtitle, background and its art.</summary>
    private sealed record Tile(string Name, string Title, string Subtitle, string Background, string[] Cards, string? Emblem);

    private static readonly Tile[] Tiles =
    [
        new("LimitTile", "Limit", "Classic table with chaal limits", ArtNames.ButtonGreen, ["ace_spade", "king_spade", "queen_spade"], null),
        new("NoLimitTile", "No Limit", "Raise as high as you dare", ArtNames.ButtonRed, ["ace_heart", "ace_diamond", "ace_club"], ArtNames.ChipStack),
        new("MuflisTile", "Muflis", "The lowest hand wins", ArtNames.ButtonPurple, ["two_club", "three_diamond", "five_heart"], null),
        new("PrivateTile", "Private", "Invite friends with a code", ArtNames.ButtonBlue, [], ArtNames.IconLock),
        new("PureLuckTile", "Pure Luck", "Blind bets only, big boots", ArtNames.ButtonGold, [ArtNames.CardBack, ArtNames.CardBack, ArtNames.CardBack], ArtNames.IconStar),
    ];

    /// <summary>Builds the lobby under <paramref name="root"/>, hidden. The bonus timer must sit on an object that stays active.</summary>
    public static LobbyScript Build(SceneObject root, LobbyBonusTimer bonusTimer)
    {
        var screen = Node(root, ScreenName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        // Hidden before the lobby's behaviour joins: it counts as existing (instance, port) only
        // once it is shown, and the receiver tells the sign-in screen apart by that.
        screen.SetActive(false);
        var lobby = screen.AddComponent<LobbyScript>();
        var rooms = screen.AddComponent<RoomListScript>();
        rooms.lobbyScreen = screen;
        lobby.bonusTimer = bonusTimer;

        Picture(screen, "Background", ArtNames.LobbyBackground, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        BuildHeader(screen, lobby);
        BuildStrip(screen, lobby);
        BuildTiles(screen, lobby);
        BuildBottomBar(screen, lobby);
        BuildBootPanels(screen, lobby);
        BuildProfilePanels(screen, lobby);
        BuildFeaturePanels(screen, lobby);
        BuildBonusPopups(screen, lobby);
        BuildNotices(screen, lobby);
        // The lock code the run starts with (or the last one the server sent) marks the boots at once.
        lobby.ApplyLockUnlockTables();
        return lobby;
    }

    private static void BuildHeader(SceneObject screen, LobbyScript lobby)
    {
        // Flush with the top of the screen: its frame is drawn whole in every window.
        var bar = Picture(screen, "Header", ArtNames.PanelGlass, 0, -314, 1260, 92, sliced: true).Owner;

        var avatar = IconButton(bar, "ProfileButton", ArtNames.AvatarFrame, -574, 0, 84, 84, lobby.OnClickProfileInfo).Owner;
        var picture = Picture(avatar, "Picture", ArtNames.DefaultAvatar, 0, 0, 70, 70);
        picture.CornerRadius = 35;
        lobby.profilePic = picture;
        var vip = Picture(avatar, "VipTag", ArtNames.VipBadge, 30, 32, 48, 26).Owner;
        vip.SetActive(false);
        lobby.vipTag = vip;

        lobby.profileName = Label(bar, "ProfileName", "", -418, -16, 210, 30, 24, Cream, TextAlign.Left, bold: true);
        var edit = Button(bar, "EditProfileButton", "Edit profile", -454, 20, 138, 30, ArtNames.ButtonPurple, lobby.OnClickProfileIcon, 16);
        edit.Owner.Find("Text")!.GetComponent<Text>()!.Bold = false;

        lobby.profileUserBallance = WalletPill(bar, "Chips", ArtNames.Coin, -150, new Rgba(255, 226, 120));
        lobby.profileUserGold = WalletPill(bar, "Gold", ArtNames.Gold, 62, new Rgba(255, 200, 90));
        lobby.profileUserHammer = WalletPill(bar, "Hammer", ArtNames.Hammer, 254, new Rgba(230, 230, 240));

        // "00:00:00" means the bonus is ready; until the server's first answer the time is unknown.
        // A countdown, not a button: it has no press, so it wears the wallet pills' look.
        var bonus = Picture(bar, "BonusButton", ArtNames.InputBg, 452, 0, 190, 64, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        // The countdown is the widget's first child.
        Label(bonus, "Text", LobbyScript.BONUS_UNKNOWN_TEXT, 24, 8, 128, 30, 24, new Rgba(255, 226, 120), bold: true).Outline = true;
        Label(bonus, "Caption", "NEXT BONUS", 20, -18, 140, 20, 14, Muted);
        Picture(bonus, "Icon", ArtNames.IconClock, -68, -2, 40, 40, new Rgba(255, 226, 120));
        lobby.bounsBtn = bonus;

        IconButton(bar, "SettingButton", ArtNames.IconSettings, 592, 0, 52, 52, lobby.OnClickSettingButton);
    }

    private static Text WalletPill(SceneObject bar, string name, string icon, float x, Rgba colour)
    {
        var pill = Picture(bar, name + "Pill", ArtNames.InputBg, x, 0, 190, 50, new Rgba(20, 12, 34, 230), sliced: true).Owner;
        Picture(pill, "Icon", icon, -78, 0, 46, 46);
        var text = Label(pill, "Amount", "0", 16, 0, 136, 36, 26, colour, bold: true);
        text.Outline = true;
        return text;
    }

    private static void BuildStrip(SceneObject screen, LobbyScript lobby)
    {
        var band = Picture(screen, "StripBand", null, 0, -246, 1280, 38, new Rgba(12, 6, 22, 170)).Owner;
        var holder = Node(band, "LobbyAnim", 0, 0, 1280, 38);
        // The running text is cut at the band's ends, not left to run past the screen's edges.
        var clip = holder.AddComponent<ScrollView>();
        clip.Vertical = false;
        clip.Interactable = false;
        var strip = Label(holder, "Strip",
            "Welcome to Zephra Teen Patti  ♠  Collect your timed bonus every few hours  ♥  Invite friends to a private table with a code  ♦  Muflis: the lowest hand takes the pot  ♣",
            700, 0, 1500, 34, 21, PaleGold);
        strip.ShrinkToFit = false;
        strip.Alignment = TextAlign.Left;
        strip.Owner.AddComponent<StripAnimation>();
        lobby.LobbyAnim = holder;
        lobby.initPosStripAnim = strip.Owner.LocalPosition;
    }

    private static void BuildTiles(SceneObject screen, LobbyScript lobby)
    {
        var row = Node(screen, "GameTypes", 0, 16, 1200, 330);
        Action[] handlers =
        [
            lobby.OnPlayNowButtonClicked, lobby.OnNoLimitButtonClicked, lobby.OnMuflisButtonClicked,
            lobby.OnPrivateTableClicked, lobby.OnPureLuckTableClicked,
        ];
        for (int i = 0; i < Tiles.Length; i++)
        {
            var t = Tiles[i];
            float x = (i - 2) * 236;
            var tile = Node(row, t.Name, x, 0, 218, 310);
            var bg = tile.AddComponent<Image>();
            bg.Picture = t.Background;
            bg.Sliced = true;
            tile.AddComponent<Button>().OnClick.AddListener(handlers[i]);
            Picture(tile, "Shine", ArtNames.PanelGlass, 0, -40, 196, 180, Rgba.White.WithAlpha(0.35f), sliced: true);
            for (int c = 0; c < t.Cards.Length; c++)
            {
                var card = Picture(tile, "Card" + c, t.Cards[c], (c - 1) * 44, -48 + Math.Abs(c - 1) * 8, 84, 120);
                card.Owner.Rotation = (c - 1) * 14;
            }
            if (t.Emblem is { } emblem)
            {
                float y = t.Cards.Length == 0 ? -46 : 14;
                float size = t.Cards.Length == 0 ? 120 : 64;
                Picture(tile, "Emblem", emblem, t.Cards.Length == 0 ? 0 : 62, y, size, size);
            }
            var title = Label(tile, "Title", t.Title, 0, 74, 200, 44, 36, Rgba.White, bold: true);
            title.Outline = true;
            title.OutlineColor = new Rgba(0, 0, 0, 160);
            Label(tile, "Subtitle", t.Subtitle, 0, 112, 196, 40, 17, Cream).Wrap = true;
        }
    }

    private static void BuildBottomBar(SceneObject screen, LobbyScript lobby)
    {
        var bar = Picture(screen, "BottomBar", ArtNames.PanelGlass, 0, 300, 1260, 100, sliced: true).Owner;
        BarButton(bar, "FreeChipsButton", "Free Chips", ArtNames.CoinPile, -440, ArtNames.ButtonPurple, lobby.OnClickFreeChipsPanel);
        BarButton(bar, "MailBoxButton", "Mailbox", ArtNames.IconMail, -200, ArtNames.ButtonBlue, lobby.OnClickMailBox);
        BarButton(bar, "VideoButton", "Watch & Win", ArtNames.IconVideo, 40, ArtNames.ButtonRed, lobby.OnClickVedioAdBtn);
        BarButton(bar, "HammerButton", "Get Hammers", ArtNames.Hammer, 280, ArtNames.ButtonGold, lobby.OnClickCoinsToHammerConverBtn);
        var social = Button(bar, "FbButton", LobbyScript.SIGN_IN_LABEL, 510, 0, 180, 64, ArtNames.ButtonBlue, lobby.OnClickFbButton, 22);
        social.Owner.Find("Text")!.LocalPosition = new Vector2(22, -2);
        Picture(social.Owner, "Icon", ArtNames.IconStar, -62, -2, 34, 34);
        lobby.fbBtn = social;
    }

    private static void BarButton(SceneObject bar, string name, string caption, string icon, float x, string picture, Action onClick)
    {
        var button = Button(bar, name, caption, x, 0, 214, 68, picture, onClick, 23);
        // The caption's box is the space right of the icon, so a larger text never runs into it.
        var text = button.Owner.Find("Text")!;
        text.LocalPosition = new Vector2(26, -2);
        text.Size = new Vector2(146, 48);
        Picture(button.Owner, "Icon", icon, -76, -2, 46, 46);
    }
}
