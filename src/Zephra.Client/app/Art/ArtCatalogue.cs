/*
 * Lists a recipe for each generated picture: its name, canvas width and height, the callback that
 * paints it and, for some, nine-slice borders. Build runs once, at the first use of All or Find,
 * and the index by name is made from that same list, so both hand out the same recipe objects.
 * Nothing is painted here; the callbacks run when a caller renders a recipe. The order of the list
 * is part of its contract, with the four-colour faces kept at the end.
 */
using Zephra.Client.Frontend.Ui;

namespace Zephra.Client.App.Art;

/// <summary>
/// The recipe of every generated picture, by name. Building the list is cheap; rendering is done
/// by the texture catalogue at start-up or by the gallery.
/// </summary>
public static class ArtCatalogue
{
    /// <summary>
    /// Lazy runs Build once even when several threads ask together. If Build throws, the exception
    /// is kept and thrown again at every later access.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ArtRecipe>> Recipes = new(Build);
    /// <summary>
    /// ToDictionary throws on a repeated name, so names must be unique across all the groups in
    /// Build; the match is case-sensitive. The factory reads Recipes only when first used, so the
    /// order of these two fields does not matter.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, ArtRecipe>> ByName =
        new(() => Recipes.Value.ToDictionary(s => s.Name, StringComparer.Ordinal));

    /// <summary>Every picture, cards first (the four-colour deck's own faces last).</summary>
    public static IReadOnlyList<ArtRecipe> All => Recipes.Value;

    /// <summary>The recipe of a picture, or null for an unknown name.</summary>
    public static ArtRecipe? Find(string name) => ByName.Value.GetValueOrDefault(name);

