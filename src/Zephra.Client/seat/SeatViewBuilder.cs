using System.Numerics;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Table;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Seat;

/// <summary>The corner of a chat bubble its tail leaves from, towards the speaker.</summary>
public enum BubbleTail
{
    LowerLeft,
    LowerRight,
    UpperLeft,
    UpperRight,
}

/// <summary>
/// Where a seat's parts sit around its avatar, so that each seat faces the table's centre. The chat
/// bubble (<paramref name="Message"/>, its tail towards the avatar) lies clear of every part of every
/// seat, the winner's ribbon included, so a line said at a show hides nothing.
/// </summary>
public sealed record SeatLayout(
    Vector2 Cards,
    Vector2 CardSize,
    float CardSpacing,
    Vector2 Bet,
    Vector2 Message,
    BubbleTail MessageTail,
    Vector2 Result,
    Vector2 Seen,
    Vector2 Gift);

/// <summary>Builds one seat's scene objects and wires them into its <see cref="Player"/> view.</summary>
public static class SeatViewBuilder
{
    /// <summary>Diameter of a seat's avatar in design units.</summary>
    public const float AvatarSize = 100f;

    /// <summary>
    /// Builds the seat under <paramref name="parent"/>, hidden, with its avatar centred on
    /// <paramref name="at"/>. The local seat's seen marker is a button that runs <paramref name="onSeen"/>.
    /// </summary>
    public static Player Build(SceneObject parent, string name, Vector2 at, SeatLayout layout, bool local, Action onSeen)
    {
        var seat = Node(parent, name, at.X, at.Y, AvatarSize + 60, AvatarSize + 60);
        var glow = Picture(seat, "TurnAnim", ArtNames.TurnGlow, 0, 0, 170, 170);

        // A dark groove under the ring for the whole turn, so the time left reads at a glance.
        var track = Picture(glow.Owner, "TurnTrack", ArtNames.TimerRing, 0, 0, AvatarSize + 16, AvatarSize + 16);
        track.Color = new Rgba(20, 10, 28, 200);
        track.RaycastTarget = false;

        var info = Node(seat, "UserInfo", 0, 0, AvatarSize, AvatarSize);
        var picture = Picture(info, "ProfilePic", ArtNames.DefaultAvatar, 0, 0, AvatarSize, AvatarSize);
        Picture(info, "Frame", ArtNames.AvatarFrame, 0, 0, AvatarSize + 12, AvatarSize + 12);
        var ring = Picture(info, "TurnImg", ArtNames.TimerRing, 0, 0, AvatarSize + 16, AvatarSize + 16);
        ring.FillMode = FillMode.Radial360;
        ring.FillAmount = 0f;
        ring.Color = Player.TurnRingColour;
        ring.RaycastTarget = false;
        var idle = Picture(info, "IdealImage", ArtNames.Disc, 0, 0, AvatarSize - 4, AvatarSize - 4);
        idle.Color = new Rgba(12, 8, 20, 150);
        Label(idle.Owner, "WaitingText", "Waiting", 0, 0, AvatarSize - 16, 24, 17, Muted, bold: true);
        var plate = Picture(info, "NamePlate", ArtNames.SeatPlate, 0, 72, 156, local ? 52 : 44);
        plate.Sliced = true;
        var nameText = Label(info, "UserNameText", "", 0, local ? 62 : 66, 140, 22, 18, Cream, bold: true);
        var balance = Label(info, "BalanceText", "", 0, 83, 140, 20, 17, Gold, bold: true);

        // Badges on the avatar's rim: the dealer's at the top right, clear of the crown.
        var dealer = Picture(seat, "DealerIcon", ArtNames.DealerBadge, 48, -40, 34, 34);

        var cardsInfo = Node(seat, "UserCardsInfo", layout.Cards.X + layout.CardSpacing, layout.Cards.Y, layout.CardSize.X * 2, layout.CardSize.Y);
        var cards = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var card = Picture(cardsInfo, "Card" + (i + 1), ArtNames.CardBack, (i - 1) * layout.CardSpacing, Math.Abs(i - 1) * 3, layout.CardSize.X, layout.CardSize.Y);
            card.Owner.Rotation = (i - 1) * 8f;
            card.Owner.AddComponent<Card>();
            cards[i] = card;
        }

