/*
 * Builds the two bars of the table screen and ties them to the controller. Each build method
 * creates its widgets under the given content node, hands GamePlayScript's handlers to the
 * buttons, and stores the widgets that must change later in the controller's fields. Those fields
 * stay null until then, and GamePlayScript.ApplyTableType silently skips null widgets, so both
 * bars must exist before it runs for its choices to show. Positions are centre points measured
 * from the parent's centre, with y growing downwards.
 */
using Zephra.Client.Frontend.Ui;
using Zephra.Client.Platform;
using Zephra.Client.Seat;
using static Zephra.Client.Table.TableWidgets;

namespace Zephra.Client.Table;

// The action bar along the bottom edge and the top bar with menu, info, chat, hammers, bonus,
// clock and network marks.
public static partial class TableScreenBuilder
{
    /// <summary>
    /// Positive y lies below the centre, which puts the bar at the bottom; the top bar uses -322.
    /// </summary>
    private const float BarY = 326;

    private static void BuildActionBar(SceneObject content, GamePlayScript table)
    {
        var bar = Node(content, "ActionBar", 0, BarY, Scene.DesignWidth, 64);
        var strip = Plate(bar, "Strip", new Rgba(12, 6, 20, 205), 0, 4, Scene.DesignWidth, 66, 0);
        // The strip is only a backdrop, so it must not catch presses.
        strip.RaycastTarget = false;

        table.PackedBtn = ActionButton(bar, "PackedBtn", ArtNames.ButtonRed, "PACK", -480, 150, table.OnFoldButtonPressed, TableKeys.Pack);
        table.SideShowBtn = ActionButton(bar, "SideShowBtn", ArtNames.ButtonPurple, "SIDE SHOW", -298, 190, table.OnSideShowButtonPressed, TableKeys.SideShow);
        // Built directly rather than through ActionButton because it carries a picture instead of
        // a toggle and caption; code that expects ActionButton's child order does not fit it.
        var hammer = Press(bar, "HammerSideShowBtn", ArtNames.ButtonGold, -148, 0, 84, 50, table.OnHammerSideShowButtonPressed);
        Picture(hammer.Owner, "Hammer", ArtNames.Hammer, -12, 0, 38, 38);
        KeyCaps.Add(hammer.Owner, 24, 0, TableKeys.HammerSideShow);
        table.HammerSideShowBtn = hammer.Owner;

        // Minus and plus sit 138 either side of the blind button's centre at 310. Half of its 190
        // width plus half of their 70 takes 130, leaving a gap of 8, so widening any of the three
        // means moving the others.
        table.MinusBtn = StakeButton(bar, "MinusBtn", ArtNames.IconMinus, 172, table.OnMinusButtonPressed, TableKeys.Lower);
        table.BlindBtn = ActionButton(bar, "BlindBtn", ArtNames.ButtonGreen, GamePlayScript.BlindCaption, 310, 190, table.OnCallButtonPressed, TableKeys.Chaal);
        table.PlusBtn = StakeButton(bar, "PlusBtn", ArtNames.IconPlus, 448, table.OnPlusButtonPressed, TableKeys.Raise);
        table.ShowBtn = ActionButton(bar, "ShowBtn", ArtNames.ButtonBlue, "SHOW", 562, 140, table.OnShowButtonPressed, TableKeys.Show);

        // Shares x 310 with the blind button and sits 50 above the bar's centre, so the stake
        // reads as belonging to that button.
        var stake = Picture(bar, "RaiseSetbar", ArtNames.BetBox, 310, -50, 150, 36);
        stake.Sliced = true;
        // Added before the chip and caption, so lookups by child index, such as
        // GamePlayScript.SetChildText, meet the amount first; keep this order.
        Label(stake.Owner, "Stake", "", 12, 0, 120, 26, 21, Gold, bold: true);
        Picture(stake.Owner, "Chip", ArtNames.ChipGold, -58, 0, 28, 28);
        Label(stake.Owner, "Caption", "YOUR STAKE", 0, -27, 150, 16, 12, Muted, bold: true);
        table.RaiseSetbar = stake.Owner;

        // These start hidden but remain reachable through the controller's fields. The minus and
        // plus buttons are not in the list and are not hidden here.
        foreach (var hidden in new[] { table.PackedBtn, table.SideShowBtn, table.HammerSideShowBtn, table.BlindBtn, table.ShowBtn, table.RaiseSetbar })
        {
            hidden.SetActive(false);
        }
    }

    /// <summary>
    /// An action button: child 0 its advance-choice toggle at the left end, child 1 its caption,
    /// then its key cap at the right end, so the caption sits clear between the two.
    /// </summary>
    private static SceneObject ActionButton(SceneObject bar, string name, string picture, string caption, float x, float width, Action onClick, Key[] keys)
    {
        var button = Press(bar, name, picture, x, 0, width, 52, onClick).Owner;
        // Half the width to the left, then 20 back in: at width 150 the toggle is centred at -55
        // and ends at -43, while the 100 wide caption centred at 14 begins at -36.
        CheckBox(button, "AutoToggle", (-width / 2) + 20, 0, 24);
        Label(button, "Caption", caption, 14, 0, width - 50, 32, 22, Rgba.White, bold: true);
        KeyCaps.AddAtRightEnd(button, keys);
        return button;
    }

    /// <summary>A plus or minus button of the stake: its icon on the left, its key cap on the right.</summary>
    private static SceneObject StakeButton(SceneObject bar, string name, string icon, float x, Action onClick, Key[] keys)
    {
        var button = Press(bar, name, ArtNames.ButtonGrey, x, 0, 70, 50, onClick).Owner;
        Picture(button, "Icon", icon, -12, 0, 26, 26);
        KeyCaps.Add(button, 18, 0, keys);
        return button;
    }

