using System.Numerics;
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Table;

/// <summary>
/// Builds the table screen: felt, five seats around it with the local player at the bottom
/// centre, the pot, the action bar, the top bar and the table's panels, all wired into one
/// <see cref="GamePlayScript"/>. The screen object's first child holds everything drawn at the table.
/// </summary>
public static partial class TableScreenBuilder
{
    /// <summary>Name of the table screen's object.</summary>
    public const string ScreenName = "GamePlay";

    /// <summary>Avatar centres of the five seats in local seat order, as design-screen points.</summary>
    public static readonly IReadOnlyList<Vector2> SeatCentres =
    [
        new(640, 548),
        new(150, 410),
        new(300, 150),
        new(980, 150),
        new(1130, 410),
    ];

    /// <summary>Where the dealing deck lies, inside the full-screen content object.</summary>
    public static readonly Vector2 DeckPosition = new(0, -178);

    /// <summary>
    /// How each seat's parts face the table's centre, in local seat order. Each seen mark sits beside
    /// or under its cards, never on them; each chat bubble lies where no part of any seat can show
    /// (the side seats' under their name plates, the top seats' beside their avatars, towards the
    /// screen's edge), with its tail towards its speaker.
    /// </summary>
    public static readonly IReadOnlyList<SeatLayout> SeatLayouts =
    [
        new(Cards: new(118, -8), CardSize: new(66, 94), CardSpacing: 40, Bet: new(0, -100), Message: new(-160, -44), MessageTail: BubbleTail.LowerRight, Result: new(0, -96), Seen: new(152, -84), Gift: new(96, 72)),
        new(Cards: new(92, -4), CardSize: new(42, 60), CardSpacing: 22, Bet: new(150, -56), Message: new(45, 135), MessageTail: BubbleTail.UpperLeft, Result: new(0, -108), Seen: new(126, 52), Gift: new(-96, 72)),
        new(Cards: new(92, 6), CardSize: new(42, 60), CardSpacing: 22, Bet: new(160, 100), Message: new(-171, -16), MessageTail: BubbleTail.LowerRight, Result: new(0, 128), Seen: new(114, -44), Gift: new(-96, 72)),
        new(Cards: new(-136, 6), CardSize: new(42, 60), CardSpacing: 22, Bet: new(-160, 100), Message: new(171, -16), MessageTail: BubbleTail.LowerLeft, Result: new(0, 128), Seen: new(-114, -44), Gift: new(96, 72)),
        new(Cards: new(-136, -4), CardSize: new(42, 60), CardSpacing: 22, Bet: new(-150, -56), Message: new(-45, 135), MessageTail: BubbleTail.UpperRight, Result: new(0, -108), Seen: new(-126, 52), Gift: new(96, 72)),
    ];

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (normally the scene's root), hidden until
    /// a room is joined. <paramref name="lobbyScreen"/> is the lobby's screen object, shown when the
    /// table goes back to the lobby.
    /// </summary>
    public static GamePlayScript Build(SceneObject parent, SceneObject? lobbyScreen = null)
    {
        var screen = Node(parent, ScreenName, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        var content = Node(screen, "TableContent", 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        var players = screen.AddComponent<PlayerManager>();
        screen.AddComponent<RoundManager>();
        var table = screen.AddComponent<GamePlayScript>();
        screen.AddComponent<SoundManager>();
        table.LobbyScreen = lobbyScreen;
        table.cardArray = [.. ArtNames.CardFaces];

        BuildFelt(content, table);
        var seats = BuildSeats(content, table);
        CardDeckBuilder.Build(content, DeckPosition, [.. seats.Select(s => s.GetComponent<Player>()!)]);
        players.allPlayerList = seats;
        table.listUserObject = seats;
        table.plrManager = players;
        table.roundManager = screen.GetComponent<RoundManager>();
        BuildActionBar(content, table);
        BuildTopBar(content, table);
        BuildPanels(content, table);
        content.SetActive(false);
        return table;
    }

    /// <summary>A design-screen point as a position inside the full-screen content object.</summary>
    internal static Vector2 Local(Vector2 screenPoint) => screenPoint - (Scene.DesignSize / 2);

    private static void BuildFelt(SceneObject content, GamePlayScript table)
    {
        Picture(content, "Background", ArtNames.TableBackground, 0, 0, Scene.DesignWidth, Scene.DesignHeight);
        Picture(content, "Felt", ArtNames.TableFelt, 0, -38, 1060, 550);

        // The waiting notices sit between the far seats' cards, above their stakes' captions, so a
        // player who joins during a game reads them with every stake in view.
        var waitStart = Plate(content, "WaitTillGameStart", new Rgba(20, 10, 30, 190), 0, -174, 330, 40, 20);
        Label(waitStart.Owner, "Text", "Next game is about to start...", 0, 0, 314, 30, 20, Cream, bold: true).ShrinkToFit = true;
        table.waitTillGameStart = waitStart.Owner;
        var waitEnd = Plate(content, "WaitTillGameCompelete", new Rgba(20, 10, 30, 190), 0, -177, 330, 50, 20);
        var waitEndText = Label(waitEnd.Owner, "Text", "Please wait till the current game ends", 0, 0, 300, 46, 19, Cream, bold: true);
        waitEndText.Wrap = true;
        table.waitTillGameCompelete = waitEnd.Owner;
        waitStart.Owner.SetActive(false);
        waitEnd.Owner.SetActive(false);

        var pot = Picture(content, "ToatalChipsSet", ArtNames.PotBox, 0, -58, 230, 56);
        pot.Sliced = true;
        Picture(pot.Owner, "Chips", ArtNames.ChipStack, -86, -4, 50, 54);
        table.TotalTableChips = Label(pot.Owner, "TotalTableChips", "", 18, 0, 150, 34, 28, Gold, bold: true);
        Label(pot.Owner, "Caption", "POT", 0, -38, 120, 16, 12, Muted, bold: true);
        table.ToatalChipsSet = pot.Owner;
        pot.Owner.SetActive(false);

        var movingPot = Node(content, "MovingToatalChipsSet", 0, -58, 120, 50);
        Picture(movingPot, "Chips", ArtNames.ChipStack, 0, 0, 46, 50);
        var movingAmount = Picture(movingPot, "AmountBox", ArtNames.BetBox, 0, 34, 110, 34);
        movingAmount.Sliced = true;
        Label(movingAmount.Owner, "Amount", "", 0, 0, 96, 26, 20, Gold, bold: true);
        table.MovingToatalChipsSet = movingPot;
        movingPot.SetActive(false);

        // Children 5 to 8 are the limit values: max blinds, chaal limit, boot, pot limit. The box is
        // one low strip between the pot and the local stake, so a player joining a game in progress
        // sees the limits with every seat's stake and cards in view.
        var limits = Plate(content, "PotDetailsPanel", new Rgba(14, 8, 24, 200), 0, 9, 520, 66, 18);
        var limitsPanel = limits.Owner;
        Label(limitsPanel, "Title", "TABLE LIMITS", -218, 0, 76, 50, 16, Gold, bold: true).Wrap = true;
        Label(limitsPanel, "BlindLabel", "Max Blinds", -118, -14, 104, 24, 17, Muted);
        Label(limitsPanel, "ChaalLabel", "Chaal Limit", -118, 14, 104, 24, 17, Muted);
        Label(limitsPanel, "BootLabel", "Boot Value", 92, -14, 100, 24, 17, Muted);
        Label(limitsPanel, "PotLabel", "Pot Limit", 92, 14, 100, 24, 17, Muted);
        foreach (var (name, x, y) in new[] { ("MaxBlindText", -16f, -14f), ("MaxChaalText", -16f, 14f), ("BootText", 196f, -14f), ("MaxPotText", 196f, 14f) })
        {
            Label(limitsPanel, name, "", x, y, 96, 24, 19, Cream, bold: true).ShrinkToFit = true;
        }

        table.PotDetailsPanel = limitsPanel;
        limitsPanel.SetActive(false);
    }

    /// <summary>The pot's centre as a design-screen point.</summary>
    public static readonly Vector2 PotCentre = (Scene.DesignSize / 2) + new Vector2(0, -58);

    // Each seat's bets land on the pot's chips, a little towards that seat, so that stakes from
    // different seats do not stack on one pixel.
    private static Vector2 PotLanding(Vector2 seatCentre) =>
        PotCentre + new Vector2(-86, -4) + (Vector2.Normalize(seatCentre - PotCentre) * 14);

    private static List<SceneObject> BuildSeats(SceneObject content, GamePlayScript table)
    {
        var seats = new List<SceneObject>();
        for (int i = 0; i < SeatCentres.Count; i++)
        {
            var player = SeatViewBuilder.Build(content, "Seat" + i, Local(SeatCentres[i]), SeatLayouts[i], local: i == 0, table.OnSeenButtonPressed);
            player.chipsTargetPosition = PotLanding(SeatCentres[i]);
            seats.Add(player.gameObject);
        }

        return seats;
    }
}
