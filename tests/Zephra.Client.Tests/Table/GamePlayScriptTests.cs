/*
 * Drives the table script directly, through its public methods, focus changes, the back key and
 * clicks, and checks pausing, leaving, panels and resets. Most tests use a TableFixture, whose
 * client records outgoing calls so that their names and order can be compared. Time moves only
 * through Host.Step, which lets a test stop in the middle of an animation or just before a delay
 * ends. The demo test builds its own host instead, so it has to reset the shared statics itself.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;

namespace Zephra.Client.Tests.Table;

public class FocusTests
{
    /// <summary>
    /// Regaining focus does not end the pause. It sends the chat line I AM ALIVE, and the table
    /// stays paused until a LIVE_STATUS message comes back, which also triggers one room call.
    /// </summary>
    [Fact]
    public void LosingFocusPausesTheTableAndTheLiveStatusNoticeResumesIt()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Host.SetFocus(false);
        Assert.Equal(GamePlayScript.LIVE_STATUS_PAUSE, GamePlayScript.LIVE_STATUS);
        Assert.Empty(t.Client.CallsTo("SendChat"));

        t.Host.SetFocus(true);
        Assert.Equal(["I AM ALIVE"], t.Client.CallsTo("SendChat").Select(c => (string)c[0]!));
        Assert.Equal(GamePlayScript.LIVE_STATUS_PAUSE, GamePlayScript.LIVE_STATUS);

        t.Send("LIVE_STATUS#resume");
        Assert.Equal(GamePlayScript.LIVE_STATUS_NONE, GamePlayScript.LIVE_STATUS);
        Assert.Single(t.Client.CallsTo("InvokeRoomRPC"));
    }

    /// <summary>
    /// Both focus handlers depend on isGameScreenActive; with it off there is no pause to enter and
    /// no chat line to send.
    /// </summary>
    [Fact]
    public void FocusChangesOnTheLobbyChangeNothingAndSendNothing()
    {
        using var t = new TableFixture();
        t.Table.isGameScreenActive = false;
        t.Host.SetFocus(false);
        Assert.Equal(GamePlayScript.LIVE_STATUS_NONE, GamePlayScript.LIVE_STATUS);
        t.Host.SetFocus(true);
        Assert.Empty(t.Client.Calls);
    }

    /// <summary>
    /// Separates the amount from its label. The pot goes from 1,000 to 1,200 during the pause,
    /// while the text keeps 1,000, so the label cannot be used to read the pot.
    /// </summary>
    [Fact]
    public void StakesWhilePausedStillCountInThePotButLeaveTheLabel()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.SetTotalTableChips(1_000);
        t.Host.SetFocus(false);
        t.Send("115#{\"Action\":\"chaal\",\"PlayerName\":\"p1\",\"Call_Amount\":200,\"BalanceChips\":5000,\"Bet_Amount\":200,\"Table_Chips\":1200}");
        Assert.Equal(1_200, t.Table.getTotalTableChips());
        Assert.Equal("1,000", t.Table.TotalTableChips!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFocusChangeMidFlipAndMidToastLeavesTheCardFaceUpAtFullWidthAndTheToastFadingOut(bool regain)
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var card = t.Seat(0).card_one!;
        t.Host.Scene.Overlays.ShowToast("Low balance");
        // Stops 0.1 seconds before the toast starts to fade, so that the next step of 0.2 catches
        // the fade and the card flip together.
        t.Host.Step(OverlayLayer.ShortToastSeconds - 0.1);
        t.Seat(0).ShowCardOne("ace_spade", animate: true);

        // Both are half way: the card turning its face in, the toast fading out.
        t.Host.Step(0.2);
        Assert.True(card.Owner.Scale.X < 1f);
        Assert.True(t.Host.Scene.Tweens.RunningCount >= 2);

        // Losing focus must finish the flip at once, since a card frozen half way would stay
        // narrow. The toast is treated differently: it is still there and goes on fading. The
        // second row makes sure that regaining focus disturbs neither.
        t.Host.SetFocus(false);
        if (regain)
        {
            t.Host.SetFocus(true);
        }

        Assert.Equal(System.Numerics.Vector2.One, card.Owner.Scale);
        Assert.Equal("ace_spade", card.Picture);
        // The cover may not exist as a child at all, and a missing cover counts as hidden.
        Assert.False(card.Owner.FindChild(Player.FlipCoverName)?.ActiveSelf ?? false);
        Assert.NotNull(t.Host.Scene.Overlays.ToastText);

        t.Host.Step(OverlayLayer.ToastFadeSeconds);
        Assert.Null(t.Host.Scene.Overlays.ToastText);
        Assert.Equal(System.Numerics.Vector2.One, card.Owner.Scale);
    }

    [Fact]
    public void LosingFocusMidDealLandsEveryFlyingCardOnItsPlace()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Status("cardDistribution");
        t.Host.Step(0.5);
        var dealer = CardDistributeAnim.instance!;
        // ToList fixes the set of moving cards now. A lazy query would run again after the focus
        // loss, find nothing moving, and let Assert.All pass on an empty list.
        var flying = dealer.SmallCards.Where(c => t.Host.Scene.Tweens.IsTweening(c)).ToList();
        Assert.NotEmpty(flying);

        t.Host.SetFocus(false);
        Assert.All(flying, card =>
        {
            Assert.False(t.Host.Scene.Tweens.IsTweening(card));
            Assert.Equal(System.Numerics.Vector2.One, card.Scale);
            // Whole turns count as upright, so a card that ends at 720 degrees passes just like
            // one at 0.
            Assert.Equal(0f, card.Rotation % 360f, 0.01f);
        });
        // At least one of the stopped cards must lie within half a unit of a card place at some
        // seat, which shows that cards were moved to their goal and not halted in mid-air.
        Assert.Contains(flying, card => dealer.seats.Any(s => Enumerable.Range(0, s.ChildCount)
            .Any(i => System.Numerics.Vector2.Distance(s.GetChild(i).WorldPosition, card.WorldPosition) < 0.5f)));
    }

    /// <summary>
    /// The stake of 200 is 0.3 seconds into its flight when the notice arrives. The flight is cut
    /// short, but its result is kept: the label goes from 1,000 to 1,200 at once.
    /// </summary>
    [Fact]
    public void TheLiveStatusNoticeStopsTheTableMovementsAndLandsAStakeInFlight()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.SetTotalTableChips(1_000);
        t.Send("115#{\"Action\":\"chaal\",\"PlayerName\":\"p1\",\"Call_Amount\":200,\"BalanceChips\":5000,\"Bet_Amount\":200,\"Table_Chips\":1200}");
        var bet = t.SeatOf("p1")!.MovingBetTextSet!;
        t.Host.Step(0.3);
        Assert.True(t.Host.Scene.Tweens.IsTweening(bet));

        t.Send("LIVE_STATUS#resume");
        Assert.False(bet.ActiveSelf);
        Assert.False(t.Host.Scene.Tweens.IsTweening(bet));
        Assert.Equal("1,200", t.Table.TotalTableChips!.Value);
        // Gives a leftover animation time to finish. If the stake landed a second time, the label
        // would no longer read 1,200.
        t.Host.Step(1.5);
        Assert.Equal("1,200", t.Table.TotalTableChips.Value);
    }
}

public class SwitchAndLeaveTests
{
    /// <summary>
    /// The boot must be strictly below the balance, so 10,000 against 10,000 is refused. At a
    /// PureLuck table the player must also be out of the game: blind is refused with enough chips,
    /// packed and waiting are let through.
    /// </summary>
    [Theory]
    [InlineData(500, 10_000, "LimitGame", "blind", true)]
    [InlineData(10_000, 10_000, "LimitGame", "blind", false)]
    [InlineData(20_000, 10_000, "LimitGame", "blind", false)]
    [InlineData(500, 10_000, "PureLuck", "blind", false)]
    [InlineData(500, 10_000, "PureLuck", "packed", true)]
    [InlineData(500, 10_000, "PureLuck", "waitingForGame", true)]
    public void ASwitchGoesAheadOnlyWithTheBootBelowTheBalance(long boot, long balance, string tableType, string myStatus, bool switches)
    {
        using var t = new TableFixture(tableType);
        t.JoinFullTable(myStatus);
        UserDetails.currentBoot = boot;
        UserDetails.ballance = balance;
        // Opens the menu first, because the request must close it whether or not the switch goes
        // ahead.
        t.Table.OnMenuButtonClicked();

        t.Table.OnSwitchTableRequest();

        Assert.False(t.Table.MenuPanel!.ActiveSelf);
        Assert.Equal(switches, t.Table.isSwitchTable);
        Assert.Equal(switches, t.Client.CallsTo("LeaveRoom").Count == 1);
        Assert.Equal(switches ? 0 : 5, t.Table.listJoinedPlayers.Count);
    }

    [Fact]
    public void ASwitchClearsTheTableLeavesTheRoomAndLocksTheSwitchButtonForFourSeconds()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        var switchButton = t.Table.MenuPanel!.Find(GamePlayScript.SwitchButtonPath)!;
        t.Table.SwitchTable();

        // The comparison includes the order: the room is unsubscribed before it is left.
        Assert.Equal(["UnsubscribeRoom", "LeaveRoom"], t.Client.Calls.Select(c => c.Name));
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(t.Seat(i).gameObject.ActiveSelf));
        Assert.False(GamePlayScript.IsInteractable(switchButton));

        // The switch only locks the button; this call starts the four-second wait. At 3.9 seconds
        // it is still locked, at 4.1 it is free.
        t.Table.OnEnableSwitchButton();
        t.Host.Step(3.9);
        Assert.False(GamePlayScript.IsInteractable(switchButton));
        t.Host.Step(0.2);
        Assert.True(GamePlayScript.IsInteractable(switchButton));
    }

    /// <summary>
    /// The code 40213 is shown as plain digits, without the separators used for chips. The 4.5
    /// seconds at the end go past the normal unlock time, so the button stays locked because of the
    /// table type and not for lack of waiting.
    /// </summary>
    [Fact]
    public void AtAPrivateTableTheSwitchButtonNeverUnlocks()
    {
        using var t = new TableFixture("Private");
        PrivateTable.tableCode = 40_213;
        t.Table.Init();
        Assert.Equal("40213", t.Table.CodeField!.Value);
        Assert.True(t.Table.PrivateTabelPanel!.ActiveSelf);
        Assert.False(t.Table.TableBonusButton!.ActiveSelf);

        var switchButton = t.Table.MenuPanel!.Find(GamePlayScript.SwitchButtonPath)!;
        t.Table.OnMenuButtonClicked();
        Assert.False(GamePlayScript.IsInteractable(switchButton));
        t.Table.OnEnableSwitchButton();
        t.Host.Step(4.5);
        Assert.False(GamePlayScript.IsInteractable(switchButton));
    }

    /// <summary>
    /// The counter, the switch flag and the info panel are set beforehand so that clearing them can
    /// be seen. The seats must lose their names too, not just be hidden.
    /// </summary>
    [Fact]
    public void GoingBackToTheLobbyClearsEverythingAndShowsTheLobby()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.BlindCount = 3;
        t.Table.isSwitchTable = true;
        t.Table.InfoPanel!.SetActive(true);
        t.Table.SwitchToLobbyScreen();

        Assert.False(t.Table.isGameScreenActive || t.Table.isSwitchTable);
        Assert.Empty(t.Table.listJoinedPlayers);
        Assert.Equal(0, t.Table.BlindCount);
        Assert.False(t.Table.InfoPanel.ActiveSelf);
        Assert.False(t.Table.Owner.GetChild(0).ActiveSelf);
        Assert.True(t.Lobby.ActiveSelf);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(string.Empty, t.Seat(i).GetPlayerName()));
    }

    /// <summary>
    /// The client sees the same two calls as for a switch. What tells the two apart is
    /// isSwitchTable, which must stay false here.
    /// </summary>
    [Fact]
    public void TheLobbyButtonLeavesTheRoomWithoutASwitch()
    {
        using var t = new TableFixture("PureLuck");
        t.Table.PureLuckTablePopUp!.SetActive(true);
        t.Table.OnClickExitFromLobbyScreen();
        Assert.Equal(["UnsubscribeRoom", "LeaveRoom"], t.Client.Calls.Select(c => c.Name));
        Assert.False(t.Table.isSwitchTable);
        Assert.False(t.Table.PureLuckTablePopUp.ActiveSelf);
    }
}

public class MenuAndBackKeyTests
{
    [Fact]
    public void TheBackKeyAtTheTableOpensTheMenuAndClosesTheOtherPanels()
    {
        using var t = new TableFixture();
        t.Table.InfoPanel!.SetActive(true);
        t.Table.ChattingPanel!.SetActive(true);
        t.Host.PressBack();
        // The key press takes effect on the next frame, so a Step is needed before the panels are
        // checked.
        t.Host.Step();
        Assert.True(t.Table.MenuPanel!.ActiveSelf);
        Assert.False(t.Table.InfoPanel.ActiveSelf || t.Table.ChattingPanel.ActiveSelf);
    }

    /// <summary>
    /// Closing panels works on either screen, but opening the menu depends on the table screen
    /// being active.
    /// </summary>
    [Fact]
    public void TheBackKeyOnTheLobbyHidesThePanelsButOpensNoMenu()
    {
        using var t = new TableFixture();
        t.Table.isGameScreenActive = false;
        t.Table.SettingMenuPanel!.SetActive(true);
        t.Host.PressBack();
        t.Host.Step();
        Assert.False(t.Table.MenuPanel!.ActiveSelf);
        Assert.False(t.Table.SettingMenuPanel.ActiveSelf);
    }

    /// <summary>
    /// Clicks real scene paths, so it also covers the wiring between buttons and handlers. Opening
    /// the settings has to close the menu, or both panels would be up together.
    /// </summary>
    [Fact]
    public void TheMenuButtonsOpenAndCloseTheirPanels()
    {
        using var t = new TableFixture();
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuButton"));
        Assert.True(t.Table.MenuPanel!.ActiveSelf);
        Assert.True(t.Host.Click("GamePlay/TableContent/MenuPanel/MenuBg/SettingButton"));
        Assert.False(t.Table.MenuPanel.ActiveSelf);
        Assert.True(t.Table.SettingMenuPanel!.ActiveSelf);
        Assert.True(t.Host.Click("GamePlay/TableContent/SettingMenuPanel/Bg/CloseButton"));
        Assert.False(t.Table.SettingMenuPanel.ActiveSelf);
    }
}

public class TableResetTests
{
    [Fact]
    public void BetweenGamesEverySeatWaitsAndTheControlsGoBackToBlind()
    {
        using var t = new TableFixture();
        t.JoinFullTable("seen");
        // Moves the controls away from their starting state: caption, buttons, toggle, flags and
        // amounts all get values that the reset has to undo.
        t.Table.SetChaalBtn();
        t.Table.BlindBtn!.SetActive(true);
        t.Table.RaiseSetbar!.SetActive(true);
        GamePlayScript.ToggleObject(t.Table.BlindBtn)!.SetActive(false);
        (t.Table.AllSeen, t.Table.isShow, t.Table.BlindCount, t.Table.CurrentCallAmount) = (true, true, 3, 400);
        GamePlayScript.currentUser = "p2";
        t.Seat(0).setPlayerGameCount(6);

        t.Table.ResetPlayersForNewGame();

        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("waitingForGame", t.Seat(i).getStatus()));
        Assert.Equal("Blind", t.Host.GetText("GamePlay/TableContent/ActionBar/BlindBtn/Caption"));
        Assert.False(t.Table.BlindBtn.ActiveSelf || t.Table.RaiseSetbar.ActiveSelf);
        Assert.True(GamePlayScript.ToggleObject(t.Table.BlindBtn)!.ActiveSelf);
        Assert.Equal((false, false, 0, 0L, ""), (t.Table.AllSeen, t.Table.isShow, t.Table.BlindCount, t.Table.CurrentCallAmount, GamePlayScript.currentUser));
        // The game count outlives the reset: it belongs to the player and not to one game, so the
        // button still shows 6.
        Assert.Equal("6", t.Host.GetText("GamePlay/TableContent/TableBonusButton/Count"));
    }

    [Fact]
    public void AFullResetClearsTheSeatsPlayersAndPanelsAndStopsPendingRoutines()
    {
        using var t = new TableFixture();
        t.JoinFullTable();
        t.Table.MenuPanel!.SetActive(true);
        t.Table.SetTotalTableChips(800);
        // Starts the four-second unlock, and the button is then locked by hand. The reset has to
        // cancel that pending routine; if it survived, the five-second step below would unlock the
        // button.
        t.Table.OnEnableSwitchButton();
        var switchButton = t.Table.MenuPanel.Find(GamePlayScript.SwitchButtonPath)!;
        GamePlayScript.SetInteractable(switchButton, false);

        t.Table.ResetAssetOnTable();
        t.Host.Step(5);

        Assert.Empty(t.Table.listJoinedPlayers);
        Assert.False(t.Table.MenuPanel.ActiveSelf || t.Table.ToatalChipsSet!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(t.Seat(i).gameObject.ActiveSelf));
        Assert.False(GamePlayScript.IsInteractable(switchButton));
        Assert.True(t.Table.PotDetailsPanel!.ActiveSelf);
    }

    /// <summary>
    /// Muflis and PureLuck each have a banner of their own, and NoLimitGame has none. PureLuck also
    /// loses the bonus button and has its plus button locked, while the private panel stays hidden
    /// in all three rows.
    /// </summary>
    [Theory]
    [InlineData("Muflis", true, false, true)]
    [InlineData("PureLuck", false, true, false)]
    [InlineData("NoLimitGame", false, false, true)]
    public void InitShowsTheBannerAndBonusButtonOfTheTableType(string tableType, bool muflis, bool pureLuck, bool bonus)
    {
        using var t = new TableFixture(tableType);
        UserDetails.userHammer = 7;
        t.Table.Init();
        Assert.Equal((muflis, pureLuck, bonus, false), (t.Table.MuflisTableTextShow!.ActiveSelf, t.Table.PureLuckTableTextShow!.ActiveSelf, t.Table.TableBonusButton!.ActiveSelf, t.Table.PrivateTabelPanel!.ActiveSelf));
        Assert.Equal(!pureLuck, GamePlayScript.IsInteractable(t.Table.PlusBtn));
        Assert.Equal("7", t.Host.GetText("GamePlay/TableContent/HammerObject/Count"));
        Assert.Equal(TableFixture.Room, t.Table.currentGameRoomId);
    }
}

public class DemoTableTests
{
    /// <summary>
    /// Runs the demo scene from build to Ready and compares the end state. The balance 2,48,000 is
    /// 248000 grouped the Indian way: the last three digits, then pairs.
    /// </summary>
    [Fact]
    public void TheDemoTablePlaysItsScriptThroughTheRealReceiver()
    {
        RunStatics.ResetAll();
        bool ready = false;
        void OnReady() => ready = true;
        // Subscribes before the host is built, so that the signal cannot be missed. The event is
        // static, hence the removal in the finally block, which runs even when an assertion fails.
        DemoTable.Ready += OnReady;
        try
        {
            var host = new HeadlessHost(DemoTable.Build);
            Assert.True(host.StepUntil(() => ready, maxSeconds: 5));
            var table = GamePlayScript.instance!;
            Assert.Equal(5, table.getPlayerManager().getTotalRoomPlayers().Count);
            Assert.Equal(["demo-you", "arjun", "kabir"], table.getPlayerManager().getTotalActiveRoomPlayers().Select(s => s.GetComponent<Player>()!.GetPlayerName()).Take(3));
            Assert.Equal("4,500", table.TotalTableChips!.Value);
            Assert.Equal("2,48,000", table.MySeat!.playersBalance!.Value);
            Assert.True(table.BlindBtn!.ActiveSelf && table.SideShowBtn!.ActiveSelf);
            SceneObject.Destroy(table.Owner);
        }
        finally
        {
            DemoTable.Ready -= OnReady;
            RunStatics.ResetAll();
        }
    }
}
