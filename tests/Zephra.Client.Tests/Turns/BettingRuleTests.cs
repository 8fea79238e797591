/*
 * Drives the local user's turn from a prepared table and checks what the client does without a
 * button press: the automatic seen after four blinds, the balance check and the advance choices.
 * Each test builds a TurnRig, shapes the state through server notices and toggles, and then calls
 * MyTurn, which runs the rules at once. The outcome is read from the requests sent, the user's
 * status and the buttons. Blinds must be reported and toggles set before MyTurn, because the rules
 * look at them when the turn starts.
 */
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Turns;

/// <summary>The rules the client applies on its own when the turn comes to the local user.</summary>
public class BettingRuleTests
{
    /// <summary>
    /// Reports the user's own blinds as server notices, since those notices are what raises
    /// BlindCount. Call and balance are read back from the table and sent unchanged; the defaults
    /// of Turn (100 and 9,000) would overwrite what the test has set, such as a balance of 150.
    /// </summary>
    private static void BlindTimes(TurnRig rig, int blinds)
    {
        for (int i = 0; i < blinds; i++)
        {
            long call = rig.Table.getCurrentCallAmount();
            rig.Turn(TableFixture.Me, "blind", call: call, balance: rig.Me.GetPlayerBalance(), bet: call);
        }
    }

    /// <summary>
    /// The seen goes out as room chat and the chaal as a move, in that order, because the stake
    /// depends on the new status: with a call of 100 a blind user stakes 100 and a seen one 2 x 100
    /// = 200. The blind count starts again at 0, and the used toggle is switched off.
    /// </summary>
    [Fact]
    public void AfterFourBlindsTheNextTurnSeesFirstAndAnAdvanceChaalThenStakesTheSeenAmount()
    {
        using var rig = new TurnRig(call: 100);
        BlindTimes(rig, 4);
        rig.MoveTo("p1");
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.T.Client.ClearCalls();

        rig.MyTurn();

        Assert.Equal(["seen", "chaal"], rig.Actions);
        Assert.Equal("3#{\"PlayerName\":\"me0001\",\"Action\":\"seen\"}", rig.Chats.Single());
        Assert.Equal("3#{\"PlayerName\":\"me0001\",\"Action\":\"chaal\",\"Bet_Amount\":200}", rig.Moves.Single());
        Assert.Equal("seen", rig.Me.getStatus());
        Assert.Equal(0, rig.Table.BlindCount);
        Assert.False(rig.Table.getAllSeen());
        Assert.False(rig.Table.isChaalToggleActive());
    }

    /// <summary>
    /// Three and five lie on either side of the trigger, so the rule must test for exactly four
    /// blinds and not for four or more. The count stays as it was, because sending a blind does not
    /// raise it; the server's report does.
    /// </summary>
    [Theory]
    [InlineData(3, "blind", 100)]
    [InlineData(5, "blind", 100)]
    public void OtherBlindCountsLeaveTheUserBlind(int blinds, string action, long stake)
    {
        using var rig = new TurnRig(call: 100);
        BlindTimes(rig, blinds);
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.MyTurn();
        Assert.Equal([action], rig.Actions);
        Assert.Equal(stake, TurnRig.Request(rig.Moves.Single())["Bet_Amount"]!.GetValue<long>());
        Assert.Equal(blinds, rig.Table.BlindCount);
    }

    /// <summary>
    /// The seen does not depend on an advance choice. Nothing is staked for the user, but the stake
    /// on offer becomes 2 x 250 = 500.
    /// </summary>
    [Fact]
    public void WithoutAnAdvanceChoiceTheAutomaticSeenStillGoesAndTheStakeIsDoubled()
    {
        using var rig = new TurnRig(call: 250);
        BlindTimes(rig, 4);
        rig.MyTurn();
        Assert.Equal(["seen"], rig.Actions);
        Assert.Empty(rig.Moves);
        Assert.Equal(500, rig.Table.getCurrentBetlAmount());
    }

    [Fact]
    public void AtAPureLuckTableFourBlindsBringNoSeenAndTheBlindsGoOn()
    {
        using var rig = new TurnRig(tableType: "PureLuck", boot: "Boot_5Cr", call: 100);
        BlindTimes(rig, 4);
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.MyTurn();
        Assert.Equal("3#{\"PlayerName\":\"me0001\",\"Action\":\"blind\",\"Bet_Amount\":100}", rig.Moves.Single());
        Assert.Empty(rig.Chats);
        Assert.Equal("blind", rig.Me.getStatus());
    }