    private static void BuildTopBar(SceneObject content, GamePlayScript table)
    {
        const float y = -322;
        RoundIcon(content, "BackButton", ArtNames.IconBack, -596, y, table.OnBackButtonPressed);
        RoundIcon(content, "MenuButton", ArtNames.IconMenu, -540, y, table.OnMenuButtonClicked);
        RoundIcon(content, "InfoButton", ArtNames.IconInfo, -484, y, table.OnInfoButtonClicked);
        RoundIcon(content, "ChatButton", ArtNames.IconChat, -428, y, table.OnChatButtonClicked);

        var clock = Node(content, "DateAndTime", -330, y, 120, 44);
        Label(clock, "Date", "", 0, -10, 120, 20, 15, Muted);
        Label(clock, "Time", "", 0, 10, 120, 22, 18, Cream, bold: true);
        table.DateAndTime = clock;

        // Turns in the clock's place until the maker's clock first answers.
        var spinner = Node(content, "ClockSpinner", -330, y, 30, 30);
        var wheel = Picture(spinner, "Wheel", ArtNames.TimerRing, 0, 0, 28, 28);
        wheel.FillMode = FillMode.Radial360;
        // Three quarters of the ring is 270 degrees; the missing quarter lets the turning be seen.
        wheel.FillAmount = 0.75f;
        wheel.Color = Muted;
        var spin = spinner.AddComponent<Spiner>();
        spin.spiningimage = wheel.Owner;
        // The spinner is given the clock node because the two occupy the same spot and only one
        // should show.
        spin.obj2 = clock;

        // Both banners take the same place and size, so at most one may be active; ApplyTableType
        // keeps to that by hiding one whenever it shows the other.
        var muflis = Plate(content, "MuflisTableTextShow", new Rgba(120, 20, 40, 220), 0, y, 300, 40, 20);
        Label(muflis.Owner, "Text", "MUFLIS - LOWEST HAND WINS", 0, 0, 280, 28, 19, Gold, bold: true);
        table.MuflisTableTextShow = muflis.Owner;
        var pureLuck = Plate(content, "PureLuckTableTextShow", new Rgba(20, 70, 120, 220), 0, y, 300, 40, 20);
        Label(pureLuck.Owner, "Text", "PURE LUCK - NO SEEN", 0, 0, 280, 28, 19, Gold, bold: true);
        table.PureLuckTableTextShow = pureLuck.Owner;

        var hammers = Picture(content, "HammerObject", ArtNames.SeatPlate, 380, y, 110, 42);
        hammers.Sliced = true;
        Label(hammers.Owner, "Count", "0", 16, 0, 60, 28, 21, Cream, bold: true);
        Picture(hammers.Owner, "Icon", ArtNames.Hammer, -36, 0, 34, 34);
        // Each counter says what it counts, just under its pill.
        Label(hammers.Owner, "Caption", "HAMMERS", 0, 31, 110, 16, 12, Muted, bold: true);
        table.HammerObject = hammers.Owner;

        var bonus = Press(content, "TableBonusButton", ArtNames.ButtonGold, 500, y, 110, 44, table.OnClickTableBonusButton);
        Label(bonus.Owner, "Count", "0", 18, 0, 50, 28, 21, new Rgba(60, 30, 0), bold: true);
        Picture(bonus.Owner, "Icon", ArtNames.IconGift, -26, 0, 30, 30);
        // The button's lower edge is at 22 and this 16 high caption, centred at 31, starts at 23,
        // so it just clears the button.
        Label(bonus.Owner, "Caption", "GAMES TO BONUS", 0, 31, 120, 16, 12, Muted, bold: true);
        var shine = Picture(bonus.Owner, "Shine", ArtNames.Sparkle, 40, -12, 16, 16);
        // The sparkle lies over the button, so it lets presses through to it.
        shine.RaycastTarget = false;
        shine.Owner.AddComponent<AnimMove>();
        table.TableBonusButton = bonus.Owner;

        var signal = Node(content, "network", 596, y, 44, 44);
        // The three marks share one spot and one picture and differ only in name and colour, so
        // only one should be active at a time; Strong is the starting state.
        foreach (var (mark, colour) in new[] { ("Strong", new Rgba(90, 220, 110)), ("Medium", new Rgba(250, 200, 70)), ("Weak", new Rgba(240, 80, 70)) })
        {
            var icon = Picture(signal, mark, ArtNames.IconSignal, 0, 0, 34, 34);
            icon.Color = colour;
            icon.Owner.SetActive(mark == "Strong");
        }

        table.network = signal;
        // Hidden until ApplyTableType shows the one that suits the chosen table. The bonus button
        // is left as built, and ApplyTableType hides it for private and Pure Luck tables.
        foreach (var hidden in new[] { muflis.Owner, pureLuck.Owner })
        {
            hidden.SetActive(false);
        }
    }

    /// <summary>
    /// Returns nothing, so these buttons are not kept in the controller's fields. At 46 wide and 56
    /// apart, neighbours have a gap of 10.
    /// </summary>
    private static void RoundIcon(SceneObject parent, string name, string icon, float x, float y, Action onClick)
    {
        var button = Press(parent, name, ArtNames.Disc, x, y, 46, 46, onClick);
        button.GetComponent<Image>()!.Color = new Rgba(40, 22, 60, 230);
        // The icon covers the middle of the disc, so it must let presses through to the button
        // beneath.
        Picture(button.Owner, "Icon", icon, 0, 0, 28, 28).RaycastTarget = false;
    }
}