        var packed = Picture(cardsInfo, "PackedImage", ArtNames.PackedBadge, 0, 0, 110, 38);
        SceneObject seen;
        if (local)
        {
            var seeButton = Press(seat, "SeenBtn", ArtNames.ButtonBlue, layout.Seen.X, layout.Seen.Y, 144, 42, onSeen);
            Label(seeButton.Owner, "Caption", "SEE CARDS", 0, 0, 128, 26, 18, Rgba.White, bold: true);
            KeyCaps.AddAtRightEnd(seeButton.Owner, TableKeys.Seen);
            seen = seeButton.Owner;
        }
        else
        {
            seen = Picture(seat, "SeenBtn", ArtNames.SeenBadge, layout.Seen.X, layout.Seen.Y, 92, 36).Owner;
        }

        var bet = BetBox(seat, "BetTextSet", layout.Bet, withLabel: true);
        var movingBet = BetBox(seat, "MovingBetTextSet", layout.Bet, withLabel: false);

        var resultBox = Picture(seat, "ResultBox", ArtNames.WinnerBanner, layout.Result.X, layout.Result.Y, 200, 64);
        var result = Label(resultBox.Owner, "ResultText", "", 0, 6, 150, 22, 17, Rgba.White, bold: true);
        // The crown sits on the winner's head, low enough to stay clear of the stake above the local
        // seat and of the top bar above the far seats.
        var crown = Picture(seat, "WinnerText", ArtNames.WinnerCrown, 0, -44, 60, 52);
        var winParticles = Sparkles(seat, "WinParticles", ArtNames.Confetti, 40);
        var starParticles = Sparkles(seat, "WinStarParticles", ArtNames.Sparkle, 16);

        bool tailUp = layout.MessageTail is BubbleTail.UpperLeft or BubbleTail.UpperRight;
        var bubble = Picture(seat, "MessageBox", BubblePicture(layout.MessageTail), layout.Message.X, layout.Message.Y, 190, 76);
        var bubbleText = Label(bubble.Owner, "MessageText", "", 0, tailUp ? 6 : -6, 166, 44, 18, new Rgba(40, 24, 50));
        bubbleText.Wrap = true;
        bubbleText.ShrinkToFit = true;

        // A side-show answer stamps the face for its two seconds; the hammer badge, which stays for
        // the game, sits low on the rim on the side away from the cards.
        var accepted = Picture(seat, "SideShowAccepted", ArtNames.SideShowAccept, 0, 6, 46, 46);
        var rejected = Picture(seat, "SideShowRejected", ArtNames.SideShowReject, 0, 6, 46, 46);
        var hammer = Picture(seat, "HammerIcon", ArtNames.Disc, layout.Cards.X > 0 ? -52 : 52, 22, 46, 46);
        hammer.Color = new Rgba(40, 18, 52, 235);
        SwingingHammer(hammer.Owner, 40);
        var show = Picture(seat, "ShowAnim", ArtNames.ShowMarker, 0, 0, 48, 48);
        var sideShow = Node(seat, GamePlayScript.SideShowAnchorName, 0, 0, 10, 10);
        for (int i = 0; i < SideShowAnimationScript.DotCount; i++)
        {
            // A short column: the stream leaves as a fan that narrows onto the other seat.
            Node(sideShow, "Row" + i, 0, (i - (SideShowAnimationScript.DotCount / 2)) * SideShowRowSpacing, 2, 2);
        }

        // Another player's gift button opens the picker for that player; the local seat's point only starts flights.
        Player? owner = null;
        var giftButton = Press(seat, "GiftIcon", ArtNames.Disc, layout.Gift.X, layout.Gift.Y, 34, 34, () => GiftAnimManager.instance?.OnClickGiftIcon(owner!));
        giftButton.GetComponent<Image>()!.Color = new Rgba(40, 22, 60, 235);
        Picture(giftButton.Owner, "Icon", ArtNames.IconGift, 0, 0, 22, 22).RaycastTarget = false;
        giftButton.Owner.SetActive(!local);