    /// <summary>
    /// The full stake is the call for a blind user and twice the call for a seen one, and a balance
    /// equal to it is enough. With a call of 100, a balance of 150 therefore covers a blind user
    /// but not a seen one (200), while 200 seen and 100 blind just pass and 99 blind fails.
    /// </summary>
    [Theory]
    [InlineData("seen", 150, 100, true)]
    [InlineData("blind", 150, 100, false)]
    [InlineData("blind", 50, 100, true)]
    [InlineData("seen", 50, 100, true)]
    [InlineData("seen", 200, 100, false)]
    [InlineData("blind", 100, 100, false)]
    [InlineData("blind", 99, 100, true)]
    public void TheBalanceCheckLeavesOnlyPackWhenAFullStakeIsNotCovered(string myStatus, long balance, long call, bool restricted)
    {
        using var rig = new TurnRig(myStatus: myStatus, balance: balance, call: call);
        var t = rig.Table;
        t.ActiveShowButton();
        t.ActiveSideShowButton();
        rig.MoveTo("p1");
        rig.Toggle(t.ShowBtn).IsOn = true;
        rig.MyTurn();

        Assert.Equal(restricted, rig.Me.getPlayerAllIn());
        // MinusBtn is left out because it is not pressable at the opening stake even with an ample
        // balance.
        foreach (var button in new[] { t.BlindBtn, t.ShowBtn, t.SideShowBtn, t.PlusBtn, t.HammerSideShowBtn })
        {
            Assert.Equal(!restricted, TurnRig.Pressable(button));
        }

        Assert.True(TurnRig.Pressable(t.PackedBtn));
        if (restricted)
        {
            // The show chosen in advance must be switched off as well as left unsent, or it would
            // still stand as a choice the user cannot pay for.
            Assert.False(t.isChaalToggleActive() || t.isShowToggleActive() || t.isSideShowToggleActive());
            Assert.False(rig.Me.getSideShow());
            Assert.Empty(rig.Moves);
        }
    }

    [Fact]
    public void ARestrictedUserCanStillPack()
    {
        using var rig = new TurnRig(myStatus: "seen", balance: 150, call: 100);
        rig.MyTurn();
        rig.Table.OnCallButtonPressed();
        Assert.Empty(rig.Moves);
        rig.Table.OnFoldButtonPressed();
        Assert.Equal("3#{\"PlayerName\":\"me0001\",\"Action\":\"packed\"}", rig.Moves.Single());
    }

    /// <summary>
    /// The balance of 150 covers the blind stake of 100 but not the seen stake of 200. The check
    /// therefore has to use the status after the automatic seen; made before it, the chaal would go
    /// out uncovered.
    /// </summary>
    [Fact]
    public void TheAutomaticSeenWithABalanceBelowTwiceTheCallLeavesNoChaal()
    {
        using var rig = new TurnRig(balance: 150, call: 100);
        BlindTimes(rig, 4);
        rig.Toggle(rig.Table.BlindBtn).IsOn = true;
        rig.MyTurn();
        Assert.Equal(["seen"], rig.Actions);
        Assert.True(rig.Me.getPlayerAllIn());
        Assert.False(TurnRig.Pressable(rig.Table.BlindBtn));
    }

    /// <summary>
    /// Each row gives the toggles switched on and the one action expected. The sent name can differ
    /// from the choice: chaal goes out as "blind" because the user is blind here, and pack as
    /// "packed".
    /// </summary>
    public static TheoryData<string[], string> AdvanceChoices => new()
    {
        { ["chaal"], "blind" },
        { ["pack"], "packed" },
        { ["show"], "show" },
        { ["sideShow"], "sideShow" },
        { ["chaal", "pack", "show", "sideShow"], "blind" },
        { ["pack", "show", "sideShow"], "packed" },
        { ["show", "sideShow"], "show" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(AdvanceChoices))]
    public void AdvanceChoicesAreTriedInTheOrderChaalPackShowSideShowAndOneIsCarriedOut(string[] on, string sent)
    {
        using var rig = new TurnRig(myStatus: "blind", call: 100);
        var t = rig.Table;
        t.ActiveShowButton();
        t.ActiveSideShowButton();
        rig.MoveTo("p4");
        var toggles = new Dictionary<string, Zephra.Client.Platform.Toggle>
        {
            ["chaal"] = rig.Toggle(t.BlindBtn),
            ["pack"] = rig.Toggle(t.PackedBtn),
            ["show"] = rig.Toggle(t.ShowBtn),
            ["sideShow"] = rig.Toggle(t.SideShowBtn),
        };
        foreach (var choice in on)
        {
            // Setting the toggles without notification lets several choices stand together when
            // the turn comes, which the rows on precedence need.
            toggles[choice].SetIsOnWithoutNotify(true);
        }

        rig.MyTurn();

        Assert.Equal(sent.Length == 0 ? [] : [sent], rig.Actions);
        // The expected value is false in every row: either one choice was sent and all toggles
        // were cleared, or none was on to begin with.
        Assert.All(toggles.Values, toggle => Assert.Equal(sent.Length == 0 && on.Length > 0, toggle.IsOn));
        Assert.Equal(sent.Length > 0, t.isTurnSubmit);
    }
}
