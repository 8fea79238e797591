namespace Zephra.Client.Frontend.Ui;

/// <summary>
/// Every picture name the client generates, in one place. Screens refer to pictures by these
/// names (an Image widget's picture name); the renderer looks them up in the texture catalogue.
/// </summary>
public static class ArtNames
{
    /// <summary>Rank names in ascending order (two ... ace), as they appear in card codes.</summary>
    public static readonly IReadOnlyList<string> Ranks = Enum.GetNames<Zephra.Protocol.RANKS>();

    /// <summary>Suit names in the order heart, spade, diamond, club, as they appear in card codes.</summary>
    public static readonly IReadOnlyList<string> Suits = Enum.GetNames<Zephra.Protocol.SUITS>();

    /// <summary>The card code and face picture name of a card, e.g. "ace_spade".</summary>
    public static string Card(string rank, string suit) => rank + Zephra.Protocol.CardCode.Separator + suit;

    /// <summary>All 52 card face names, by suit then rank.</summary>
    public static readonly IReadOnlyList<string> CardFaces =
        [.. Suits.SelectMany(s => Ranks.Select(r => Card(r, s)))];

    public const string CardBack = "card_back";

    /// <summary>Prefix of the four-colour deck's own faces (diamonds and clubs; hearts and spades look the same in both decks).</summary>
    private const string FourColourPrefix = "four_colour_";

    /// <summary>The faces that differ in the four-colour deck, by their classic name.</summary>
    public static readonly IReadOnlyDictionary<string, string> FourColourFaces = CardFaces
        .Where(face => Zephra.Protocol.CardCode.TryParse(face, out var card) && card.Suit is Zephra.Protocol.SUITS.diamond or Zephra.Protocol.SUITS.club)
        .ToDictionary(face => face, face => FourColourPrefix + face, StringComparer.Ordinal);

    /// <summary>
    /// The picture to draw for <paramref name="picture"/> in the chosen deck: in the four-colour
    /// deck a diamond or club face becomes its four-colour face; anything else is drawn as named.
    /// Screens always name the classic face (it is the card code).
    /// </summary>
    public static string InDeck(string picture, bool fourColour) =>
        fourColour && FourColourFaces.TryGetValue(picture, out var face) ? face : picture;

    /// <summary>Number of built-in avatars, named "pic0" onwards.</summary>
    public const int AvatarCount = 12;

    /// <summary>The built-in avatar names; "pic0" is the default picture.</summary>
    public static readonly IReadOnlyList<string> Avatars = [.. Enumerable.Range(0, AvatarCount).Select(i => "pic" + i)];

    public const string DefaultAvatar = "pic0";

    // Chips: one colour per value band, plus a stack for the pot.
    public const string ChipRed = "chip_red";
    public const string ChipBlue = "chip_blue";
    public const string ChipGreen = "chip_green";
    public const string ChipBlack = "chip_black";
    public const string ChipPurple = "chip_purple";
    public const string ChipGold = "chip_gold";
    public const string ChipStack = "chip_stack";
    public static readonly IReadOnlyList<string> Chips = [ChipRed, ChipBlue, ChipGreen, ChipBlack, ChipPurple, ChipGold];

    // Wallet currencies.
    public const string Coin = "coin";
    public const string CoinPile = "coin_pile";
    public const string Gold = "gold";
    public const string Hammer = "hammer";

    // Seat badges and table marks.
    public const string DealerBadge = "dealer_badge";
    public const string SeenBadge = "seen_badge";
    public const string PackedBadge = "packed_badge";
    public const string SideShowAccept = "sideshow_accept";
    public const string SideShowReject = "sideshow_reject";
    public const string WinnerStar = "winner_star";
    public const string WinnerCrown = "winner_crown";
    public const string WinnerBanner = "winner_banner";
    public const string VipBadge = "vip_badge";
    public const string TimerRing = "timer_ring";
    public const string TurnGlow = "turn_glow";
    public const string AvatarFrame = "avatar_frame";
    public const string SeatPlate = "seat_plate";
    public const string BetBox = "bet_box";
    public const string PotBox = "pot_box";
    public const string ChatBubble = "chat_bubble";
    public const string ChatBubbleLowerRight = "chat_bubble_lower_right";
    public const string ChatBubbleUpperLeft = "chat_bubble_upper_left";
    public const string ChatBubbleUpperRight = "chat_bubble_upper_right";
    public const string SideShowDot = "sideshow_dot";
    public const string ShowMarker = "show_marker";
    public const string HammerBlast = "hammer_blast";
    public const string Sparkle = "sparkle";
    public const string Confetti = "confetti";
    public const string EmptySeat = "empty_seat";

