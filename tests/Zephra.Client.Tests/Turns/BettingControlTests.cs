using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Tests.Table;

namespace Zephra.Client.Tests.Turns;

/// <summary>The local user's action controls: stake, plus and minus, the actions and the advance choices.</summary>
public class BettingControlTests
{
    [Theory]
    [InlineData("LimitGame", "Boot_5000", 400, 200, 400, false)]
    [InlineData("LimitGame", "Boot_5000", 399, 200, 200, true)]
    [InlineData("NoLimitGame", "Boot_5000", 400, 200, 400, true)]
    [InlineData("Muflis", "Boot_50000", 400, 200, 400, true)]
    [InlineData("Muflis", "Boot_500_fixed", 400, 200, 400, false)]
    [InlineData("Private", "Boot_5000", 400, 200, 400, false)]
    public void Plus_doubles_the_stake_while_the_balance_covers_it_once_on_fixed_raise_tables(
        string tableType, string boot, long balance, long stake, long after, bool plusStillPressable)
    {
        using var rig = new TurnRig(tableType, boot, balance: balance, call: stake);
        rig.MyTurn();
        Assert.Equal(stake, rig.Table.getCurrentBetlAmount());
        rig.Table.OnPlusButtonPressed();
        Assert.Equal(after, rig.Table.getCurrentBetlAmount());
        Assert.Equal(ChipAmountFormatter.Table.getCurrencyWithDenotaions(after), rig.StakeText);
        Assert.Equal(plusStillPressable, TurnRig.Pressable(rig.Table.PlusBtn));
        Assert.Equal(after != stake, TurnRig.Pressable(rig.Table.MinusBtn));
    }

    [Fact]
    public void On_a_no_limit_table_plus_keeps_doubling_up_to_the_balance()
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

    [Fact]
    public void On_a_limit_table_plus_works_once_and_again_after_a_minus()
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

    [Theory]
    [InlineData("blind", 100, 5, 2, false)]
    [InlineData("blind", 100, 400, 200, true)]
    [InlineData("blind", 100, 200, 100, false)]
    [InlineData("seen", 100, 800, 400, true)]
    [InlineData("seen", 100, 400, 200, false)]
    public void Minus_halves_the_stake_and_stays_pressable_only_above_the_minimum(string myStatus, long call, long stake, long after, bool minusPressable)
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
    public void After_the_chaal_limit_plus_and_minus_stay_locked_for_the_rest_of_the_game()
    {
        using var rig = new TurnRig("NoLimitGame", call: 100);
        rig.MyTurn();
        rig.Table.OnPlusButtonPressed();
        rig.T.Send("129#");
        rig.Table.OnPlusButtonPressed();
        rig.Table.OnMinusButtonPressed();
        Assert.Equal(200, rig.Table.getCurrentBetlAmount());
        rig.MoveTo("p1");
        rig.MyTurn();
        Assert.False(TurnRig.Pressable(rig.Table.PlusBtn) || TurnRig.Pressable(rig.Table.MinusBtn));

        rig.T.Status("stopGame");
        Assert.False(rig.Table.isChaalLimitExeed);
    }

    [Fact]
    public void At_a_pure_luck_table_my_turn_offers_no_plus()
    {
        using var rig = new TurnRig("PureLuck", "Boot_5Cr", call: 100);
        rig.MyTurn();
        Assert.False(TurnRig.Pressable(rig.Table.PlusBtn) || TurnRig.Pressable(rig.Table.MinusBtn));
    }

    // Dealing makes the controls pressable before anyone's turn; at a Pure Luck table the stake stays fixed even then.
    [Theory]
    [InlineData("LimitGame", "Boot_5000", true)]
    [InlineData("PureLuck", "Boot_5Cr", false)]
    public void Dealing_makes_plus_and_minus_pressable_except_at_a_pure_luck_table(string tableType, string boot, bool pressable)
    {
        using var t = new TableFixture(tableType, boot);
        t.JoinFullTable();
        t.Status("cardDistribution");
        Assert.True(TurnRig.Pressable(t.Table.PackedBtn));
        Assert.Equal((pressable, pressable), (TurnRig.Pressable(t.Table.PlusBtn), TurnRig.Pressable(t.Table.MinusBtn)));
    }

    [Theory]
    [InlineData("blind", "3#{\"PlayerName\":\"me0001\",\"Action\":\"blind\",\"Bet_Amount\":100}")]
    [InlineData("seen", "3#{\"PlayerName\":\"me0001\",\"Action\":\"chaal\",\"Bet_Amount\":200}")]
    public void The_chaal_request_says_blind_while_blind_and_chaal_once_seen(string myStatus, string request)
    {
        using var rig = new TurnRig(myStatus: myStatus, call: 100);
        rig.MyTurn();
        Assert.True(rig.T.Host.Click("GamePlay/TableContent/ActionBar/BlindBtn"));
        Assert.Equal([request], rig.Moves);
        Assert.Empty(rig.Chats);
        Assert.True(rig.Table.isTurnSubmit);
    }

