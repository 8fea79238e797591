/*
 * Drives the blind-choice popup that a "35#" message opens on a PureLuck table during the deal.
 * Dealing prepares the table and the range, and State reads the amount together with both step
 * buttons. The tests walk through the doublings of the minimum, submit during and after the deal,
 * and step the clock until the popup closes itself. The last test uses TurnRig instead, to check
 * which controls such a table offers on the player's turn.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Tests.Turns;

namespace Zephra.Client.Tests.Table;

/// <summary>The Pure Luck blind popup the server opens while the cards are dealt, pressed as a player presses it.</summary>
public class PureLuckPopupTests
{
    private const string Popup = "GamePlay/TableContent/PureLuckTablePopUp";
    private const string Plus = Popup + "/Bg/PlusBtn";
    private const string Minus = Popup + "/Bg/MinusBtn";
    private const string Amount = Popup + "/Bg/RaisBar/RaisBarText";

    /// <summary>
    /// The status is set to "cardDistribution" before the request because a submit is only expected
    /// to reach the room in that state. Recorded calls are cleared last, so a test sees just what
    /// its own presses cause. The caller owns the fixture and disposes it.
    /// </summary>
    private static TableFixture Dealing(long min, long max)
    {
        var t = new TableFixture("PureLuck", "Boot_5Cr");
        t.JoinFullTable();
        t.Status("cardDistribution");
        t.Send("35#{\"PlayerName\":\"me0001\",\"Min_Blind\":" + min + ",\"Max_Blind\":" + max + "}");
        t.Client.ClearCalls();
        return t;
    }

    private static (string? Amount, bool Plus, bool Minus) State(TableFixture t) =>
        (t.Host.GetText(Amount), TurnRig.Pressable(t.Host.Find(Plus)), TurnRig.Pressable(t.Host.Find(Minus)));

    /// <summary>
    /// The steps are 5,000, 10,000 and 20,000. At 10,000 the buttons depend on the way there:
    /// coming up from 5,000 only Plus can be pressed, coming down from 20,000 only Minus.
    /// </summary>
    [Fact]
    public void From5000To20000PlusStopsAtTheTopAndMinusStopsAtTheBottom()
    {
        using var t = Dealing(5_000, 20_000);
        Assert.Equal(("5,000", true, false), State(t));
        Assert.Equal("Blind from 5,000 to 20,000", t.Host.GetText(Popup + "/Bg/RangeText"));
        Assert.False(t.Host.Click(Minus));

        Assert.True(t.Host.Click(Plus));
        Assert.Equal(("10,000", true, false), State(t));
        Assert.True(t.Host.Click(Plus));
        Assert.Equal(("20,000", false, true), State(t));
        Assert.False(t.Host.Click(Plus));

        Assert.True(t.Host.Click(Minus));
        Assert.Equal(("10,000", false, true), State(t));
        Assert.True(t.Host.Click(Minus));
        Assert.Equal(("5,000", true, false), State(t));
    }

    [Fact]
    public void AMaximumThatIsNoDoublingOfTheMinimumIsNeverOffered()
    {
        // Doubling 20,000 gives 40,000, which is above 30,000, so Plus ends at 20,000 and the
        // stated maximum is not reached.
        using var t = Dealing(5_000, 30_000);
        Assert.True(t.Host.Click(Plus));
        Assert.Equal(("10,000", true, false), State(t));
        Assert.True(t.Host.Click(Plus));
        Assert.Equal(("20,000", false, true), State(t));
    }

    [Fact]
    public void SubmittingDuringTheDealSendsTheChosenBlindToTheRoomAndCloses()
    {
        // One Plus doubles 5,00,00,000 to 10,00,00,000, the amount the room call must carry next
        // to the player's name.
        using var t = Dealing(5_00_00_000, 40_00_00_000);
        Assert.True(t.Host.Click(Plus));
        Assert.True(t.Host.Click(Popup + "/Bg/SubmitBtn"));

        var call = Assert.Single(t.Client.CallsTo("InvokeRoomRPC"));
        Assert.Equal((TableFixture.Room, "submitBlindToPureLuckTable"), ((string)call[0]!, (string)call[1]!));
        Assert.Equal([TableFixture.Me, 10_00_00_000L], (object[])call[2]!);
        Assert.False(t.Host.IsVisible(Popup));
    }

    [Fact]
    public void SubmittingOnceTheDealIsOverSendsNothingAndStillCloses()
    {
        using var t = Dealing(5_000, 20_000);
        // Moving on from the deal while the popup is open makes the submit too late: it only
        // closes the popup.
        t.Status("bettingRound");
        Assert.True(t.Host.Click(Popup + "/Bg/SubmitBtn"));
        Assert.Empty(t.Client.CallsTo("InvokeRoomRPC"));
        Assert.False(t.Host.IsVisible(Popup));
    }

    [Fact]
    public void ThePopupClosesItselfAfterNineSecondsWhileThePlayerIsChoosingAndSendsNothing()
    {
        using var t = Dealing(5_000, 20_000);
        t.Host.Step(5);
        Assert.True(t.Host.Click(Plus));
        // 5 + 3.9 = 8.9 seconds keeps the popup open and 0.2 more takes it past nine. The Plus
        // press at five seconds therefore does not restart the countdown.
        t.Host.Step(3.9);
        Assert.True(t.Host.IsVisible(Popup));
        t.Host.Step(0.2);
        Assert.False(t.Host.IsVisible(Popup));
        Assert.DoesNotContain(t.Client.Calls, c => c.Name is "InvokeRoomRPC" or "SendMove" or "SendChat");

        // The next request opens it again at the bottom of the new range, with its own nine seconds.
        t.Send("35#{\"PlayerName\":\"me0001\",\"Min_Blind\":100,\"Max_Blind\":800}");
        Assert.Equal(("100", true, false), State(t));
        t.Host.Step(8.8);
        Assert.True(t.Host.IsVisible(Popup));
        Assert.True(t.Host.Click(Popup + "/Bg/CloseButton"));
        Assert.False(t.Host.IsVisible(Popup));
    }

    [Fact]
    public void APureLuckTableShowsNoTableBonusAndNoSeeButtonAndMyTurnOffersNoRaise()
    {
        using var rig = new TurnRig("PureLuck", "Boot_5Cr");
        rig.MyTurn();
        Assert.False(rig.T.Host.IsVisible("GamePlay/TableContent/TableBonusButton"));
        Assert.True(rig.T.Host.IsVisible("GamePlay/TableContent/PureLuckTableTextShow"));
        Assert.False(rig.T.Host.Click("GamePlay/TableContent/Seat0/SeenBtn"));
        // Click returns false when a button cannot be pressed, so both must refuse for the check
        // to pass.
        Assert.False(rig.T.Host.Click("GamePlay/TableContent/ActionBar/PlusBtn") || rig.T.Host.Click("GamePlay/TableContent/ActionBar/MinusBtn"));
        Assert.Empty(rig.Chats);
    }
}
