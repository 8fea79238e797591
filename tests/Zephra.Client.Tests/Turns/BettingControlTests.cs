/*
 * Exercises the betting buttons through a TurnRig, which wraps a TableFixture and exposes the
 * table, my seat, and the requests sent as moves or as room chat. A typical test sets table type,
 * status, balance and call, hands over the turn with MyTurn or MoveTo, presses a button and reads
 * the stake, button state or request. In my turn an action sends one request and closes the turn;
 * in another player's turn the same press toggles an advance choice. Host.Click respects whether a
 * button is pressable, while calling a handler directly skips that and tests the handler's own
 * guard.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Turns;

/// <summary>The local user's action controls: stake, plus and minus, the actions and the advance choices.</summary>
public class BettingControlTests
{
    /// <summary>
    /// A balance of 400 covers the doubled 400 exactly, while 399 leaves the stake at 200 and plus
    /// open. Whether plus locks after one raise depends on the table type and, for Muflis, also on
    /// the boot: Boot_50000 stays open and Boot_500_fixed locks.
    /// </summary>
    [Theory]
    [InlineData("LimitGame", "Boot_5000", 400, 200, 400, false)]
    [InlineData("LimitGame", "Boot_5000", 399, 200, 200, true)]
    [InlineData("NoLimitGame", "Boot_5000", 400, 200, 400, true)]
    [InlineData("Muflis", "Boot_50000", 400, 200, 400, true)]
    [InlineData("Muflis", "Boot_500_fixed", 400, 200, 400, false)]
    [InlineData("Private", "Boot_5000", 400, 200, 400, false)]
    public void PlusDoublesTheStakeWhileTheBalanceCoversItOnceOnFixedRaiseTables(
        string tableType, string boot, long balance, long stake, long after, bool plusStillPressable)
    {
        using var rig = new TurnRig(tableType, boot, balance: balance, call: stake);
        rig.MyTurn();
        Assert.Equal(stake, rig.Table.getCurrentBetlAmount());
        rig.Table.OnPlusButtonPressed();
        Assert.Equal(after, rig.Table.getCurrentBetlAmount());
        Assert.Equal(ChipAmountFormatter.Table.getCurrencyWithDenotaions(after), rig.StakeText);
        Assert.Equal(plusStillPressable, TurnRig.Pressable(rig.Table.PlusBtn));
        // Minus opens just when the raise took effect, since at the opening stake there is nothing
        // to take back.
        Assert.Equal(after != stake, TurnRig.Pressable(rig.Table.MinusBtn));
    }

    /// <summary>
    /// From 100 the clicks give 200, 400 and 800. The fourth would need 1,600 against a balance of
    /// 1,000, so it and the fifth leave the stake alone, and the request carries 800.
    /// </summary>
    [Fact]
    public void OnANoLimitTablePlusKeepsDoublingUpToTheBalance()
    {
        using var rig = new TurnRig("NoLimitGame", balance: 1_000, call: 100);
        rig.MyTurn();
        for (int i = 0; i < 5; i++)
        {
            rig.T.Host.Click("GamePlay/TableContent/ActionBar/PlusBtn");
        }

        Assert.Equal(800, rig.Table.getCurrentBetlAmount());
        rig.Table.OnCallButtonPressed();
        Assert.Equal(800, TurnRig.Request(rig.Moves.Single())["Bet_Amount"]!.GetValue<long>());
    }

    /// <summary>
    /// The result of Click matters here: the second plus must be refused by the button itself. One
    /// minus brings the stake back to 100, which reopens plus and closes minus.
    /// </summary>
    [Fact]
    public void OnALimitTablePlusWorksOnceAndAgainAfterAMinus()
    {
        using var rig = new TurnRig("LimitGame", call: 100);
        rig.MyTurn();
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/PlusBtn"));
        Assert.False(rig.T.Host.Click("GamePlay/TableContent/ActionBar/PlusBtn"));
        Assert.Equal(200, rig.Table.getCurrentBetlAmount());
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/MinusBtn"));
        Assert.Equal(100, rig.Table.getCurrentBetlAmount());
        Assert.True(TurnRig.Pressable(rig.Table.PlusBtn));
        Assert.False(TurnRig.Pressable(rig.Table.MinusBtn));
    }

    /// <summary>
    /// The minimum is the call while blind and twice the call once seen. With a call of 100, a
    /// blind 400 halves to 200 and minus stays open, but a seen 400 halves to its minimum of 200
    /// and minus closes. Halving is whole-number division, so 5 becomes 2, and the result is not
    /// lifted to the minimum.
    /// </summary>
    [Theory]
    [InlineData("blind", 100, 5, 2, false)]
    [InlineData("blind", 100, 400, 200, true)]
    [InlineData("blind", 100, 200, 100, false)]
    [InlineData("seen", 100, 800, 400, true)]
    [InlineData("seen", 100, 400, 200, false)]
    public void MinusHalvesTheStakeAndStaysPressableOnlyAboveTheMinimum(string myStatus, long call, long stake, long after, bool minusPressable)
    {
        using var rig = new TurnRig("NoLimitGame", myStatus: myStatus, call: call);
        rig.MyTurn();
        rig.Table.setCurrentBetAmount(stake);
        rig.Table.OnMinusButtonPressed();
        Assert.Equal(after, rig.Table.getCurrentBetlAmount());
        Assert.Equal(minusPressable, TurnRig.Pressable(rig.Table.MinusBtn));
        Assert.True(TurnRig.Pressable(rig.Table.PlusBtn));
    }

    [Fact]
    public void AfterTheChaalLimitPlusAndMinusStayLockedForTheRestOfTheGame()
    {
        using var rig = new TurnRig("NoLimitGame", call: 100);
        rig.MyTurn();
        rig.Table.OnPlusButtonPressed();
        // This message sets the chaal limit. The handlers are then called directly, so the stake
        // staying at 200 shows that they refuse by themselves, whatever the buttons look like.
        rig.T.Send("129#");
        rig.Table.OnPlusButtonPressed();
        rig.Table.OnMinusButtonPressed();
        Assert.Equal(200, rig.Table.getCurrentBetlAmount());
        // Passing the turn away and back shows that a new turn does not lift the lock; the
        // stopGame status below does.
        rig.MoveTo("p1");
        rig.MyTurn();
        Assert.False(TurnRig.Pressable(rig.Table.PlusBtn) || TurnRig.Pressable(rig.Table.MinusBtn));

        rig.T.Status("stopGame");
        Assert.False(rig.Table.isChaalLimitExeed);
    }

    [Fact]
    public void AtAPureLuckTableMyTurnOffersNoPlus()
    {
        using var rig = new TurnRig("PureLuck", "Boot_5Cr", call: 100);
        rig.MyTurn();
        Assert.False(TurnRig.Pressable(rig.Table.PlusBtn) || TurnRig.Pressable(rig.Table.MinusBtn));
    }

    // Dealing makes the controls pressable before anyone's turn; at a Pure Luck table the stake stays fixed even then.
    [Theory]
    [InlineData("LimitGame", "Boot_5000", true)]
    [InlineData("PureLuck", "Boot_5Cr", false)]
    public void DealingMakesPlusAndMinusPressableExceptAtAPureLuckTable(string tableType, string boot, bool pressable)
    {
        using var t = new TableFixture(tableType, boot);
        t.JoinFullTable();
        t.Status("cardDistribution");
        // Pack is checked first to show that dealing did open the controls, so a locked plus at
        // the Pure Luck table is not just a deal that had no effect.
        Assert.True(TurnRig.Pressable(t.Table.PackedBtn));
        Assert.Equal((pressable, pressable), (TurnRig.Pressable(t.Table.PlusBtn), TurnRig.Pressable(t.Table.MinusBtn)));
    }

    /// <summary>
    /// A call of 100 is staked as 100 while blind and as 200 once seen. The request is compared as
    /// text, so the order of its properties counts as well as their values.
    /// </summary>
    [Theory]
    [InlineData("blind", "3#{\"PlayerName\":\"me0001\",\"Action\":\"blind\",\"Bet_Amount\":100}")]
    [InlineData("seen", "3#{\"PlayerName\":\"me0001\",\"Action\":\"chaal\",\"Bet_Amount\":200}")]
    public void TheChaalRequestSaysBlindWhileBlindAndChaalOnceSeen(string myStatus, string request)
    {
        using var rig = new TurnRig(myStatus: myStatus, call: 100);
        rig.MyTurn();
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/BlindBtn"));
        Assert.Equal([request], rig.Moves);
        Assert.Empty(rig.Chats);
        Assert.True(rig.Table.isTurnSubmit);
    }

    public static TheoryData<string> TurnEndingActions => ["chaal", "show", "pack"];

    /// <summary>
    /// Calls the handlers directly, so the tests do not depend on a button being pressable. An
    /// unknown name presses nothing, whereas ChoiceOf reads one as pack; a new action needs a case
    /// in both.
    /// </summary>
    private static void Press(TurnRig rig, string action)
    {
        switch (action)
        {
            case "chaal": rig.Table.OnCallButtonPressed(); break;
            case "show": rig.Table.OnShowButtonPressed(); break;
            case "pack": rig.Table.OnFoldButtonPressed(); break;
        }
    }

    private static bool ChoiceOf(TurnRig rig, string action) => action switch
    {
        "chaal" => rig.Table.isChaalToggleActive(),
        "show" => rig.Table.isShowToggleActive(),
        _ => rig.Table.isPackToggleActive(),
    };

    /// <summary>
    /// The repeat and the two different actions after it must all be swallowed, because the first
    /// request closes the turn for every action here. The count of 2 at the end shows that the next
    /// turn opens it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnEndingActions))]
    public void ASecondActionInTheSameTurnSendsNothing(string action)
    {
        using var rig = new TurnRig(call: 100);
        rig.MyTurn();
        Press(rig, action);
        Press(rig, action);
        rig.Table.OnCallButtonPressed();
        rig.Table.OnFoldButtonPressed();
        Assert.Single(rig.Moves);

        // The next turn opens the controls again.
        rig.MoveTo("p1");
        rig.MyTurn();
        Press(rig, action);
        Assert.Equal(2, rig.Moves.Count);
    }

    /// <summary>
    /// The second press takes the choice back, so the handler toggles it, and neither press sends a
    /// move.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnEndingActions))]
    public void PressingAnActionInAnotherPlayersTurnChoosesItInAdvance(string action)
    {
        using var rig = new TurnRig(call: 100);
        rig.MoveTo("p2");
        Press(rig, action);
        Assert.True(ChoiceOf(rig, action));
        Press(rig, action);
        Assert.False(ChoiceOf(rig, action));
        Assert.Empty(rig.Moves);
    }

    /// <summary>
    /// A seen player has to stake twice the call of 100. Balances of 150 and 199 cover the call but
    /// not 200, while exactly 200 is enough. A refused chaal sends nothing and leaves the chaal
    /// choice switched on.
    /// </summary>
    [Theory]
    [InlineData(150, true)]
    [InlineData(199, true)]
    [InlineData(200, false)]
    public void ASeenPlayerWhoCoversTheCallButNotTwiceCannotChaal(long balance, bool refused)
    {
        using var rig = new TurnRig(myStatus: "seen", balance: 10_000, call: 100);
        rig.MyTurn();
        // The balance is lowered after the turn has begun, so the refusal must come from a check
        // made at the press.
        rig.Me.SetPlayerBalance(balance);
        rig.Table.OnCallButtonPressed();
        Assert.Equal(refused, rig.Moves.Count == 0);
        Assert.Equal(refused, rig.Table.isChaalToggleActive());
    }

    [Theory]
    [InlineData("blind", 100, "3#{\"PlayerName\":\"me0001\",\"Action\":\"show\",\"Bet_Amount\":100}")]
    [InlineData("seen", 200, "3#{\"PlayerName\":\"me0001\",\"Action\":\"show\",\"Bet_Amount\":200}")]
    public void ShowStakesTheCallBlindAndTwiceTheCallSeenAndShowsTheStake(string myStatus, long stake, string request)
    {
        using var rig = new TurnRig(myStatus: myStatus, call: 100);
        rig.Table.ActiveShowButton();
        rig.MyTurn();
        // Show ignores a raised stake. The 800 set here is replaced by the call or twice the call,
        // both in the request and in the stake on screen.
        rig.Table.setCurrentBetAmount(800);
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/ShowBtn"));
        Assert.Equal([request], rig.Moves);
        Assert.Equal(stake, rig.Table.getCurrentBetlAmount());
        Assert.Equal(ChipAmountFormatter.Table.getCurrencyWithDenotaions(stake), rig.StakeText);
    }

    [Theory]
    [InlineData("LimitGame", true)]
    [InlineData("NoLimitGame", true)]
    [InlineData("PureLuck", false)]
    public void SeenGoesAsRoomChatAtAnyTimeExceptAtAPureLuckTable(string tableType, bool sent)
    {
        using var rig = new TurnRig(tableType, call: 100);
        rig.MoveTo("p1");
        // Marking the turn as submitted, during another player's turn, shows that seen depends on
        // neither. The flag must also come out unchanged, since seen does not use up a turn.
        rig.Table.isTurnSubmit = true;
        rig.Table.OnSeenButtonPressed();
        Assert.Equal(sent ? ["3#{\"PlayerName\":\"me0001\",\"Action\":\"seen\"}"] : [], rig.Chats);
        Assert.Empty(rig.Moves);
        Assert.True(rig.Table.isTurnSubmit);
    }

    /// <summary>
    /// A balance of 150 covers the blind stake of 100 but not the 200 due once seen, so the
    /// controls close at the moment of looking. A no-limit table is used so that the lock on plus
    /// cannot come from the one-raise rule.
    /// </summary>
    [Fact]
    public void SeenInMyTurnWithoutTwiceTheCallLocksChaalShowAndPlus()
    {
        using var rig = new TurnRig("NoLimitGame", balance: 150, call: 100);
        rig.Table.ActiveShowButton();
        rig.MyTurn();
        // The side show offer is set beforehand so that its withdrawal can be observed.
        rig.Me.SetSideShow(true);
        rig.Table.OnSeenButtonPressed();
        Assert.False(TurnRig.Pressable(rig.Table.BlindBtn) || TurnRig.Pressable(rig.Table.ShowBtn) || TurnRig.Pressable(rig.Table.PlusBtn));
        Assert.False(rig.Me.getSideShow());
        Assert.Single(rig.Chats);
    }

    /// <summary>
    /// Chaal and pack each clear the other three choices. Show and sideShow clear chaal and pack
    /// but leave one another on.
    /// </summary>
    [Theory]
    [InlineData("chaal", true, false, false, false)]
    [InlineData("pack", false, true, false, false)]
    [InlineData("show", false, false, true, true)]
    [InlineData("sideShow", false, false, true, true)]
    public void SwitchingAnAdvanceChoiceOnSwitchesTheOthersAsTheTableOfChoicesSays(
        string chosen, bool chaal, bool pack, bool show, bool sideShow)
    {
        using var rig = new TurnRig();
        var t = rig.Table;
        var toggles = new[] { t.BlindBtn, t.PackedBtn, t.ShowBtn, t.SideShowBtn }.Select(rig.Toggle).ToArray();
        // Everything is switched on silently, then the chosen toggle is silently switched off, so
        // that setting IsOn to true is a real change and the one event the table reacts to.
        foreach (var toggle in toggles)
        {
            toggle.SetIsOnWithoutNotify(true);
        }

        string[] names = ["chaal", "pack", "show", "sideShow"];
        toggles[Array.IndexOf(names, chosen)].SetIsOnWithoutNotify(false);
        toggles[Array.IndexOf(names, chosen)].IsOn = true;
        Assert.Equal([chaal, pack, show, sideShow], toggles.Select(x => x.IsOn));

        // Switching one off changes nothing else.
        toggles[Array.IndexOf(names, chosen)].IsOn = false;
        bool[] expected = [chaal, pack, show, sideShow];
        // After the choice is switched off, the expected state is the earlier row with that one
        // entry cleared: for show, sideShow alone remains on.
        expected[Array.IndexOf(names, chosen)] = false;
        Assert.Equal(expected, toggles.Select(x => x.IsOn));
    }

    /// <summary>
    /// The hammer button needs both an offered side show and at least one hammer left; the side
    /// show button needs the offer alone.
    /// </summary>
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 2, false)]
    public void SideShowAndHammerButtonsJoinTheTurnControlsWhenOffered(bool offered, int hammers, bool hammerShown)
    {
        using var rig = new TurnRig("NoLimitGame");
        // The count has to be set after the rig is built, because building the table resets it to
        // 2.
        UserDetails.userHammer = hammers;
        if (offered)
        {
            rig.Table.isSideShow = true;
        }

        rig.Table.SetDefaultButtons(false);
        Assert.Equal(offered, rig.Table.SideShowBtn!.ActiveSelf);
        Assert.Equal(hammerShown, rig.Table.HammerSideShowBtn!.ActiveSelf);
        if (offered)
        {
            Assert.True(TurnRig.ToggleShown(rig.Table.SideShowBtn));
            // With true the side show's advance choice is hidden again, which is the reverse of
            // the call with false above.
            rig.Table.SetDefaultButtons(true);
            Assert.False(TurnRig.ToggleShown(rig.Table.SideShowBtn));
        }
    }

    /// <summary>
    /// Locking the buttons makes clicks fail and hides the advance choice, yet the raise bar stays
    /// visible: being pressable and being shown are separate states.
    /// </summary>
    [Fact]
    public void ButtonsMadeNotPressableIgnoreClicksAndTheirChoicesAreHidden()
    {
        using var rig = new TurnRig(call: 100);
        rig.MyTurn();
        rig.Table.SetButtonsIntractive(false);
        Assert.False(rig.T.Host.Click("GamePlay/TableContent/ActionBar/BlindBtn"));
        Assert.False(rig.T.Host.Click("GamePlay/TableContent/ActionBar/PackedBtn"));
        Assert.Empty(rig.Moves);
        Assert.False(TurnRig.ToggleShown(rig.Table.BlindBtn));
        Assert.True(rig.Table.RaiseSetbar!.ActiveSelf);
    }
}
