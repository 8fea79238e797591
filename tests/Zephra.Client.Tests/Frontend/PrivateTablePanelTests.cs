/*
 * Drives the private-table panel through scene clicks and typing, with a scripted network that
 * records calls and delivers queued replies. Joining looks rooms up by code, fetches the found
 * room's live properties and then accepts or refuses it; creating first asks the server for a code
 * and then makes the room. The code travels as typed text and as a number, and several tests rest
 * on the difference between the two. Queued replies take effect when the host is stepped, so a
 * test queues, steps and then asserts. The last test uses a table fixture instead, to check the
 * code and the invitation shown at the table.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Protocol;
using Zephra.Client.Tests.Table;
using Zephra.Multiplayer;
using TableState = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Tests.Frontend;

/// <summary>The lobby's private-table panel: joining by a typed code, creating with the server's code, and the invitation from the table.</summary>
public class PrivateTablePanelTests
{
    private const string Panel = "Lobby/PrivateTablePanel";
    private const string Field = Panel + "/" + PrivateTable.CodePath;
    private const string Join = Panel + "/Bg/JoinBox/JoinButton";
    private const string Create = Panel + "/Bg/CreateBox/CreateButton";
    private const string Error = Panel + "/" + PrivateTable.ErrorPath;

    /// <summary>
    /// Leaves a guest in the lobby with the panel open at boot 500. The recorded calls are cleared
    /// last, so tests can count their own traffic from zero; the caller owns the rig and disposes
    /// it.
    /// </summary>
    private static FrontendRig Opened()
    {
        var rig = new FrontendRig();
        rig.SignInAsGuest();
        rig.AnswerDetails(FrontendRig.Details(balance: 1_000_000));
        Assert.True(rig.Host.Click("Lobby/GameTypes/PrivateTile"));
        Assert.Equal("500", rig.Text(Panel + "/" + PrivateTable.BootPath));
        rig.Net.ClearCalls();
        return rig;
    }

    [Fact]
    public void JoiningWithoutACodeAsksForOneAndSendsNothing()
    {
        using var rig = Opened();
        Assert.True(rig.Host.Click(Join));
        Assert.Equal(PrivateTable.EMPTY_CODE_TEXT, rig.Text(Error));
        Assert.True(rig.Visible(Error));
        // An empty code is caught before the network is touched, and the joining flag stays down
        // so that a later room event is not taken for a join.
        Assert.Empty(rig.Net.Calls);
        Assert.False(PrivateTable.JoiningPrivateTable);
    }

    [Fact]
    public void TheCodeFieldKeepsOnlyDigits()
    {
        using var rig = Opened();
        // The letter, the hyphen and the space are dropped and the digits keep their order, which
        // turns "12a-3 4" into "1234".
        rig.Host.Type(Field, "12a-3 4", submit: false);
        Assert.Equal("1234", rig.Text(Field));
    }

    /// <summary>
    /// "0123" is searched for as 123, yet the typed text is kept. The room found reports "123",
    /// which equals the number but not the text, so the join ends as an invalid code.
    /// </summary>
    [Fact]
    public void ACodeWithALeadingZeroIsLookedUpAsItsNumberAndThenRefusedForTheTypedText()
    {
        using var rig = Opened();
        rig.Host.Type(Field, "0123", submit: false);
        Assert.True(rig.Host.Click(Join));

        var search = Assert.Single(rig.Net.CallsTo("GetRoomsWithProperties"));
        Assert.Equal(
            [new("TableType", "Private"), new("TableBootAmount", "Boot_500_fixed"), new("TableCode", "123")],
            ((IReadOnlyDictionary<string, string>)search[0]!).ToList());
        Assert.Equal(("0123", 123L, ""), (PrivateTable.JoinTableCode, PrivateTable.tableCode, rig.Text(Field)));
        Assert.True(PrivateTable.JoiningPrivateTable);
        Assert.True(rig.LoadingOverlayShown);

        // The lookup has two stages: the matched list arrives first, and the live properties of
        // that room follow as a separate reply, so each needs its own step.
        var room = new RoomData("P1", "Private1700", "host", 5);
        rig.Net.QueueMatchedRooms(ResultCode.Success, room);
        rig.Host.Step();
        rig.Net.QueueLiveRoomInfo(ResultCode.Success, room, new Dictionary<string, string> { ["TableType"] = "Private", ["TableCode"] = "123", ["TableBootAmount"] = "Boot_500_fixed" }, ["host"]);
        rig.Host.Step();

        Assert.Equal(Listener.INVALID_CODE_TEXT, rig.Text(Error));
        Assert.True(rig.Visible(Panel));
        Assert.False(rig.LoadingOverlayShown);
        // A refused private join must not fall back to opening a table of its own.
        Assert.Empty(rig.Net.CallsTo("CreateTurnRoom"));
    }

    [Fact]
    public void CreatingAfterAFailedJoinClearsTheErrorAndMakesAFixedBootRoomWithTheServersCode()
    {
        using var rig = Opened();
        rig.Host.Type(Field, "777777", submit: false);
        Assert.True(rig.Host.Click(Join));
        // The failed join comes first on purpose: it leaves an error text and a raised joining
        // flag, which creating then has to clear.
        rig.Net.QueueMatchedRooms(ResultCode.ResourceNotFound);
        rig.Host.Step();
        Assert.Equal(Listener.NO_SUCH_TABLE_TEXT, rig.Text(Error));

        rig.Net.ClearCalls();
        Assert.True(rig.Host.Click(Create));
        var ask = Assert.Single(rig.Net.CallsTo("InvokeZoneRPC"));
        Assert.Equal("getPrivateTableCode", ask[0]);
        // The server's code passes through a number before it becomes a room property, so "048213"
        // is published below as "48213".
        rig.Net.QueueZoneRpcDone("getPrivateTableCode", "048213");
        rig.Host.Step();

        var create = Assert.Single(rig.Net.CallsTo("CreateTurnRoom"));
        Assert.StartsWith("Private", (string)create[0]!);
        Assert.Equal(
            [new("TableType", "Private"), new("TableCode", "48213"), new("TableBootAmount", "Boot_500_fixed")],
            ((IReadOnlyDictionary<string, string>)create[3]!).ToList());
        Assert.False(PrivateTable.JoiningPrivateTable);
        Assert.False(rig.Visible(Panel));
        Assert.Equal("", rig.Text(Error));
        Assert.Equal("Private", TableState.CURRENT_TABLE_SELECTED);
    }

    // Creating or joining stops the table's movements only: the lobby's news strip keeps gliding.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CreatingOrJoiningLeavesTheLobbysOwnMovementsRunning(bool join)
    {
        using var rig = Opened();
        var strip = rig.Host.Find("Lobby/StripBand/LobbyAnim/Strip")!;
        if (join)
        {
            rig.Host.Type(Field, "777777", submit: false);
            Assert.True(rig.Host.Click(Join));
        }
        else
        {
            Assert.True(rig.Host.Click(Create));
            rig.Net.QueueZoneRpcDone("getPrivateTableCode", "048213");
        }

        // This step lets the create or join work run first, so that the position read next is
        // taken after any movements were stopped.
        rig.Host.Step();
        float before = strip.LocalPosition.X;
        // Half a second of further time must carry the strip to the left; a smaller X proves that
        // it still glides.
        rig.Host.Step(0.5);
        Assert.True(strip.LocalPosition.X < before, "the strip stood still");
    }

    [Fact]
    public void ClosingThePanelClearsItsError()
    {
        using var rig = Opened();
        Assert.True(rig.Host.Click(Join));
        Assert.True(rig.Host.Click(Panel + "/Bg/CloseButton"));
        Assert.False(rig.Visible(Panel));
        // The panel is opened again because an error inside a hidden panel is invisible anyway;
        // after reopening, a leftover message would show.
        Assert.True(rig.Host.Click("Lobby/GameTypes/PrivateTile"));
        Assert.False(rig.Visible(Error));
    }

    [Fact]
    public void APrivateTableShowsItsCodeAndTheInviteSharesTheInvitationWithTheStoreLink()
    {
        using var t = new TableFixture("Private", "Boot_500_fixed");
        // The code has to be in place before Init, which fills the table's code field from it.
        PrivateTable.tableCode = 482_913;
        t.Table.Init();
        Assert.True(t.Host.IsVisible("GamePlay/TableContent/PrivateTabelPanel"));
        Assert.Equal("482913", t.Host.GetText("GamePlay/TableContent/PrivateTabelPanel/CodeField"));
        Assert.False(t.Host.IsVisible("GamePlay/TableContent/TableBonusButton"));

        Assert.True(t.Host.Click("GamePlay/TableContent/PrivateTabelPanel/InviteButton"));
        var native = (Support.RecordingNativeServices)t.Host.Services.Native!;
        // Both the code and the store link sit in one shared text, and Single also fails if one
        // press shares twice.
        Assert.Equal(
            "Waiting for you to join my table on Zephra Teen Patti Game.Use this code: 482913 or click here to join me:"
                + "https://play.google.com/store/apps/details?id=com.qorvix.zephragame",
            Assert.Single(native.Shares));
    }
}