    public static TheoryData<string> TurnEndingActions => ["chaal", "show", "pack"];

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

    [Theory]
    [MemberData(nameof(TurnEndingActions))]
    public void A_second_action_in_the_same_turn_sends_nothing(string action)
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

    [Theory]
    [MemberData(nameof(TurnEndingActions))]
    public void Pressing_an_action_in_another_players_turn_chooses_it_in_advance(string action)
    {
        using var rig = new TurnRig(call: 100);
        rig.MoveTo("p2");
        Press(rig, action);
        Assert.True(ChoiceOf(rig, action));
        Press(rig, action);
        Assert.False(ChoiceOf(rig, action));
        Assert.Empty(rig.Moves);
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(199, true)]
    [InlineData(200, false)]
    public void A_seen_player_who_covers_the_call_but_not_twice_cannot_chaal(long balance, bool refused)
    {
        using var rig = new TurnRig(myStatus: "seen", balance: 10_000, call: 100);
        rig.MyTurn();
        rig.Me.SetPlayerBalance(balance);
        rig.Table.OnCallButtonPressed();
        Assert.Equal(refused, rig.Moves.Count == 0);
        Assert.Equal(refused, rig.Table.isChaalToggleActive());
    }

    [Theory]
    [InlineData("blind", 100, "3#{\"PlayerName\":\"me0001\",\"Action\":\"show\",\"Bet_Amount\":100}")]
    [InlineData("seen", 200, "3#{\"PlayerName\":\"me0001\",\"Action\":\"show\",\"Bet_Amount\":200}")]
    public void Show_stakes_the_call_blind_and_twice_the_call_seen_and_shows_the_stake(string myStatus, long stake, string request)
    {
        using var rig = new TurnRig(myStatus: myStatus, call: 100);
        rig.Table.ActiveShowButton();
        rig.MyTurn();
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
    public void Seen_goes_as_room_chat_at_any_time_except_at_a_pure_luck_table(string tableType, bool sent)
    {
        using var rig = new TurnRig(tableType, call: 100);
        rig.MoveTo("p1");
        rig.Table.isTurnSubmit = true;
        rig.Table.OnSeenButtonPressed();
        Assert.Equal(sent ? ["3#{\"PlayerName\":\"me0001\",\"Action\":\"seen\"}"] : [], rig.Chats);
        Assert.Empty(rig.Moves);
        Assert.True(rig.Table.isTurnSubmit);
    }

    [Fact]
    public void Seen_in_my_turn_without_twice_the_call_locks_chaal_show_and_plus()
    {
        using var rig = new TurnRig("NoLimitGame", balance: 150, call: 100);
        rig.Table.ActiveShowButton();
        rig.MyTurn();
        rig.Me.SetSideShow(true);
        rig.Table.OnSeenButtonPressed();
        Assert.False(TurnRig.Pressable(rig.Table.BlindBtn) || TurnRig.Pressable(rig.Table.ShowBtn) || TurnRig.Pressable(rig.Table.PlusBtn));
        Assert.False(rig.Me.getSideShow());
        Assert.Single(rig.Chats);
    }

    [Theory]
    [InlineData("chaal", true, false, false, false)]
    [InlineData("pack", false, true, false, false)]
    [InlineData("show", false, false, true, true)]
    [InlineData("sideShow", false, false, true, true)]
    public void Switching_an_advance_choice_on_switches_the_others_as_the_table_of_choices_says(
        string chosen, bool chaal, bool pack, bool show, bool sideShow)
    {
        using var rig = new TurnRig();
        var t = rig.Table;
        var toggles = new[] { t.BlindBtn, t.PackedBtn, t.ShowBtn, t.SideShowBtn }.Select(rig.Toggle).ToArray();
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
        expected[Array.IndexOf(names, chosen)] = false;
        Assert.Equal(expected, toggles.Select(x => x.IsOn));
    }

    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 2, false)]
    public void Side_show_and_hammer_buttons_join_the_turn_controls_when_offered(bool offered, int hammers, bool hammerShown)
    {
        using var rig = new TurnRig("NoLimitGame");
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
            rig.Table.SetDefaultButtons(true);
            Assert.False(TurnRig.ToggleShown(rig.Table.SideShowBtn));
        }
    }

    [Fact]
    public void Buttons_made_not_pressable_ignore_clicks_and_their_choices_are_hidden()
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
