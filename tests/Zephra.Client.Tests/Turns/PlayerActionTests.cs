/*
 * Feeds reported actions of the local user and of other players into the table and checks the
 * effect on seats, stakes, pot and controls. TurnRig.Turn builds each "115#" message, and its
 * default amounts apply where a test names none. Actions with a stake update the call and the pot,
 * packed and seen change a seat's status, and other names or unseated players leave the table as
 * it was. The local seat gets extra treatment: its balance, its blind count, its cards and its
 * buttons.
 */
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Turns;

/// <summary>A player's action as the server reports it ("115#").</summary>
public class PlayerActionTests
{
    /// <summary>
    /// The amount is read from the second child of BetTextSet, so the order of the children in the
    /// scene matters to these tests.
    /// </summary>
    private static string BetText(Player seat) => seat.BetTextSet!.GetChild(1).GetComponent<Zephra.Client.Platform.Text>()!.Value;

    /// <summary>
    /// With a call of 200 a seen player's seat shows 400, yet the table's call stays 200. The
    /// doubling belongs to the player's stake and must not be stored as the new call, or it would
    /// double again on the next seen turn.
    /// </summary>
    [Theory]
    [InlineData("blind", false, 200)]
    [InlineData("chaal", false, 200)]
    [InlineData("chaal", true, 400)]
    [InlineData("show", true, 400)]
    [InlineData("show", false, 200)]
    [InlineData("sideShow", true, 400)]
    [InlineData("forceSideShow", true, 400)]
    public void AStakeShowsTheCallForABlindPlayerAndTwiceTheCallForASeenOne(string action, bool seen, long shown)
    {
        using var rig = new TurnRig();
        var p2 = rig.T.Seat(2);
        p2.setSeenPlayer(seen);
        rig.Turn("p2", action, call: 200, balance: 4_321, bet: shown, pot: 2_400);

        // The stake flies to the pot, which then counts up to the server's amount.
        rig.T.Host.Step(1.5);
        Assert.Equal(ChipAmountFormatter.Table.getCurrencyWithDenotaions(shown), BetText(p2));
        Assert.True(p2.BetTextSet!.ActiveSelf);
        Assert.Equal(200, rig.Table.getCurrentCallAmount());
        Assert.Equal(ChipAmountFormatter.Table.DisplayIndianCurrency(2_400), rig.T.Table.TotalTableChips!.Value);
        // Two totals are kept apart: the label shows the pot the server sent (2,400), while this
        // counter has gathered just the one stake reported so far.
        Assert.Equal(shown, rig.Table.getTotalTableChips());

        // Only the local seat keeps a balance.
        Assert.Equal(0, p2.GetPlayerBalance());
        rig.Turn(TableFixture.Me, action, call: 200, balance: 4_321, bet: shown, pot: 2_800);
        Assert.Equal(4_321, rig.Me.GetPlayerBalance());
    }

    /// <summary>
    /// The message carries a higher call, a stake and a pot, so a handler that updated the table
    /// before looking up the player would be caught by one of these checks.
    /// </summary>
    [Fact]
    public void AnActionOfAPlayerWhoIsNotSeatedChangesNothingNotEvenThePot()
    {
        using var rig = new TurnRig(call: 100);
        rig.Turn("ghost", "chaal", call: 800, bet: 800, pot: 5_000);
        Assert.Equal(100, rig.Table.getCurrentCallAmount());
        Assert.Equal(0, rig.Table.getTotalTableChips());
        Assert.DoesNotContain("clip_movechips", rig.T.Audio.Played);
    }

    /// <summary>
    /// The blind of p1 is not counted, and the chaal between my two blinds neither adds to the
    /// count nor resets it, which leaves 2.
    /// </summary>
    [Fact]
    public void OnlyMyOwnBlindsAreCounted()
    {
        using var rig = new TurnRig();
        rig.Turn(TableFixture.Me, "blind");
        rig.Turn("p1", "blind");
        rig.Turn(TableFixture.Me, "chaal");
        rig.Turn(TableFixture.Me, "blind");
        Assert.Equal(2, rig.Table.BlindCount);
    }