    /// <summary>
    /// Adds the groups in the order they are to be listed. Each callback captures only what it
    /// needs to paint later, so building the list allocates no canvas.
    /// </summary>
    private static IReadOnlyList<ArtRecipe> Build()
    {
        var list = new List<ArtRecipe>();
        for (int s = 0; s < ArtNames.Suits.Count; s++)
        {
            for (int r = 0; r < ArtNames.Ranks.Count; r++)
            {
                // A copy for each pass: the callbacks run after the loop has ended and share r, so
                // capturing r would give every face the final count as its rank.
                int rank = r;
                var suit = SuitOf(ArtNames.Suits[s]);
                // The rank passed to Face is the zero-based position in ArtNames.Ranks.
                list.Add(new ArtRecipe(ArtNames.Card(ArtNames.Ranks[r], ArtNames.Suits[s]), CardArt.Width, CardArt.Height, c => CardArt.Face(c, rank, suit)));
            }
        }
        list.Add(new ArtRecipe(ArtNames.CardBack, CardArt.Width, CardArt.Height, CardArt.Back));
        for (int i = 0; i < ArtNames.Avatars.Count; i++)
        {
            // Looks repeat when there are more avatars than looks: with 8 looks, avatar 9 would
            // take look 1.
            var look = AvatarArt.Looks[i % AvatarArt.Looks.Count];
            list.Add(new ArtRecipe(ArtNames.Avatars[i], AvatarArt.Size, AvatarArt.Size, c => AvatarArt.Paint(c, look)));
        }
        // The names come from the colour table, so a colour added there becomes a picture without
        // a change here. The hex values are converted inside the callback, so a malformed one
        // shows up at rendering and not while the list is built.
        foreach (var (name, (face, inlay)) in TokenArt.ChipColours)
        {
            list.Add(new ArtRecipe(name, TokenArt.ChipSize, TokenArt.ChipSize, c => TokenArt.Chip(c, ColorF.Hex(face), ColorF.Hex(inlay))));
        }

        list.Add(new ArtRecipe(ArtNames.ChipStack, 164, 180, TokenArt.ChipStack));
        // Coin takes more than a canvas, so the lambda fixes its numbers for this 96 x 96 picture;
        // another canvas size needs other numbers.
        list.Add(new ArtRecipe(ArtNames.Coin, 96, 96, c => TokenArt.Coin(c, 48, 46, 42)));
        list.Add(new ArtRecipe(ArtNames.CoinPile, 128, 128, TokenArt.CoinPile));
        list.Add(new ArtRecipe(ArtNames.Gold, 128, 128, TokenArt.GoldBars));
        list.Add(new ArtRecipe(ArtNames.Hammer, 128, 128, TokenArt.Hammer));

        list.Add(new ArtRecipe(ArtNames.DealerBadge, 64, 64, BadgeArt.Dealer));
        list.Add(new ArtRecipe(ArtNames.SeenBadge, 132, 52, BadgeArt.Seen));
        list.Add(new ArtRecipe(ArtNames.PackedBadge, 150, 52, BadgeArt.Packed));
        list.Add(new ArtRecipe(ArtNames.SideShowAccept, 72, 72, BadgeArt.Accept));
        list.Add(new ArtRecipe(ArtNames.SideShowReject, 72, 72, BadgeArt.Reject));
        list.Add(new ArtRecipe(ArtNames.WinnerStar, 128, 128, BadgeArt.Star));
        list.Add(new ArtRecipe(ArtNames.WinnerCrown, 128, 112, BadgeArt.Crown));
        list.Add(new ArtRecipe(ArtNames.WinnerBanner, 300, 96, BadgeArt.Banner));
        list.Add(new ArtRecipe(ArtNames.VipBadge, 110, 52, BadgeArt.Vip));
        list.Add(new ArtRecipe(ArtNames.TimerRing, 160, 160, BadgeArt.TimerRing));
        list.Add(new ArtRecipe(ArtNames.TurnGlow, 220, 220, BadgeArt.TurnGlow));
        list.Add(new ArtRecipe(ArtNames.AvatarFrame, 160, 160, BadgeArt.AvatarFrame));
        // Opposite borders must leave a middle to stretch: here 22 + 22 of 180 leaves 136 across,
        // and 22 + 26 of 64 leaves 16 down.
        list.Add(new ArtRecipe(ArtNames.SeatPlate, 180, 64, BadgeArt.SeatPlate, new NineSlice(22, 22, 22, 26)));
        list.Add(new ArtRecipe(ArtNames.BetBox, 120, 44, BadgeArt.BetBox, new NineSlice(20, 18, 20, 22)));
        list.Add(new ArtRecipe(ArtNames.PotBox, 220, 60, BadgeArt.PotBox, new NineSlice(28, 24, 28, 28)));
        // The borders of the four bubbles mirror each other with the tail: tailRight swaps the
        // first and third numbers, 50 and 24, and tailUp swaps the second and fourth, 20 and 30. A
        // change to one bubble's borders has to be mirrored in the other three.
        list.Add(new ArtRecipe(ArtNames.ChatBubble, 200, 84, c => BadgeArt.ChatBubble(c, tailRight: false, tailUp: false), new NineSlice(50, 20, 24, 30)));
        list.Add(new ArtRecipe(ArtNames.ChatBubbleLowerRight, 200, 84, c => BadgeArt.ChatBubble(c, tailRight: true, tailUp: false), new NineSlice(24, 20, 50, 30)));
        list.Add(new ArtRecipe(ArtNames.ChatBubbleUpperLeft, 200, 84, c => BadgeArt.ChatBubble(c, tailRight: false, tailUp: true), new NineSlice(50, 30, 24, 20)));
        list.Add(new ArtRecipe(ArtNames.ChatBubbleUpperRight, 200, 84, c => BadgeArt.ChatBubble(c, tailRight: true, tailUp: true), new NineSlice(24, 30, 50, 20)));
        list.Add(new ArtRecipe(ArtNames.SideShowDot, 32, 32, BadgeArt.Dot));
        list.Add(new ArtRecipe(ArtNames.ShowMarker, 96, 96, BadgeArt.ShowMarker));
        list.Add(new ArtRecipe(ArtNames.HammerBlast, 192, 192, BadgeArt.Blast));
        list.Add(new ArtRecipe(ArtNames.Sparkle, 48, 48, BadgeArt.Sparkle));
        list.Add(new ArtRecipe(ArtNames.Confetti, 16, 16, BadgeArt.Confetti));
        list.Add(new ArtRecipe(ArtNames.EmptySeat, 140, 140, BadgeArt.EmptySeat));

        list.Add(new ArtRecipe(ArtNames.TableBackground, SceneArt.ScreenWidth, SceneArt.ScreenHeight, SceneArt.TableBackground));
        list.Add(new ArtRecipe(ArtNames.LobbyBackground, SceneArt.ScreenWidth, SceneArt.ScreenHeight, SceneArt.LobbyBackground));
        list.Add(new ArtRecipe(ArtNames.LoadingBackground, SceneArt.ScreenWidth, SceneArt.ScreenHeight, SceneArt.LoadingBackground));
        // Both felts have the same size, so one can take the other's place without a change of
        // layout.
        list.Add(new ArtRecipe(ArtNames.TableFelt, 1120, 580, SceneArt.GreenTable));
        list.Add(new ArtRecipe(ArtNames.TableFeltRed, 1120, 580, SceneArt.RedTable));
        list.Add(new ArtRecipe(ArtNames.Logo, 640, 300, SceneArt.Logo));

        // All button colours share one size and one set of borders; as with the chips, the names
        // come from the table and the hex value is converted when painting.
        foreach (var (name, colour) in UiArt.ButtonColours)
        {
            list.Add(new ArtRecipe(name, 240, 88, c => UiArt.Button(c, ColorF.Hex(colour)), new NineSlice(32, 30, 32, 34)));
        }

        list.Add(new ArtRecipe(ArtNames.PanelDark, 240, 240, UiArt.PanelDark, new NineSlice(48, 48, 48, 48)));
        list.Add(new ArtRecipe(ArtNames.PanelHeader, 320, 72, UiArt.PanelHeader, new NineSlice(30, 26, 30, 30)));
        list.Add(new ArtRecipe(ArtNames.PanelGlass, 120, 120, UiArt.PanelGlass, new NineSlice(24, 24, 24, 24)));
        list.Add(new ArtRecipe(ArtNames.ToastBg, 200, 64, UiArt.Toast, new NineSlice(30, 26, 30, 30)));
        list.Add(new ArtRecipe(ArtNames.InputBg, 200, 60, UiArt.Input, new NineSlice(20, 20, 20, 20)));
        list.Add(new ArtRecipe(ArtNames.BarTrack, 200, 36, UiArt.BarTrack, new NineSlice(18, 16, 18, 16)));
        // The tightest slice here: 12 + 14 of 28 leaves only 2 rows to stretch, so a lower canvas
        // would need smaller borders.
        list.Add(new ArtRecipe(ArtNames.BarFill, 200, 28, UiArt.BarFill, new NineSlice(14, 12, 14, 12)));
        // The on and off pictures differ only in the flag fixed by each lambda and keep the same
        // size, so switching does not move anything.
        list.Add(new ArtRecipe(ArtNames.ToggleOn, 120, 60, c => UiArt.Toggle(c, true)));
        list.Add(new ArtRecipe(ArtNames.ToggleOff, 120, 60, c => UiArt.Toggle(c, false)));
        list.Add(new ArtRecipe(ArtNames.CheckBox, 48, 48, UiArt.CheckBox));
        list.Add(new ArtRecipe(ArtNames.SliderKnob, 48, 48, UiArt.SliderKnob));
        list.Add(new ArtRecipe(ArtNames.White, 8, 8, UiArt.White, new NineSlice(2, 2, 2, 2)));
        list.Add(new ArtRecipe(ArtNames.Disc, 64, 64, UiArt.Disc));

        (string Name, Action<Canvas> Paint)[] gifts =
        [
            (ArtNames.GiftRose, GiftArt.Rose), (ArtNames.GiftCake, GiftArt.Cake), (ArtNames.GiftDrink, GiftArt.Drink),
            (ArtNames.GiftDiamond, GiftArt.Diamond), (ArtNames.GiftKiss, GiftArt.Kiss), (ArtNames.GiftBear, GiftArt.Bear),
            (ArtNames.GiftTomato, GiftArt.Tomato), (ArtNames.GiftEgg, GiftArt.Egg), (ArtNames.GiftDonkey, GiftArt.Donkey),
        ];
        // Gifts share one square size and their painters already take a canvas, so each is passed
        // on as it is and a new gift needs only a row in the table.
        foreach (var (name, paint) in gifts)
        {
            list.Add(new ArtRecipe(name, GiftArt.Size, GiftArt.Size, paint));
        }

        (string Name, Func<VectorPath> Shape)[] icons =
        [
            (ArtNames.IconSoundOn, IconArt.SoundOn), (ArtNames.IconSoundOff, IconArt.SoundOff),
            (ArtNames.IconVibrationOn, IconArt.VibrationOn), (ArtNames.IconVibrationOff, IconArt.VibrationOff),
            (ArtNames.IconSettings, IconArt.Gear), (ArtNames.IconBack, IconArt.Back), (ArtNames.IconClose, IconArt.Close),
            (ArtNames.IconChat, IconArt.Chat), (ArtNames.IconGift, IconArt.Gift), (ArtNames.IconInfo, IconArt.Info),
            (ArtNames.IconPlus, IconArt.Plus), (ArtNames.IconMinus, IconArt.Minus), (ArtNames.IconMail, IconArt.Mail),
            (ArtNames.IconShare, IconArt.Share), (ArtNames.IconLock, IconArt.Lock), (ArtNames.IconUser, IconArt.User),
            (ArtNames.IconVideo, IconArt.Video), (ArtNames.IconSignal, IconArt.Signal), (ArtNames.IconClock, IconArt.Clock),
            (ArtNames.IconCheck, IconArt.CheckMark), (ArtNames.IconStar, IconArt.StarShape), (ArtNames.IconMenu, IconArt.Menu),
        ];
        foreach (var (name, shape) in icons)
        {
            // The shape function is handed on and not called, so no icon path is built until the
            // icon is painted.
            list.Add(new ArtRecipe(name, IconArt.Size, IconArt.Size, c => IconArt.Icon(c, shape)));
        }
        // Last, so that the four-colour deck, which only the preference asks for, never holds up the rest.
        foreach (var (classic, fourColour) in ArtNames.FourColourFaces)
        {
            // Rank and suit are recovered from the classic card's name, because the pair holds
            // only the two names.
            Zephra.Protocol.CardCode.TryParse(classic, out var card);
            // The suit passes through its enum member's text, so those member names must be
            // exactly the lower-case words SuitOf knows.
            var suit = SuitOf(card.Suit.ToString());
            // The enum's number stands where the first loop passes a position in ArtNames.Ranks,
            // so the two numberings have to agree for both decks to show the same rank.
            list.Add(new ArtRecipe(fourColour, CardArt.Width, CardArt.Height, c => CardArt.Face(c, (int)card.Rank, suit, fourColour: true)));
        }
        return list;
    }

    /// <summary>
    /// Matches exact lower-case words, so "Heart" throws. Build calls this while making the list,
    /// so one unknown suit fails the whole catalogue at first use and not just one card.
    /// </summary>
    private static Suit SuitOf(string name) => name switch
    {
        "heart" => Suit.Heart,
        "spade" => Suit.Spade,
        "diamond" => Suit.Diamond,
        "club" => Suit.Club,
        _ => throw new ArgumentException($"unknown suit '{name}'", nameof(name)),
    };
}
