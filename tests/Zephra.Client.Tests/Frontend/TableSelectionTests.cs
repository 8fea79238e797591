/*
 * Drives the lobby's table choice by clicks on a fake front end and checks what reaches the
 * player's screen, the table statics and the recorded network calls. A test signs in, usually
 * answers the details request with a chosen balance and lock code, clicks a game type tile to open
 * its boot panel, then clicks a boot. A boot press can be ignored, refused with the
 * not-enough-chips notice, or turned into one room search. The chosen table is read back from
 * statics, so it outlives the rig that wrote it.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Multiplayer;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using TableState = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Frontend;

public sealed class TableSelectionTests
{
    /// <summary>
    /// The defaults make every boot affordable in the tests that use them and lock nothing, so a
    /// test changes only what it is about. Calls made during sign-in are cleared last, which lets
    /// tests count requests from zero. The caller disposes the rig.
    /// </summary>
    private static FrontendRig InLobby(long balance = 100_000_000, long lockCode = 0)
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.AnswerDetails(FrontendRig.Details(balance: balance, lockCode: lockCode));
        rig.Net.ClearCalls();
        return rig;
    }

    private static string LockPath(BootButton b) => $"Lobby/{PanelName(b.GameType)}/{b.LockPath}";

    private static string ButtonPath(BootButton b) => $"Lobby/{PanelName(b.GameType)}/{b.ButtonPath}";

    private static string PanelName(GAME_TYPE type) => type switch
    {
        GAME_TYPE.LimitGame => "PlayNowSelectBootPanel",
        GAME_TYPE.NoLimitGame => "NoLimitSelectBootPanel",
        GAME_TYPE.Muflis => "MuflisSelectBootPanel",
        _ => "PureLuckSelectBootPanel",
    };

    /// <summary>
    /// Each row pairs a code with the locked digit positions, counted from the right starting at 0.
    /// Only a digit of 1 locks: 10 locks position 1, while 2_345_678_902 has ten digits but no 1,
    /// so it locks nothing. The last code is seventeen ones, hence positions 0 to 16.
    /// </summary>
    public static TheoryData<long, int[]> LockCodes => new()
    {
        { 10, [1] },
        { 1, [0] },
        { 0, [] },
        { 2_345_678_902, [] },
        { LockCode.Initial, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { 11_111_111_111_111_111, Enumerable.Range(0, 17).ToArray() },
    };

    [Theory]
    [MemberData(nameof(LockCodes))]
    public void LockMarksFollowTheDigitsOfTheLockCodeAndPureLuckIsNeverLocked(long code, int[] locked)
    {
        using var rig = InLobby(lockCode: code);
        foreach (var button in BootButtons.All)
        {
            // A button with a null LockDigit is expected open under every code, even the one that
            // is all ones.
            bool expected = button.LockDigit is int d && locked.Contains(d);
            // A button without a lock mark in the scene counts as unlocked here.
            Assert.Equal(expected, rig.Host.Find(LockPath(button))?.ActiveSelf ?? false);
        }
    }

    /// <summary>
    /// No details are answered here, so the lock marks come from the starting state alone. Every
    /// button, Pure Luck included, must have a lock node, or the lookup fails.
    /// </summary>
    [Fact]
    public void BeforeAnyDetailsTheInitialCodeLocksLimitAndNoLimitAndLeavesMuflisOpen()
    {
        using var rig = new FrontendRig();
        rig.SignInAsGuest();
        Assert.All(BootButtons.All, b => Assert.Equal(
            b.GameType is GAME_TYPE.LimitGame or GAME_TYPE.NoLimitGame,
            rig.Host.Find(LockPath(b))!.ActiveSelf));
    }

    // A locked boot still says which boot it is and what balance opens it: the lock covers only the
    // chip and the caption.
    [Fact]
    public void ALockedBootStillReadsItsBootAndTheBalanceThatOpensIt()
    {
        using var rig = InLobby(lockCode: LockCode.Initial);
        Assert.True(rig.Host.Click("Lobby/GameTypes/LimitTile"));
        var locked = BootButtons.Of(GAME_TYPE.LimitGame).Where(b => rig.Visible(LockPath(b))).ToList();
        // Without this check the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(locked);
        foreach (var b in locked)
        {
            var marks = Descendants(rig.Host.Find(LockPath(b))!).Where(m => m.GetComponent<Zephra.Client.Platform.Image>() is not null).ToList();
            foreach (string label in new[] { "Amount", "MinBalance" })
            {
                string path = ButtonPath(b) + "/" + label;
                Assert.True(rig.Visible(path), path);
                var rect = rig.Host.Find(path)!.WorldRect;
                Assert.DoesNotContain(marks, m => Zephra.Client.Tests.Support.ScreenRects.Overlaps(rect, m.WorldRect));
            }

            Assert.Equal("LOCKED", rig.Host.GetText(LockPath(b) + "/Band/Text"));
        }
    }

    /// <summary>
    /// Walks depth first, each child ahead of its own children, and leaves out the starting node
    /// itself.
    /// </summary>
    private static IEnumerable<Zephra.Client.Platform.SceneObject> Descendants(Zephra.Client.Platform.SceneObject node) =>
        node.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Fact]
    public void ALockedBootDoesNothingAndKeepsItsPanelOpen()
    {
        // Code 10 has its 1 at position 1, the digit this test relies on for the 5000 Limit boot.
        using var rig = InLobby(lockCode: 10);
        Assert.True(rig.Host.Click("Lobby/GameTypes/LimitTile"));
        var boot5000 = BootButtons.Of(GAME_TYPE.LimitGame).Single(b => b.BootType == GAME_BOOT_TYPE.Boot_5000);
        Assert.True(rig.Host.Click(ButtonPath(boot5000)));
        Assert.True(rig.Visible("Lobby/PlayNowSelectBootPanel"));
        Assert.Empty(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.False(rig.LoadingOverlayShown);
    }

    /// <summary>
    /// The comparison is strict: a balance of 50,000 is refused the 50,000 boot, and one chip more
    /// is enough. Either way the boot panel closes, unlike a press on a locked boot, and exactly
    /// one of search or notice follows.
    /// </summary>
    [Theory]
    [InlineData(50_000L, GAME_BOOT_TYPE.Boot_50000, false)]
    [InlineData(50_000L, GAME_BOOT_TYPE.Boot_5000, true)]
    [InlineData(50_001L, GAME_BOOT_TYPE.Boot_50000, true)]
    [InlineData(500L, GAME_BOOT_TYPE.Boot_500_fixed, false)]
    public void ABootMustBeBelowTheBalance(long balance, GAME_BOOT_TYPE boot, bool searches)
    {
        using var rig = InLobby(balance: balance);
        rig.Host.Click("Lobby/GameTypes/MuflisTile");
        var button = BootButtons.Of(GAME_TYPE.Muflis).Single(b => b.BootType == boot);
        rig.Host.Click(ButtonPath(button));
        Assert.False(rig.Visible("Lobby/MuflisSelectBootPanel"));
        Assert.Equal(searches ? 1 : 0, rig.Net.CallsTo("GetRoomsWithProperties").Count);
        Assert.Equal(!searches, rig.Visible("Lobby/NotEnoughChipsPanel"));
    }

    [Fact]
    public void ChoosingALimitBootWritesTheTableAndAsksForRoomsWithItsPropertiesInOrder()
    {
        using var rig = InLobby();
        rig.Host.Click("Lobby/GameTypes/LimitTile");
        rig.Host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_2500000_Btn");
        Assert.Equal("LimitGame", TableState.CURRENT_TABLE_SELECTED);
        Assert.Equal("Boot_25Lacks", TableState.CURRENT_BOOT_SELECTED);
        Assert.Equal(2_500_000, UserDetails.currentBoot);
        // Key order is checked here, because the dictionary comparison below ignores it.
        Assert.Equal(["TableType", "TableBootAmount"], TableState.dict.Keys);
        var search = Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.Equal(new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_25Lacks" }, (Dictionary<string, string>)search[0]!);
        Assert.True(rig.LoadingOverlayShown);
    }

    [Theory]
    [InlineData("PureLuckTile", "PureLuckSelectBootPanel/SelectBootPanel/Boot_25Cr_Btn", "PureLuck", "Boot_25Cr", 250_000_000L)]
    [InlineData("NoLimitTile", "NoLimitSelectBootPanel/SelectBootPanel/Boot_10000000_Btn", "NoLimitGame", "Boot_1Cr", 10_000_000L)]
    public void OtherGameTypesHandTheirOwnNamesToMatchmaking(string tile, string button, string type, string boot, long amount)
    {
        using var rig = InLobby(balance: 1_000_000_000, lockCode: 11_111_111_111_111_111);
        rig.Host.Click("Lobby/GameTypes/" + tile);
        rig.Host.Click("Lobby/" + button);
        // Under the all-ones code the No Limit boot is locked, so the first press sends nothing.
        // Fresh details with code 0 unlock it while the panel is open; Pure Luck skips this step
        // because its first press already searches.
        if (type == "NoLimitGame")
        {
            Assert.Empty(rig.Net.CallsTo("GetRoomsWithProperties"));
            rig.AnswerDetails(FrontendRig.Details(balance: 1_000_000_000, lockCode: 0));
            // The boot panel stays open over the tiles, so the player presses the boot again.
            Assert.True(rig.Visible("Lobby/" + button.Split('/')[0]));
            rig.Host.Click("Lobby/" + button);
        }
        Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.Equal(type, TableState.CURRENT_TABLE_SELECTED);
        Assert.Equal(boot, TableState.CURRENT_BOOT_SELECTED);
        Assert.Equal(amount, UserDetails.currentBoot);
    }

    [Fact]
    public void AnEmptyWalletShowsTheNoticeInsteadOfABootPanel()
    {
        using var rig = InLobby(balance: 0);
        // Hidden beforehand, so a visible notice at the end must come from the tile click.
        rig.Lobby.NotEnoughChipsPanel!.SetActive(false);
        rig.Host.Click("Lobby/GameTypes/LimitTile");
        Assert.False(rig.Visible("Lobby/PlayNowSelectBootPanel"));
        Assert.True(rig.Visible("Lobby/NotEnoughChipsPanel"));
    }

    [Fact]
    public void WhileNotConnectedABootChoiceIsIgnoredSilently()
    {
        using var rig = InLobby();
        // Set after sign-in, with ample balance and no locks, so the connection state is the only
        // thing left to stop the search.
        rig.Net.ConnectionState = ConnectionState.Recovering;
        rig.Host.Click("Lobby/GameTypes/LimitTile");
        rig.Host.Click("Lobby/PlayNowSelectBootPanel/SelectBootPanel/Boot_500_Fixed_Btn");
        Assert.Empty(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.False(rig.LoadingOverlayShown);
        Assert.False(rig.Visible("Lobby/NotEnoughChipsPanel"));
    }
}