        var player = seat.AddComponent<Player>();
        owner = player;
        player.playerDisplayName = nameText;
        player.profilePicture = picture;
        player.playersBalance = balance;
        player.BetTextSet = bet;
        player.MovingBetTextSet = movingBet;
        player.card_one = cards[0];
        player.card_two = cards[1];
        player.card_three = cards[2];
        player.backCard = ArtNames.CardBack;
        player.idealImage = idle.Owner;
        player.PackedImage = packed.Owner;
        player.SeenBtn = seen;
        player.dealerIcon = dealer.Owner;
        player.resultInfoText = result;
        player.winnerTextObject = crown.Owner;
        player.winPartiles = winParticles;
        player.winStarPartiles = starParticles;
        player.turnAnimation = glow.Owner;
        player.TurnImg = ring;
        player.messageBox = bubble.Owner;
        player.sideShowAcceptedIcon = accepted.Owner;
        player.sideShowRejectedIcon = rejected.Owner;
        player.hammerIcon = hammer.Owner;
        player.showAnimation = show.Owner;
        player.sideShowAnimation = sideShow;
        player.initPos = movingBet.LocalPosition;

        foreach (var hidden in new[]
        {
            glow.Owner, ring.Owner, dealer.Owner, cards[0].Owner, cards[1].Owner, cards[2].Owner, packed.Owner, seen, bet,
            movingBet, resultBox.Owner, crown.Owner, winParticles, starParticles, bubble.Owner, accepted.Owner,
            rejected.Owner, hammer.Owner, show.Owner, sideShow,
        })
        {
            hidden.SetActive(false);
        }

        seat.SetActive(false);
        return player;
    }

    /// <summary>Design units between two rows of a seat's side-show start column.</summary>
    public const float SideShowRowSpacing = 1.5f;

    /// <summary>A hammer picture as the first child of <paramref name="holder"/>, with its swing switched off.</summary>
    public static SceneObject SwingingHammer(SceneObject holder, float size)
    {
        var head = Picture(holder, "Swing", ArtNames.Hammer, 0, 0, size, size);
        head.RaycastTarget = false;
        head.Owner.AddComponent<HammerSwing>().Enabled = false;
        return head.Owner;
    }

    private static string BubblePicture(BubbleTail tail) => tail switch
    {
        BubbleTail.LowerRight => ArtNames.ChatBubbleLowerRight,
        BubbleTail.UpperLeft => ArtNames.ChatBubbleUpperLeft,
        BubbleTail.UpperRight => ArtNames.ChatBubbleUpperRight,
        _ => ArtNames.ChatBubble,
    };

    private static SceneObject BetBox(SceneObject seat, string name, Vector2 at, bool withLabel)
    {
        var box = Picture(seat, name, ArtNames.BetBox, at.X, at.Y, 112, 38);
        box.Sliced = true;
        Picture(box.Owner, "Chip", ArtNames.ChipRed, -42, 0, 30, 30);
        Label(box.Owner, "Amount", "", 10, 0, 76, 26, 20, Gold, bold: true);
        if (withLabel)
        {
            Label(box.Owner, "Action", Player.BlindLabel, 0, -30, 100, 20, 16, Cream, bold: true);
        }

        return box.Owner;
    }

    private static SceneObject Sparkles(SceneObject seat, string name, string picture, int burst)
    {
        var node = Node(seat, name, 0, -10, 10, 10);
        var particles = node.AddComponent<Particles>();
        particles.Picture = picture;
        particles.BurstCount = burst;
        particles.Rate = burst / 2f;
        particles.Lifetime = 1.2f;
        particles.MinSpeed = 60;
        particles.MaxSpeed = 180;
        particles.Gravity = new Vector2(0, 120);
        particles.EmitRadius = 40;
        particles.StartSize = 18;
        particles.EndSize = 6;
        return node;
    }
}