    /// <summary>
    /// A user who packs while blind must not learn the cards, so the back stays up; a seen user
    /// gets the faces back straight away. No flip cover may be left on the card, since this opening
    /// runs without the animation.
    /// </summary>
    [Theory]
    [InlineData("seen", true)]
    [InlineData("blind", false)]
    public void WhenIPackMyCardsOpenWithoutAFlipOnlyIfIHadSeenThemAndTheTableWaits(string myStatus, bool opened)
    {
        using var rig = new TurnRig(myStatus: myStatus);
        rig.Me.SetCardOne("ace_spade");
        rig.Me.SetCardTwo("ace_heart");
        rig.Me.SetCardThree("ace_club");
        // The cards are covered and the button is shown first, so that the opening and the hiding
        // below are real changes and not the starting state.
        rig.Me.SetBackCard(true);
        rig.Table.BlindBtn!.SetActive(true);
        rig.Turn(TableFixture.Me, "packed");

        Assert.Equal(("packed", true), (rig.Me.getStatus(), rig.Me.isPackedPlayer()));
        Assert.True(rig.Me.PackedImage!.ActiveSelf);
        Assert.Equal(opened ? "ace_heart" : "card_back", rig.Me.card_two!.Picture);
        Assert.Null(rig.Me.card_two.Owner.FindChild(Player.FlipCoverName));
        Assert.False(rig.Table.BlindBtn.ActiveSelf);
        Assert.True(rig.Table.PotDetailsPanel!.ActiveSelf);
        Assert.Contains("clip_pack", rig.T.Audio.Played);
    }

    [Fact]
    public void AnotherPlayerPackingMarksTheirSeatAndEndsTheirTurnRing()
    {
        using var rig = new TurnRig();
        rig.MoveTo("p3");
        // Confirms that the ring is on before the pack, otherwise its absence afterwards would
        // prove nothing.
        Assert.True(rig.T.Seat(3).TurnImg!.Owner.ActiveSelf);
        rig.Turn("p3", "packed");
        Assert.Equal("packed", rig.T.Seat(3).getStatus());
        Assert.False(rig.T.Seat(3).TurnImg!.Owner.ActiveSelf);
        Assert.False(rig.T.Seat(3).turnAnimation!.ActiveSelf);
    }

    [Fact]
    public void ASeenActionMarksAnotherSeatAndOpensMyOwnCardsWithTheSeenStake()
    {
        using var rig = new TurnRig(call: 300);
        rig.Me.SetCardOne("two_club");
        rig.Turn("p1", "seen");
        Assert.Equal(("seen", true, true), (rig.T.Seat(1).getStatus(), rig.T.Seat(1).isSeenPlayer(), rig.T.Seat(1).SeenBtn!.ActiveSelf));

        rig.Turn(TableFixture.Me, "seen");
        Assert.Equal(("seen", true), (rig.Me.getStatus(), rig.Me.isSeenPlayer()));
        Assert.Equal("two_club", rig.Me.card_one!.Picture);
        // The notice carries the default call of 100, but the stake is 2 x 300 = 600, so a seen
        // action must leave the table's call alone.
        Assert.Equal(600, rig.Table.getCurrentBetlAmount());
        Assert.Equal("Chaal", rig.T.Host.GetText("GamePlay/TableContent/ActionBar/BlindBtn/Caption"));
    }

    /// <summary>
    /// The rows mix known names with one the client cannot know. The amounts of 900 and 9,000
    /// differ from the table's, so any use of them would show.
    /// </summary>
    [Theory]
    [InlineData("boot")]
    [InlineData("blindShow")]
    [InlineData("passed")]
    [InlineData("sideShowYes")]
    [InlineData("sideShowNo")]
    [InlineData("nonsense")]
    public void ActionsWithoutAStakeChangeNothing(string action)
    {
        using var rig = new TurnRig(call: 100);
        rig.Turn("p1", action, call: 900, bet: 900, pot: 9_000);
        Assert.Equal(100, rig.Table.getCurrentCallAmount());
        Assert.Equal(0, rig.Table.getTotalTableChips());
        Assert.Equal("blind", rig.T.Seat(1).getStatus());
    }
}