    // Table and screen backgrounds.
    public const string TableFelt = "table_felt";
    public const string TableFeltRed = "table_felt_red";
    public const string TableBackground = "table_bg";
    public const string LobbyBackground = "lobby_bg";
    public const string LoadingBackground = "loading_bg";
    public const string Logo = "logo";

    // Buttons (nine-slice) and panels.
    public const string ButtonGreen = "button_green";
    public const string ButtonRed = "button_red";
    public const string ButtonBlue = "button_blue";
    public const string ButtonGold = "button_gold";
    public const string ButtonPurple = "button_purple";
    public const string ButtonGrey = "button_grey";
    public static readonly IReadOnlyList<string> Buttons = [ButtonGreen, ButtonRed, ButtonBlue, ButtonGold, ButtonPurple, ButtonGrey];
    public const string PanelDark = "panel_dark";
    public const string PanelHeader = "panel_header";
    public const string PanelGlass = "panel_glass";
    public const string ToastBg = "toast_bg";
    public const string InputBg = "input_bg";
    public const string BarTrack = "bar_track";
    public const string BarFill = "bar_fill";
    public const string White = "white";
    public const string Disc = "disc";
    public const string ToggleOn = "toggle_on";
    public const string ToggleOff = "toggle_off";
    public const string CheckBox = "check_box";
    public const string SliderKnob = "slider_knob";

    // Gifts: each picture's name is the gift's name on the wire.
    public const string GiftRose = Zephra.Protocol.GiftPrices.Rose;
    public const string GiftCake = Zephra.Protocol.GiftPrices.Cake;
    public const string GiftDrink = Zephra.Protocol.GiftPrices.Drink;
    public const string GiftDiamond = Zephra.Protocol.GiftPrices.Diamond;
    public const string GiftKiss = Zephra.Protocol.GiftPrices.Kiss;
    public const string GiftBear = Zephra.Protocol.GiftPrices.Bear;
    public const string GiftTomato = Zephra.Protocol.GiftPrices.Tomato;
    public const string GiftEgg = Zephra.Protocol.GiftPrices.Egg;
    public const string GiftDonkey = Zephra.Protocol.GiftPrices.Donkey;
    public static readonly IReadOnlyList<string> Gifts = [GiftRose, GiftCake, GiftDrink, GiftDiamond, GiftKiss, GiftBear, GiftTomato, GiftEgg, GiftDonkey];

    // Icons (white-on-transparent glyph pictures, tinted by the screen).
    public const string IconSoundOn = "icon_sound_on";
    public const string IconSoundOff = "icon_sound_off";
    public const string IconVibrationOn = "icon_vibration_on";
    public const string IconVibrationOff = "icon_vibration_off";
    public const string IconSettings = "icon_settings";
    public const string IconBack = "icon_back";
    public const string IconClose = "icon_close";
    public const string IconChat = "icon_chat";
    public const string IconGift = "icon_gift";
    public const string IconInfo = "icon_info";
    public const string IconPlus = "icon_plus";
    public const string IconMinus = "icon_minus";
    public const string IconMail = "icon_mail";
    public const string IconShare = "icon_share";
    public const string IconLock = "icon_lock";
    public const string IconUser = "icon_user";
    public const string IconVideo = "icon_video";
    public const string IconSignal = "icon_signal";
    public const string IconClock = "icon_clock";
    public const string IconCheck = "icon_check";
    public const string IconStar = "icon_star";
    public const string IconMenu = "icon_menu";
}
